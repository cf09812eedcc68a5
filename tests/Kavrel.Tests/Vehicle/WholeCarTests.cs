/*
 * Drives the default car over a mesh ground and holds its behaviour to loose physical bounds.
 * Start builds a Drive with ground and car, switches off the car's own input reading and the
 * arcade assists, and lets it settle for 2 s. From then on each input goes through Drive.Step,
 * which sets the inputs, steps the host once and advances Time. Loops that wait for a speed,
 * heading or position also have a time limit, so a stuck car fails its test instead of hanging it.
 */
using System.Numerics;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.VehicleCore;

/// <summary>The default car on a static triangle-mesh ground, driven through its input like a player would.</summary>
public class WholeCarTests
{
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public WholeCarTests(ITestOutputHelper o) => output = o;

    /// <summary>
    /// Owns the host, so a test must dispose it. Time is simulated time and includes the 2 s of
    /// settling, which matters where a test compares it with a fixed limit.
    /// </summary>
    sealed class Drive : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Vehicle Car = null!;
        public float Time;
        public void Dispose() => Host.Dispose();

        public void Step(float throttle, float brake = 0f, float steer = 0f, bool handbrake = false)
        {
            // Set before the host steps, so that this very step uses them.
            Car.mStandardInput.setInputs(throttle, brake, steer, 0f, 0, handbrake);
            Host.Step(Dt);
            Time += Dt;
        }

        public float Kmh => Car.getKMHSpeed();
    }

    static Drive Start(CastType cast = CastType.RAY, Vector3? at = null, Func<float, float, float>? ground = null, Action<Vehicle>? configure = null)
    {
        // Creates the host, which has to exist before the ground and the car are made.
        var d = new Drive();
        // The ground reaches 1500 m each way, so a car starting at z = −1000 has 2500 m ahead of
        // it for the top-speed run.
        TestGround.Flat(1500f, 100f);
        if (ground != null)
            TestGround.Strip("Bump", -8f, 8f, -6f, -3f, 0.1f, ground);
        d.Car = DefaultCar.Create(at ?? new Vector3(0f, 0.2f, -1000f), Quaternion.Identity, v =>
        {
            v.mCastType = cast;
            configure?.Invoke(v);
        });
        // Keeps the car from reading the keyboard, so the values given to Step are the ones that
        // count.
        d.Car.mStandardInput.mReadInputs = false;
        // The plain simulation: the template's arcade assists are tested on their own.
        d.Car.GetComponent<ArcadeAssists>()!.enabled = false;
        // Let it settle on its springs.
        for (int i = 0; i < 100; i++)
            d.Step(0f);
        return d;
    }

    static void ReachSpeed(Drive d, float kmh, float maxSeconds = 20f)
    {
        float until = d.Time + maxSeconds;
        while (d.Kmh < kmh && d.Time < until)
            d.Step(1f);
        Assert.True(d.Kmh >= kmh, $"reached only {d.Kmh:f1} km/h");
    }

    [Theory]
    [InlineData(CastType.RAY)]
    [InlineData(CastType.SPHERE)]
    [InlineData(CastType.CONVEX)]
    public void it_settles_on_its_wheels_and_stays_still(CastType cast)
    {
        using var d = Start(cast);
        for (int i = 0; i < 100; i++)
            d.Step(0f);
        var car = d.Car;
        float weight = car.mBody.mass * Physics.gravity.Length();
        float load = car.getTotalWheelLoad();
        output.WriteLine($"{cast}: wheel loads {load:f0} N, weight {weight:f0} N");
        // At rest the wheels carry the whole weight, so a larger gap would mean the car is still
        // bouncing or partly held up by something else.
        Assert.InRange(load, weight * 0.98f, weight * 1.02f);
        for (int a = 0; a < 2; a++)
        {
            Assert.True(car.getAxle(a).mWheelLeft.hasContact());
            Assert.True(car.getAxle(a).mWheelRight.hasContact());
        }

        var start = car.transform.position;
        for (int i = 0; i < 250; i++)
            d.Step(0f);
        var moved = car.transform.position - start;
        output.WriteLine($"{cast}: moved {moved.Length() * 1000f:f2} mm in 5 s");
        // Height is left out, as the springs may still move a little. The limit allows 2 cm of
        // creep in 5 s.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.02f, $"crept {moved}");
        Assert.True(car.getVelocitySize() < 0.05f);
    }

    [Fact]
    public void full_throttle_shifts_up_and_passes_100_kmh()
    {
        using var d = Start();
        int highest = 1, shifts = 0, last = d.Car.mTransmission.mCurGear;
        float t100 = -1f, top = 0f;
        for (int i = 0; i < 1500; i++)
        {
            d.Step(1f);
            int g = d.Car.mTransmission.mCurGear;
            // Neutral is skipped, so a change that passes through it, 1 → 0 → 2, counts as one
            // shift.
            if (g != 0 && g != last) { shifts++; last = g; }
            highest = Math.Max(highest, g);
            // The −1 marks a speed not reached yet, and if it stays the range check below fails.
            // The step has already run, hence i + 1.
            if (t100 < 0f && d.Kmh >= 100f)
                t100 = (i + 1) * Dt;
            top = MathF.Max(top, d.Kmh);
        }
        output.WriteLine($"0-100 km/h {t100:f2} s, top speed {top:f1} km/h, highest gear {highest}, shifts {shifts}");
        Assert.InRange(t100, 2f, 12f);
        Assert.Equal(d.Car.mTransmission.mMaxGear, highest);
        // Reaching the top gear from first takes at least this many shifts; more are allowed.
        Assert.True(shifts >= highest - 1);
        Assert.True(top > 180f);
        // It is held at the top gear's limit, not beyond it.
        Assert.True(top <= d.Car.getWheelSpeedLimitKMH() + 2f, $"{top} over {d.Car.getWheelSpeedLimitKMH()}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(100f)]
    public void full_brakes_from_100_kmh_stop_the_car(float abs)
    {
        using var d = Start(configure: v => v.mABS = abs);
        ReachSpeed(d, 102f);
        var start = d.Car.transform.position;
        float until = d.Time + 15f;
        int lockedFrames = 0, frames = 0;
        bool absSeen = false;
        // Ends at 0.5 km/h because holding this pedal longer would put the car into reverse.
        while (d.Kmh > 0.5f && d.Time < until)
        {
            d.Step(0f, 1f);
            if (d.Kmh > 20f)
            {
                frames++;
                var front = d.Car.getAxle(0).mWheelLeft;
                // A wheel counts as locked when it turns at less than half the car's speed. Frames
                // at 20 km/h or less are left out, since almost any wheel locks just before the
                // stop.
                if (MathF.Abs(front.getKMHSpeed()) < 0.5f * d.Kmh)
                    lockedFrames++;
                absSeen |= d.Car.getABSActive();
            }
        }
        float distance = Vector3.Distance(start, d.Car.transform.position);
        output.WriteLine($"ABS {abs}: stopped in {distance:f1} m, front wheel locked in {lockedFrames} of {frames} frames");
        Assert.True(d.Kmh <= 0.5f, $"still at {d.Kmh:f1} km/h");
        // From 102 km/h (28.3 m/s), 15 m means about 27 m/s² and 80 m about 5 m/s².
        Assert.InRange(distance, 15f, 80f);
        if (abs > 0f)
        {
            Assert.True(absSeen);
            Assert.True(lockedFrames <= frames / 10, $"locked {lockedFrames} of {frames}");
        }
    }

    [Fact]
    public void constant_steer_at_low_speed_drives_a_circle()
    {
        using var d = Start();
        var car = d.Car;
        float yaw = 0f, lastYaw = car.transform.eulerAngles.Y;
        var points = new List<Vector3>();
        // Two turns; the second, a whole lap, gives the centre as the mean of its points.
        while (MathF.Abs(yaw) < 720f && d.Time < 90f)
        {
            // Holds about 20 km/h: full throttle up to 10 km/h, 0.5 at 15 and none from 20 on.
            float throttle = Math.Clamp((20f - d.Kmh) * 0.1f, 0f, 1f);
            d.Step(throttle, 0f, 0.6f);
            float y = car.transform.eulerAngles.Y;
            // The heading wraps at 360, so signed differences are summed: from 359 to 1 counts as
            // +2, not −358.
            yaw += MathUtil.DeltaAngle(lastYaw, y);
            lastYaw = y;
            // The first lap contains the run-up, where the radius is still changing. The mean is
            // the centre only if the points cover a whole lap evenly.
            if (yaw >= 360f)
                points.Add(car.transform.position);
        }
        Assert.True(yaw >= 720f, $"turned only {yaw:f0} degrees (steering right gives a positive yaw)");
        var late = points;
        var centre = Vector3.Zero;
        foreach (var p in late) centre += p;
        centre /= late.Count;
        var radii = late.Select(p => new Vector2(p.X - centre.X, p.Z - centre.Z).Length()).ToList();
        float mean = radii.Average(), spread = radii.Max() - radii.Min();
        output.WriteLine($"circle radius {mean:f2} m, spread {spread:f2} m");
        Assert.InRange(mean, 3f, 30f);
        Assert.True(spread < 0.1f * mean);
    }

    [Fact]
    public void handbrake_with_steering_at_speed_slides_the_rear()
    {
        using var d = Start();
        ReachSpeed(d, 70f);
        float maxRear = 0f;
        for (int i = 0; i < 75; i++)
        {
            // The handbrake is held for 40 steps (0.8 s) and the steering for all 75, so a slide
            // that grows after the release is seen too.
            d.Step(0f, 0f, 1f, handbrake: i < 40);
            var rear = d.Car.getAxle(1);
            // Taken at the rear axle, so the car's rotation is included and the angle shows the
            // tail's own slide.
            var vel = d.Car.mBody.GetPointVelocity(rear.getGlobalCenter());
            var fwd = d.Car.transform.forward;
            // At 3 m/s or less the direction of travel means little and could fake a large angle.
            if (new Vector2(vel.X, vel.Z).Length() > 3f)
                maxRear = MathF.Max(maxRear, VecUtil.Angle(new Vector3(fwd.X, 0, fwd.Z), new Vector3(vel.X, 0, vel.Z)));
        }
        output.WriteLine($"rear slip angle up to {maxRear:f1} degrees");
        Assert.True(maxRear > 25f, $"rear slip angle {maxRear:f1}");
    }

    [Fact]
    public void reverse_works_from_the_backward_pedal()
    {
        using var d = Start();
        float until = d.Time + 8f;
        // From rest the brake input acts as the backward pedal: the box selects reverse and the
        // car gains speed backwards.
        while (d.Kmh > -15f && d.Time < until)
            d.Step(0f, 1f);
        output.WriteLine($"reversing at {d.Kmh:f1} km/h in gear {d.Car.mTransmission.mCurGear}");
        Assert.Equal(-1, d.Car.mTransmission.mCurGear);
        Assert.True(d.Kmh < -15f);
        // Forward pedal in reverse brakes, then the box goes back into first and drives forward.
        until = d.Time + 10f;
        while (d.Kmh < 10f && d.Time < until)
            d.Step(1f);
        Assert.True(d.Kmh >= 10f);
        Assert.Equal(1, d.Car.mTransmission.mCurGear);
    }

    /// <summary>
    /// Half a sine wave, 1 m long and 0.1 m high at z = −4.5, where sin(π / 2) = 1. It is 0 at both
    /// ends, so the strip meets the flat ground without a step.
    /// </summary>
    static float Bump(float x, float z) => z > -5f && z < -4f ? 0.1f * MathF.Sin((z + 5f) * MathF.PI) : 0f;

    [Theory]
    [InlineData(CastType.RAY)]
    [InlineData(CastType.SPHERE)]
    [InlineData(CastType.CONVEX)]
    public void a_bump_does_not_launch_the_car_or_sink_a_wheel(CastType cast)
    {
        // Starting at z = −60 leaves 55 m to reach 50 km/h before the bump.
        using var d = Start(cast, new Vector3(0f, 0.2f, -60f), Bump);
        ReachSpeed(d, 50f);
        float restY = 0.04f, maxY = 0f, deepest = 0f;
        int airborneFrames = 0;
        while (d.Car.transform.position.Z < 10f && d.Time < 30f)
        {
            float throttle = Math.Clamp((50f - d.Kmh) * 0.2f, 0f, 1f);
            d.Step(throttle);
            maxY = MathF.Max(maxY, d.Car.transform.position.Y);
            bool anyContact = false;
            for (int a = 0; a < 2; a++)
                foreach (var w in new[] { d.Car.getAxle(a).mWheelLeft, d.Car.getAxle(a).mWheelRight })
                {
                    var p = w.getWheelPos();
                    // Ground height minus the wheel's lowest point, positive when the tire is
                    // below the surface. With radius 0.33 and the centre at 0.30 over flat ground
                    // it is 0.03 m, inside the 0.05 m limit.
                    float sink = Bump(p.X, p.Z) - (p.Y - w.mRadius);
                    deepest = MathF.Max(deepest, sink);
                    anyContact |= w.hasContact();
                }
            // Counts only frames with all four wheels off the ground; fewer than 10 means less
            // than 0.2 s in total.
            if (!anyContact) airborneFrames++;
        }
        output.WriteLine($"{cast}: highest root {maxY:f3} m, deepest tire {deepest * 100f:f1} cm, frames in the air {airborneFrames}");
        Assert.True(d.Car.transform.position.Z >= 10f, "did not get over the bump");
        Assert.True(maxY < restY + 0.25f, $"launched to {maxY:f2}");
        Assert.True(deepest < 0.05f, $"sank {deepest:f3} m");
        Assert.True(airborneFrames < 10);
    }
}
