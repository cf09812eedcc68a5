using System.Numerics;
using Platform;

namespace Plugins.Scripts.Content.Geometry;

/// <summary>
/// Grows a triangle mesh piece by piece. Triangles wind clockwise seen from their front
/// (cross(b - a, c - a) points out); every primitive takes the side it should face and orients itself.
/// </summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Indices = new();

    /// <summary>Colour given to vertices added without one.</summary>
    public Color Color = Color.White;

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors.Add(c);
        return Positions.Count - 1;
    }

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv) => AddVertex(p, n, uv, Color);

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>A flat triangle facing <paramref name="facing"/> (its winding is flipped if needed).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color? color = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, facing) < 0) (b, c) = (c, b);
        n = Vector3.Normalize(Vector3.Dot(n, facing) < 0 ? -n : n);
        var col = color ?? Color;
        int i = AddVertex(a, n, PlanarUv(a, n), col);
        AddVertex(b, n, PlanarUv(b, n), col);
        AddVertex(c, n, PlanarUv(c, n), col);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge) facing <paramref name="facing"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color? color = null)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, facing) < 0) { (b, d) = (d, b); n = -n; }
        n = Vector3.Normalize(n);
        var col = color ?? Color;
        int i = AddVertex(a, n, PlanarUv(a, n), col);
        AddVertex(b, n, PlanarUv(b, n), col);
        AddVertex(c, n, PlanarUv(c, n), col);
        AddVertex(d, n, PlanarUv(d, n), col);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>World-ish planar mapping, one texture repeat per metre, picked by the dominant normal axis.</summary>
    static Vector2 PlanarUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        if (a.X >= a.Z) return new Vector2(p.Z, p.Y);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>An axis box, rotated about its centre.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color? color = null) =>
        BeveledBox(center, size, 0f, rotation, color);

    public void Box(Vector3 center, Vector3 size, Color? color = null) => BeveledBox(center, size, 0f, Quaternion.Identity, color);

    /// <summary>A box with its edges chamfered by <paramref name="bevel"/> (0 = sharp box).</summary>
    public void BeveledBox(Vector3 center, Vector3 size, float bevel, Quaternion rotation, Color? color = null)
    {
        var h = size * 0.5f;
        bevel = MathF.Max(0f, MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f));
        Vector3 P(Vector3 local) => center + Vector3.Transform(local, rotation);
        Vector3 D(Vector3 local) => Vector3.Transform(local, rotation);
        var inner = h - new Vector3(bevel);
        // The point of each corner on the face of each axis.
        Vector3 Corner(int sx, int sy, int sz, int axis) => axis switch
        {
            0 => new Vector3(sx * h.X, sy * inner.Y, sz * inner.Z),
            1 => new Vector3(sx * inner.X, sy * h.Y, sz * inner.Z),
            _ => new Vector3(sx * inner.X, sy * inner.Y, sz * h.Z),
        };
        int[] s = { -1, 1 };
        // Main faces.
        foreach (var sg in s)
        {
            Quad(P(Corner(sg, -1, -1, 0)), P(Corner(sg, 1, -1, 0)), P(Corner(sg, 1, 1, 0)), P(Corner(sg, -1, 1, 0)), D(new Vector3(sg, 0, 0)), color);
            Quad(P(Corner(-1, sg, -1, 1)), P(Corner(1, sg, -1, 1)), P(Corner(1, sg, 1, 1)), P(Corner(-1, sg, 1, 1)), D(new Vector3(0, sg, 0)), color);
            Quad(P(Corner(-1, -1, sg, 2)), P(Corner(1, -1, sg, 2)), P(Corner(1, 1, sg, 2)), P(Corner(-1, 1, sg, 2)), D(new Vector3(0, 0, sg)), color);
        }
        if (bevel <= 0f) return;
        foreach (var a in s)
        foreach (var b in s)
        {
            // Edges along Z (between X and Y faces), along X (Y and Z faces), along Y (X and Z faces).
            Quad(P(Corner(a, b, -1, 0)), P(Corner(a, b, 1, 0)), P(Corner(a, b, 1, 1)), P(Corner(a, b, -1, 1)), D(new Vector3(a, b, 0)), color);
            Quad(P(Corner(-1, a, b, 1)), P(Corner(1, a, b, 1)), P(Corner(1, a, b, 2)), P(Corner(-1, a, b, 2)), D(new Vector3(0, a, b)), color);
            Quad(P(Corner(a, -1, b, 0)), P(Corner(a, 1, b, 0)), P(Corner(a, 1, b, 2)), P(Corner(a, -1, b, 2)), D(new Vector3(a, 0, b)), color);
            foreach (var c in s)
                Triangle(P(Corner(a, b, c, 0)), P(Corner(a, b, c, 1)), P(Corner(a, b, c, 2)), D(new Vector3(a, b, c)), color);
        }
    }

    /// <summary>
    /// A surface through a grid of points: rows[i][j]. Normals are smoothed across the grid except at
    /// the columns listed as hard. <paramref name="outward"/> gives the side a cell (row i, column j, its centre)
    /// should face; the grid's winding follows the majority of cells.
    /// </summary>
    public void Grid(IReadOnlyList<Vector3[]> rows, bool wrapColumns, bool wrapRows, Func<int, int, Vector3, Vector3> outward,
        ISet<int>? hardColumns = null, Func<int, int, Vector3, Vector2>? uv = null, Func<int, int, Vector3, Color>? color = null,
        bool perCellOrientation = false)
    {
        int nr = rows.Count;
        if (nr < 2) return;
        int nc = rows[0].Length;
        int cellCols = wrapColumns ? nc : nc - 1;
        int cellRows = wrapRows ? nr : nr - 1;
        int start = Positions.Count;
        // For each row and column: the vertex used by the cell to the right (R) and to the left (L) of the column.
        var idxR = new int[nr, nc];
        var idxL = new int[nr, nc];
        for (int i = 0; i < nr; i++)
        {
            for (int j = 0; j < nc; j++)
            {
                var p = rows[i][j];
                var t = uv?.Invoke(i, j, p) ?? new Vector2(j / (float)Math.Max(1, nc - 1), i / (float)Math.Max(1, nr - 1));
                var c = color?.Invoke(i, j, p) ?? Color;
                idxR[i, j] = AddVertex(p, Vector3.Zero, t, c);
                idxL[i, j] = hardColumns != null && hardColumns.Contains(j) ? AddVertex(p, Vector3.Zero, t, c) : idxR[i, j];
            }
        }
        // Decide winding.
        var flips = new bool[cellRows * cellCols];
        int votes = 0;
        for (int i = 0; i < cellRows; i++)
        for (int j = 0; j < cellCols; j++)
        {
            int i1 = (i + 1) % nr, j1 = (j + 1) % nc;
            var a = rows[i][j]; var b = rows[i1][j]; var c = rows[i1][j1]; var d = rows[i][j1];
            var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
            var ctr = (a + b + c + d) * 0.25f;
            float dot = Vector3.Dot(n, outward(i, j, ctr));
            flips[i * cellCols + j] = dot < 0;
            votes += dot < 0 ? -1 : dot > 0 ? 1 : 0;
        }
        bool flipAll = votes < 0;
        var accum = new Vector3[Positions.Count - start];
        for (int i = 0; i < cellRows; i++)
        for (int j = 0; j < cellCols; j++)
        {
            int i1 = (i + 1) % nr, j1 = (j + 1) % nc;
            int a = idxR[i, j], b = idxR[i1, j], c = idxL[i1, j1], d = idxL[i, j1];
            bool flip = perCellOrientation ? flips[i * cellCols + j] : flipAll;
            if (flip) (b, d) = (d, b);
            EmitQuad(a, b, c, d, accum, start);
        }
        for (int k = 0; k < accum.Length; k++)
            Normals[start + k] = accum[k].LengthSquared() > 1e-20f ? Vector3.Normalize(accum[k]) : Vector3.UnitY;
        // A wrapped column that is not hard must share its normal between its two copies: it has only one.
    }

    void EmitQuad(int a, int b, int c, int d, Vector3[] accum, int start)
    {
        var pa = Positions[a]; var pb = Positions[b]; var pc = Positions[c]; var pd = Positions[d];
        // Split along the shorter diagonal, skip degenerate halves (tapered ends of lofts).
        bool splitAC = (pa - pc).LengthSquared() <= (pb - pd).LengthSquared();
        if (splitAC) { Tri(a, b, c, accum, start); Tri(a, c, d, accum, start); }
        else { Tri(a, b, d, accum, start); Tri(b, c, d, accum, start); }
    }

    void Tri(int a, int b, int c, Vector3[] accum, int start)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (n.LengthSquared() < 1e-12f) return;
        AddTriangle(a, b, c);
        accum[a - start] += n; accum[b - start] += n; accum[c - start] += n;
    }

    /// <summary>
    /// Loft through closed rings (each the same number of points), smooth along the rings' run; caps at the ends.
    /// </summary>
    public void Loft(IReadOnlyList<Vector3[]> rings, bool capStart, bool capEnd, ISet<int>? hardColumns = null,
        Func<int, int, Vector3, Vector2>? uv = null, Func<int, int, Vector3, Color>? color = null, Color? capColor = null)
    {
        var centroids = rings.Select(Centroid).ToArray();
        Grid(rings, wrapColumns: true, wrapRows: false,
            (i, j, c) =>
            {
                var ctr = (centroids[i] + centroids[Math.Min(i + 1, centroids.Length - 1)]) * 0.5f;
                return c - ctr;
            }, hardColumns, uv, color);
        if (capStart) Cap(rings[0], centroids[0], centroids[0] - centroids[1], capColor);
        if (capEnd) Cap(rings[^1], centroids[^1], centroids[^1] - centroids[^2], capColor);
    }

    void Cap(Vector3[] ring, Vector3 center, Vector3 facing, Color? color)
    {
        if (facing.LengthSquared() < 1e-12f) return;
        var n = Vector3.Normalize(facing);
        var col = color ?? Color;
        int ci = AddVertex(center, n, PlanarUv(center, n), col);
        int first = Positions.Count;
        foreach (var p in ring) AddVertex(p, n, PlanarUv(p, n), col);
        for (int j = 0; j < ring.Length; j++)
        {
            int a = first + j, b = first + (j + 1) % ring.Length;
            var fn = Vector3.Cross(Positions[a] - center, Positions[b] - center);
            if (fn.LengthSquared() < 1e-14f) continue;
            if (Vector3.Dot(fn, n) >= 0) AddTriangle(ci, a, b); else AddTriangle(ci, b, a);
        }
    }

    public static Vector3 Centroid(Vector3[] pts)
    {
        var s = Vector3.Zero;
        foreach (var p in pts) s += p;
        return pts.Length > 0 ? s / pts.Length : s;
    }

    /// <summary>
    /// Turns a profile (x along the axis, y = radius) round the local X axis. The profile's outside is on
    /// the left of its direction of travel in the (x, radius) plane. <paramref name="hard"/> marks creased profile points.
    /// </summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int segments, Matrix4x4 transform, ISet<int>? hard = null,
        Func<int, Color>? profileColor = null, float startAngle = 0f)
    {
        var rings = new List<Vector3[]>(segments);
        for (int s = 0; s < segments; s++)
        {
            float a = startAngle + s * MathF.Tau / segments;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            var row = new Vector3[profile.Count];
            for (int k = 0; k < profile.Count; k++)
                row[k] = Vector3.Transform(new Vector3(profile[k].X, profile[k].Y * ca, profile[k].Y * sa), transform);
            rings.Add(row);
        }
        var axisO = Vector3.Transform(Vector3.Zero, transform);
        var axisX = Vector3.TransformNormal(Vector3.UnitX, transform);
        Grid(rings, wrapColumns: false, wrapRows: true,
            (i, j, c) =>
            {
                // Left of (dx, dr) is (-dr, dx): axial part -dr, radial part dx.
                var d = profile[j + 1] - profile[j];
                var rel = c - axisO;
                var radial = rel - Vector3.Dot(rel, axisX) / axisX.LengthSquared() * axisX;
                if (radial.LengthSquared() > 1e-12f) radial = Vector3.Normalize(radial);
                return Vector3.Normalize(axisX) * -d.Y + radial * d.X;
            }, hard, null, profileColor == null ? null : (i, j, p) => profileColor(j), perCellOrientation: true);
    }

    /// <summary>
    /// Sweeps a 2D section (x = right, y = up, outside on the left of its direction) along a path with
    /// per-point right and up vectors. <paramref name="sectionScale"/> may vary the section per path point (x, y factors).
    /// </summary>
    public void Sweep(IReadOnlyList<Vector3> path, IReadOnlyList<Vector3> rights, IReadOnlyList<Vector3> ups, IReadOnlyList<Vector2> section,
        bool closedPath, ISet<int>? hard = null, Func<int, int, Vector3, Vector2>? uv = null, Func<int, int, Vector3, Color>? color = null,
        Func<int, Vector2, Vector2>? sectionAt = null)
    {
        var rows = new List<Vector3[]>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            var row = new Vector3[section.Count];
            for (int k = 0; k < section.Count; k++)
            {
                var s = sectionAt?.Invoke(i, section[k]) ?? section[k];
                row[k] = path[i] + rights[i] * s.X + ups[i] * s.Y;
            }
            rows.Add(row);
        }
        Grid(rows, wrapColumns: false, wrapRows: closedPath,
            (i, j, c) =>
            {
                var d = section[j + 1] - section[j];
                return rights[i] * -d.Y + ups[i] * d.X;
            }, hard, uv, color, perCellOrientation: true);
    }

    /// <summary>A cylinder from a to b (smooth side, flat caps).</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radius, int segments, bool caps = true, Color? color = null)
    {
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var m = FrameAlong(a, axis / len);
        var prof = caps
            ? new[] { new Vector2(0, 0), new Vector2(0, radius), new Vector2(len, radius), new Vector2(len, 0) }
            : new[] { new Vector2(0, radius), new Vector2(len, radius) };
        // Traversed from the axis out and along: outside on the left means we go (x, r) = (0,0)→(0,r)→(len,r)→(len,0)
        // whose left sides are -X, +r, +X. Lathe orients per cell, so order only matters for creases.
        var saved = Color;
        if (color.HasValue) Color = color.Value;
        Lathe(prof, segments, m, caps ? new HashSet<int> { 1, 2 } : null);
        Color = saved;
    }

    /// <summary>A frame whose local X runs along <paramref name="dir"/> from <paramref name="origin"/>.</summary>
    public static Matrix4x4 FrameAlong(Vector3 origin, Vector3 dir)
    {
        var x = Vector3.Normalize(dir);
        var helper = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var z = Vector3.Normalize(Vector3.Cross(x, helper));
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, origin.X, origin.Y, origin.Z, 1);
    }

    /// <summary>Appends another builder's geometry moved by <paramref name="transform"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, Color? tint = null)
    {
        int off = Positions.Count;
        bool mirror = transform.GetDeterminant() < 0;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            var n = Vector3.TransformNormal(other.Normals[i], transform);
            Normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            Uvs.Add(other.Uvs[i]);
            Colors.Add(tint.HasValue ? other.Colors[i] * tint.Value : other.Colors[i]);
        }
        for (int i = 0; i < other.Indices.Count; i += 3)
        {
            // A mirroring transform turns the winding over; undo it so faces stay outward.
            Indices.Add(other.Indices[i] + off);
            Indices.Add(other.Indices[i + (mirror ? 2 : 1)] + off);
            Indices.Add(other.Indices[i + (mirror ? 1 : 2)] + off);
        }
    }

    public void Append(MeshBuilder other) => Append(other, Matrix4x4.Identity);

    /// <summary>Moves every vertex from index <paramref name="from"/> on.</summary>
    public void TransformFrom(int from, Matrix4x4 m)
    {
        for (int i = from; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], m);
            var n = Vector3.TransformNormal(Normals[i], m);
            Normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    /// <summary>Recolours every vertex from index <paramref name="from"/> on.</summary>
    public void ColorFrom(int from, Color c)
    {
        for (int i = from; i < Colors.Count; i++) Colors[i] = c;
    }

    public void Clear()
    {
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Indices.Clear();
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh { name = name };
        m.vertices = Positions.ToArray();
        m.normals = Normals.ToArray();
        m.uv = Uvs.ToArray();
        m.colors = Colors.ToArray();
        m.triangles = Indices.ToArray();
        return m;
    }
}
