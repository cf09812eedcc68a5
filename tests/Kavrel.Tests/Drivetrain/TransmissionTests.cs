namespace Kavrel.Tests.Drivetrain;

public class TransmissionTests
{
    const float Dts = 0.004f;

    static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    // Five forward gears and reverse; the top speeds are set directly (km/h at the rev limit).
    sealed class Box
    {
        public readonly Engine Engine = new();
        public readonly Transmission T = new() { mGearRatios = new[] { 3.5f, 2.2f, 1.6f, 1.2f, 1f, 3.2f } };

        public Box(int gear = 1)
        {
            Engine.init(T);
            T.init(new Vehicle { mEngine = Engine, mTransmission = T, mAxleList = Array.Empty<Axle>() });
            T.mMaxSpeeds = new[] { 50f, 80f, 110f, 140f, 170f, -30f };
            T.mCurGear = T.mNextGear = gear;
        }

        public void Step(float kmh, float wheelKmh = -1f) => T.myFixedUpdate(Dts, kmh, wheelKmh < 0f ? MathF.Abs(kmh) : wheelKmh);

        /// <summary>Sub-steps at a constant speed until the gear in effect changes to a real gear; returns the seconds taken.</summary>
        public float StepUntilEngaged(float kmh, int maxSteps = 1000)
        {
            int start = T.mCurGear;
            for (int i = 1; i <= maxSteps; i++)
            {
                Step(kmh);
                if (T.mCurGear != 0 && T.mCurGear != start) return i * Dts;
            }
            return float.NaN;
        }
    }

    [Theory]
    // limit, gear, forward km/h, fuel cut
    [InlineData(35f, -1, -36f, true)]
    [InlineData(35f, -1, -34f, false)]
    [InlineData(0f, -1, -90f, false)]
    [InlineData(35f, 1, 36f, false)]
    [InlineData(35f, 0, -40f, false)]
    public void Reverse_past_the_reverse_speed_limit_cuts_the_fuel(float limit, int gear, float kmh, bool cut)
    {
        var box = new Box(gear);
        box.T.mReverseSpeedLimit = limit;
        box.Engine.mThrottle = 1f;
        box.Step(kmh);
        Assert.Equal(cut ? 0f : 1f, box.Engine.mThrottle);
    }

    [Fact]
    public void Default_ratios_give_one_forward_gear_and_reverse_and_never_shift()
    {
        var t = new Transmission();
        t.init(null!);
        Assert.Equal(new[] { 5f, 3f }, t.mGearRatios);
        Assert.Equal(1, t.mMaxGear);
        Assert.Equal(1, t.mCurGear);
        Assert.Equal(5f, t.getGearRatio(1));
        Assert.Equal(-3f, t.getGearRatio(-1));
        Assert.Equal(0f, t.getGearRatio(0));
        Assert.Equal(15f, t.getTransmissionRatio());

        t.mMaxSpeeds = new[] { 100f, -60f };
        for (int i = 0; i < 50; i++) t.myFixedUpdate(Dts, 500f, 500f);
        Assert.Equal(1, t.mCurGear);
        Assert.Equal(float.PositiveInfinity, t.mUpSpeed);
        Assert.False(t.isChanging());
    }

    [Fact]
    public void Init_makes_the_clutch_curve_and_without_a_car_leaves_the_top_speeds_at_zero()
    {
        var t = new Transmission { mAutoChange = false, mGearRatios = new[] { 3f, 2f, 3f } };
        t.init(null!);
        Assert.Equal(0, t.mCurGear);
        Assert.Equal(new[] { 0f, 0f, 0f }, t.mMaxSpeeds);
        foreach (float state in new[] { 0f, 0.25f, 0.5f, 1f })
        {
            t.mClutchState = state;
            Near(state, t.getClutchPower(), 1e-6f);   // linear engagement
        }
    }

    [Theory]
    // gear, speed, gear engaged afterwards: up at 90 % of this gear's top speed, down below 80 % of the lower one's
    [InlineData(4, 127f, 5)]
    [InlineData(4, 125f, 4)]
    [InlineData(4, 87f, 3)]
    [InlineData(4, 89f, 4)]
    [InlineData(1, 46f, 2)]
    [InlineData(1, 44f, 1)]
    [InlineData(2, 39f, 1)]
    [InlineData(2, 41f, 2)]
    [InlineData(5, 300f, 5)]    // top gear: no upshift at any speed
    [InlineData(1, 0f, 1)]      // first: no downshift
    public void Automatic_shifts_at_the_percentages_of_the_gear_top_speeds(int gear, float kmh, int expected)
    {
        var box = new Box(gear);
        box.Step(kmh);
        Assert.Equal(expected, box.T.mNextGear);
        Assert.Equal(expected != gear, box.T.isChanging());
    }

    [Fact]
    public void Thresholds_in_fourth_and_fifth_gear()
    {
        var box = new Box(4);
        box.Step(100f);
        Near(126f, box.T.mUpSpeed);
        Near(88f, box.T.mDownSpeed);

        box = new Box(5);
        box.Step(100f);
        Assert.Equal(float.PositiveInfinity, box.T.mUpSpeed);
        Near(112f, box.T.mDownSpeed);
    }

    [Fact]
    public void An_upshift_passes_through_neutral_with_a_fuel_cut_and_then_closes_the_clutch_linearly()
    {
        var box = new Box(1);
        box.Step(46f);
        Assert.Equal(0, box.T.mCurGear);
        Assert.Equal(2, box.T.mNextGear);
        Assert.Equal(0f, box.T.mClutchState);
        Near(0.1f, box.T.mPauseTime, 1e-6f);
        Near(0.1f, box.Engine.mLimiter, 1e-6f);
        Assert.Equal(0f, box.T.getTransmissionRatio());   // nothing reaches the wheels while shifting

        float t = box.StepUntilEngaged(46f);
        Assert.Equal(2, box.T.mCurGear);
        Assert.InRange(t, 0.1f, 0.1f + 2 * Dts + 1e-4f);

        // The clutch closes over 100 ms from the sub-step the gear engages.
        Near(Dts / 0.1f, box.T.mClutchState, 1e-5f);
        for (int i = 0; i < 10; i++) box.Step(46f);
        Near(11 * Dts / 0.1f, box.T.mClutchState, 1e-4f);
        for (int i = 0; i < 20; i++) box.Step(46f);
        Assert.Equal(1f, box.T.mClutchState);
    }

    [Fact]
    public void A_box_left_in_neutral_engages_first_through_a_pause_without_a_fuel_cut()
    {
        var box = new Box(0);
        box.Step(0f);
        Assert.Equal(1, box.T.mNextGear);
        Assert.True(box.T.isChanging());
        Assert.False(box.Engine.isLimiterOn());
        float t = box.StepUntilEngaged(0f);
        Assert.Equal(1, box.T.mCurGear);
        Assert.InRange(t, 0.1f - 1e-4f, 0.1f + 2 * Dts + 1e-4f);
    }

    [Theory]
    // gear, speed (km/h), slowest wheel (km/h), driver's direction, gear asked for
    [InlineData(1, 0f, 0f, -1, -1)]     // standing in first with the backward pedal: straight to reverse
    [InlineData(1, 0.9f, 0.9f, -1, -1)]
    [InlineData(1, 2f, 0f, -1, 1)]      // still rolling forward: brakes first
    [InlineData(1, 0f, 2f, -1, 1)]      // a wheel still turning: brakes first
    [InlineData(1, 0f, 0f, 0, 1)]       // no pedal: stays
    [InlineData(-1, -0.5f, 0.5f, 1, 1)] // barely rolling back with the forward pedal: straight to first
    [InlineData(-1, 0f, 0f, 1, 1)]
    [InlineData(-1, -5f, 5f, 1, -1)]    // reversing at 5 km/h: brakes first
    [InlineData(-1, 0f, 0f, -1, -1)]    // backward pedal in reverse: stays
    public void Automatic_reverse_changes_between_first_and_reverse_only_near_standstill(
        int gear, float kmh, float wheelKmh, int throttleState, int expected)
    {
        var box = new Box(gear);
        box.T.mThrottleState = throttleState;
        box.Step(kmh, wheelKmh);
        Assert.Equal(expected, box.T.mNextGear);
        if (expected != gear)
        {
            Assert.True(box.T.isChanging());
            Assert.False(box.Engine.isLimiterOn());       // launches are not fuel-cut
        }
        else
        {
            Assert.False(box.T.isChanging());
        }
    }

    [Fact]
    public void Without_automatic_reverse_the_backward_pedal_does_not_select_reverse()
    {
        var box = new Box(1);
        box.T.mAutoReverse = false;
        box.T.mThrottleState = -1;
        box.Step(0f);
        Assert.Equal(1, box.T.mNextGear);
    }

    [Fact]
    public void Shift_requests_beyond_the_top_gear_or_below_reverse_start_nothing()
    {
        var box = new Box(5);
        box.T.gearUp(false);
        Assert.Equal(5, box.T.mCurGear);
        Assert.Equal(5, box.T.mNextGear);
        Assert.False(box.T.isChanging());

        box = new Box(-1);
        box.T.gearDown(false);
        Assert.Equal(-1, box.T.mCurGear);
        Assert.Equal(-1, box.T.mNextGear);
        Assert.False(box.T.isChanging());
    }

    [Theory]
    // from, up (true) or down, skip neutral, next gear, fuel cut
    [InlineData(1, true, false, 2, true)]
    [InlineData(0, true, false, 1, false)]
    [InlineData(-1, true, false, 0, false)]   // sequential out of reverse stops in neutral
    [InlineData(-1, true, true, 1, false)]
    [InlineData(3, false, false, 2, true)]
    [InlineData(1, false, false, 0, true)]    // down into neutral is cut
    [InlineData(1, false, true, -1, false)]   // down into reverse is not
    [InlineData(0, false, false, -1, false)]
    public void Shifts_set_the_next_gear_and_cut_the_fuel_except_for_launches(int from, bool up, bool skipN, int next, bool cut)
    {
        var box = new Box(from);
        if (up) box.T.gearUp(skipN); else box.T.gearDown(skipN);
        Assert.Equal(next, box.T.mNextGear);
        Assert.Equal(0, box.T.mCurGear);
        Assert.Equal(0f, box.T.mClutchState);
        Near(0.1f, box.T.mPauseTime, 1e-6f);
        Assert.Equal(cut, box.Engine.isLimiterOn());
    }

    [Fact]
    public void A_manual_box_refuses_shifts_with_the_clutch_closed()
    {
        var box = new Box(2);
        box.T.mAutoChange = false;
        box.T.mAutoClutch = false;
        box.T.gearUp(false);
        box.T.gearDown(false);
        Assert.Equal(2, box.T.mCurGear);
        Assert.Equal(2, box.T.mNextGear);

        box.T.mClutchState = 0.2f;
        box.T.gearUp(false);
        Assert.Equal(3, box.T.mNextGear);

        // Without any automatic option the clutch stays where the driver holds it.
        for (int i = 0; i < 50; i++) box.Step(0f);
        Assert.Equal(3, box.T.mCurGear);
        Assert.Equal(0f, box.T.mClutchState);
    }

    [Theory]
    // gear asked for, automatic clutch, clutch state, next gear
    [InlineData(7, true, 1f, -1)]     // 7 is the reverse gate
    [InlineData(9, true, 1f, 0)]      // no ninth gear: neutral
    [InlineData(3, true, 1f, 3)]
    [InlineData(3, false, 1f, 2)]     // manual clutch not pressed: nothing
    [InlineData(3, false, 0.4f, 3)]
    public void Selecting_a_gear_directly(int gear, bool autoClutch, float clutch, int expectedNext)
    {
        var box = new Box(2);
        box.T.mAutoChange = false;
        box.T.mAutoClutch = autoClutch;
        box.T.mClutchState = clutch;
        box.T.setCurrentGear(gear, false);
        Assert.Equal(expectedNext, box.T.mNextGear);
        Assert.Equal(2, box.T.mCurGear);            // takes effect at the next sub-step
        Assert.False(box.T.isChanging());           // no pause
        Assert.False(box.Engine.isLimiterOn());     // and no fuel cut
        if (autoClutch) Assert.Equal(0f, box.T.mClutchState);

        box.Step(0f);
        Assert.Equal(expectedNext, box.T.mCurGear);
    }

    [Fact]
    public void Holding_the_reverse_gate_opens_the_clutch_once_not_every_frame()
    {
        var box = new Box(1);
        box.T.mAutoChange = false;
        box.T.setCurrentGear(7, false);
        for (int frame = 0; frame < 10; frame++)
        {
            for (int i = 0; i < 5; i++) box.Step(0f);
            box.T.setCurrentGear(7, false);
        }
        Assert.Equal(-1, box.T.mCurGear);
        Assert.Equal(1f, box.T.mClutchState);
    }

    [Fact]
    public void Forced_selection_is_immediate_and_maps_the_gates_like_the_shifter()
    {
        var box = new Box(3);
        box.T.setCurrentGear(0, true);
        Assert.Equal(0, box.T.mCurGear);
        Assert.Equal(0, box.T.mNextGear);
        box.T.setCurrentGear(7, true);
        Assert.Equal(-1, box.T.mCurGear);
        Near(-9.6f, box.T.getTransmissionRatio());
    }

    [Fact]
    public void Gear_ratios_can_be_rebuilt_by_array_index()
    {
        var t = new Transmission();
        t.setGearCount(3);
        Assert.Equal(new[] { 0f, 0f, 0f }, t.mGearRatios);
        t.setGearRatio(0, 4f);
        t.setGearRatio(2, 3.5f);
        t.setGearRatio(5, 9f);    // no such entry: ignored
        t.refreshParameters(null);
        Assert.Equal(2, t.mMaxGear);
        Assert.Equal(4f, t.getGearRatio(1));
        Assert.Equal(0f, t.getGearRatio(2));
        Assert.Equal(-3.5f, t.getGearRatio(-1));
        Assert.Equal(0f, t.getGearRatio(4));      // beyond the box
    }
}
