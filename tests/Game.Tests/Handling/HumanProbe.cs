using System.Globalization;
using System.Numerics;
using Platform;

namespace Game.Tests.Handling;

/// <summary>What one steering tap did: whether the car went round, how far the tail came out, how long it took to run straight.</summary>
public readonly record struct TapResult(bool Spun, float MaxSlip, float Straighten);

/// <summary>What a handbrake tap into a held drift did.</summary>
public readonly record struct DriftResult(float EntryKmh, float HeldSeconds, float Deg, float Kmh, float MinKmh, int Spins, float Straighten)
{
    /// <summary>The drift held for the whole hold, with its speed over 40 km/h and no spin.</summary>
    public bool Held(float seconds) => HeldSeconds >= seconds - 0.3f && MinKmh > 40f && Spins == 0;
}

/// <summary>A stretch of driving: spins per minute and the drifting in it.</summary>
public readonly record struct DriveResult(float Minutes, int Spins, float DriftShare, float Deg, float Kmh, float MeanKmh = 0f, int Resets = 0)
{
    public float SpinsPerMinute => Spins / Minutes;
}

/// <summary>The manoeuvres of the human-like player, each on a fresh scene.</summary>
static class HumanProbe
{
    /// <summary>
    /// Up held to <paramref name="kmh"/>, then one tap of a steer key (Up stays down): did the car go round, and how
    /// long after the tap until it runs straight?
    /// </summary>
    public static TapResult Tap(int car, float kmh, float seconds, int seed, int dir = 1, Place? place = null)
    {
        using var d = new HumanDriver(car, place ?? Place.Flat, seed);
        return Tap(d, kmh, seconds, dir);
    }

    public static TapResult Tap(HumanDriver d, float kmh, float seconds, int dir)
    {
        d.SpeedUpTo(kmh);
        d.For(d.Uniform(0f, 0.05f));
        d.ResetCounters();
        var key = dir > 0 ? Key.RightArrow : Key.LeftArrow;
        d.Tap(key, seconds);
        d.For(seconds + 0.05f);
        float straight = d.TimeToStraight(4f);
        d.For(0.5f);
        return new TapResult(d.Spins > 0, d.MaxSlip, straight);
    }

    /// <summary>
    /// Up held to <paramref name="kmh"/>, the steer key held into the corner and the handbrake tapped; then the drift
    /// held as a player holds one, by feel with a reaction time: the steer key into the turn while the tail is under
    /// 25 degrees, a counter-steer tap past 40, Up let go for a moment past 50; after <paramref name="hold"/> seconds
    /// every key is let go. With <paramref name="flick"/> a steering flick (away, then into the turn) replaces the
    /// handbrake.
    /// </summary>
    public static DriftResult Handbrake(int car, float kmh, float handbrake, float hold, int seed, bool flick = false,
        Place? place = null, int dir = -1)
    {
        using var d = new HumanDriver(car, place ?? Place.Flat, seed);
        return Handbrake(d, kmh, handbrake, hold, dir, flick);
    }

    public static DriftResult Handbrake(HumanDriver d, float kmh, float handbrake, float hold, int dir, bool flick, Action? frame = null)
    {
        d.SpeedUpTo(kmh);
        float entry = d.Kmh;
        d.ResetCounters();
        var into = dir > 0 ? Key.RightArrow : Key.LeftArrow;
        var away = dir > 0 ? Key.LeftArrow : Key.RightArrow;
        if (flick)
        {
            d.Tap(away, d.Uniform(0.15f, 0.25f));
            d.For(0.25f);
            d.Down(into);
        }
        else
        {
            d.Down(into);
            d.For(d.Uniform(0.05f, 0.15f));
            d.Tap(Key.Space, handbrake);
        }
        // Wait for the tail to come out (up to a second).
        d.Until(() => d.Drifting, 1f);
        var held = HoldBy(d, dir, hold, entry, frame);
        d.UpAll();
        float straight = d.TimeToStraight(4f);
        return held with { Straighten = straight, Spins = d.Spins };
    }

    /// <summary>
    /// A drift one way linked into a drift the other way, as through an S-bend: a handbrake drift to the left held
    /// for <paramref name="hold"/> seconds, then the steer keys swapped (Up stays down) and the new drift held the
    /// same way. Returns the first drift, and the second with the seconds the change of side took in
    /// <see cref="DriftResult.Straighten"/> (+inf if the rear never came out the other way).
    /// </summary>
    public static (DriftResult first, DriftResult second) Link(int car, float kmh, float hold, int seed)
    {
        using var d = new HumanDriver(car, Place.Flat, seed);
        d.SpeedUpTo(kmh);
        float entry = d.Kmh;
        d.ResetCounters();
        d.Down(Key.LeftArrow);
        d.For(0.1f);
        d.Tap(Key.Space, 0.3f);
        d.Until(() => d.Drifting, 1f);
        var first = HoldBy(d, -1, hold, entry);
        // Swap: the tail swings through and out the other way.
        d.ResetCounters();
        entry = d.Speed * 3.6f;
        float start = d.Time;
        d.Up(Key.LeftArrow);
        if (!d.IsDown(Key.UpArrow, d.Time)) d.Down(Key.UpArrow);
        d.Down(Key.RightArrow);
        bool other = d.Until(() => d.Drifting && d.Car.getSteerDeltaAngle(false) > 0f, 1.5f);
        float change = other ? d.Time - start : float.PositiveInfinity;
        var second = HoldBy(d, 1, hold, entry);
        d.UpAll();
        d.For(1f);
        return (first, second with { Straighten = change, Spins = d.Spins });
    }

    // Holds a drift already going toward dir as a player would.
    // The player reacts to what the tail did a moment ago, every 0.1-0.2 s: more lock when it tucks in, a dab the
    // other way when it swings wide, off the throttle past 50 degrees. Over when the tail has been in line 0.5 s.
    static DriftResult HoldBy(HumanDriver d, int dir, float hold, float entry, Action? frame = null)
    {
        var into = dir > 0 ? Key.RightArrow : Key.LeftArrow;
        var away = dir > 0 ? Key.LeftArrow : Key.RightArrow;
        float start = d.Time, last = d.Time, reactAt = d.Time;
        while (d.Time - start < hold)
        {
            if (d.Time >= reactAt)
            {
                reactAt = d.Time + d.Uniform(0.1f, 0.2f);
                float a = d.Car.getSteerDeltaAngle(false) * -dir;
                d.Up(into);
                d.Up(away);
                if (a < 25f) d.Down(into);
                else if (a > 40f) d.Tap(away, d.Uniform(0.1f, 0.2f));
                if (a > 50f) d.Up(Key.UpArrow);
                else if (!d.IsDown(Key.UpArrow, d.Time)) d.Down(Key.UpArrow);
            }
            d.Frame();
            frame?.Invoke();
            if (d.Drifting) last = d.Time;
            if (d.Time - last > 0.5f) break;
        }
        return new DriftResult(entry, last - start, d.DriftDeg, d.DriftKmh, d.DriftMinKmh, d.Spins, 0f);
    }

    /// <summary>
    /// A minute of fast driving on open ground with Up held at 100–120 km/h and steer taps of 0.1–0.3 s with gaps of
    /// 0.1–0.3 s either way: the spins per minute.
    /// </summary>
    public static DriveResult Tapper(int car, float minutes, int seed)
    {
        using var d = new HumanDriver(car, Place.Flat, seed);
        d.SpeedUpTo(110f);
        d.ResetCounters();
        float end = d.Time + minutes * 60f;
        float heading = 0f;
        while (d.Time < end)
        {
            // Taps either way, leaning back toward the start heading so the car stays on the ground.
            var f = d.Car.transform.forward;
            heading = MathF.Atan2(f.X, f.Z) * 57.29578f;
            int dir = d.Uniform(-1f, 1f) > heading / 90f ? 1 : -1;
            float tap = d.Uniform(0.1f, 0.3f);
            d.Tap(dir > 0 ? Key.RightArrow : Key.LeftArrow, tap);
            float until = d.Time + tap + d.Uniform(0.1f, 0.3f);
            while (d.Time < until)
            {
                bool want = d.Kmh < 115f;
                if (want != d.IsDown(Key.UpArrow, d.Time)) { if (want) d.Down(Key.UpArrow); else d.Up(Key.UpArrow); }
                d.Frame();
            }
            // After a spin the player stops, turns back and goes again.
            if (d.Speed < 2f || MathF.Abs(d.Slip) > 120f)
            {
                d.UpAll();
                d.Until(() => d.Speed < 1f, 5f);
                d.Car.reset(d.Position + Vector3.UnitY * 0.05f, Quaternion.Identity);
                d.SpeedUpTo(110f);
            }
        }
        return new DriveResult(minutes, d.Spins, d.DriftTime / (minutes * 60f), d.DriftDeg, d.DriftKmh);
    }

    /// <summary>
    /// Laps of a track as a player drives one with keys: steer taps of 0.1–0.3 s toward a point ahead on the centre
    /// line with a reaction time, Up held on the straights and let go before corners, and a handbrake tap of 0.2–0.4 s
    /// into the sharp corners (then the drift held by feel as in <see cref="Handbrake"/>).
    /// </summary>
    public static DriveResult Laps(int car, int track, float minutes, int seed)
    {
        using var d = new HumanDriver(car, new Place(track), seed);
        var line = d.Line;
        d.ResetCounters();
        float end = d.Time + minutes * 60f;
        float reactAt = 0f, lastHandbrake = -10f, start = d.Time, lastReset = d.Time;
        int resets = 0;
        float travelled = 0f;
        var was = d.Position;
        while (d.Time < end)
        {
            if (d.Time >= reactAt)
            {
                reactAt = d.Time + d.Uniform(0.12f, 0.25f);
                int i = d.NearestSample();
                float kmh = d.Kmh;
                int ahead = 4 + (int)(MathF.Max(kmh, 0f) / 3.6f * 0.6f / 2f);
                var target = line[(i + ahead) % line.Count].Position - d.Position;
                var fwd = d.Car.transform.forward;
                float err = MathF.Atan2(target.X * fwd.Z - target.Z * fwd.X, target.X * fwd.X + target.Z * fwd.Z) * 57.29578f;
                // How sharp the road turns over the next 40 m.
                var f0 = line[i].Forward;
                var f1 = line[(i + 20) % line.Count].Forward;
                float bend = MathF.Abs(MathF.Atan2(f0.X * f1.Z - f0.Z * f1.X, f0.X * f1.X + f0.Z * f1.Z)) * 57.29578f;
                float want = bend > 60f ? 70f : bend > 30f ? 95f : 140f;
                float turn = MathF.Atan2(f1.X * f0.Z - f1.Z * f0.X, f0.X * f1.X + f0.Z * f1.Z);
                bool drifting = d.Drifting;
                float rear = d.Car.getSteerDeltaAngle(false);
                d.Up(Key.LeftArrow);
                d.Up(Key.RightArrow);
                if (drifting && bend > 20f)
                {
                    // Holding a drift through the bend: steer by the tail angle, throttle held.
                    var keyInto = turn > 0f ? Key.RightArrow : Key.LeftArrow;
                    var keyAway = turn > 0f ? Key.LeftArrow : Key.RightArrow;
                    float a = MathF.Abs(rear);
                    if (a > 40f) d.Tap(keyAway, d.Uniform(0.1f, 0.2f));
                    else if (a < 25f || err * MathF.Sign(turn) > 15f) d.Tap(keyInto, d.Uniform(0.15f, 0.3f));
                    if (!d.IsDown(Key.UpArrow, d.Time) && a < 50f) d.Down(Key.UpArrow);
                    else if (a >= 50f) d.Up(Key.UpArrow);
                }
                else if (drifting)
                {
                    // A slide on a straight: hands off the steering and let the car gather itself.
                    if (!d.IsDown(Key.UpArrow, d.Time)) d.Down(Key.UpArrow);
                }
                else
                {
                    if (MathF.Abs(err) > 4f)
                        d.Tap(err > 0f ? Key.RightArrow : Key.LeftArrow, MathF.Min(0.08f + MathF.Abs(err) / 150f, 0.3f));
                    bool up = kmh < want;
                    if (up != d.IsDown(Key.UpArrow, d.Time)) { if (up) d.Down(Key.UpArrow); else d.Up(Key.UpArrow); }
                    if (kmh > want + 25f) d.Tap(Key.DownArrow, 0.2f);
                    if (bend > 45f && kmh > 55f && d.Time - lastHandbrake > 2f && MathF.Abs(err) > 6f)
                    {
                        d.Tap(Key.Space, d.Uniform(0.2f, 0.4f));
                        lastHandbrake = d.Time;
                    }
                }
            }
            d.Frame();
            travelled += Vector3.Distance(was, d.Position);
            was = d.Position;
            // Stuck or turned round: the player puts the car back on the line (as the reset key does).
            if (d.Speed < 1.5f && d.Time - lastReset > 3f || MathF.Abs(d.Slip) > 150f)
            {
                int i = d.NearestSample();
                var s = line[i];
                d.UpAll();
                d.Car.reset(s.Position + Vector3.UnitY * 0.3f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(s.Forward.X, s.Forward.Z)));
                d.For(0.3f);
                was = d.Position;
                resets++;
                lastReset = d.Time;
            }
        }
        return new DriveResult(minutes, d.Spins, d.DriftTime / (minutes * 60f), d.DriftDeg, d.DriftKmh, travelled / (d.Time - start) * 3.6f, resets);
    }

    /// <summary>Down held from a standstill for <paramref name="seconds"/>: the fastest the car went backwards (km/h).</summary>
    public static float Reverse(int car, float seconds = 8f)
    {
        using var d = new HumanDriver(car, Place.Flat, car);
        d.UpAll();
        d.Down(Key.DownArrow);
        float top = 0f, until = d.Time + seconds;
        while (d.Time < until)
        {
            d.Frame();
            top = MathF.Max(top, -d.Kmh);
        }
        return top;
    }

    public static string F(float v, string fmt = "0.0") => float.IsFinite(v) ? v.ToString(fmt, CultureInfo.InvariantCulture) : "inf";
}
