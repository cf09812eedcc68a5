using System.Numerics;

namespace Platform;

/// <summary>CPU-side triangle mesh. The renderer re-uploads it whenever <see cref="version"/> changes.</summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color[] _colors = Array.Empty<Color>();
    int[] _triangles = Array.Empty<int>();
    Vector4[] _tangents = Array.Empty<Vector4>();
    // Sub-meshes as ranges of the index array; one range covering everything unless SetTriangles splits it.
    (int start, int count)[] _subMeshes = { (0, 0) };

    public string name = "Mesh";
    /// <summary>Bumped on every change; a backend compares it with what it uploaded.</summary>
    public int version { get; private set; }
    /// <summary>A hint that the mesh changes often (skid marks): keep it in a dynamic buffer.</summary>
    public bool dynamic;
    Bounds _bounds;
    /// <summary>Local bounds; recomputed when vertices are set, or set by hand (skid marks use a huge box so they are never culled).</summary>
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); version++; } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); version++; } }
    public Color[] colors { get => _colors; set { _colors = value ?? Array.Empty<Color>(); version++; } }
    public Vector4[] tangents { get => _tangents; set { _tangents = value ?? Array.Empty<Vector4>(); version++; } }
    /// <summary>All indices; setting it makes the mesh one sub-mesh.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            _subMeshes = new[] { (0, _triangles.Length) };
            version++;
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == _subMeshes.Length) return;
            var old = _subMeshes;
            Array.Resize(ref _subMeshes, value);
            for (int i = old.Length; i < value; i++) _subMeshes[i] = (_triangles.Length, 0);
            if (value < old.Length)
            {
                // Dropped sub-meshes' indices go too.
                Array.Resize(ref _triangles, _subMeshes[^1].start + _subMeshes[^1].count);
            }
            version++;
        }
    }

    /// <summary>Index range of sub-mesh i inside <see cref="triangles"/>.</summary>
    public (int start, int count) GetSubMeshRange(int i) => _subMeshes[Math.Clamp(i, 0, _subMeshes.Length - 1)];

    /// <summary>
    /// How much of sub-mesh <paramref name="i"/> a renderer needs to draw: its indices up to the last triangle with
    /// any area (a ring of skid marks keeps its unused quads collapsed onto one vertex) and the vertices those reach.
    /// </summary>
    public (int indices, int vertices) GetUsedRange(int i)
    {
        var (start, count) = GetSubMeshRange(i);
        var tris = _triangles;
        int end = Math.Min(count, tris.Length - start);
        end -= end % 3;
        while (end >= 3)
        {
            int a = tris[start + end - 3], b = tris[start + end - 2], c = tris[start + end - 1];
            if (a != b || b != c) break;
            end -= 3;
        }
        int top = -1;
        for (int k = 0; k < end; k++) top = Math.Max(top, tris[start + k]);
        return (end, Math.Clamp(top + 1, 0, vertexCount));
    }

    public int[] GetTriangles(int submesh)
    {
        if ((uint)submesh >= (uint)_subMeshes.Length) throw new ArgumentOutOfRangeException(nameof(submesh));
        var (st, n) = _subMeshes[submesh];
        return _triangles.AsSpan(st, n).ToArray();
    }

    /// <summary>Replaces the indices of one sub-mesh (growing the count as needed).</summary>
    public void SetTriangles(int[] tris, int submesh)
    {
        ArgumentNullException.ThrowIfNull(tris);
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (submesh >= _subMeshes.Length) subMeshCount = submesh + 1;
        var parts = new int[_subMeshes.Length][];
        for (int i = 0; i < parts.Length; i++) parts[i] = i == submesh ? tris : GetTriangles(i);
        int total = parts.Sum(p => p.Length), at = 0;
        var all = new int[total];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].CopyTo(all, at);
            _subMeshes[i] = (at, parts[i].Length);
            at += parts[i].Length;
        }
        _triangles = all;
        version++;
    }
    public int vertexCount => _vertices.Length;

    /// <summary>Marks the arrays as changed in place (callers that reuse buffers).</summary>
    public void MarkChanged(bool boundsToo = true)
    {
        if (boundsToo) RecalculateBounds();
        version++;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        _tangents = Array.Empty<Vector4>();
        _subMeshes = new[] { (0, 0) };
        bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        var mn = _vertices[0];
        var mx = mn;
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        _bounds = new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>Area-weighted vertex normals from the triangles (winding: clockwise seen from the front).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        version++;
    }
}
