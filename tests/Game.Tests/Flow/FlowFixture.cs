using System.Numerics;
using Platform;

namespace Game.Tests.Flow;

static class FlowFixture
{
    /// <summary>A flat square of half-size h at height 0 as a triangle-mesh collider; clockwise seen from above.</summary>
    public static GameObject FlatGround(float h, float cell)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(2f * h / cell));
        var go = new GameObject("Ground");
        go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Plane(2f * h, 2f * h, n, name: "Ground");
        return go;
    }
}
