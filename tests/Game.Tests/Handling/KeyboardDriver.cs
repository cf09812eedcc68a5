using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Handling;

/// <summary>Where the scripted player drives.</summary>
public enum Ground { Flat, Arena }

/// <summary>
/// A scripted player with nothing but the keyboard: the arrow keys and Space, each either down or up, fed to the
/// platform's input every frame exactly as the window backend would, so the car's own input filter (steering ramp,
/// speed limit, pedal ramps) sits between the fingers and the wheels. One frame is one fixed physics step.
/// </summary>
sealed class KeyboardDriver : IDisposable
{
    public const float Frame = 0.02f;

    public readonly HeadlessHost Host = new();
    public readonly Vehicle Car;
    public readonly ArcadeAssists Assists;
    public readonly TrackInstance? Track;
    public float Time;

    // Drift bookkeeping: a drift is the rear axle over 20 degrees at over 3 m/s, as the scorer counts it; the
    // largest angle only counts above 3 m/s too (standing still the angle means nothing).
    public float Longest, Current, MaxAngle, MaxYawRate;
    // Sums over drifting frames, for the mean speed and angle of a drift.
    public float DriftTime, DriftSpeedSum, DriftAngleSum;
    // Health of the simulation.
    public bool NaN;
    public int BottomedWheelFrames, WheelFrames;
    public float MinUp = 1f;

    public bool Up, Down, Left, Right, Space;

    public KeyboardDriver(int car, Ground ground, CarTune? tune = null)
    {
        Vector3 at;
        Quaternion rot;
        if (ground == Ground.Arena)
        {
            Track = TrackBuilder.BuildNow(0);
            // The west end of the pad, heading east: room to get up to speed and swing round a circle.
            at = new Vector3(-55f, 0.05f, -22f);
            rot = Quat.Euler(0f, 90f, 0f);
        }
        else
        {
            Flow.FlowFixture.FlatGround(3000f, 150f);
            at = new Vector3(0f, 0.05f, -2800f);
            rot = Quaternion.Identity;
        }
        Car = tune == null ? CarTemplates.Create(car, at, rot) : CarTemplates.Create(car, tune, at, rot);
        Assists = Car.GetComponent<ArcadeAssists>()!;
        Car.mStandardInput.mReadInputs = true;
        Settle();
    }

    /// <summary>Puts the car on a pose at a spawn point and lets it settle with no keys down.</summary>
    public void Place(Vector3 position, Quaternion rotation)
    {
        Car.reset(position, rotation);
        Settle();
    }

    void Settle()
    {
        Release();
        for (int i = 0; i < 60; i++) Step();
    }

    public float DriftAngle => Car.getSteerDeltaAngle(false);
    public float Speed => Car.getVelocitySize();
    public float Kmh => Car.getKMHSpeed();
    public float YawRate => Car.mBody.angularVelocity.Y;
    public bool Drifting => MathF.Abs(DriftAngle) > 20f && Speed > 3f;
    public Vector3 Position => Car.transform.position;

    public void Release() => Up = Down = Left = Right = Space = false;

    /// <summary>Steer keys from a direction: −1 left, 0 none, +1 right.</summary>
    public void Steer(int dir)
    {
        Left = dir < 0;
        Right = dir > 0;
    }

    /// <summary>One frame with the keys as they are now.</summary>
    public void Step()
    {
        Input.SetKey(Key.UpArrow, Up);
        Input.SetKey(Key.DownArrow, Down);
        Input.SetKey(Key.LeftArrow, Left);
        Input.SetKey(Key.RightArrow, Right);
        Input.SetKey(Key.Space, Space);
        Host.Step(Frame);
        Time += Frame;
        Watch();
    }

    public void For(float seconds)
    {
        float until = Time + seconds - 1e-4f;
        while (Time < until) Step();
    }

    void Watch()
    {
        var p = Car.transform.position;
        var v = Car.mBody.velocity;
        var w = Car.mBody.angularVelocity;
        if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z + w.X + w.Y + w.Z)) NaN = true;
        if (Drifting)
        {
            Current += Frame;
            DriftTime += Frame;
            DriftSpeedSum += Speed * Frame;
            DriftAngleSum += MathF.Abs(DriftAngle) * Frame;
            Longest = MathF.Max(Longest, Current);
        }
        else Current = 0f;
        if (Speed > 3f) MaxAngle = MathF.Max(MaxAngle, MathF.Abs(DriftAngle));
        MaxYawRate = MathF.Max(MaxYawRate, MathF.Abs(w.Y));
        MinUp = MathF.Min(MinUp, Car.transform.up.Y);
        for (int a = 0; a < 2; a++)
            foreach (var wheel in new[] { Car.getAxle(a).getLeftWheel(), Car.getAxle(a).getRightWheel() })
            {
                if (!wheel.mHasContact) continue;
                WheelFrames++;
                // No travel left: the tyre is being pushed into the ground.
                if (wheel.mCompressedLength <= 0.002f) BottomedWheelFrames++;
            }
    }

    public void ResetCounters()
    {
        Longest = Current = MaxAngle = MaxYawRate = 0f;
        DriftTime = DriftSpeedSum = DriftAngleSum = 0f;
    }

    // ---- Manoeuvres, as a player would do them ----

    /// <summary>Up held from where the car is until a speed; the time it took, or +inf.</summary>
    public float Accelerate(float kmh, float maxSeconds = 20f)
    {
        Release();
        Up = true;
        float start = Time;
        while (Kmh < kmh)
        {
            if (Time - start > maxSeconds) return float.PositiveInfinity;
            Step();
        }
        return Time - start;
    }

    /// <summary>Down held until the car stops; the distance it took (m).</summary>
    public float BrakeToStop(float maxSeconds = 10f)
    {
        Release();
        Down = true;
        var from = Position;
        float start = Time;
        while (Kmh > 0.5f && Time - start < maxSeconds) Step();
        Release();
        var d = Position - from;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    /// <summary>
    /// Turn in with Up held and pull the handbrake until the rear steps out (12 degrees, at most
    /// <paramref name="handbrake"/> seconds), then keep the steer key down until the rear is out past 20 degrees.
    /// Returns the seconds from the flick to the drift, or +inf if none came within a second and a half. The sign of
    /// the drift angle the flick gave is in <paramref name="side"/>.
    /// </summary>
    public float Flick(int direction, out int side, float handbrake = 0.5f)
    {
        Release();
        float start = Time;
        side = 0;
        bool pulled = true;
        while (Time - start < 1.5f)
        {
            Up = true;
            Steer(direction);
            pulled &= Time - start < handbrake && MathF.Abs(DriftAngle) < 12f;
            Space = pulled;
            Step();
            if (Drifting)
            {
                side = MathF.Sign(DriftAngle);
                Space = false;
                return Time - start;
            }
        }
        Release();
        return float.PositiveInfinity;
    }

    /// <summary>
    /// Holds a drift turning toward <paramref name="direction"/> with the keys only: the steer key into the turn
    /// while the rear angle is under 40 degrees, no steer key (the wheels follow the slide) up to 50, a
    /// counter-steer past that; Up held, let go past 55 degrees; a short tap of the handbrake when the angle dies.
    /// </summary>
    public void HoldDrift(int direction, int side, float seconds)
    {
        float until = Time + seconds;
        float lastTap = -1f;
        while (Time < until)
        {
            float a = DriftAngle * side;
            Steer(a < 40f ? direction : a > 50f ? -direction : 0);
            Up = a < 55f;
            // The angle is dying: a short tap of the handbrake swings the rear back out.
            if (a < 22f && Kmh > 20f && Time - lastTap > 0.4f) lastTap = Time;
            Space = Time - lastTap < 0.1f;
            Down = false;
            Step();
        }
        Release();
    }

    /// <summary>
    /// Follows track 0's centre line with steer taps toward a point ahead and Up/Down taps around a gentle speed;
    /// returns the distance covered along the line and the furthest the car strayed from it.
    /// </summary>
    public (float along, float maxOff) DriveGently(float seconds, float kmh)
    {
        var samples = Track!.Layout.Line.Sample(2f);
        int idx = Nearest(samples, Position, 0, samples.Count);
        int startIdx = idx;
        int laps = 0;
        float maxOff = 0f;
        float until = Time + seconds;
        while (Time < until)
        {
            int next = Nearest(samples, Position, idx, 12);
            if (next < idx - samples.Count / 2) laps++;
            idx = next;
            var s = samples[idx];
            var off = Position - s.Position;
            maxOff = MathF.Max(maxOff, MathF.Abs(Vector3.Dot(off, s.Right)));
            var target = samples[(idx + 7) % samples.Count].Position - Position;
            var fwd = Car.transform.forward;
            // Positive to the right of the heading.
            float err = MathF.Atan2(target.X * fwd.Z - target.Z * fwd.X, target.X * fwd.X + target.Z * fwd.Z) * 57.29578f;
            Steer(err > 4f ? 1 : err < -4f ? -1 : 0);
            Up = Kmh < kmh;
            Down = Kmh > kmh + 12f;
            Space = false;
            Step();
        }
        Release();
        int covered = idx - startIdx + laps * samples.Count;
        return (covered * 2f, maxOff);
    }

    static int Nearest(List<TrackSample> s, Vector3 p, int around, int window)
    {
        int best = around;
        float bd = float.MaxValue;
        for (int k = -window; k <= window; k++)
        {
            int i = ((around + k) % s.Count + s.Count) % s.Count;
            var d = s[i].Position - p;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < bd) { bd = dd; best = i; }
        }
        return best;
    }

    public void Dispose()
    {
        Release();
        Input.SetKey(Key.UpArrow, false);
        Input.SetKey(Key.DownArrow, false);
        Input.SetKey(Key.LeftArrow, false);
        Input.SetKey(Key.RightArrow, false);
        Input.SetKey(Key.Space, false);
        Host.Dispose();
    }
}
