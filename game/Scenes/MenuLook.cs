using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>Pieces shared by the menu and the track HUD: currency chips, section headings, the message box, icon buttons.</summary>
public static class MenuLook
{
    /// <summary>A press of <paramref name="button"/> clicks, then runs <paramref name="action"/>.</summary>
    public static void OnPress(Button button, Action action)
    {
        button.onClick.AddListener(AudioManager.Click);
        button.onClick.AddListener(action);
    }

    /// <summary>A rounded chip with a coin or gem mark and a live balance in "{key}Text".</summary>
    public static Panel CurrencyChip(Component parent, string key, bool isGem, Vector2 anchor, Vector2 position)
    {
        var chip = Ui.Panel(parent, key + "Chip");
        chip.cornerRadius = 32f;
        chip.raycastTarget = false;
        chip.rectTransform.Place(anchor, position, new Vector2(260, 64));
        Image icon;
        if (isGem)
        {
            icon = Ui.Image(chip, key + "Icon", ScreenLook.GemBlue, 4f);
            icon.rectTransform.Place(Ui.Left, new Vector2(22, 0), new Vector2(28, 28));
            icon.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        }
        else
        {
            icon = Ui.Image(chip, key + "Icon", ScreenLook.CoinGold, 18f);
            icon.rectTransform.Place(Ui.Left, new Vector2(16, 0), new Vector2(36, 36));
            icon.borderWidth = 3;
            icon.borderColor = new Color(0.8f, 0.55f, 0.1f, 1f);
        }
        icon.raycastTarget = false;
        var text = Ui.Label(chip, key + "Text", "", UiStyle.fontSize, TextAnchor.MiddleRight, bold: true);
        text.wrap = false;
        text.rectTransform.Stretch(64, 0, 26, 0);
        chip.gameObject.AddComponent<CoinsUpdater>(c =>
        {
            c.CoinsText = text;
            c.IsGem = isGem;
        });
        return chip;
    }

    /// <summary>A small upper-case heading with the accent bar under it.</summary>
    public static Text Heading(Component parent, string name, string caption, Vector2 anchor, Vector2 position, float width)
    {
        var t = Ui.Label(parent, name, caption.ToUpperInvariant(), UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        t.color = UiStyle.textDim;
        t.wrap = false;
        t.rectTransform.Place(anchor, position, new Vector2(width, 34));
        var bar = Ui.Image(t, name + "Bar", UiStyle.accent, 2f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.BottomLeft, new Vector2(0, 10), new Vector2(56, 5));
        return t;
    }

    /// <summary>A square button with a one- or two-character glyph (arrows, pause).</summary>
    public static Button IconButton(Component parent, string name, string glyph, Vector2 anchor, Vector2 position, float size, bool primary = false)
    {
        var b = Ui.Button(parent, name, glyph, primary: primary);
        b.rectTransform.Place(anchor, position, new Vector2(size, size));
        var bg = b.GetComponent<Image>()!;
        bg.cornerRadius = size * 0.5f;
        var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        label.fontSize = size * 0.5f;
        label.rectTransform.Stretch();
        return b;
    }

    /// <summary>
    /// A yes/no question over the screen ("{key}Overlay", "{key}Box", "{key}Text", "{key}YesButton", "{key}NoButton"),
    /// hidden. Yes runs <paramref name="onYes"/>; No and Escape close it; Enter answers yes (the focus starts there).
    /// </summary>
    public static GameObject Confirm(Component parent, string key, string question, string yes, string no, Action onYes)
    {
        var overlay = ScreenLook.Overlay(parent, key + "Overlay");
        var box = Ui.Panel(overlay, key + "Box");
        // Solid: it may stand over another panel (the pause menu), whose text must not show through.
        box.color = box.color.WithAlpha(1f);
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(720, 300));
        var text = Ui.Label(box, key + "Text", question, UiStyle.titleFontSize * 0.8f, TextAnchor.MiddleCenter, bold: true);
        text.rectTransform.Place(Ui.Top, new Vector2(0, 40), new Vector2(620, 110));
        var yesButton = Ui.Button(box, key + "YesButton", yes, primary: true);
        yesButton.rectTransform.Place(Ui.BottomLeft, new Vector2(64, -44), new Vector2(270, UiStyle.buttonHeight));
        var noButton = Ui.Button(box, key + "NoButton", no);
        noButton.rectTransform.Place(Ui.BottomRight, new Vector2(-64, -44), new Vector2(270, UiStyle.buttonHeight));
        MenuLook.OnPress(yesButton, onYes);
        MenuLook.OnPress(noButton, () => overlay.gameObject.SetActive(false));
        ScreenLook.Keys(overlay, yesButton, noButton);
        overlay.gameObject.SetActive(false);
        return overlay.gameObject;
    }

    /// <summary>The scene's message box ("AlertOverlay", "AlertBox", "AlertText", "OkButton"), hidden.</summary>
    public static AlertPopup Popup(Component parent)
    {
        var overlay = ScreenLook.Overlay(parent, "AlertOverlay");
        var box = Ui.Panel(overlay, "AlertBox");
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(720, 320));
        var text = Ui.Label(box, "AlertText", "", UiStyle.fontSize, TextAnchor.MiddleCenter);
        text.rectTransform.Place(Ui.Top, new Vector2(0, 40), new Vector2(620, 150));
        var ok = Ui.Button(box, "OkButton", "OK", primary: true);
        ok.rectTransform.Place(Ui.Bottom, new Vector2(0, -36), new Vector2(260, UiStyle.buttonHeight));
        ok.onClick.AddListener(AudioManager.Click);
        ScreenLook.Keys(overlay, ok, ok);
        overlay.gameObject.SetActive(false);

        var host = new GameObject("AlertPopup", parent.transform);
        return host.AddComponent<AlertPopup>(p =>
        {
            p.Text = text;
            p.Popup = overlay.gameObject;
            p.OkButton = ok;
        });
    }
}
