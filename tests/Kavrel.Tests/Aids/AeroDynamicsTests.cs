/*
 * Checks drag and downforce by their effect: a free cube gets a velocity, the aero forces are
 * applied, the host integrates one 0.02 s step, and the change in velocity or spin is compared
 * with force / mass × time. Each test opens its own HeadlessHost, builds the body with FreeBody
 * and then calls Step once. The force fields on the aero object are read after that same step.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.Aids;

/// <summary>Drag and downforce measured by what one physics step does to a free body (no gravity).</summary>
public class AeroDynamicsTests
{
    const float Dt = 0.02f;
    const float Mass = 100f;

    static (Rigidbody body, AeroDynamics aero) FreeBody(Quaternion rotation, Vector3 velocity, Action<AeroDynamics>? configure = null)
    {
        var go = new GameObject("Body");
        go.transform.rotation = rotation;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 1f, 1f);
        var body = go.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.useGravity = false;
        // With no gravity and no angular damping, only the aero forces are left to change the
        // motion, so even a small spin can be read directly.
        body.angularDrag = 0f;
        body.velocity = velocity;
        var aero = new AeroDynamics { mBody = body };
        configure?.Invoke(aero);
        return (body, aero);
    }

    static void Step(HeadlessHost host, AeroDynamics aero)
    {
        // The aero object is made with new, not added to the GameObject, so it is updated by hand.
        // It must go first: the host's step turns the pending force into velocity.
        aero.myFixedUpdate();
        host.Step(Dt);
    }

    [Fact]
    public void drag_and_downforce_at_50_m_s_follow_the_square_law()
    {
        using var host = new HeadlessHost();
        var (body, aero) = FreeBody(Quaternion.Identity, new Vector3(0f, 0f, 50f));
        Step(host, aero);
        // 50² × 0.6125 × 0.8 = 1225 N, stored negative as drag; with 0.2 in place of 0.8 it is
        // 306.25 N.
        Assert.Equal(-1225f, aero.mDragForce, 2);
        Assert.Equal(306.25f, aero.mDownForce, 2);
        var v = body.velocity;
        Assert.Equal(50f - 1225f / Mass * Dt, v.Z, 3);
        Assert.Equal(-306.25f / Mass * Dt, v.Y, 3);
        Assert.Equal(0f, v.X, 4);
    }

    [Fact]
    public void drag_opposes_the_motion_in_any_direction()
    {
        using var host = new HeadlessHost();
        var dir = Vector3.Normalize(new Vector3(-3f, 0f, 4f));
        var (body, aero) = FreeBody(Quaternion.Identity, dir * 20f, a => a.mDownForceCoefficient = 0f);
        Step(host, aero);
        float drag = 400f * 0.6125f * 0.8f;
        Assert.Equal(-drag, aero.mDragForce, 2);
        var dv = body.velocity - dir * 20f;
        // An unchanged velocity fails here too: normalizing a zero vector gives NaN, and NaN <
        // −0.9999 is false.
        Assert.True(Vector3.Dot(Vector3.Normalize(dv), dir) < -0.9999f);
        Assert.Equal(drag / Mass * Dt, dv.Length(), 3);
    }

    [Fact]
    public void a_body_at_rest_gets_no_force()
    {
        using var host = new HeadlessHost();
        var (body, aero) = FreeBody(Quaternion.Identity, Vector3.Zero);
        Step(host, aero);
        Assert.Equal(0f, aero.mDragForce);
        Assert.Equal(0f, aero.mDownForce);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);
    }

    [Fact]
    public void downforce_points_to_world_down_even_on_its_side()
    {
        using var host = new HeadlessHost();
        // The roll lays the body's own up axis along world X, so a downforce that followed the
        // body would show in v.X.
        var (body, aero) = FreeBody(Quat.AngleAxis(90f, Vector3.UnitZ), new Vector3(0f, 0f, 30f), a => a.mDragCoefficient = 0f);
        Step(host, aero);
        var v = body.velocity;
        Assert.Equal(-900f * 0.6125f * 0.2f / Mass * Dt, v.Y, 3);
        Assert.Equal(0f, v.X, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void downforce_offset_ahead_loads_the_front_behind_loads_the_rear(float offset)
    {
        using var host = new HeadlessHost();
        // Drag is off so that it cannot add a pitch of its own.
        var (body, aero) = FreeBody(Quaternion.Identity, new Vector3(0f, 0f, 40f), a => { a.mDragCoefficient = 0f; a.mDownForceZOffset = offset; });
        Step(host, aero);
        // A push down ahead of the centre pitches the nose down: positive rotation about the right axis.
        float pitch = body.angularVelocity.X;
        if (offset == 0f)
            Assert.Equal(0f, pitch, 5);
        else
            Assert.True(MathF.Sign(pitch) == MathF.Sign(offset) && MathF.Abs(pitch) > 1e-3f, $"pitch rate {pitch}");
    }
}
