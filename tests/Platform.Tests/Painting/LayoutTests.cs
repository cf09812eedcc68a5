/*
 * Checks how PaintLayout.For gives a mesh a texture layout in which no two triangles share space.
 * For works in place: it rewrites the uv and may split vertices of the mesh it is handed, and it
 * returns a layout with a chart count and a signature. The theories therefore pass a mesh kind by
 * name, and Make builds a new mesh for each use. One test looks at the geometry of the result, one
 * at the cutting of a self-covering ramp, and one at repeatability.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Painting;

public sealed class LayoutTests
{
    /// <summary>A flat ramp wound one and a half times round: every triangle faces up, and it lies over itself.</summary>
    static Mesh Helix()
    {
        // The 72 steps span 3π, so a full turn takes 48 of them and lifts the ramp by 48 * 0.004 =
        // 0.192. The last 24 steps lie that far above the first 24.
        var v = new List<Vector3>();
        var t = new List<int>();
        int steps = 72;
        for (int i = 0; i <= steps; i++)
        {
            float a = i / (float)steps * 3 * MathF.PI;
            float y = i * 0.004f;
            v.Add(new Vector3(MathF.Cos(a), y, MathF.Sin(a)));
            v.Add(new Vector3(2 * MathF.Cos(a), y, 2 * MathF.Sin(a)));
            if (i > 0)
            {
                // Index of the previous step's inner vertex. At i = 1 there are 4 vertices, so b =
                // 0 and the quad 0..3 becomes triangles 0, 2, 1 and 1, 2, 3.
                int b = v.Count - 4;
                t.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
            }
        }
        var m = new Mesh { name = "Helix", vertices = v.ToArray(), triangles = t.ToArray() };
        m.RecalculateNormals();
        return m;
    }

    public static TheoryData<string> Meshes => new() { "box", "sphere", "cylinder", "helix", "two sub-meshes" };

    /// <summary>
    /// "two sub-meshes" has no arm of its own: it reaches SplitBox through the default, as would a
    /// misspelt kind.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "box" => PrimitiveMeshes.Box(new Vector3(1, 0.5f, 2)),
        "sphere" => PrimitiveMeshes.Sphere(0.5f, 16),
        "cylinder" => PrimitiveMeshes.Cylinder(0.3f, 1.5f, 20),
        "helix" => Helix(),
        _ => SplitBox(),
    };

    static Mesh SplitBox()
    {
        var m = PrimitiveMeshes.Box(Vector3.One);
        var all = m.triangles;
        // The first four triangles go to sub-mesh 0 and the rest to sub-mesh 1. The index list is
        // read beforehand because the first call already changes the mesh.
        m.SetTriangles(all[..12], 0);
        m.SetTriangles(all[12..], 1);
        return m;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void No_two_triangles_share_texture_space_and_every_corner_is_inside(string kind)
    {
        var mesh = Make(kind);
        // Taken before For changes the mesh. Positions are compared, not indices, since a vertex
        // split may renumber the corners.
        var positionsBefore = mesh.triangles.Select(i => mesh.vertices[i]).ToArray();
        var layout = PaintLayout.For(mesh, 128, 128);
        var uv = mesh.uv;
        var tris = mesh.triangles;
        Assert.Equal(mesh.vertexCount, uv.Length);
        // Same surface, corner by corner: only the uv and the vertex split changed.
        Assert.Equal(positionsBefore, tris.Select(i => mesh.vertices[i]).ToArray());
        foreach (var p in uv) Assert.InRange(p.X, 0f, 1f);
        foreach (var p in uv) Assert.InRange(p.Y, 0f, 1f);
        // Scaled to texels, so the 1e-3 tolerance below is a thousandth of a texel. Starting b at
        // a + 3 tests each pair once and no triangle against itself.
        var px = tris.Select(i => uv[i] * 128).ToArray();
        for (int a = 0; a < px.Length; a += 3)
            for (int b = a + 3; b < px.Length; b += 3)
                Assert.False(PaintLayout.TrianglesOverlap(px[a], px[a + 1], px[a + 2], px[b], px[b + 1], px[b + 2], 1e-3f),
                    $"{kind}: triangles {a / 3} and {b / 3} overlap in the texture");
        Assert.True(layout.chartCount > 0);
    }

    [Fact]
    public void A_ramp_that_lies_over_itself_is_cut_into_more_than_one_chart()
    {
        // Seen from above, the last half turn covers the first, so a single flat chart could not
        // keep the two apart.
        var layout = PaintLayout.For(Helix(), 128, 128);
        Assert.True(layout.chartCount >= 2);
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void The_same_mesh_gets_the_same_layout_fresh_and_laid_out_again(string kind)
    {
        var a = Make(kind);
        var b = Make(kind);
        var la = PaintLayout.For(a, 128, 128);
        var lb = PaintLayout.For(b, 128, 128);
        Assert.Equal(a.uv, b.uv);
        Assert.Equal(a.triangles, b.triangles);
        Assert.Equal(la.signature, lb.signature);
        // Asking again for a mesh that already has its layout must return the same object.
        Assert.Same(la, PaintLayout.For(a, 128, 128));

        // A copy of an already laid-out mesh (split vertices, our uv) lays out the same again.
        var c = new Mesh { vertices = a.vertices, normals = a.normals, uv = new Vector2[a.vertexCount], triangles = a.triangles };
        // The copy starts with a zeroed uv, so a match with a.uv must come from laying it out.
        var lc = PaintLayout.For(c, 128, 128);
        Assert.Equal(la.signature, lc.signature);
        Assert.Equal(a.uv, c.uv);

        // Another size is another layout.
        Assert.NotEqual(la.signature, PaintLayout.For(Make(kind), 64, 64).signature);
    }
}
