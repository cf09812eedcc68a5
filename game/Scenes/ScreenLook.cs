using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>The shared look of the menu screens: dark backdrop with racing stripes, the game's title, modal overlays.</summary>
public static class ScreenLook
{
    public static readonly Color Backdrop = new(0.045f, 0.05f, 0.065f, 1f);
    public static readonly Color CoinGold = new(1f, 0.78f, 0.22f, 1f);
    public static readonly Color GemBlue = new(0.35f, 0.85f, 1f, 1f);

    /// <summary>A full-screen canvas with the backdrop drawn on it.</summary>
    public static Canvas Canvas(string name)
    {
        var canvas = Ui.Canvas(name);
        var bg = Ui.Image(canvas, "Backdrop", Backdrop);
        bg.raycastTarget = false;
        bg.rectTransform.Stretch();

        // Three slanted stripes across the right half, in the accent colour, fading out.
        var stripes = Ui.Rect(canvas, "Stripes");
        stripes.Stretch();
        float[] alpha = [0.16f, 0.10f, 0.05f];
        for (int i = 0; i < alpha.Length; i++)
        {
            var s = Ui.Image(stripes, "Stripe" + i, UiStyle.accent.WithAlpha(alpha[i]), 12f);
            s.raycastTarget = false;
            s.rectTransform.Place(new Vector2(0.72f, 0.5f), new Vector2(i * 150f, 0), new Vector2(70f - i * 14f, 2200f));
            s.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 28f * MathF.PI / 180f);
        }

        // Darker toward the bottom, in soft steps, so panels and buttons there stand out.
        for (int i = 0; i < 4; i++)
        {
            var shade = Ui.Image(canvas, "BottomShade" + i, new Color(0f, 0f, 0f, 0.1f));
            shade.raycastTarget = false;
            shade.rectTransform.anchorMin = new Vector2(0, 0.55f + i * 0.1f);
            shade.rectTransform.anchorMax = new Vector2(1, 1);
            shade.rectTransform.sizeDelta = Vector2.Zero;
            shade.rectTransform.anchoredPosition = Vector2.Zero;
        }
        return canvas;
    }

    /// <summary>The game's name with an accent bar under it, top left.</summary>
    public static void Title(Component parent, string subtitle)
    {
        var title = Ui.Label(parent, "GameTitle", GameInfo.Title.ToUpperInvariant(), 96f, TextAnchor.MiddleLeft, bold: true);
        title.wrap = false;
        title.rectTransform.Place(Ui.TopLeft, new Vector2(96, 64), new Vector2(700, 120));
        var bar = Ui.Image(parent, "TitleBar", UiStyle.accent, 4f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, new Vector2(100, 186), new Vector2(150, 8));
        var sub = Ui.Label(parent, "Subtitle", subtitle, UiStyle.smallFontSize, TextAnchor.MiddleLeft);
        sub.color = UiStyle.textDim;
        sub.wrap = false;
        sub.rectTransform.Place(Ui.TopLeft, new Vector2(100, 204), new Vector2(700, 40));
    }

    /// <summary>
    /// A modal panel's heading: the title at <paramref name="at"/> (top left of the panel) with the short accent bar
    /// under it, as every panel of the game has it.
    /// </summary>
    public static Text PanelHeading(Component panel, string titleName, string barName, string text, Vector2 at, float width)
    {
        var title = Ui.Label(panel, titleName, text, UiStyle.titleFontSize, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Place(Ui.TopLeft, at, new Vector2(width, 70));
        var bar = Ui.Image(panel, barName, UiStyle.accent, 3f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, at + new Vector2(2, 72), new Vector2(90, 6));
        return title;
    }

    /// <summary>A full-screen dimmer that takes the pointer, so nothing behind a modal panel reacts. Keys and the
    /// pad navigate the panel on it and nothing behind (set its keys with <see cref="Keys"/>).</summary>
    public static Image Overlay(Component parent, string name)
    {
        var dim = Ui.Image(parent, name, new Color(0f, 0f, 0f, 0.6f));
        dim.rectTransform.Stretch();
        dim.gameObject.AddComponent<NavigationScope>();
        return dim;
    }

    /// <summary>Where the keyboard focus starts on a screen and what Escape / pad B press there.</summary>
    public static NavigationScope Keys(Component screen, Selectable? first, Selectable? back)
    {
        var scope = screen.gameObject.GetComponent<NavigationScope>() ?? screen.gameObject.AddComponent<NavigationScope>();
        scope.firstSelected = first;
        scope.cancelButton = back;
        return scope;
    }
}
