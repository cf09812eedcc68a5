/*
 * Flattens canvas trees into one ordered array of draw commands. BuildNode walks a tree depth
 * first, putting an object's own graphics before its children, and hands images, text and text
 * fields to AddImage, AddText and AddFieldText, which append through Add. Opacity travels down as
 * a parameter, while clips are bracketed by push and pop commands that must stay balanced. Clear
 * has to run before a new frame is built, and the commands are read once building is done.
 */
using System.Numerics;

namespace Platform;

public enum UiDrawKind { Rect, Text, PushClip, PopClip }

/// <summary>One thing to draw, in window pixels. Rotation turns about <see cref="pivot"/> (degrees clockwise).</summary>
public struct UiDrawCommand
{
    /// <summary>
    /// Decides which other fields carry meaning: a clip push fills in just the rectangle, and a pop
    /// fills in nothing more.
    /// </summary>
    public UiDrawKind kind;
    /// <summary>Unrotated rectangle; for text the top-left of the glyph box and the line's size.</summary>
    public Rect rect;
    public Vector2 pivot;
    public float rotation;
    public Color color;
    public float radius;
    public float borderWidth;
    public Color borderColor;
    /// <summary>Radial fill: amount 0..1 (1 draws the whole rectangle), origin and direction.</summary>
    public bool radial;
    public float fillAmount;
    public int fillOrigin;
    public bool fillClockwise;
    public Texture? texture;
    /// <summary>Texture coordinates shown (v = 0 at the bottom), already cut for horizontal and vertical fills.</summary>
    public Rect uv;
    public string? text;
    public float fontSize;
    public bool bold;
    /// <summary>The element that produced it (tests, tools).</summary>
    public Component? source;
}

/// <summary>The UI of one frame as a flat list of rectangles, text runs and clip pushes.</summary>
public sealed class UiDrawList
{
    /// <summary>
    /// Only the first _count entries are live. The array doubles when full and keeps its size
    /// across Clear, so later frames can reuse it.
    /// </summary>
    UiDrawCommand[] _items = new UiDrawCommand[256];
    int _count;

    public int count => _count;
    /// <summary>
    /// A view of the live array, not a snapshot: Clear blanks what it shows, and an Add that grows
    /// the array leaves it on the old one.
    /// </summary>
    public ReadOnlySpan<UiDrawCommand> commands => new(_items, 0, _count);

    public void Clear()
    {
        // Drop references so destroyed elements are not kept alive.
        Array.Clear(_items, 0, _count);
        // Reset after the wipe, which needs the old count.
        _count = 0;
    }

    /// <summary>
    /// Appends a blank command and returns a reference for the caller to fill in. Use that
    /// reference only until the next Add, because growing moves the commands to a new array and
    /// later writes through the old reference would be lost.
    /// </summary>
    ref UiDrawCommand Add()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[_count++];
        c = default;
        return ref c;
    }

    /// <summary>The keyboard focus ring around a control: a bright outline with a dark rim, so it reads on light and dark.</summary>
    internal void AddRing(Rect r, float radius, float scale, Component source)
    {
        // At scale 1 this gives gap 5, ring 4 and rim 2. At scale 0.25 the minimums take over for
        // ring (2) and rim (1), while the gap shrinks freely to 1.25.
        float gap = 5f * scale, w = MathF.Max(2f, 4f * scale), rim = MathF.Max(1f, 2f * scale);
        var inner = new Rect(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap);
        var outer = new Rect(inner.x - rim, inner.y - rim, inner.width + 2 * rim, inner.height + 2 * rim);
        ref var o = ref Add();
        o.kind = UiDrawKind.Rect;
        o.rect = outer;
        o.radius = MathF.Min(radius + gap + rim, MathF.Min(outer.width, outer.height) * 0.5f);
        // Wider than the ring by one rim on either side: 8 against 4 at scale 1.
        o.borderWidth = w + 2 * rim;
        o.borderColor = UiStyle.focusRim;
        o.source = source;
        ref var c = ref Add();
        c.kind = UiDrawKind.Rect;
        c.rect = new Rect(inner.x, inner.y, inner.width, inner.height);
        c.radius = MathF.Min(radius + gap, MathF.Min(inner.width, inner.height) * 0.5f);
        c.borderWidth = w;
        c.borderColor = UiStyle.focusRing;
        c.source = source;
    }

    void PushClip(Rect r) { ref var c = ref Add(); c.kind = UiDrawKind.PushClip; c.rect = r; }
    void PopClip() { ref var c = ref Add(); c.kind = UiDrawKind.PopClip; }

    /// <summary>
    /// Alpha is passed by value, so a fade reaches this object and its descendants but not its
    /// siblings.
    /// </summary>
    internal void BuildNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        bool clip = false;
        InputField? field = null;
        // Gathers fade, mask and field before anything is drawn, so a CanvasGroup listed after an
        // Image still fades that Image.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup g && g.isActiveAndEnabled) alpha *= MathUtil.Clamp01(g.alpha);
            else if (c is RectMask m && m.isActiveAndEnabled) clip = true;
            else if (c is InputField f && f.isActiveAndEnabled) field = f;
        }
        // Leaving before the push keeps clips balanced; the whole subtree is skipped.
        if (alpha <= 0f) return;
        if (clip) PushClip(RectTransform.Of(go).screenRect);

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Image img && img.isActiveAndEnabled) AddImage(img, alpha);
            else if (comps[i] is Text txt && txt.isActiveAndEnabled && (field == null || field.textComponent != txt)) AddText(txt, alpha, 0f);
        }
        // A disabled control fades as a whole, caption included.
        var sel = go.GetComponent<Selectable>();
        // Applied after the object's own graphics are added, so this factor reaches the children
        // alone. With an inherited 0.5 and a disabled alpha of 0.55 they get 0.275.
        if (sel != null && sel.currentState == SelectionState.Disabled) alpha *= MathUtil.Clamp01(sel.colors.disabledColor.a);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (field != null && field.textComponent != null && ReferenceEquals(child, field.textComponent.transform))
                AddFieldText(field, alpha);
            else BuildNode(child, alpha);
        }
        if (clip) PopClip();
    }

    void AddImage(Image img, float alpha)
    {
        var col = img.drawColor;
        col.a *= alpha;
        var border = img.borderColor;
        border.a *= alpha;
        // An image with a transparent fill is still kept when its border is visible.
        if (col.a <= 0 && (img.borderWidth <= 0 || border.a <= 0)) return;
        var pl = img.rectTransform.placement;
        var r = pl.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var uv = img.uvRect;
        if (img.texture != null && img.preserveAspect && img.texture.height > 0 && r.height > 0)
        {
            // Aspect of the texture part shown. A 200x100 texture shown whole in a 100x100
            // rectangle gives 2 against 1, so the height becomes 50 and y moves down 25 to centre
            // it.
            float ta = img.texture.width * uv.width / MathF.Max(1e-6f, img.texture.height * uv.height);
            float ra = r.width / r.height;
            if (ta > ra) { float h2 = r.width / ta; r.y += (r.height - h2) * 0.5f; r.height = h2; }
            else { float w2 = r.height * ta; r.x += (r.width - w2) * 0.5f; r.width = w2; }
        }
        bool radial = false;
        if (img.type == ImageType.Filled)
        {
            float f = img.fillAmount;
            // An empty fill drops the border too.
            if (f <= 0) return;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    // Rectangle and texture coordinates are cut by the same share, so the picture
                    // is cropped, not squeezed. At 0.25 of a 200 wide image with origin 1, x moves
                    // 150 and the width becomes 50.
                    if (img.fillOrigin == 1) { r.x += r.width * (1 - f); uv.x += uv.width * (1 - f); }
                    r.width *= f;
                    uv.width *= f;
                    break;
                case FillMethod.Vertical:
                    // Screen y grows down, texture v up: the bottom of the rectangle is v = uv.y.
                    if (img.fillOrigin == 0) r.y += r.height * (1 - f);
                    else uv.y += uv.height * (1 - f);
                    r.height *= f;
                    uv.height *= f;
                    break;
                case FillMethod.Radial360:
                    // Radial fills leave the rectangle whole and pass the amount on; a full one
                    // counts as a plain rectangle.
                    radial = f < 1f;
                    break;
            }
        }
        ref var c = ref Add();
        c.kind = UiDrawKind.Rect;
        c.rect = r;
        c.pivot = pl.point;
        c.rotation = pl.rotation;
        c.color = col;
        float k = MathF.Min(pl.scale.X, pl.scale.Y);
        // Capped after the fill cut, so a bar cut to 10 pixels wide gets a radius of at most 5.
        c.radius = MathF.Min(img.cornerRadius * k, MathF.Min(r.width, r.height) * 0.5f);
        c.borderWidth = img.borderWidth * k;
        c.borderColor = border;
        c.radial = radial;
        // Copied for cut fills as well, so check the radial flag before using it.
        c.fillAmount = img.fillAmount;
        c.fillOrigin = img.fillOrigin;
        c.fillClockwise = img.fillClockwise;
        c.texture = img.texture;
        c.uv = uv;
        c.source = img;
    }

    void AddText(Text txt, float alpha, float scrollX)
    {
        if (txt.text.Length == 0) return;
        var col = txt.drawColor;
        col.a *= alpha;
        if (col.a <= 0) return;
        var pl = txt.rectTransform.placement;
        var r = pl.rect;
        float px = txt.fontSize * pl.scale.Y;
        if (px < 1f) return;
        // Must run before the lines and widths are read below, as it prepares them for this pixel
        // size and width.
        txt.Layout(px, r.width);
        float lineH = px * UiText.LineHeight * txt.lineSpacing;
        int n = txt._lines.Count;
        float total = n * lineH;
        int a = (int)txt.alignment;
        // The value packs column and row: 5 gives h = 2 (right) and v = 1 (middle).
        int h = a % 3, v = a / 3;
        float top = v switch { 0 => r.y, 1 => r.y + (r.height - total) * 0.5f, _ => r.y + r.height - total };
        if (txt.clip) PushClip(r);
        for (int i = 0; i < n; i++)
        {
            float w = txt._widths[i];
            float x = h switch { 0 => r.x, 1 => r.x + (r.width - w) * 0.5f, _ => r.x + r.width - w } - scrollX;
            ref var c = ref Add();
            c.kind = UiDrawKind.Text;
            // Centres the glyph box in its line slot: a 36 pixel line with 30 pixel text starts 3
            // lower.
            c.rect = new Rect(x, top + i * lineH + (lineH - px) * 0.5f, w, px);
            c.pivot = pl.point;
            c.rotation = pl.rotation;
            c.color = col;
            c.text = txt._lines[i];
            c.fontSize = px;
            c.bold = txt.bold;
            c.source = txt;
        }
        if (txt.clip) PopClip();
    }

    void AddFieldText(InputField f, float alpha)
    {
        var tc = f.textComponent!;
        if (!tc.gameObject.activeInHierarchy) return;
        var pl = tc.rectTransform.placement;
        var r = pl.rect;
        float px = tc.fontSize * pl.scale.Y;
        string shown = f.displayText;
        // Set before AddText, which lays out whatever the component holds.
        tc.text = shown;
        tc.wrap = false;
        float caretPx = UiText.Measure(shown[..Math.Min(f.caretPosition, shown.Length)], px, tc.bold);
        // Scroll is updated before it is read, so selection, text and caret share one offset.
        if (f.isFocused) f.UpdateScroll(caretPx, r.width);
        float scroll = f.scrollPixels;
        PushClip(r);
        if (f.isFocused && f.hasSelection && px >= 1f)
        {
            // The anchor can lie on either side of the caret: anchor 7 with caret 3 selects 3 to
            // 7.
            int lo = Math.Min(f.selectionAnchorPosition, f.caretPosition), hi = Math.Max(f.selectionAnchorPosition, f.caretPosition);
            float x0 = UiText.Measure(shown[..lo], px, tc.bold), x1 = UiText.Measure(shown[..hi], px, tc.bold);
            ref var s = ref Add();
            s.kind = UiDrawKind.Rect;
            s.rect = new Rect(r.x + x0 - scroll, r.y + (r.height - px * 1.2f) * 0.5f, x1 - x0, px * 1.2f);
            s.pivot = pl.point;
            s.rotation = pl.rotation;
            s.color = UiStyle.selection.WithAlpha(UiStyle.selection.a * alpha);
            s.source = f;
        }
        if (tc.isActiveAndEnabled) AddText(tc, alpha, scroll);
        // Blinks once a second, shown for the first 0.55: visible 2.3 seconds after the focus
        // time, hidden at 2.7.
        if (f.isFocused && ((Time.unscaledTime - f._focusTime) % 1.0f) < 0.55f)
        {
            ref var c = ref Add();
            c.kind = UiDrawKind.Rect;
            c.rect = new Rect(r.x + caretPx - scroll, r.y + (r.height - px * 1.2f) * 0.5f, MathF.Max(1f, px * 0.08f), px * 1.2f);
            c.pivot = pl.point;
            c.rotation = pl.rotation;
            c.color = tc.color.WithAlpha(tc.color.a * alpha);
            c.source = f;
        }
        // Popped before the children, so the field's clip does not cut them.
        PopClip();
        // Anything else under the text object (rare) still draws.
        for (int i = 0; i < tc.transform.childCount; i++) BuildNode(tc.transform.GetChild(i), alpha);
    }
}
