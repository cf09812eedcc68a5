/*
 * Keeps GPU copies of engine meshes and textures in two dictionaries keyed by the engine object,
 * and hands them to the render passes. Get and GetTexture create an entry on first request, stamp
 * it with the current frame, and upload again when the object's version differs from the one
 * stored. BeginFrame advances that frame number and now and then frees entries left idle, so it
 * has to run once per frame for ages to mean anything. Render targets share the texture table but
 * are made by GetTarget and stay until Shutdown. Creating and freeing need a live GL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Platform.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and refreshed when the engine object's version
/// moves. raylib meshes index with 16 bits, so big meshes are cut into chunks of at most 65535 vertices.
/// </summary>
public static unsafe class GpuCache
{
    /// <summary>
    /// State of one engine mesh on the GPU: the shape it was last built with, which Sync compares
    /// to choose between refill and rebuild, and the raylib meshes that draw it.
    /// </summary>
    internal sealed class MeshEntry
    {
        public int version = int.MinValue;
        /// <summary>
        /// The value -1 matches no real vertex count, so a new or freed entry cannot take the
        /// refill path in Sync.
        /// </summary>
        public int vertexCount = -1;
        public int[] indexCounts = Array.Empty<int>();
        /// <summary>
        /// Chunks renumber their vertices, so the engine mesh's indices no longer fit their
        /// buffers; a chunked mesh is rebuilt on each version change.
        /// </summary>
        public bool chunked;
        /// <summary>Per sub-mesh, its raylib meshes.</summary>
        public List<RMesh>[] parts = Array.Empty<List<RMesh>>();
        public int lastUsedFrame;
    }

    /// <summary>
    /// Holds either an uploaded picture in tex or a render target in target, as isTarget tells. The
    /// w and h fields are the size of the last upload of tex, and filter and wrap are the sampling
    /// last set on the GL texture.
    /// </summary>
    sealed class TexEntry
    {
        public int version = int.MinValue;
        public RTexture tex;
        public RenderTexture2D target;
        public bool isTarget;
        public FilterMode filter;
        public TextureWrapMode wrap;
        public int w, h;
        public int lastUsedFrame;
    }

    /// <summary>
    /// Keys compare by reference, so two meshes with equal contents still get separate buffers.
    /// </summary>
    static readonly Dictionary<PMesh, MeshEntry> Meshes = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<Platform.Texture, TexEntry> Textures = new(ReferenceEqualityComparer.Instance);
    static int _frame;
    static RTexture _white;

    /// <summary>
    /// Counts full builds, one per Sync whatever the number of sub-meshes or chunks; refills count
    /// in meshUpdates instead.
    /// </summary>
    public static int meshUploads { get; private set; }
    /// <summary>
    /// Counts new GL textures only; refreshing one of the same size, or making a render target,
    /// leaves it alone.
    /// </summary>
    public static int textureUploads { get; private set; }
    public static int meshUpdates { get; private set; }

    /// <summary>
    /// The sweep runs on every 256th frame and takes entries idle for more than 600, so an entry
    /// goes between 601 and 856 frames after its last use.
    /// </summary>
    internal static void BeginFrame()
    {
        _frame++;
        // Meshes nobody drew for ten seconds' worth of frames are freed (destroyed objects' meshes).
        if ((_frame & 255) == 0)
        {
            // Keys are gathered first and removed afterwards, so the dictionary does not change
            // while it is being enumerated.
            List<PMesh>? dead = null;
            foreach (var kv in Meshes)
                if (_frame - kv.Value.lastUsedFrame > 600) (dead ??= new()).Add(kv.Key);
            if (dead != null) foreach (var m in dead) { Free(Meshes[m]); Meshes.Remove(m); }
            // Pictures too: a model built again makes its own paint textures, and a table that held them would keep every
            // one ever shown (and its pixels) alive. One drawn again is simply uploaded again.
            List<Platform.Texture>? idle = null;
            // Render targets are passed over: their picture was drawn on the GPU and could not be
            // uploaded again, and GetTarget does not stamp lastUsedFrame.
            foreach (var kv in Textures)
                if (!kv.Value.isTarget && _frame - kv.Value.lastUsedFrame > 600) (idle ??= new()).Add(kv.Key);
            if (idle != null)
                foreach (var t in idle)
                {
                    if (Textures[t].tex.Id != 0) Raylib.UnloadTexture(Textures[t].tex);
                    Textures.Remove(t);
                }
        }
    }

    /// <summary>
    /// A single white texel that leaves the vertex colour unchanged when multiplied, for drawing
    /// without a picture. It is made on first use, and again if asked for after Shutdown.
    /// </summary>
    internal static RTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return _white;
        }
    }

    // ---- Meshes ----

    internal static MeshEntry? Get(PMesh m)
    {
        // An empty mesh yields null, which callers must handle. It returns before the stamp, so
        // the old buffers of a mesh that became empty age out in the sweep.
        if (m.vertexCount == 0 || m.triangles.Length == 0) return null;
        if (!Meshes.TryGetValue(m, out var e)) Meshes[m] = e = new MeshEntry();
        e.lastUsedFrame = _frame;
        if (e.version != m.version) Sync(m, e);
        return e;
    }

    /// <summary>
    /// Brings the entry up to the mesh's version, by refilling the buffers if vertex count,
    /// sub-mesh count and index counts are all unchanged, and by freeing and rebuilding them
    /// otherwise.
    /// </summary>
    static void Sync(PMesh m, MeshEntry e)
    {
        int subs = m.subMeshCount;
        bool sameShape = e.vertexCount == m.vertexCount && !e.chunked && e.indexCounts.Length == subs;
        if (sameShape)
            for (int s = 0; s < subs; s++) if (e.indexCounts[s] != m.GetSubMeshRange(s).count) { sameShape = false; break; }
        if (sameShape && m.vertexCount <= 65535 && e.parts.All(p => p.Count == 1))
        {
            // Same sizes: refill the existing buffers (skid marks every frame).
            for (int s = 0; s < subs; s++) e.parts[s][0] = UpdateInPlace(m, e.parts[s][0], s);
            e.version = m.version;
            meshUpdates++;
            return;
        }
        // Free resets vertexCount to -1, so it must come before the new shape is stored.
        Free(e);
        e.vertexCount = m.vertexCount;
        e.indexCounts = new int[subs];
        e.parts = new List<RMesh>[subs];
        e.chunked = m.vertexCount > 65535;
        for (int s = 0; s < subs; s++)
        {
            var (start, count) = m.GetSubMeshRange(s);
            // This is the sub-mesh's full range, not the part in use, so a dynamic mesh that draws
            // a varying share of fixed arrays keeps its shape and can be refilled.
            e.indexCounts[s] = count;
            e.parts[s] = e.chunked ? BuildChunks(m, start, count) : new List<RMesh> { Build(m, s, start, count, m.dynamic) };
        }
        e.version = m.version;
        meshUploads++;
    }

    /// <summary>
    /// Makes one raylib mesh holding all the vertices of the engine mesh and the indices of one
    /// sub-mesh. The arrays come from raylib's allocator because UnloadMesh frees them with it, and
    /// they outlive the upload so that UpdateInPlace can write to them again.
    /// </summary>
    static RMesh Build(PMesh m, int sub, int start, int count, bool dynamic)
    {
        int n = m.vertexCount;
        var rm = new RMesh { VertexCount = n, TriangleCount = count / 3 };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        // At least two bytes keep the pointer non-null with zero indices, so GlDraw.DrawRaw sees
        // an indexed mesh with no triangles and skips it.
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)Math.Max(2, count * 2));
        FillVertices(m, rm, n);
        var tris = m.triangles;
        // An index outside the mesh is pulled to the nearest valid vertex, so with 4 vertices
        // index 9 becomes 3 and the GPU does not read past the buffer.
        for (int i = 0; i < count; i++) rm.Indices[i] = (ushort)Math.Clamp(tris[start + i], 0, n - 1);
        // The buffers are made at full size; a changing mesh then draws only the part in use.
        Raylib.UploadMesh(ref rm, dynamic);
        // Must follow UploadMesh, which sizes the index buffer from TriangleCount. With 300
        // indices of which 90 are used, the buffer holds 100 triangles and 30 are drawn.
        if (dynamic) rm.TriangleCount = Math.Min(count, m.GetUsedRange(sub).indices) / 3;
        return rm;
    }

    /// <summary>Copies the first <paramref name="n"/> vertices' attributes; missing attributes get their defaults.</summary>
    static void FillVertices(PMesh m, RMesh rm, int n)
    {
        // Attribute arrays are checked against the whole mesh, not n, since n may be only the used
        // prefix. A missing normal becomes straight up, a missing uv zero, a missing colour opaque
        // white.
        int full = m.vertexCount;
        var v = m.vertices;
        var nn = m.normals;
        var uv = m.uv;
        var col = m.colors;
        fixed (Vector3* pv = v) Buffer.MemoryCopy(pv, rm.Vertices, n * 12L, n * 12L);
        if (nn.Length == full) { fixed (Vector3* pn = nn) Buffer.MemoryCopy(pn, rm.Normals, n * 12L, n * 12L); }
        else for (int i = 0; i < n; i++) { rm.Normals[i * 3] = 0; rm.Normals[i * 3 + 1] = 1; rm.Normals[i * 3 + 2] = 0; }
        if (uv.Length == full) { fixed (Vector2* pu = uv) Buffer.MemoryCopy(pu, rm.TexCoords, n * 8L, n * 8L); }
        else new Span<float>(rm.TexCoords, n * 2).Clear();
        if (col.Length == full)
            for (int i = 0; i < n; i++)
            {
                var c = col[i];
                rm.Colors[i * 4] = B(c.r); rm.Colors[i * 4 + 1] = B(c.g); rm.Colors[i * 4 + 2] = B(c.b); rm.Colors[i * 4 + 3] = B(c.a);
            }
        else new Span<byte>(rm.Colors, n * 4).Fill(255);
    }

    /// <summary>Refills a mesh's buffers from the engine mesh, only as far as its triangles reach; returns it with the count to draw.</summary>
    static RMesh UpdateInPlace(PMesh m, RMesh rm, int sub)
    {
        var (start, count) = m.GetSubMeshRange(sub);
        var tris = m.triangles;
        int n = m.vertexCount;
        // Used indices and used vertices; the buffers beyond them keep old data, which the reduced
        // TriangleCount leaves undrawn.
        var (ni, nv) = m.GetUsedRange(sub);
        FillVertices(m, rm, nv);
        for (int i = 0; i < ni; i++) rm.Indices[i] = (ushort)Math.Clamp(tris[start + i], 0, n - 1);
        if (nv > 0)
        {
            // The second argument is raylib's buffer slot: 0 positions, 1 texture coordinates, 2
            // normals, 3 colours and 6 indices. Sizes are in bytes.
            Raylib.UpdateMeshBuffer(rm, 0, rm.Vertices, nv * 12, 0);
            Raylib.UpdateMeshBuffer(rm, 1, rm.TexCoords, nv * 8, 0);
            Raylib.UpdateMeshBuffer(rm, 2, rm.Normals, nv * 12, 0);
            Raylib.UpdateMeshBuffer(rm, 3, rm.Colors, nv * 4, 0);
        }
        if (ni > 0) Raylib.UpdateMeshBuffer(rm, 6, rm.Indices, ni * 2, 0);
        // RMesh is a struct, so this count reaches the cache only because Sync stores the returned
        // copy.
        rm.TriangleCount = ni / 3;
        return rm;
    }

    /// <summary>
    /// Splits a sub-mesh into meshes that 16-bit indices can address. Triangles are taken in order,
    /// and a vertex used in two chunks is copied into both.
    /// </summary>
    static List<RMesh> BuildChunks(PMesh m, int start, int count)
    {
        var result = new List<RMesh>();
        var tris = m.triangles;
        // Maps an engine vertex index to its place in the current chunk; verts is the reverse,
        // listing the engine index for each place.
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var sub = new PMesh
            {
                vertices = verts.Select(i => m.vertices[i]).ToArray(),
                normals = m.normals.Length == m.vertexCount ? verts.Select(i => m.normals[i]).ToArray() : Array.Empty<Vector3>(),
                uv = m.uv.Length == m.vertexCount ? verts.Select(i => m.uv[i]).ToArray() : Array.Empty<Vector2>(),
                colors = m.colors.Length == m.vertexCount ? verts.Select(i => m.colors[i]).ToArray() : Array.Empty<Platform.Color>(),
                triangles = idx.ToArray(),
            };
            // The temporary mesh goes straight to Build and never enters the cache, so the chunks
            // belong to the big mesh's entry.
            result.Add(Build(sub, 0, 0, idx.Count, false));
            map.Clear(); verts.Clear(); idx.Clear();
        }
        // Indices left over after the last whole triangle are dropped: a count of 7 gives two
        // triangles.
        for (int t = 0; t + 2 < count; t += 3)
        {
            // Room for three new vertices is checked before a triangle starts, so none is split:
            // at 65532 vertices one more fits and makes 65535, at 65533 the chunk is closed.
            if (verts.Count > 65535 - 3) Flush();
            for (int k = 0; k < 3; k++)
            {
                int vi = Math.Clamp(tris[start + t + k], 0, m.vertexCount - 1);
                if (!map.TryGetValue(vi, out int li)) { li = verts.Count; map[vi] = li; verts.Add(vi); }
                idx.Add(li);
            }
        }
        Flush();
        return result;
    }

    /// <summary>
    /// Releases GPU buffers and CPU arrays together. Emptying parts prevents a second unload of the
    /// same meshes.
    /// </summary>
    static void Free(MeshEntry e)
    {
        foreach (var list in e.parts)
            foreach (var rm in list) Raylib.UnloadMesh(rm);
        e.parts = Array.Empty<List<RMesh>>();
        e.vertexCount = -1;
    }

    /// <summary>
    /// Maps 0..1 to 0..255 with clamping, so 0.5 gives 128 and 1.2 gives 255.
    /// </summary>
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // ---- Textures ----

    /// <summary>
    /// The GPU texture of an engine texture (uploaded or refreshed as needed). For a <see cref="Platform.RenderTexture"/>
    /// the picture is stored upside down: draw it with a negative source height (<paramref name="flipY"/> is true).
    /// Painters of the UI use this too.
    /// </summary>
    public static RTexture GetTexture(Platform.Texture? t, out bool flipY)
    {
        flipY = false;
        if (t == null) return White;
        if (t is Platform.RenderTexture rt) { flipY = true; return GetTarget(rt).Texture; }
        // Anything that is neither null nor a render texture must be a Texture2D, or this cast
        // throws.
        var tex = (Platform.Texture2D)t;
        if (!Textures.TryGetValue(t, out var e)) Textures[t] = e = new TexEntry();
        e.lastUsedFrame = _frame;
        if (e.version != t.version || e.tex.Id == 0)
        {
            var data = tex.GetRawTextureData();
            // With the size unchanged the pixels are replaced in the existing GL texture, which
            // keeps its id and sampling.
            if (e.tex.Id != 0 && e.w == tex.width && e.h == tex.height)
            {
                fixed (byte* p = data) Raylib.UpdateTexture(e.tex, p);
            }
            else
            {
                if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
                textureUploads++;
                fixed (byte* p = data)
                {
                    uint id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
                    e.tex = new RTexture { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
                e.w = tex.width; e.h = tex.height;
                // A new GL texture has default sampling; -1 equals no real filter mode, so
                // ApplySampling is forced to set it.
                e.filter = (FilterMode)(-1);
            }
            e.version = t.version;
        }
        // Runs even when the version has not moved, so a changed filter or wrap mode takes effect
        // without an upload.
        ApplySampling(e, t);
        return e.tex;
    }

    static void ApplySampling(TexEntry e, Platform.Texture t)
    {
        if (e.filter == t.filterMode && e.wrap == t.wrapMode) return;
        e.filter = t.filterMode;
        e.wrap = t.wrapMode;
        var tex = e.isTarget ? e.target.Texture : e.tex;
        // Filter modes other than Point become bilinear, and wrap modes other than Clamp become
        // repeat.
        Raylib.SetTextureFilter(tex, t.filterMode == Platform.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.wrapMode == Platform.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    internal static RenderTexture2D GetTarget(Platform.RenderTexture rt)
    {
        if (!Textures.TryGetValue(rt, out var e)) Textures[rt] = e = new TexEntry { isTarget = true };
        // A version change replaces the target with a new one, so its earlier picture is lost and
        // copies of the old struct must not be used.
        if (e.version != rt.version || e.target.Id == 0)
        {
            if (e.target.Id != 0) Raylib.UnloadRenderTexture(e.target);
            e.target = Raylib.LoadRenderTexture(rt.width, rt.height);
            e.version = rt.version;
            e.filter = (FilterMode)(-1);
        }
        ApplySampling(e, rt);
        return e.target;
    }

    /// <summary>
    /// Frees everything while the GL context still exists. The tables and the white texel are
    /// reset, so later requests would start afresh.
    /// </summary>
    internal static void Shutdown()
    {
        foreach (var e in Meshes.Values) Free(e);
        Meshes.Clear();
        foreach (var e in Textures.Values)
        {
            if (e.isTarget && e.target.Id != 0) Raylib.UnloadRenderTexture(e.target);
            else if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        }
        Textures.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
