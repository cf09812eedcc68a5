using Platform;

namespace Plugins.Scripts.Content.Audio;

/// <summary>
/// Listening aid: writes the bank as WAV files (each as heard at its design pitch) plus engine run-ups mixed the way
/// the game mixes them, so the sounds can be checked by ear or with a spectrum tool.
/// </summary>
public static class SoundExport
{
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var c in SoundBank.All())
            WriteWav(Path.Combine(folder, c.name + ".wav"), c.data, c.channels, Dsp.Rate);
        foreach (var ch in SoundBank.Characters)
        {
            var set = SoundBank.Get(ch);
            WriteWav(Path.Combine(folder, $"runup_{set.Name}.wav"), RunUp(set), 1, Dsp.Rate);
        }
        // Squeal at both ends of its pitch range.
        var sq = SoundBank.Skid(SkidSurface.Asphalt);
        WriteWav(Path.Combine(folder, "skid_asphalt_p040.wav"), Resample(sq, 0.4f, 3f), 1, Dsp.Rate);
        WriteWav(Path.Combine(folder, "skid_asphalt_p075.wav"), Resample(sq, 0.75f, 3f), 1, Dsp.Rate);
    }

    /// <summary>
    /// An 11 s run: idle, full-throttle climb to the limit, lift and coast down, blip; mixed from the three loops with
    /// <see cref="EngineSoundSet.Evaluate"/>, resampled linearly as the game's mixer does.
    /// </summary>
    public static float[] RunUp(EngineSoundSet set, float seconds = 11f)
    {
        int n = (int)(seconds * Dsp.Rate);
        var o = new float[n];
        double pl = 0, ph = 0, po = 0;
        float rpm = set.IdleRpm, load = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.Rate;
            float pedal = t < 1f ? 0f : t < 6f ? 1f : t < 9.5f ? 0f : t < 10.2f ? 1f : 0f;
            // A foot takes a moment to press or lift (about 80 ms); a player's throttle should be eased the same way.
            load = MathUtil.MoveTowards(load, pedal, 12f / Dsp.Rate);
            float target = pedal > 0 ? set.LimitRpm * 0.98f : set.IdleRpm;
            float rate = pedal > 0 ? (set.LimitRpm - set.IdleRpm) / 4.5f : (set.LimitRpm - set.IdleRpm) / 3f;
            rpm = MathUtil.MoveTowards(rpm, target, rate / Dsp.Rate);
            var m = set.Evaluate(rpm, load);
            o[i] = Interp(set.Low, ref pl, m.LowPitch) * m.LowVolume
                + Interp(set.High, ref ph, m.HighPitch) * m.HighVolume
                + Interp(set.Off, ref po, m.OffPitch) * m.OffVolume;
        }
        Dsp.SoftLimit(o);
        return o;
    }

    static float Interp(AudioClip c, ref double pos, float step)
    {
        var d = c.data;
        int n = d.Length;
        int i0 = (int)pos;
        float f = (float)(pos - i0);
        float v = d[i0 % n] + (d[(i0 + 1) % n] - d[i0 % n]) * f;
        pos += step;
        if (pos >= n) pos -= n;
        return v;
    }

    static float[] Resample(AudioClip c, float pitch, float seconds)
    {
        int n = (int)(seconds * Dsp.Rate);
        var o = new float[n];
        double pos = 0, step = c.frequency / (double)Dsp.Rate * pitch;
        for (int i = 0; i < n; i++) o[i] = Interp(c, ref pos, (float)step);
        return o;
    }

    /// <summary>16-bit PCM WAV.</summary>
    public static void WriteWav(string path, ReadOnlySpan<float> data, int channels, int rate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytes = data.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float v in data) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767));
    }
}
