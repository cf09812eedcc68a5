/*
 * Sweeps a kinematic unit box down onto two stacked static slabs and checks that the
 * buffer-filling sweep reports the same hits, in the same order, as the array-returning one.
 */
using System.Numerics;
using Platform;
using static Platform.Tests.PhysicsLayer.RigidbodyTests;

namespace Platform.Tests.PhysicsLayer;

public class SweepNonAllocTests
{
    [Fact]
    public void SweepTestNonAllocWritesTheSameHitsIntoTheBuffer()
    {
        using var host = new HeadlessHost();
        Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Scene.StaticBox(new Vector3(0, -3.5f, 0), new Vector3(20, 1, 20), name: "Lower");
        // The cast box's underside is at y 2.5 and the slab tops are at 0 and -3, so the gaps are
        // 2.5 and 5.5, both within the reach of 10.
        var go = new GameObject("Cast");
        go.transform.position = new Vector3(0, 3, 0);
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 1, 1));
        var rb = go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });

        var all = rb.SweepTestAll(-Vector3.UnitY, 10);
        // Eight slots for two hits: the returned count has to be the number of hits, not the
        // buffer length.
        var buffer = new RaycastHit[8];
        int n = rb.SweepTestNonAlloc(-Vector3.UnitY, buffer, 10);
        Assert.Equal(2, all.Length);
        Assert.Equal(all.Length, n);
        for (int i = 0; i < n; i++)
        {
            Assert.Same(all[i].collider, buffer[i].collider);
            Assert.Equal(all[i].distance, buffer[i].distance);
        }
        // A short buffer keeps the nearest; nothing within reach gives 0.
        var one = new RaycastHit[1];
        Assert.Equal(1, rb.SweepTestNonAlloc(-Vector3.UnitY, one, 10));
        Assert.Equal(all[0].distance, one[0].distance);
        Assert.Equal(0, rb.SweepTestNonAlloc(Vector3.UnitY, buffer, 10));
    }
}
