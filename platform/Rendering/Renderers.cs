using System.Numerics;

namespace Platform;

/// <summary>What the backend draws each frame: enabled renderers, cameras and lights, in enable order.</summary>
public static class RenderWorld
{
    sealed class State
    {
        public readonly List<Renderer> renderers = new();
        public readonly List<Camera> cameras = new();
        public readonly List<Light> lights = new();
    }

    static State S => EngineContext.Current.Get<State>();
    static List<Renderer> _renderers => S.renderers;
    static List<Camera> _cameras => S.cameras;
    static List<Light> _lights => S.lights;

    public static IReadOnlyList<Renderer> renderers => _renderers;
    public static IReadOnlyList<Camera> cameras => _cameras;
    public static IReadOnlyList<Light> lights => _lights;

    internal static void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal static void Remove(Renderer r) => _renderers.Remove(r);
    internal static void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal static void Remove(Camera c) => _cameras.Remove(c);
    internal static void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal static void Remove(Light l) => _lights.Remove(l);

    /// <summary>The sun: <see cref="RenderSettings.sun"/> if set and enabled, else the first enabled directional light.</summary>
    public static Light? sun
    {
        get
        {
            if (RenderSettings.sun is { } s && s.isActiveAndEnabled) return s;
            foreach (var l in _lights) if (l.type == LightType.Directional && l.isActiveAndEnabled) return l;
            return null;
        }
    }
}

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>Base of everything drawn in the 3D pass.</summary>
public abstract class Renderer : Component
{
    Material?[] _shared = { null };
    bool _instanced;

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
    /// <summary>Ordering hint within the transparent pass (higher draws later).</summary>
    public int sortingOrder;
    /// <summary>
    /// Scenery the fog all but hides beyond <see cref="RenderQuality.fogCullFraction"/> of the fog's range: not
    /// drawn past that distance. Leave it off for what the horizon is made of (the ground, far hills).
    /// </summary>
    public bool cullInFog;
    /// <summary>Small detail (a car's trim, lights, pipes): not drawn beyond this many metres (times <see cref="RenderQuality.detailDistanceScale"/>); 0 draws it at any distance.</summary>
    public float detailDistance;
    /// <summary>
    /// The way every triangle of the mesh faces, in the renderer's own space (unit; zero: any way). A renderer seen
    /// only from behind by a camera, or lit only from behind by the sun, draws nothing there and is left out of that
    /// pass (<see cref="ViewMath.ShowsOnlyBacks"/>), unless a material of it is two-sided.
    /// </summary>
    public Vector3 facing;
    /// <summary>The widest angle (radians) a triangle's normal is off <see cref="facing"/>.</summary>
    public float facingSpread;

    /// <summary><see cref="facing"/> in the world (zero when unset).</summary>
    public Vector3 worldFacing
    {
        get
        {
            if (facing == Vector3.Zero) return Vector3.Zero;
            var n = Vector3.TransformNormal(facing, transform.localToWorldMatrix);
            float l = n.Length();
            return l > 1e-6f ? n / l : Vector3.Zero;
        }
    }

    public bool castShadows
    {
        get => shadowCastingMode != ShadowCastingMode.Off;
        set => shadowCastingMode = value ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    /// <summary>The shared materials, one per sub-mesh; extra ones draw the last sub-mesh again (overlays).</summary>
    public Material?[] sharedMaterials
    {
        get => _shared;
        set { _shared = value is { Length: > 0 } ? value : new Material?[] { null }; _instanced = false; }
    }

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set { if (_shared.Length == 0) _shared = new Material?[1]; _shared[0] = value; _instanced = false; }
    }

    /// <summary>This renderer's own copies of its materials: the first read clones the shared ones, so a change affects only this renderer.</summary>
    public Material[] materials
    {
        get { Instance(); return _shared!; }
        set { sharedMaterials = value; _instanced = true; }
    }

    public Material material
    {
        get { Instance(); return _shared[0]!; }
        set { sharedMaterial = value; _instanced = true; }
    }

    void Instance()
    {
        if (_instanced) return;
        var copy = new Material?[_shared.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = new Material(_shared[i] ?? Material.defaultMaterial) { name = (_shared[i]?.name ?? "Default") + " (Instance)" };
        _shared = copy;
        _instanced = true;
    }

    /// <summary>World-space bounds (for culling and sorting).</summary>
    public abstract Bounds bounds { get; }

    public bool isVisible => isActiveAndEnabled;

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
    protected internal override void OnDestroy() => RenderWorld.Remove(this);

    /// <summary>Axis-aligned box around a local box moved by <paramref name="m"/>.</summary>
    protected static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (ax + ay + az) * 2f);
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    /// <summary>Same object as <see cref="sharedMesh"/> (meshes are never copied implicitly here).</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public MeshFilter? filter => _filter != null && !_filter.destroyed ? _filter : (_filter = GetComponent<MeshFilter>());
    public Mesh? mesh => filter?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }
}

/// <summary>Which way a line's strip faces.</summary>
public enum LineAlignment
{
    /// <summary>Turned toward the camera (a beam, a trail in the air).</summary>
    View,
    /// <summary>Lies flat across the object's forward axis (a line painted on the ground: point the object's Z up).</summary>
    TransformZ,
}

/// <summary>A polyline drawn as a camera-facing strip (or one lying across the object's Z axis).</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = Array.Empty<Vector3>();
    int _count;

    public LineAlignment alignment = LineAlignment.View;

    public float startWidth = 0.1f, endWidth = 0.1f, widthMultiplier = 1f;
    public Color startColor = Color.White, endColor = Color.White;
    public bool useWorldSpace = true;
    public bool loop;
    /// <summary>Bumped when points change.</summary>
    public int version { get; private set; }

    public LineRenderer() { castShadows = false; receiveShadows = false; }

    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, value);
            _count = value;
            version++;
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = p;
        version++;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPositions(Vector3[] points)
    {
        positionCount = points.Length;
        Array.Copy(points, _positions, points.Length);
        version++;
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_positions, into, n);
        return n;
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 GetWorldPosition(int i) => useWorldSpace ? _positions[i] : transform.TransformPoint(_positions[i]);

    public float WidthAt(float t) => MathUtil.LerpUnclamped(startWidth, endWidth, t) * widthMultiplier;
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    public override Bounds bounds
    {
        get
        {
            if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(GetWorldPosition(i));
            return b;
        }
    }
}
