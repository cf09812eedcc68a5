using System.Numerics;
using Raylib_cs;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Platform.Desktop;

/// <summary>
/// Small meshes that share a material, baked into world space in one dynamic buffer and drawn with one call.
/// A software rasteriser pays 10–25 µs per draw call whatever its size, far more than moving a few hundred
/// vertices on the CPU. The buffer remembers what it holds (renderer, pose version, mesh version, sub-mesh): a
/// frame that adds the same parts in the same order rewrites nothing, so still scenery costs one draw and no upload;
/// the first changed part and everything after it are rebaked and uploaded.
/// </summary>
sealed unsafe class MeshBatch : IDisposable
{
    /// <summary>Meshes above this many vertices are drawn on their own (baking them would cost more than the call).</summary>
    public const int MaxMeshVertices = 2048;
    const int MaxVertices = 65535; // 16-bit indices

    readonly bool _positionsOnly;
    RMesh _gpu;
    int _capV, _capI;

    struct Entry { public object owner; public PMesh meshRef; public int pose, mesh, sub, endV, endI; }
    readonly List<Entry> _held = new();
    int _cursor;        // entries confirmed or rewritten this frame
    bool _diverged;     // an entry differed: everything from here on is rewritten
    int _v, _i;         // vertices and indices written so far
    int _dirtyV = int.MaxValue, _dirtyI = int.MaxValue;

    public MeshBatch(bool positionsOnly) => _positionsOnly = positionsOnly;

    public int vertexCount => _v;
    public int indexCount => _i;
    public bool isEmpty => _i == 0;
    /// <summary>Vertices rebaked in the last frame (0 for unchanged scenery).</summary>
    public int rebakedVertices { get; private set; }

    public void Begin()
    {
        _cursor = 0;
        _diverged = false;
        _v = _i = 0;
        _dirtyV = _dirtyI = int.MaxValue;
        rebakedVertices = 0;
    }

    /// <summary>Whether a part of <paramref name="vertices"/> vertices still fits (indices are 16-bit).</summary>
    public bool Fits(int vertices) => _v + vertices <= MaxVertices;

    /// <summary>Adds one sub-mesh of <paramref name="mesh"/> placed by <paramref name="model"/>.</summary>
    public void Add(object owner, int poseVersion, PMesh mesh, int sub, in Matrix4x4 model)
    {
        if (!_diverged && _cursor < _held.Count)
        {
            var h = _held[_cursor];
            if (ReferenceEquals(h.owner, owner) && ReferenceEquals(h.meshRef, mesh) && h.pose == poseVersion && h.mesh == mesh.version && h.sub == sub)
            {
                _cursor++;
                _v = h.endV;
                _i = h.endI;
                return;
            }
        }
        if (!_diverged)
        {
            _diverged = true;
            _held.RemoveRange(_cursor, _held.Count - _cursor);
        }
        var (start, count) = mesh.GetSubMeshRange(sub);
        int n = mesh.vertexCount;
        Reserve(_v + n, _i + count);
        _dirtyV = Math.Min(_dirtyV, _v);
        _dirtyI = Math.Min(_dirtyI, _i);
        Bake(mesh, model, start, count);
        _held.Add(new Entry { owner = owner, meshRef = mesh, pose = poseVersion, mesh = mesh.version, sub = sub, endV = _v + n, endI = _i + count });
        _cursor++;
        _v += n;
        _i += count;
        rebakedVertices += n;
    }

    void Bake(PMesh mesh, in Matrix4x4 model, int start, int count)
    {
        int n = mesh.vertexCount, b = _v;
        var vs = mesh.vertices;
        var pos = (Vector3*)_gpu.Vertices + b;
        for (int k = 0; k < n; k++) pos[k] = Vector3.Transform(vs[k], model);
        var tris = mesh.triangles;
        var idx = _gpu.Indices + _i;
        for (int k = 0; k < count; k++) idx[k] = (ushort)(b + Math.Clamp(tris[start + k], 0, n - 1));
        if (_positionsOnly) return;

        var nn = mesh.normals;
        var nrm = (Vector3*)_gpu.Normals + b;
        if (nn.Length == n)
        {
            // Normals go through the inverse transpose so scaled parts still shade right.
            Matrix4x4.Invert(model, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            for (int k = 0; k < n; k++) nrm[k] = Vector3.TransformNormal(nn[k], nm);
        }
        else
        {
            var up = Vector3.TransformNormal(Vector3.UnitY, model);
            for (int k = 0; k < n; k++) nrm[k] = up;
        }
        var uv = mesh.uv;
        var tc = (Vector2*)_gpu.TexCoords + b;
        if (uv.Length == n) fixed (Vector2* pu = uv) Buffer.MemoryCopy(pu, tc, n * 8L, n * 8L);
        else new Span<Vector2>(tc, n).Clear();
        var col = mesh.colors;
        var cc = _gpu.Colors + b * 4;
        if (col.Length == n)
            for (int k = 0; k < n; k++)
            {
                var c = col[k];
                cc[k * 4] = B(c.r); cc[k * 4 + 1] = B(c.g); cc[k * 4 + 2] = B(c.b); cc[k * 4 + 3] = B(c.a);
            }
        else new Span<byte>(cc, n * 4).Fill(255);
    }

    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Drops parts that were not added again this frame and uploads what changed.</summary>
    public void End()
    {
        if (!_diverged && _cursor < _held.Count) _held.RemoveRange(_cursor, _held.Count - _cursor);
        if (_gpu.VaoId == 0 || _dirtyV == int.MaxValue) return;
        int v0 = _dirtyV, nv = _v - v0, i0 = _dirtyI, ni = _i - i0;
        if (nv > 0)
        {
            Raylib.UpdateMeshBuffer(_gpu, 0, (Vector3*)_gpu.Vertices + v0, nv * 12, v0 * 12);
            if (!_positionsOnly)
            {
                Raylib.UpdateMeshBuffer(_gpu, 1, (Vector2*)_gpu.TexCoords + v0, nv * 8, v0 * 8);
                Raylib.UpdateMeshBuffer(_gpu, 2, (Vector3*)_gpu.Normals + v0, nv * 12, v0 * 12);
                Raylib.UpdateMeshBuffer(_gpu, 3, _gpu.Colors + v0 * 4, nv * 4, v0 * 4);
            }
        }
        if (ni > 0) Raylib.UpdateMeshBuffer(_gpu, 6, _gpu.Indices + i0, ni * 2, i0 * 2);
    }

    /// <summary>Draws the batch with the bound shader (its model matrix must be the identity).</summary>
    public bool Draw()
    {
        if (_i == 0 || !Rlgl.EnableVertexArray(_gpu.VaoId)) return false;
        Rlgl.DrawVertexArrayElements(0, _i, null);
        GlDraw.trianglesDrawn += _i / 3;
        return true;
    }

    void Reserve(int vertices, int indices)
    {
        if (vertices <= _capV && indices <= _capI) return;
        int capV = Math.Min(MaxVertices, Math.Max(vertices, Math.Max(1024, _capV * 2)));
        int capI = Math.Max(indices, Math.Max(3072, _capI * 2));
        capI = (capI + 2) / 3 * 3;
        var old = _gpu;
        var rm = new RMesh { VertexCount = capV, TriangleCount = capI / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(capV * 12));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(capI * 2));
        if (!_positionsOnly)
        {
            rm.Normals = (float*)Raylib.MemAlloc((uint)(capV * 12));
            rm.TexCoords = (float*)Raylib.MemAlloc((uint)(capV * 8));
            rm.Colors = (byte*)Raylib.MemAlloc((uint)(capV * 4));
        }
        // Keep what is already baked.
        if (old.VaoId != 0)
        {
            Buffer.MemoryCopy(old.Vertices, rm.Vertices, capV * 12L, _v * 12L);
            Buffer.MemoryCopy(old.Indices, rm.Indices, capI * 2L, _i * 2L);
            if (!_positionsOnly)
            {
                Buffer.MemoryCopy(old.Normals, rm.Normals, capV * 12L, _v * 12L);
                Buffer.MemoryCopy(old.TexCoords, rm.TexCoords, capV * 8L, _v * 8L);
                Buffer.MemoryCopy(old.Colors, rm.Colors, capV * 4L, _v * 4L);
            }
            Raylib.UnloadMesh(old);
        }
        Raylib.UploadMesh(ref rm, true);
        _gpu = rm;
        _capV = capV;
        _capI = capI;
        // The new buffers hold whatever was baked before: upload it all.
        _dirtyV = 0;
        _dirtyI = 0;
    }

    public void Dispose()
    {
        if (_gpu.VaoId != 0) Raylib.UnloadMesh(_gpu);
        _gpu = default;
        _held.Clear();
        _capV = _capI = 0;
    }
}
