using System.Numerics;

namespace Platform;

/// <summary>The menus' palette and sizes (canvas units at the 1920x1080 reference).</summary>
public static class UiStyle
{
    public static Vector2 referenceResolution = new(1920, 1080);
    public static float matchWidthOrHeight = 0.5f;
    /// <summary>Menus and HUDs fit whole at any aspect: wide windows get room at the sides, tall ones a turned reference.</summary>
    public static ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    public static bool portraitReference = true;

    // Palette: dark glass panels, one warm accent.
    public static Color panel = new(0.07f, 0.08f, 0.10f, 0.88f);
    public static Color panelBorder = new(1f, 1f, 1f, 0.08f);
    public static Color panelLight = new(0.14f, 0.15f, 0.18f, 0.95f);
    public static Color accent = new(1.0f, 0.45f, 0.10f, 1f);
    public static Color accentDark = new(0.78f, 0.30f, 0.04f, 1f);
    public static Color button = new(0.20f, 0.22f, 0.26f, 1f);
    public static Color text = new(0.95f, 0.96f, 0.98f, 1f);
    public static Color textDim = new(0.62f, 0.66f, 0.72f, 1f);
    public static Color textOnAccent = new(1f, 1f, 1f, 1f);
    public static Color field = new(0.04f, 0.05f, 0.06f, 0.92f);
    public static Color fieldBorder = new(1f, 1f, 1f, 0.16f);
    public static Color track = new(1f, 1f, 1f, 0.14f);
    public static Color selection = new(1.0f, 0.45f, 0.10f, 0.35f);
    public static Color good = new(0.30f, 0.85f, 0.45f, 1f);
    public static Color bad = new(0.95f, 0.30f, 0.28f, 1f);
    /// <summary>The keyboard focus ring and the dark rim around it.</summary>
    public static Color focusRing = new(1f, 1f, 1f, 0.95f);
    public static Color focusRim = new(0f, 0f, 0f, 0.55f);

    // State tints, multiplied with a control's colour.
    public static Color hoverTint = new(1.15f, 1.15f, 1.15f, 1f);
    public static Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public static Color disabledTint = new(0.55f, 0.55f, 0.55f, 0.55f);

    // Sizes.
    public static float radius = 18f;
    public static float smallRadius = 10f;
    public static float padding = 32f;
    public static float spacing = 16f;
    public static float buttonHeight = 72f;
    public static float buttonWidth = 320f;
    public static float fieldHeight = 64f;
    public static float fontSize = 30f;
    public static float smallFontSize = 24f;
    public static float titleFontSize = 48f;
}
