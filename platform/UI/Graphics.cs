namespace Platform;

/// <summary>Something drawn on a canvas; also what the pointer hits.</summary>
public abstract class Graphic : UiBehaviour
{
    public Color color = Color.White;
    /// <summary>Takes the pointer (and makes "is the pointer over UI" true) where it is drawn.</summary>
    public bool raycastTarget = true;
    internal Selectable? _tintOwner;

    /// <summary>Colour as drawn: tinted by its button's state.</summary>
    public Color drawColor => _tintOwner is { } s && s.targetGraphic == this ? color * s.currentTint : color;
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A filled, optionally rounded and bordered rectangle; with <see cref="ImageType.Filled"/> a gauge.</summary>
public partial class Image : Graphic
{
    /// <summary>Picture drawn tinted by <see cref="Graphic.color"/>; none draws the colour alone.</summary>
    public Texture? texture;
    /// <summary>Part of the texture shown, in texture coordinates (v = 0 at the bottom).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
    /// <summary>Keeps the texture's aspect, fitted and centred inside the rectangle.</summary>
    public bool preserveAspect;
    public float cornerRadius;
    public float borderWidth;
    public Color borderColor = Color.Clear;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value); }
    public bool fillClockwise = true;
}

/// <summary>A screen panel: an image with the panel look (dark, translucent, rounded).</summary>
public class Panel : Image
{
    public Panel()
    {
        color = UiStyle.panel;
        cornerRadius = UiStyle.radius;
        borderWidth = 1;
        borderColor = UiStyle.panelBorder;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label drawn with the UI font.</summary>
public class Text : Graphic
{
    string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>Canvas units (the glyph height before the canvas scale).</summary>
    public float fontSize = UiStyle.fontSize;
    public TextAnchor alignment = TextAnchor.MiddleLeft;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool wrap = true;
    public bool bold;
    /// <summary>Clips lines that fall outside the rectangle.</summary>
    public bool clip;
    public float lineSpacing = 1f;

    public Text()
    {
        color = UiStyle.text;
        raycastTarget = false;
    }

    // Cached line breaks of the last layout.
    internal readonly List<string> _lines = new();
    internal readonly List<float> _widths = new();
    string? _kText;
    float _kPx, _kWidth;
    bool _kBold, _kWrap;
    int _kVersion = -1;

    internal void Layout(float px, float width)
    {
        if (ReferenceEquals(_kText, _text) && _kPx == px && _kWidth == width && _kBold == bold && _kWrap == wrap && _kVersion == UiText.version) return;
        _kText = _text; _kPx = px; _kWidth = width; _kBold = bold; _kWrap = wrap; _kVersion = UiText.version;
        UiText.Wrap(_text, px, bold, wrap ? width : float.PositiveInfinity, _lines, _widths);
    }

    /// <summary>Lines as laid out for the current size (for tests and tools).</summary>
    public IReadOnlyList<string> GetLines()
    {
        var p = rectTransform.placement;
        Layout(fontSize * p.scale.Y, p.pixelSize.X);
        return _lines;
    }
}

/// <summary>Same as <see cref="Text"/>; the name screens use for captions.</summary>
public sealed class Label : Text { }

/// <summary>Text measuring shared by the data side and the painter.</summary>
public static class UiText
{
    static Func<string, float, bool, float>? _measure;
    /// <summary>Width in pixels of a string at a pixel size; the desktop backend sets its font's measure here.</summary>
    public static Func<string, float, bool, float>? measure
    {
        get => _measure;
        set { _measure = value; version++; }
    }
    public static int version { get; private set; }
    /// <summary>Line advance as a multiple of the pixel size.</summary>
    public const float LineHeight = 1.25f;

    public static float Measure(string s, float px, bool bold = false)
    {
        if (string.IsNullOrEmpty(s)) return 0f;
        if (_measure != null) return _measure(s, px, bold);
        // Headless estimate: an average glyph is a bit over half the size wide.
        return s.Length * px * (bold ? 0.6f : 0.55f);
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (at spaces; a word
    /// longer than a line is broken by characters). Explicit newlines always break.</summary>
    public static void Wrap(string text, float px, bool bold, float maxWidth, List<string> lines, List<float> widths)
    {
        lines.Clear();
        widths.Clear();
        if (text.Length == 0) return;
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            WrapParagraph(text, start, end, px, bold, maxWidth, lines, widths);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    static void WrapParagraph(string text, int start, int end, float px, bool bold, float maxWidth, List<string> lines, List<float> widths)
    {
        string para = text.Substring(start, end - start).TrimEnd('\r');
        float full = Measure(para, px, bold);
        if (full <= maxWidth || para.Length == 0)
        {
            lines.Add(para); widths.Add(full);
            return;
        }
        int i = 0;
        while (i < para.Length)
        {
            while (i < para.Length && para[i] == ' ') i++;
            if (i >= para.Length) break;
            // Longest run from i that fits, preferring to end at a space.
            int lastFit = i, lastSpace = -1;
            for (int j = i + 1; j <= para.Length; j++)
            {
                if (Measure(para.Substring(i, j - i), px, bold) > maxWidth) break;
                lastFit = j;
                if (j < para.Length && para[j] == ' ') lastSpace = j;
            }
            int cut = lastFit == para.Length ? lastFit : lastSpace > i ? lastSpace : Math.Max(lastFit, i + 1);
            string line = para.Substring(i, cut - i).TrimEnd();
            lines.Add(line); widths.Add(Measure(line, px, bold));
            i = cut;
        }
    }
}
