using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// A paint layout of a mesh: its triangles cut into charts (connected triangles that face the same way and do not
/// overlap when flattened onto that axis), packed into a texture of a given size with a gutter around every chart,
/// and written into the mesh's uv (vertices on chart borders are split). Built from positions and triangle order only,
/// so the same mesh gives the same layout every time, also when it is laid out a second time.
/// </summary>
public sealed class PaintLayout
{
    /// <summary>Bump when the algorithm changes: stored textures made by an older one are refused.</summary>
    const int Revision = 1;
    /// <summary>Free texels on every side of a chart; the stamp dilates into them so bilinear filtering shows no seam.</summary>
    public const int Gutter = 2;

    public int width { get; }
    public int height { get; }
    /// <summary>Names this layout in stored textures: a texture made for another one is refused.</summary>
    public string signature { get; private set; } = "";
    public int chartCount { get; private set; }
    /// <summary>Texels per metre (of the mesh's own units).</summary>
    public float texelsPerUnit { get; private set; }

    readonly Mesh _mesh;
    int _meshVersion;
    TexelMap? _texels;

    PaintLayout(Mesh mesh, int width, int height) { _mesh = mesh; this.width = width; this.height = height; }

    static readonly ConditionalWeakTable<Mesh, List<PaintLayout>> Made = new();

    /// <summary>
    /// The layout of <paramref name="mesh"/> for a <paramref name="width"/> × <paramref name="height"/> texture; the
    /// first call writes it into the mesh, later ones (the same mesh shown twice) reuse it.
    /// </summary>
    public static PaintLayout For(Mesh mesh, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var list = Made.GetOrCreateValue(mesh);
        lock (list)
        {
            foreach (var l in list)
                if (l.width == width && l.height == height && l._meshVersion == mesh.version) return l;
            var made = new PaintLayout(mesh, width, height);
            made.Build();
            // A layout for another size (or an older mesh) no longer matches the uv now in the mesh.
            list.Clear();
            list.Add(made);
            return made;
        }
    }

    /// <summary>Whether the mesh still carries this layout (nobody rewrote it since).</summary>
    public bool isCurrent => _meshVersion == _mesh.version;

    // ---------------------------------------------------------------- building

    struct Chart
    {
        public int axis;
        public List<int> tris;
        public Vector2 min, max;
        public bool rotated;
        public int x, y; // packed corner, texels
    }

    void Build()
    {
        var pos = _mesh.vertices;
        var tris = _mesh.triangles;
        int triCount = tris.Length / 3;

        // Corners that share a position are one vertex for connectivity (hard edges split vertices).
        var weld = new int[pos.Length];
        var ids = new Dictionary<Vector3, int>();
        for (int i = 0; i < pos.Length; i++)
        {
            if (!ids.TryGetValue(pos[i], out int id)) { id = ids.Count; ids[pos[i]] = id; }
            weld[i] = id;
        }

        var axis = new int[triCount];
        var area = new float[triCount];
        for (int t = 0; t < triCount; t++)
        {
            var a = pos[tris[t * 3]]; var b = pos[tris[t * 3 + 1]]; var c = pos[tris[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            area[t] = n.Length() * 0.5f;
            var an = Vector3.Abs(n);
            int ax = an.X >= an.Y && an.X >= an.Z ? 0 : an.Y >= an.Z ? 1 : 2;
            float comp = ax == 0 ? n.X : ax == 1 ? n.Y : n.Z;
            axis[t] = ax * 2 + (comp < 0 ? 1 : 0);
        }

        // Triangles by edge (welded, smaller id first).
        var byEdge = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < triCount; t++)
            for (int k = 0; k < 3; k++)
            {
                int p = weld[tris[t * 3 + k]], q = weld[tris[t * 3 + (k + 1) % 3]];
                var key = p < q ? (p, q) : (q, p);
                if (!byEdge.TryGetValue(key, out var l)) byEdge[key] = l = new List<int>(2);
                l.Add(t);
            }

        float totalArea = 0;
        foreach (var a in area) totalArea += a;
        float eps = Math.Max(1e-7f, MathF.Sqrt(totalArea / Math.Max(1, triCount)) * 1e-4f);
        float cell = Math.Max(eps * 100, MathF.Sqrt(totalArea / Math.Max(1, triCount)) * 2f);

        var chartOf = new int[triCount];
        Array.Fill(chartOf, -1);
        var charts = new List<Chart>();
        var queue = new Queue<int>();
        var grid = new Dictionary<(int, int), List<int>>();
        for (int seed = 0; seed < triCount; seed++)
        {
            if (chartOf[seed] >= 0 || area[seed] <= eps * eps) continue;
            int ci = charts.Count;
            var chart = new Chart { axis = axis[seed], tris = new List<int>() };
            grid.Clear();
            Add(seed);
            queue.Enqueue(seed);
            while (queue.Count > 0)
            {
                int t = queue.Dequeue();
                for (int k = 0; k < 3; k++)
                {
                    int p = weld[tris[t * 3 + k]], q = weld[tris[t * 3 + (k + 1) % 3]];
                    foreach (int u in byEdge[p < q ? (p, q) : (q, p)])
                    {
                        if (chartOf[u] >= 0 || axis[u] != chart.axis || area[u] <= eps * eps) continue;
                        if (Overlaps(u)) continue;
                        Add(u);
                        queue.Enqueue(u);
                    }
                }
            }
            charts.Add(chart);

            void Add(int t)
            {
                chartOf[t] = ci;
                chart.tris.Add(t);
                Tri2(t, chart.axis, out var a, out var b, out var c);
                var mn = Vector2.Min(a, Vector2.Min(b, c));
                var mx = Vector2.Max(a, Vector2.Max(b, c));
                for (int gx = Cell(mn.X); gx <= Cell(mx.X); gx++)
                    for (int gy = Cell(mn.Y); gy <= Cell(mx.Y); gy++)
                    {
                        if (!grid.TryGetValue((gx, gy), out var l)) grid[(gx, gy)] = l = new List<int>();
                        l.Add(t);
                    }
            }

            bool Overlaps(int t)
            {
                Tri2(t, chart.axis, out var a, out var b, out var c);
                var mn = Vector2.Min(a, Vector2.Min(b, c));
                var mx = Vector2.Max(a, Vector2.Max(b, c));
                for (int gx = Cell(mn.X); gx <= Cell(mx.X); gx++)
                    for (int gy = Cell(mn.Y); gy <= Cell(mx.Y); gy++)
                    {
                        if (!grid.TryGetValue((gx, gy), out var l)) continue;
                        foreach (int o in l)
                        {
                            Tri2(o, chart.axis, out var d, out var e, out var f);
                            if (TrianglesOverlap(a, b, c, d, e, f, eps)) return true;
                        }
                    }
                return false;
            }
        }
        int Cell(float v) => (int)MathF.Floor(v / cell);

        void Tri2(int t, int ax, out Vector2 a, out Vector2 b, out Vector2 c)
        {
            a = Project(pos[tris[t * 3]], ax);
            b = Project(pos[tris[t * 3 + 1]], ax);
            c = Project(pos[tris[t * 3 + 2]], ax);
        }

        for (int i = 0; i < charts.Count; i++)
        {
            var ch = charts[i];
            var mn = new Vector2(float.MaxValue);
            var mx = new Vector2(float.MinValue);
            foreach (int t in ch.tris)
                for (int k = 0; k < 3; k++)
                {
                    var p = Project(pos[tris[t * 3 + k]], ch.axis);
                    mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p);
                }
            ch.min = mn; ch.max = mx;
            // Lying down packs better into shelves.
            ch.rotated = mx.Y - mn.Y > mx.X - mn.X;
            charts[i] = ch;
        }

        float s = Pack(charts);
        texelsPerUnit = s;
        chartCount = charts.Count;
        WriteUv(charts, chartOf, s);
        _meshVersion = _mesh.version;
        signature = MakeSignature();
    }

    static Vector2 Project(Vector3 p, int axis) => (axis >> 1) switch
    {
        0 => new Vector2(p.Z, p.Y),
        1 => new Vector2(p.X, p.Z),
        _ => new Vector2(p.X, p.Y),
    };

    /// <summary>Whether two 2-D triangles' interiors meet (touching along an edge or at a corner does not count).</summary>
    internal static bool TrianglesOverlap(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 e, Vector2 f, float eps)
    {
        return !(Separates(a, b, c, d, e, f, eps) || Separates(d, e, f, a, b, c, eps));

        static bool Separates(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 e, Vector2 f, float eps)
        {
            return Axis(a, b) || Axis(b, c) || Axis(c, a);
            bool Axis(Vector2 p, Vector2 q)
            {
                var n = new Vector2(q.Y - p.Y, p.X - q.X);
                float len = n.Length();
                if (len < 1e-20f) return false;
                n /= len;
                float a0 = Vector2.Dot(n, a), a1 = Vector2.Dot(n, b), a2 = Vector2.Dot(n, c);
                float b0 = Vector2.Dot(n, d), b1 = Vector2.Dot(n, e), b2 = Vector2.Dot(n, f);
                float amin = Math.Min(a0, Math.Min(a1, a2)), amax = Math.Max(a0, Math.Max(a1, a2));
                float bmin = Math.Min(b0, Math.Min(b1, b2)), bmax = Math.Max(b0, Math.Max(b1, b2));
                return amax <= bmin + eps || bmax <= amin + eps;
            }
        }
    }

    /// <summary>Shelf-packs the charts at the largest scale (texels per unit) that fits; returns it.</summary>
    float Pack(List<Chart> charts)
    {
        if (charts.Count == 0) return 1;
        var order = Enumerable.Range(0, charts.Count)
            .OrderByDescending(i => Size(charts[i]).Y).ThenBy(i => i).ToArray();
        double sumArea = 0;
        foreach (var c in charts) { var sz = Size(c); sumArea += (double)sz.X * sz.Y; }
        float hi = (float)(Math.Sqrt((double)width * height / Math.Max(sumArea, 1e-12)));
        float lo = hi;
        // Find a scale that fits (gutters may need it much smaller than the ideal).
        for (int tries = 0; !TryPack(lo, apply: false); tries++)
        {
            lo *= 0.5f;
            if (tries > 40) throw new InvalidOperationException($"mesh \"{_mesh.name}\" has too many charts ({charts.Count}) for a {width}x{height} paint texture");
        }
        if (TryPack(hi, false)) lo = hi;
        else
            for (int i = 0; i < 18; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (TryPack(mid, false)) lo = mid; else hi = mid;
            }
        TryPack(lo, apply: true);
        return lo;

        bool TryPack(float s, bool apply)
        {
            int x = 0, y = 0, shelf = 0;
            foreach (int i in order)
            {
                var (w, h) = Texels(Size(charts[i]), s);
                if (w > width) return false;
                if (x + w > width) { x = 0; y += shelf; shelf = 0; }
                if (y + h > height) return false;
                if (apply) { var c = charts[i]; c.x = x; c.y = y; charts[i] = c; }
                x += w;
                shelf = Math.Max(shelf, h);
            }
            return true;
        }
    }

    static Vector2 Size(in Chart c)
    {
        var d = c.max - c.min;
        return c.rotated ? new Vector2(d.Y, d.X) : d;
    }

    static (int w, int h) Texels(Vector2 size, float s) =>
        ((int)MathF.Ceiling(size.X * s) + 2 * Gutter + 1, (int)MathF.Ceiling(size.Y * s) + 2 * Gutter + 1);

    /// <summary>Where a chart point lands in the texture, in texels.</summary>
    static Vector2 ToTexel(in Chart c, Vector2 p, float s)
    {
        var d = p - c.min;
        if (c.rotated) d = new Vector2(d.Y, d.X);
        return new Vector2(c.x + Gutter + 0.5f + d.X * s, c.y + Gutter + 0.5f + d.Y * s);
    }

    void WriteUv(List<Chart> charts, int[] chartOf, float s)
    {
        var pos = _mesh.vertices;
        var nrm = _mesh.normals;
        var col = _mesh.colors;
        var tan = _mesh.tangents;
        var tris = _mesh.triangles;
        int n = pos.Length;
        var newIndex = new Dictionary<(int v, int chart), int>();
        var src = new List<int>();
        var uvs = new List<Vector2>();
        var outTris = new int[tris.Length];
        for (int t = 0; t < tris.Length / 3; t++)
        {
            int ci = chartOf[t];
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t * 3 + k];
                if (!newIndex.TryGetValue((v, ci), out int ni))
                {
                    ni = src.Count;
                    newIndex[(v, ci)] = ni;
                    src.Add(v);
                    if (ci < 0) uvs.Add(Vector2.Zero);
                    else
                    {
                        var c = charts[ci];
                        var tx = ToTexel(c, Project(pos[v], c.axis), s);
                        uvs.Add(new Vector2(tx.X / width, tx.Y / height));
                    }
                }
                outTris[t * 3 + k] = ni;
            }
        }
        for (int i = tris.Length - tris.Length % 3; i < tris.Length; i++) outTris[i] = 0;

        var ranges = new (int start, int count)[_mesh.subMeshCount];
        for (int i = 0; i < ranges.Length; i++) ranges[i] = _mesh.GetSubMeshRange(i);
        var bounds = _mesh.bounds;
        T[] Pick<T>(T[] from) => from.Length == n ? src.Select(i => from[i]).ToArray() : from;
        var newPos = src.Select(i => pos[i]).ToArray();
        var newNrm = Pick(nrm);
        var newCol = Pick(col);
        var newTan = Pick(tan);
        _mesh.vertices = newPos;
        _mesh.normals = newNrm;
        _mesh.colors = newCol;
        _mesh.tangents = newTan;
        _mesh.uv = uvs.ToArray();
        if (ranges.Length == 1) _mesh.triangles = outTris;
        else
        {
            _mesh.triangles = Array.Empty<int>();
            for (int i = 0; i < ranges.Length; i++) _mesh.SetTriangles(outTris.AsSpan(ranges[i].start, ranges[i].count).ToArray(), i);
        }
        _mesh.bounds = bounds;
    }

    string MakeSignature()
    {
        // Positions and uv per corner in triangle order: the same for a fresh mesh and one laid out before.
        ulong h = 14695981039346656037UL;
        void Mix(int v) { for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (i * 8)); h *= 1099511628211UL; } }
        Mix(Revision); Mix(width); Mix(height);
        var pos = _mesh.vertices;
        var uv = _mesh.uv;
        foreach (int v in _mesh.triangles)
        {
            var p = pos[v];
            Mix((int)MathF.Round(p.X * 10000)); Mix((int)MathF.Round(p.Y * 10000)); Mix((int)MathF.Round(p.Z * 10000));
            Mix((int)MathF.Round(uv[v].X * 65536)); Mix((int)MathF.Round(uv[v].Y * 65536));
        }
        return $"paint{Revision}-{width}x{height}-{h:x16}";
    }

    // ---------------------------------------------------------------- texel map

    /// <summary>Per texel of the charts (and their gutters): the object-space point and normal it shows, in tiles.</summary>
    internal TexelMap texels => _texels ??= TexelMap.Build(_mesh, width, height);
}

/// <summary>
/// The surface behind every painted texel, grouped in square tiles with their object-space boxes so a stamp only
/// visits the tiles its box reaches.
/// </summary>
internal sealed class TexelMap
{
    public const int TileSize = 16;

    public struct Tile { public int start, count; public Vector3 min, max; }

    public Tile[] tiles = Array.Empty<Tile>();
    /// <summary>Texel index (y × width + x) of each entry.</summary>
    public int[] index = Array.Empty<int>();
    public Vector3[] position = Array.Empty<Vector3>();
    public Vector3[] normal = Array.Empty<Vector3>();

    public static TexelMap Build(Mesh mesh, int width, int height)
    {
        var pos = mesh.vertices;
        var nrm = mesh.normals;
        var uv = mesh.uv;
        var tris = mesh.triangles;
        bool haveNormals = nrm.Length == pos.Length;
        int n = width * height;
        var p = new Vector3[n];
        var q = new Vector3[n];
        var covered = new bool[n];

        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            var a = uv[i0] * new Vector2(width, height);
            var b = uv[i1] * new Vector2(width, height);
            var c = uv[i2] * new Vector2(width, height);
            float den = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            if (MathF.Abs(den) < 1e-12f) continue;
            var fn = Vector3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0]);
            fn = fn.LengthSquared() > 0 ? Vector3.Normalize(fn) : Vector3.UnitY;
            int x0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X)))), x1 = Math.Min(width - 1, (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y)))), y1 = Math.Min(height - 1, (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
            const float edge = -1e-4f;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    float w1 = ((px - a.X) * (c.Y - a.Y) - (c.X - a.X) * (py - a.Y)) / den;
                    float w2 = ((b.X - a.X) * (py - a.Y) - (px - a.X) * (b.Y - a.Y)) / den;
                    float w0 = 1 - w1 - w2;
                    if (w0 < edge || w1 < edge || w2 < edge) continue;
                    int i = y * width + x;
                    p[i] = pos[i0] * w0 + pos[i1] * w1 + pos[i2] * w2;
                    var nn = haveNormals ? nrm[i0] * w0 + nrm[i1] * w1 + nrm[i2] * w2 : fn;
                    q[i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : fn;
                    covered[i] = true;
                }
        }

        // Grow every chart into its gutter: a gutter texel takes the surface of its nearest painted neighbour, so
        // stamps paint it too and bilinear filtering at the chart's edge reads the decal, not the clear border.
        var grown = (bool[])covered.Clone();
        var next = new List<(int i, int from)>();
        for (int pass = 0; pass < PaintLayout.Gutter; pass++)
        {
            next.Clear();
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = y * width + x;
                    if (grown[i]) continue;
                    int from = -1;
                    if (x > 0 && grown[i - 1]) from = i - 1;
                    else if (x + 1 < width && grown[i + 1]) from = i + 1;
                    else if (y > 0 && grown[i - width]) from = i - width;
                    else if (y + 1 < height && grown[i + width]) from = i + width;
                    else if (x > 0 && y > 0 && grown[i - width - 1]) from = i - width - 1;
                    else if (x + 1 < width && y > 0 && grown[i - width + 1]) from = i - width + 1;
                    else if (x > 0 && y + 1 < height && grown[i + width - 1]) from = i + width - 1;
                    else if (x + 1 < width && y + 1 < height && grown[i + width + 1]) from = i + width + 1;
                    if (from >= 0) next.Add((i, from));
                }
            foreach (var (i, from) in next) { p[i] = p[from]; q[i] = q[from]; grown[i] = true; }
        }

        int tilesX = (width + TileSize - 1) / TileSize, tilesY = (height + TileSize - 1) / TileSize;
        var map = new TexelMap();
        var tiles = new List<Tile>();
        var idx = new List<int>();
        var ps = new List<Vector3>();
        var ns = new List<Vector3>();
        for (int ty = 0; ty < tilesY; ty++)
            for (int tx = 0; tx < tilesX; tx++)
            {
                var tile = new Tile { start = idx.Count, min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue) };
                for (int y = ty * TileSize; y < Math.Min(height, (ty + 1) * TileSize); y++)
                    for (int x = tx * TileSize; x < Math.Min(width, (tx + 1) * TileSize); x++)
                    {
                        int i = y * width + x;
                        if (!grown[i]) continue;
                        idx.Add(i); ps.Add(p[i]); ns.Add(q[i]);
                        tile.min = Vector3.Min(tile.min, p[i]);
                        tile.max = Vector3.Max(tile.max, p[i]);
                    }
                tile.count = idx.Count - tile.start;
                if (tile.count > 0) tiles.Add(tile);
            }
        map.tiles = tiles.ToArray();
        map.index = idx.ToArray();
        map.position = ps.ToArray();
        map.normal = ns.ToArray();
        return map;
    }
}
