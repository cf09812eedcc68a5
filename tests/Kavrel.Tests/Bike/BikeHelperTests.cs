using System.Numerics;
using Kavrel.Samples;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.Bike;

/// <summary>The balance helpers' torques, from the helpers' own step and from a bike they act on.</summary>
public class BikeHelperTests
{
    const float Dt = 0.02f;
    static readonly Vector3 I = new(20f, 30f, 40f);

    static void Near(float expected, float actual, float tolerance = 1e-2f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void a_bike_at_rest_upright_and_not_steering_gets_no_torque_at_all()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(50f, 10f);
        var bike = DefaultBike.Create(new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        bike.mStandardInput.mReadInputs = false;
        var helper = bike.GetComponent<BikeHelper>()!;
        var second = bike.gameObject.AddComponent<BikeHelper2>(h => h.Vehicle = bike);
        for (int i = 0; i < 5; i++) host.Step(Dt);
        Assert.True(bike.mAxleList[0].mWheelLeft.mHasContact && bike.mAxleList[1].mWheelLeft.mHasContact);
        Assert.Equal(Vector3.Zero, helper.LastTorque);
        Assert.Equal(Vector3.Zero, second.LastTorque);
    }

    // Full right steer at 25 km/h asks for 5 × LeanSpring; leaning the other way of the push (here: negative
    // roll, to the right) fades it out by 60 degrees; leaning against it keeps it whole.
    [Theory]
    [InlineData(0f, 5000f)]
    [InlineData(-30f, 2500f)]
    [InlineData(-60f, 0f)]
    [InlineData(-75f, 0f)]
    [InlineData(30f, 5000f)]
    public void the_lean_torque_grows_with_speed_and_fades_as_the_bike_leans_into_it(float roll, float lean)
    {
        var h = new BikeHelper();
        var t = h.computeTorque(roll, 0f, Vector3.Zero, I, Dt, true, 1f, 25f);
        Near(h.AntiRollSpring * (roll / -90f) - lean, t.Z);
        Assert.Equal(0f, t.X);
        Assert.Equal(0f, t.Y);
    }

    [Theory]
    [InlineData(true, true)]     // grounded: leans
    [InlineData(false, true)]    // in the air with LeanInAir
    [InlineData(false, false)]   // in the air without it: only the pitch spring
    public void in_the_air_the_pitch_spring_and_damper_act_and_the_lean_only_with_lean_in_air(bool grounded, bool leanInAir)
    {
        var h = new BikeHelper { LeanInAir = leanInAir };
        var w = new Vector3(0.5f, 0f, 0f);
        var t = h.computeTorque(0f, 45f, w, I, Dt, grounded, -0.5f, 10f);
        float lean = grounded || leanInAir ? -0.5f * 2f * h.LeanSpring : 0f;
        Near(-lean, t.Z);
        float pitch = grounded ? 0f : h.AntiPitchSpring * 45f / 90f + 0.5f / Dt * I.X;
        Near(-pitch, t.X);
        // Reversing does not lean the bike the other way.
        Near(0f, h.computeTorque(0f, 0f, Vector3.Zero, I, Dt, true, 1f, -20f).Z);
    }

    [Theory]
    [InlineData(1f, 1f / 3f)]
    [InlineData(3f, 1f)]
    [InlineData(10f, 1f)]
    public void the_roll_rate_is_cancelled_in_full_from_three_degrees(float roll, float share)
    {
        var h = new BikeHelper { AntiRollSpring = 0f };
        var t = h.computeTorque(roll, 0f, new Vector3(0f, 0f, 0.2f), I, Dt, true, 0f, 0f);
        Near(-share * 0.2f / Dt * I.Z, t.Z);
    }

    [Fact]
    public void bikehelper2_aims_for_half_its_lean_at_half_the_lean_speed_and_publishes_the_error()
    {
        using var host = new HeadlessHost();
        var h = new BikeHelper2();
        // Upright, fully grounded, 10 km/h with MinLeanSpeed 20 and full right steer: 25 of the 50 degrees.
        var t = h.computeTorque(0f, 0f, Vector3.Zero, I, Dt, true, true, 1f, 10f);
        Near(25f, MyDebug.test2);
        Near(25f, MyDebug.test3);
        Near(-h.AntiRollSpring * 25f / 90f, t.Z);
        // Leaning right by 25 (roll read as 335) is on target: no spring left.
        t = h.computeTorque(335f, 0f, Vector3.Zero, I, Dt, true, true, 1f, 10f);
        Near(360f, MyDebug.test2);
        Near(0f, MyDebug.test3, 1e-3f);
        Near(0f, t.Z, 0.5f);
        // Past the lean speed the target stays at the full angle.
        h.computeTorque(0f, 0f, Vector3.Zero, I, Dt, true, true, -1f, 80f);
        Near(-50f, MyDebug.test3);

        // A lean speed of 0 would divide by zero: it is raised when the helper starts.
        var zero = new GameObject("Helper").AddComponent<BikeHelper2>(x => x.MinLeanSpeed = 0f);
        host.Step(Dt);
        Assert.Equal(0.01f, zero.MinLeanSpeed);
    }

    [Theory]
    [InlineData(120f, true, false, -60f)]    // on its side with the front down: error from upside down
    [InlineData(240f, false, true, 60f)]
    [InlineData(120f, false, false, 120f)]   // flying: the long way is kept
    [InlineData(80f, true, true, 80f)]
    public void bikehelper2_on_its_side_with_a_wheel_down_measures_from_the_nearer_end(float roll, bool front, bool rear, float error)
    {
        using var host = new HeadlessHost();
        var h = new BikeHelper2 { LeanInAir = false };
        h.computeTorque(roll, 0f, Vector3.Zero, I, Dt, front, rear, 0f, 0f);
        Near(error, MyDebug.test3);
    }

    [Theory]
    [InlineData(true, 80f, 0f)]      // grounded: never
    [InlineData(false, 70f, 0f)]     // in the air within 75 degrees
    [InlineData(false, 76f, 1f)]     // beyond it, damped
    [InlineData(false, -80f, 1f)]
    public void bikehelper2_damps_the_pitch_only_off_the_ground_and_beyond_its_limit(bool grounded, float pitch, float damped)
    {
        using var host = new HeadlessHost();
        var h = new BikeHelper2 { mLastPitch = 3f };
        var w = new Vector3(0.4f, 0f, 0f);
        var t = h.computeTorque(0f, pitch, w, I, Dt, grounded, grounded, 0f, 0f);
        Near(-damped * 0.4f / Dt * I.X, t.X);
        Assert.Equal(grounded ? 3f : 0f, h.mLastPitch);
    }

    [Fact]
    public void the_helpers_torque_turns_the_body_about_its_own_axes()
    {
        using var host = new HeadlessHost();
        Physics.gravity = Vector3.Zero;
        try
        {
            // In the air, turned and leaning right 20 degrees: the spring rolls it back up about its own forward axis.
            var bike = DefaultBike.Create(new Vector3(0f, 50f, 0f), Quat.Euler(0f, 90f, -20f));
            bike.mStandardInput.mReadInputs = false;
            var helper = bike.GetComponent<BikeHelper>()!;
            host.Step(Dt);
            Assert.False(bike.mAxleList[0].mWheelLeft.mHasContact);
            Near(helper.AntiRollSpring * 20f / 90f, helper.LastTorque.Z, 1f);
            var w = bike.mBody.localAngularVelocity;
            Assert.True(w.Z > 0.01f, $"local {w}");
            Assert.True(MathF.Abs(w.X) < 1e-3f && MathF.Abs(w.Y) < 1e-3f, $"local {w}");
        }
        finally { Physics.gravity = new Vector3(0f, -9.81f, 0f); }
    }
}
