/*
 * Drives each arcade assist on a car hanging in the air without gravity, so the tests decide
 * speed, slip, wheel contact and compression themselves. Car builds the vehicle and the assists,
 * Slide and Contact set the state, and a test then calls one update method directly and reads the
 * recorded torque, the friction or the torque share. Where the effect on the body matters, a host
 * step follows to integrate the pending forces. The last two tests leave the calls to the car's or
 * the host's own step instead.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.Aids;

/// <summary>Each arcade assist on a car held in the air, its wheels' contact set by hand.</summary>
public class ArcadeAssistsTests
{
    static (Vehicle car, ArcadeAssists assists) Car(Action<ArcadeAssists> configure, Action<Vehicle>? vehicle = null)
    {
        var car = TestCars.Airborne(v =>
        {
            // Plain base values keep the expected numbers readable.
            foreach (var a in v.mAxleList)
            {
                a.mWheelOptions.mLateralFriction = 1f;
                a.mWheelOptions.mLongitudinalFriction = 0.8f;
            }
            // Runs after the plain friction values are set, so a test can override them or add its
            // own, such as the torque shares.
            vehicle?.Invoke(v);
        });
        car.mBody.useGravity = false;
        var assists = car.gameObject.AddComponent<ArcadeAssists>(a =>
        {
            a.Vehicle = car;
            configure(a);
        });
        // Comes after all the configuration and before any update, since the assists are expected
        // to work from the car's base values and not from boosted ones.
        assists.Cache();
        return (car, assists);
    }

    /// <summary>
    /// Axle 0 is the front and axle 1 the rear; both wheels of an axle get the same state.
    /// </summary>
    static void Contact(Vehicle car, bool front, bool rear)
    {
        car.mAxleList[0].mWheelLeft.mHasContact = car.mAxleList[0].mWheelRight.mHasContact = front;
        car.mAxleList[1].mWheelLeft.mHasContact = car.mAxleList[1].mWheelRight.mHasContact = rear;
    }

    // Forward speed `kmh` with the travel `slideDeg` to the right of the nose.
    static void Slide(Vehicle car, float kmh, float slideDeg, float yawRate = 0f)
    {
        float r = slideDeg * MathUtil.Deg2Rad;
        float forward = kmh / 3.6f;
        // `kmh` is the forward part alone; the sideways part comes on top. At 45 degrees the two
        // are equal, so the total speed is about 1.41 times `kmh`. The vector is in world axes and
        // so expects the nose along +z.
        car.mBody.velocity = new Vector3(forward * MathF.Tan(r), 0f, forward);
        car.mBody.angularVelocity = new Vector3(0f, yawRate, 0f);
    }

    [Fact]
    public void oversteer_recovery_damps_the_yaw_in_proportion_to_the_rear_slip()
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableRecoverAssists = true; x.OverSteerRecoverPower = 100f; });
        // With the front wheels off the ground understeer recovery has no axle to work with, which
        // is why its torque is expected to be exactly 0.
        Contact(car, false, true);
        // 27.5 km/h forward with the defaults 5 and 50 km/h: k = 0.5.
        Slide(car, 27.5f, 45f, 1f);
        // Read from the car, not taken as 45: the yaw rate adds sideways speed at the rear axle
        // and shifts its angle.
        float rear = car.getSteerDeltaAngle(false);
        a.updateRecoverAssists();
        float f = MathF.Abs(rear) / 90f;
        // The factors are slip share of 90 degrees, yaw rate, speed ramp (27.5 − 5) / (50 − 5) =
        // 0.5, the constant −20 and the power. At exactly 45 degrees that would be 0.5 × 1 × 0.5 ×
        // −20 × 100 = −500; the minus sign opposes the positive yaw.
        Assert.Equal(f * 1f * 0.5f * -20f * 100f, a.LastOverSteerTorque, 1);
        Assert.Equal(0f, a.LastUnderSteerTorque);

        // The torque above is still pending on the body: let a step take it.
        host.Step(0.02f);

        // Through a physics step the yaw rate falls faster than without the assist.
        float Yaw(float power)
        {
            a.OverSteerRecoverPower = power;
            // Both runs start from the same velocity and yaw rate, so only the power differs
            // between them.
            Slide(car, 27.5f, 45f, 1f);
            Contact(car, false, true);
            // The assists run with the car's physics step; this car's is not run, so step them by hand.
            a.myFixedUpdate(0.02f);
            host.Step(0.02f);
            return car.mBody.angularVelocity.Y;
        }
        float free = Yaw(0f), damped = Yaw(100f);
        Assert.True(damped < free - 0.002f, $"yaw rate {damped:f3} with the assist, {free:f3} without");
        Assert.True(damped > 0f, "damping, not reversing");
    }

    [Fact]
    public void understeer_recovery_turns_the_body_toward_the_front_wheels()
    {
        using var host = new HeadlessHost();
        // A full speed of 0 leaves no ramp to climb, so the speed factor in the expected torque is
        // 1.
        var (car, a) = Car(x => { x.EnableRecoverAssists = true; x.UnderSteerRecoverPower = 10f; x.FullRecoverAssistSpeed = 0f; });
        Contact(car, true, false);
        var front = car.mAxleList[0];
        front.mWheelLeft.mCurrentSteer = front.mWheelRight.mCurrentSteer = 20f;
        Slide(car, 60f, 0f);
        a.updateRecoverAssists();
        // The wheels point 20 degrees right: torque −5 × (−20) × 1 × 10 turns the body right (+y).
        Assert.Equal(1000f, a.LastUnderSteerTorque, 0);
        Assert.Equal(0f, a.LastOverSteerTorque);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void recovery_needs_both_wheels_of_its_axle_on_the_ground(bool leftDown, bool rightDown)
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableRecoverAssists = true; x.UnderSteerRecoverPower = 10f; x.OverSteerRecoverPower = 10f; });
        car.mAxleList[0].mWheelLeft.mCurrentSteer = car.mAxleList[0].mWheelRight.mCurrentSteer = 20f;
        // Speed, slide, yaw rate and steering would give both assists something to correct, so a
        // zero torque can only come from the missing wheel.
        Slide(car, 60f, 30f, 1f);
        foreach (var axle in car.mAxleList)
        {
            axle.mWheelLeft.mHasContact = leftDown;
            axle.mWheelRight.mHasContact = rightDown;
        }
        a.updateRecoverAssists();
        Assert.Equal(0f, a.LastUnderSteerTorque);
        Assert.Equal(0f, a.LastOverSteerTorque);
    }

    /// <summary>
    /// The two speeds sit on either side of the 5 km/h default. At 5.1 the ramp is only 0.1 / 45,
    /// about 0.002, so the test asks whether there is a torque at all, not how large it is.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void recovery_starts_at_its_minimum_forward_speed(float kmh, bool acts)
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableRecoverAssists = true; x.OverSteerRecoverPower = 100f; });
        Contact(car, true, true);
        Slide(car, kmh, 30f, 1f);
        a.updateRecoverAssists();
        Assert.Equal(acts, a.LastOverSteerTorque != 0f);
    }

    /// <summary>
    /// Returns the axle's friction after checking that its left wheel carries the same values. It
    /// therefore suits only tests in which options and wheels are meant to agree.
    /// </summary>
    static (float lng, float lat) Grip(Vehicle car, int axle)
    {
        var o = car.mAxleList[axle].mWheelOptions;
        var w = car.mAxleList[axle].mWheelLeft;
        // What the wheel uses must match the options (the assist applies them).
        Assert.Equal(o.mLongitudinalFriction, w.mLngFriction);
        Assert.Equal(o.mLateralFriction, w.mLatFriction);
        return (o.mLongitudinalFriction, o.mLateralFriction);
    }

    /// <summary>
    /// The boost fades linearly from the full ratio at standstill to nothing at 15 km/h, whatever
    /// the direction: at ±7.5 the factor is 1 + 0.5 × 7.5 / 15 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(7.5f, 1.25f)]
    [InlineData(-7.5f, 1.25f)]
    [InlineData(15f, 1f)]
    [InlineData(40f, 1f)]
    public void traction_assist_raises_grip_at_low_speed(float kmh, float factor)
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableTractionAssist = true; x.TractionAssistRatio = 50f; });
        car.mBody.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        // Twice: the boost works from the base values, it never compounds.
        a.updateTractionAssist();
        a.updateTractionAssist();
        for (int i = 0; i < 2; i++)
        {
            var (lng, lat) = Grip(car, i);
            Assert.Equal(0.8f * factor, lng, 4);
            Assert.Equal(1f * factor, lat, 4);
        }
    }

    /// <summary>
    /// Both axles are scaled by the rear slip, each with its own ratio: factor = 1 + ratio / 100 ×
    /// |slip| / 90. For 30 degrees, a ratio of 40 gives 1 + 0.4 / 3 = 1.1333 and a ratio of 20
    /// gives 1.0667.
    /// </summary>
    [Theory]
    [InlineData(45f, 100f, 0f, 1f, 1.5f)]
    [InlineData(-45f, 100f, 50f, 1.25f, 1.5f)]
    [InlineData(30f, 40f, 20f, 1.0667f, 1.1333f)]
    [InlineData(0f, 100f, 100f, 1f, 1f)]
    public void drift_assist_raises_lateral_grip_with_the_rear_slip(float slide, float rear, float front, float frontFactor, float rearFactor)
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableDriftAssist = true; x.DriftAssistRearRatio = rear; x.DriftAssistFrontRatio = front; });
        Slide(car, 30f, slide);
        a.updateDriftAssist();
        // The repeat catches compounding: a boost of 1.5 applied to its own result would give
        // 2.25.
        a.updateDriftAssist();
        Assert.Equal(frontFactor, Grip(car, 0).lat, 2);
        Assert.Equal(rearFactor, Grip(car, 1).lat, 2);
        // Longitudinal grip is not the drift assist's.
        Assert.Equal(0.8f, Grip(car, 1).lng, 5);
    }

    [Theory]
    // A full angle of 30: the ratios apply in full from 30 degrees of rear slip, in proportion below; with a fade
    // angle of 40 they are back to nothing at 90.
    [InlineData(15f, 90f, 0.8f)]
    [InlineData(30f, 90f, 0.6f)]
    [InlineData(60f, 90f, 0.6f)]
    [InlineData(-45f, 90f, 0.6f)]
    [InlineData(40f, 40f, 0.6f)]
    [InlineData(65f, 40f, 0.8f)]
    [InlineData(-89f, 40f, 0.992f)]
    public void drift_assist_can_take_grip_away_in_full_from_a_set_angle(float slide, float fade, float factor)
    {
        // Below the full angle, 15 of 30 degrees gives 1 − 0.4 × 0.5 = 0.8. Past the fade angle,
        // 65 degrees leaves (90 − 65) / (90 − 40) = 0.5 of the effect, again 0.8, and 89 leaves
        // 0.02, so 0.992. A fade angle of 90 means no fade.
        using var host = new HeadlessHost();
        var (car, a) = Car(x =>
        {
            x.EnableDriftAssist = true; x.DriftAssistRearRatio = -40f; x.DriftAssistFrontRatio = -40f; x.DriftAssistFullAngle = 30f;
            x.DriftAssistFadeAngle = fade;
        });
        float frontFactor = factor, rearFactor = factor;
        Slide(car, 30f, slide);
        a.updateDriftAssist();
        Assert.Equal(frontFactor, Grip(car, 0).lat, 2);
        Assert.Equal(rearFactor, Grip(car, 1).lat, 2);
    }

    [Fact]
    public void drift_assist_below_1_m_s_restores_the_options_but_leaves_the_wheels()
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableDriftAssist = true; x.DriftAssistRearRatio = 100f; });
        Slide(car, 30f, 45f);
        a.updateDriftAssist();
        // 2 km/h forward at 45 degrees is about 0.79 m/s in total, under the 1 m/s limit.
        Slide(car, 2f, 45f);
        a.updateDriftAssist();
        var axle = car.mAxleList[1];
        // Read directly because Grip would fail here: the options are back at the base value while
        // the wheel still holds the 1.5 from the first update.
        Assert.Equal(1f, axle.mWheelOptions.mLateralFriction);
        Assert.Equal(1.5f, axle.mWheelLeft.mLatFriction, 4);
    }

    [Fact]
    public void the_two_grip_assists_together_with_both_ratios_leave_the_grip_alone()
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x =>
        {
            x.EnableTractionAssist = true; x.TractionAssistRatio = 50f;
            x.EnableDriftAssist = true; x.DriftAssistRearRatio = 100f;
        });
        // 5 km/h is below the traction assist's 15 km/h and, at about 1.4 m/s forward, above the
        // drift assist's 1 m/s, so either assist alone would change the grip.
        Slide(car, 5f, 45f);
        a.updateTractionAssist();
        a.updateDriftAssist();
        Assert.Equal((0.8f, 1f), Grip(car, 1));
    }

    [Fact]
    public void torque_splitter_moves_drive_away_from_the_spinning_axle()
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableTorqueSplitter = true; x.TorqueSplitterRatio = 100f; },
            v => { v.mAxleList[0].mTorqueShare = 0.5f; v.mAxleList[1].mTorqueShare = 0.5f; });
        foreach (var w in new[] { car.mAxleList[0].mWheelLeft, car.mAxleList[0].mWheelRight })
            w.mRealSpeed = 40f;
        foreach (var w in new[] { car.mAxleList[1].mWheelLeft, car.mAxleList[1].mWheelRight })
            w.mRealSpeed = 20f;

        // One time constant (100 ms) in 0.02 s steps: most of the way, not all of it.
        for (int i = 0; i < 5; i++)
            a.updateTorqueSplitter(0.02f);
        float front = car.mAxleList[0].mTorqueShare;
        // The front share heads from 0.5 to 0.25. After 0.1 s about 37% of that 0.25 gap should
        // remain; the range accepts 25% to 45%, that is 0.3125 to 0.3625, which leaves room for
        // the way the smoothing is stepped.
        Assert.InRange(front, 0.25f + 0.25f * 0.25f, 0.25f + 0.25f * 0.45f);
        for (int i = 0; i < 100; i++)
            a.updateTorqueSplitter(0.02f);
        // Two more seconds are 20 time constants, so the share has settled. The faster axle ends
        // on half its base share and the other takes the rest.
        Assert.Equal(0.25f, car.mAxleList[0].mTorqueShare, 3);
        Assert.Equal(0.75f, car.mAxleList[1].mTorqueShare, 3);

        // The rear spinning instead: the mirror, from the same base shares.
        foreach (var w in new[] { car.mAxleList[1].mWheelLeft, car.mAxleList[1].mWheelRight })
            w.mRealSpeed = 80f;
        for (int i = 0; i < 200; i++)
            a.updateTorqueSplitter(0.02f);
        // Reached from 0.25 and 0.75, the mirrored result shows that the target is worked out from
        // the 0.5 base shares and not from the current ones.
        Assert.Equal(0.75f, car.mAxleList[0].mTorqueShare, 3);
        Assert.Equal(0.25f, car.mAxleList[1].mTorqueShare, 3);
    }

    [Fact]
    public void anti_roll_front_force_is_sized_by_the_rear_difference()
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableAntiRollBars = true; x.FrontAntiRollPower = 100f; x.RearAntiRollPower = 100f; });
        Contact(car, true, true);
        // A large front difference beside a level rear: if the front bar used its own axle's
        // difference, the body would move in this first half.
        car.mAxleList[0].mWheelLeft.mCompressRatio = 0.9f;
        car.mAxleList[0].mWheelRight.mCompressRatio = 0.1f;
        car.mAxleList[1].mWheelLeft.mCompressRatio = 0.5f;
        car.mAxleList[1].mWheelRight.mCompressRatio = 0.5f;
        a.updateAntiRollBars();
        host.Step(0.02f);
        // The level rear gives no front force and the rear has no difference to act on: the body stays still.
        Assert.Equal(0f, car.mBody.angularVelocity.Length(), 5);
        Assert.Equal(0f, car.mBody.velocity.Length(), 5);

        car.mAxleList[1].mWheelLeft.mCompressRatio = 0.7f;
        car.mAxleList[1].mWheelRight.mCompressRatio = 0.3f;
        a.updateAntiRollBars();
        host.Step(0.02f);
        // Now both axles push their less compressed (right) wheel down: the body rolls and sinks.
        Assert.True(car.mBody.velocity.Y < -1e-4f, $"vy {car.mBody.velocity.Y}");
        Assert.True(car.mBody.angularVelocity.Length() > 1e-4f);
    }

    /// <summary>
    /// The last two cases share reverse gear but differ in sign: the speed argument alone sets the
    /// direction of travel, and the engine speed is positive either way.
    /// </summary>
    [Theory]
    [InlineData(72f, 2)]
    [InlineData(120f, 4)]
    [InlineData(-20f, -1)]
    [InlineData(20f, -1)]
    public void set_cruise_speed_sets_speed_gear_and_rpm_at_once(float kmh, int gear)
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(_ => { });
        a.setCruiseSpeed(kmh, gear);
        Assert.Equal(kmh / 3.6f, car.getForwardSpeed(), 2);
        Assert.Equal(gear, car.mTransmission.mCurGear);
        Assert.Equal(gear, car.mTransmission.mNextGear);
        // Worked out after the call, so the ratio is that of the newly chosen gear.
        float expected = MathF.Abs(kmh / car.getMaxWheelRPMToKMH() * car.mTransmission.getTransmissionRatio());
        Assert.Equal(expected, car.mEngine.mRpm, 1);
        // Keeps the cases meaningful: the engine speed comes from the road speed and not from an
        // idle floor.
        Assert.True(car.mEngine.mRpm > car.mEngine.mIdleRpm);
    }

    [Fact]
    public void set_cruise_speed_ignores_a_gear_the_box_does_not_have()
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(_ => { });
        // Gear 3 is a known starting point, so a refused change can be told from a fall back to
        // some other gear.
        car.mTransmission.setCurrentGear(3, true);
        a.setCruiseSpeed(50f, 12);
        Assert.Equal(3, car.mTransmission.mCurGear);
        // Only the gear is refused; the speed is still applied.
        Assert.Equal(50f / 3.6f, car.getForwardSpeed(), 2);
    }

    [Fact]
    public void the_assists_run_at_the_start_of_the_cars_physics_step_while_enabled()
    {
        using var host = new HeadlessHost();
        var (car, a) = Car(x => { x.EnableDriftAssist = true; x.DriftAssistRearRatio = 100f; });
        Slide(car, 30f, 45f);
        car.myFixedUpdate(0.02f);
        // Set from the slide the step started with (the air has since cleared the wheels' contacts).
        Assert.Equal(1.5f, car.mAxleList[1].mWheelLeft.mLatFriction, 3);

        // The slide is now 0, for which the assist would set 1. The wheel staying at 1.5 proves
        // that the disabled assist did not run, and the drop to 1 after enabling it proves that it
        // runs again.
        a.enabled = false;
        Slide(car, 30f, 0f);
        car.myFixedUpdate(0.02f);
        Assert.Equal(1.5f, car.mAxleList[1].mWheelLeft.mLatFriction, 3);
        a.enabled = true;
        car.myFixedUpdate(0.02f);
        Assert.Equal(1f, car.mAxleList[1].mWheelLeft.mLatFriction, 3);
    }

    [Fact]
    public void assists_on_a_car_with_one_axle_log_and_stay_off()
    {
        using var host = new HeadlessHost();
        // Opened before the component is added, so an error logged while adding it is captured as
        // well.
        using var log = new LogCapture();
        var bare = TestCars.Bare();
        var a = bare.gameObject.AddComponent<ArcadeAssists>(x => { x.Vehicle = bare; x.EnableRecoverAssists = true; });
        host.Step(0.02f);
        // The second step is there to catch an error repeated on every step: Assert.Single fails
        // on two matching entries as well as on none.
        host.Step(0.02f);
        Assert.Single(log.Errors, e => e.Contains("ArcadeAssists"));
    }
}
