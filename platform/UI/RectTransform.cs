using System.Numerics;

namespace Platform;

/// <summary>Base of UI components: gives them their layout rectangle.</summary>
public abstract class UiBehaviour : Behaviour
{
    RectTransform? _rt;
    /// <summary>The object's layout rectangle (added on first use).</summary>
    public RectTransform rectTransform => _rt is { destroyed: false } ? _rt : _rt = RectTransform.Of(gameObject);
}

/// <summary>
/// Layout rectangle of a UI object. Coordinates are canvas units with the origin at the top left and y
/// pointing down: anchors (0,0) are the parent's top-left corner, (1,1) its bottom-right.
/// The object's Transform supplies rotation about Z (positive turns counter-clockwise on screen, as a
/// 3D roll would) and scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>Point of the rectangle that sits at the anchored position and that it rotates and scales about.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Pivot's offset from the anchors' reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the span of the anchors (the size itself when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The object's rect transform, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    // ---- Placement helpers (return this, so builders chain) ----

    /// <summary>Anchors and pivot at one point of the parent; <paramref name="position"/> offsets the pivot from it.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    public RectTransform Place(float anchorX, float anchorY, float x, float y, float w, float h) =>
        Place(new Vector2(anchorX, anchorY), new Vector2(x, y), new Vector2(w, h));

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// Where the rectangle goes while the window is taller than wide; the placement it has now is kept for
    /// wide windows. The UI system switches between the two before each layout pass.
    /// </summary>
    public RectTransform InPortrait(Vector2 anchor, Vector2 position, Vector2? size = null, float scale = 1f)
    {
        var p = gameObject.GetComponent<PortraitPlacement>() ?? gameObject.AddComponent<PortraitPlacement>();
        p.Set(this, anchor, position, size ?? sizeDelta, scale);
        return this;
    }

    /// <summary>Size of the rectangle in canvas units.</summary>
    public Vector2 size => Solve(out _);

    /// <summary>The rectangle in its own frame, relative to the pivot (canvas units).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the rectangle lies on screen: pivot point, size in pixels, turn (degrees clockwise).</summary>
    public UiPlacement placement => Compute(transform);

    /// <summary>The rectangle on screen in window pixels, before rotation.</summary>
    public Rect screenRect => placement.rect;

    /// <summary>True if the window pixel <paramref name="p"/> lies inside the (rotated, scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 p) => placement.Contains(p);

    /// <summary>Window pixel to the rectangle's own frame (canvas units relative to the pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 p) => placement.ToLocal(p);

    // Size and pivot position inside a parent of the given size (parent's top-left origin).
    Vector2 Solve(Vector2 parentSize, out Vector2 pivotPos)
    {
        var aMin = anchorMin * parentSize;
        var aMax = anchorMax * parentSize;
        var s = aMax - aMin + sizeDelta;
        pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        return s;
    }

    Vector2 Solve(out Vector2 pivotPos)
    {
        var p = transform.parent;
        return Solve(p == null ? RootSize(this) : Compute(p).localSize, out pivotPos);
    }

    static Vector2 RootSize(RectTransform rt)
    {
        var c = rt.gameObject.GetComponent<Canvas>();
        return c != null ? c.canvasSize : new Vector2(Screen.width, Screen.height);
    }

    static readonly Vector2 Half = new(0.5f, 0.5f);

    internal static UiPlacement Compute(Transform t)
    {
        var go = t.gameObject;
        var rt = go.GetComponent<RectTransform>();
        var canvas = go.GetComponent<Canvas>();
        var parent = t.parent;
        if (canvas != null && canvas.isRootCanvas || parent == null)
        {
            // A root canvas covers the window; any other root covers it 1:1.
            float k = canvas != null && canvas.isRootCanvas ? canvas.scaleFactor : 1f;
            var sz = new Vector2(Screen.width, Screen.height) / k;
            var pv = rt?.pivot ?? Half;
            return new UiPlacement(pv * new Vector2(Screen.width, Screen.height), sz, pv, new Vector2(k, k), 0f);
        }
        var pp = Compute(parent);
        Vector2 size, pivotPos, pivot;
        if (rt != null)
        {
            size = rt.Solve(pp.localSize, out pivotPos);
            pivot = rt.pivot;
        }
        else
        {
            // A plain object under a canvas fills its parent.
            size = pp.localSize;
            pivot = Half;
            pivotPos = size * 0.5f;
        }
        var ls = t.localScale;
        float rot = -ZAngle(t.localRotation);
        var local = pivotPos - pp.pivot * pp.localSize; // relative to the parent's pivot, parent units
        var world = pp.point + Rotate(local * pp.scale, pp.rotation);
        return new UiPlacement(world, size, pivot, pp.scale * new Vector2(ls.X, ls.Y), pp.rotation + rot);
    }

    /// <summary>Counter-clockwise turn about Z in degrees.</summary>
    static float ZAngle(Quaternion q)
    {
        if (q.X == 0 && q.Y == 0 && q.Z == 0) return 0f;
        var v = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(v.Y, v.X) * (180f / MathF.PI);
    }

    internal static Vector2 Rotate(Vector2 v, float degreesClockwise)
    {
        if (degreesClockwise == 0) return v;
        float a = degreesClockwise * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // y points down, so the ordinary rotation matrix turns clockwise on screen.
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }
}

/// <summary>A second placement of a UI rectangle for windows taller than wide (see <see cref="RectTransform.InPortrait"/>).</summary>
public sealed class PortraitPlacement : Component
{
    struct Slot { public Vector2 anchorMin, anchorMax, pivot, position, size; public float scale; }
    Slot _wide, _tall;
    bool _set;
    /// <summary>The orientation applied last; null before the first pass.</summary>
    bool? _applied;

    internal void Set(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, float scale)
    {
        if (_applied != true) _wide = Capture(rt);
        _tall = new Slot { anchorMin = anchor, anchorMax = anchor, pivot = anchor, position = position, size = size, scale = scale };
        _set = true;
        _applied = null;
        PortraitPlacements.Add(this);
    }

    Slot Capture(RectTransform rt) => new()
    {
        anchorMin = rt.anchorMin, anchorMax = rt.anchorMax, pivot = rt.pivot, position = rt.anchoredPosition, size = rt.sizeDelta,
        scale = transform.localScale.X,
    };

    internal void Apply(bool portrait)
    {
        if (!_set || _applied == portrait) return;
        var rt = RectTransform.Of(gameObject);
        // Whatever code moved the rectangle since (a builder, a tween's end) is its wide placement.
        if (_applied == false) _wide = Capture(rt);
        var s = portrait ? _tall : _wide;
        rt.anchorMin = s.anchorMin; rt.anchorMax = s.anchorMax; rt.pivot = s.pivot;
        rt.anchoredPosition = s.position; rt.sizeDelta = s.size;
        // Scale is left alone unless a placement asks for one (press and pop animations own it otherwise).
        if (_tall.scale != 1f || _wide.scale != 1f)
            transform.localScale = new Vector3(s.scale, s.scale, transform.localScale.Z);
        _applied = portrait;
    }
}

/// <summary>Every live <see cref="PortraitPlacement"/>, switched together when the window turns.</summary>
public static class PortraitPlacements
{
    sealed class State { public readonly List<PortraitPlacement> all = new(); }
    static List<PortraitPlacement> _all => EngineContext.Current.Get<State>().all;

    internal static void Add(PortraitPlacement p) { if (!_all.Contains(p)) _all.Add(p); }

    /// <summary>Puts every rectangle in the placement of the window's orientation.</summary>
    public static void ApplyAll()
    {
        bool portrait = Canvas.portrait;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var p = _all[i];
            if (p.destroyed) { _all.RemoveAt(i); continue; }
            p.Apply(portrait);
        }
    }
}

/// <summary>A UI rectangle placed on screen: pivot point in window pixels, unscaled size, scale, rotation.</summary>
public readonly struct UiPlacement
{
    /// <summary>The pivot in window pixels.</summary>
    public readonly Vector2 point;
    /// <summary>Size in canvas units.</summary>
    public readonly Vector2 localSize;
    public readonly Vector2 pivot;
    /// <summary>Window pixels per canvas unit along the rectangle's axes.</summary>
    public readonly Vector2 scale;
    /// <summary>Degrees, clockwise on screen.</summary>
    public readonly float rotation;

    public UiPlacement(Vector2 point, Vector2 localSize, Vector2 pivot, Vector2 scale, float rotation)
    {
        this.point = point; this.localSize = localSize; this.pivot = pivot; this.scale = scale; this.rotation = rotation;
    }

    public Vector2 pixelSize => localSize * scale;

    /// <summary>Rectangle in window pixels before the rotation about <see cref="point"/>.</summary>
    public Rect rect
    {
        get
        {
            var s = pixelSize;
            return new Rect(point.X - pivot.X * s.X, point.Y - pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public Vector2 ToLocal(Vector2 p)
    {
        var d = RectTransform.Rotate(p - point, -rotation);
        return new Vector2(scale.X != 0 ? d.X / scale.X : 0, scale.Y != 0 ? d.Y / scale.Y : 0);
    }

    public bool Contains(Vector2 p)
    {
        var l = ToLocal(p);
        float x0 = -pivot.X * localSize.X, y0 = -pivot.Y * localSize.Y;
        return l.X >= x0 && l.X < x0 + localSize.X && l.Y >= y0 && l.Y < y0 + localSize.Y;
    }
}
