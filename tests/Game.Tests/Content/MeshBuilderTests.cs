/*
 * Checks the geometry helpers without an engine host: solids must be wound outward, the combiner
 * must split large geometry without loss, and a track line must pass through its knots and wrap
 * around. Make builds each named solid around a known centre, which the winding test uses as its
 * reference for outward.
 */
using System.Numerics;
using Plugins.Scripts.Content.Geometry;

namespace Game.Tests.Content;

public class MeshBuilderTests
{
    /// <summary>Closed solids: every triangle must face away from the solid's centre (renderer culls back faces).</summary>
    public static TheoryData<string> Solids => new() { "box", "bevelled box", "rotated bevelled box", "cylinder", "lathe", "loft", "mirrored append" };

    /// <summary>
    /// Returns the centre with the builder because the outward test compares each triangle with it.
    /// That test holds only for solids that bulge outward all round, so a new shape here must be
    /// convex or nearly so.
    /// </summary>
    static (MeshBuilder b, Vector3 centre) Make(string kind)
    {
        var b = new MeshBuilder();
        var c = new Vector3(1, 2, 3);
        switch (kind)
        {
            case "box": b.Box(c, new Vector3(2, 1, 3)); break;
            case "bevelled box": b.BeveledBox(c, new Vector3(2, 1, 3), 0.2f, Quaternion.Identity); break;
            case "rotated bevelled box": b.BeveledBox(c, new Vector3(2, 1, 3), 0.2f, Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f)); break;
            case "cylinder": b.Cylinder(c - new Vector3(0, 1, 0), c + new Vector3(0.5f, 1, 0), 0.6f, 12); break;
            case "lathe":
                // The profile begins and ends at 0 in its second coordinate, so the shape closes
                // on its axis at both ends.
                b.Lathe(new List<Vector2> { new(-0.5f, 0), new(-0.5f, 0.8f), new(0, 1f), new(0.5f, 0.8f), new(0.5f, 0) }, 16, Matrix4x4.CreateTranslation(c));
                break;
            case "loft":
            {
                var rings = new List<Vector3[]>();
                for (int i = 0; i <= 6; i++)
                {
                    // The rings run from z -1 to 1 and swell in the middle: the end rings have
                    // radius 0.5, and ring 3 has z 0 and radius 0.8.
                    float z = -1 + i / 3f, r = 0.5f + 0.3f * MathF.Sin(i / 6f * MathF.PI);
                    rings.Add(Enumerable.Range(0, 10).Select(k => c + new Vector3(MathF.Cos(k * MathF.Tau / 10) * r, MathF.Sin(k * MathF.Tau / 10) * r, z)).ToArray());
                }
                b.Loft(rings, true, true, new HashSet<int> { 3 });
                break;
            }
            default:
            {
                var piece = new MeshBuilder();
                piece.BeveledBox(Vector3.Zero, new Vector3(2, 1, 3), 0.2f, Quaternion.Identity);
                // Scaling x by -1 reverses the winding of every triangle, so Append has to turn
                // the corners back or the solid would face inward.
                b.Append(piece, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(c));
                break;
            }
        }
        return (b, c);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_face_outward_with_outward_normals(string kind)
    {
        var (b, c) = Make(kind);
        var m = b.ToMesh();
        Assert.True(m.triangles.Length > 0);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var v0 = m.vertices[m.triangles[i]]; var v1 = m.vertices[m.triangles[i + 1]]; var v2 = m.vertices[m.triangles[i + 2]];
            // The unnormalised cross product is enough, since only the sign of the dot product
            // matters.
            var n = Vector3.Cross(v1 - v0, v2 - v0);
            var ctr = (v0 + v1 + v2) / 3;
            Assert.True(Vector3.Dot(n, ctr - c) > 0, $"{kind}: triangle {i / 3} faces inward");
            // Vertex normals are checked apart from the winding, because shading uses them and
            // they can be wrong while the faces are right. The small negative limit admits
            // rounding.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.normals[m.triangles[i + k]], ctr - c) > -1e-3f, $"{kind}: vertex normal points inward");
        }
    }

    [Fact]
    public void Combiner_splits_oversized_geometry_without_losing_triangles()
    {
        var combiner = new MeshCombiner();
        var mat = new Platform.Material("m");
        var b = combiner.For(mat);
        // Enough boxes to exceed one mesh's vertex limit, which the chunk count below confirms.
        for (int i = 0; i < 3000; i++) b.BeveledBox(new Vector3(i, 0, 0), Vector3.One, 0.1f, Quaternion.Identity);
        var chunks = combiner.Chunks().ToList();
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.True(c.builder.VertexCount <= MeshCombiner.MaxVertices));
        // The builder handed out by the combiner still reports the full count, so it serves as the
        // reference for the sum over the chunks.
        Assert.Equal(b.TriangleCount, chunks.Sum(c => c.builder.TriangleCount));
    }

    [Fact]
    public void Track_line_matches_knots_and_wraps()
    {
        var knots = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 100), new Vector3(100, 0, 100), new Vector3(100, 0, 0) };
        var line = new TrackLine(knots, new[] { 10f, 10f, 10f, 10f });
        // Whole parameters fall on the knots, and the four knots make a period of 4: 4.5 is the
        // same point as 0.5, and -0.5 the same as 3.5.
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(knots[i], line.GetPoint(i)) < 1e-3f);
        Assert.True(Vector3.Distance(line.GetPoint(4.5f), line.GetPoint(0.5f)) < 1e-3f);
        Assert.True(Vector3.Distance(line.GetPoint(-0.5f), line.GetPoint(3.5f)) < 1e-3f);
        var s = line.Sample(2f);
        // The modulo pairs the last sample with the first, so the closing step of the loop is held
        // to the same spacing.
        for (int i = 0; i < s.Count; i++)
            Assert.InRange(Vector3.Distance(s[i].Position, s[(i + 1) % s.Count].Position), 1.5f, 2.5f);
    }
}
