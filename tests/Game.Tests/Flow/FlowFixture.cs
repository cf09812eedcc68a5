using System.Numerics;
using Platform;

namespace Game.Tests.Flow;

static class FlowFixture
{
    /// <summary>A flat square of half-size h at height 0 as a triangle-mesh collider; clockwise seen from above.</summary>
    public static GameObject FlatGround(float h, float cell)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(2f * h / cell));
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                vertices[i * (n + 1) + j] = new Vector3(-h + 2f * h * i / n, 0f, -h + 2f * h * j / n);
        var triangles = new int[n * n * 6];
        int t = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int a = i * (n + 1) + j, b = a + 1, c = a + n + 1, d = c + 1;
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
                triangles[t++] = c; triangles[t++] = b; triangles[t++] = d;
            }
        var mesh = new Mesh { name = "Ground", vertices = vertices, triangles = triangles };
        var go = new GameObject("Ground");
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }
}
