/*
 * Simulates billboard particles on the CPU and holds the settings that shape them. ParticleSystem
 * registers with ParticleSystemManager while enabled, and the manager calls Simulate on it after
 * the late updates. Simulate first ages and moves the live particles, then, while playing, turns
 * time and emitter travel into Spawn calls. Live particles sit packed at the front of one array,
 * whose length follows main.maxParticles. Colour and size over life are not stored but worked out
 * on request by ColorOf and SizeOf, from age and the module settings.
 */
using System.Numerics;

namespace Platform;

/// <summary>A value picked uniformly between two constants (equal for a constant).</summary>
public struct MinMax
{
    public float min, max;
    public MinMax(float value) { min = max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public static implicit operator MinMax(float v) => new(v);
    /// <summary>
    /// Does not clamp t01; the particle system passes Rand(), which stays below 1.
    /// </summary>
    public readonly float Pick(float t01) => min + (max - min) * t01;
    public override readonly string ToString() => min == max ? $"{min}" : $"{min}..{max}";
}

/// <summary>A colour picked between two colours.</summary>
public struct MinMaxColor
{
    public Color min, max;
    public MinMaxColor(Color c) { min = max = c; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; }
    public static implicit operator MinMaxColor(Color c) => new(c);
    public readonly Color Pick(float t01) => Color.Lerp(min, max, t01);
}

/// <summary>Colour over a 0..1 parameter: keys of (time, colour), linear between, clamped outside.</summary>
public sealed class Gradient
{
    (float time, Color color)[] _keys = { (0f, Color.White), (1f, Color.White) };

    public Gradient() { }
    public Gradient(params (float time, Color color)[] keys) { SetKeys(keys); }

    /// <summary>
    /// Hands out the live array, so editing it directly skips the time ordering that Evaluate
    /// relies on.
    /// </summary>
    public (float time, Color color)[] keys => _keys;

    public void SetKeys(params (float time, Color color)[] keys)
    {
        // Evaluate reads the first key unconditionally, so the array must never be empty; null or
        // no keys become a single white key.
        if (keys == null || keys.Length == 0) { _keys = new[] { (0f, Color.White) }; return; }
        // Sorts into a new array, leaving the caller's untouched. The sort is stable, so keys with
        // equal times keep their given order.
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>
    /// Finds the first key at or after t and blends from the one before. With keys at 0, 0.5 and 1,
    /// t = 0.75 lies halfway between the last two. Two keys at the same time make a hard step: t
    /// exactly there gives the earlier key, anything later blends from the second.
    /// </summary>
    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span > 0 ? (t - k[i - 1].time) / span : 1f);
            }
        }
        return k[^1].color;
    }
}

public enum ParticleSimulationSpace { Local, World }
public enum ParticleShape { Point, Sphere, Hemisphere, Cone, Box }

/// <summary>One live particle (world space unless the system simulates locally).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public float rotation;
    public float angularVelocity;
    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float age01 => startLifetime > 0 ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>
/// The start values are drawn once per particle in Spawn, so changing them affects only later
/// births; gravity, drag and the limits are read again on each step.
/// </summary>
public sealed class MainModule
{
    /// <summary>
    /// Seconds per cycle: a looping system wraps its clock here, a non-looping one stops emitting.
    /// </summary>
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public MinMax startLifetime = 2f;
    public MinMax startSpeed = 2f;
    public MinMax startSize = 0.5f;
    public MinMax startRotation = 0f;
    public MinMax startAngularVelocity = 0f;
    public MinMaxColor startColor = Color.White;
    /// <summary>Multiplies (0, -9.81, 0).</summary>
    public float gravityModifier;
    /// <summary>
    /// Also sets the array length; values below 1 count as 1, and lowering it drops the live
    /// particles beyond the new limit.
    /// </summary>
    public int maxParticles = 500;
    /// <summary>
    /// Positions are stored in this space and are not converted if it changes while particles are
    /// alive.
    /// </summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;
    /// <summary>Velocity damping per second (0 = none; smoke slows as it rises).</summary>
    public float drag;
}

public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;
    /// <summary>Particles per metre the emitter moves.</summary>
    public float rateOverDistance;
}

public sealed class ShapeModule
{
    /// <summary>
    /// When false, particles start at the emitter and head along its +Z, as for Point.
    /// </summary>
    public bool enabled = true;
    public ParticleShape shapeType = ParticleShape.Cone;
    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    public float radius = 0.2f;
    /// <summary>
    /// Full edge lengths, centred on the emitter: an edge of 1 spans -0.5 to 0.5.
    /// </summary>
    public Vector3 boxSize = Vector3.One;
}

public sealed class OverLifetimeModule
{
    public bool enabled;
    /// <summary>Size multiplier over normalised age.</summary>
    public AnimationCurve size = AnimationCurve.Linear(0, 1, 1, 1);
}

public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}

public sealed class VelocityOverLifetimeModule
{
    public bool enabled;
    /// <summary>Added velocity (world units per second) in the simulation space.</summary>
    public Vector3 velocity;
}

/// <summary>
/// CPU particles simulated by the engine after the late updates, drawn by the backend as camera-facing
/// billboards. Deterministic for a given <see cref="randomSeed"/>; a running system allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public readonly MainModule main = new();
    public readonly EmissionModule emission = new();
    public readonly ShapeModule shape = new();
    public readonly OverLifetimeModule sizeOverLifetime = new();
    public readonly ColorOverLifetimeModule colorOverLifetime = new();
    public readonly VelocityOverLifetimeModule velocityOverLifetime = new();

    /// <summary>Drawing: the billboard's material (texture, colour tint, transparent or additive-looking emission).</summary>
    public Material? material;
    /// <summary>Soft round puffs when no material texture is set.</summary>
    public bool softParticles = true;

    /// <summary>
    /// 0 means unset: Awake then derives a seed if useAutoRandomSeed is on, otherwise Reseed uses a
    /// fixed constant.
    /// </summary>
    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    /// <summary>
    /// Only the first _count entries are live; later slots may hold data of dead particles.
    /// </summary>
    Particle[] _particles = Array.Empty<Particle>();
    int _count;
    bool _playing, _emitting, _paused;
    /// <summary>
    /// _emitAccumulator carries the fraction of a particle still owed from one step to the next.
    /// </summary>
    float _time, _emitAccumulator;
    Vector3 _lastPosition;
    bool _hasLastPosition;
    /// <summary>
    /// Must never be 0, because xorshift would then return 0 forever.
    /// </summary>
    uint _rng = 1;

    public int particleCount => _count;
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && _count == 0;
    public bool IsAlive() => _playing || _count > 0;
    public float time => _time;

    /// <summary>Live particles (the first <see cref="particleCount"/> entries).</summary>
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    static readonly Vector3 Gravity = new(0, -9.81f, 0);

    protected internal override void Awake()
    {
        // Setting the lowest bit keeps the derived seed from being 0. It is stored in randomSeed,
        // so ResetRandom replays the same sequence.
        if (useAutoRandomSeed && randomSeed == 0) randomSeed = (uint)(instanceId * 2654435761u) | 1u;
        Reseed();
    }

    protected internal override void OnEnable()
    {
        ParticleSystemManager.Ensure().Add(this);
        // A system that was still playing when disabled carries on with its clock and particles
        // instead of restarting.
        if (main.playOnAwake && !_playing) Play();
    }

    protected internal override void OnDisable() => ParticleSystemManager.Ensure().Remove(this);
    protected internal override void OnDestroy() => ParticleSystemManager.Ensure().Remove(this);

    void Reseed() => _rng = randomSeed == 0 ? 0x9E3779B9u : randomSeed;

    float Rand()
    {
        // xorshift32: cheap, deterministic, allocation-free.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        // Keeps the top 24 bits, which a float holds exactly, so the result is in [0, 1);
        // converting all 32 could round up to 1.
        return (x >> 8) * (1f / 16777216f);
    }

    public void Play()
    {
        // Only a start from stopped resets the clock; on a playing system the call just lifts a
        // pause. Surviving particles are kept either way.
        if (!_playing) { _time = 0; _emitAccumulator = 0; _hasLastPosition = false; }
        _playing = true;
        _emitting = true;
        _paused = false;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        // Simulate returns at once while paused, so a leftover pause would keep the remaining
        // particles from ever dying.
        _paused = false;
        if (clear) _count = 0;
    }

    public void Pause() { if (_playing) _paused = true; }
    public void Clear() => _count = 0;

    /// <summary>Restarts the random sequence (same seed, same particles).</summary>
    public void ResetRandom() => Reseed();

    int Capacity => Math.Max(1, main.maxParticles);

    void EnsureCapacity()
    {
        // Reallocates only when the limit has changed, so a steady system makes no garbage. It
        // must run before spawning, as the array starts out empty.
        int cap = Capacity;
        if (_particles.Length != cap)
        {
            var n = new Particle[cap];
            int keep = Math.Min(_count, cap);
            Array.Copy(_particles, n, keep);
            _particles = n;
            _count = keep;
        }
    }

    Vector3 EmitterPosition => transform.position;

    /// <summary>Emits <paramref name="count"/> particles now, at the emitter (beyond the cap they are dropped).</summary>
    public void Emit(int count)
    {
        // Works on a stopped system too, and fills up to the whole array without the quality
        // scaling that Simulate applies.
        EnsureCapacity();
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(EmitterPosition, transform.rotation);
    }

    /// <summary>
    /// Needs a free slot at _count. The order of the Rand calls is part of the result: adding,
    /// removing or swapping one changes what a given seed produces.
    /// </summary>
    void Spawn(Vector3 at, Quaternion rot)
    {
        Vector3 local, dir;
        switch (shape.enabled ? shape.shapeType : ParticleShape.Point)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                dir = RandomUnit();
                if (shape.shapeType == ParticleShape.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                // The cube root spreads points evenly through the volume: an eighth of it lies
                // within half the radius, and a draw of 0.125 gives 0.5.
                local = dir * shape.radius * MathF.Cbrt(Rand());
                break;
            }
            case ParticleShape.Box:
                local = new Vector3((Rand() - 0.5f) * shape.boxSize.X, (Rand() - 0.5f) * shape.boxSize.Y, (Rand() - 0.5f) * shape.boxSize.Z);
                dir = Vector3.UnitZ;
                break;
            case ParticleShape.Cone:
            {
                // The square root spreads points evenly over the disc: a draw of 0.25 lands at
                // half the radius.
                float a = Rand() * MathF.Tau, rr = MathF.Sqrt(Rand());
                // Stops at 89 degrees because the tangent grows without bound towards 90. The tilt
                // rises with distance from the axis: at 25 degrees a rim particle leans the full
                // 25, one halfway out about 13.
                float spread = MathF.Tan(Math.Clamp(shape.angle, 0f, 89f) * MathF.PI / 180f);
                var disc = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0);
                local = disc * shape.radius;
                dir = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                break;
            }
            default:
                local = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        // The slot may be a reused one, so every field of Particle has to be assigned below.
        ref var p = ref _particles[_count++];
        bool world = main.simulationSpace == ParticleSimulationSpace.World;
        // Local particles ignore the emitter's pose here; WorldPositionOf applies the transform
        // when asked.
        p.position = world ? at + Vector3.Transform(local, rot) : local;
        var v = dir * main.startSpeed.Pick(Rand());
        p.velocity = world ? Vector3.Transform(v, rot) : v;
        // The floor of a millisecond keeps the division in age01 valid.
        p.startLifetime = MathF.Max(1e-3f, main.startLifetime.Pick(Rand()));
        p.remainingLifetime = p.startLifetime;
        p.startSize = main.startSize.Pick(Rand());
        p.startColor = main.startColor.Pick(Rand());
        p.rotation = main.startRotation.Pick(Rand());
        p.angularVelocity = main.startAngularVelocity.Pick(Rand());
    }

    Vector3 RandomUnit()
    {
        // A uniform z with a uniform angle covers the sphere evenly. The Max guards the root
        // against a slightly negative value from rounding, which would give NaN.
        float z = Rand() * 2f - 1f, a = Rand() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: ages, moves, kills and emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || _paused) return;
        EnsureCapacity();
        var g = Gravity * main.gravityModifier;
        // Exponential decay makes damping independent of step size: two steps of dt/2 slow a
        // particle as much as one of dt.
        float damp = main.drag > 0 ? MathF.Exp(-main.drag * dt) : 1f;
        var addV = velocityOverLifetime.enabled ? velocityOverLifetime.velocity : Vector3.Zero;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                // Fills the gap with the last live particle, then steps i back so the moved one is
                // also updated. With 5 alive and index 1 dying, entry 4 moves to 1 and 4 remain.
                // Particle order is therefore not stable.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            // Velocity is updated before position, which then uses the new value. The
            // over-lifetime velocity is added to the move only, so it neither builds up nor gets
            // damped.
            p.velocity = (p.velocity + g * dt) * damp;
            p.position += (p.velocity + addV) * dt;
            p.rotation += p.angularVelocity * dt;
        }

        // A stopped system gets this far so its remaining particles can finish, but its clock and
        // emission stand still.
        if (!_playing) return;
        _time += dt;
        var pos = EmitterPosition;
        if (_emitting && emission.enabled)
        {
            float factor = RenderQuality.particleFactor;
            float n = emission.rateOverTime * factor * dt;
            // The first step after a fresh start has no previous position and counts no travel.
            float moved = _hasLastPosition ? Vector3.Distance(pos, _lastPosition) : 0f;
            n += emission.rateOverDistance * factor * moved;
            _emitAccumulator += n;
            // Only whole particles are spawned and the rest is carried over: 10 per second at 60
            // steps per second adds about 0.17 a step, so one appears roughly every sixth step.
            int whole = (int)_emitAccumulator;
            _emitAccumulator -= whole;
            var rot = transform.rotation;
            // Lower quality shrinks the limit as well as the rates, down to a tenth: 500 slots at
            // factor 0.5 allow 250.
            int cap = Math.Max(1, (int)MathF.Ceiling(_particles.Length * MathF.Max(factor, 0.1f)));
            // Births beyond the limit are lost, not postponed, since the accumulator has already
            // been reduced. Four births on a moving emitter land at 0.25, 0.5, 0.75 and 1 of the
            // path.
            for (int k = 0; k < whole && _count < cap; k++)
            {
                // Spread distance-emitted particles along the path so fast emitters leave a trail, not clumps.
                var at = _hasLastPosition && whole > 1 ? Vector3.Lerp(_lastPosition, pos, (k + 1f) / whole) : pos;
                Spawn(at, rot);
            }
        }
        // Updated even with emission off, so turning it back on does not count the distance
        // covered meanwhile.
        _lastPosition = pos;
        _hasLastPosition = true;
        // A wrap subtracts the duration instead of zeroing the clock, keeping the overshoot: 5.01
        // with a duration of 5 becomes 0.01.
        if (_time >= main.duration && !main.loop) { _playing = false; _emitting = false; }
        else if (main.loop && main.duration > 0 && _time >= main.duration) _time -= main.duration;
    }

    /// <summary>Size of a particle now (start size times the size-over-life curve).</summary>
    public float SizeOf(in Particle p) => sizeOverLifetime.enabled ? p.startSize * sizeOverLifetime.size.Evaluate(p.age01) : p.startSize;

    /// <summary>Colour of a particle now (start colour times the colour-over-life gradient).</summary>
    public Color ColorOf(in Particle p) => colorOverLifetime.enabled ? p.startColor * colorOverLifetime.color.Evaluate(p.age01) : p.startColor;

    /// <summary>World position of a particle (local simulation follows the emitter).</summary>
    public Vector3 WorldPositionOf(in Particle p) => main.simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);
}

/// <summary>Steps every enabled particle system once per frame with the scaled frame time.</summary>
public sealed class ParticleSystemManager : EngineSystem
{
    readonly List<ParticleSystem> _systems = new();
    public override int Order => 50;
    public IReadOnlyList<ParticleSystem> systems => _systems;

    /// <summary>
    /// Creates and registers the manager on first use, so scenes need no setup for it.
    /// </summary>
    public static ParticleSystemManager Ensure()
    {
        var s = Engine.GetSystem<ParticleSystemManager>();
        if (s != null) return s;
        s = new ParticleSystemManager();
        Engine.AddSystem(s);
        return s;
    }

    /// <summary>
    /// A system listed twice would be stepped twice per frame.
    /// </summary>
    internal void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    /// <summary>
    /// Removing a system that is not listed does nothing, so OnDisable followed by OnDestroy is
    /// fine.
    /// </summary>
    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    public override void AfterLateUpdate()
    {
        float dt = Time.deltaTime;
        // Indexing with a fresh Count tolerates changes to the list during the loop, where foreach
        // would throw.
        for (int i = 0; i < _systems.Count; i++) _systems[i].Simulate(dt);
    }

    public override void Shutdown() => _systems.Clear();
}
