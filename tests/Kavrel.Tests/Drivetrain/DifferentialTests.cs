namespace Kavrel.Tests.Drivetrain;

/// <summary>Torque split of the three differentials and the axle's drivetrain queries, on records built without a scene.</summary>
public class DifferentialTests
{
    // Engine torque 100 Nm through gear 1 (ratio 2) and final drive 3 with the clutch closed: 600 Nm,
    // half of it to this axle, so 300 Nm at the axle and 150 Nm per wheel before any limit.
    internal sealed class Rig
    {
        public readonly Engine Engine = new();
        public readonly Transmission Gearbox = new() { mGearRatios = new[] { 2f, 1f, 3f } };
        public readonly Axle Axle = new();
        public Wheel Left => Axle.mWheelLeft;
        public Wheel Right => Axle.mWheelRight;

        public Rig(DifferentialType type, float engineTorque = 100f)
        {
            Gearbox.init(null!);
            Engine.mTorque = engineTorque;
            Axle.mDifferentialType = type;
            Axle.mWheelLeft = new Wheel { mRadius = 0.5f };
            Axle.mWheelRight = new Wheel { mRadius = 0.5f };
            Axle.mEngine = Engine;
            Axle.mTransmission = Gearbox;
        }

        /// <summary>Wheel state as the tire step leaves it: spin (rad/s), contact and reaction torque at the wheel (Nm).</summary>
        public Rig Wheels(float spinL, bool contactL, float gripL, float spinR, bool contactR, float gripR)
        {
            Set(Left, spinL, contactL, gripL);
            Set(Right, spinR, contactR, gripR);
            return this;
        }

        static void Set(Wheel w, float spin, bool contact, float feedback)
        {
            w.mRealSpeed = spin;
            w.mHasContact = contact;
            w.mFeedbackTorque = feedback / w.mRadius;
        }

        public (float left, float right) Split()
        {
            Axle.preWheelupdate(false);
            return (Axle.mLeftTorque, Axle.mRightTorque);
        }
    }

    static void Near(float expected, float actual)
        => Assert.True(MathF.Abs(expected - actual) <= 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Axle_torque_is_share_times_engine_torque_times_overall_ratio_and_clutch()
    {
        var rig = new Rig(DifferentialType.DF_OPEN).Wheels(10, true, 500, 10, true, 500);
        rig.Split();
        Near(300f, rig.Axle.mAxleTorque);

        rig.Gearbox.mClutchState = 0.25f; // linear engagement curve: a quarter of the torque
        rig.Split();
        Near(75f, rig.Axle.mAxleTorque);
    }

    [Theory]
    // Equal spin: exactly half each, whatever the grip.
    [InlineData(10f, true, 10f, 10f, true, 500f, 150f)]
    // Left spins faster and has 40 Nm of grip: both wheels are held to it.
    [InlineData(12f, true, 40f, 10f, true, 500f, 40f)]
    // Left spins faster in the air: both wheels get the lifted wheel's 1 Nm.
    [InlineData(12f, false, 40f, 10f, true, 500f, 1f)]
    // Right spins faster (backwards counts by magnitude) with more grip than half the torque.
    [InlineData(10f, true, 40f, -12f, true, 200f, 150f)]
    // Right spins faster with little grip; the slow left wheel's grip plays no part.
    [InlineData(10f, true, 5f, 12f, true, 60f, 60f)]
    public void Open_differential_gives_both_wheels_half_capped_by_the_faster_wheel(
        float spinL, bool contactL, float gripL, float spinR, bool contactR, float gripR, float expected)
    {
        var (l, r) = new Rig(DifferentialType.DF_OPEN).Wheels(spinL, contactL, gripL, spinR, contactR, gripR).Split();
        Near(expected, l);
        Near(expected, r);
    }

    [Theory]
    // Grip 100 and 300: shares 1/4 and 3/4 of 300 Nm, each within its own grip.
    [InlineData(100f, true, 300f, true, 75f, 225f)]
    // Grip 100 and 50: raw 200 and 100, each capped at its own grip.
    [InlineData(100f, true, 50f, true, 100f, 50f)]
    // Lifted left wheel counts as 1 Nm: 1/300 of the torque, and never more than 1 Nm.
    [InlineData(40f, false, 299f, true, 1f, 299f)]
    // No reaction on either wheel: shares of one half each, capped at 0.
    [InlineData(0f, true, 0f, true, 0f, 0f)]
    public void Locked_differential_splits_by_grip_and_caps_each_wheel_at_its_grip(
        float gripL, bool contactL, float gripR, bool contactR, float expectedL, float expectedR)
    {
        var (l, r) = new Rig(DifferentialType.DF_LOCKED).Wheels(10, contactL, gripL, 11, contactR, gripR).Split();
        Near(expectedL, l);
        Near(expectedR, r);
    }

    [Fact]
    public void Negative_axle_torque_is_limited_to_minus_the_grip_in_both_formulas()
    {
        // Engine braking: -100 Nm gives -300 Nm at the axle.
        var open = new Rig(DifferentialType.DF_OPEN, -100f).Wheels(12, true, 40, 10, true, 500).Split();
        Near(-40f, open.left);
        Near(-40f, open.right);

        var locked = new Rig(DifferentialType.DF_LOCKED, -100f).Wheels(10, true, 100, 11, true, 50).Split();
        Near(-100f, locked.left);
        Near(-50f, locked.right);
    }

    [Theory]
    // Left faster with grip 100 gives an open torque of 100; locked gives 75 and 225.
    [InlineData(0.5f, 87.5f, 162.5f)]
    [InlineData(0f, 100f, 100f)]
    [InlineData(1f, 75f, 225f)]
    // Strengths past 1 act as fully locked, below 0 as open.
    [InlineData(3f, 75f, 225f)]
    [InlineData(-1f, 100f, 100f)]
    public void Limited_slip_blends_open_and_locked_by_its_strength(float strength, float expectedL, float expectedR)
    {
        var rig = new Rig(DifferentialType.DF_LSD).Wheels(12, true, 100, 10, true, 300);
        rig.Axle.mDiffStrength = strength;
        var (l, r) = rig.Split();
        Near(expectedL, l);
        Near(expectedR, r);
    }

    [Theory]
    [InlineData("neutral")]
    [InlineData("clutch open")]
    [InlineData("undriven")]
    [InlineData("unknown type")]
    public void No_drive_torque_reaches_the_wheels_without_a_closed_drive_line(string situation)
    {
        var rig = new Rig(DifferentialType.DF_LOCKED).Wheels(10, true, 500, 10, true, 500);
        switch (situation)
        {
            case "neutral": rig.Gearbox.mCurGear = 0; break;
            case "clutch open": rig.Gearbox.mClutchState = 0f; break;
            case "undriven": rig.Axle.mTorqueShare = 0f; break;
            case "unknown type": rig.Axle.mDifferentialType = (DifferentialType)7; break;
        }
        rig.Axle.mLeftTorque = rig.Axle.mRightTorque = 99f;
        var (l, r) = rig.Split();
        Assert.Equal(0f, l);
        Assert.Equal(0f, r);
    }

    [Fact]
    public void Torque_of_a_wheel_of_another_axle_is_zero()
    {
        var rig = new Rig(DifferentialType.DF_OPEN).Wheels(10, true, 500, 10, true, 500);
        rig.Split();
        Near(150f, rig.Axle.getTorque(rig.Left));
        Near(150f, rig.Axle.getTorque(rig.Right));
        Assert.Equal(0f, rig.Axle.getTorque(new Wheel()));
        Assert.Equal(0f, rig.Axle.getLockedDiffTorque(new Wheel()));
    }

    [Theory]
    [InlineData(DifferentialType.DF_LOCKED, 300f, 100f, 7f, 7f)]  // left grips more: right follows left
    [InlineData(DifferentialType.DF_LOCKED, 100f, 300f, 3f, 3f)]  // right grips more: left follows right
    [InlineData(DifferentialType.DF_LOCKED, 200f, 200f, 7f, 3f)]  // a tie changes nothing
    [InlineData(DifferentialType.DF_LSD, 300f, 100f, 7f, 3f)]     // only the locked type couples the spins
    [InlineData(DifferentialType.DF_OPEN, 300f, 100f, 7f, 3f)]
    public void Locked_coupling_gives_both_wheels_the_spin_of_the_wheel_with_more_reaction(
        DifferentialType type, float gripL, float gripR, float expectedL, float expectedR)
    {
        // The coupling compares reaction torques without a contact test.
        var rig = new Rig(type).Wheels(7, false, gripL, 3, false, gripR);
        rig.Axle.postWheelupdate();
        Assert.Equal(expectedL, rig.Left.mRealSpeed);
        Assert.Equal(expectedR, rig.Right.mRealSpeed);
    }

    [Fact]
    public void Drivetrain_queries_divide_by_the_overall_ratio()
    {
        var rig = new Rig(DifferentialType.DF_OPEN).Wheels(10, true, 40, 10, true, 80);
        rig.Engine.mRpm = 3000f;
        Near(500f, rig.Axle.getCurRpm());           // 3000 / (2 × 3)
        Near(6500f / 6f, rig.Axle.getMaxRpm());
        Near(20f, rig.Axle.getFeedbackTorque());    // (40 + 80) / 6, contact or not

        rig.Gearbox.mCurGear = -1;                  // reverse ratio 3, negated
        Near(-3000f / 9f, rig.Axle.getCurRpm());
        Near(-120f / 9f, rig.Axle.getFeedbackTorque());
    }

    [Theory]
    [InlineData("neutral")]
    [InlineData("undriven")]
    public void Drivetrain_queries_are_zero_rather_than_divide_by_a_zero_ratio(string situation)
    {
        var rig = new Rig(DifferentialType.DF_OPEN).Wheels(10, true, 40, 10, true, 80);
        rig.Engine.mRpm = 3000f;
        if (situation == "neutral") rig.Gearbox.mCurGear = 0;
        else rig.Axle.mTorqueShare = 0f;
        Assert.Equal(0f, rig.Axle.getCurRpm());
        Assert.Equal(0f, rig.Axle.getMaxRpm());
        Assert.Equal(0f, rig.Axle.getFeedbackTorque());
    }

    [Theory]
    [InlineData(true, true, 15f)]    // mean of both
    [InlineData(false, true, 20f)]   // the right wheel alone
    [InlineData(true, false, 10f)]   // the left wheel alone
    [InlineData(false, false, 10f)]  // neither: the left wheel's
    public void Axle_rpm_is_the_mean_of_its_active_wheels(bool leftActive, bool rightActive, float expectedRadS)
    {
        var rig = new Rig(DifferentialType.DF_OPEN).Wheels(10, true, 0, 20, true, 0);
        rig.Left.mIsActive = leftActive;
        rig.Right.mIsActive = rightActive;
        Near(expectedRadS * 9.549296f, rig.Axle.getRPM());
    }

    [Fact]
    public void Wheel_rpm_to_kmh_is_the_mean_of_both_wheels()
    {
        var rig = new Rig(DifferentialType.DF_OPEN);
        rig.Left.mWheelRPMToKMH = 0.1f;
        rig.Right.mWheelRPMToKMH = 0.2f;
        Near(0.15f, rig.Axle.getWheelRPMToKMH());
    }
}
