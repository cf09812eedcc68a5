using System.Globalization;
using System.Numerics;
using Platform;

namespace Game.Tests.Handling;

/// <summary>What the keyboard driver measured on one car.</summary>
sealed record HandlingNumbers
{
    public int Car;
    /// <summary>A tune to try in place of the car's own; null drives the car as it ships.</summary>
    public Plugins.Scripts.Cars.CarTune? Tune;
    public float ZeroTo100 = float.PositiveInfinity;
    public float TopSpeed;
    public float Brake100 = float.PositiveInfinity;
    /// <summary>Seconds from the handbrake flick at 60 km/h to the rear being out past 20 degrees.</summary>
    public float FlickToDrift = float.PositiveInfinity;
    public float LongestFlat, LongestArena;
    /// <summary>Mean speed (km/h) and rear angle of the drifting on flat ground.</summary>
    public float DriftKmh, DriftDeg;
    /// <summary>Full lock and throttle at 80 km/h: whether the rear went past 50 degrees (lost it), how far round it went, and whether it spun (past 90).</summary>
    public float SpinAngle;
    public bool Spun, LostIt;
    /// <summary>Seconds from letting go of every key to a calm car (yaw under 0.5 rad/s, sideways under 1.5 m/s).</summary>
    public float Recover = float.PositiveInfinity;
    public float MaxYawRate;
    public float GentleAlong, GentleOff, GentleMaxAngle;
    public bool NaN;
    public float BottomedShare;
    public float MinUp = 1f;

    public static string Header =>
        "car                 0-100   top  brk100  flick  driftF  driftA  (kmh/deg)  spin80   recov  yawmax  gentle(m/off/deg)";

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        string name = Plugins.Scripts.Content.Cars.CarCatalog.Get(Car).Name;
        return string.Format(c, "{0,-18} {1,5:0.00}s {2,4:0} {3,6:0.0}m {4,5:0.00}s {5,6:0.0}s {6,6:0.0}s  {15,3:0}/{16,2:0}°  {7,4:0}°{8} {9,6:0.00}s {10,5:0.00}/s  {11:0}/{12:0.0}/{13:0}{14}",
            $"{Car} {name}", ZeroTo100, TopSpeed, Brake100, FlickToDrift, LongestFlat, LongestArena, SpinAngle, Spun ? "S" : LostIt ? "L" : " ",
            Recover, MaxYawRate, GentleAlong, GentleOff, GentleMaxAngle, NaN ? " NaN!" : BottomedShare > 0.01f ? $" bottomed {BottomedShare:P0}" : "", DriftKmh, DriftDeg);
    }
}

/// <summary>The manoeuvres, each on a fresh scene; they fill a <see cref="HandlingNumbers"/>.</summary>
static class HandlingProbe
{
    /// <summary>0–100, braking 100–0 and, with <paramref name="topSeconds"/> &gt; 0, the speed after that long flat out.</summary>
    public static void Straight(HandlingNumbers n, float topSeconds)
    {
        using var d = new KeyboardDriver(n.Car, Ground.Flat, n.Tune);
        n.ZeroTo100 = d.Accelerate(100f, 25f);
        if (topSeconds > 0f)
        {
            float top = 0f, until = d.Time + topSeconds;
            while (d.Time < until) { d.Step(); top = MathF.Max(top, d.Kmh); }
            n.TopSpeed = top;
            // Back down to 100 for the braking figure.
            d.Release();
            d.Down = true;
            while (d.Kmh > 101f && d.Time < until + 20f) d.Step();
            d.Release();
        }
        n.Brake100 = d.BrakeToStop();
        Health(n, d);
    }

    /// <summary>Handbrake flick at 60 km/h and the keyboard hold on flat ground.</summary>
    public static void Drift(HandlingNumbers n, Ground ground, float holdSeconds, int direction = -1)
    {
        using var d = new KeyboardDriver(n.Car, ground, n.Tune);
        d.Accelerate(60f);
        d.ResetCounters();
        float t = d.Flick(direction, out int side);
        if (ground == Ground.Flat) n.FlickToDrift = t;
        if (side != 0) d.HoldDrift(direction, side, holdSeconds);
        if (ground == Ground.Flat)
        {
            n.LongestFlat = d.Longest;
            if (d.DriftTime > 0f) { n.DriftKmh = d.DriftSpeedSum / d.DriftTime * 3.6f; n.DriftDeg = d.DriftAngleSum / d.DriftTime; }
        }
        else n.LongestArena = d.Longest;
        n.MaxYawRate = MathF.Max(n.MaxYawRate, d.MaxYawRate);
        Health(n, d);
    }

    /// <summary>
    /// Full lock and throttle at 80 km/h until the rear is out past 50 degrees (or for two seconds), then every key
    /// let go: how long until the car is calm again, and whether it went round past 90 degrees on the way.
    /// </summary>
    public static void Spin(HandlingNumbers n)
    {
        using var d = new KeyboardDriver(n.Car, Ground.Flat, n.Tune);
        d.Accelerate(80f);
        d.ResetCounters();
        d.Release();
        d.Up = true;
        d.Left = true;
        float start = d.Time;
        while (d.Time - start < 2f && !(d.Speed > 3f && MathF.Abs(d.DriftAngle) > 50f)) d.Step();
        n.LostIt = MathF.Abs(d.DriftAngle) > 50f;
        d.Release();
        start = d.Time;
        float calmSince = -1f;
        while (d.Time - start < 6f)
        {
            d.Step();
            // Not sliding any more, whichever way the car now points.
            bool calm = MathF.Abs(d.YawRate) < 0.5f && MathF.Abs(d.Car.getRightSpeed()) < 1.5f;
            if (!calm) calmSince = -1f;
            else if (calmSince < 0f) calmSince = d.Time;
            // Calm for a quarter of a second counts; a pass through zero yaw does not.
            if (calmSince >= 0f && d.Time - calmSince >= 0.25f)
            {
                n.Recover = calmSince - start;
                break;
            }
        }
        n.SpinAngle = d.MaxAngle;
        n.Spun = d.MaxAngle >= 89f;
        n.MaxYawRate = MathF.Max(n.MaxYawRate, d.MaxYawRate);
        Health(n, d);
    }

    /// <summary>
    /// On the arena (one build for both): the flick and hold on the pad, then from the grid a gentle stretch of the
    /// loop at 55 km/h.
    /// </summary>
    public static void Arena(HandlingNumbers n, float holdSeconds, float gentleSeconds)
    {
        using var d = new KeyboardDriver(n.Car, Ground.Arena, n.Tune);
        d.Accelerate(60f);
        d.ResetCounters();
        d.Flick(-1, out int side);
        if (side != 0) d.HoldDrift(-1, side, holdSeconds);
        n.LongestArena = d.Longest;
        n.MaxYawRate = MathF.Max(n.MaxYawRate, d.MaxYawRate);

        var spawn = d.Track!.SpawnPoints[0];
        d.Place(spawn.position, spawn.rotation);
        d.ResetCounters();
        var (along, off) = d.DriveGently(gentleSeconds, 55f);
        n.GentleAlong = along;
        n.GentleOff = off;
        n.GentleMaxAngle = d.MaxAngle;
        Health(n, d);
    }

    static void Health(HandlingNumbers n, KeyboardDriver d)
    {
        n.NaN |= d.NaN;
        if (d.WheelFrames > 0) n.BottomedShare = MathF.Max(n.BottomedShare, (float)d.BottomedWheelFrames / d.WheelFrames);
        n.MinUp = MathF.Min(n.MinUp, d.MinUp);
    }

    public static HandlingNumbers All(int car, float topSeconds = 0f, Plugins.Scripts.Cars.CarTune? tune = null,
        float holdSeconds = 8f, float gentleSeconds = 12f)
    {
        var n = new HandlingNumbers { Car = car, Tune = tune };
        Straight(n, topSeconds);
        Drift(n, Ground.Flat, holdSeconds);
        Arena(n, holdSeconds, gentleSeconds);
        Spin(n);
        return n;
    }
}
