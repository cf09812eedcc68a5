using System.Numerics;

namespace Platform;

/// <summary>
/// A scroll list: <see cref="content"/> moves inside <see cref="viewport"/> (which clips) by wheel and drag,
/// with a little inertia after a flick. Content is placed from the viewport's top; its height is its size.
/// </summary>
public sealed class ScrollView : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    RectTransform? _viewport;
    public RectTransform viewport { get => _viewport ?? rectTransform; set => _viewport = value; }
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public bool inertia = true;
    /// <summary>Fraction of the flick speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    public readonly UiEvent<Vector2> onValueChanged = new();

    Vector2 _offset; // how far the content is scrolled, canvas units (x right, y down)
    Vector2 _velocity;
    bool _dragging;

    public Vector2 scrollOffset { get => _offset; set => SetOffset(value); }
    public Vector2 velocity => _velocity;

    public Vector2 maxOffset
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var v = viewport.size;
            var c = content.size;
            return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get { var m = maxOffset.Y; return m <= 0 ? 1f : 1f - _offset.Y / m; }
        set => SetOffset(new Vector2(_offset.X, (1f - MathUtil.Clamp01(value)) * maxOffset.Y));
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get { var m = maxOffset.X; return m <= 0 ? 0f : _offset.X / m; }
        set => SetOffset(new Vector2(MathUtil.Clamp01(value) * maxOffset.X, _offset.Y));
    }

    void SetOffset(Vector2 o)
    {
        var m = maxOffset;
        o = new Vector2(horizontal ? MathUtil.Clamp(o.X, 0, m.X) : 0, vertical ? MathUtil.Clamp(o.Y, 0, m.Y) : 0);
        bool changed = o != _offset;
        _offset = o;
        Apply();
        if (changed) onValueChanged.Invoke(new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition));
    }

    void Apply()
    {
        if (content == null) return;
        // The content's top-left corner sits at minus the offset from the viewport's top-left.
        var v = viewport.size;
        var c = content.size;
        var refPoint = Vector2.Lerp(content.anchorMin * v, content.anchorMax * v, content.pivot);
        content.anchoredPosition = -_offset - refPoint + content.pivot * c;
    }

    /// <summary>Sets <see cref="content"/> up to hang from the top and stretch across the width.</summary>
    public void SetupContent(RectTransform c, float height)
    {
        content = c;
        c.anchorMin = new Vector2(0, 0);
        c.anchorMax = new Vector2(1, 0);
        c.pivot = new Vector2(0.5f, 0);
        c.sizeDelta = new Vector2(0, height);
        Apply();
    }

    float PixelsPerUnit => MathF.Max(1e-4f, viewport.placement.scale.Y);

    public void OnScroll(PointerEventData e)
    {
        // Wheel up (positive) shows what is above.
        var d = e.scrollDelta;
        SetOffset(_offset - new Vector2(-d.X, d.Y) * scrollSensitivity);
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e) { _dragging = true; _velocity = Vector2.Zero; }

    public void OnDrag(PointerEventData e)
    {
        var d = e.delta / PixelsPerUnit;
        var before = _offset;
        SetOffset(_offset - d);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, (_offset - before) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) { _dragging = false; if (!inertia) _velocity = Vector2.Zero; }

    protected internal override void Update()
    {
        // Keep inside bounds when the content shrinks, and coast after a flick.
        float dt = Time.unscaledDeltaTime;
        if (!_dragging && _velocity != Vector2.Zero && dt > 0)
        {
            SetOffset(_offset + _velocity * dt);
            _velocity *= MathF.Pow(decelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
        }
        else if (!_dragging) SetOffset(_offset);
    }
}

/// <summary>Stacks its active children top to bottom (or left to right) with padding and spacing.</summary>
public abstract class LayoutGroup : UiBehaviour
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public float spacing = UiStyle.spacing;
    /// <summary>Stretch children across the group (width of a vertical stack, height of a horizontal one).</summary>
    public bool controlChildCrossSize = true;
    /// <summary>Resize the group along its axis to hold its children (content of a scroll list).</summary>
    public bool fitContent;

    public float padding { set { paddingLeft = paddingRight = paddingTop = paddingBottom = value; } }

    protected internal override void OnEnable() => UiSystem.Ensure().Register(this);
    protected internal override void OnDisable() => UiSystem.current?.Unregister(this);

    internal int depth
    {
        get { int d = 0; for (var t = transform.parent; t != null; t = t.parent) d++; return d; }
    }

    internal abstract void Arrange();
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var t = transform;
        float y = paddingTop;
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var ch = t.GetChild(i).gameObject;
            if (!ch.activeSelf) continue;
            var rt = RectTransform.Of(ch);
            float h = rt.sizeDelta.Y;
            if (rt.anchorMin.Y != rt.anchorMax.Y) { rt.anchorMin.Y = rt.anchorMax.Y = 0; }
            if (n > 0) y += spacing;
            if (controlChildCrossSize)
            {
                rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 0);
                rt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
                rt.anchoredPosition = new Vector2(paddingLeft - rt.pivot.X * (paddingLeft + paddingRight), y + rt.pivot.Y * h);
            }
            else
            {
                rt.anchorMin = rt.anchorMax = Vector2.Zero;
                rt.anchoredPosition = new Vector2(paddingLeft + rt.pivot.X * rt.sizeDelta.X, y + rt.pivot.Y * h);
            }
            y += h;
            n++;
        }
        if (fitContent)
        {
            var me = rectTransform;
            float total = y + paddingBottom;
            float parentH = me.anchorMax.Y != me.anchorMin.Y && me.transform.parent != null ? RectTransform.Compute(me.transform.parent).localSize.Y * (me.anchorMax.Y - me.anchorMin.Y) : 0;
            me.sizeDelta = new Vector2(me.sizeDelta.X, total - parentH);
        }
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override void Arrange()
    {
        var t = transform;
        float x = paddingLeft;
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var ch = t.GetChild(i).gameObject;
            if (!ch.activeSelf) continue;
            var rt = RectTransform.Of(ch);
            float w = rt.sizeDelta.X;
            if (n > 0) x += spacing;
            if (controlChildCrossSize)
            {
                rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(0, 1);
                rt.sizeDelta = new Vector2(w, -(paddingTop + paddingBottom));
                rt.anchoredPosition = new Vector2(x + rt.pivot.X * w, paddingTop - rt.pivot.Y * (paddingTop + paddingBottom));
            }
            else
            {
                rt.anchorMin = rt.anchorMax = Vector2.Zero;
                rt.anchoredPosition = new Vector2(x + rt.pivot.X * w, paddingTop + rt.pivot.Y * rt.sizeDelta.Y);
            }
            x += w;
            n++;
        }
        if (fitContent)
        {
            var me = rectTransform;
            float total = x + paddingRight;
            float parentW = me.anchorMax.X != me.anchorMin.X && me.transform.parent != null ? RectTransform.Compute(me.transform.parent).localSize.X * (me.anchorMax.X - me.anchorMin.X) : 0;
            me.sizeDelta = new Vector2(total - parentW, me.sizeDelta.Y);
        }
    }
}

/// <summary>Places its active children in a grid of equal cells, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(200, 200);
    /// <summary>Columns; 0 fits as many as the width allows.</summary>
    public int columns;

    internal override void Arrange()
    {
        var me = rectTransform;
        int cols = columns;
        if (cols <= 0)
        {
            float w = me.size.X - paddingLeft - paddingRight;
            cols = Math.Max(1, (int)((w + spacing) / (cellSize.X + spacing)));
        }
        var t = transform;
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var ch = t.GetChild(i).gameObject;
            if (!ch.activeSelf) continue;
            var rt = RectTransform.Of(ch);
            int c = n % cols, r = n / cols;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(paddingLeft + c * (cellSize.X + spacing) + rt.pivot.X * cellSize.X,
                                              paddingTop + r * (cellSize.Y + spacing) + rt.pivot.Y * cellSize.Y);
            n++;
        }
        if (fitContent)
        {
            int rows = (n + cols - 1) / cols;
            float total = paddingTop + paddingBottom + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing;
            float parentH = me.anchorMax.Y != me.anchorMin.Y && me.transform.parent != null ? RectTransform.Compute(me.transform.parent).localSize.Y * (me.anchorMax.Y - me.anchorMin.Y) : 0;
            me.sizeDelta = new Vector2(me.sizeDelta.X, total - parentH);
        }
    }
}
