using System.Numerics;
using Platform;

namespace Kavrel.Tests.DriverInput;

/// <summary>Dead zones, pedal ramps, the steering ramp, the speed limit and the counter-steering assist.</summary>
public class InputShapingTests
{
    const float Dt = 0.02f;

    static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    static StandardInput NewInput(Action<StandardInput>? configure = null)
    {
        var si = new StandardInput { mReadInputs = false };
        configure?.Invoke(si);
        si.init(null!);
        return si;
    }

    /// <summary>One frame of shaping with the car's state given (km/h forward, slip angle, largest steer angle).</summary>
    static void Frame(StandardInput si, float kmh = 0f, float slip = 0f, float maxSteer = 30f, float dt = Dt)
    {
        si.updateAxisInputs(dt);
        si.modifyInputs(dt, kmh, kmh / 3.6f, slip, maxSteer);
        si.filterInputs();
    }

    static void Frames(StandardInput si, int n, float kmh = 0f)
    {
        for (int i = 0; i < n; i++) Frame(si, kmh);
    }

    [Fact]
    public void Init_makes_flat_steering_curves_where_none_or_one_key_is_given()
    {
        var si = NewInput(s => s.mSteerLimitCurve = new AnimationCurve(new Keyframe(0f, 30f)));
        Assert.Equal(2, si.mSteerSpeedCurve.length);
        Assert.Equal(2f, si.mSteerSpeedCurve.Evaluate(0f));
        Assert.Equal(2f, si.mSteerSpeedCurve.Evaluate(250f));
        Assert.Equal(2, si.mSteerLimitCurve.length);
        Assert.Equal(100f, si.mSteerLimitCurve.Evaluate(120f));

        var own = AnimationCurve.Linear(0f, 100f, 100f, 40f);
        Assert.Same(own, NewInput(s => s.mSteerLimitCurve = own).mSteerLimitCurve);
    }

    [Fact]
    public void Full_pedal_raises_the_throttle_by_three_per_second_to_full_in_a_third_of_a_second()
    {
        var si = NewInput();
        si.mForward = 1f;
        Frame(si);
        Near(0.06f, si.mEngineInput);
        Frames(si, 4);
        Near(0.3f, si.mEngineInput);
        int frames = 5;
        while (si.mEngineInput < 1f && frames < 100) { Frame(si); frames++; }
        Assert.Equal(1f, si.mEngineInput);
        Assert.InRange(frames * Dt, 1f / 3f, 1f / 3f + Dt);
        Assert.Equal(1, si.mThrottleState);
    }

    [Theory]
    [InlineData(0.5f, 0.5f * 0.49f / 0.99f)]   // ≈ 0.247: pedal times its dead-zone-corrected value
    [InlineData(0.8f, 0.8f * 0.79f / 0.99f)]
    [InlineData(1f, 1f)]
    public void A_held_pedal_settles_at_a_progressive_target(float pedal, float expected)
    {
        var si = NewInput();
        si.mForward = pedal;
        si.mBackward = pedal;
        Frames(si, 30);
        Near(expected, si.mEngineValue);
        Near(expected, si.mEngineInput);
        Near(expected, si.mBrakeInput);
    }

    [Fact]
    public void A_pedal_inside_the_dead_zone_signals_direction_but_lets_the_throttle_decay()
    {
        var si = NewInput();
        si.mEngineValue = 0.5f;
        si.mForward = 0.005f;
        Frame(si);
        Assert.Equal(1, si.mThrottleState);
        Near(0.44f, si.mEngineValue);
        Frames(si, 10);
        Assert.Equal(0f, si.mEngineValue);
        Assert.Equal(0f, si.mEngineInput);
    }

    [Fact]
    public void Releasing_a_short_travel_pedal_drops_to_the_travel_end_and_falls_without_dead_time()
    {
        var si = NewInput(s => s.mThrottleRange = 50f);
        si.mEngineValue = 0.8f;
        si.filterInputs();
        Assert.Equal(1f, si.mEngineInput);      // 2 × 0.8 clamped

        si.mForward = 0f;
        Frame(si);
        Near(0.44f, si.mEngineValue);           // to 0.5 at once, then 3 per second
        Near(0.88f, si.mEngineInput);
    }

    [Theory]
    // forward, backward, throttle state
    [InlineData(0.3f, 0f, 1)]
    [InlineData(0.3f, 0.6f, 1)]   // the forward pedal wins
    [InlineData(0f, 0.6f, -1)]
    [InlineData(0f, 0f, 0)]
    public void Throttle_state_gives_the_pressed_direction(float forward, float backward, int expected)
    {
        var si = NewInput();
        si.mForward = forward;
        si.mBackward = backward;
        Frame(si);
        Assert.Equal(expected, si.mThrottleState);
    }

    [Fact]
    public void Clutch_follows_linearly_past_its_dead_zone()
    {
        var si = NewInput();
        si.mClutch = 0.505f;   // (0.505 − 0.01) ÷ 0.99 = 0.5
        Frames(si, 30);
        Near(0.5f, si.mClutchInput);

        si.mClutch = 0.005f;
        Frame(si);
        Near(0.44f, si.mClutchValue);
    }

    [Theory]
    [InlineData(0.005f, 0f)]
    [InlineData(0.01f, 0f)]
    [InlineData(0.5f, 0.49f / 0.99f)]
    [InlineData(-0.5f, -0.49f / 0.99f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void Steering_dead_zone_rescales_the_rest_of_the_travel(float horizontal, float expected)
    {
        var si = NewInput();
        si.mHorizontal = horizontal;
        si.updateAxisInputs(Dt);
        Near(expected, si.mTargetSteeringInput);
    }

    [Fact]
    public void Steering_moves_at_the_curve_rate_and_returns_to_centre_faster_by_the_gravity()
    {
        var si = NewInput();
        si.mHorizontal = 1f;
        Frame(si);
        Near(0.06f, si.mSteerInput);           // leaving the centre counts as crossing it: 2 × 1.5 per second
        Frame(si);
        Near(0.10f, si.mSteerInput);           // then 2 per second
        Frames(si, 40);
        Assert.Equal(1f, si.mSteerInput);

        si.mHorizontal = 0f;
        Frames(si, 10);
        Near(0.4f, si.mSteerInput);            // back toward centre at 3 per second
        Frames(si, 7);
        Assert.Equal(0f, si.mSteerInput);      // and never past it
    }

    [Fact]
    public void Without_gravity_released_steering_stays_where_it_is()
    {
        var si = NewInput(s => s.mSteerInputGravity = 0f);
        si.mHorizontal = 1f;
        Frames(si, 10);
        Near(0.4f, si.mSteerInput);            // 2 per second, no boost from the centre
        si.mHorizontal = 0f;
        Frames(si, 20);
        Near(0.4f, si.mSteerInput);
    }

    [Fact]
    public void Crossing_the_centre_uses_the_faster_rate()
    {
        var si = NewInput();
        si.mCurrentSteeringInput = 0.5f;
        si.mHorizontal = -1f;
        Frame(si);
        Near(0.44f, si.mCurrentSteeringInput);
    }

    [Theory]
    // speed km/h, steer output at full lock with a limit curve of 40 % everywhere
    [InlineData(50f, 0.4f)]
    [InlineData(1.5f, 0.4f)]
    [InlineData(0.5f, 1f)]     // standing: full lock
    [InlineData(-20f, 1f)]     // reversing: no limit
    public void Steering_is_limited_by_road_speed_when_driving_forward(float kmh, float expected)
    {
        var si = NewInput(s => s.mSteerLimitCurve = AnimationCurve.Constant(0f, 300f, 40f));
        si.mHorizontal = 1f;
        Frames(si, 60, kmh);
        Near(expected, si.mSteerInput);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(50f, 0.7f)]
    [InlineData(100f, 0.4f)]
    public void A_falling_limit_curve_narrows_the_lock_with_speed(float kmh, float expected)
    {
        var si = NewInput(s => s.mSteerLimitCurve = AnimationCurve.Linear(0f, 100f, 100f, 40f));
        si.mHorizontal = -1f;
        Frames(si, 60, kmh);
        Near(-expected, si.mSteerInput, 1e-3f);
        Near(kmh > 1f ? expected : 1f, si.mCurrentSteeringLimit, 1e-3f);
    }

    [Fact]
    public void A_steering_wheel_has_no_speed_limit_and_follows_at_its_own_rate()
    {
        var si = NewInput(s =>
        {
            s.mControllerType = ControllerType.WHEEL;
            s.mSteerLimitCurve = AnimationCurve.Constant(0f, 300f, 40f);
        });
        si.mHorizontal = 1f;
        Frame(si, 80f);
        Near(0.1f, si.mSteerInput);            // 5 per second, no gravity boost
        Frames(si, 20, 80f);
        Assert.Equal(1f, si.mSteerInput);
    }

    [Fact]
    public void Steering_range_scales_the_output_within_the_limit()
    {
        var si = NewInput(s => s.mSteerRange = 50f);
        si.mCurrentSteeringInput = si.mTargetSteeringInput = 0.3f;
        si.mHorizontal = 0.3f * 0.99f + 0.01f;
        Frame(si);
        Near(0.6f, si.mSteerInput);
        si.mHorizontal = 1f;
        Frames(si, 60);
        Assert.Equal(1f, si.mSteerInput);
    }

    [Theory]
    // slip angle (degrees), forward km/h, steering target with assist 50 %, threshold 1°, 30° of lock
    [InlineData(11f, 72f, 10f / 30f * 0.5f)]
    [InlineData(-11f, 72f, -10f / 30f * 0.5f)]
    [InlineData(0.5f, 72f, 0f)]     // under the threshold
    [InlineData(11f, 1.8f, 0f)]     // 0.5 m/s: too slow to assist
    [InlineData(11f, -36f, 0f)]     // reversing
    public void Counter_steering_assist_steers_into_the_slide_beyond_the_threshold(float slip, float kmh, float expected)
    {
        var si = NewInput(s => s.mSteeringAssist = 50f);
        si.updateAxisInputs(Dt);
        si.modifyInputs(Dt, kmh, kmh / 3.6f, slip, 30f);
        Near(expected, si.mTargetSteeringInput);
        Assert.Equal(expected != 0f, si.mSteerAssistActive);
    }

    [Fact]
    public void Assist_adds_to_the_driver_and_is_bounded_only_by_the_limit_and_the_output()
    {
        // 91° of slip asks for 90 ÷ 30 × 0.5 = 1.5: more than full lock. With no speed limit
        // the target keeps it, and only the output clamp holds the steering at 1.
        var si = NewInput(s =>
        {
            s.mSteeringAssist = 50f;
            s.mSteerLimitCurve = AnimationCurve.Constant(0f, 300f, 0f);
        });
        si.mHorizontal = 0.505f;  // 0.5 after the dead zone
        si.updateAxisInputs(Dt);
        si.modifyInputs(Dt, 72f, 20f, 31f, 30f);
        Near(0.5f + 0.5f, si.mTargetSteeringInput);
        si.mHorizontal = 0f;
        for (int i = 0; i < 60; i++)
        {
            si.updateAxisInputs(Dt);
            si.modifyInputs(Dt, 72f, 20f, 91f, 30f);
            si.filterInputs();
        }
        Near(1.5f, si.mTargetSteeringInput);
        Assert.Equal(1f, si.mSteerInput);
    }

    [Theory]
    // driver key, slip, expected output: a limit of 20% at this speed bounds only the driver's share; the
    // counter-steer (31° − 1° threshold over 30° of lock = 1.0 at 100%) rides on top, within full lock.
    [InlineData(0f, 16f, 0.5f)]      // key let go: the wheels follow the slide
    [InlineData(-1f, 16f, 0.3f)]     // held into the turn: 20% of lock less counter-steer
    [InlineData(1f, 16f, 0.7f)]      // held against the slide: more
    [InlineData(1f, 31f, 1f)]        // never past full lock
    [InlineData(1f, 0f, 0.2f)]       // no slide: only the limit
    public void Counter_steer_over_the_limit_is_added_to_the_limited_driver_steering_at_once(float key, float slip, float expected)
    {
        var si = NewInput(s =>
        {
            s.mSteeringAssist = 100f;
            s.mCounterSteerOverLimit = true;
            s.mSteerLimitCurve = AnimationCurve.Constant(0f, 300f, 20f);
        });
        si.mHorizontal = key;
        // The driver's share ramps as before; the counter-steer is there from the first frame.
        for (int i = 0; i < 30; i++) Frame(si, 100f, slip, 30f);
        Near(expected, si.mSteerInput, 1e-3f);
        Assert.InRange(MathF.Abs(si.mCurrentSteeringInput), 0f, 0.2f + 1e-4f);

        si.resetInputs();
        si.mHorizontal = 0f;
        Frame(si, 100f, slip, 30f);
        Near(slip >= 1f ? (slip - 1f) / 30f : 0f, si.mSteerInput, 1e-3f);
    }

    [Theory]
    // slip, expected output with the key held into the turn (−1): a speed limit of 80% is cut toward the slide
    // limit of 25% as the slip passes the threshold (1°) by up to 10°.
    [InlineData(0f, -0.8f)]
    [InlineData(6f, -0.525f + 5f / 30f)]
    [InlineData(21f, -0.25f + 20f / 30f)]
    public void A_slide_cuts_what_a_held_key_adds_against_the_counter_steer(float slip, float expected)
    {
        var si = NewInput(s =>
        {
            s.mSteeringAssist = 100f;
            s.mCounterSteerOverLimit = true;
            s.mSlideSteerLimit = 25f;
            s.mSteerLimitCurve = AnimationCurve.Constant(0f, 300f, 80f);
            s.mSteerSpeedCurve = AnimationCurve.Constant(0f, 300f, 100f);
        });
        si.mHorizontal = -1f;
        for (int i = 0; i < 5; i++) Frame(si, 30f, slip, 30f);
        Near(expected, si.mSteerInput, 1e-3f);
    }

    [Theory]
    // stick or key, expected steering under a 30% limit when the limit scales
    [InlineData(1f, 0.3f)]
    [InlineData(-1f, -0.3f)]
    [InlineData(0.5f, 0.49f / 0.99f * 0.3f)]  // after the 1% dead zone
    [InlineData(0.25f, 0.24f / 0.99f * 0.3f)]
    public void A_scaling_limit_keeps_the_whole_stick_travel_and_gives_a_key_the_same_lock(float stick, float expected)
    {
        var si = NewInput(s =>
        {
            s.mSteerLimitScales = true;
            s.mSteerLimitCurve = AnimationCurve.Constant(0f, 300f, 30f);
        });
        si.mHorizontal = stick;
        for (int i = 0; i < 30; i++) Frame(si, 100f);
        Near(expected, si.mSteerInput, 1e-3f);
    }

    [Fact]
    public void Without_assist_or_without_a_steering_axle_the_slip_changes_nothing()
    {
        var si = NewInput();
        si.updateAxisInputs(Dt);
        si.modifyInputs(Dt, 72f, 20f, 30f, 30f);
        Assert.Equal(0f, si.mTargetSteeringInput);

        si = NewInput(s => s.mSteeringAssist = 100f);
        si.updateAxisInputs(Dt);
        si.modifyInputs(Dt, 72f, 20f, 30f, 0f);
        Assert.Equal(0f, si.mTargetSteeringInput);
        Assert.False(si.mSteerAssistActive);
    }

    public static TheoryData<Vector3, Vector3, float> SlipCases => new()
    {
        { new Vector3(1, 0, 1), Vector3.UnitZ, 45f },          // moving to the right of the heading
        { new Vector3(-1, 0, 1), Vector3.UnitZ, -45f },
        { Vector3.UnitZ, Vector3.UnitZ, 0f },
        { new Vector3(1, 0, -1), Vector3.UnitX, 45f },         // heading +X: its right is −Z
        { new Vector3(0, 0, -1), Vector3.UnitZ, 180f },        // rolling backwards
        { Vector3.Zero, Vector3.UnitZ, 0f },                   // no velocity
    };

    [Theory]
    [MemberData(nameof(SlipCases))]
    public void Slip_angle_is_signed_by_the_side_the_car_moves_to(Vector3 velocity, Vector3 heading, float expected)
    {
        var direction = velocity == Vector3.Zero ? velocity : Vector3.Normalize(velocity);
        Near(expected, StandardInput.slipAngle(direction, heading), 1e-3f);
    }
}
