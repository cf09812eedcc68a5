namespace Plugins.Scripts.Content.Audio;

/// <summary>Engine voices the bank can render.</summary>
public enum EngineCharacter
{
    /// <summary>Small inline four: light, buzzy, revs freely.</summary>
    Inline4 = 0,
    /// <summary>Even-firing V6: smooth, a little growl.</summary>
    V6 = 1,
    /// <summary>Cross-plane V8: deep, with the uneven bank-to-bank burble.</summary>
    V8Muscle = 2,
    /// <summary>High-revving inline six: sharp, rasping, sings at the top.</summary>
    HighRevving = 3,
}

/// <summary>What the engine renderer needs to know about one engine voice.</summary>
public sealed record EngineVoice
{
    public required string Name { get; init; }
    public required int Cylinders { get; init; }
    /// <summary>
    /// Firing instants as a share of the four-stroke cycle (two crank turns), in firing order; the exhaust bank of
    /// each firing in <see cref="Banks"/>.
    /// </summary>
    public required float[] Firing { get; init; }
    public required int[] Banks { get; init; }
    public float[] BankGain { get; init; } = [1f, 1f];
    /// <summary>Extra pipe delay of each bank (ms): the two banks' pulses reach the tailpipe apart.</summary>
    public float[] BankDelayMs { get; init; } = [0f, 0f];
    public required float LowRpm { get; init; }
    public required float HighRpm { get; init; }
    public required float OffRpm { get; init; }
    public float IdleRpm { get; init; } = 900f;
    public float LimitRpm { get; init; } = 6500f;
    /// <summary>Exhaust pulse rise time (ms) on the low and the high loop: shorter is brighter.</summary>
    public float PulseMsLow { get; init; } = 1.4f;
    public float PulseMsHigh { get; init; } = 0.8f;
    /// <summary>Exhaust resonances (Hz, Q, gain) heard on top of the pulse train.</summary>
    public required (float f, float q, float g)[] Formants { get; init; }
    /// <summary>Round trip of the pressure wave in the pipe (ms) and its reflection.</summary>
    public float PipeMs { get; init; } = 6f;
    public float PipeReflection { get; init; } = 0.45f;
    /// <summary>Combustion rasp: band centre (Hz) and level.</summary>
    public float RaspHz { get; init; } = 2200f;
    public float Rasp { get; init; } = 0.25f;
    /// <summary>Cycle-to-cycle spread of pulse size and timing (share of a firing interval).</summary>
    public float AmpJitter { get; init; } = 0.08f;
    public float TimeJitter { get; init; } = 0.015f;
    /// <summary>Fixed per-cylinder imbalance: gives the half-order "lope".</summary>
    public float CylinderImbalance { get; init; } = 0.05f;
    public float Brightness { get; init; } = 1f;
    public int Seed { get; init; } = 1;
}

/// <summary>
/// Renders engine loops: a train of exhaust pressure pulses (one per firing, shaped, with small random spread that
/// repeats each loop), coloured by a pipe reflection and a few resonances, plus combustion rasp in step with the
/// pulses. Each loop is a whole number of engine cycles, so every harmonic lands exactly on the loop and the seam is
/// invisible.
/// </summary>
public static class EngineSynth
{
    public enum Load { OnLow, OnHigh, Off }

    public static EngineVoice Voice(EngineCharacter c) => c switch
    {
        EngineCharacter.V6 => new EngineVoice
        {
            Name = "v6",
            Cylinders = 6,
            Firing = Even(6),
            Banks = [0, 1, 0, 1, 0, 1],
            BankGain = [1f, 0.93f],
            BankDelayMs = [0f, 0.35f],
            LowRpm = 1700, HighRpm = 4700, OffRpm = 3200,
            IdleRpm = 850, LimitRpm = 6800,
            PulseMsLow = 1.3f, PulseMsHigh = 0.75f,
            Formants = [(150, 1.6f, 0.9f), (520, 2.5f, 0.5f), (1350, 3f, 0.22f)],
            PipeMs = 5.2f, PipeReflection = 0.42f,
            RaspHz = 2000, Rasp = 0.22f,
            CylinderImbalance = 0.05f,
            Seed = 61,
        },
        EngineCharacter.V8Muscle => new EngineVoice
        {
            Name = "v8",
            Cylinders = 8,
            Firing = Even(8),
            // Firing order 1-8-4-3-6-5-7-2 with cylinders 1,3,5,7 on the left bank: L R R L R L L R.
            Banks = [0, 1, 1, 0, 1, 0, 0, 1],
            BankGain = [1f, 0.78f],
            BankDelayMs = [0f, 0.9f],
            LowRpm = 1500, HighRpm = 4200, OffRpm = 2800,
            IdleRpm = 750, LimitRpm = 6000,
            PulseMsLow = 1.7f, PulseMsHigh = 1.0f,
            Formants = [(110, 1.4f, 1.1f), (380, 2.2f, 0.45f), (950, 3f, 0.18f)],
            PipeMs = 7.5f, PipeReflection = 0.5f,
            RaspHz = 1600, Rasp = 0.2f,
            AmpJitter = 0.1f, TimeJitter = 0.02f,
            CylinderImbalance = 0.07f,
            Brightness = 0.8f,
            Seed = 83,
        },
        EngineCharacter.HighRevving => new EngineVoice
        {
            Name = "i6r",
            Cylinders = 6,
            Firing = Even(6),
            Banks = [0, 0, 0, 1, 1, 1],
            BankGain = [1f, 0.96f],
            BankDelayMs = [0f, 0.2f],
            LowRpm = 2600, HighRpm = 7000, OffRpm = 4500,
            IdleRpm = 1000, LimitRpm = 8500,
            PulseMsLow = 0.95f, PulseMsHigh = 0.5f,
            Formants = [(260, 1.8f, 0.7f), (900, 2.4f, 0.5f), (2300, 3f, 0.3f)],
            PipeMs = 3.6f, PipeReflection = 0.4f,
            RaspHz = 3000, Rasp = 0.32f,
            AmpJitter = 0.05f, TimeJitter = 0.01f,
            CylinderImbalance = 0.03f,
            Brightness = 1.2f,
            Seed = 67,
        },
        _ => new EngineVoice
        {
            Name = "i4",
            Cylinders = 4,
            Firing = Even(4),
            Banks = [0, 0, 0, 0],
            LowRpm = 1900, HighRpm = 5200, OffRpm = 3500,
            IdleRpm = 900, LimitRpm = 7000,
            PulseMsLow = 1.2f, PulseMsHigh = 0.7f,
            Formants = [(240, 1.7f, 0.7f), (700, 2.5f, 0.45f), (1800, 3f, 0.25f)],
            PipeMs = 4.4f, PipeReflection = 0.38f,
            RaspHz = 2500, Rasp = 0.28f,
            CylinderImbalance = 0.04f,
            Brightness = 1.1f,
            Seed = 41,
        },
    };

    static float[] Even(int n)
    {
        var f = new float[n];
        for (int i = 0; i < n; i++) f[i] = i / (float)n;
        return f;
    }

    /// <summary>
    /// Renders one loop near <paramref name="targetRpm"/>. The loop holds a whole number of engine cycles; the rpm it
    /// truly stands for (the cycle count over the loop length) comes back in <paramref name="nativeRpm"/>.
    /// </summary>
    public static float[] Render(EngineVoice v, Load load, float targetRpm, out float nativeRpm, float seconds = 1.6f)
    {
        const int rate = Dsp.Rate;
        // Four-stroke: one cycle is two crank turns.
        double cycleHz = targetRpm / 120.0;
        int cycles = Math.Max(4, (int)Math.Round(seconds * cycleHz));
        int len = (int)Math.Round(cycles * rate / cycleHz);
        nativeRpm = (float)(cycles * 120.0 * rate / len);
        double samplesPerCycle = len / (double)cycles;
        double firingInterval = samplesPerCycle / v.Cylinders;

        var rng = new SynthRandom(v.Seed * 7919 + (int)load * 104729);
        var imbalance = new float[v.Cylinders];
        bool off = load == Load.Off;
        bool high = load == Load.OnHigh;
        // At high rpm the lope smooths out: the cylinders and banks sound more alike.
        float unevenness = high ? 0.5f : 1f;
        for (int i = 0; i < v.Cylinders; i++) imbalance[i] = 1f + v.CylinderImbalance * unevenness * rng.NextSigned();
        var bankGain = v.BankGain.Select(g => 1f + (g - 1f) * unevenness).ToArray();
        float pulseMs = off ? v.PulseMsLow * 1.5f : high ? v.PulseMsHigh : v.PulseMsLow;
        float tau = pulseMs * 0.001f * rate;
        float ampJit = off ? v.AmpJitter * 2.2f : v.AmpJitter;
        // Off the throttle the cylinders barely fire: weak, ragged pulses, the odd miss.
        float pulseLevel = off ? 0.45f : 1f;

        var pulses = new float[len];
        var envelope = new float[len];
        int span = (int)Math.Ceiling(tau * 9);
        for (int c = 0; c < cycles; c++)
        {
            for (int j = 0; j < v.Cylinders; j++)
            {
                int bank = v.Banks[j];
                double t0 = (c + v.Firing[j]) * samplesPerCycle
                    + v.TimeJitter * firingInterval * rng.NextSigned()
                    + v.BankDelayMs[bank] * unevenness * 0.001 * rate;
                float a = pulseLevel * imbalance[j] * bankGain[bank] * (1f + ampJit * rng.NextSigned());
                if (off && rng.Next01() < 0.06f) a *= 0.2f;
                int i0 = (int)Math.Floor(t0);
                for (int k = 0; k <= span; k++)
                {
                    double u = (i0 + k - t0) / tau;
                    if (u <= 0) continue;
                    // Smooth rise and a longer decay; starting at zero with zero slope keeps the band limited.
                    float p = (float)(u * u * Math.Exp(2 - 2 * u));
                    int idx = ((i0 + k) % len + len) % len;
                    pulses[idx] += a * p;
                    envelope[idx] += MathF.Abs(a) * p;
                }
            }
        }

        // The pipe: each pulse comes back inverted from the open end, a little weaker.
        var pipe = new float[len];
        int d = Math.Max(1, (int)Math.Round(v.PipeMs * 0.001 * rate));
        float r = v.PipeReflection;
        for (int lap = 0; lap < 2; lap++)
            for (int i = lap == 0 ? Math.Max(0, len - rate / 4) : 0; i < len; i++)
                pipe[i] = pulses[i] - r * pipe[(i - d + len) % len];

        var outp = new float[len];
        // The body of the sound: the pulse train itself, gently low-passed.
        var body = (float[])pipe.Clone();
        var lp = Biquad.LowPass((high ? 3500f : 2200f) * v.Brightness * (off ? 0.6f : 1f), 0.7f, rate);
        lp.ProcessLooped(body);
        for (int i = 0; i < len; i++) outp[i] = body[i] * 0.8f;

        var band = new float[len];
        foreach (var (f, q, g) in v.Formants)
        {
            Array.Copy(pipe, band, len);
            var bp = Biquad.BandPass(f * (high ? 1.12f : 1f), q, rate);
            bp.ProcessLooped(band);
            float gg = g * (off ? 0.7f : 1f);
            for (int i = 0; i < len; i++) outp[i] += band[i] * gg;
        }

        // The tailpipe booms at the firing frequency: it is what the ear takes as the engine's note.
        {
            double firingHz = nativeRpm / 60.0 * v.Cylinders / 2.0;
            Array.Copy(pipe, band, len);
            var bp = Biquad.BandPass((float)firingHz, 1.1f, rate);
            bp.ProcessLooped(band);
            for (int i = 0; i < len; i++) outp[i] += band[i] * 1.6f;
        }

        // Combustion rasp: noise that only sounds while a pulse is out, so it stays in step with the firing.
        float rasp = v.Rasp * (high ? 1.4f : 1f) * (off ? 0.5f : 1f);
        if (rasp > 0)
        {
            float envPeak = Dsp.Peak(envelope);
            var noise = new float[len];
            for (int i = 0; i < len; i++) noise[i] = rng.NextSigned();
            var nb = Biquad.BandPass(v.RaspHz * (high ? 1.2f : 1f), 0.9f, rate);
            nb.ProcessLooped(noise);
            float pulseRms = Dsp.Rms(pipe);
            for (int i = 0; i < len; i++)
            {
                float e = envelope[i] / envPeak;
                outp[i] += noise[i] * e * e * rasp * pulseRms * 6f;
            }
        }

        // Off the throttle: intake hiss and gentle crackle of unburnt fuel.
        if (off)
        {
            var hiss = new float[len];
            for (int i = 0; i < len; i++) hiss[i] = rng.NextSigned();
            var hb = Biquad.BandPass(900f, 0.7f, rate);
            hb.ProcessLooped(hiss);
            float lvl = Dsp.Rms(outp) * 0.5f;
            for (int i = 0; i < len; i++) outp[i] += hiss[i] * lvl;
        }

        // Keep content low enough that pitching the loop up does not fold it back (the mixer interpolates linearly).
        float guardHz = high ? 9000f : 5500f;
        var guard = Biquad.LowPass(guardHz, 0.7f, rate);
        guard.ProcessLooped(outp);
        var guard2 = Biquad.LowPass(guardHz, 0.7f, rate);
        guard2.ProcessLooped(outp);
        var hp = Biquad.HighPass(35f, 0.7f, rate);
        hp.ProcessLooped(outp);
        Dsp.RemoveMean(outp);
        Dsp.Level(outp, off ? 0.16f : 0.22f, 0.95f);
        return outp;
    }
}
