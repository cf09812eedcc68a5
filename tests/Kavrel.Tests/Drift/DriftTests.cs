using Xunit.Abstractions;

namespace Kavrel.Tests.Drift;

/// <summary>The tuned default car in the hands of a keyboard player on flat ground.</summary>
public class DriftTests
{
    readonly ITestOutputHelper output;
    public DriftTests(ITestOutputHelper o) => output = o;

    [Theory]
    [InlineData(40f, -1)]
    [InlineData(55f, -1)]
    [InlineData(55f, 1)]
    public void a_handbrake_flick_starts_a_drift_that_the_throttle_and_counter_steer_hold(float kmh, int direction)
    {
        using var d = new DriftDriver();
        d.Accelerate(kmh);
        Assert.True(d.Car.getKMHSpeed() >= kmh - 1f);
        d.Flick(direction);
        d.Hold(direction, 8f);
        output.WriteLine($"from {kmh} km/h, turning {(direction < 0 ? "left" : "right")}: longest drift {d.Longest:f2} s; at the end {d.DriftAngle:f0} deg at {d.Speed * 3.6f:f0} km/h");
        Assert.True(d.Longest >= 2f, $"longest drift {d.Longest:f2} s");
        // Still drifting when the hold ends: the car has not spun out or straightened.
        Assert.True(d.Drifting, $"{d.DriftAngle:f0} deg at {d.Speed:f1} m/s");
    }

    [Fact]
    public void the_longest_scripted_drift()
    {
        using var d = new DriftDriver();
        d.Accelerate(50f);
        d.Flick(-1);
        d.Hold(-1, 30f);
        output.WriteLine($"longest drift {d.Longest:f2} s of a 30 s hold, still drifting: {d.Drifting}");
        Assert.True(d.Longest >= 20f, $"longest drift {d.Longest:f2} s");
    }

    [Fact]
    public void a_left_drift_links_into_a_right_one()
    {
        using var d = new DriftDriver();
        d.Accelerate(55f);
        d.Flick(-1);
        d.Hold(-1, 3f);
        Assert.True(d.DriftAngle < -20f, $"left drift at {d.DriftAngle:f0} deg");
        // Swing across: steer the other way on the throttle; no handbrake, no stop in between.
        d.Longest = 0f;
        d.Flick(1, handbrakeSeconds: 0f, turnSeconds: 0.6f);
        d.Hold(1, 4f);
        output.WriteLine($"right drift after the link {d.Longest:f2} s, now {d.DriftAngle:f0} deg at {d.Speed * 3.6f:f0} km/h");
        Assert.True(d.DriftAngle > 20f, $"right drift at {d.DriftAngle:f0} deg");
        Assert.True(d.Longest >= 2f, $"longest drift after the link {d.Longest:f2} s");
    }

    [Fact]
    public void after_a_spin_letting_go_brings_the_car_back()
    {
        using var d = new DriftDriver();
        d.Accelerate(60f);
        // A spin: full lock, handbrake held, throttle pinned.
        float start = d.Time;
        while (d.Time - start < 1.2f)
            d.Keys(1, -1, true);
        Assert.True(d.MaxAngle > 60f, $"max angle {d.MaxAngle:f0}");
        // Hands off for a moment, then drive on straight.
        start = d.Time;
        while (d.Time - start < 1.5f)
            d.Keys(0, 0, false);
        float yaw = MathF.Abs(d.Car.mBody.angularVelocity.Y);
        output.WriteLine($"1.5 s after letting go yaw {yaw:f2} rad/s, {d.DriftAngle:f0} deg at {d.Speed * 3.6f:f0} km/h");
        Assert.True(yaw < 0.5f, $"still turning at {yaw:f2} rad/s");
        start = d.Time;
        while (d.Time - start < 2f)
            d.Keys(1, 0, false);
        Assert.True(d.Car.getKMHSpeed() > 10f, $"driving on at {d.Car.getKMHSpeed():f0} km/h");
        Assert.True(MathF.Abs(d.DriftAngle) < 15f, $"straight again: {d.DriftAngle:f0} deg");
    }
}
