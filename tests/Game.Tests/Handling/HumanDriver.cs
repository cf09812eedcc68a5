using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;
using Plugins.Scripts.Presentation.Controls;

namespace Game.Tests.Handling;

/// <summary>Where the human-like player drives: open flat ground or one of the tracks (by track index).</summary>
public readonly record struct Place(int Track)
{
    public static readonly Place Flat = new(-1);
    public bool IsFlat => Track < 0;
    public override string ToString() => IsFlat ? "flat" : TrackLayouts.Get(Track).Name;
}

/// <summary>
/// A player at the keyboard as the window sees one: the keys go down and up at moments of real time that have
/// nothing to do with the frames or the physics steps, the window polls them once per frame at its own rate
/// (60 Hz with a little jitter, now and then a long frame), and the game's own key path (the touch-and-keys input
/// component, which pushes full-step values into the car's input filter) carries them to the car. Physics runs
/// its fixed 0.02 s steps underneath, so a 0.25 s tap lasts 15 or 16 frames and 12 or 13 steps depending on where
/// it lands. The frame-per-step keyboard driver missed the window's spins less for its timing (the steering ramps by
/// real time either way) than for what it drove: it never tapped at 100-120 km/h, it called only a slide past 90
/// degrees a spin, and it built its cars outside a track scene, where their bodies got the mass of their colliders;
/// the scenes' cars had none (see the scene-car test).
/// </summary>
sealed class HumanDriver : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Vehicle Car;
    public readonly TrackInstance? Track;
    readonly MobileInput _keys;
    readonly Random _rng;
    readonly float _frameHz;
    readonly bool _jitter;

    /// <summary>Real time, seconds.</summary>
    public float Time;

    // Keys as the fingers hold them, each a list of [down, up) intervals of real time.
    readonly Dictionary<Key, List<(float down, float up)>> _presses = new();

    // Watching: spin count (the car turned past 90 degrees from its travel), and the drift figures.
    public int Spins;
    bool _spinning;
    public float DriftTime, DriftSpeedSum, DriftAngleSum, DriftMinKmh = float.PositiveInfinity;
    public float MaxSlip;
    public bool NaN;
    /// <summary>Seconds with a wheel off the ground at speed (the car up on two wheels), and the lowest up.y.</summary>
    public float LiftTime;
    public float MinUp = 1f;

    public HumanDriver(int car, Place place, int seed, float frameHz = 0f, bool jitter = true, CarTune? tune = null)
    {
        _rng = new Random(seed);
        if (frameHz <= 0f) frameHz = float.TryParse(Environment.GetEnvironmentVariable("HUMAN_HZ"), System.Globalization.CultureInfo.InvariantCulture, out var hz) ? hz : 60f;
        _frameHz = frameHz;
        _jitter = jitter;
        Vector3 at;
        Quaternion rot;
        if (place.IsFlat)
        {
            Flow.FlowFixture.FlatGround(3000f, 150f);
            at = new Vector3(0f, 0.05f, -2800f);
            rot = Quaternion.Identity;
        }
        else
        {
            Track = TrackBuilder.BuildNow(place.Track);
            var grid = Track.SpawnPoints[0];
            at = grid.position;
            rot = grid.rotation;
        }
        tune ??= TuneFromEnvironment(car);
        Car = tune == null ? CarTemplates.Create(car, at, rot) : CarTemplates.Create(car, tune, at, rot);
        _keys = new GameObject("MobileInput").AddComponent<MobileInput>();
        _keys.Vehicle = Car;
        // A random start phase between frames and physics steps.
        Frame((float)_rng.NextDouble() * 0.02f);
        For(1f);
    }

    /// <summary>
    /// Tuning aid: HUMAN_TUNE="DriftRear=30;SpinDamping=250" drives every car with those fields of its tune changed.
    /// </summary>
    static CarTune? TuneFromEnvironment(int car)
    {
        string? spec = Environment.GetEnvironmentVariable("HUMAN_TUNE");
        if (string.IsNullOrWhiteSpace(spec)) return null;
        var tune = CarPresets.Tune(car) with { };
        foreach (var part in spec.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            var prop = typeof(CarTune).GetProperty(kv[0].Trim())!;
            prop.SetValue(tune, float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return tune;
    }

    // ---- The car as the player sees it ----

    public float Kmh => Car.getKMHSpeed();
    public float Speed => Car.getVelocitySize();
    public Vector3 Position => Car.transform.position;
    /// <summary>Heading against travel in degrees, −180..180, positive when the car moves to the right of where it points.</summary>
    public float Slip
    {
        get
        {
            var v = Car.mBody.velocity;
            var f = Car.transform.forward;
            if (v.X * v.X + v.Z * v.Z < 1f) return 0f;
            return MathF.Atan2(v.X * f.Z - v.Z * f.X, v.X * f.X + v.Z * f.Z) * 57.29578f;
        }
    }
    public float YawRate => Car.mBody.angularVelocity.Y * 57.29578f;
    /// <summary>
    /// The rear out past 20 degrees at over 3 m/s going forwards, as the scorer counts a drift, and the car really
    /// sliding (a tight circle at full lock puts the rear axle at 20 degrees without any slide).
    /// </summary>
    public bool Drifting => MathF.Abs(Car.getSteerDeltaAngle(false)) > 20f && MathF.Abs(Slip) > 8f && Speed > 3f && Car.getForwardSpeed() > 0f;
    /// <summary>Travelling in a straight line with the car pointing where it goes.</summary>
    public bool Straight => MathF.Abs(Slip) < 5f && MathF.Abs(YawRate) < 10f;

    // ---- Keys ----

    /// <summary>The key goes down at <paramref name="at"/> (real time) for <paramref name="seconds"/>.</summary>
    public void Press(Key k, float at, float seconds)
    {
        if (!_presses.TryGetValue(k, out var l)) _presses[k] = l = new();
        l.Add((at, at + seconds));
    }

    /// <summary>The key goes down now and stays down until <see cref="Up"/>.</summary>
    public void Down(Key k) => Press(k, Time, float.PositiveInfinity);

    /// <summary>Lets go of the key now.</summary>
    public void Up(Key k)
    {
        if (!_presses.TryGetValue(k, out var l)) return;
        for (int i = 0; i < l.Count; i++)
            if (l[i].down <= Time && l[i].up > Time) l[i] = (l[i].down, Time);
    }

    public void UpAll()
    {
        foreach (var k in _presses.Keys.ToList()) Up(k);
    }

    public bool IsDown(Key k, float t)
    {
        if (!_presses.TryGetValue(k, out var l)) return false;
        foreach (var (d, u) in l)
            if (d <= t && t < u) return true;
        return false;
    }

    /// <summary>A tap: the key goes down a random fraction of a frame from now, for the given time.</summary>
    public void Tap(Key k, float seconds) => Press(k, Time + (float)_rng.NextDouble() / _frameHz, seconds);

    public float Uniform(float a, float b) => a + (float)_rng.NextDouble() * (b - a);

    // ---- Frames ----

    float NextFrame()
    {
        float dt = 1f / _frameHz;
        if (!_jitter) return dt;
        // A little vsync jitter and, one frame in a hundred, a hitch.
        if (_rng.NextDouble() < 0.01) return dt * 3f;
        return dt * Uniform(0.85f, 1.15f);
    }

    /// <summary>One frame: the window polls the keys as they are at this moment, then the engine runs the frame.</summary>
    public void Frame(float? dt = null)
    {
        float d = dt ?? NextFrame();
        foreach (var k in new[] { Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Space })
            Input.SetKey(k, IsDown(k, Time));
        Host.Step(d);
        Time += d;
        Watch(d);
    }

    public void For(float seconds)
    {
        float until = Time + seconds;
        while (Time < until) Frame();
    }

    /// <summary>Frames until the condition holds or the time runs out; true if it held.</summary>
    public bool Until(Func<bool> done, float seconds)
    {
        float until = Time + seconds;
        while (Time < until)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    void Watch(float dt)
    {
        var p = Car.transform.position;
        var v = Car.mBody.velocity;
        if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z)) NaN = true;
        float slip = MathF.Abs(Slip);
        if (Speed > 8f)
        {
            bool lifted = false;
            for (int a = 0; a < 2; a++)
                lifted |= !Car.getAxle(a).getLeftWheel().mHasContact || !Car.getAxle(a).getRightWheel().mHasContact;
            if (lifted) LiftTime += dt;
        }
        MinUp = MathF.Min(MinUp, Car.transform.up.Y);
        if (Speed > 3f) MaxSlip = MathF.Max(MaxSlip, slip);
        // Past 90 degrees is a spin; it counts once, until the car is straight again.
        if (!_spinning && slip > 90f && Speed > 3f) { Spins++; _spinning = true; }
        else if (_spinning && (slip < 30f || Speed < 1f)) _spinning = false;
        if (Drifting)
        {
            DriftTime += dt;
            DriftSpeedSum += Speed * 3.6f * dt;
            DriftAngleSum += MathF.Abs(Car.getSteerDeltaAngle(false)) * dt;
            DriftMinKmh = MathF.Min(DriftMinKmh, Speed * 3.6f);
        }
    }

    public void ResetCounters()
    {
        Spins = 0;
        _spinning = MathF.Abs(Slip) > 90f;
        DriftTime = DriftSpeedSum = DriftAngleSum = 0f;
        DriftMinKmh = float.PositiveInfinity;
        MaxSlip = 0f;
        LiftTime = 0f;
        MinUp = 1f;
    }

    public float DriftKmh => DriftTime > 0f ? DriftSpeedSum / DriftTime : 0f;
    public float DriftDeg => DriftTime > 0f ? DriftAngleSum / DriftTime : 0f;

    // ---- What a player does ----

    /// <summary>Holds Up (and nothing else) until the speed is reached; false if it never came.</summary>
    public bool SpeedUpTo(float kmh, float maxSeconds = 30f)
    {
        UpAll();
        Down(Key.UpArrow);
        return Until(() => Kmh >= kmh, maxSeconds);
    }

    /// <summary>Holds the speed with Up taps for a while (the keys as a player feathers them).</summary>
    public void Cruise(float kmh, float seconds)
    {
        float until = Time + seconds;
        while (Time < until)
        {
            bool want = Kmh < kmh;
            if (want != IsDown(Key.UpArrow, Time)) { if (want) Down(Key.UpArrow); else Up(Key.UpArrow); }
            Frame();
        }
    }

    /// <summary>Seconds from now until the car runs straight (slip and yaw calm for a fifth of a second), or +inf.</summary>
    public float TimeToStraight(float maxSeconds = 4f)
    {
        float start = Time, calm = -1f;
        while (Time - start < maxSeconds)
        {
            Frame();
            if (Speed < 2f) return Time - start;
            if (!Straight) calm = -1f;
            else if (calm < 0f) calm = Time;
            if (calm >= 0f && Time - calm >= 0.2f) return calm - start;
        }
        return float.PositiveInfinity;
    }

    // ---- Tracks ----

    List<TrackSample>? _line;
    int _idx;

    public List<TrackSample> Line => _line ??= Track!.Layout.Line.Sample(2f);

    /// <summary>Index of the centre-line sample nearest the car, searched around the last one.</summary>
    public int NearestSample()
    {
        var s = Line;
        int best = _idx;
        float bd = float.MaxValue;
        for (int k = -15; k <= 15; k++)
        {
            int i = ((_idx + k) % s.Count + s.Count) % s.Count;
            var d = s[i].Position - Position;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < bd) { bd = dd; best = i; }
        }
        return _idx = best;
    }

    public void Dispose()
    {
        foreach (var k in new[] { Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Space })
            Input.SetKey(k, false);
        Host.Dispose();
    }
}
