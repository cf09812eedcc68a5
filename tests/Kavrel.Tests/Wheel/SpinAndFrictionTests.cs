/*
 * Checks one wheel's physics by setting its state by hand, calling a step method and comparing the
 * fields it leaves with worked values. Each test builds its own Fixture, whose airborne car
 * supplies an undriven front wheel and a driven rear one. The wheel methods read fields such as
 * mHasContact, mBraking, mRealSpeed and the friction capacities, so these must be set before the
 * call, and a later call in the same test starts from what the earlier one left.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.WheelCore;

/// <summary>Wheel-level steps of slip, spin, brakes, aids and friction on a default car held in the air.</summary>
public class SpinAndFrictionTests
{
    const float Dts = 0.004f;

    /// <summary>
    /// Disc inertia ½·m·r², scaled by the step relative to 2 ms, so doubled at 4 ms. In torque / J
    /// × Dts the step length therefore cancels out, and the change of spin per call is torque ×
    /// 0.002 / (½·m·r²).
    /// </summary>
    static float J(Wheel w) => 0.5f * w.mMass * w.mRadius * w.mRadius * (Dts / 0.002f);

    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// car is built.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Vehicle Car;
        public Fixture(float rolling = 0f) => Car = TestCars.Airborne(v => v.mRollingResistanceCoeff = rolling);
        public Wheel Front => Car.getAxle(0).mWheelLeft;
        public Wheel Rear => Car.getAxle(1).mWheelLeft;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void slip_values_at_a_chosen_ground_velocity()
    {
        using var f = new Fixture();
        var w = f.Front;
        w.mHasContact = true;
        w.mLocalVelocity = new Vector3(1f, 0f, 10f);
        // The rim moves at 11 m/s over ground passing at 10, so the longitudinal slip is 1 and the
        // ratio 1 / 10 = 0.1. The lateral slip is the sideways velocity with its sign turned,
        // while the angle keeps the sign.
        w.mRealSpeed = 11f / w.mRadius;
        w.updateSlipValues();
        Assert.Equal(-1f, w.mLateralSlip);
        Assert.Equal(1f, w.mLongitudinalSlip, 4);
        Assert.Equal(0.1f, w.mSlipRatio, 4);
        Assert.Equal(MathF.Atan(0.1f), w.mSlipAngle, 5);

        // Rolling backwards and spinning faster backwards: the signed denominator makes it a drive slip.
        w.mLocalVelocity = new Vector3(0f, 0f, -10f);
        w.mRealSpeed = -11f / w.mRadius;
        w.updateSlipValues();
        Assert.Equal(0.1f, w.mSlipRatio, 4);

        // Sideways only: the slip angle is clamped to 85.5 degrees; a locked wheel gives ratio −1.
        w.mLocalVelocity = new Vector3(-3f, 0f, 0f);
        w.mRealSpeed = 0f;
        w.updateSlipValues();
        // 85.5° is 1.4922565 rad; with no forward speed the unclamped angle would be 90°.
        Assert.Equal(-1.4922565f, w.mSlipAngle);
        w.mLocalVelocity = new Vector3(0f, 0f, 10f);
        w.updateSlipValues();
        Assert.Equal(-1f, w.mSlipRatio);

        // In the air there is no sliding, but the slip angle still follows the velocity.
        w.mHasContact = false;
        w.mLocalVelocity = new Vector3(1f, 0f, 10f);
        w.updateSlipValues();
        // The wheel is still locked, which gave −1 with contact, so the zero ratio comes from
        // mHasContact alone.
        Assert.Equal(0f, w.mLateralSlip);
        Assert.Equal(0f, w.mSlipRatio);
        Assert.Equal(MathF.Atan(0.1f), w.mSlipAngle, 5);
    }

    /// <summary>
    /// With this tire, updateSlipValues divides the slip ratio and angle by the tire's peak values
    /// to get mS and mA, joins them as mP = √(mS² + mA²), and writes mP times each peak back. Both
    /// outputs then carry the combined slip instead of their own raw value.
    /// </summary>
    [Fact]
    public void grip_mode_normalises_slip_by_the_tire_peaks()
    {
        using var f = new Fixture();
        var w = f.Front;
        var tire = new TireSimple();
        w.mTire = tire;
        w.mHasContact = true;
        w.mLocalVelocity = new Vector3(1f, 0f, 10f);
        w.mRealSpeed = 10.5f / w.mRadius;
        w.updateSlipValues();
        float b = 0.05f / tire.mMaxLongitudinalForceSlip, a = MathF.Atan(0.1f) / tire.mMaxLateralForceAngle;
        float p = MathF.Sqrt(b * b + a * a);
        Assert.Equal(b, w.mS, 3);
        Assert.Equal(a, w.mA, 3);
        Assert.Equal(p, w.mP, 3);
        Assert.Equal(Math.Clamp(p * tire.mMaxLongitudinalForceSlip, -1f, 1f), w.mSlipRatio, 3);
        Assert.Equal(p * tire.mMaxLateralForceAngle, w.mSlipAngle, 3);

        // P = 0: the combination falls back to the plain sum with unit weights.
        w.mP = 0f;
        w.mLongitudinalForce = new Vector3(0f, 0f, 100f);
        w.mLateralForce = new Vector3(50f, 0f, 0f);
        Assert.Equal(new Vector3(50f, 0f, 100f), w.combinePOR());
        Assert.Equal(1f, w.mP);
        Assert.Equal(1f, w.mS);
        Assert.Equal(1f, w.mA);
    }

    /// <summary>
    /// In gear and off the ground, the wheel takes the engine's speed within one call, so neither
    /// the starting spin of 5 nor the rolling resistance shows in the result.
    /// </summary>
    [Fact]
    public void a_driven_wheel_in_the_air_spins_at_the_engine_speed_unless_the_limiter_cuts()
    {
        using var f = new Fixture(rolling: 1f);
        var w = f.Rear;
        var axle = f.Car.getAxle(1);
        w.mHasContact = false;
        f.Car.mEngine.mThrottle = 1f;
        f.Car.mEngine.mRpm = 3000f;
        f.Car.mTransmission.mCurGear = 1;
        axle.mLeftTorque = 200f;
        w.mRealSpeed = 5f;
        w.updateWheelSpeed(Dts);
        // 3000 / 9.36 is 320.5 wheel rpm, and × 2π/60 gives about 33.56 rad/s.
        Assert.Equal(3000f / (2.6f * 3.6f) * 0.10471976f, w.mRealSpeed, 4);

        // With this limiter value the spin stays exactly as it was; not even rolling resistance
        // slows it.
        f.Car.mEngine.mLimiter = 0.05f;
        w.mRealSpeed = 5f;
        w.updateWheelSpeed(Dts);
        Assert.Equal(5f, w.mRealSpeed);
    }

    [Fact]
    public void an_undriven_wheel_in_the_air_slows_only_by_rolling_resistance()
    {
        using var f = new Fixture(rolling: 1f);
        var w = f.Front;
        w.mHasContact = false;
        w.mRealSpeed = 10f;
        w.updateWheelSpeed(Dts);
        // The resistance torque is the coefficient 1 × 0.1 × the spin of 10; it opposes the
        // rotation, hence the minus in mWheelTorque.
        float c = 0.1f * 10f;
        Assert.Equal(10f - c / J(w) * Dts, w.mRealSpeed, 4);
        Assert.Equal(-c, w.mWheelTorque, 4);

        // Turning backwards, it slows the same way toward 0.
        w.mRealSpeed = -10f;
        w.updateWheelSpeed(Dts);
        Assert.Equal(-10f + c / J(w) * Dts, w.mRealSpeed, 4);
    }

    /// <summary>
    /// The brake step is cut short at zero spin, yet mWheelTorque still reports the full brake
    /// torque. A wheel at rest counts as turning forwards, so its brake torque is negative.
    /// </summary>
    [Fact]
    public void brakes_stop_but_never_reverse_the_spin()
    {
        using var f = new Fixture();
        var w = f.Front;
        w.mHasContact = false;
        w.mBraking = 1f;
        w.mRealSpeed = 0f;
        w.updateWheelSpeed(Dts);
        Assert.Equal(0f, w.mRealSpeed);
        Assert.Equal(-w.mBrakeTorque, w.mWheelTorque);

        w.mRealSpeed = 0.5f;
        w.updateWheelSpeed(Dts);
        Assert.Equal(0f, w.mRealSpeed);
        w.mRealSpeed = -0.5f;
        w.updateWheelSpeed(Dts);
        Assert.Equal(0f, w.mRealSpeed);
        Assert.Equal(w.mBrakeTorque, w.mWheelTorque);
    }

    /// <summary>
    /// mABS is a percentage that blends the brake step: 0 keeps the full step, 100 gives spin ×
    /// peak slip, and 50 lands midway.
    /// </summary>
    [Theory]
    [InlineData(100f)]
    [InlineData(50f)]
    [InlineData(0f)]
    public void abs_reduces_the_brake_step_toward_the_peak_slip(float abs)
    {
        using var f = new Fixture();
        f.Car.mABS = abs;
        var w = f.Front;
        w.mHasContact = false;
        w.mBraking = 1f;
        w.mRealSpeed = 10f;
        w.updateWheelSpeed(Dts);
        float full = MathF.Min(w.mBrakeTorque / J(w) * Dts, 10f);
        float peak = 10f * w.mTire!.mMaxLongitudinalForceSlip;
        // Guards the setup: ABS has something to take away only while the full step is larger than
        // the peak-slip step.
        Assert.True(full > peak);
        float step = full + abs * 0.01f * (peak - full);
        Assert.Equal(10f - step, w.mRealSpeed, 3);
        Assert.Equal(abs > 0f, w.isABSActive());
        Assert.Equal(abs > 0f, f.Car.getABSActive());
    }

    [Fact]
    public void the_handbrake_skips_abs_and_uses_the_handbrake_power()
    {
        using var f = new Fixture();
        f.Car.mABS = 100f;
        f.Car.mHandBrakePower = 0.5f;
        // The pedal is at 0, so the handbrake alone brakes the rear wheel. The step is capped at
        // the spin of 40 and then scaled by the power of 0.5.
        f.Car.setBraking(0f, true);
        var w = f.Rear;
        w.mHasContact = false;
        w.mRealSpeed = 40f;
        w.updateWheelSpeed(Dts);
        float full = MathF.Min(w.mBrakeTorque / J(w) * Dts, 40f);
        Assert.Equal(40f - 0.5f * full, w.mRealSpeed, 3);
        Assert.False(w.isABSActive());

        // The front axle has no handbrake: it is not braked by it at all.
        Assert.Equal(0f, f.Front.mBraking);
    }

    [Fact]
    public void traction_control_limits_the_drive_step()
    {
        using var f = new Fixture();
        f.Car.mASR = 100f;
        var w = f.Rear;
        var axle = f.Car.getAxle(1);
        w.mHasContact = true;
        w.mLngFrictionForce = 3000f;
        // Ground speed equals rim speed, so the wheel starts without slip and the limit becomes 10
        // plus 10 × peak slip.
        w.mLocalVelocity = new Vector3(0f, 0f, 10f * w.mRadius);
        w.mRealSpeed = 10f;
        f.Car.mEngine.mThrottle = 1f;
        f.Car.mEngine.mRpm = 6000f;
        f.Car.mTransmission.mCurGear = 1;
        axle.mLeftTorque = 3000f;
        w.updateWheelSpeed(Dts);
        Assert.True(w.isASRActive());
        Assert.True(f.Car.getASRActive());
        Assert.Equal(10f + 10f * w.mTire!.mMaxLongitudinalForceSlip, w.mRealSpeed, 3);

        f.Car.mASR = 0f;
        w.mRealSpeed = 10f;
        w.updateWheelSpeed(Dts);
        Assert.False(w.isASRActive());
        Assert.True(w.mRealSpeed > 10f + 10f * w.mTire!.mMaxLongitudinalForceSlip);
    }

    /// <summary>
    /// Neither the −50 torque nor the inertia enters the expected value. The step is the spin times
    /// the peak slip, so the wheel keeps turning instead of dropping to the engine's 0 rpm.
    /// </summary>
    [Fact]
    public void engine_braking_near_standstill_takes_the_peak_slip_step()
    {
        using var f = new Fixture();
        var w = f.Rear;
        var axle = f.Car.getAxle(1);
        w.mHasContact = true;
        w.mLngFrictionForce = 3000f;
        w.mRealSpeed = 0.5f;
        w.mLocalVelocity = new Vector3(0f, 0f, 0.5f * w.mRadius);
        f.Car.mEngine.mThrottle = 0f;
        f.Car.mEngine.mRpm = 0f;
        f.Car.mTransmission.mCurGear = 1;
        axle.mLeftTorque = -50f;
        w.updateWheelSpeed(Dts);
        Assert.Equal(0.5f * (1f - w.mTire!.mMaxLongitudinalForceSlip), w.mRealSpeed, 4);
    }

    [Fact]
    public void without_tire_capacity_only_rolling_resistance_acts()
    {
        using var f = new Fixture(rolling: 1f);
        var w = f.Front;
        w.mHasContact = true;
        w.mLngFrictionForce = 0f;
        w.mLocalVelocity = new Vector3(0f, 0f, 2f);
        w.mRealSpeed = 20f;
        // With a capacity of 0 the full brake has no effect, and the spin is not pulled toward the
        // slower ground speed either.
        w.mBraking = 1f;
        w.updateWheelSpeed(Dts);
        Assert.Equal(20f - 2f / J(w) * Dts, w.mRealSpeed, 3);
    }

    [Fact]
    public void the_gear_top_speed_holds_the_wheel_and_an_overspeed_retards()
    {
        using var f = new Fixture();
        var w = f.Rear;
        f.Car.mTransmission.mCurGear = 1;
        f.Car.mTransmission.mClutchState = 1f;
        float lim = f.Car.getWheelSpeedLimitKMH();
        w.mHasContact = true;

        w.mLocalVelocity = new Vector3(0f, 0f, (lim + 20f) / 3.6f);
        // Inverts getKMHSpeed: rad/s × 9.549296 (60/2π) is rpm, and mWheelRPMToKMH turns that into
        // km/h. The wheel so starts at twice the gear's limit.
        w.mRealSpeed = 2f * lim / (9.549296f * w.mWheelRPMToKMH);
        w.applyRpmLimit(0.02f);
        Assert.Equal(lim, w.getKMHSpeed(), 2);
        // The overflow is the km/h by which the ground speed exceeds the limit, capped at 1: 20
        // over gives 1, 0.5 over gives 0.5.
        Assert.Equal(1f, w.mSpeedOverflow, 5);

        w.mLocalVelocity = new Vector3(0f, 0f, (lim + 0.5f) / 3.6f);
        w.applyRpmLimit(0.02f);
        Assert.Equal(0.5f, w.mSpeedOverflow, 2);

        // The retarding force is that share of the capacity, against the motion.
        w.mSpeedOverflow = 0.5f;
        w.mLngFrictionForce = 4000f;
        w.mCurrentLoad = 3000f;
        w.mBraking = 0f;
        w.updateWheelFriction(Dts);
        Assert.Equal(-2000f, Vector3.Dot(w.mLongitudinalForce, w.getGlobalForward()), 1);

        // In neutral nothing is limited and the last overflow stays.
        f.Car.mTransmission.mCurGear = 0;
        // In gear the unchanged ground speed would give 0.5, so a recalculation would show.
        w.mSpeedOverflow = 0.7f;
        w.applyRpmLimit(0.02f);
        Assert.Equal(0.7f, w.mSpeedOverflow);
    }

    /// <summary>
    /// The wanted force is share × load / g × slip / Dts: 0.2 × 305.8 × 0.01 / 0.004 = 152.9 N. A
    /// slip of 1 asks for about 15,290 N and is cut to the capacity.
    /// </summary>
    [Theory]
    // lateral slip m/s → lateral force N (load 3000 N, sim share 0.2, capacity 5000 N)
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 152.905f)]
    [InlineData(-0.01f, -152.905f)]
    [InlineData(1f, 5000f)]
    [InlineData(-1f, -5000f)]
    public void lateral_friction_cancels_the_slide_within_its_capacity(float slip, float force)
    {
        using var f = new Fixture();
        var w = f.Front;
        f.Car.mSimCoeff = 0.2f;
        w.mHasContact = true;
        w.mCurrentLoad = 3000f;
        // Only the size of this capacity counts; the force takes its sign from the slip.
        w.mLatFrictionForce = -5000f;
        w.mLngFrictionForce = 4000f;
        w.mLateralSlip = slip;
        w.updateWheelFriction(Dts);
        float g = Utility.gravitySize;
        Assert.Equal(force * 9.81f / g, Vector3.Dot(w.mLateralForce, w.getGlobalRight()), 0);
    }

    [Fact]
    public void braking_force_is_the_one_that_stops_the_slip_within_the_brake_limit()
    {
        using var f = new Fixture();
        var w = f.Front;
        f.Car.mSimCoeff = 0.2f;
        w.mHasContact = true;
        w.mCurrentLoad = 3000f;
        w.mLngFrictionForce = 4000f;
        w.mBraking = 1f;
        w.mWheelTorque = -1500f;
        w.mLongitudinalSlip = -0.01f;
        w.updateWheelFriction(Dts);
        float m = 3000f / Utility.gravitySize;
        // About −152.9 N, well inside the brake limit of 1500, so the slip decides the force.
        Assert.Equal(0.2f * m * -0.01f / Dts, Vector3.Dot(w.mLongitudinalForce, w.getGlobalForward()), 1);
        Assert.Equal(4000f + 1500f, w.mFeedbackTorque);

        // This slip asks for about −76,000 N, so the force stops at the value of mWheelTorque.
        w.mLongitudinalSlip = -5f;
        w.updateWheelFriction(Dts);
        Assert.Equal(-1500f, Vector3.Dot(w.mLongitudinalForce, w.getGlobalForward()), 1);

        // Without braking the wheel torque drives: 6000 is cut to the capacity of 4000, and the
        // leftover slip of −5 plays no part. The feedback torque no longer adds the wheel torque.
        w.mBraking = 0f;
        w.mWheelTorque = 6000f;
        w.updateWheelFriction(Dts);
        Assert.Equal(4000f, Vector3.Dot(w.mLongitudinalForce, w.getGlobalForward()), 1);
        Assert.Equal(4000f, w.mFeedbackTorque);
    }

    /// <summary>
    /// The lever is 0.3 of the radius while mBraking is set and the whole radius otherwise.
    /// mWheelTorque is negative in both calls, so mBraking alone makes the difference.
    /// </summary>
    [Fact]
    public void the_rolling_moment_uses_a_third_of_the_lever_while_braking()
    {
        using var f = new Fixture();
        var w = f.Front;
        f.Car.mStickyTireState = 1f;
        w.mRollScale = 1f;
        w.mCombinedTorque = Vector3.Zero;
        w.mLongitudinalForce = new Vector3(0f, 0f, 1000f);
        w.mWheelTorque = -100f;
        w.mBraking = 1f;
        w.composeOutput(Vector3.Zero, out _, out var braking);
        w.mBraking = 0f;
        w.mLongitudinalForce = new Vector3(0f, 0f, 1000f);
        w.composeOutput(Vector3.Zero, out _, out var rolling);
        Assert.Equal(0.3f * w.mRadius * 1000f, braking.Length(), 2);
        Assert.Equal(w.mRadius * 1000f, rolling.Length(), 2);
        // About the hub's right axis (x for a car facing +z).
        Assert.Equal(w.mRadius * 1000f, rolling.X, 2);
    }
}
