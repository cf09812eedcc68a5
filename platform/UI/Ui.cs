/*
 * Assembles ready-made UI controls in code. Each builder creates a GameObject under the given
 * parent, gives it a RectTransform, adds and configures the components, and returns the main one
 * for the caller to position and wire up. The compound controls (button, toggle, slider, input
 * field, scroll list) reuse the simple builders for their child objects, then hand those children
 * to the control component, which drives them afterwards. Nothing is kept between calls, and sizes
 * and colours come mostly from UiStyle at the moment of building, so a later style change does not
 * reach existing objects through this class.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Builders for the usual screen pieces, each a named object (so scenes and tests find it) with the
/// house style. Positions are canvas units; see <see cref="RectTransform.Place(Vector2, Vector2, Vector2)"/>.
/// </summary>
public static partial class Ui
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y growing downwards: (0, 0) is the top left
    /// corner and (1, 1) the bottom right.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);

    /// <summary>A root canvas scaled from the style's reference resolution.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        RectTransform.Of(go);
        return go.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
    }

    /// <summary>An empty rectangle (a group, a layout container).</summary>
    public static RectTransform Rect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return RectTransform.Of(go);
    }

    /// <summary>
    /// Lets callers pass any component as parent. The inner call binds to the Transform overload
    /// because that is the more specific match, so it does not recurse.
    /// </summary>
    public static RectTransform Rect(Component parent, string name) => Rect(parent.transform, name);

    public static Panel Panel(Component parent, string name)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go);
        return go.AddComponent<Panel>();
    }

    public static Image Image(Component parent, string name, Color color, float cornerRadius = 0)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go);
        return go.AddComponent<Image>(i => { i.color = color; i.cornerRadius = cornerRadius; });
    }

    public static Text Label(Component parent, string name, string text, float fontSize = 0, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            // Zero or a negative size selects the style's default.
            t.fontSize = fontSize > 0 ? fontSize : UiStyle.fontSize;
            t.alignment = alignment;
            t.bold = bold;
        });
    }

    /// <summary>A rounded button with a centred caption in the child "Text". <paramref name="primary"/> uses the accent colour.</summary>
    public static Button Button(Component parent, string name, string caption, Action? onClick = null, bool primary = false)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).sizeDelta = new Vector2(UiStyle.buttonWidth, UiStyle.buttonHeight);
        var bg = go.AddComponent<Image>(i =>
        {
            i.color = primary ? UiStyle.accent : UiStyle.button;
            i.cornerRadius = UiStyle.smallRadius;
        });
        var b = go.AddComponent<Button>(x => x.targetGraphic = bg);
        var label = Label(b, "Text", caption, UiStyle.fontSize, TextAnchor.MiddleCenter, bold: true);
        label.color = primary ? UiStyle.textOnAccent : UiStyle.text;
        // The insets keep the caption off the rounded edge.
        label.rectTransform.Stretch(12, 4, 12, 4);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A check box ("Background", check mark "Checkmark") with a caption "Label" to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string caption, bool isOn = false)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).sizeDelta = new Vector2(UiStyle.buttonWidth, UiStyle.fieldHeight);
        float box = UiStyle.fieldHeight * 0.62f;
        // A transparent hit area over the whole row, so the caption is clickable too.
        go.AddComponent<Image>(i => i.color = Color.Clear);
        // The box hangs on the left edge; the caption below is inset by the box width plus one
        // spacing, so the two don't overlap.
        var bg = Image(go.transform, "Background", UiStyle.field, UiStyle.smallRadius * 0.6f);
        bg.borderWidth = 2; bg.borderColor = UiStyle.fieldBorder;
        bg.rectTransform.Place(Left, Vector2.Zero, new Vector2(box, box));
        var check = Image(bg, "Checkmark", UiStyle.accent, UiStyle.smallRadius * 0.4f);
        // An inset of a fifth on each side leaves the mark 60% of the box's width and height.
        check.rectTransform.Stretch(box * 0.2f, box * 0.2f, box * 0.2f, box * 0.2f);
        var label = Label(go.transform, "Label", caption);
        label.rectTransform.Stretch(box + UiStyle.spacing, 0, 0, 0);
        return go.AddComponent<Toggle>(t =>
        {
            // Set explicitly, because the fallback is the object's own graphic, here the clear hit
            // area, where a multiplied tint would not show.
            t.targetGraphic = bg;
            t.graphic = check;
            // Must follow the graphic assignment: the call refreshes the check mark even when the
            // value is unchanged, which is what hides it for a toggle that starts off.
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>A horizontal slider: track "Background", "Fill" and a round "Handle".</summary>
    public static Slider Slider(Component parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).sizeDelta = new Vector2(UiStyle.buttonWidth * 1.5f, UiStyle.fieldHeight * 0.6f);
        var host = go.transform;
        // The whole row takes the pointer; the track is drawn thinner inside it.
        go.AddComponent<Image>(i => i.color = Color.Clear);
        float trackH = 10f;
        var bg = Image(host, "Background", UiStyle.track, trackH * 0.5f);
        bg.raycastTarget = false;
        // Anchored to the row's middle line across its full width, so sizeDelta adds nothing to
        // the width and gives the height outright.
        bg.rectTransform.anchorMin = new Vector2(0, 0.5f); bg.rectTransform.anchorMax = new Vector2(1, 0.5f);
        bg.rectTransform.sizeDelta = new Vector2(0, trackH); bg.rectTransform.anchoredPosition = Vector2.Zero;
        var fill = Image(bg, "Fill", UiStyle.accent, trackH * 0.5f);
        fill.raycastTarget = false;
        // Only a starting layout: the slider rewrites the fill's anchors on every value update.
        fill.rectTransform.Stretch();
        var area = Rect(host.transform, "Handle Slide Area");
        // Insets of 14, half the handle's width, keep the handle inside the row at both ends. The
        // slider also measures presses against this area, so a press 14 units from the left edge
        // already gives the minimum.
        area.Stretch(14, 0, 14, 0);
        var handle = Image(area, "Handle", UiStyle.text, 14f);
        handle.raycastTarget = false;
        handle.rectTransform.anchoredPosition = Vector2.Zero;
        // The slider anchors the handle over the area's full height, so its height is the row's
        // height plus this delta: 0.6 × fieldHeight + 28 − 0.6 × fieldHeight = 28. With radius 14
        // that makes a circle; change the row height above and this term together.
        handle.rectTransform.sizeDelta = new Vector2(28, 28 - UiStyle.fieldHeight * 0.6f);
        return go.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.rectTransform;
            s.handleRect = handle.rectTransform;
            s.targetGraphic = handle;
            s.minValue = min;
            s.maxValue = max;
            s.wholeNumbers = wholeNumbers;
            // Range first, value last, since each setter clamps the current value. For 10 to 20
            // with value 15, the steps give 1, then 10, then 15; setting 15 first would clamp it
            // to the default maximum of 1.
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A one-line text input with children "Text" and "Placeholder".</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", bool password = false, int characterLimit = 0)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).sizeDelta = new Vector2(UiStyle.buttonWidth * 1.5f, UiStyle.fieldHeight);
        var bg = go.AddComponent<Image>(i =>
        {
            i.color = UiStyle.field;
            i.cornerRadius = UiStyle.smallRadius;
            i.borderWidth = 2;
            i.borderColor = UiStyle.fieldBorder;
        });
        var host = go.transform;
        var ph = Label(host, "Placeholder", placeholder);
        ph.color = UiStyle.textDim;
        ph.wrap = false;
        ph.rectTransform.Stretch(18, 6, 18, 6);
        var tx = Label(host, "Text", "");
        tx.wrap = false;
        // Same insets as the placeholder, so typed text starts where the hint stood.
        tx.rectTransform.Stretch(18, 6, 18, 6);
        return go.AddComponent<InputField>(f =>
        {
            f.targetGraphic = bg;
            f.textComponent = tx;
            f.placeholder = ph;
            f.contentType = password ? InputContentType.Password : InputContentType.Standard;
            f.characterLimit = characterLimit;
        });
    }

    /// <summary>A vertical scroll list: the view clips, <paramref name="content"/> ("Content", a vertical layout
    /// that fits its children) holds the rows.</summary>
    public static ScrollView ScrollView(Component parent, string name, out RectTransform content)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).sizeDelta = new Vector2(600, 400);
        go.AddComponent<Image>(i => { i.color = UiStyle.panelLight.WithAlpha(0.5f); i.cornerRadius = UiStyle.smallRadius; });
        go.AddComponent<RectMask>();
        var c = Rect(go.transform, "Content");
        // Rows need a height of their own in sizeDelta.Y; the layout sets their width. Padding
        // equals the default spacing, so with a spacing of 10 three rows of 50 make the content 10
        // + 50 + 10 + 50 + 10 + 50 + 10 = 190 high.
        c.gameObject.AddComponent<VerticalLayoutGroup>(v => { v.fitContent = true; v.padding = UiStyle.spacing; });
        var sv = go.AddComponent<ScrollView>();
        // The zero height is provisional: the layout group overwrites it when it arranges the
        // rows. The viewport is left unset, so the scroll view uses its own rectangle, the same
        // object that carries the mask.
        sv.SetupContent(c, 0);
        content = c;
        return sv;
    }
}
