/*
 * Pins how a fixed step is cut into sub-steps, by stepping a car without axles by hand and reading
 * mSubSteps and mSimCoeff after each myFixedUpdate. Run gathers those readings, and the tests
 * compare them with counts worked out from the step length and the update rate. Time left over is
 * carried in mTime, so a count depends on the earlier steps of the same vehicle. The remaining
 * tests cover the rate clamp, the sticky-tire state and the speed queries.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.VehicleCore;

public class PhysicsStepTests
{
    static int[] Run(Vehicle v, float dt, int steps, List<float>? coeffs = null)
    {
        var counts = new int[steps];
        for (int i = 0; i < steps; i++)
        {
            v.myFixedUpdate(dt);
            // The next step overwrites both readings, so they are taken right after the call.
            counts[i] = v.mSubSteps;
            coeffs?.Add(v.mSimCoeff);
        }
        return counts;
    }

    [Fact]
    public void at_250_Hz_and_0_02_s_the_first_step_has_4_sub_steps_then_5()
    {
        using var host = new HeadlessHost();
        var v = TestCars.Bare();
        var coeffs = new List<float>();
        var counts = Run(v, 0.02f, 50, coeffs);
        // 0.02 s holds five sub-steps of 0.004 s, but the first step runs four and banks the rest.
        // The weight is 0.004 / 0.02 = 0.2 even then, so that step's weights add up to 0.8.
        Assert.Equal(4, counts[0]);
        Assert.All(counts.Skip(1), c => Assert.Equal(5, c));
        Assert.All(coeffs, c => Assert.Equal(0.2f, c, 6));
        // The bank never holds a whole sub-step after a step.
        Assert.InRange(v.mTime, 0f, 0.004f);
    }

    [Fact]
    public void at_rate_30_one_sub_step_covers_the_whole_step()
    {
        using var host = new HeadlessHost();
        // A sub-step at 30 Hz would last 0.033 s, longer than the step itself, so the step runs as
        // one sub-step of weight 1.
        var v = TestCars.Bare(c => c.mUpdateRate = 30);
        var coeffs = new List<float>();
        Assert.All(Run(v, 0.02f, 10, coeffs), c => Assert.Equal(1, c));
        Assert.All(coeffs, c => Assert.Equal(1f, c));
    }

    [Fact]
    public void a_sixtieth_second_step_runs_4_or_5_sub_steps_and_keeps_time()
    {
        using var host = new HeadlessHost();
        var v = TestCars.Bare();
        // Each step is worth 250 / 60 = 4.17 sub-steps, so a fifth one falls due about every sixth
        // step.
        var counts = Run(v, 1f / 60f, 120);
        Assert.All(counts, c => Assert.InRange(c, 4, 5));
        Assert.Contains(4, counts);
        Assert.Contains(5, counts);
        // Two seconds at 250 Hz: 500 sub-steps, give or take the one still in the bank.
        Assert.InRange(counts.Sum(), 499, 500);
        // The weights of a step are its sub-step count times dts / dt: 0.96 or 1.2, not normalised.
        float w4 = 4 * v.mSimCoeff, w5 = 5 * v.mSimCoeff;
        // dts / dt is 0.004 × 60 = 0.24.
        Assert.Equal(0.96f, w4, 4);
        Assert.Equal(1.2f, w5, 4);
    }

    [Theory]
    [InlineData(5, 10)]
    [InlineData(5000, 1000)]
    [InlineData(250, 250)]
    [InlineData(-3, 10)]
    public void setUpdateRate_clamps_to_10_to_1000(int rate, int stored)
    {
        using var host = new HeadlessHost();
        var v = TestCars.Bare();
        v.setUpdateRate(rate);
        Assert.Equal(stored, v.getUpdateRate());
    }

    [Fact]
    public void sticky_tires_at_rest_give_one_full_length_sub_step()
    {
        using var host = new HeadlessHost();
        var v = TestCars.Bare(c => c.mStickyTireSpeed = 5f);
        Assert.All(Run(v, 0.02f, 3), c => Assert.Equal(1, c));
        Assert.Equal(0f, v.mStickyTireState);
        Assert.Equal(1f, v.mSimCoeff);

        // 2 m/s forward is 7.2 km/h, above the 5 km/h of the setting: sticky behaviour off.
        v.mBody.velocity = new Vector3(0f, 0f, 2f);
        v.myFixedUpdate(0.02f);
        Assert.Equal(1f, v.mStickyTireState);
        Assert.InRange(v.mSubSteps, 4, 5);

        // Half the speed: 1 m/s = 3.6 km/h gives 0.72; spin adds unconverted rad/s.
        v.mBody.velocity = new Vector3(0f, 0f, 1f);
        v.myFixedUpdate(0.02f);
        Assert.Equal(0.72f, v.mStickyTireState, 4);
        // The spin is added before the conversion to km/h: (1 + 0.25) × 3.6 / 5 = 0.9.
        v.mBody.angularVelocity = new Vector3(0f, 0.25f, 0f);
        v.myFixedUpdate(0.02f);
        Assert.Equal(0.9f, v.mStickyTireState, 4);
    }

    [Fact]
    public void speed_queries_are_signed_in_the_car_frame()
    {
        using var host = new HeadlessHost();
        var v = TestCars.Bare();
        v.transform.rotation = Quat.AngleAxis(90f, Vector3.UnitY);   // facing +X
        v.mBody.velocity = new Vector3(-5f, 0f, 0f);                  // rolling backwards
        Assert.Equal(-18f, v.getKMHSpeed(), 3);
        Assert.Equal(5f, v.getVelocitySize(), 4);
        Assert.Equal(0f, v.getRightSpeed(), 4);
        Assert.Equal(new Vector3(-1f, 0f, 0f), v.getVelocityDir());
        // Too slow to give a usable direction, so the query returns zero instead of a unit vector.
        v.mBody.velocity = new Vector3(0f, 0f, 1e-6f);
        Assert.Equal(Vector3.Zero, v.getVelocityDir());
    }
}
