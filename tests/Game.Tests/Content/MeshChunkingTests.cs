/*
 * Checks that cutting meshes into pieces for culling loses, doubles or alters no triangle.
 * Synthetic builders from Scattered and Street go through MeshCombiner's splits by cell and by
 * facing, and the output is compared with the input as sorted lists of triangle texts and as
 * summed areas. Other tests cover the choice of cell size and which materials are cut at all. The
 * track test then applies the same ideas to finished tracks: draw counts per view, and drawn
 * pieces against the collider's whole mesh.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Content;

public class MeshChunkingTests : ContentTestBase
{
    /// <summary>Boxes and loose triangles scattered over a few hundred metres, many across cell borders.</summary>
    static MeshBuilder Scattered(int seed, int pieces)
    {
        // A fixed seed gives the same pieces on each run. The values are drawn in sequence, so
        // adding or moving a call to R() changes all the geometry after it.
        var rng = new Random(seed);
        var b = new MeshBuilder();
        float R() => (float)(rng.NextDouble() * 2 - 1);
        for (int i = 0; i < pieces; i++)
        {
            var at = new Vector3(R() * 200, R() * 5, R() * 200);
            if (i % 3 == 0) b.Triangle(at, at + new Vector3(R() * 40, R(), R() * 40), at + new Vector3(R() * 40, R(), R() * 40), Vector3.UnitY, new Color(i % 7 / 7f, 0.5f, 1));
            else b.BeveledBox(at, new Vector3(2 + R(), 3, 2 + R()), 0.1f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, R()), new Color(0.2f, i % 5 / 5f, 0.3f));
        }
        // A strip that shares its vertices all the way across several cells (like a road).
        var rows = new List<Vector3[]>();
        // 41 rows of three vertices run from X = -150 to X = 150, 7.5 m apart, so neighbouring
        // triangles on both sides of a cell border use the same vertices and a split has to copy
        // them.
        for (int j = 0; j <= 40; j++) rows.Add(new[] { new Vector3(-150 + j * 7.5f, 0, -3), new Vector3(-150 + j * 7.5f, 0.1f, 0), new Vector3(-150 + j * 7.5f, 0, 3) });
        b.Grid(rows, false, false, (_, _, _) => Vector3.UnitY, null, (_, _, p) => new Vector2(p.X / 8, p.Z / 8));
        return b;
    }

    /// <summary>Every triangle as its three corners (position, normal, uv, colour) in its own winding, from its first corner.</summary>
    static List<string> Triangles(MeshBuilder b)
    {
        // Corners are compared as text, without a tolerance: a split must copy the vertex data,
        // not compute it anew. A triangle that starts from another corner also counts as
        // different.
        string V(int i) => $"{b.Positions[i]}|{b.Normals[i]}|{b.Uvs[i]}|{b.Colors[i]}";
        var list = new List<string>();
        for (int t = 0; t < b.Indices.Count; t += 3)
            list.Add($"{V(b.Indices[t])} {V(b.Indices[t + 1])} {V(b.Indices[t + 2])}");
        // Sorting removes the order in which cells give out their triangles. It is ordinal here
        // and where lists are merged, as the two sides must sort alike.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Half the length of the cross product of two edges is a triangle's area; the sum runs over
    /// the builders given.
    /// </summary>
    static double Area(IEnumerable<MeshBuilder> parts) => parts.Sum(b =>
    {
        double a = 0;
        for (int t = 0; t < b.Indices.Count; t += 3)
        {
            var p0 = b.Positions[b.Indices[t]];
            a += Vector3.Cross(b.Positions[b.Indices[t + 1]] - p0, b.Positions[b.Indices[t + 2]] - p0).Length() * 0.5;
        }
        return a;
    });

    [Theory]
    [InlineData(1, 300, 16f)]
    [InlineData(2, 1500, 64f)]
    [InlineData(3, 40, 500f)] // one cell holds it all
    public void Cells_keep_every_triangle_once_with_its_normals_and_lie_within_their_cell(int seed, int pieces, float cell)
    {
        var source = Scattered(seed, pieces);
        var cells = MeshCombiner.SplitByCells(new[] { source }, cell);

        Assert.Equal(source.TriangleCount, cells.Sum(c => c.part.TriangleCount));
        // Equal to three decimals only, because the areas are added up in another order once the
        // mesh is split.
        Assert.Equal(Area(new[] { source }), Area(cells.Select(c => c.part)), 3);
        // The same triangles, corner for corner: none lost, none doubled, none rewound, shading data kept.
        Assert.Equal(Triangles(source), cells.SelectMany(c => Triangles(c.part)).OrderBy(s => s, StringComparer.Ordinal).ToList());
        // No cell may come out twice: its triangles belong in one part.
        Assert.Equal(cells.Count, cells.Select(c => (c.x, c.z)).Distinct().Count());

        // A triangle belongs to the cell of its centroid, so it reaches at most its own extent beyond the cell.
        float reach = 0;
        // Finds the widest extent on X or Z of any source triangle. Height is left out because
        // cells divide the ground plane only.
        for (int t = 0; t < source.Indices.Count; t += 3)
        {
            var a = source.Positions[source.Indices[t]]; var b = source.Positions[source.Indices[t + 1]]; var c = source.Positions[source.Indices[t + 2]];
            var mn = Vector3.Min(a, Vector3.Min(b, c)); var mx = Vector3.Max(a, Vector3.Max(b, c));
            reach = MathF.Max(reach, MathF.Max(mx.X - mn.X, mx.Z - mn.Z));
        }
        foreach (var (x, z, part) in cells)
        {
            Assert.True(part.TriangleCount > 0);
            var m = part.ToMesh();
            var lo = m.bounds.min; var hi = m.bounds.max;
            // Cell x spans x * cell to (x + 1) * cell. With cell 16, cell -2 spans -32 to -16, and
            // a reach of 5 lets its vertices lie between -37 and -11; the extra millimetre absorbs
            // rounding.
            Assert.InRange(lo.X, x * cell - reach - 1e-3f, float.MaxValue);
            Assert.InRange(hi.X, float.MinValue, (x + 1) * cell + reach + 1e-3f);
            Assert.InRange(lo.Z, z * cell - reach - 1e-3f, float.MaxValue);
            Assert.InRange(hi.Z, float.MinValue, (z + 1) * cell + reach + 1e-3f);
            // Each centroid lies in the cell itself.
            for (int t = 0; t < part.Indices.Count; t += 3)
            {
                var ctr = (part.Positions[part.Indices[t]] + part.Positions[part.Indices[t + 1]] + part.Positions[part.Indices[t + 2]]) / 3f;
                // Floor, not a plain cast, gives the index left of zero: -5 / 16 is -0.31, which
                // floors to -1, while a cast would give 0 and merge the cells on both sides of the
                // origin.
                Assert.Equal(x, (int)MathF.Floor(ctr.X / cell));
                Assert.Equal(z, (int)MathF.Floor(ctr.Z / cell));
            }
        }
    }

    [Fact]
    public void Combiner_cuts_big_materials_into_cells_and_leaves_small_ones_whole()
    {
        var combiner = new MeshCombiner { CellSize = 64f, TrianglesPerCell = 0 };
        var big = new Material("big"); var small = new Material("small");
        var source = Scattered(4, 400);
        // Enough copies that the material spills into several builders; cells gather from all of them.
        for (int k = 0; k < 4; k++) combiner.Add(big, source, Matrix4x4.CreateTranslation(k * 37f, 0, -k * 23f));
        // The 20 boxes stretch over 570 m, many times the cell size of 64, yet must stay one
        // chunk: a cut there would add draws for very few triangles.
        var few = new MeshBuilder();
        for (int i = 0; i < 20; i++) few.Box(new Vector3(i * 30, 0, 0), Vector3.One);
        combiner.Add(small, few, Matrix4x4.Identity);

        var chunks = combiner.Chunks().ToList();
        var bigParts = chunks.Where(c => c.material == big).Select(c => c.builder).ToList();
        Assert.True(bigParts.Count > 10, $"{bigParts.Count} cells");
        // The four copies must come out complete, whichever internal builder each one landed in.
        Assert.Equal(4 * source.TriangleCount, bigParts.Sum(b => b.TriangleCount));
        Assert.All(bigParts, b => Assert.True(b.VertexCount <= MeshCombiner.MaxVertices));
        Assert.Single(chunks, c => c.material == small);
    }

    [Fact]
    public void Sparse_geometry_gets_coarser_cells()
    {
        var dense = Scattered(5, 3000);
        var sparse = new MeshBuilder();
        // A 20 by 20 square of unit boxes, 40 m apart: i % 20 picks the column and the
        // whole-number i / 20 the row.
        for (int i = 0; i < 400; i++) sparse.Box(new Vector3(i % 20 * 40, 0, i / 20 * 40), Vector3.One);
        // Both calls get the same 32 and 1000, so only the geometry can make the results differ.
        float dc = MeshCombiner.FitCell(new[] { dense }, 32f, 1000);
        float sc = MeshCombiner.FitCell(new[] { sparse }, 32f, 1000);
        Assert.True(sc > dc, $"sparse {sc} m, dense {dc} m");
        int sparseCells = MeshCombiner.SplitByCells(new[] { sparse }, sc).Count;
        // The bound is on the average, not on each cell: 4800 triangles, for example, may fill at
        // most 4 cells.
        Assert.True(sparse.TriangleCount >= 1000 * sparseCells, $"{sparseCells} cells for {sparse.TriangleCount} triangles");
    }

    /// <summary>
    /// Listed by hand, so a new track joins this check only when its index is added.
    /// </summary>
    public static TheoryData<int> Tracks => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_draws_its_collider_surfaces_whole_in_culled_pieces(int index)
    {
        var t = TrackBuilder.BuildNow(index);
        var renderers = t.Root.GetComponentsInChildren<MeshRenderer>(true).ToList();
        // Inactive renderers are included, so the sum has to match the track's own count exactly.
        Assert.Equal(t.TriangleCount, renderers.Sum(r => r.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length / 3));
        // Few enough draws for the software renderer: in all, and in a view along the road either way (pieces facing
        // one way are left out where only their backs show); and the big meshes are cut.
        Assert.InRange(renderers.Count, 5, 160);
        // Allocated once, outside the loops: stack memory is freed only when the method returns,
        // so a stackalloc per view would pile up.
        Span<Vector4> planes = stackalloc Vector4[6];
        int most = 0;
        // Looks both ways from 2 m above the centre line, every 40 m, and keeps the worst count.
        foreach (var s in t.Layout.Line.Sample(40f))
            foreach (var dir in new[] { s.Forward, -s.Forward })
            {
                var eye = s.Position + Vector3.UnitY * 2f;
                var view = ViewMath.View(eye, Quat.LookRotation(dir));
                // View comes before projection because System.Numerics multiplies row vectors from
                // the left; swapped, the planes would be meaningless.
                ViewMath.FrustumPlanes(view * ViewMath.Perspective(60f, 16f / 9f, 0.1f, 900f), planes);
                int drawn = 0;
                foreach (var r in renderers)
                    if (ViewMath.BoxInFrustum(planes, r.bounds) && !ViewMath.ShowsOnlyBacks(r.bounds, r.worldFacing, r.facingSpread, eye)) drawn++;
                most = Math.Max(most, drawn);
            }
        Assert.True(most <= 70, $"{t.Layout.Name}: {most} renderers in one view");
        int big = 0;
        foreach (var g in renderers.GroupBy(r => r.sharedMaterial))
        {
            int tris = g.Sum(r => r.GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length / 3);
            // Only materials with at least twice the chunking threshold must be cut, so those near
            // the threshold may go either way.
            if (tris < 2 * MeshCombiner.MinTrianglesToChunk) continue;
            big++;
            Assert.True(g.Count() > 1, $"{t.Layout.Name}: {g.Key!.name} ({tris} triangles) is drawn whole");
        }
        Assert.True(big > 0, $"{t.Layout.Name}: no material big enough to be cut");

        // A drawn surface shows exactly its collider's triangles: the collider keeps the whole mesh.
        int surfaces = 0;
        foreach (var c in t.Root.GetComponentsInChildren<MeshCollider>(true))
        {
            // The search covers the collider's own object and its children, where the drawn pieces
            // of its surface hang.
            var drawn = c.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh!).ToList();
            if (drawn.Count == 0) continue; // a collider only (the barriers)
            surfaces++;
            var whole = c.sharedMesh!;
            // Equal index counts alone would miss a triangle swapped for another, so the areas are
            // compared too, to one decimal.
            Assert.Equal(whole.triangles.Length, drawn.Sum(m => m.triangles.Length));
            Assert.Equal(MeshArea(whole), drawn.Sum(MeshArea), 1);
        }
        Assert.True(surfaces > 0, $"{t.Layout.Name}: no drawn collider surface to compare");
    }

    /// <summary>
    /// The same sum as Area, for a finished Mesh instead of a MeshBuilder.
    /// </summary>
    static double MeshArea(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        double a = 0;
        for (int i = 0; i < t.Length; i += 3) a += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5;
        return a;
    }

    /// <summary>Blocks along a gentle bend (each turned a little more), their fronts and backs covered in window quads.</summary>
    static MeshBuilder Street()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            // Each block turns 0.008 rad more than the last, up to 0.088 rad (about 5 degrees) at
            // the twelfth: enough to give the fronts different normals, little enough for them to
            // share a group.
            float yaw = i * 0.008f;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            var at = new Vector3(i * 20f, 0, i * i * 0.08f);
            b.Box(at + new Vector3(0, 10, 0), new Vector3(16, 20, 12), rot);
            var along = Vector3.Transform(Vector3.UnitX, rot);
            foreach (var side in new[] { 1f, -1f })
            {
                var n = Vector3.Transform(Vector3.UnitZ * side, rot);
                for (int f = 0; f < 5; f++)
                    for (int k = 0; k < 4; k++)
                    {
                        // The block is 12 deep, so 6.03 puts a window 3 cm in front of the wall.
                        // Columns lie at -5.25, -1.75, 1.75 and 5.25 along it, rows from 2 to 16 m
                        // up.
                        var c = at + n * 6.03f + along * (k * 3.5f - 5.25f) + Vector3.UnitY * (2f + f * 3.5f);
                        var hw = along * 0.8f; var hh = Vector3.UnitY * 0.75f;
                        // The corners run the same way round for front and back; n tells Quad
                        // which side is outward, and the facing checks read that from the winding.
                        b.Quad(c - hw - hh, c - hw + hh, c + hw + hh, c + hw - hh, n);
                    }
            }
        }
        return b;
    }

    [Fact]
    public void Splitting_by_facing_keeps_every_triangle_once_and_each_group_within_its_spread()
    {
        var street = Street();
        var groups = MeshCombiner.SplitByFacing(street, minTriangles: 20);
        var split = groups.SelectMany(g => Triangles(g.part)).ToList();
        split.Sort(StringComparer.Ordinal);
        Assert.Equal(Triangles(street), split);
        // A zero facing marks the mixed part, which promises no direction. The six others are
        // front, back, two ends, top and underside.
        var faced = groups.Where(g => g.facing != Vector3.Zero).ToList();
        // Fronts, backs, ends and roofs of the bend each share one group, however little each block is turned.
        Assert.True(faced.Count == 6, $"{faced.Count} facing groups");
        // 12 blocks, each with 20 windows and one wall on this side, make 21 quads of 2 triangles:
        // 504 in all.
        Assert.Contains(faced, g => Vector3.Dot(g.facing, Vector3.UnitZ) > 0.99f && g.part.TriangleCount >= 12 * 2 * 21);
        Assert.Contains(faced, g => Vector3.Dot(g.facing, -Vector3.UnitZ) > 0.99f && g.part.TriangleCount >= 12 * 2 * 21);
        foreach (var (facing, spread, part) in faced)
        {
            Assert.InRange(spread, 0f, MeshCombiner.FacingJoin * 2 + 0.01f);
            for (int t = 0; t < part.Indices.Count; t += 3)
            {
                var p = part.Positions;
                // Taken from the winding, not from the stored normals, as the winding decides
                // which side of a triangle is its back.
                var n = Vector3.Normalize(Vector3.Cross(p[part.Indices[t + 1]] - p[part.Indices[t]], p[part.Indices[t + 2]] - p[part.Indices[t]]));
                Assert.True(MathF.Acos(Math.Clamp(Vector3.Dot(n, facing), -1f, 1f)) <= spread, $"a triangle facing {n} in the group of {facing} (spread {spread})");
            }
        }
        // Too few one way: everything stays in one mixed part.
        var few = MeshCombiner.SplitByFacing(street, minTriangles: street.TriangleCount);
        var only = Assert.Single(few);
        Assert.Equal(Vector3.Zero, only.facing);
    }
}
