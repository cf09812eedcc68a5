using System.Globalization;
using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The paint tab of the customise screen ("PaintPanel"): a row of preset colour slots ("ColorSlots" with
/// "ColorSlot0".., each with "Swatch", "Tick" and "PriceTag"; the last one pressed named in "PresetName"), and the colour wheel: the picker ("ColorPicker", see
/// <see cref="Platform.ColorPicker"/>) with "Applybutton" beside its colour field, covered until bought by "BlackOut"
/// with "BuyButton" (its price in "BuyButtonPrice").
/// </summary>
public static class PaintPanel
{
    const float SlotSize = 54f, SlotsY = 46f, WheelHeadingY = 114f, PickerY = 174f, ButtonWidth = 176f;

    public static GameObject Build(RectTransform area, GarageContext garage) => Build(area, garage.Stand);

    /// <summary>Builds the tab's content filling <paramref name="area"/>; <paramref name="stand"/> gets the store's colour enabler.</summary>
    public static GameObject Build(RectTransform area, Transform? stand)
    {
        if (stand != null && stand.gameObject.GetComponent<StoreColorEnabler>() == null)
            stand.gameObject.AddComponent<StoreColorEnabler>(e => e.Stand = stand);

        var root = Ui.Rect(area, "PaintPanel");
        root.Stretch();
        float width = area.size.X;

        MenuLook.Heading(root, "PaintPresetsHeading", "Preset colours", Ui.TopLeft, Vector2.Zero, 300);
        // The name of the slot last pressed, and whether it is locked: a press on a locked slot still answers.
        var presetName = Ui.Label(root, "PresetName", "", 20f, TextAnchor.MiddleRight, bold: true);
        presetName.wrap = false;
        presetName.rectTransform.Place(Ui.TopRight, Vector2.Zero, new Vector2(width - 216, 34));
        var row = Ui.Rect(root, "ColorSlots");
        row.Place(Ui.TopLeft, new Vector2(0, SlotsY), new Vector2(width, SlotSize));
        int n = PaintPresets.Slots.Length;
        float gap = n > 1 ? (width - n * SlotSize) / (n - 1) : 0f;
        var slots = new List<ColorSlot>();
        for (int i = 0; i < n; i++) slots.Add(Slot(row, i, new Vector2(i * (SlotSize + gap), 0)));

        MenuLook.Heading(root, "PaintWheelHeading", "Colour wheel", Ui.TopLeft, new Vector2(0, WheelHeadingY), 300);
        var picker = Ui.ColorPicker(root, "ColorPicker");
        picker.rectTransform.anchorMin = Vector2.Zero;
        picker.rectTransform.anchorMax = Vector2.One;
        picker.rectTransform.pivot = Vector2.Zero;
        picker.rectTransform.sizeDelta = new Vector2(0, -PickerY);
        picker.rectTransform.anchoredPosition = new Vector2(0, PickerY);
        var layout = picker.gameObject.GetComponent<ColorPickerLayout>()!;
        layout.rowEndInset = ButtonWidth + layout.spacing;

        // Beside the colour field, at the end of the picker's row.
        var apply = Ui.Button(root, "Applybutton", "Apply", primary: true);
        apply.rectTransform.Place(Ui.BottomRight, new Vector2(0, -(layout.hintHeight + 4)), new Vector2(ButtonWidth, layout.rowHeight));
        var applyText = apply.transform.Find("Text")!.gameObject.GetComponent<Text>()!;

        var cover = Cover(root, out var buy, out var price);

        var panel = root.gameObject.AddComponent<CarColorsPanel>(p =>
        {
            p._flexibleColorPicker = picker;
            p.Applybutton = apply.gameObject;
            p.BuyButton = buy.gameObject;
            p.BlackOut = cover;
        });
        price.text = panel.ColorPrice.ToString(CultureInfo.InvariantCulture);
        panel.Changed += () =>
        {
            bool pending = panel.HasUnappliedPreview;
            apply.interactable = pending;
            applyText.text = pending ? "Apply" : "Applied";
        };
        MenuLook.OnPress(apply, panel.SelectColor);
        MenuLook.OnPress(buy, panel.buyColorWheel);

        foreach (var slot in slots)
        {
            var s = slot;
            MenuLook.OnPress(s.GetComponent<Button>()!, () =>
            {
                bool locked = s.IsLocked;
                if (!locked) foreach (var other in slots) other.UnSelectTheRim();
                s.SelectColor();
                presetName.text = PaintPresets.Slots[s.Index].Name.ToUpperInvariant() + (locked ? " · LOCKED" : "");
                presetName.color = locked ? UiStyle.textDim : UiStyle.text;
            });
        }
        // A colour from the wheel is no preset any more.
        picker.onColorChanged.AddListener(_ =>
        {
            foreach (var s in slots) s.UnSelectTheRim();
            presetName.text = "";
        });
        return root.gameObject;
    }

    static ColorSlot Slot(RectTransform row, int index, Vector2 at)
    {
        var go = new GameObject("ColorSlot" + index, row.transform);
        RectTransform.Of(go).Place(Ui.TopLeft, at, new Vector2(SlotSize, SlotSize));
        // Round and clear: the whole circle takes the pointer, and the focus ring follows its shape.
        go.AddComponent<Image>(i => { i.color = Color.Clear; i.cornerRadius = SlotSize * 0.5f; });
        // Children in this order: the colour, the selected mark, the price tag.
        var swatch = Ui.Image(go.transform, "Swatch", PaintPresets.Slots[index].Color, SlotSize * 0.5f - 6f);
        swatch.borderWidth = 2;
        swatch.borderColor = new Color(1f, 1f, 1f, 0.22f);
        swatch.rectTransform.Stretch(6, 6, 6, 6);
        var button = go.AddComponent<Button>(b => b.targetGraphic = swatch);
        var tick = Ui.Image(go.transform, "Tick", Color.Clear, SlotSize * 0.5f);
        tick.borderWidth = 4;
        tick.borderColor = UiStyle.accent;
        tick.raycastTarget = false;
        tick.rectTransform.Stretch();
        var tag = Ui.Image(go.transform, "PriceTag", new Color(0f, 0f, 0f, 0.55f), SlotSize * 0.5f - 6f);
        tag.raycastTarget = false;
        tag.rectTransform.Stretch(6, 6, 6, 6);
        Lock(tag, 0.42f);
        _ = button;
        return go.AddComponent<ColorSlot>();
    }

    // A small padlock drawn from rounded boxes: a shackle over a body.
    static RectTransform Lock(Component parent, float scale)
    {
        float s = 48f * scale;
        var box = Ui.Rect(parent, "Lock");
        box.Place(Ui.Center, new Vector2(0, 0), new Vector2(s, s * 1.15f));
        var shackle = Ui.Image(box, "Shackle", Color.Clear, s * 0.32f);
        shackle.borderWidth = MathF.Max(2f, s * 0.13f);
        shackle.borderColor = UiStyle.text;
        shackle.raycastTarget = false;
        shackle.rectTransform.Place(Ui.Top, Vector2.Zero, new Vector2(s * 0.62f, s * 0.72f));
        var body = Ui.Image(box, "Body", UiStyle.text, s * 0.12f);
        body.raycastTarget = false;
        body.rectTransform.Place(Ui.Bottom, Vector2.Zero, new Vector2(s, s * 0.7f));
        return box;
    }

    static GameObject Cover(RectTransform root, out Button buy, out Text price)
    {
        // Over the whole picker and its row, so nothing under it takes the pointer or the keys.
        var cover = Ui.Image(root, "BlackOut", new Color(0.03f, 0.035f, 0.045f, 0.72f), UiStyle.smallRadius);
        cover.borderWidth = 1;
        cover.borderColor = UiStyle.panelBorder;
        cover.rectTransform.anchorMin = Vector2.Zero;
        cover.rectTransform.anchorMax = Vector2.One;
        cover.rectTransform.pivot = Vector2.Zero;
        cover.rectTransform.sizeDelta = new Vector2(0, -PickerY);
        cover.rectTransform.anchoredPosition = new Vector2(0, PickerY);
        var lockBox = Lock(cover, 1f);
        lockBox.Place(Ui.Center, new Vector2(0, -110), lockBox.sizeDelta);
        var text = Ui.Label(cover, "BlackOutText", "Any colour you like, on every car you own.", UiStyle.fontSize, TextAnchor.MiddleCenter, bold: true);
        text.rectTransform.Place(Ui.Center, new Vector2(0, -24), new Vector2(420, 80));

        buy = Ui.Button(cover, "BuyButton", "", primary: true);
        buy.rectTransform.Place(Ui.Center, new Vector2(0, 84), new Vector2(400, 88));
        price = buy.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        price.gameObject.name = "BuyButtonPrice";
        price.alignment = TextAnchor.MiddleRight;
        price.fontSize = 36f;
        price.rectTransform.Stretch(150, 4, 28, 4);
        var caption = Ui.Label(buy, "BuyButtonCaption", "UNLOCK", 36f, TextAnchor.MiddleLeft, bold: true);
        caption.color = UiStyle.textOnAccent;
        caption.rectTransform.Stretch(28, 4, 200, 4);
        var coin = Ui.Image(buy, "BuyButtonCoin", ScreenLook.CoinGold, 18f);
        coin.borderWidth = 3;
        coin.borderColor = new Color(0.8f, 0.55f, 0.1f, 1f);
        coin.raycastTarget = false;
        coin.rectTransform.Place(Ui.Center, new Vector2(30, 0), new Vector2(36, 36));
        return cover.gameObject;
    }
}
