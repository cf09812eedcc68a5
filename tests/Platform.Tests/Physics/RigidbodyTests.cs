/*
 * Checks how a Rigidbody answers forces, torques, gravity, drag, kinematic moves, teleports and
 * destruction. A test starts a host, builds bodies through Scene, steps by whole multiples of Dt
 * and compares the result with values worked out by hand. Where a push must fall inside a step, a
 * FixedHook applies it when fixedCount is 1, so it acts once however many steps follow. AssertNear
 * is shared with the other physics test classes, which import this class statically.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.PhysicsLayer;

public class RigidbodyTests
{
    [Fact]
    public void HeavyBoxComesToRestOnTriangleMeshWithoutSinking()
    {
        using var host = new HeadlessHost();
        Scene.MeshGround();
        // The box is 1 m high, so its centre starts 1 m above its resting height of 0.5. It gets 4
        // s to fall and settle.
        var box = Scene.DynamicBox(new Vector3(0.3f, 1.5f, -0.7f), new Vector3(2, 1, 4), mass: 1000);
        host.Steps(200);
        // The band is uneven: contact may let the box sink 3 cm, but it may float no more than 1
        // cm.
        Assert.InRange(box.position.Y, 0.5f - 0.03f, 0.5f + 0.01f);
        Assert.True(box.velocity.Length() < 0.05f, $"still moving: {box.velocity}");
        Assert.True(box.angularVelocity.Length() < 0.05f, $"still turning: {box.angularVelocity}");
        // It stays awake: cars must never fall asleep.
        Assert.False(box.IsSleeping());
    }

    /// <summary>
    /// Each row holds the force direction, the offset from the centre of mass, and the expected
    /// spin axis, which is the cross product r × F.
    /// </summary>
    [Theory]
    // Left-handed frame, torque = r × F: a push to the right at the front yaws the nose right (+Y),
    // a push up at the front pitches the nose up (−X), a push forward at the right rolls about +Y's opposite.
    [InlineData(1, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 0, 1, 1, 0, 0, 0, -1, 0)]
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, 1)]
    public void ForceOffTheCentreSpinsAboutRCrossF(float fx, float fy, float fz, float rx, float ry, float rz, float ax, float ay, float az)
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), new Vector3(1, 1, 1), mass: 6, gravity: false);
        var F = new Vector3(fx, fy, fz) * 30;
        var r = new Vector3(rx, ry, rz);
        rb.gameObject.AddComponent<FixedHook>(h => h.onFixed = _ =>
        {
            // The offset is added to the world centre of mass, so r is the exact lever arm. The
            // body is not rotated yet, so world and local axes agree.
            if (h.fixedCount == 1) rb.AddForceAtPosition(F, rb.worldCenterOfMass + r);
        });
        host.Steps(1);
        // Unit cube of 6 kg: I = m (1 + 1) / 12 = 1 about every axis.
        Assert.Equal(1f, rb.inertiaTensor.X, 3);
        // A 30 N force on a 1 m arm for 0.02 s, over an inertia of 1, gives 0.6 rad/s.
        var expected = new Vector3(ax, ay, az) * 30 * Scene.Dt;
        AssertNear(expected, rb.angularVelocity, 1e-3f);
        // The off-centre push must still move the body in full: 30 / 6 × 0.02 = 0.1 m/s.
        AssertNear(F / 6 * Scene.Dt, rb.velocity, 1e-4f);
        // The pushed point starts moving along the push.
        Assert.True(Vector3.Dot(Vector3.Cross(rb.angularVelocity, r), F) > 0);
    }

    [Fact]
    public void YawFromAPushAtTheFrontTurnsTheNoseTowardThePush()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), new Vector3(1, 1, 3), mass: 10, gravity: false);
        rb.gameObject.AddComponent<FixedHook>(h => h.onFixed = _ =>
        {
            // 10 N·s on a 1.5 m arm is 15, over a yaw inertia of 10 × (1 + 9) / 12 ≈ 8.33. That is
            // about 1.8 rad/s, or roughly 20° after ten steps, well inside the bounds below.
            if (h.fixedCount == 1) rb.AddForceAtPosition(new Vector3(10, 0, 0), rb.transform.TransformPoint(new Vector3(0, 0, 1.5f)), ForceMode.Impulse);
        });
        host.Steps(10);
        Assert.True(rb.transform.forward.X > 0.1f, $"forward {rb.transform.forward}");
        Assert.True(rb.transform.eulerAngles.Y is > 1 and < 90, $"yaw {rb.transform.eulerAngles.Y}");
    }

    /// <summary>
    /// With mass 4 and an input of 2, the speed gains are 0.01, 0.04, 0.5 and 2. Force and
    /// Acceleration are scaled by the step time; Force and Impulse are divided by the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f / 4f * Scene.Dt)]
    [InlineData(ForceMode.Acceleration, 2f * Scene.Dt)]
    [InlineData(ForceMode.Impulse, 2f / 4f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void ForceGivenInFixedUpdateActsInThatStep(ForceMode mode, float dv)
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), Vector3.One, mass: 4, gravity: false);
        var seen = new List<float>();
        rb.gameObject.AddComponent<FixedHook>(h => h.onFixed = _ =>
        {
            // Read before the push is added, so the first entry is 0. The second shows the full
            // gain, so the force acted in the step that requested it. The third is unchanged, so
            // it was not applied again.
            seen.Add(rb.velocity.X);
            if (h.fixedCount == 1) rb.AddForce(new Vector3(2, 0, 0), mode);
        });
        host.Steps(3);
        Assert.Equal(new[] { 0f, dv, dv }, seen.Select(v => MathF.Round(v, 5)).ToArray());
    }

    [Fact]
    public void TorqueModesChangeSpinByInertia()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), Vector3.One, mass: 6, gravity: false);
        // A different inertia per axis shows up any mix of axes in the torque code.
        rb.inertiaTensor = new Vector3(1, 2, 4);
        // The impulse is divided by the Z inertia: 8 / 4 = 2 rad/s. The velocity change on the
        // next line ignores the Y inertia of 2 and adds 1 rad/s as given. Both are queued outside
        // FixedUpdate and take effect in the next step.
        rb.AddTorque(new Vector3(0, 0, 8), ForceMode.Impulse);
        rb.AddRelativeTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        host.Steps(1);
        AssertNear(new Vector3(0, 1, 2), rb.angularVelocity, 1e-3f);
    }

    [Fact]
    public void CentreOfMassAwayFromTheOrigin()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Body");
        go.transform.position = new Vector3(0, 10, 0);
        var child = new GameObject("Shape", go.transform);
        // The only shape sits 2 m ahead of the body's origin, so the origin and the centre of mass
        // can't be confused without failing the test.
        child.transform.localPosition = new Vector3(0, 0, 2);
        child.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 1, 1));
        var rb = go.AddComponent<Rigidbody>(r => { r.mass = 10; r.useGravity = false; r.angularDrag = 0; });
        // Derived from the collider; the object stays where it is.
        AssertNear(new Vector3(0, 0, 2), rb.centerOfMass, 1e-4f);
        AssertNear(new Vector3(0, 10, 2), rb.worldCenterOfMass, 1e-4f);
        // A derived inertia is about the centre of mass, not the origin.
        AssertNear(new Vector3(10f / 6, 10f / 6, 10f / 6), rb.inertiaTensor, 1e-3f);

        // Setting the centre by hand replaces the derived one. It is off the origin on all axes,
        // so an error in any of them would turn the push below into spin.
        rb.centerOfMass = new Vector3(0.5f, -0.25f, 1f);
        var push = new Vector3(0, 0, 50);
        go.AddComponent<FixedHook>(h => h.onFixed = _ => { if (h.fixedCount == 1) rb.AddForceAtPosition(push, rb.worldCenterOfMass, ForceMode.Impulse); });
        host.Steps(5);
        Assert.True(rb.angularVelocity.Length() < 1e-4f, $"spins: {rb.angularVelocity}");
        // 50 N·s on 10 kg gives 5 m/s. Five steps of 0.02 s then move the body 0.5 m, which is the
        // 5 * 5 * Dt below.
        AssertNear(new Vector3(0, 0, 5), rb.velocity, 1e-4f);
        AssertNear(new Vector3(0, 10, 5 * 5 * Scene.Dt), rb.position, 1e-3f);
        AssertNear(rb.position + Vector3.Transform(new Vector3(0.5f, -0.25f, 1f), rb.rotation), rb.worldCenterOfMass, 1e-4f);

        // Pushed at the object's origin instead, the body does spin.
        rb.AddForceAtPosition(push, go.transform.position, ForceMode.Impulse);
        // The origin is off the line of the push by 0.5 in X and 0.25 in Y from the centre of
        // mass, and that arm makes the torque.
        host.Steps(1);
        Assert.True(rb.angularVelocity.Length() > 0.1f);
    }

    [Fact]
    public void SetCentreAndInertiaStayFixedWhenCollidersChange()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), Vector3.One, mass: 5, gravity: false);
        // Both values are set explicitly before the collider is added. Adding a shape must not
        // derive them again.
        rb.centerOfMass = new Vector3(0, -0.3f, 0);
        rb.inertiaTensor = new Vector3(3, 4, 5);
        var extra = new GameObject("Extra", rb.transform);
        extra.transform.localPosition = new Vector3(3, 0, 0);
        extra.AddComponent<SphereCollider>();
        Assert.Equal(new Vector3(0, -0.3f, 0), rb.centerOfMass);
        Assert.Equal(new Vector3(3, 4, 5), rb.inertiaTensor);
        // Hands the centre back to the colliders. The sphere at x = 3 now pulls it away from the
        // box at x = 0.
        rb.ResetCenterOfMass();
        Assert.True(rb.centerOfMass.X > 0.3f, $"com {rb.centerOfMass}");
    }

    [Fact]
    public void PointVelocityIncludesSpin()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), Vector3.One, gravity: false);
        rb.velocity = new Vector3(1, 0, 0);
        rb.angularVelocity = new Vector3(0, 2, 0);
        // ω × r with r = +Z: (0,2,0) × (0,0,1) = (2,0,0).
        AssertNear(new Vector3(3, 0, 0), rb.GetPointVelocity(new Vector3(0, 10, 1)), 1e-5f);
        // The same point given in the body's local space. The body is at (0, 10, 0) without
        // rotation, so the result must match the world version.
        AssertNear(new Vector3(3, 0, 0), rb.GetRelativePointVelocity(new Vector3(0, 0, 1)), 1e-5f);
    }

    [Fact]
    public void KinematicMovePositionMovesAndGivesAVelocity()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 1, 0), Vector3.One);
        rb.isKinematic = true;
        var turn = Quat.AngleAxis(10, Vector3.UnitY);
        rb.gameObject.AddComponent<FixedHook>(h => h.onFixed = _ =>
        {
            if (h.fixedCount == 1) { rb.MovePosition(new Vector3(0.1f, 1, 0)); rb.MoveRotation(turn); }
        });
        host.Steps(1);
        AssertNear(new Vector3(0.1f, 1, 0), rb.position, 1e-4f);
        // The velocity comes from the move: 0.1 m in 0.02 s is 5 m/s.
        AssertNear(new Vector3(5, 0, 0), rb.velocity, 1e-3f);
        // Likewise for the turn: 10° is about 0.175 rad, so roughly 8.73 rad/s.
        Assert.Equal(10 * MathUtil.Deg2Rad / Scene.Dt, rb.angularVelocity.Y, 2);
        Assert.True(Quaternion.Dot(turn, rb.rotation) > 0.9999f);
        // Without a further move it stays put (gravity does not act on it).
        host.Steps(3);
        AssertNear(new Vector3(0.1f, 1, 0), rb.position, 1e-4f);
        // The velocity belongs to the step that moved the body. Without a new target it must fall
        // back to zero, or the body would seem to carry on.
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void KinematicBodyPushesADynamicOne()
    {
        using var host = new HeadlessHost();
        Scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = Scene.DynamicBox(new Vector3(-2, 0.5f, 0), Vector3.One, name: "Pusher");
        pusher.isKinematic = true;
        var box = Scene.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, mass: 1, name: "Pushed");
        // The target is set anew in each step, 4 cm further on, which makes a steady 2 m/s.
        pusher.gameObject.AddComponent<FixedHook>(h => h.onFixed = _ => pusher.MovePosition(pusher.position + new Vector3(2 * Scene.Dt, 0, 0)));
        // In 2 s the pusher goes from x = −2 to 2. The gap between the faces is 1 m, so contact
        // comes after about 0.5 s and the box is driven ahead from there.
        host.Steps(100);
        Assert.True(box.position.X > 1.5f, $"box at {box.position}");
    }

    [Fact]
    public void TransformMovedByCodeTeleportsTheBody()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), Vector3.One, gravity: false);
        rb.velocity = new Vector3(1, 0, 0);
        host.Steps(2);
        rb.transform.position = new Vector3(50, 3, 0);
        host.Steps(1);
        // The velocity survives the teleport: one step at 1 m/s adds 0.02 m to the new x of 50.
        AssertNear(new Vector3(50 + Scene.Dt, 3, 0), rb.position, 1e-4f);
        // The query world must have followed too. The box now spans about 49.5 to 50.5 in X, so
        // the ray at 50 meets it.
        Assert.True(Physics.Raycast(new Vector3(50, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(rb, hit.rigidbody);
    }

    [Fact]
    public void GravityAndDragShapeTheFall()
    {
        using var host = new HeadlessHost();
        Physics.gravity = new Vector3(0, -5, 0);
        var free = Scene.DynamicBox(new Vector3(0, 100, 0), Vector3.One, name: "Free");
        var draggy = Scene.DynamicBox(new Vector3(5, 100, 0), Vector3.One, name: "Draggy");
        draggy.drag = 2;
        var floating = Scene.DynamicBox(new Vector3(10, 100, 0), Vector3.One, gravity: false, name: "Floating");
        // 50 steps make 1 s, so the body without drag reaches the 5 m/s² of gravity times 1 s.
        host.Steps(50);
        Assert.Equal(-5f, free.velocity.Y, 2);
        // After 1 s the fall is still short of its end speed: 2.5 × (1 − e⁻²) ≈ 2.16 m/s, inside
        // the range.
        Assert.True(draggy.velocity.Y > -2.6f && draggy.velocity.Y < -2.0f, $"drag v {draggy.velocity.Y}"); // terminal g/drag = 2.5
        Assert.Equal(100f, floating.position.Y, 4);
    }

    [Fact]
    public void DestroyedBodyLeavesTheWorldAndItsCollidersStayAsStatic()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 10, 0), Vector3.One);
        host.Steps(1);
        // Destroys the Rigidbody component, not the object, so the BoxCollider stays in the scene.
        EngineObject.Destroy(rb);
        host.Steps(30);
        // The collider is still there, now static: it no longer falls and still blocks rays.
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Null(hit.rigidbody);
        // The height is remembered and compared ten steps later to show that gravity no longer
        // moves the shape.
        float y = hit.point.Y;
        host.Steps(10);
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit));
        Assert.Equal(y, hit.point.Y, 4);
        // Now the whole object goes, and its collider must leave the query world with it.
        EngineObject.Destroy(hit.collider!.gameObject);
        host.Steps(1);
        Assert.False(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
    }

    /// <summary>
    /// Compares by distance between the points rather than per component. A distance equal to tol
    /// still passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}
