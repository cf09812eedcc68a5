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
    Plan _plan = null!;

    /// <summary>What a layout does to a mesh: where each new vertex comes from, its uv, the new triangles.</summary>
    sealed class Plan
    {
        public int[] source = Array.Empty<int>();
        public Vector2[] uv = Array.Empty<Vector2>();
        public int[] triangles = Array.Empty<int>();
        public int chartCount;
        public float texelsPerUnit;
        public string signature = "";
    }

    // A model built again (shown once more) brings new meshes of the same geometry: each geometry is laid out once a run.
    static readonly Dictionary<(ulong, int, int), Plan> Plans = new();
    const int MaxPlans = 128;

    void Make()
    {
        var key = (GeometryHash(_mesh), width, height);
        Plan? plan;
        lock (Plans) Plans.TryGetValue(key, out plan);
        if (plan == null)
        {
            plan = Build();
            lock (Plans)
            {
                if (Plans.Count >= MaxPlans) Plans.Clear();
                Plans[key] = plan;
            }
        }
        _plan = plan;
        Apply(plan);
        chartCount = plan.chartCount;
        texelsPerUnit = plan.texelsPerUnit;
        signature = plan.signature;
        _meshVersion = _mesh.version;
    }

    /// <summary>Forgets the layouts worked out so far: meshes laid out from now on are worked out anew (benchmarks).</summary>
    public static void ForgetPlans()
    {
        lock (Plans) Plans.Clear();
    }

    static ulong GeometryHash(Mesh m)
    {
        ulong h = 14695981039346656037UL;
        void Mix(ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) { h ^= b; h *= 1099511628211UL; }
        }
        Mix(System.Runtime.InteropServices.MemoryMarshal.AsBytes(m.vertices.AsSpan()));
        Mix(System.Runtime.InteropServices.MemoryMarshal.AsBytes(m.normals.AsSpan()));
        Mix(System.Runtime.InteropServices.MemoryMarshal.AsBytes(m.triangles.AsSpan()));
        Span<int> counts = stackalloc int[2];
        counts[0] = m.subMeshCount; counts[1] = m.vertexCount;
        Mix(System.Runtime.InteropServices.MemoryMarshal.AsBytes(counts));
        return h;
    }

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
            made.Make();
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
        /// <summary>The chart's own axes in its projection plane: texture x along u, y along v.</summary>
        public Vector2 u, v;
        public Vector2 min, max;
        public int x, y; // packed corner, texels
        /// <summary>Packed standing: turned a quarter.</summary>
        public bool stand;
    }

    Plan Build()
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

        var pts = new List<Vector2>();
        for (int i = 0; i < charts.Count; i++)
        {
            var ch = charts[i];
            pts.Clear();
            foreach (int t in ch.tris)
                for (int k = 0; k < 3; k++) pts.Add(Project(pos[tris[t * 3 + k]], ch.axis));
            // Turned so its box is smallest (a pillar lies diagonally in its plane), and lying down for the shelves.
            float bestArea = float.MaxValue;
            for (int k = 0; k <= Turns; k++)
            {
                var d = Vector2.Normalize(new Vector2(Turns - k, k));
                var e = new Vector2(-d.Y, d.X);
                var mn = new Vector2(float.MaxValue);
                var mx = new Vector2(float.MinValue);
                foreach (var p in pts)
                {
                    var q = new Vector2(Vector2.Dot(p, d), Vector2.Dot(p, e));
                    mn = Vector2.Min(mn, q); mx = Vector2.Max(mx, q);
                }
                var size = mx - mn;
                float boxArea = (size.X + eps) * (size.Y + eps);
                if (boxArea >= bestArea) continue;
                bestArea = boxArea;
                if (size.Y > size.X) { ch.u = e; ch.v = -d; ch.min = new Vector2(mn.Y, -mx.X); ch.max = new Vector2(mx.Y, -mn.X); }
                else { ch.u = d; ch.v = e; ch.min = mn; ch.max = mx; }
            }
            charts[i] = ch;
        }

        float s = Pack(charts);
        var plan = MakePlan(charts, chartOf, s);
        plan.texelsPerUnit = s;
        plan.chartCount = charts.Count;
        plan.signature = MakeSignature(plan);
        return plan;
    }

    static Vector2 Project(Vector3 p, int axis) => (axis >> 1) switch
    {
        0 => new Vector2(p.Z, p.Y),
        1 => new Vector2(p.X, p.Z),
        _ => new Vector2(p.X, p.Y),
    };

    /// <summary>Whether two 2-D triangles' interiors meet (touching along an edge or at a corner does not count).</summary>
    public static bool TrianglesOverlap(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 e, Vector2 f, float eps)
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

    /// <summary>
    /// Packs the charts at the largest scale (texels per unit) that fits and returns it. Skyline packing (each chart
    /// goes onto the outline of those placed before, lying or standing, where it wastes the least room), tried in a few
    /// orders: the order that fits the largest scale wins.
    /// </summary>
    float Pack(List<Chart> charts)
    {
        if (charts.Count == 0) return 1;
        int n = charts.Count;
        var idx = Enumerable.Range(0, n).ToArray();
        int[][] orders =
        {
            idx.OrderByDescending(i => Size(charts[i]).Y).ThenBy(i => i).ToArray(),
            idx.OrderByDescending(i => Size(charts[i]).X * Size(charts[i]).Y).ThenBy(i => i).ToArray(),
            idx.OrderByDescending(i => Size(charts[i]).X).ThenBy(i => i).ToArray(),
        };
        double sumArea = 0;
        foreach (var c in charts) { var sz = Size(c); sumArea += (double)sz.X * sz.Y; }
        float ideal = (float)Math.Sqrt((double)width * height / Math.Max(sumArea, 1e-12));
        var sky = new int[width];
        var sum = new long[width + 1];
        var window = new int[width];
        var placed = new (int x, int y, bool stand)[n];

        float best = 0;
        int bestOrder = 0;
        for (int o = 0; o < orders.Length; o++)
        {
            float lo = ideal;
            // Find a scale that fits (gutters may need it much smaller than the ideal).
            int tries = 0;
            while (!TryPack(orders[o], lo)) { lo *= 0.5f; if (++tries > 40) break; }
            if (tries > 40) continue;
            float hi = ideal;
            if (TryPack(orders[o], hi)) lo = hi;
            else
                for (int i = 0; i < 16; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (mid <= best) { lo = mid; break; } // cannot beat the best any more
                    if (TryPack(orders[o], mid)) lo = mid; else hi = mid;
                }
            if (lo > best && TryPack(orders[o], lo)) { best = lo; bestOrder = o; }
        }
        if (best <= 0) throw new InvalidOperationException($"mesh \"{_mesh.name}\" has too many charts ({n}) for a {width}x{height} paint texture");
        TryPack(orders[bestOrder], best);
        for (int i = 0; i < n; i++)
        {
            var c = charts[i];
            (c.x, c.y, c.stand) = placed[i];
            charts[i] = c;
        }
        return best;

        bool TryPack(int[] order, float s)
        {
            Array.Clear(sky);
            foreach (int i in order)
            {
                var (w, h) = Texels(Size(charts[i]), s);
                for (int x = 0; x < width; x++) sum[x + 1] = sum[x] + sky[x];
                long bestScore = long.MaxValue;
                int bestTop = 0, bestX = 0;
                bool bestStand = false;
                for (int turn = 0; turn < 2; turn++)
                {
                    int ow = turn == 0 ? w : h, oh = turn == 0 ? h : w;
                    if (ow > width) continue;
                    var (x, top, score) = Place(ow, oh);
                    if (top <= height && score < bestScore) { bestScore = score; bestTop = top; bestX = x; bestStand = turn == 1; }
                }
                if (bestScore == long.MaxValue) return false;
                int bw = bestStand ? h : w;
                placed[i] = (bestX, bestTop - (bestStand ? w : h), bestStand);
                for (int x = bestX; x < bestX + bw; x++) sky[x] = bestTop;
            }
            return true;
        }

        // Where a w x h chart goes: where it wastes the least room under it, then where its top is lowest. The top over
        // each run of w columns is a sliding-window maximum; the room under it comes from the prefix sums.
        (int x, int top, long score) Place(int w, int h)
        {
            int head = 0, tail = 0, bestX = 0, bestTop = int.MaxValue;
            long bestScore = long.MaxValue;
            for (int x = 0; x < width; x++)
            {
                while (tail > head && sky[window[tail - 1]] <= sky[x]) tail--;
                window[tail++] = x;
                if (window[head] <= x - w) head++;
                if (x < w - 1) continue;
                int x0 = x - w + 1, baseY = sky[window[head]], top = baseY + h;
                if (top > height) continue;
                long waste = (long)baseY * w - (sum[x + 1] - sum[x0]);
                long score = waste << 28 | (long)top << 14 | (uint)x0;
                if (score < bestScore) { bestScore = score; bestX = x0; bestTop = top; }
            }
            return (bestX, bestTop, bestScore);
        }
    }

    static Vector2 Size(in Chart c) => c.max - c.min;

    /// <summary>Directions tried when turning a chart: (n - k, k) for k = 0..n, a quarter turn in steps under 2°
    /// (from integers and square roots only, so every machine turns a chart the same way).</summary>
    const int Turns = 32;

    static (int w, int h) Texels(Vector2 size, float s) =>
        ((int)MathF.Ceiling(size.X * s) + 2 * Gutter + 1, (int)MathF.Ceiling(size.Y * s) + 2 * Gutter + 1);

    /// <summary>Where a chart point lands in the texture, in texels.</summary>
    static Vector2 ToTexel(in Chart c, Vector2 p, float s)
    {
        var d = new Vector2(Vector2.Dot(p, c.u), Vector2.Dot(p, c.v)) - c.min;
        if (c.stand) d = new Vector2(c.max.Y - c.min.Y - d.Y, d.X);
        return new Vector2(c.x + Gutter + 0.5f + d.X * s, c.y + Gutter + 0.5f + d.Y * s);
    }

    Plan MakePlan(List<Chart> charts, int[] chartOf, float s)
    {
        var pos = _mesh.vertices;
        var tris = _mesh.triangles;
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
        return new Plan { source = src.ToArray(), uv = uvs.ToArray(), triangles = outTris };
    }

    /// <summary>Writes a plan into the mesh: vertices split where charts meet, the layout in uv, sub-meshes kept.</summary>
    void Apply(Plan plan)
    {
        int n = _mesh.vertexCount;
        var src = plan.source;
        var ranges = new (int start, int count)[_mesh.subMeshCount];
        for (int i = 0; i < ranges.Length; i++) ranges[i] = _mesh.GetSubMeshRange(i);
        var bounds = _mesh.bounds;
        T[] Pick<T>(T[] from)
        {
            if (from.Length != n) return from;
            var r = new T[src.Length];
            for (int i = 0; i < r.Length; i++) r[i] = from[src[i]];
            return r;
        }
        var newPos = Pick(_mesh.vertices);
        var newNrm = Pick(_mesh.normals);
        var newCol = Pick(_mesh.colors);
        var newTan = Pick(_mesh.tangents);
        _mesh.vertices = newPos;
        _mesh.normals = newNrm;
        _mesh.colors = newCol;
        _mesh.tangents = newTan;
        _mesh.uv = (Vector2[])plan.uv.Clone();
        var outTris = (int[])plan.triangles.Clone();
        if (ranges.Length == 1) _mesh.triangles = outTris;
        else
        {
            _mesh.triangles = Array.Empty<int>();
            for (int i = 0; i < ranges.Length; i++) _mesh.SetTriangles(outTris.AsSpan(ranges[i].start, ranges[i].count).ToArray(), i);
        }
        _mesh.bounds = bounds;
    }

    string MakeSignature(Plan plan)
    {
        // Positions and uv per corner in triangle order: the same for a fresh mesh and one laid out before.
        ulong h = 14695981039346656037UL;
        void Mix(int v) { for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (i * 8)); h *= 1099511628211UL; } }
        Mix(Revision); Mix(width); Mix(height);
        var pos = _mesh.vertices;
        foreach (int v in plan.triangles)
        {
            var p = pos[plan.source[v]];
            var uv = plan.uv[v];
            Mix((int)MathF.Round(p.X * 10000)); Mix((int)MathF.Round(p.Y * 10000)); Mix((int)MathF.Round(p.Z * 10000));
            Mix((int)MathF.Round(uv.X * 65536)); Mix((int)MathF.Round(uv.Y * 65536));
        }
        return $"paint{Revision}-{width}x{height}-{h:x16}";
    }

    // ---------------------------------------------------------------- texel map

    /// <summary>Per texel of the charts (and their gutters): the object-space point and normal it shows, in tiles.</summary>
    /// <summary>Texels that show the surface (charts and their gutters); the first call maps them.</summary>
    public int texelCount => texels.index.Length;

    // Kept with the mesh, not with the remembered plan: a few megabytes for a body, needed only while it is painted.
    TexelMap? _texels;
    internal TexelMap texels
    {
        get
        {
            lock (_plan) return _texels ??= TexelMap.Build(_mesh, width, height);
        }
    }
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
        int total = 0, tileCount = 0;
        for (int ty = 0; ty < tilesY; ty++)
            for (int tx = 0; tx < tilesX; tx++)
            {
                int c = 0;
                for (int y = ty * TileSize; y < Math.Min(height, (ty + 1) * TileSize); y++)
                    for (int x = tx * TileSize; x < Math.Min(width, (tx + 1) * TileSize); x++)
                        if (grown[y * width + x]) c++;
                total += c;
                if (c > 0) tileCount++;
            }
        var map = new TexelMap
        {
            tiles = new Tile[tileCount], index = new int[total], position = new Vector3[total], normal = new Vector3[total],
        };
        int at = 0, ti = 0;
        for (int ty = 0; ty < tilesY; ty++)
            for (int tx = 0; tx < tilesX; tx++)
            {
                var tile = new Tile { start = at, min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue) };
                for (int y = ty * TileSize; y < Math.Min(height, (ty + 1) * TileSize); y++)
                    for (int x = tx * TileSize; x < Math.Min(width, (tx + 1) * TileSize); x++)
                    {
                        int i = y * width + x;
                        if (!grown[i]) continue;
                        map.index[at] = i; map.position[at] = p[i]; map.normal[at] = q[i];
                        at++;
                        tile.min = Vector3.Min(tile.min, p[i]);
                        tile.max = Vector3.Max(tile.max, p[i]);
                    }
                tile.count = at - tile.start;
                if (tile.count > 0) map.tiles[ti++] = tile;
            }
        return map;
    }
}
