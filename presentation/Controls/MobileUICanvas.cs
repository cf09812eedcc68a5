using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.Controls;

/// <summary>Lights a driving button while any finger holds it, so the player sees the press under the thumb.</summary>
public class TouchButtonLook : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Image? background;
    public Image? icon;
    public Color idleColor = new(0.05f, 0.06f, 0.08f, 0.42f);
    public Color pressedColor = new(1.0f, 0.45f, 0.10f, 0.62f);
    public Color idleBorder = new(1f, 1f, 1f, 0.32f);
    public Color pressedBorder = new(1f, 0.8f, 0.6f, 0.9f);
    public Color iconIdle = new(1f, 1f, 1f, 0.9f);
    public Color iconPressed = new(1f, 1f, 1f, 1f);
    public float pressedScale = 0.94f;
    int _held;

    public bool held => _held > 0;

    protected override void Start() => Apply();
    protected override void OnDisable() { _held = 0; Apply(); }

    public void OnPointerDown(PointerEventData e) { _held++; Apply(); }
    public void OnPointerUp(PointerEventData e) { _held = Math.Max(0, _held - 1); Apply(); }

    void Apply()
    {
        bool on = _held > 0;
        if (background != null)
        {
            background.color = on ? pressedColor : idleColor;
            background.borderColor = on ? pressedBorder : idleBorder;
        }
        if (icon != null) icon.color = on ? iconPressed : iconIdle;
        float s = on ? pressedScale : 1f;
        transform.localScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// The touch-control canvas "MobileUICanvas": steering on the left thumb with the reset ("ResetButton", held) above
/// it, pedals, handbrake and nitro on the right, laid out at the 1920x1080 reference (the canvas scales it to
/// 1280x720 and other sizes).
/// </summary>
public static class MobileUICanvas
{
    // Canvas units at the reference resolution.
    public const float Margin = 56f;
    public const float Gap = 30f;
    public static readonly Vector2 SteerSize = new(220, 220);
    public static readonly Vector2 GasSize = new(190, 300);
    public static readonly Vector2 BrakeSize = new(230, 200);
    public static readonly Vector2 HandbrakeSize = new(230, 140);
    public static readonly Vector2 NitroSize = new(190, 140);
    public static readonly Vector2 ResetSize = new(200, 110);
    /// <summary>The bar inside the nitro button that shows what is left in the tank.</summary>
    public const string NitroLevelName = "NitroLevel";
    /// <summary>Height of the right-hand buttons above the bottom margin (gas with nitro over it, brake with the handbrake).</summary>
    public static float RightClusterHeight => MathF.Max(GasSize.Y + Gap + NitroSize.Y, BrakeSize.Y + Gap + HandbrakeSize.Y);

    /// <summary>Fills <paramref name="root"/> (the template's root object) with the canvas and its driving buttons.</summary>
    public static void Build(GameObject root)
    {
        RectTransform.Of(root);
        var canvas = root.AddComponent<Canvas>(c => c.sortingOrder = 10);

        float steerY = -Margin;
        var leftB = MakeButton(canvas, "leftButton", Ui.BottomLeft, new Vector2(Margin, steerY), SteerSize, IconPainter.ArrowRight, new Vector2(0.5f, 0.5f), null, flip: true);
        var rightB = MakeButton(canvas, "rightButton", Ui.BottomLeft, new Vector2(Margin + SteerSize.X + Gap, steerY), SteerSize, IconPainter.ArrowRight, new Vector2(0.5f, 0.5f), null, flip: false);

        MakeButton(canvas, "gasButton", Ui.BottomRight, new Vector2(-Margin, -Margin), GasSize, IconPainter.PedalGas, new Vector2(0.62f, 0.62f), "GAS");
        float brakeX = -Margin - GasSize.X - Gap;
        MakeButton(canvas, "brakeButton", Ui.BottomRight, new Vector2(brakeX, -Margin), BrakeSize, IconPainter.PedalBrake, new Vector2(0.56f, 0.56f), "BRAKE");
        var hb = MakeButton(canvas, "handbrakeButton", Ui.BottomRight, new Vector2(brakeX, -Margin - BrakeSize.Y - Gap), HandbrakeSize, IconPainter.Handbrake, new Vector2(0.42f, 0.62f), "HANDBRAKE", iconLeft: true);
        var p = Ui.Label(hb.icon!, "P", "P", 40, TextAnchor.MiddleCenter, bold: true);
        p.rectTransform.Stretch();
        p.raycastTarget = false;

        // Nitro above the gas pedal: the right thumb slides up to it.
        var nitro = MakeButton(canvas, MobileInput.NitroButtonName, Ui.BottomRight, new Vector2(-Margin, -Margin - GasSize.Y - Gap), NitroSize,
            IconPainter.Bolt, new Vector2(0.5f, 0.46f), "NITRO");
        nitro.idleColor = new Color(0.04f, 0.10f, 0.16f, 0.45f);
        nitro.pressedColor = new Color(0.15f, 0.65f, 1.0f, 0.62f);
        var track = Ui.Image(nitro.background!, "NitroLevelTrack", new Color(1f, 1f, 1f, 0.16f), 4f);
        track.raycastTarget = false;
        track.rectTransform.Place(Ui.Top, new Vector2(0, 14), new Vector2(NitroSize.X - 44, 8));
        var level = Ui.Image(track, NitroLevelName, new Color(0.35f, 0.8f, 1f, 0.95f), 4f);
        level.raycastTarget = false;
        level.type = ImageType.Filled;
        level.fillMethod = FillMethod.Horizontal;
        level.rectTransform.Stretch();

        // Rarely needed, so small and out of the thumbs' way, above the steering.
        MakeButton(canvas, "ResetButton", Ui.BottomLeft, new Vector2(Margin, steerY - SteerSize.Y - Gap), ResetSize, IconPainter.ResetArrow, new Vector2(0.36f, 0.62f), "RESET", iconLeft: true);
        // Beside the reset: held, it plays the last seconds backwards.
        MakeButton(canvas, "RewindButton", Ui.BottomLeft, new Vector2(Margin + ResetSize.X + Gap, steerY - SteerSize.Y - Gap), ResetSize, IconPainter.Rewind, new Vector2(0.36f, 0.62f), "REWIND", iconLeft: true);
        _ = leftB; _ = rightB;
    }

    static TouchButtonLook MakeButton(Canvas canvas, string name, Vector2 anchor, Vector2 pos, Vector2 size, Texture2D iconTex,
        Vector2 iconFraction, string? caption, bool flip = false, bool iconLeft = false)
    {
        var go = new GameObject(name, canvas.transform);
        RectTransform.Of(go).Place(anchor, pos, size);
        var bg = go.AddComponent<Image>(i =>
        {
            i.cornerRadius = MathF.Min(size.X, size.Y) * 0.26f;
            i.borderWidth = 3f;
        });
        go.AddComponent<Button>(b =>
        {
            b.targetGraphic = bg;
            // The look component colours the press; the button's own tint would fight it.
            b.colors = new ColorBlock { normalColor = Color.White, highlightedColor = Color.White, pressedColor = Color.White, disabledColor = UiStyle.disabledTint };
        });
        go.AddComponent<EventTrigger>();

        var icon = Ui.Image(bg, "Icon", Color.White);
        icon.texture = iconTex;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var isz = size * iconFraction;
        float side = MathF.Min(isz.X, isz.Y);
        float iconY = caption != null && !iconLeft ? -size.Y * 0.08f : 0f;
        float iconX = iconLeft ? -size.X * 0.5f + side * 0.5f + 22f : 0f;
        icon.rectTransform.Place(Ui.Center, new Vector2(iconX, iconY), new Vector2(side, side));
        // Turned half round rather than mirrored: a negative scale would not draw.
        if (flip) icon.transform.localRotation = Quat.Euler(0f, 0f, 180f);

        if (caption != null)
        {
            var label = Ui.Label(bg, "Caption", caption, iconLeft ? 24f : 30f, iconLeft ? TextAnchor.MiddleLeft : TextAnchor.LowerCenter, bold: true);
            label.color = new Color(1f, 1f, 1f, 0.92f);
            label.wrap = false;
            if (iconLeft) label.rectTransform.Stretch(side + 36f, 0, 12, 0);
            else label.rectTransform.Stretch(8, 0, 8, 16);
        }

        return go.AddComponent<TouchButtonLook>(l => { l.background = bg; l.icon = icon; });
    }
}
