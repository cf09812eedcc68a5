/*
 * Turns the state of the four wheels and the engine into grip, drag, marks, smoke and sound on
 * each simulated frame. Update runs one of the two surface passes first, then EffectUpdate. The
 * physics pass stores a surface number per wheel, and marks, smoke and the skid loops read it back
 * through SurfaceOf. EffectUpdate must fill slip, skid flag and footprint in _w for all four
 * wheels before its helpers run, because they only read those values. Gains, pitches and throttle
 * carry over between frames and are eased by elapsed time, so the result hardly depends on frame
 * rate.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts.Presentation.CarEffects;

public sealed partial class Effects
{
    /// <summary>
    /// Time constants in seconds for Ease: after 0.08 s the eased throttle has covered about 63% of
    /// a step, after 0.24 s about 95%.
    /// </summary>
    const float ThrottleEase = 0.08f;
    const float RpmEase = 0.035f;
    /// <summary>
    /// A skid loop comes in faster than it dies away, so a short slide is heard at once and still
    /// tails off.
    /// </summary>
    const float SkidAttack = 0.05f, SkidRelease = 0.14f;

    // ---- ground surfaces ----

    void PhysicsSurfaceUpdate()
    {
        var body = Vehicle.getBody();
        float drag = 0f;
        // Grip goes back to neutral first, so a wheel in the air or on unmatched ground does not
        // keep the factor of the surface it left.
        for (int i = 0; i < 4; i++) _w[i].wheel?.setFrictionFactor(1f);
        if (SurfaceList.Length == 0)
        {
            // With no surfaces to match, the drag added by an earlier frame must still be taken
            // off.
            if (body != null) body.drag = _baseDrag;
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            ref var fx = ref _w[i];
            var w = fx.wheel;
            if (w == null) continue;
            int surface = MatchSurface(ref fx, w.mRayHit.collider);
            // No match leaves the stored surface number alone, so SurfaceOf keeps reporting the
            // last known surface while the wheel is airborne.
            if (surface < 0) continue;
            SetSurface(i, surface);
            w.setFrictionFactor(SurfaceList[surface].Friction);
            // The roughest wheel decides and the values do not add up: roughness 0.1 and 0.3 under
            // two wheels adds 0.3 to the base drag.
            drag = MathF.Max(drag, SurfaceList[surface].Roughness);
        }
        if (body != null) body.drag = _baseDrag + drag;
    }

    /// <summary>
    /// Counterpart of SurfaceOf and must keep the same wheel order; any index other than 0 to 2
    /// lands on the rear right.
    /// </summary>
    void SetSurface(int wheel, int surface)
    {
        switch (wheel)
        {
            case 0: mFLSurface = surface; break;
            case 1: mFRSurface = surface; break;
            case 2: mRLSurface = surface; break;
            default: mRRSurface = surface; break;
        }
    }

    /// <summary>The surface number of a collider, −1 when no entry matches; cached per wheel for the last collider.</summary>
    int MatchSurface(ref WheelFx fx, Collider? collider)
    {
        // Returns before touching the cache, so a wheel that lands again on the same collider
        // still finds its cached answer.
        if (collider == null) return -1;
        if (ReferenceEquals(collider, fx.lastCollider)) return fx.lastColliderSurface;
        int found = FindSurface(SurfaceList, collider);
        // A miss is cached as −1 too, so unmatched ground is searched only once for as long as the
        // wheel stays on it.
        fx.lastCollider = collider;
        fx.lastColliderSurface = found;
        return found;
    }

    /// <summary>
    /// The last entry whose material is the collider's; failing that, the last whose name is the collider's
    /// <see cref="SurfaceTag"/> or the start of its object's name ("Grass", "Gravel trap").
    /// </summary>
    public static int FindSurface(SurfaceType[] list, Collider collider)
    {
        int found = -1;
        var mat = collider.material;
        if (mat != null)
            for (int s = 0; s < list.Length; s++)
                if (ReferenceEquals(list[s].Material, mat)) found = s;
        if (found >= 0) return found;
        var tag = collider.GetComponent<SurfaceTag>();
        // A tag with a surface name replaces the object's name altogether: if that name matches no
        // entry, the object's name is not tried.
        string? name = tag?.Surface;
        for (int s = 0; s < list.Length; s++)
        {
            var n = list[s].Name;
            // Every string starts with the empty string, so an unnamed entry would otherwise match
            // any untagged collider.
            if (n.Length == 0) continue;
            if (name != null ? string.Equals(name, n, StringComparison.OrdinalIgnoreCase)
                             : collider.gameObject.name.StartsWith(n, StringComparison.OrdinalIgnoreCase))
                found = s;
        }
        return found;
    }

    /// <summary>
    /// Does not write surface numbers, so marks, smoke and skid loops go on using the ones already
    /// stored, which start at 0.
    /// </summary>
    void TerrainSurfaceUpdate()
    {
        // No terrain in this engine: grip stays neutral and the drag at its base value.
        var body = Vehicle.getBody();
        if (body != null) body.drag = _baseDrag;
        for (int i = 0; i < 4; i++) _w[i].wheel?.setFrictionFactor(1f);
    }

    // ---- marks, smoke, sound, lights ----

    void EffectUpdate(float dt)
    {
        bool visual = VisualEffectsOn;
        bool marksOn = ShowSkidmark && visual;
        bool smokeOn = ShowTireSmoke && visual;
        // The graphics level scales how many marks of each store are in use; the cast drops the
        // fraction.
        int ring = (int)(Skidmark.MAX_MARKS * RenderQuality.particleFactor);

        float m = 0f;
        bool any = false;
        for (int i = 0; i < 4; i++)
        {
            ref var fx = ref _w[i];
            // Cannot be null here: Start assigns the four wheels together and Update returns early
            // when the front-left one is missing.
            var w = fx.wheel!;
            // Slip ratio weighted by the slip itself, capped at 1, so a large ratio with little
            // real sliding counts for little. A ratio of 0.5 with a slip of 0.4 gives 0.2, which
            // is not yet above the default threshold.
            fx.lng = MathF.Abs(w.getSlipRatio()) * MathF.Min(MathF.Abs(w.getLongitudinalSlip()), 1f);
            fx.lat = MathF.Abs(w.getSlipAngle()) * MathF.Min(MathF.Abs(w.getLateralSlip()), 1f);
            fx.skidding = w.hasContact() && (fx.lng > LongSlipThreshold || fx.lat > LatSlipThreshold);
            m = MathF.Max(m, MathF.Max(fx.lng, fx.lat));
            any |= fx.skidding;
            GroundPoint(w, out fx.point, out fx.normal);
        }

        UpdateMarks(0, ref mSkidFL, mSmarkFL, marksOn, ring);
        UpdateMarks(1, ref mSkidFR, mSmarkFR, marksOn, ring);
        UpdateMarks(2, ref mSkidRL, mSmarkRL, marksOn, ring);
        UpdateMarks(3, ref mSkidRR, mSmarkRR, marksOn, ring);
        // Counts frames in a row with at least one wheel skidding; one frame without a skid resets
        // it.
        mSkidCount = any ? mSkidCount + 1 : 0;

        for (int i = 0; i < 4; i++) UpdateSmoke(i, smokeOn);
        SkidSound(any, m, dt);
        EngineSound(dt);
        BrakeLights();
        if (!visual && Muzzles != null && Muzzles.gameObject.activeSelf) Muzzles.gameObject.SetActive(false);
    }

    /// <summary>The wheel's footprint: its centre brought down onto the ground plane it hit, or straight down in the air.</summary>
    static void GroundPoint(Wheel w, out Vector3 point, out Vector3 normal)
    {
        var centre = w.getWheelPosition();
        var hit = w.mRayHit;
        // The length test keeps a zero normal away from Normalize, which would yield NaN
        // positions.
        if (w.hasContact() && hit.collider != null && hit.normal.LengthSquared() > 1e-6f)
        {
            normal = Vector3.Normalize(hit.normal);
            // Removes only the part of the offset along the normal: a centre 0.3 above the hit
            // plane moves down 0.3 and keeps its place along the plane.
            point = centre - normal * Vector3.Dot(centre - hit.point, normal);
            return;
        }
        normal = Vector3.UnitY;
        point = centre - Vector3.UnitY * w.getRadius();
    }

    void UpdateMarks(int i, ref int skid, Skidmark? store, bool marksOn, int ring)
    {
        ref var fx = ref _w[i];
        if (!marksOn || store == null || !fx.skidding)
        {
            // Breaks the chain, so the next skid starts a new strip and is not joined to the end
            // of this one.
            skid = -1;
            return;
        }
        store.SetActiveMarks(ring);
        var surface = SurfaceFor(i);
        float strength = surface?.MarkStrength ?? 1f;
        // Darker for a harder slide and a more loaded wheel.
        float slide = MathUtil.Clamp01((MathF.Max(fx.lng, fx.lat) - 0.05f) / 0.45f);
        // An unloaded wheel still marks at 55%. With a slip value of 0.275 the slide is 0.5, so at
        // strength 1 the intensity is 0.275 unloaded and 0.5 fully compressed.
        float load = 0.55f + 0.45f * MathUtil.Clamp01(fx.wheel!.getSuspensionCompressRatio());
        float intensity = MathUtil.Clamp01(slide * load * strength);
        // The returned number is handed back on the next frame as the mark to link to.
        skid = store.AddSkidMark(fx.point, fx.normal, intensity, skid, surface?.MarkTint ?? Color.Black);
    }

    SurfaceType? SurfaceFor(int wheel)
    {
        int s = SurfaceOf(wheel);
        // The unsigned cast turns −1 into a huge number, so one comparison rejects both negative
        // and too large indices.
        return (uint)s < (uint)SurfaceList.Length ? SurfaceList[s] : null;
    }

    void UpdateSmoke(int i, bool smokeOn)
    {
        var ps = _smoke[i];
        if (ps == null) return;
        ref var fx = ref _w[i];
        bool on = smokeOn && fx.skidding;
        ps.emission.enabled = on;
        // Switching smoke off removes living puffs at once, while the end of a skid only stops new
        // ones and lets the rest fade.
        if (!smokeOn && ps.particleCount > 0) ps.Clear();
        if (!on) return;
        float slide = MathUtil.Clamp01((MathF.Max(fx.lng, fx.lat) - 0.1f) / 0.5f);
        // Runs from a quarter of SmokeRate to all of it: at 40 a slip value of 0.35 gives slide
        // 0.5 and 25 particles per second.
        ps.emission.rateOverTime = SmokeRate * (0.25f + 0.75f * slide);
        var surface = SurfaceFor(i);
        if (surface != null) ps.main.startColor = surface.SmokeColor;
        ps.transform.position = fx.point + fx.normal * 0.2f;
    }

    /// <summary>
    /// The skid loop of the surface most of the sliding wheels are on rises and falls with the slide; the others
    /// fade out and pause, and with no slide all fade and stop. Gains are eased so loops never click in or out.
    /// </summary>
    void SkidSound(bool any, float m, float dt)
    {
        int n = SurfaceList.Length;
        if (n == 0) return;
        int current = any ? CurrentSurface() : -1;
        float pitch = MathUtil.Clamp(m + 0.1f, 0.4f, 0.75f);
        // The pitch is held once the slide ends, so a fading loop does not drop in tone.
        _skidPitch = any ? MathUtil.Lerp(_skidPitch, pitch, Ease(dt, 0.05f)) : _skidPitch;
        float level = MathUtil.Clamp01((m - 0.1f) / 0.35f);
        // The square root lifts gentle slides: m = 0.1875 gives level 0.25 but half the loudness.
        float loud = MathF.Sqrt(level) * SkidVolume * BaseVolume * EffectsVolume;
        for (int i = 0; i < n; i++)
        {
            var src = SurfaceList[i].SkidSound;
            if (src == null) continue;
            float target = i == current ? 1f : 0f;
            // Relies on _skidGain having an entry for each surface, as SetUpSounds allocates it.
            ref float g = ref _skidGain[i];
            g = MathUtil.Lerp(g, target, Ease(dt, target > g ? SkidAttack : SkidRelease));
            if (target > 0f && !src.isPlaying)
            {
                src.Play();
            }
            if (src.isPlaying)
            {
                src.pitch = _skidPitch;
                src.volume = g * loud;
                // Easing only approaches zero, so below 1% the loop is cut off. It is paused while
                // other wheels still slide and stopped when none do.
                if (target == 0f && g < 0.01f)
                {
                    g = 0f;
                    if (any) src.Pause(); else src.Stop();
                }
            }
        }
    }

    /// <summary>The surface under most sliding wheels; a tie goes to the one under the harder slide.</summary>
    int CurrentSurface()
    {
        int best = -1, bestCount = 0;
        float bestSlide = -1f;
        for (int i = 0; i < 4; i++)
        {
            if (!_w[i].skidding) continue;
            int s = SurfaceOf(i);
            int count = 0;
            float slide = 0f;
            for (int k = 0; k < 4; k++)
                if (_w[k].skidding && SurfaceOf(k) == s) { count++; slide = MathF.Max(slide, SkidValue(k)); }
            // A second wheel on the same surface gives the same count and slide, so it never
            // replaces the first. Two wheels each on two surfaces, with peak slides 0.5 and 0.3,
            // choose the 0.5 one.
            if (count > bestCount || (count == bestCount && slide > bestSlide)) { best = s; bestCount = count; bestSlide = slide; }
        }
        // Gives −1 when no wheel skids or the number is outside the list; SkidSound then fades
        // every loop.
        return (uint)best < (uint)SurfaceList.Length ? best : -1;
    }

    void EngineSound(float dt)
    {
        if (mEngineHigh == null && mEngineLow == null) return;
        var engine = Vehicle.getEngine();
        bool running = engine.isRunning();
        float t = MathUtil.Clamp01(engine.mThrottle);
        _easedThrottle = MathUtil.Lerp(_easedThrottle, t, Ease(dt, ThrottleEase));
        // A negative value means no reading yet: the first frame takes the real rpm and does not
        // sweep up from zero.
        _easedRpm = _easedRpm < 0f ? engine.mRpm : MathUtil.Lerp(_easedRpm, engine.mRpm, Ease(dt, RpmEase));
        // The loops keep playing when the engine stops; only this gain takes them down to silence.
        _engineGain = MathUtil.Lerp(_engineGain, running ? 1f : 0f, Ease(dt, 0.15f));
        float master = BaseVolume * EngineVolume * EffectsVolume * _engineGain;

        float lowVol, lowPitch, highVol, highPitch;
        if (EngineSounds is { } set)
        {
            var mix = set.EvaluateTwoLoops(VoiceRpm(set, engine, _easedRpm), _easedThrottle);
            lowVol = mix.LowVolume; lowPitch = mix.LowPitch;
            highVol = mix.HighVolume; highPitch = mix.HighPitch;
        }
        else
        {
            // A limit of zero would divide by zero, so the pitch then stays at its base.
            float r = engine.mLimitRpm > 0f ? _easedRpm / engine.mLimitRpm : 0f;
            highVol = 0.75f + 0.25f * _easedThrottle;
            lowVol = 1f - 0.25f * _easedThrottle;
            lowPitch = highPitch = EngineBasePitch + EnginePitchScale * r;
        }
        if (mEngineHigh != null) { mEngineHigh.volume = highVol * master; mEngineHigh.pitch = highPitch; }
        if (mEngineLow != null) { mEngineLow.volume = lowVol * master; mEngineLow.pitch = lowPitch; }
    }

    /// <summary>The car's rpm placed on the voice's own idle-to-limit range, so every car's sweep fits its loops.</summary>
    public static float VoiceRpm(Content.Audio.EngineSoundSet set, Kavrel.Engine engine, float rpm)
    {
        float idle = engine.mIdleRpm, limit = engine.mLimitRpm;
        // A range of 1 rpm or less cannot be scaled sensibly, so the rpm passes through unchanged.
        if (limit <= idle + 1f) return rpm;
        // For a car idling at 1000 with limit 7000, 4000 rpm gives x = 0.5, which a voice from 800
        // to 8800 plays as 4800. x is not clamped, so revs past the limit carry on beyond the
        // voice's range.
        float x = (rpm - idle) / (limit - idle);
        return MathF.Max(0f, set.IdleRpm + x * (set.LimitRpm - set.IdleRpm));
    }

    void BrakeLights()
    {
        if (mBrakeMaterials == null || mFLW == null) return;
        // The front-left wheel alone stands for the whole car's braking.
        bool lit = mFLW.getBraking() > 0f;
        // Materials are written only on a change; _brakeLit starts false, which agrees with the
        // black glow Start sets.
        if (lit == _brakeLit) return;
        _brakeLit = lit;
        var c = lit ? BrakeLightColor : new Color(0f, 0f, 0f, 1f);
        for (int i = 0; i < mBrakeMaterials.Length; i++) mBrakeMaterials[i].SetColor(Material.EmissionProperty, c);
    }

    /// <summary>Share of the way to a target covered in <paramref name="dt"/> with time constant <paramref name="tau"/>.</summary>
    static float Ease(float dt, float tau) => tau <= 0f ? 1f : 1f - MathF.Exp(-dt / tau);
}
