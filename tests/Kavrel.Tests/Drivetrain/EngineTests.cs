using Platform;

namespace Kavrel.Tests.Drivetrain;

public class EngineTests
{
    const float Dts = 0.004f;           // one sub-step at 250 Hz
    const float RpmPerNm = 9.549296f / 0.25f * Dts; // rpm change per Nm and sub-step with the default inertia

    static void Near(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    static Engine NewEngine(Transmission? gearbox = null)
    {
        var e = new Engine();
        e.init(gearbox!);
        return e;
    }

    static Transmission InGear(int gear = 1, float clutch = 1f)
    {
        var t = new Transmission { mGearRatios = new[] { 3f, 2f, 1f, 3f } };
        t.init(null!);
        t.mCurGear = t.mNextGear = gear;
        t.mClutchState = clutch;
        return t;
    }

    // The default curve's keys have flat tangents: between keys v0 + (v1 - v0)(3u² - 2u³).
    static float DefaultCurve(float rpm)
    {
        (float t, float v)[] keys = { (0, 0), (1000, 75), (4000, 150), (6000, 100) };
        if (rpm >= 6000) return 100;
        for (int i = 0; i < 3; i++)
            if (rpm <= keys[i + 1].t)
            {
                float u = (rpm - keys[i].t) / (keys[i + 1].t - keys[i].t);
                return keys[i].v + (keys[i + 1].v - keys[i].v) * (3 * u * u - 2 * u * u * u);
            }
        return 100;
    }

    [Fact]
    public void Init_supplies_the_default_curve_and_starts_at_idle()
    {
        var e = NewEngine();
        Assert.Equal(1000f, e.mRpm);
        Assert.Equal(4, e.mTorqueCurve.length);
        Assert.Equal(0f, e.mTorqueCurve.Evaluate(0f));
        Assert.Equal(75f, e.mTorqueCurve.Evaluate(1000f));
        Assert.Equal(150f, e.mTorqueCurve.Evaluate(4000f));
        Assert.Equal(100f, e.mTorqueCurve.Evaluate(6000f));

        var own = new AnimationCurve(new Keyframe(0, 10), new Keyframe(8000, 10));
        var kept = new Engine { mTorqueCurve = own };
        kept.init(null!);
        Assert.Same(own, kept.mTorqueCurve);
    }

    [Theory]
    // rpm, throttle, torque scale: net torque = throttle × curve(rpm) − rpm/6500 × 50, times the scale
    [InlineData(1000f, 1f, 1f, 75f - 50f * 1000f / 6500f)]
    [InlineData(2500f, 0.5f, 1f, 0.5f * 112.5f - 50f * 2500f / 6500f)]
    [InlineData(4000f, 1f, 1f, 150f - 50f * 4000f / 6500f)]
    [InlineData(5000f, 1f, 1f, 125f - 50f * 5000f / 6500f)]
    [InlineData(5000f, 1f, 1.5f, 1.5f * (125f - 50f * 5000f / 6500f))]
    [InlineData(3000f, 0f, 1f, -50f * 3000f / 6500f)]
    public void Net_torque_is_throttle_times_curve_minus_rpm_scaled_friction(float rpm, float throttle, float scale, float expected)
    {
        var e = NewEngine();
        e.mRpm = rpm;
        e.mThrottle = throttle;
        e.mTorqueScale = scale;
        e.myFixedUpdate(Dts); // previous torque 0: the rpm does not move in this sub-step
        Assert.Equal(rpm, e.mRpm);
        Near(expected, e.mTorque, 0.001f);
    }

    [Fact]
    public void The_rpm_is_driven_by_the_torque_of_the_previous_sub_step()
    {
        var e = NewEngine();
        e.mRpm = 3000f;
        e.mTorque = 10f;
        e.myFixedUpdate(Dts);
        Near(3000f + 10f * RpmPerNm, e.mRpm, 0.001f);   // 1.528 rpm
    }

    [Fact]
    public void At_the_rev_limit_the_fuel_is_cut_for_the_limiter_time_and_the_rpm_falls_by_friction_alone()
    {
        var e = NewEngine();
        e.mThrottle = 1f;
        int steps = 0;
        while (!e.isLimiterOn() && steps < 10000) { e.myFixedUpdate(Dts); steps++; }
        Assert.True(e.isLimiterOn());
        Assert.Equal(6500f, e.mRpm);
        Near(0.1f - Dts, e.mLimiter, 0.00001f);    // the cut started and ran down in the same sub-step

        // While cut, each sub-step slows by the friction of the rpm it starts at.
        float cutTime = Dts;
        while (e.isLimiterOn())
        {
            float before = e.mRpm;
            e.myFixedUpdate(Dts);
            Near(before - 50f * before / 6500f * RpmPerNm, e.mRpm, 0.01f);
            cutTime += Dts;
        }
        Assert.InRange(cutTime, 0.1f - 0.0001f, 0.1f + Dts + 0.0001f);

        // The produced torque was kept through the cut, so the engine climbs again at once.
        float low = e.mRpm;
        e.myFixedUpdate(Dts);
        Assert.True(e.mRpm > low);
        Assert.True(e.mTorque > 0f);
    }

    [Fact]
    public void A_limiter_time_of_zero_never_cuts_the_fuel()
    {
        var e = NewEngine();
        e.mLimiterTime = 0f;
        e.mThrottle = 1f;
        for (int i = 0; i < 5000; i++)
        {
            e.myFixedUpdate(Dts);
            Assert.False(e.isLimiterOn());
            Assert.InRange(e.mRpm, 0f, 6500f);
        }
        Assert.Equal(6500f, e.mRpm);
    }

    [Fact]
    public void A_running_engine_off_throttle_settles_at_or_above_idle()
    {
        var e = NewEngine();
        e.mRpm = 1300f;
        for (int i = 0; i < 2000; i++)
        {
            e.myFixedUpdate(Dts);
            Assert.True(e.mRpm >= 1000f, $"rpm {e.mRpm} below idle");
        }
        // The last step that would have crossed idle was undone, so it rests just above it.
        Assert.InRange(e.mRpm, 1000f, 1000f + 50f * 1010f / 6500f * RpmPerNm);
    }

    [Fact]
    public void A_stopped_engine_takes_no_throttle_brakes_with_full_friction_and_can_stop()
    {
        var e = NewEngine();
        e.setThrottle(0.7f);
        Assert.Equal(0.7f, e.mThrottle);
        e.setEngineRunning(false);
        Assert.Equal(0f, e.mThrottle);
        e.setThrottle(1f);
        Assert.Equal(0f, e.mThrottle);

        e.mRpm = 500f;
        e.myFixedUpdate(Dts);
        Near(-50f, e.mTorque, 0.0001f);           // full friction at any rpm
        for (int i = 0; i < 1000; i++) e.myFixedUpdate(Dts);
        Assert.Equal(0f, e.mRpm);
    }

    [Theory]
    // gear, clutch state, feedback rpm, running: off throttle the friction is scaled by feedback / idle
    [InlineData(1, 1f, 500f, true, 0.5f)]
    [InlineData(1, 1f, 2500f, true, 1f)]      // clamped to 1
    [InlineData(1, 1f, -400f, true, -0.4f)]   // the wheels turn the engine backwards
    [InlineData(0, 1f, 500f, true, 1f)]       // neutral: full friction
    [InlineData(1, 0f, 500f, true, 1f)]       // clutch open: full friction
    [InlineData(1, 1f, 0f, true, 1f)]         // no feedback yet
    public void Engine_braking_fades_with_the_wheel_side_rpm(int gear, float clutch, float feedbackRpm, bool running, float factor)
    {
        var e = NewEngine(InGear(gear, clutch));
        e.mRunning = running;
        e.mRpm = 2000f;
        e.mFeedbackRpm = feedbackRpm;
        e.myFixedUpdate(Dts);
        Near(-50f * 2000f / 6500f * factor, e.mTorque, 0.001f);
    }

    [Fact]
    public void Engine_braking_of_a_stopped_engine_is_full_friction_scaled_by_the_feedback()
    {
        var e = NewEngine(InGear());
        e.setEngineRunning(false);
        e.mRpm = 2000f;
        e.mFeedbackRpm = 250f;
        e.myFixedUpdate(Dts);
        Near(-50f * 0.25f, e.mTorque, 0.0001f);
    }

    [Theory]
    // start rpm, wheel-side rpm, torque, clutch state, expected rpm, expected target
    [InlineData(2000f, 3000f, 100f, 1f, 2000f + 100f * 9.549296f / 0.25f * 0.004f, 3000f)]   // rate-limited pull up
    [InlineData(3000f, 2000f, 100f, 1f, 3000f - 100f * 9.549296f / 0.25f * 0.004f, 2000f)]   // and down
    [InlineData(2000f, 3000f, 100f, 0.5f, 2000f + 50f * 9.549296f / 0.25f * 0.004f, 3000f)]  // half the clutch, half the rate
    [InlineData(2000f, 3000f, 1e6f, 1f, 3000f, 3000f)]     // a stiff coupling lands on the target, never beyond
    [InlineData(2000f, 3000f, 1e6f, 0.5f, 2500f, 3000f)]   // ...or half way with a slipping clutch
    [InlineData(2000f, 9000f, 1e6f, 1f, 6500f, 6500f)]     // target capped at the rev limit
    [InlineData(2000f, 3.4e38f, 1e6f, 1f, 6500f, 6500f)]   // no driven axle: the huge rpm is capped too
    [InlineData(2000f, 200f, 1e6f, 1f, 1000f, 1000f)]      // never pulled below idle while running
    [InlineData(2000f, -5000f, 1e6f, 1f, 1000f, 1000f)]    // reverse wheel speed also holds idle
    [InlineData(2000f, 3000f, 1e6f, 0f, 2000f, 3000f)]     // clutch open: no change, target still recorded
    public void Wheel_feedback_pulls_the_rpm_toward_the_wheel_side_rpm(
        float rpm, float wheelRpm, float torque, float clutch, float expectedRpm, float expectedTarget)
    {
        var e = NewEngine(InGear(1, clutch));
        e.mRpm = rpm;
        e.setFeedback(Dts, wheelRpm, torque);
        Near(expectedRpm, e.mRpm, 0.01f);
        Near(expectedTarget, e.mFeedbackRpm, 0.01f);
    }

    [Fact]
    public void Wheel_feedback_does_nothing_during_a_fuel_cut_and_a_stopped_engine_may_be_pulled_to_zero()
    {
        var e = NewEngine(InGear());
        e.mRpm = 2000f;
        e.mLimiter = 0.05f;
        e.setFeedback(Dts, 3000f, 1e6f);
        Assert.Equal(2000f, e.mRpm);

        e.mLimiter = 0f;
        e.setEngineRunning(false);
        e.setFeedback(Dts, 0f, 1e6f);
        Assert.Equal(0f, e.mRpm);
        Assert.Equal(0f, e.mFeedbackRpm);
    }

    [Fact]
    public void Peak_power_of_the_default_curve_lies_where_the_falling_torque_meets_the_rising_rpm()
    {
        var e = NewEngine();
        e.mLimitRpm = 6000f;
        e.calculateMaxPower(out float kw, out float atRpm);

        // Scan by hand: P = rpm × T(rpm) ÷ 9548.8 with the flat-tangent curve.
        float best = 0f, bestRpm = 0f;
        for (int r = 1000; r <= 6000; r++)
        {
            float p = r * DefaultCurve(r) / 9548.8f;
            if (p > best) { best = p; bestRpm = r; }
        }
        Assert.InRange(bestRpm, 4560f, 4585f);       // ≈ 4572 rpm, ≈ 67.07 kW
        Near(best, kw, 0.01f);
        Assert.InRange(atRpm, bestRpm - 1f, bestRpm + 1f);
    }

    [Fact]
    public void Peak_power_scan_includes_the_limit_and_follows_the_torque_scale()
    {
        var e = new Engine { mTorqueCurve = AnimationCurve.Constant(0f, 10000f, 100f) };
        e.init(null!);
        e.calculateMaxPower(out float kw, out float atRpm);
        Assert.Equal(6500f, atRpm);
        Near(6500f * 100f / 9548.8f, kw, 0.001f);    // 68.07 kW

        e.mTorqueScale = 2f;
        e.calculateMaxPower(out float doubled, out _);
        Near(2f * kw, doubled, 0.001f);
    }

    [Theory]
    [InlineData(7000f, 6500f, 100f)]   // idle above the limit: nothing scanned
    [InlineData(1000f, 6500f, 0f)]     // no torque anywhere: no power
    public void Peak_power_stays_zero_when_there_is_none(float idle, float limit, float torque)
    {
        var e = new Engine { mIdleRpm = idle, mLimitRpm = limit, mTorqueCurve = AnimationCurve.Constant(0f, 10000f, torque) };
        e.calculateMaxPower(out float kw, out float atRpm);
        Assert.Equal(0f, kw);
        Assert.Equal(0f, atRpm);
    }
}
