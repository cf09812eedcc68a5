using System.Numerics;
using Platform;

namespace Platform.Tests.PhysicsLayer;

public class SleepTests
{
    [Fact]
    public void StaticGroundSleepsWhileMovingBodiesNeverDo()
    {
        using var host = new HeadlessHost();
        Scene.MeshGround(cells: 40); // 3,200 triangles, each its own broadphase proxy
        var box = Scene.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, mass: 1000);
        host.Steps(200); // long enough for a resting body to fall asleep if it could

        var world = PhysicsSystem.Instance.world;
        // Only the box is simulated: the ground's thousands of triangle proxies are not updated each step.
        Assert.Equal(1, world.RigidBodies.Active.Length);
        Assert.Equal(1, world.DynamicTree.Proxies.Active.Length);
        Assert.False(box.IsSleeping());

        // A body that rested for seconds still reacts at once.
        box.AddForce(new Vector3(0, 0, 20000));
        host.Steps(1);
        Assert.True(box.velocity.Z > 0.1f);
    }
}
