using System.Numerics;
using Platform;

namespace Kavrel.Tests.VehicleCore;

/// <summary>Static triangle-mesh grounds for the whole-car tests.</summary>
static class TestGround
{
    /// <summary>A flat square of half-size h at height 0, in cells of the given size.</summary>
    public static GameObject Flat(float h = 400f, float cell = 20f) => Heightfield("Ground", h, cell, (_, _) => 0f);

    /// <summary>A patch over x0..x1, z0..z1 in cells of the given size, height(x, z), on top of another ground.</summary>
    public static GameObject Strip(string name, float x0, float x1, float z0, float z1, float cell, Func<float, float, float> height)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell)), nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
        return Grid(name, nx, nz, (i, j) => { float x = x0 + (x1 - x0) * i / nx, z = z0 + (z1 - z0) * j / nz; return new Vector3(x, height(x, z), z); });
    }

    /// <summary>A grid mesh whose height is height(x, z); clockwise triangles seen from above.</summary>
    public static GameObject Heightfield(string name, float h, float cell, Func<float, float, float> height)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(2f * h / cell));
        return Grid(name, n, n, (i, j) => { float x = -h + 2f * h * i / n, z = -h + 2f * h * j / n; return new Vector3(x, height(x, z), z); });
    }

    static GameObject Grid(string name, int nx, int nz, Func<int, int, Vector3> at)
    {
        var vertices = new Vector3[(nx + 1) * (nz + 1)];
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= nz; j++)
                vertices[i * (nz + 1) + j] = at(i, j);
        var triangles = new int[nx * nz * 6];
        int t = 0;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                int a = i * (nz + 1) + j, b = a + 1, c = a + nz + 1, d = c + 1;
                // a (x, z), b (x, z+1), c (x+1, z): a→b→c is clockwise seen from +y.
                triangles[t++] = a; triangles[t++] = b; triangles[t++] = c;
                triangles[t++] = c; triangles[t++] = b; triangles[t++] = d;
            }
        var mesh = new Mesh { name = name };
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        var go = new GameObject(name);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }
}
