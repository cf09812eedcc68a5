/*
 * Gives content tests an engine host of their own and resets the engine after each one, and offers
 * shared helpers for checking meshes and walking object trees. The host is a field initialiser, so
 * it exists before a derived class's constructor runs and that constructor may already build
 * content.
 */
using System.Numerics;
using Platform;

namespace Game.Tests.Content;

/// <summary>A fresh engine per test, and mesh checks shared by the content tests.</summary>
public abstract class ContentTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();

    public void Dispose() => Engine.Reset();

    protected static void AssertClean(Mesh m, string what)
    {
        var v = m.vertices;
        var t = m.triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0, $"{what}: no triangles");
        foreach (var p in v) Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{what}: non-finite vertex {p}");
        foreach (var n in m.normals) Assert.True(float.IsFinite(n.X) && MathF.Abs(n.Length() - 1) < 1e-3f, $"{what}: bad normal {n}");
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.True(t[i] < v.Length && t[i + 1] < v.Length && t[i + 2] < v.Length, $"{what}: index out of range");
            // Half the length of the edges' cross product is the triangle's area; a near-zero area
            // would leave FaceNormal without a usable direction.
            var area = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
            Assert.True(area > 1e-7f, $"{what}: degenerate triangle {i / 3} at {v[t[i]]}");
        }
    }

    /// <summary>
    /// The corner order decides which way the normal points, so this reveals flipped winding that
    /// stored vertex normals would hide.
    /// </summary>
    protected static Vector3 FaceNormal(Mesh m, int tri)
    {
        var v = m.vertices; var t = m.triangles;
        return Vector3.Normalize(Vector3.Cross(v[t[tri * 3 + 1]] - v[t[tri * 3]], v[t[tri * 3 + 2]] - v[t[tri * 3]]));
    }

    /// <summary>
    /// Walks depth first, each child before its own children; the starting transform is not
    /// returned.
    /// </summary>
    protected static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
