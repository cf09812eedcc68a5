using Platform;

namespace Plugins.Scripts.Content.Audio;

/// <summary>
/// One engine's loops and the rpm each was rendered at. Play a loop at pitch = rpm / its native rpm to hear the
/// engine at that rpm; <see cref="EngineSound.Evaluate"/> gives both pitches and the cross-fade.
/// </summary>
public sealed class EngineSoundSet
{
    public EngineCharacter Character { get; }
    public string Name { get; }
    public int Cylinders { get; }
    /// <summary>Pulling at low rpm: idle up to the mid range.</summary>
    public AudioClip Low { get; }
    /// <summary>Pulling at high rpm: the mid range up to the limiter.</summary>
    public AudioClip High { get; }
    /// <summary>Off the throttle, coasting down (optional third loop).</summary>
    public AudioClip Off { get; }
    public float LowRpm { get; }
    public float HighRpm { get; }
    public float OffRpm { get; }
    /// <summary>The idle and limit rpm this voice suits (a car's own engine may differ).</summary>
    public float IdleRpm { get; }
    public float LimitRpm { get; }

    internal EngineSoundSet(EngineCharacter character, EngineVoice v, AudioClip low, float lowRpm, AudioClip high, float highRpm, AudioClip off, float offRpm)
    {
        Character = character;
        Name = v.Name;
        Cylinders = v.Cylinders;
        Low = low; High = high; Off = off;
        LowRpm = lowRpm; HighRpm = highRpm; OffRpm = offRpm;
        IdleRpm = v.IdleRpm; LimitRpm = v.LimitRpm;
    }

    /// <summary>Volumes and pitches of the three loops at this rpm and throttle.</summary>
    public EngineMix Evaluate(float rpm, float load) => EngineSound.Evaluate(rpm, load, LowRpm, HighRpm, OffRpm);

    /// <summary>The same for a two-loop player (no decel loop): low and high share all the power.</summary>
    public EngineMix EvaluateTwoLoops(float rpm, float load) => EngineSound.Evaluate(rpm, load, LowRpm, HighRpm, 0f);
}

/// <summary>Gains (0..1, to be multiplied by the effect volumes) and playback pitches of the engine loops.</summary>
public readonly record struct EngineMix(float LowVolume, float LowPitch, float HighVolume, float HighPitch, float OffVolume, float OffPitch)
{
    /// <summary>Summed power of the loops (they are uncorrelated, so powers add).</summary>
    public float Power => LowVolume * LowVolume + HighVolume * HighVolume + OffVolume * OffVolume;
}

public static class EngineSound
{
    /// <summary>Quietest engine level (throttle closed); full throttle is 1.</summary>
    public const float OffThrottleLevel = 0.55f;
    /// <summary>The playback-rate range the mixer honours.</summary>
    public const float MinPitch = 0.05f, MaxPitch = 3f;

    /// <summary>
    /// Engine loop mix for <paramref name="rpm"/> and <paramref name="load"/> (throttle 0..1). Each loop's pitch is
    /// rpm over its native rpm. Low and high cross-fade with equal power over the log-rpm span between the two native
    /// rpms (eased at both ends, so neither the gains nor their slopes jump). Off the throttle above the low range the
    /// decel loop takes over part of the power when <paramref name="offRpm"/> is positive; with 0 there is none. The
    /// summed power depends on the load alone: (0.55 + 0.45 × load)².
    /// </summary>
    public static EngineMix Evaluate(float rpm, float load, float lowRpm, float highRpm, float offRpm = 0f)
    {
        if (!float.IsFinite(rpm) || rpm < 0f) rpm = 0f;
        load = float.IsFinite(load) ? Math.Clamp(load, 0f, 1f) : 0f;
        lowRpm = MathF.Max(1f, lowRpm);
        highRpm = MathF.Max(lowRpm * 1.01f, highRpm);

        // Fade from a little above the low loop's native rpm to a little below the high one's, in log rpm
        // (pitch is heard logarithmically).
        float a = MathF.Log(lowRpm * 1.1f), b = MathF.Log(highRpm * 0.9f);
        if (b - a < 0.05f) { float m = (a + b) * 0.5f; a = m - 0.025f; b = m + 0.025f; }
        float x = rpm <= 0f ? 0f : Math.Clamp((MathF.Log(rpm) - a) / (b - a), 0f, 1f);
        float s = Smooth(x);
        float low = MathF.Cos(s * MathF.PI * 0.5f), high = MathF.Sin(s * MathF.PI * 0.5f);

        float level = OffThrottleLevel + (1f - OffThrottleLevel) * load;
        float w = 0f;
        if (offRpm > 0f)
        {
            // No decel sound near idle: it comes in as the rpm climbs past the low range.
            float climb = Smooth(Math.Clamp((rpm - lowRpm) / (lowRpm * 0.5f), 0f, 1f));
            w = (1f - load) * (1f - load) * climb * 0.85f;
        }
        float on = MathF.Sqrt(1f - w) * level, offG = MathF.Sqrt(w) * level;

        return new EngineMix(
            low * on, PitchFor(rpm, lowRpm),
            high * on, PitchFor(rpm, highRpm),
            offG, offRpm > 0f ? PitchFor(rpm, offRpm) : 1f);
    }

    static float PitchFor(float rpm, float native) => Math.Clamp(rpm / native, MinPitch, MaxPitch);

    static float Smooth(float t) => t * t * (3f - 2f * t);
}
