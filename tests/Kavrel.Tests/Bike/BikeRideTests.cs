/*
 * Rides the default bike with simulated physics and judges it by roll angle, distance covered and
 * sideways travel. Slalom runs one scripted ride for a chosen balance helper and returns the
 * extremes it measured, which the tests of the first class compare with thresholds. The sandbox
 * test drives the bike by key presses in the sample scene instead, so it also covers the hand-over
 * from car to bike. Both classes sit in the same xUnit collection, which keeps them from running
 * in parallel with each other.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.Bike;

/// <summary>The two-wheeler on flat ground with real physics, ridden by a script.</summary>
[Collection(RunsAlone.Name)]
public class BikeRideTests
{
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public BikeRideTests(ITestOutputHelper o) => output = o;

    /// <summary>
    /// The thresholds need a signed angle: a lean to the right has to come out below zero, not just
    /// under 360.
    /// </summary>
    static float Roll(Vehicle v) => BikeHelper.signedAngle(v.transform.localEulerAngles.Z);

    public enum Balance { None, Helper, Helper2 }

    /// <summary>Rides up to 30 km/h, then weaves: a third of the lock one way, then the other, every 1.2 s.</summary>
    static (float maxRoll, float minRoll, float forward, float weave, float fallenAt) Slalom(Balance balance, ITestOutputHelper output)
    {
        using var host = new HeadlessHost();
        TestGround.Flat(600f, 50f);
        var bike = DefaultBike.Create(new Vector3(0f, 0.05f, -400f), Quaternion.Identity);
        bike.mStandardInput.mReadInputs = false;
        var helper = bike.GetComponent<BikeHelper>()!;
        // The default bike already carries this helper, so it is switched off for the other two
        // cases; otherwise None would still be balanced and Helper2 would share the work.
        helper.enabled = balance == Balance.Helper;
        if (balance == Balance.Helper2)
            bike.gameObject.AddComponent<BikeHelper2>(h => h.Vehicle = bike);
        var start = bike.transform.position;
        float maxRoll = 0f, minRoll = 0f, fallenAt = -1f, minX = 0f, maxX = 0f;
        // 14 s at 0.02 s a step gives 700 steps: 4 s straight to gain speed, then 10 s of weaving.
        int frames = (int)(14f / Dt);
        for (int i = 0; i < frames; i++)
        {
            float t = i * Dt;
            float steer = 0f;
            // The cast drops the fraction, so even 1.2 s slots steer right and odd ones left. At t
            // = 5.5 s, 1.5 / 1.2 = 1.25 becomes slot 1, hence -0.35.
            if (t > 4f)
                steer = ((int)((t - 4f) / 1.2f) % 2 == 0) ? 0.35f : -0.35f;
            float kmh = bike.getKMHSpeed();
            // Speed is held by throttle alone: strong below 30 km/h, a trickle above it, no brake.
            float throttle = kmh < 30f ? 0.6f : 0.1f;
            bike.mStandardInput.setInputs(throttle, 0f, steer, 0f, 0, false);
            host.Step(Dt);
            float r = Roll(bike);
            // The run-up is left out of the extremes. minX and maxX start at 0, the bike's
            // starting X, so the weave width always includes the starting line.
            if (t > 4f)
            {
                maxRoll = MathF.Max(maxRoll, r);
                minRoll = MathF.Min(minRoll, r);
                minX = MathF.Min(minX, bike.transform.position.X);
                maxX = MathF.Max(maxX, bike.transform.position.X);
            }
            // Only the first time past 70 degrees is kept; -1 means the bike never got there,
            // which is what the tests check for.
            if (fallenAt < 0f && MathF.Abs(r) > 70f)
                fallenAt = t;
            if (i % 25 == 0)
                output.WriteLine($"{balance} t {t:f1} kmh {kmh:f1} roll {r:f1} steer {bike.getNormalizedSteering():f2} pos {bike.transform.position} contact {bike.mAxleList[0].mWheelLeft.mHasContact}/{bike.mAxleList[1].mWheelLeft.mHasContact}");
        }
        return (maxRoll, minRoll, bike.transform.position.Z - start.Z, maxX - minX, fallenAt);
    }

    [Theory]
    [InlineData(Balance.Helper)]
    [InlineData(Balance.Helper2)]
    public void a_balance_helper_keeps_it_upright_through_a_slalom_leaning_into_each_turn(Balance balance)
    {
        var r = Slalom(balance, output);
        output.WriteLine($"roll {r.minRoll:f1}..{r.maxRoll:f1}, {r.forward:f0} m forward, weave {r.weave:f1} m, fallen {r.fallenAt}");
        Assert.True(r.fallenAt < 0f, $"fell over at {r.fallenAt} s");
        Assert.True(r.forward > 60f, $"only {r.forward} m forward");
        Assert.True(r.weave > 2f, $"did not weave: {r.weave} m");
        // Into the turn both ways: right lock leans right (negative roll), left lock leans left.
        Assert.True(r.minRoll < -10f && r.maxRoll > 10f, $"roll {r.minRoll}..{r.maxRoll}");
    }

    [Fact]
    public void without_its_helper_it_falls_over()
    {
        var r = Slalom(Balance.None, output);
        Assert.True(r.fallenAt >= 0f, $"stayed up: roll {r.minRoll}..{r.maxRoll}");
    }
}

[Collection(RunsAlone.Name)]
public class SandboxBikeTests
{
    [Fact]
    public void in_the_sandbox_b_hands_the_keys_to_the_bike_which_rides_and_leans_into_a_right_turn()
    {
        using var host = new HeadlessHost();
        Kavrel.Samples.Sandbox.Register();
        host.LoadScene(Kavrel.Samples.Sandbox.SceneName);
        host.Run(0.5f, 0.02f);
        var bike = GameObject.Find("Bike")!.GetComponent<Vehicle>()!;
        var car = GameObject.Find("Car")!.GetComponent<Vehicle>()!;
        var manager = GameObject.Find("TestBench")!.GetComponent<Kavrel.Samples.CarManager>()!;
        var camera = GameObject.Find("Main Camera")!.GetComponent<Kavrel.Samples.SandboxChaseCamera>()!;

        // The key is held for exactly one step, so a frame sees it down, and is released before
        // the checks.
        Input.SetKey(Key.B, true);
        host.Step(0.02f);
        Input.SetKey(Key.B, false);
        Assert.Same(bike, manager.currentVehicle);
        Assert.Same(bike, camera.Target);
        Assert.False(car.mStandardInput.mEnabled);

        Input.SetKey(Key.UpArrow, true);
        host.Run(2.5f, 0.02f);
        Assert.True(bike.getKMHSpeed() > 20f, $"{bike.getKMHSpeed()} km/h");
        // The up arrow stays down through the turn, so the bike leans under power for 40 steps,
        // 0.8 s.
        Input.SetKey(Key.RightArrow, true);
        // Starting from 0 and keeping the minimum means a lean to the left leaves 0 here and fails
        // the check below.
        float lean = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step(0.02f);
            lean = MathF.Min(lean, BikeHelper.signedAngle(bike.transform.localEulerAngles.Z));
        }
        Input.SetKey(Key.RightArrow, false);
        Input.SetKey(Key.UpArrow, false);
        // Leaning right is a negative roll; the car stood still meanwhile.
        Assert.True(lean < -8f, $"lean {lean}");
        // The arrow keys were held for over three seconds, so a car still listening to them would
        // have driven off.
        Assert.True(car.getKMHSpeed() < 1f);
    }
}
