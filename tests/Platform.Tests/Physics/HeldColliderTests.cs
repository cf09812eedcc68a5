using System.Numerics;
using Platform;

namespace Platform.Tests.PhysicsLayer;

/// <summary>Static mesh colliders of a scene still building go into the world early, unseen until the scene wakes.</summary>
public class HeldColliderTests
{
    static MeshCollider? _made;

    // A ground of 3,200 triangles put in 500 a step, then one more step.
    static IEnumerable<float> GroundScene()
    {
        var go = new GameObject("HeldGround");
        _made = go.AddComponent<MeshCollider>(m => m.sharedMesh = Scene.GridMesh(40, 1f));
        foreach (var f in _made.Prebuild(trianglesPerStep: 500)) yield return 0.9f * f;
        yield return 0.95f;
    }

    static int Proxies() => PhysicsSystem.Instance.world.DynamicTree.Proxies.Count;

    [Fact]
    public void AHeldGroundGoesInOverSeveralFramesAndIsNeitherHitNorTouchedUntilItsSceneWakes()
    {
        using var host = new HeadlessHost();
        // The scene on screen while the next one builds: a box falling through where the ground will be.
        var box = Scene.DynamicBox(new Vector3(0, 1.5f, 0), Vector3.One, mass: 10, gravity: false);
        box.velocity = new Vector3(0, -10f, 0);
        host.Steps(1);
        int before = Proxies();
        SceneManager.RegisterStepwise("Held", GroundScene);
        var op = SceneManager.LoadSceneAsync("Held");

        var counts = new List<int>();
        float boxY = 0;
        while (!op.isDone && counts.Count < 50)
        {
            host.Step(0.02f);
            counts.Add(Proxies() - before);
            if (op.isDone) break;
            boxY = box.position.Y;
            Assert.False(Physics.Raycast(new Vector3(1.3f, 5, 0.3f), -Vector3.UnitY, out _, 20f));
            // Asleep as they go in: the world steps of the scene on screen refit none of them.
            Assert.Equal(1, PhysicsSystem.Instance.world.DynamicTree.Proxies.Active.Length);
        }
        Assert.True(op.isDone);
        // In batches, not at once, and all of them in before the scene woke.
        Assert.True(counts.Count(c => c > 0 && c < 3200) >= 5, string.Join(",", counts));
        Assert.Equal(3200, counts[^2]);
        // The old scene's box passed through the held ground: it never touched it.
        Assert.True(boxY < 0f, $"box at {boxY}"); // one resting on it would stop at 0.5

        // Awake now: the same shapes, hit by rays and carrying bodies.
        Assert.True(Physics.Raycast(new Vector3(1.3f, 5, 0.3f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(_made, hit.collider);
        Assert.Equal(0f, hit.point.Y, 3);
        var resting = Scene.DynamicBox(new Vector3(3, 1.5f, 3), Vector3.One, mass: 10);
        host.Steps(100);
        Assert.InRange(resting.position.Y, 0.45f, 0.6f);
        // The ground's triangles and the new box; the old scene's box went with its scene.
        Assert.Equal(3200 + 1 - 1, Proxies() - before);
    }

    [Fact]
    public void AHeldGroundOfABuildThatWasGivenUpLeavesTheWorld()
    {
        using var host = new HeadlessHost();
        host.Steps(1);
        int bodies = PhysicsSystem.Instance.bodyCount, before = Proxies();
        SceneManager.RegisterStepwise("Held", GroundScene);
        SceneManager.Register("Other", () => new GameObject("other"));
        SceneManager.LoadSceneAsync("Held");
        for (int i = 0; i < 4; i++) host.Step(0.02f);
        Assert.True(Proxies() > before); // part of it in
        SceneManager.LoadSceneAsync("Other");
        host.Step(0.02f);
        host.Step(0.02f);
        Assert.Equal("Other", SceneManager.activeSceneName);
        Assert.Equal(before, Proxies());
        Assert.Equal(bodies, PhysicsSystem.Instance.bodyCount);
    }

    [Fact]
    public void PrebuildDoesNothingForAColliderAlreadyAwake()
    {
        using var host = new HeadlessHost();
        var ground = Scene.MeshGround(cells: 10);
        host.Steps(1);
        int before = Proxies();
        Assert.Empty(ground.Prebuild());
        Assert.Equal(before, Proxies());
        Assert.True(Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out _, 20f));
    }
}
