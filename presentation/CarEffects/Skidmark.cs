using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.CarEffects;

/// <summary>One piece of a skid trail: where it lies, its two corners and how dark it is.</summary>
public struct MarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Vector3 Posl;
    public Vector3 Posr;
    public byte Intensity;
    public int LastIndex;
    /// <summary>Vertex colour of the mark (the surface's tint; alpha comes from <see cref="Intensity"/>).</summary>
    public Color Tint;
}

/// <summary>
/// Skid marks of one wheel position: a ring of <see cref="MAX_MARKS"/> sections drawn as one mesh whose size never
/// changes. Adding a section rewrites only its own quad; once the ring is full the oldest section is overwritten.
/// </summary>
public sealed class Skidmark : Behaviour
{
    public const int MAX_MARKS = 2048;
    public const float MARK_WIDTH = 0.25f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_DISTANCE = 0.25f;
    public const float MIN_SQR_DISTANCE = MIN_DISTANCE * MIN_DISTANCE;

    /// <summary>The marks' material (transparent, tinted by the vertex colours).</summary>
    public Material? skidmarksMaterial;

    public int markIndex;
    public MarkSection[] skidmarks = null!;
    public bool meshUpdated;
    public bool haveSetBounds;

    Mesh _mesh = null!;
    MeshFilter _filter = null!;
    MeshRenderer _renderer = null!;
    Vector3[] _vertices = null!;
    Vector3[] _normals = null!;
    Vector4[] _tangents = null!;
    Color[] _colors = null!;
    Vector2[] _uvs = null!;
    int[] _triangles = null!;
    // Sections in use: the whole ring at the top graphics level, a part of it below.
    int _activeMarks = MAX_MARKS;

    public Mesh mesh => _mesh;

    /// <summary>How many sections the ring holds before it overwrites the oldest (the graphics level sets it).</summary>
    public int activeMarks => _activeMarks;

    protected override void Awake() => EnsureBuffers();

    void EnsureBuffers()
    {
        if (skidmarks != null) return;
        skidmarks = new MarkSection[MAX_MARKS];
        _vertices = new Vector3[MAX_MARKS * 4];
        _normals = new Vector3[MAX_MARKS * 4];
        _tangents = new Vector4[MAX_MARKS * 4];
        _colors = new Color[MAX_MARKS * 4];
        _uvs = new Vector2[MAX_MARKS * 4];
        _triangles = new int[MAX_MARKS * 6];

        _filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        _renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        _renderer.shadowCastingMode = ShadowCastingMode.Off;
        _renderer.receiveShadows = false;
        if (skidmarksMaterial != null) _renderer.sharedMaterial = skidmarksMaterial;
        _mesh = new Mesh { name = gameObject.name + "Marks", dynamic = true };
        _filter.sharedMesh = _mesh;
        // The arrays stay the mesh's own from here on: updates are in place, so the backend refills the same buffers.
        _mesh.vertices = _vertices;
        _mesh.normals = _normals;
        _mesh.tangents = _tangents;
        _mesh.colors = _colors;
        _mesh.uv = _uvs;
        _mesh.triangles = _triangles;
        _mesh.bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
        haveSetBounds = true;
    }

    /// <summary>
    /// Limits the ring to <paramref name="count"/> sections (at least 64, at most <see cref="MAX_MARKS"/>); sections
    /// beyond it are wiped. The arrays keep their size.
    /// </summary>
    public void SetActiveMarks(int count)
    {
        EnsureBuffers();
        count = Math.Clamp(count, 64, MAX_MARKS);
        if (count == _activeMarks) return;
        for (int i = count; i < _activeMarks; i++)
        {
            skidmarks[i] = default;
            CollapseQuad(i);
        }
        _activeMarks = count;
        if (markIndex >= count) markIndex = 0;
        meshUpdated = true;
    }

    /// <summary>
    /// Adds a section at <paramref name="pos"/> linked to <paramref name="lastIndex"/> (−1 starts a trail). Returns its
    /// index, <paramref name="lastIndex"/> when the point is too close to the previous section, or −1 for a negative
    /// intensity.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex) =>
        AddSkidMark(pos, normal, intensity, lastIndex, Color.Black);

    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex, Color tint)
    {
        EnsureBuffers();
        if (intensity > 1f) intensity = 1f;
        if (intensity < 0f || float.IsNaN(intensity)) return -1;
        // A link into a slot the ring no longer has (the graphics level dropped) starts a new trail.
        if (lastIndex < 0 || lastIndex >= _activeMarks) lastIndex = -1;

        if (lastIndex >= 0 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_SQR_DISTANCE)
            return lastIndex;

        int i = markIndex;
        ref var s = ref skidmarks[i];
        s.Pos = pos + normal * GROUND_OFFSET;
        s.Normal = normal;
        s.Intensity = (byte)(intensity * 255f);
        s.LastIndex = lastIndex;
        s.Tint = tint;

        if (lastIndex != -1)
        {
            ref var p = ref skidmarks[lastIndex];
            var c = Vector3.Cross(s.Pos - p.Pos, normal);
            float len = c.Length();
            var x = len > 1e-5f ? c / len : Vector3.Zero;
            // A wheel that pivots back on itself would cross the corners into a bow-tie: keep the side it had.
            if (p.LastIndex != -1 && Vector3.Dot(x, new Vector3(p.Tangent.X, p.Tangent.Y, p.Tangent.Z)) < 0f) x = -x;
            var half = x * (MARK_WIDTH * 0.5f);
            s.Posl = s.Pos + half;
            s.Posr = s.Pos - half;
            s.Tangent = new Vector4(x, 1f);
            if (p.LastIndex == -1)
            {
                // The trail's first section takes its width from the first step, around its own position.
                p.Tangent = s.Tangent;
                p.Posl = p.Pos + half;
                p.Posr = p.Pos - half;
            }
            WriteQuad(i, ref p, ref s);
        }
        else
        {
            // A trail start has no quad of its own; wipe what an older trail left in this slot.
            s.Posl = s.Posr = s.Pos;
            s.Tangent = default;
            CollapseQuad(i);
        }
        meshUpdated = true;
        markIndex = (markIndex + 1) % _activeMarks;
        return i;
    }

    void WriteQuad(int i, ref MarkSection p, ref MarkSection s)
    {
        int v = i * 4;
        _vertices[v] = p.Posl; _vertices[v + 1] = p.Posr; _vertices[v + 2] = s.Posl; _vertices[v + 3] = s.Posr;
        _normals[v] = p.Normal; _normals[v + 1] = p.Normal; _normals[v + 2] = s.Normal; _normals[v + 3] = s.Normal;
        _tangents[v] = p.Tangent; _tangents[v + 1] = p.Tangent; _tangents[v + 2] = s.Tangent; _tangents[v + 3] = s.Tangent;
        float pa = p.Intensity / 255f, sa = s.Intensity / 255f;
        var pc = s.Tint; // the new section's tint for the whole quad: a trail crossing onto grass changes colour there
        _colors[v] = new Color(pc.r, pc.g, pc.b, pa); _colors[v + 1] = new Color(pc.r, pc.g, pc.b, pa);
        _colors[v + 2] = new Color(pc.r, pc.g, pc.b, sa); _colors[v + 3] = new Color(pc.r, pc.g, pc.b, sa);
        _uvs[v] = new Vector2(0f, 0f); _uvs[v + 1] = new Vector2(1f, 0f); _uvs[v + 2] = new Vector2(0f, 1f); _uvs[v + 3] = new Vector2(1f, 1f);
        int t = i * 6;
        _triangles[t] = v; _triangles[t + 1] = v + 2; _triangles[t + 2] = v + 1;
        _triangles[t + 3] = v + 2; _triangles[t + 4] = v + 3; _triangles[t + 5] = v + 1;
    }

    void CollapseQuad(int i)
    {
        int v = i * 4;
        for (int k = 0; k < 4; k++) { _vertices[v + k] = Vector3.Zero; _colors[v + k] = Color.Clear; }
        int t = i * 6;
        for (int k = 0; k < 6; k++) _triangles[t + k] = 0;
    }

    /// <summary>Removes every mark (a new run on the same track).</summary>
    public void Clear()
    {
        EnsureBuffers();
        Array.Clear(skidmarks);
        Array.Clear(_vertices);
        Array.Clear(_colors);
        Array.Clear(_triangles);
        markIndex = 0;
        meshUpdated = true;
    }

    /// <summary>Quads currently drawn (non-degenerate), for tests and the bench read-out.</summary>
    public int VisibleQuadCount()
    {
        int n = 0;
        for (int i = 0; i < MAX_MARKS; i++)
        {
            int t = i * 6;
            if (_triangles[t] != _triangles[t + 1]) n++;
        }
        return n;
    }

    protected override void LateUpdate()
    {
        if (!meshUpdated) return;
        meshUpdated = false;
        // One upload per frame at most; the bounds stay the huge box so the marks are never culled.
        _mesh.MarkChanged(boundsToo: false);
    }
}
