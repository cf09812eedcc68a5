/*
 * Runs small physics scenes and checks which objects hear about contacts, what those reports
 * contain, and which settings let bodies pass through each other. Each test creates a
 * HeadlessHost, builds bodies and colliders, advances fixed steps with host.Steps, then reads
 * positions or the events gathered by logging components. Physics settings and the world are
 * shared static state, so a test relies on its host being disposed before the next one starts.
 * Many checks come with a twin or a control body, so that a pass cannot come from nothing
 * colliding at all.
 */
using System.Numerics;
using Platform;
using static Platform.Tests.PhysicsLayer.RigidbodyTests;

namespace Platform.Tests.PhysicsLayer;

public class CallbackTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void DroppedBoxReportsImpactSpeedToBothObjects(float height)
    {
        using var host = new HeadlessHost();
        var ground = Scene.MeshGround();
        var groundLog = ground.gameObject.AddComponent<CollisionLog>();
        // The centre starts half a box above the drop height, so the bottom face falls exactly
        // that height to the ground at y = 0.
        var box = Scene.DynamicBox(new Vector3(0.3f, height + 0.5f, 0.2f), Vector3.One, mass: 2);
        var log = box.gameObject.AddComponent<CollisionLog>();
        host.Steps(150);

        var enter = Assert.Single(log.collisions, e => e.kind == "enter").c;
        Assert.Same(ground, enter.collider);
        // Free-fall speed is the square root of 2gh, about 4.43 m/s from 1 m and 7.67 m/s from 3
        // m. One 0.02 s step adds about 0.2 m/s, which is over 4% of the slower speed.
        float expected = MathF.Sqrt(2 * 9.81f * height);
        // Other minus this: the ground is still, the box falls, so it points up. A 50 Hz step sees the
        // contact up to a step early or late, hence the margin.
        Assert.InRange(enter.relativeVelocity.Y, expected * 0.92f, expected * 1.08f);
        Assert.True(enter.contactCount > 0);
        // Contacts are told from the receiver's side: thisCollider is the box's own and the normal
        // points from the ground towards it.
        foreach (var cp in enter.contacts)
        {
            AssertNear(Vector3.UnitY, cp.normal, 0.05f);
            Assert.Same(box.GetComponent<BoxCollider>(), cp.thisCollider);
            Assert.InRange(cp.point.Y, -0.05f, 0.05f);
        }
        Assert.True(enter.impulse.Y > 0, $"impulse {enter.impulse}");
        Assert.True(log.Count("stay") > 10);

        // The ground hears of the same impact with the signs turned round, and it also gets the
        // box's rigidbody.
        var groundEnter = Assert.Single(groundLog.collisions, e => e.kind == "enter").c;
        Assert.Same(box.GetComponent<BoxCollider>(), groundEnter.collider);
        Assert.Same(box, groundEnter.rigidbody);
        Assert.InRange(groundEnter.relativeVelocity.Y, -expected * 1.08f, -expected * 0.92f);
        Assert.True(groundEnter.contacts.All(c => c.normal.Y < -0.95f));

        // Lifted away: one exit on each side.
        box.position = new Vector3(0, 20, 0);
        box.velocity = Vector3.Zero;
        // The exit is found by stepping, not by the move itself, so at least one step is needed
        // before it can be counted.
        host.Steps(2);
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal(1, groundLog.Count("exit"));
    }

    [Fact]
    public void CallbacksReachTheBodyObjectAndTheColliderObject()
    {
        using var host = new HeadlessHost();
        Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0, 1, 0);
        // The collider sits on the child and the rigidbody on the parent, so one contact has to be
        // reported to two different objects.
        var part = new GameObject("Bumper", car.transform);
        part.AddComponent<BoxCollider>();
        var partLog = part.AddComponent<CollisionLog>();
        car.AddComponent<Rigidbody>();
        var carLog = car.AddComponent<CollisionLog>();
        host.Steps(60);
        Assert.Equal(1, carLog.Count("enter"));
        Assert.Equal(1, partLog.Count("enter"));
    }

    [Fact]
    public void TriggersReportEnterAndExitAndDoNotPush()
    {
        using var host = new HeadlessHost();
        var zone = Scene.StaticBox(new Vector3(0, 5, 0), new Vector3(4, 1, 4), name: "Zone");
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<CollisionLog>();
        var ball = Scene.DynamicBox(new Vector3(0, 8, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "Ball");
        var ballLog = ball.gameObject.AddComponent<CollisionLog>();
        // In 1.2 s the ball falls about 7 m, from 8 to near 1. It meets the zone, which spans 4.5
        // to 5.5, at a centre height of 5.75 and leaves it at 4.25.
        host.Steps(60);
        // Comparing whole sequences checks the order and also that neither event is repeated.
        Assert.Equal(new[] { "enter", "exit" }, ballLog.triggers.Select(t => t.kind).ToArray());
        Assert.All(ballLog.triggers, t => Assert.Same(zone, t.other));
        Assert.Equal(new[] { "enter", "exit" }, zoneLog.triggers.Select(t => t.kind).ToArray());
        Assert.Empty(ballLog.collisions);
        Assert.True(ball.position.Y < 3, "fell through the trigger");
    }

    [Fact]
    public void IgnoredLayersAndPairsPassThrough()
    {
        using var host = new HeadlessHost();
        var floorA = Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 9, name: "A");
        var floorB = Scene.StaticBox(new Vector3(10, -0.5f, 0), new Vector3(4, 1, 4), name: "B");
        var floorC = Scene.StaticBox(new Vector3(20, -0.5f, 0), new Vector3(4, 1, 4), name: "C");
        var onA = Scene.DynamicBox(new Vector3(0, 1, 0), Vector3.One, name: "onA");
        onA.gameObject.layer = 10;
        var onB = Scene.DynamicBox(new Vector3(10, 1, 0), Vector3.One, name: "onB");
        var onC = Scene.DynamicBox(new Vector3(20, 1, 0), Vector3.One, name: "onC");
        Physics.IgnoreLayerCollision(10, 9);
        // Asked with the layers swapped, since the setting must hold in both orders.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 10));
        // Applies to this pair of colliders, not to a whole layer.
        Physics.IgnoreCollision(onB.GetComponent<Collider>()!, floorB);
        onC.detectCollisions = false;
        // Stands over the same floor as onA but without layer 10, which shows the floor is still
        // solid to others.
        var control = Scene.DynamicBox(new Vector3(0, 1, 0), Vector3.One, name: "control");
        host.Steps(60);
        Assert.True(onA.position.Y < -2, $"onA {onA.position}");
        Assert.True(onB.position.Y < -2, $"onB {onB.position}");
        Assert.True(onC.position.Y < -2, $"onC {onC.position}");
        Assert.InRange(control.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_body_that_touches_static_only_stands_on_the_floor_and_falls_through_other_bodies()
    {
        using var host = new HeadlessHost();
        Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "Floor");
        // A crate resting on the floor, and the ghost dropped onto it from above; a solid twin beside it.
        var crate = Scene.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        var crate2 = Scene.DynamicBox(new Vector3(4, 0.5f, 0), Vector3.One, name: "Crate2");
        var ghost = Scene.DynamicBox(new Vector3(0, 3f, 0), Vector3.One, name: "Ghost");
        // Solid lacks this flag and is otherwise dropped in the same way at x = 4, so the two
        // columns differ only in it.
        ghost.touchesStaticOnly = true;
        var solid = Scene.DynamicBox(new Vector3(4, 3f, 0), Vector3.One, name: "Solid");
        host.Steps(120);
        // Down through the crate onto the floor, and the crate never felt it.
        Assert.InRange(ghost.position.Y, 0.45f, 0.55f);
        Assert.InRange(crate.position.Y, 0.45f, 0.55f);
        Assert.True(MathF.Abs(crate.position.X) < 1e-3f && MathF.Abs(crate.position.Z) < 1e-3f, $"the crate moved to {crate.position}");
        // Stacked on a crate whose top is at 1, a unit box has its centre at 1.5. The ghost ends
        // at 0.5, inside its crate.
        Assert.InRange(solid.position.Y, 1.4f, 1.6f);
        Assert.InRange(crate2.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void ResetClearsTheWorldAndSettings()
    {
        // The block disposes the first host before the second is made; a using declaration would
        // keep both alive to the end of the test.
        using (var host = new HeadlessHost())
        {
            Physics.gravity = new Vector3(0, -1, 0);
            Physics.IgnoreLayerCollision(3, 4);
            Scene.StaticBox(Vector3.Zero, Vector3.One);
            // Proves the ray can hit the box, so the miss in the second world means the box is
            // gone.
            Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        }
        using var again = new HeadlessHost();
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.gravity);
        Assert.False(Physics.GetIgnoreLayerCollision(3, 4));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Scene.StaticBox(Vector3.Zero, Vector3.One);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Assert.NotNull(Engine.GetSystem<PhysicsSystem>());
    }

    [Fact]
    public void MaterialsSetFrictionAndBounce()
    {
        using var host = new HeadlessHost();
        var ice = new PhysicsMaterial("Ice", 0f);
        var rubber = new PhysicsMaterial("Rubber", 1f, 0.8f);
        var slab = Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        slab.material = ice;
        var slider = Scene.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Slider");
        slider.GetComponent<Collider>()!.material = ice;
        slider.velocity = new Vector3(5, 0, 0);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(50, 3, 0);
        ball.AddComponent<SphereCollider>(s => s.material = rubber);
        var ballRb = ball.AddComponent<Rigidbody>();
        float top = 0;
        // Heights are taken only after 50 fixed updates, when the first fall is over; otherwise
        // the starting height of 3 would pass without a bounce. With a bounce of 0.4 the rebound
        // reaches 0.16 of the drop, so a sphere of radius 0.5 falling 2.5 m rises 0.4 m, to a
        // centre height of about 0.9.
        ball.AddComponent<FixedHook>(h => h.onFixed = _ => { if (h.fixedCount > 50) top = MathF.Max(top, ballRb.position.Y); });
        host.Steps(100);
        Assert.True(slider.velocity.X > 4.5f, $"ice slows: {slider.velocity}");
        // Rubber on ice bounces at (0.8 + 0) / 2.
        Assert.True(top > 0.8f, $"bounce top {top}");
    }

    [Fact]
    public void CollisionCallbacksAllocateNothingOnceRunning()
    {
        using var host = new HeadlessHost();
        var ground = Scene.MeshGround();
        var box = Scene.DynamicBox(new Vector3(0, 0.6f, 0), Vector3.One, mass: 2);
        var touch = box.gameObject.AddComponent<ContactReader>();
        // The ground reads contacts as well, so callbacks on both sides fall within the measured
        // stretch.
        ground.gameObject.AddComponent<ContactReader>();
        host.Steps(60);
        Assert.True(touch.stays > 0, "the box never rested on the ground");
        // Enter and exit too: a rest, a lift off and a fall back each time round; the first round fills the pools.
        void Round()
        {
            // A drop of 1 m takes about 23 steps, which leaves time within the 40 to land and
            // settle, so every round has an exit, an enter and some stays.
            box.position = new Vector3(0, 1.5f, 0);
            box.velocity = Vector3.Zero;
            host.Steps(40);
        }
        Round();
        // This counter covers the current thread only, so allocations on other threads would not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 5; round++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Six rounds give at least six landings. Fewer would mean the measured rounds never ran
        // the enter path.
        Assert.True(touch.enters >= 6, $"{touch.enters} enters");
        Assert.True(touch.normalSum.Y > 0, "the contacts were never read");
    }

    /// <summary>Reads every contact of every callback without keeping the record.</summary>
    sealed class ContactReader : Behaviour
    {
        public int enters, stays;
        public Vector3 normalSum;
        protected internal override void OnCollisionEnter(Collision c) { enters++; Read(c); }
        protected internal override void OnCollisionStay(Collision c) { stays++; Read(c); }
        /// <summary>
        /// Walking the contacts is part of what is measured, so an enumerator that allocates would
        /// fail the test.
        /// </summary>
        void Read(Collision c) { foreach (var p in c.contacts) normalSum += p.normal; }
    }
}
