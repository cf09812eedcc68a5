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

public class StaticStartTests
{
    [Fact]
    public void StaticShapesAreAsleepFromTheFirstStepAndStillCarryABody()
    {
        using var host = new HeadlessHost();
        Scene.MeshGround(cells: 40);
        Scene.MeshGround(y: 0.02f, cells: 20); // a second sheet overlapping the first: static pairs, never a contact
        var box = Scene.DynamicBox(new Vector3(0, 1.5f, 0), Vector3.One, mass: 10);
        host.Steps(2);

        var world = PhysicsSystem.Instance.world;
        Assert.Equal(1, world.RigidBodies.Active.Length);
        Assert.Equal(1, world.DynamicTree.Proxies.Active.Length);
        host.Steps(100);
        Assert.InRange(box.position.Y, 0.45f, 0.6f); // landed on the sleeping sheet
        // The box's few contacts, none between the two sheets' thousands of overlapping triangles.
        Assert.InRange(world.RawData.Contacts.Length, 1, 40);
    }

    [Fact]
    public void AStaticMovedAfterItSleptIsFoundWhereItWent()
    {
        using var host = new HeadlessHost();
        var ground = Scene.MeshGround(cells: 10);
        host.Steps(10);
        ground.transform.position = new Vector3(0, -3f, 0);
        host.Steps(2);
        Assert.True(Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(-3f, hit.point.Y, 2);
        // And it goes back to sleep.
        host.Steps(200);
        Assert.Equal(0, PhysicsSystem.Instance.world.DynamicTree.Proxies.Active.Length);
    }
}
