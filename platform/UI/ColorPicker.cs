using System.Numerics;

namespace Platform;

/// <summary>
/// A colour chooser: a saturation/value square ("SVSquare", saturation left to right, value bottom to top) with its
/// marker, an upright hue bar ("HueBar", red at the top and the bottom) with its marker, a preview swatch ("Swatch")
/// and an HTML colour field ("HexField") that takes "#RRGGBB" and answers anything else with a hint ("HexHint")
/// while the last good colour stays. The pointer presses and drags the square and the bar (a finger as well as the
/// mouse); with the keys or the pad the focused square moves its point with all four arrows and the focused bar its
/// hue with Up / Down, as a slider along its axis does.
/// <see cref="onColorChanged"/> reports the player's changes only; setting <see cref="color"/> from code is quiet.
/// </summary>
public sealed class ColorPicker : UiBehaviour
{
    /// <summary>The player changed the colour (a press, a drag, an arrow, a colour typed in the field).</summary>
    public readonly UiEvent<Color> onColorChanged = new();

    /// <summary>Saturation and value change of one arrow press on the square; hue change of one on the bar.</summary>
    public static float squareKeyStep = 0.05f, hueKeyStep = 1f / 36f;

    public const string HintText = "Type a colour as #RRGGBB, e.g. #FF8000";

    public ColorPickerSquare? square;
    public ColorPickerHueBar? hueBar;
    /// <summary>The square's bottom layer: the pure hue, under the made-once white and black shading.</summary>
    public Image? squareHue;
    public RectTransform? squareMarker, hueMarker;
    public Image? squareMarkerFill, hueMarkerFill;
    public Image? swatch;
    public InputField? hexField;
    public Text? hint;

    Color _color = Color.White;
    float _h, _s, _v = 1f;
    bool _hintShown;
    bool _interactable = true;
    // The field's own edit is being applied: its text stays as typed.
    bool _fromField;

    /// <summary>The colour shown (always opaque). Setting it moves the markers and the field without calling back.</summary>
    public Color color
    {
        get => _color;
        set => SetColor(value, notify: false);
    }

    public float hue => _h;
    public float saturation => _s;
    public float brightness => _v;

    /// <summary>The field's last entry was refused and the hint shows.</summary>
    public bool hintShown => _hintShown;

    /// <summary>Off: the picker still shows its colours, dimmed and without its markers, but its parts are no controls
    /// any more (neither the pointer nor the keys reach them).</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (square != null) square.enabled = value;
            if (hueBar != null) hueBar.enabled = value;
            if (hexField != null) hexField.enabled = value;
            squareMarker?.gameObject.SetActive(value);
            hueMarker?.gameObject.SetActive(value);
        }
    }

    protected internal override void Awake()
    {
        hexField?.onValueChanged.AddListener(FieldTyped);
        hexField?.onEndEdit.AddListener(FieldDone);
        hexField?.onSubmit.AddListener(FieldDone);
        Refresh();
    }

    /// <summary>Sets hue, saturation and value (each 0..1); the colour follows.</summary>
    public void SetHSV(float h, float s, float v, bool notify)
    {
        h = Clean(h); s = Clean(s); v = Clean(v);
        var c = Color.HSVToRGB(h, s, v);
        bool changed = c != _color;
        _h = h; _s = s; _v = v;
        _color = c;
        _hintShown = false;
        Refresh();
        if (changed && notify) onColorChanged.Invoke(c);
    }

    void SetColor(Color c, bool notify)
    {
        c = new Color(Clean(c.r), Clean(c.g), Clean(c.b), 1f);
        bool changed = c != _color;
        _color = c;
        Color.RGBToHSV(c, out float h, out float s, out float v);
        // Grey and black have no hue of their own: the bar stays where the player left it, and black keeps its
        // saturation, so the point does not jump to a corner.
        if (s > 0f && v > 0f) _h = h;
        if (v > 0f) _s = s;
        _v = v;
        _hintShown = false;
        Refresh();
        if (changed && notify) onColorChanged.Invoke(c);
    }

    static float Clean(float x) => float.IsNaN(x) ? 0f : MathUtil.Clamp01(x);

    // ---- Pointer ----

    /// <summary>Saturation and value from a window pixel over the square (clamped to its edges).</summary>
    public void SetFromSquarePoint(Vector2 screenPoint)
    {
        if (square == null) return;
        var t = Fraction(square.rectTransform, screenPoint);
        SetHSV(_h, t.X, 1f - t.Y, notify: true);
    }

    /// <summary>Hue from a window pixel over the bar (red at the top, through green and blue, back to red at the bottom).</summary>
    public void SetFromHuePoint(Vector2 screenPoint)
    {
        if (hueBar == null) return;
        SetHSV(Fraction(hueBar.rectTransform, screenPoint).Y, _s, _v, notify: true);
    }

    static Vector2 Fraction(RectTransform rt, Vector2 p)
    {
        var l = rt.ScreenToLocal(p);
        var r = rt.rect;
        return new Vector2(r.width > 0 ? MathUtil.Clamp01((l.X - r.x) / r.width) : 0f, r.height > 0 ? MathUtil.Clamp01((l.Y - r.y) / r.height) : 0f);
    }

    // ---- Keys ----

    Vector2 _lastMove;
    float _lastMoveAt = float.NegativeInfinity;

    /// <summary>
    /// An arrow on the focused square: Left / Right saturation, Up / Down value. At the edge a held arrow stops there,
    /// and a fresh press moves the focus on (false), so a pad player is never trapped in the square.
    /// </summary>
    internal bool MoveOnSquare(Vector2 d)
    {
        float now = Time.unscaledTime;
        bool held = d == _lastMove && now - _lastMoveAt < UiSystem.repeatDelay * 0.75f;
        _lastMove = d;
        _lastMoveAt = now;
        float s = MathUtil.Clamp01(_s + MathF.Sign(d.X) * squareKeyStep);
        float v = MathUtil.Clamp01(_v - MathF.Sign(d.Y) * squareKeyStep);
        if (s == _s && v == _v) return held;
        SetHSV(_h, s, v, notify: true);
        return true;
    }

    /// <summary>Up / Down on the focused bar move its marker and the hue (round the circle); Left / Right move the focus on.</summary>
    internal bool MoveOnHue(Vector2 d)
    {
        if (d.Y == 0f) return false;
        float h = _h + MathF.Sign(d.Y) * hueKeyStep;
        // Round the circle: both ends are red, so stepping past one comes in at the other.
        if (h > 1f + 1e-4f) h -= 1f;
        else if (h < -1e-4f) h += 1f;
        SetHSV(MathUtil.Clamp01(h), _s, _v, notify: true);
        return true;
    }

    // ---- The field ----

    bool _fieldWasFocused;

    protected internal override void Update()
    {
        // Taking the field selects its colour, so typing replaces it.
        bool focused = hexField is { isFocused: true };
        if (focused && !_fieldWasFocused)
        {
            hexField!.selectionAnchorPosition = 0;
            hexField.selectionFocusPosition = hexField.text.Length;
        }
        _fieldWasFocused = focused;
    }

    void FieldTyped(string text)
    {
        // A whole colour applies as it is typed; a half-typed one waits for the end of the edit.
        if (!TryParseHex(text, out var c)) return;
        _fromField = true;
        try { SetColor(c, notify: true); }
        finally { _fromField = false; }
    }

    void FieldDone(string text) => SubmitHex(text);

    /// <summary>Takes a colour typed as "#RRGGBB"; anything else shows the hint and keeps the colour. True if taken.</summary>
    public bool SubmitHex(string? text)
    {
        if (TryParseHex(text, out var c))
        {
            SetColor(c, notify: true);
            return true;
        }
        _hintShown = true;
        RefreshHint();
        return false;
    }

    /// <summary>"#RRGGBB" with six hexadecimal digits (either case, blanks around allowed); nothing else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (text == null) return false;
        var t = text.AsSpan().Trim();
        if (t.Length != 7 || t[0] != '#') return false;
        uint v = 0;
        for (int i = 1; i < 7; i++)
        {
            int d = HexDigit(t[i]);
            if (d < 0) return false;
            v = (v << 4) | (uint)d;
        }
        color = Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };

    /// <summary>"#RRGGBB" in upper case: each channel clamped to 0..1, scaled to 0..255 and rounded (halves up); alpha dropped.</summary>
    public static string ToHex(Color c) => $"#{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}";

    static byte Byte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(MathUtil.Clamp01(v) * 255f, MidpointRounding.AwayFromZero);

    // ---- Visuals ----

    void Refresh()
    {
        if (squareHue != null) squareHue.color = Color.HSVToRGB(_h, 1f, 1f);
        if (squareMarker != null) squareMarker.anchorMin = squareMarker.anchorMax = new Vector2(_s, 1f - _v);
        if (squareMarkerFill != null) squareMarkerFill.color = _color;
        if (hueMarker != null) { hueMarker.anchorMin = new Vector2(0f, _h); hueMarker.anchorMax = new Vector2(1f, _h); }
        if (hueMarkerFill != null) hueMarkerFill.color = Color.HSVToRGB(_h, 1f, 1f);
        if (swatch != null) swatch.color = _color;
        if (hexField != null && !_fromField) hexField.SetTextWithoutNotify(ToHex(_color));
        RefreshHint();
    }

    void RefreshHint()
    {
        if (hint != null) hint.enabled = _hintShown;
        if (hexField?.targetGraphic is Image field) field.borderColor = _hintShown ? UiStyle.bad : UiStyle.fieldBorder;
    }

    // ---- Textures, made once ----

    static Texture2D? _shade, _hues;

    /// <summary>
    /// The square's shading over the pure hue: texel (s, v) is grey g with alpha a such that a·g + (1 − a)·hue equals
    /// v·((1 − s) + s·hue), the colour HSV (hue, s, v) gives. So one texture serves every hue.
    /// </summary>
    public static Texture2D SquareShadeTexture
    {
        get
        {
            if (_shade != null) return _shade;
            const int n = 128;
            var t = new Texture2D(n, n) { name = "ColorPickerShade", wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float s = x / (n - 1f), v = y / (n - 1f); // row 0 at the bottom: value 0
                    float a = 1f - v * s;
                    float g = a > 1e-6f ? v * (1f - s) / a : 0f;
                    t.SetPixel(x, y, new Color(g, g, g, a));
                }
            t.Apply();
            return _shade = t;
        }
    }

    /// <summary>The upright hue bar: fully saturated, full value, hue 0 (red) at the top and 1 (red again) at the bottom.</summary>
    public static Texture2D HueTexture
    {
        get
        {
            if (_hues != null) return _hues;
            const int n = 256;
            var t = new Texture2D(1, n) { name = "ColorPickerHues", wrapMode = TextureWrapMode.Clamp };
            // Row 0 is the bottom of the picture.
            for (int y = 0; y < n; y++) t.SetPixel(0, y, Color.HSVToRGB(1f - y / (n - 1f), 1f, 1f));
            t.Apply();
            return _hues = t;
        }
    }
}

/// <summary>A part of the picker that takes a press, a drag and the arrows.</summary>
public abstract class ColorPickerArea : Selectable, IBeginDragHandler, IDragHandler
{
    public ColorPicker? picker;

    protected ColorPickerArea()
    {
        // A tint would shift the colours the area shows; the marker and the focus ring say enough.
        colors = new ColorBlock { normalColor = Color.White, highlightedColor = Color.White, pressedColor = Color.White, disabledColor = UiStyle.disabledTint };
    }

    protected abstract void SetFrom(ColorPicker picker, Vector2 screenPoint);
    protected abstract bool Move(ColorPicker picker, Vector2 direction);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && picker != null) SetFrom(picker, e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && picker != null) SetFrom(picker, e.position);
    }

    public override bool OnMove(Vector2 direction) => IsInteractable() && picker != null && Move(picker, direction);
}

/// <summary>The picker's saturation/value square: press, drag, or the four arrows when focused.</summary>
public sealed class ColorPickerSquare : ColorPickerArea
{
    protected override void SetFrom(ColorPicker p, Vector2 screenPoint) => p.SetFromSquarePoint(screenPoint);
    protected override bool Move(ColorPicker p, Vector2 direction) => p.MoveOnSquare(direction);
}

/// <summary>The picker's hue bar: press, drag, or Up / Down when focused.</summary>
public sealed class ColorPickerHueBar : ColorPickerArea
{
    protected override void SetFrom(ColorPicker p, Vector2 screenPoint) => p.SetFromHuePoint(screenPoint);
    protected override bool Move(ColorPicker p, Vector2 direction) => p.MoveOnHue(direction);
}

/// <summary>
/// Places the picker's parts for its rectangle: the square with the hue bar upright at its right; under them the
/// swatch and the field in a row (<see cref="rowEndInset"/> keeps room at its right end for the host's own button)
/// and the hint under the row. A rectangle much wider than tall puts the swatch, field and hint in a column beside.
/// </summary>
public sealed class ColorPickerLayout : LayoutGroup
{
    public ColorPicker? picker;
    public float barWidth = 48f, rowHeight = 72f, hintHeight = 34f, swatchWidth = 96f;
    /// <summary>Room left free at the right end of the swatch and field row.</summary>
    public float rowEndInset;

    public ColorPickerLayout() { spacing = 16f; }

    internal override void Arrange()
    {
        var p = picker;
        if (p?.square == null || p.hueBar == null || p.swatch == null || p.hexField == null) return;
        var size = rectTransform.size;
        float w = size.X, h = size.Y, gap = spacing;
        if (w <= 0 || h <= 0) return;
        if (w > h * 1.9f)
        {
            float side = h;
            Put(p.square.rectTransform, 0, 0, side, side);
            Put(p.hueBar.rectTransform, side + gap, 0, barWidth, side);
            float x = side + gap + barWidth + gap, cw = MathF.Max(0, w - x);
            Put(p.swatch.rectTransform, x, 0, cw, MathF.Max(rowHeight, side - 2 * rowHeight - hintHeight - 2 * gap));
            float y = p.swatch.rectTransform.sizeDelta.Y + gap;
            Put(p.hexField.rectTransform, x, y, MathF.Max(0, cw - rowEndInset), rowHeight);
            if (p.hint != null) Put(p.hint.rectTransform, x, y + rowHeight + 4, cw, hintHeight);
            return;
        }
        float sh = MathF.Max(rowHeight, h - rowHeight - hintHeight - gap - 4);
        Put(p.square.rectTransform, 0, 0, MathF.Max(0, w - barWidth - gap), sh);
        Put(p.hueBar.rectTransform, w - barWidth, 0, barWidth, sh);
        float ry = sh + gap;
        Put(p.swatch.rectTransform, 0, ry, swatchWidth, rowHeight);
        float fx = swatchWidth + gap;
        Put(p.hexField.rectTransform, fx, ry, MathF.Max(0, w - fx - rowEndInset), rowHeight);
        if (p.hint != null) Put(p.hint.rectTransform, 0, ry + rowHeight + 4, w, hintHeight);
    }

    static void Put(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }
}

public static partial class Ui
{
    /// <summary>
    /// A colour picker filling <paramref name="name"/>'s rectangle (place it after): "SVSquare" with "SVShade" and
    /// "SVMarker", "HueBar" with "HueMarker", "Swatch", "HexField" and "HexHint". Starts white.
    /// </summary>
    public static ColorPicker ColorPicker(Component parent, string name)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).sizeDelta = new Vector2(UiStyle.buttonWidth * 1.5f, UiStyle.buttonWidth * 1.5f);

        var sqGo = new GameObject("SVSquare", go.transform);
        RectTransform.Of(sqGo);
        var hueLayer = sqGo.AddComponent<Image>(i => i.color = Color.Red);
        var sq = sqGo.AddComponent<ColorPickerSquare>(s => s.targetGraphic = hueLayer);
        var shade = Image(sq, "SVShade", Color.White);
        shade.texture = global::Platform.ColorPicker.SquareShadeTexture;
        shade.raycastTarget = false;
        shade.rectTransform.Stretch();
        var frame = Image(sq, "SVFrame", Color.Clear);
        frame.borderWidth = 2; frame.borderColor = UiStyle.fieldBorder;
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();
        var marker = Marker(sq, "SVMarker", new Vector2(44, 44), 22f, out var markerFill);

        var barGo = new GameObject("HueBar", go.transform);
        RectTransform.Of(barGo);
        var bar = barGo.AddComponent<Image>(i => i.texture = global::Platform.ColorPicker.HueTexture);
        var hb = barGo.AddComponent<ColorPickerHueBar>(b => b.targetGraphic = bar);
        var barFrame = Image(hb, "HueFrame", Color.Clear);
        barFrame.borderWidth = 2; barFrame.borderColor = UiStyle.fieldBorder;
        barFrame.raycastTarget = false;
        barFrame.rectTransform.Stretch();
        var hueMarker = Marker(hb, "HueMarker", Vector2.Zero, 8f, out var hueFill);
        // Wider than the bar, so it reads as a handle.
        hueMarker.sizeDelta = new Vector2(16, 26);

        var swatch = Image(go.transform, "Swatch", Color.White, UiStyle.smallRadius);
        swatch.borderWidth = 2; swatch.borderColor = UiStyle.fieldBorder;
        swatch.raycastTarget = false;

        var field = InputField(go.transform, "HexField", "#RRGGBB", characterLimit: 16);
        field.textComponent!.bold = true;
        var hint = Label(go.transform, "HexHint", global::Platform.ColorPicker.HintText, UiStyle.smallFontSize, TextAnchor.MiddleLeft);
        hint.color = UiStyle.bad;
        hint.wrap = false;
        hint.enabled = false;

        var picker = go.AddComponent<ColorPicker>(p =>
        {
            p.square = sq;
            p.hueBar = hb;
            p.squareHue = hueLayer;
            p.squareMarker = marker;
            p.squareMarkerFill = markerFill;
            p.hueMarker = hueMarker;
            p.hueMarkerFill = hueFill;
            p.swatch = swatch;
            p.hexField = field;
            p.hint = hint;
        });
        sq.picker = picker;
        hb.picker = picker;
        go.AddComponent<ColorPickerLayout>(l => l.picker = picker);
        return picker;
    }

    // A round handle: a dark rim, a white ring and the colour inside, centred on its anchor.
    static RectTransform Marker(Component parent, string name, Vector2 size, float radius, out Image fill)
    {
        var rim = Image(parent, name, Color.Clear, radius + 2);
        rim.borderWidth = 2; rim.borderColor = new Color(0f, 0f, 0f, 0.6f);
        rim.raycastTarget = false;
        rim.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        rim.rectTransform.anchoredPosition = Vector2.Zero;
        rim.rectTransform.sizeDelta = size + new Vector2(4, 4);
        fill = Image(rim, name + "Fill", Color.White, radius);
        fill.borderWidth = 4; fill.borderColor = Color.White;
        fill.raycastTarget = false;
        fill.rectTransform.Stretch(2, 2, 2, 2);
        return rim.rectTransform;
    }
}
