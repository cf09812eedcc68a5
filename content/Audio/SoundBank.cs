using System.Collections.Concurrent;
using Platform;

namespace Plugins.Scripts.Content.Audio;

/// <summary>
/// Every sound of the game, synthesised on first use and cached (deterministic: fixed seeds, no clock).
///
/// Clips meant for a fixed pitch range are stored at 44.1 kHz ÷ their design pitch, so at that pitch they sound as
/// designed and keep their top end when slowed down:
/// skid loops at <see cref="SkidDesignPitch"/> (the skid law plays them at 0.4..0.75), the crash at
/// <see cref="CrashDesignPitch"/> (played at 0.5..1.25), the backfire at <see cref="BackfireDesignPitch"/> (0.2..0.4),
/// the nitro loop at <see cref="NitroDesignPitch"/>. Everything else is meant for pitch 1.
/// Engine loops are played at pitch = rpm ÷ the loop's native rpm (see <see cref="EngineSoundSet"/>). Native rpms
/// (low / high / off loop; the exact values, a whole number of cycles per loop, are on the set, within 0.05 rpm):
/// inline four 1900 / 5200 / 3500, V6 1700 / 4700 / 3200, V8 muscle 1500 / 4200 / 2800, high-revving six
/// 2600 / 7000 / 4500. Ease the throttle (about 80 ms) before mixing: a gain that jumps in one frame clicks.
/// </summary>
public static class SoundBank
{
    public const float SkidDesignPitch = 0.55f;
    public const float CrashDesignPitch = 0.875f;
    public const float BackfireDesignPitch = 0.3f;
    public const float NitroDesignPitch = 1.5f;

    public const string ClickName = "ui_click";
    public const string GearShiftName = "gear_shift";
    public const string BeepName = "countdown_beep";
    public const string GoName = "countdown_go";
    public const string BackfireName = "backfire";
    public const string NitroName = "nitro_loop";
    public const string MusicName = "menu_music";

    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> _clips = new();
    static readonly ConcurrentDictionary<int, Lazy<EngineSoundSet>> _engines = new();

    /// <summary>The engine characters the bank can play, in <see cref="Get"/> order.</summary>
    public static IReadOnlyList<EngineCharacter> Characters { get; } =
        [EngineCharacter.Inline4, EngineCharacter.V6, EngineCharacter.V8Muscle, EngineCharacter.HighRevving];

    /// <summary>Engine loops of one character (0 inline four, 1 V6, 2 V8 muscle, 3 high-revving six; others wrap).</summary>
    public static EngineSoundSet Get(int character)
    {
        int c = ((character % Characters.Count) + Characters.Count) % Characters.Count;
        return _engines.GetOrAdd(c, k => new Lazy<EngineSoundSet>(() => BuildEngine(Characters[k]))).Value;
    }

    public static EngineSoundSet Get(EngineCharacter character) => Get((int)character);

    /// <summary>The voice that suits each car of the list (by car index).</summary>
    public static EngineCharacter CharacterForCar(int carIndex) => carIndex switch
    {
        0 or 2 => EngineCharacter.Inline4,
        1 or 5 => EngineCharacter.HighRevving,
        3 or 4 or 6 => EngineCharacter.V6,
        7 or 8 or 10 => EngineCharacter.V8Muscle,
        9 => EngineCharacter.HighRevving,
        _ => EngineCharacter.V6,
    };

    static EngineSoundSet BuildEngine(EngineCharacter c)
    {
        var v = EngineSynth.Voice(c);
        var low = EngineSynth.Render(v, EngineSynth.Load.OnLow, v.LowRpm, out float lowRpm);
        var high = EngineSynth.Render(v, EngineSynth.Load.OnHigh, v.HighRpm, out float highRpm);
        var off = EngineSynth.Render(v, EngineSynth.Load.Off, v.OffRpm, out float offRpm);
        return new EngineSoundSet(c, v,
            AudioClip.Create($"engine_{v.Name}_low", low, 1, Dsp.Rate), lowRpm,
            AudioClip.Create($"engine_{v.Name}_high", high, 1, Dsp.Rate), highRpm,
            AudioClip.Create($"engine_{v.Name}_off", off, 1, Dsp.Rate), offRpm);
    }

    static AudioClip Clip(string name, Func<float[]> make, int channels = 1, float designPitch = 1f)
        => _clips.GetOrAdd(name, n => new Lazy<AudioClip>(() =>
            AudioClip.Create(n, make(), channels, (int)MathF.Round(Dsp.Rate / designPitch)))).Value;

    /// <summary>Skid loop of a surface ("skid_asphalt", "skid_kerb", "skid_grass", "skid_gravel", "skid_dirt").</summary>
    public static AudioClip Skid(SkidSurface surface)
        => Clip("skid_" + surface.ToString().ToLowerInvariant(), () => EffectSynth.Skid(surface), 1, SkidDesignPitch);

    /// <summary>Crash one-shot: 0 knock ("crash_small"), 1 bang ("crash_medium"), 2 heavy crunch ("crash_large").</summary>
    public static AudioClip Crash(int size)
    {
        size = Math.Clamp(size, 0, 2);
        string name = size switch { 0 => "crash_small", 1 => "crash_medium", _ => "crash_large" };
        return Clip(name, () => EffectSynth.Crash(size), 1, CrashDesignPitch);
    }

    /// <summary>The crash that fits an impact speed (m/s): a knock below 6, a bang below 15, then the heavy crunch.</summary>
    public static AudioClip CrashForImpact(float speed) => Crash(speed < 6f ? 0 : speed < 15f ? 1 : 2);

    public static AudioClip Backfire => Clip(BackfireName, EffectSynth.Backfire, 1, BackfireDesignPitch);
    public static AudioClip Nitro => Clip(NitroName, EffectSynth.Nitro, 1, NitroDesignPitch);
    public static AudioClip Click => Clip(ClickName, EffectSynth.Click);
    public static AudioClip GearShift => Clip(GearShiftName, EffectSynth.GearShift);
    public static AudioClip CountdownBeep => Clip(BeepName, () => EffectSynth.Beep(false));
    public static AudioClip CountdownGo => Clip(GoName, () => EffectSynth.Beep(true));
    /// <summary>Stereo menu loop, 38.4 s; loop it sample-exact.</summary>
    public static AudioClip MenuMusic => Clip(MusicName, MusicSynth.Render, 2);

    /// <summary>Every clip of the bank with its name (builds whatever is not built yet).</summary>
    public static IEnumerable<AudioClip> All()
    {
        foreach (var c in Characters)
        {
            var e = Get(c);
            yield return e.Low; yield return e.High; yield return e.Off;
        }
        foreach (var s in Enum.GetValues<SkidSurface>()) yield return Skid(s);
        for (int i = 0; i < 3; i++) yield return Crash(i);
        yield return Backfire;
        yield return Nitro;
        yield return Click;
        yield return GearShift;
        yield return CountdownBeep;
        yield return CountdownGo;
        yield return MenuMusic;
    }

    /// <summary>
    /// Builds the whole bank on worker threads (the music alone takes most of the time, so this is about as long as
    /// the music); call it during a loading screen. Safe to call again or alongside lazy use.
    /// </summary>
    public static void Preload()
    {
        Action[] jobs =
        [
            () => _ = MenuMusic,
            () => { foreach (var c in Characters) Get(c); },
            () => { foreach (var s in Enum.GetValues<SkidSurface>()) Skid(s); _ = Nitro; },
            () => { for (int i = 0; i < 3; i++) Crash(i); _ = Backfire; _ = Click; _ = GearShift; _ = CountdownBeep; _ = CountdownGo; },
        ];
        Parallel.Invoke(jobs);
    }

    /// <summary>Drops the cache (tests that time or compare fresh builds).</summary>
    internal static void Clear()
    {
        _clips.Clear();
        _engines.Clear();
    }
}
