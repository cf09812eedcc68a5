/*
 * Keeps a tree of poses in which each node stores only local position, rotation and scale, and
 * derives its world pose on demand. Setters change the local fields and call MarkDirty, which
 * invalidates the cached world values down the tree; world getters call Refresh, which first
 * refreshes the parent and then rebuilds the cache. World-space setters convert their input
 * through the parent before storing it. SetParent keeps the parent link and the child lists in
 * step and tells the game object when its place or active state changes.
 */
using System.Numerics;

namespace Platform;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    /// <summary>
    /// List order is the sibling order; SetParent and SetSiblingIndex must keep it in agreement
    /// with each child's _parent.
    /// </summary>
    internal readonly List<Transform> _children = new();

    // World values are cached; a change marks this transform and its descendants dirty.
    bool _dirty = true;
    Matrix4x4 _world;
    Matrix4x4 _worldInverse;
    /// <summary>
    /// Tracked apart from _dirty so that the matrix inversion is paid for only when an inverse is
    /// asked for.
    /// </summary>
    bool _inverseValid;
    Quaternion _worldRotation;
    Vector3 _worldScale;

    /// <summary>Incremented on every change of this transform's world pose (own or inherited).</summary>
    public int version { get; private set; }

    internal Transform() { }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    /// <summary>
    /// A root has no sibling list here, so it reports 0.
    /// </summary>
    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The removal has already shortened the list, so Count is a valid insert position: with
        // three children, int.MaxValue clamps to 2 and appends.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Direct child with this exact name, or a path "a/b/c" of such names.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                // A part holds no slash, so this recursion goes one level down. An empty part, as
                // in "a//b", looks for a child with an empty name.
                t = t?.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        // With duplicate names, the first in sibling order wins.
        foreach (var c in _children)
            if (c.gameObject.name == name) return c;
        return null;
    }

    /// <summary>
    /// Walks up from this transform itself, so a transform counts as its own child. SetParent
    /// relies on that to reject parenting to itself as well as to a descendant.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// With worldPositionStays, the world pose is captured first and re-expressed under the new
    /// parent; otherwise the local values stay and the world pose follows the new parent. A null
    /// parent makes this a root.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{gameObject.name}' under its own descendant.");
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        // Must be read before the link changes, since these getters compute through the current
        // parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        // Sampled before the move so the end of the method can tell whether the new ancestry
        // changed the active state.
        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        gameObject.OnParentChanged();
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                _localPosition = wp; _localRotation = wr; _localScale = ws;
            }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                // Divides per axis: world scale 2 under a parent scale of 4 stores 0.5.
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                _localPosition = newParent.InverseTransformPoint(wp);
            }
        }
        // Needed even when local values were kept, because the inherited part of the pose has
        // changed.
        MarkDirty();
        if (wasActive != gameObject.activeInHierarchy) gameObject.PropagateActiveChange();
    }

    /// <summary>
    /// A zero parent scale yields 0 rather than infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => localRotation = Quat.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Quat.ToEuler(rotation);
        set => rotation = Quat.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return new Vector3(_world.M41, _world.M42, _world.M43); }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so the parent's inverse goes on the left.
            // Normalizing limits rounding drift.
            _localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    /// <summary>
    /// Sets both in world space with a single invalidation, so version rises by one rather than
    /// two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        if (_parent == null)
        {
            _localPosition = p;
            _localRotation = r;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * r);
            _localPosition = _parent.InverseTransformPoint(p);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = r;
        MarkDirty();
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v' = v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!_inverseValid)
            {
                // The result is reused until the next Refresh rebuilds _world.
                Matrix4x4.Invert(_world, out _worldInverse);
                _inverseValid = true;
            }
            return _worldInverse;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quat.LookRotation(value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // Turns from the unrotated axis, so the previous rotation is replaced, not adjusted.
        set => rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    /// <summary>
    /// For a unit quaternion the conjugate is the inverse.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(rotation));
    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// The offset is added in world space; a self-relative one is rotated first but not scaled.
    /// </summary>
    public void Translate(Vector3 d, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(d) : d;

    /// <summary>Rotates by Euler angles (degrees), in local space by default.</summary>
    public void Rotate(Vector3 euler, bool relativeToSelf = true)
    {
        var q = Quat.Euler(euler);
        // The right-hand factor applies first, so q turns about the transform's own axes; the
        // world branch puts q on the left to turn about world axes.
        if (relativeToSelf) localRotation = Quaternion.Normalize(_localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToSelf = true)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (relativeToSelf) localRotation = Quaternion.Normalize(_localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    /// <summary>Turns about a world axis through a world point, moving and rotating.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        var p = position;
        // Swings the offset from the pivot: at (3,0,0), half a turn about Y through (1,0,0) takes
        // offset (2,0,0) to (-2,0,0), giving (-1,0,0).
        position = point + Vector3.Transform(p - point, q);
        rotation = Quaternion.Normalize(q * rotation);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is kept.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// Relies on a dirty transform having only dirty descendants. Refresh upholds this by cleaning
    /// the parent before the child, which lets repeated changes stop here without walking the
    /// subtree.
    /// </summary>
    void MarkDirty()
    {
        if (_dirty)
        {
            // Descendants are already dirty, but bump versions so observers of this one see the change.
            version++;
            return;
        }
        _dirty = true;
        _inverseValid = false;
        version++;
        var ch = _children;
        for (int i = 0; i < ch.Count; i++) ch[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Row vectors apply the left factor first: scale, then rotation. Translation goes straight
        // into the fourth row, so it is neither scaled nor rotated by this node.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // Must come before the next two lines: this getter refreshes the parent, whose cached
            // fields they read directly. Local (1,0,0) under an unrotated parent at (10,0,0) with
            // scale 2 lands at (12,0,0).
            _world = local * _parent.localToWorldMatrix;
            _worldRotation = _parent._worldRotation * _localRotation;
            _worldScale = _parent._worldScale * _localScale;
        }
        _inverseValid = false;
        _dirty = false;
    }
}
