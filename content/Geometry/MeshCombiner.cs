using System.Numerics;
using Platform;

namespace Plugins.Scripts.Content.Geometry;

/// <summary>
/// Gathers static geometry by material and hands it back as a few large meshes, each under
/// <see cref="MaxVertices"/> vertices. The software renderer pays per draw call, so static scenery
/// goes through here instead of becoming one object per piece. With a <see cref="CellSize"/> the meshes are also
/// cut into square cells on the ground, so the renderer can skip the parts the camera and the shadow map miss.
/// </summary>
public sealed class MeshCombiner
{
    public const int MaxVertices = 65000;
    /// <summary>A material with fewer triangles than this stays whole: culling it would save less than its extra draws.</summary>
    public const int MinTrianglesToChunk = 2000;

    /// <summary>Side of the ground cells static geometry is cut into, in metres (0: not cut).</summary>
    public float CellSize;
    /// <summary>A cell size per material, where one differs from <see cref="CellSize"/> (0: kept whole).</summary>
    public Func<Material, float?>? CellSizeOf;
    /// <summary>Cells are widened until they hold this many triangles on average (see <see cref="FitCell"/>; 0: fixed size).</summary>
    public int TrianglesPerCell = DefaultTrianglesPerCell;
    public const int DefaultTrianglesPerCell = 1200;

    readonly Dictionary<Material, List<MeshBuilder>> _chunks = new();
    readonly List<Material> _order = new();

    /// <summary>The builder to append to for <paramref name="material"/>; a fresh one once the current is full.</summary>
    public MeshBuilder For(Material material, int room = 4096)
    {
        if (!_chunks.TryGetValue(material, out var list))
        {
            list = new List<MeshBuilder>();
            _chunks[material] = list;
            _order.Add(material);
        }
        if (list.Count == 0 || list[^1].VertexCount + room > MaxVertices) list.Add(new MeshBuilder());
        return list[^1];
    }

    /// <summary>Appends a piece; it goes to a new chunk when it would overflow the current one.</summary>
    public void Add(Material material, MeshBuilder piece, Matrix4x4 transform, Color? tint = null)
    {
        if (piece.VertexCount > MaxVertices) throw new ArgumentException("piece is larger than one mesh may be", nameof(piece));
        For(material, piece.VertexCount).Append(piece, transform, tint);
    }

    /// <summary>
    /// Materials whose cells are also cut by the way their triangles face (walls, windows, roofs): a renderer that
    /// holds one facing only is left out wherever the camera or the sun sees its back (<see cref="Renderer.facing"/>).
    /// </summary>
    public Func<Material, bool>? SplitFacingOf;
    /// <summary>Fewer triangles than this facing one way stay with the rest of their cell: a draw costs more than they do.</summary>
    public const int MinFacingTriangles = 500;

    public IEnumerable<(Material material, MeshBuilder builder)> Chunks() => ChunksFacing().Select(c => (c.material, c.builder));

    /// <summary>
    /// The chunks with the way all of each chunk's triangles face (zero where they face several ways) and how far
    /// (radians) any of them is off it.
    /// </summary>
    public IEnumerable<(Material material, MeshBuilder builder, Vector3 facing, float spread)> ChunksFacing()
    {
        foreach (var m in _order)
        {
            var list = _chunks[m];
            bool byFacing = SplitFacingOf?.Invoke(m) ?? false;
            float cell = CellSizeOf?.Invoke(m) ?? CellSize;
            if (cell > 0 && list.Sum(b => b.TriangleCount) >= MinTrianglesToChunk)
            {
                if (TrianglesPerCell > 0) cell = FitCell(list, cell, TrianglesPerCell);
                foreach (var (_, _, part) in SplitByCells(list, cell))
                    foreach (var (facing, spread, group) in byFacing ? SplitByFacing(part, MinFacingTriangles) : new() { (Vector3.Zero, 0f, part) })
                        foreach (var p in Split(group)) yield return (m, p, facing, spread);
                continue;
            }
            foreach (var b in list)
                if (b.TriangleCount > 0)
                    foreach (var part in Split(b)) yield return (m, part, Vector3.Zero, 0f);
        }
    }

    /// <summary>
    /// Groups a mesh's triangles by the way they face (their winding's normal): each group of at least
    /// <paramref name="minTriangles"/> triangles within <see cref="FacingJoin"/> of its first comes back with its
    /// mean direction and the widest angle (radians) any member is off it; the rest together with a zero facing (left
    /// out when empty).
    /// </summary>
    public static List<(Vector3 facing, float spread, MeshBuilder part)> SplitByFacing(MeshBuilder b, int minTriangles)
    {
        var pos = b.Positions; var idx = b.Indices;
        int tris = idx.Count / 3;
        var normals = new Vector3[tris];
        float join = MathF.Cos(FacingJoin);
        var seeds = new List<Vector3>();
        var groups = new List<List<int>>();
        var mixed = new List<int>();
        for (int t = 0; t < tris; t++)
        {
            var n = Vector3.Cross(pos[idx[t * 3 + 1]] - pos[idx[t * 3]], pos[idx[t * 3 + 2]] - pos[idx[t * 3]]);
            float l = n.Length();
            if (!(l > 1e-9f)) { mixed.Add(t); continue; }
            n /= l;
            normals[t] = n;
            int g = -1;
            for (int k = 0; k < seeds.Count; k++) if (Vector3.Dot(seeds[k], n) >= join) { g = k; break; }
            if (g < 0) { seeds.Add(n); groups.Add(new List<int>()); g = seeds.Count - 1; }
            groups[g].Add(t);
        }
        var result = new List<(Vector3, float, MeshBuilder)>();
        foreach (var g in groups)
        {
            if (g.Count < minTriangles) { mixed.AddRange(g); continue; }
            var sum = Vector3.Zero;
            foreach (int t in g) sum += normals[t];
            var facing = Vector3.Normalize(sum);
            float minDot = 1f;
            foreach (int t in g) minDot = MathF.Min(minDot, Vector3.Dot(normals[t], facing));
            // A hair more than measured, for the rounding of the vertices once baked or moved.
            float spread = MathF.Acos(Math.Clamp(minDot, -1f, 1f)) + 1e-3f;
            result.Add((facing, spread, Subset(b, g)));
        }
        if (mixed.Count > 0)
        {
            mixed.Sort();
            result.Add((Vector3.Zero, 0f, Subset(b, mixed)));
        }
        return result;
    }

    /// <summary>
    /// How far apart (radians) two triangles' normals may be to share a facing group: blocks along a gentle bend turn
    /// a little each, and the wider a group's spread the nearer the camera must be to its backs to leave it out.
    /// </summary>
    public const float FacingJoin = 0.12f;

    static MeshBuilder Subset(MeshBuilder b, List<int> triangles)
    {
        var part = new MeshBuilder();
        var map = new Dictionary<int, int>();
        foreach (int t in triangles)
            for (int k = 0; k < 3; k++)
            {
                int src = b.Indices[t * 3 + k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = part.AddVertex(b.Positions[src], b.Normals[src], b.Uvs[src], b.Colors[src]);
                    map[src] = dst;
                }
                part.Indices.Add(dst);
            }
        return part;
    }

    /// <summary>
    /// Cuts geometry into square cells of side <paramref name="cell"/> on the XZ plane, each triangle going to the cell
    /// of its centroid, whole. Vertices shared across a cell border are copied into each cell with their normals, so
    /// the seams shade as before. Cells come back in row order (z, then x); a cell may exceed <see cref="MaxVertices"/>.
    /// </summary>
    public static List<(int x, int z, MeshBuilder part)> SplitByCells(IEnumerable<MeshBuilder> sources, float cell)
    {
        if (!(cell > 0) || !float.IsFinite(cell)) throw new ArgumentOutOfRangeException(nameof(cell), "cell size must be positive");
        var cells = new Dictionary<(int x, int z), MeshBuilder>();
        var maps = new Dictionary<(int x, int z), Dictionary<int, int>>();
        foreach (var b in sources)
        {
            foreach (var m in maps.Values) m.Clear();
            var pos = b.Positions; var idx = b.Indices;
            for (int t = 0; t + 2 < idx.Count; t += 3)
            {
                var c = (pos[idx[t]] + pos[idx[t + 1]] + pos[idx[t + 2]]) / 3f;
                var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
                if (!cells.TryGetValue(key, out var part))
                {
                    cells[key] = part = new MeshBuilder();
                    maps[key] = new Dictionary<int, int>();
                }
                var map = maps[key];
                for (int k = 0; k < 3; k++)
                {
                    int src = idx[t + k];
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = part.AddVertex(pos[src], b.Normals[src], b.Uvs[src], b.Colors[src]);
                        map[src] = dst;
                    }
                    part.Indices.Add(dst);
                }
            }
        }
        return cells.OrderBy(kv => kv.Key.z).ThenBy(kv => kv.Key.x).Select(kv => (kv.Key.x, kv.Key.z, kv.Value)).ToList();
    }

    /// <summary>
    /// The smallest cell size from <paramref name="minCell"/> up (in steps of 1.5x) whose occupied cells hold at least
    /// <paramref name="trianglesPerCell"/> triangles on average: a draw costs about as much as a hundred or two culled
    /// triangles save, so sparse geometry gets coarser cells.
    /// </summary>
    public static float FitCell(IReadOnlyList<MeshBuilder> sources, float minCell, int trianglesPerCell, float maxCell = 1024f)
    {
        int tris = sources.Sum(b => b.TriangleCount);
        var seen = new HashSet<(int, int)>();
        float cell = minCell;
        for (; cell < maxCell; cell *= 1.5f)
        {
            seen.Clear();
            foreach (var b in sources)
                for (int t = 0; t + 2 < b.Indices.Count; t += 3)
                {
                    var c = (b.Positions[b.Indices[t]] + b.Positions[b.Indices[t + 1]] + b.Positions[b.Indices[t + 2]]) / 3f;
                    seen.Add(((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell)));
                }
            if (tris >= (long)trianglesPerCell * seen.Count) break;
        }
        return MathF.Min(cell, maxCell);
    }

    /// <summary>One mesh's geometry cut into cells and then into meshes that fit, for a mesh that is not combined.</summary>
    public static IEnumerable<MeshBuilder> Chunked(MeshBuilder b, float cell, int trianglesPerCell = DefaultTrianglesPerCell)
    {
        if (!(cell > 0) || b.TriangleCount < MinTrianglesToChunk) return Split(b);
        var one = new[] { b };
        if (trianglesPerCell > 0) cell = FitCell(one, cell, trianglesPerCell);
        return SplitByCells(one, cell).SelectMany(c => Split(c.part));
    }

    /// <summary>A builder that grew past the limit (callers may keep appending to one) cut into meshes that fit.</summary>
    public static IEnumerable<MeshBuilder> Split(MeshBuilder b)
    {
        if (b.VertexCount <= MaxVertices) { yield return b; yield break; }
        var part = new MeshBuilder();
        var map = new Dictionary<int, int>();
        for (int t = 0; t < b.Indices.Count; t += 3)
        {
            if (part.VertexCount + 3 > MaxVertices)
            {
                yield return part;
                part = new MeshBuilder();
                map.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = b.Indices[t + k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = part.AddVertex(b.Positions[src], b.Normals[src], b.Uvs[src], b.Colors[src]);
                    map[src] = dst;
                }
                part.Indices.Add(dst);
            }
        }
        if (part.TriangleCount > 0) yield return part;
    }

    public int TriangleCount => Chunks().Sum(c => c.builder.TriangleCount);

    /// <summary>Creates one child object per chunk under <paramref name="parent"/> with a filter and renderer.</summary>
    public List<GameObject> Emit(Transform parent, string name, bool castShadows = true, Func<Material, bool>? noShadows = null,
        Func<Material, bool>? cullInFog = null)
    {
        var made = new List<GameObject>();
        foreach (var _ in EmitSteps(parent, name, made, castShadows, noShadows, cullInFog)) { }
        return made;
    }

    /// <summary>
    /// <see cref="Emit"/> for a scene that builds in steps: yields (the share of chunks made, 0..1) after every few
    /// meshes, appending the objects to <paramref name="made"/>.
    /// </summary>
    public IEnumerable<float> EmitSteps(Transform parent, string name, List<GameObject> made, bool castShadows = true, Func<Material, bool>? noShadows = null,
        Func<Material, bool>? cullInFog = null)
    {
        const int VerticesPerStep = 40000;
        int total = 0;
        foreach (var list in _chunks.Values) foreach (var b in list) total += b.VertexCount;
        int done = 0, sinceYield = 0;
        foreach (var (mat, b, facing, spread) in ChunksFacing())
        {
            var go = new GameObject($"{name}_{mat.name}_{made.Count}", parent);
            var mesh = b.ToMesh(go.name);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.castShadows = castShadows && !(noShadows?.Invoke(mat) ?? false);
            r.cullInFog = cullInFog?.Invoke(mat) ?? false;
            r.facing = facing;
            r.facingSpread = spread;
            made.Add(go);
            done += b.VertexCount;
            sinceYield += b.VertexCount;
            if (sinceYield >= VerticesPerStep)
            {
                sinceYield = 0;
                yield return total > 0 ? MathF.Min(1f, (float)done / total) : 1f;
            }
        }
        yield return 1f;
    }
}
