/*
 * Synthesises the game's effect sounds as mono float arrays from seeded noise, sines and filters,
 * so a given call produces the same samples each time. Loops (the skid surfaces and Nitro) place
 * events modulo the length, use modulation with whole cycles per loop and warm their filters on
 * the loop's tail, then end in Finish, which sets an RMS level. One-shots start their filters from
 * silence and end in FinishOneShot, which fades the ends and sets a peak. Random draws within a
 * method share one sequence, so adding or reordering a draw changes every later one.
 */
namespace Plugins.Scripts.Content.Audio;

/// <summary>Ground surfaces with their own skid loop.</summary>
public enum SkidSurface { Asphalt = 0, Kerb = 1, Grass = 2, Gravel = 3, Dirt = 4 }

/// <summary>
/// Tyre, impact, backfire, nitro and interface sounds. Everything is rendered as heard at 44.1 kHz; a clip that the
/// effects play at a fixed pitch range is stored at 44.1 kHz ÷ that pitch, so it sounds as designed there and keeps its
/// top end when slowed down. Loops are rendered circularly (noise, modulation and filters all wrap), so their seam is
/// like any other pair of neighbouring samples.
/// </summary>
public static class EffectSynth
{
    const int R = Dsp.Rate;
    const float TwoPi = MathF.PI * 2f;

    // ---------------------------------------------------------------- skid loops

    public static float[] Skid(SkidSurface surface) => surface switch
    {
        SkidSurface.Kerb => KerbRumble(),
        SkidSurface.Grass => Scrub(seed: 301, lowHz: 420, highHz: 1500, grains: 40f, grit: 0.3f, grainHz: 2600, rumble: 0.25f, rms: 0.15f),
        SkidSurface.Gravel => Scrub(seed: 302, lowHz: 600, highHz: 2600, grains: 520f, grit: 1f, grainHz: 3600, rumble: 0.4f, rms: 0.17f),
        SkidSurface.Dirt => Scrub(seed: 303, lowHz: 260, highHz: 900, grains: 140f, grit: 0.6f, grainHz: 1800, rumble: 0.7f, rms: 0.17f),
        _ => Squeal(),
    };

    /// <summary>Tyre squeal: narrow noise bands on a wandering tone and its overtones, with stick-slip flutter.</summary>
    static float[] Squeal()
    {
        // Three seconds, 132,300 samples; the Lfo cycle counts below are per loop, so 90 cycles
        // means 30 Hz.
        int n = (int)(3.0f * R);
        var rng = new SynthRandom(201);
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = rng.NextSigned();

        // Modulation with whole cycles per loop so it wraps with the loop.
        float Lfo(int i, int cycles, float phase) => MathF.Sin(TwoPi * cycles * i / n + phase);
        var outp = new float[n];
        (float mult, float q, float g)[] partials = [(1f, 28f, 1f), (2.01f, 30f, 0.32f), (2.98f, 30f, 0.1f)];
        foreach (var (mult, q, g) in partials)
        {
            var bp = Biquad.BandPass(1000f, q, R);
            // Lap 0 runs only the last half second and discards its output, leaving the filter in
            // the state it needs at sample 0; lap 1 writes. ProcessLooped can't do this here
            // because the filter is retuned as it runs.
            for (int lap = 0; lap < 2; lap++)
            {
                for (int i = lap == 0 ? n - R / 2 : 0; i < n; i++)
                {
                    // Retuning costs a sine, a cosine and three Lfo calls, so it happens once per
                    // 16 samples; the centre moves too slowly for the steps to matter.
                    if ((i & 15) == 0)
                    {
                        // The three swings add up to at most 5.1 %, so the base tone stays between
                        // about 968 and 1072 Hz, and each partial follows it through mult.
                        float f0 = 1020f * (1f + 0.03f * Lfo(i, 2, 0.3f) + 0.015f * Lfo(i, 5, 1.7f) + 0.006f * Lfo(i, 23, 0.4f));
                        bp.RetuneBandPass(f0 * mult, q, R);
                    }
                    float y = bp.Process(white[i]);
                    if (lap == 1) outp[i] += y * g;
                }
            }
        }
        // Loudness wanders slowly; a light 30 Hz flutter is the rubber sticking and slipping.
        for (int i = 0; i < n; i++)
        {
            // Both swings together keep this gain between 0.6 and 1.
            float am = 0.8f + 0.12f * Lfo(i, 3, 0.9f) + 0.08f * Lfo(i, 7, 2.1f);
            float flutter = 1f + 0.15f * Lfo(i, 90, 0f);
            outp[i] *= am * flutter;
        }
        // A bed of rubber hiss under the tone.
        var hiss = (float[])white.Clone();
        var hb = Biquad.BandPass(2800f, 0.8f, R);
        hb.ProcessLooped(hiss);
        float toneRms = Dsp.Rms(outp);
        float hissRms = Dsp.Rms(hiss);
        // Scales the hiss to 22 % of the tone's RMS. Both levels are measured before mixing, so
        // the balance holds whatever gain the filters have.
        for (int i = 0; i < n; i++) outp[i] += hiss[i] * (toneRms * 0.22f / hissRms);
        Finish(outp, 0.2f, 14000f);
        return outp;
    }

    /// <summary>Rumble strip: regular thumps with a rattle, about 17 a second.</summary>
    static float[] KerbRumble()
    {
        int beats = 34;
        int n = 2 * R;
        var rng = new SynthRandom(401);
        var outp = new float[n];
        // Kept fractional (88,200 / 34 is about 2594.1 samples), so rounding doesn't pile up and
        // the gap across the seam matches the others.
        double period = n / (double)beats;
        for (int k = 0; k < beats; k++)
        {
            // Each thump is shifted by up to 4 % of a period either way, so the first one can
            // start before sample 0.
            double t0 = k * period + rng.NextSigned() * period * 0.04;
            float amp = 0.8f + 0.2f * rng.NextSigned();
            float f = 62f + 8f * rng.NextSigned();
            // Longer than one period, so each tail overlaps the next thump; by then the envelope
            // has fallen to about 3 %.
            int len = (int)(period * 1.6);
            for (int j = 0; j < len; j++)
            {
                float t = j / (float)R;
                float env = (1f - MathF.Exp(-t * 900f)) * MathF.Exp(-t * 38f);
                float v = MathF.Sin(TwoPi * f * t) * env * amp;
                // The % operator keeps the sign of a negative number, so n is added and % taken
                // again: -50 becomes 88,150. Thumps that cross either end of the loop wrap round.
                int idx = (((int)Math.Floor(t0) + j) % n + n) % n;
                outp[idx] += v;
            }
        }
        // Rattle: noise riding on the thumps.
        var rattle = new float[n];
        // Uses the thumps as the noise envelope, so this must run before the rattle and scrub are
        // mixed into outp.
        for (int i = 0; i < n; i++) rattle[i] = rng.NextSigned() * MathF.Abs(outp[i]);
        var rb = Biquad.BandPass(700f, 0.9f, R);
        rb.ProcessLooped(rattle);
        var scrub = new float[n];
        for (int i = 0; i < n; i++) scrub[i] = rng.NextSigned();
        var sb = Biquad.BandPass(1200f, 0.7f, R);
        sb.ProcessLooped(scrub);
        float baseRms = Dsp.Rms(outp);
        float rr = Dsp.Rms(rattle), sr = Dsp.Rms(scrub);
        // baseRms comes from the thumps alone, which puts the rattle at 80 % and the steady scrub
        // at 18 % of their level.
        for (int i = 0; i < n; i++) outp[i] += rattle[i] * (baseRms * 0.8f / rr) + scrub[i] * (baseRms * 0.18f / sr);
        Finish(outp, 0.2f, 10000f);
        return outp;
    }

    /// <summary>Loose-ground scrub: filtered noise with a slow swell, grains of grit and a low rumble.</summary>
    static float[] Scrub(int seed, float lowHz, float highHz, float grains, float grit, float grainHz, float rumble, float rms)
    {
        int n = (int)(2.5f * R);
        var rng = new SynthRandom(seed);
        var bed = new float[n];
        for (int i = 0; i < n; i++) bed[i] = rng.NextSigned();
        // High-pass at lowHz and then low-pass at highHz leaves the band between them; highHz must
        // be the larger, or little noise survives.
        var hp = Biquad.HighPass(lowHz, 0.7f, R);
        hp.ProcessLooped(bed);
        var lp = Biquad.LowPass(highHz, 0.7f, R);
        lp.ProcessLooped(bed);
        for (int i = 0; i < n; i++)
        {
            // 3 and 11 whole cycles per loop make the swell meet itself at the seam; the gain
            // stays between 0.5 and 1.
            float sw = 0.75f + 0.15f * MathF.Sin(TwoPi * 3 * i / n + 0.5f) + 0.1f * MathF.Sin(TwoPi * 11 * i / n + 2f);
            bed[i] *= sw;
        }
        float bedRms = Dsp.Rms(bed);

        var specks = new float[n];
        // grains is a rate per second: 40 over 2.5 s gives 100 specks, 520 gives 1,300.
        int count = (int)(grains * n / R);
        for (int k = 0; k < count; k++)
        {
            int t0 = (int)(rng.Next01() * n);
            // Squaring favours quiet grains: a draw of 0.5 gives 0.25, so loud ones stand out.
            float amp = MathF.Pow(rng.Next01(), 2f);
            int len = (int)(R * rng.Range(0.002f, 0.006f));
            for (int j = 0; j < len; j++)
            {
                float e = MathF.Sin(MathF.PI * j / len);
                // The squared sine starts each 2 to 6 ms grain from zero and fades it out again,
                // and the modulo carries a late grain into the start of the loop.
                specks[(t0 + j) % n] += rng.NextSigned() * e * e * amp;
            }
        }
        var gb = Biquad.BandPass(grainHz, 1.2f, R);
        gb.ProcessLooped(specks);
        float gr = Dsp.Rms(specks);

        var low = new float[n];
        for (int i = 0; i < n; i++) low[i] = rng.NextSigned();
        var lb = Biquad.LowPass(140f, 0.8f, R);
        lb.ProcessLooped(low);
        // A second pass with the same cut-off doubles the slope, leaving less hiss in the rumble.
        var lb2 = Biquad.LowPass(140f, 0.8f, R);
        lb2.ProcessLooped(low);
        float lr = Dsp.Rms(low);

        var outp = new float[n];
        // grit and rumble are levels relative to the bed's RMS, since each layer is first divided
        // by its own. The check on gr avoids a division by zero when there are no specks.
        for (int i = 0; i < n; i++)
            outp[i] = bed[i] + (gr > 0 ? specks[i] * bedRms * grit / gr : 0) + low[i] * bedRms * rumble / lr;
        Finish(outp, rms, 13000f);
        return outp;
    }

    // ---------------------------------------------------------------- one-shots

    /// <summary>Crash: 0 a knock, 1 a bang with bent metal, 2 a heavy crunch with breaking glass.</summary>
    public static float[] Crash(int size)
    {
        // Sizes outside 0 to 2 use the nearest valid one, so the seed and every switch below see
        // only 0, 1 or 2.
        size = Math.Clamp(size, 0, 2);
        float seconds = size switch { 0 => 0.6f, 1 => 1.1f, _ => 1.7f };
        int n = (int)(seconds * R);
        var rng = new SynthRandom(500 + size);
        var o = new float[n];

        // Body thud: a falling low tone.
        float thudDecay = size switch { 0 => 18f, 1 => 10f, _ => 7f };
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float f = 48f + (size == 0 ? 90f : 70f) * MathF.Exp(-t * 25f);
            // Phase is summed in cycles because the pitch is falling (138 to 48 Hz for size 0);
            // adding f / R per sample makes the heard pitch equal f at each moment.
            ph += f / R;
            float env = (1f - MathF.Exp(-t * 2000f)) * MathF.Exp(-t * thudDecay);
            o[i] += MathF.Sin((float)(TwoPi * ph)) * env * 0.9f;
        }

        // Impacts: a burst of noise at each hit; bigger crashes are several hits close together.
        int hits = size switch { 0 => 1, 1 => 3, _ => 6 };
        var noise = new float[n];
        for (int h = 0; h < hits; h++)
        {
            // The first hit is at sample 0. Later ones spread with h: for size 2, h = 3 the factor
            // 3 / 6 * 2 is 1, so the hit lands 10 to 150 ms in. Hits need not fall in order, which
            // is fine because they add up.
            int t0 = h == 0 ? 0 : (int)(R * rng.Range(0.01f, 0.05f + 0.05f * size) * h / hits * 2f);
            float amp = h == 0 ? 1f : rng.Range(0.35f, 0.8f);
            float decay = rng.Range(25f, 45f);
            for (int i = t0; i < n; i++)
            {
                float t = (i - t0) / (float)R;
                float e = MathF.Exp(-t * decay);
                // Stops at -60 dB, after 0.15 to 0.28 s depending on decay. The break also decides
                // how many random numbers are drawn, so changing the threshold changes the sounds
                // that follow.
                if (e < 1e-3f) break;
                noise[i] += rng.NextSigned() * e * amp;
            }
        }
        var nl = Biquad.LowPass(size == 0 ? 1200f : 3500f, 0.7f, R);
        nl.Process(noise);
        for (int i = 0; i < n; i++) o[i] += noise[i] * (size == 0 ? 0.7f : 0.9f);

        // Panels: a few inharmonic modes ring after the hit.
        if (size >= 1)
        {
            float baseHz = size == 1 ? 420f : 300f;
            float[] ratios = [1f, 1.59f, 2.14f, 2.92f, 3.6f, 4.65f, 5.9f];
            for (int m = 0; m < ratios.Length; m++)
            {
                float f = baseHz * ratios[m] * (1f + 0.03f * rng.NextSigned());
                // Higher modes die sooner: the last one gets 9 added to its random decay rate.
                float decay = rng.Range(4f, 9f) + m * 1.5f;
                float amp = 0.22f / (1f + m * 0.5f) * rng.Range(0.6f, 1f);
                // A random start phase keeps the modes from peaking together; the envelope begins
                // at zero, so this causes no jump.
                float p0 = rng.Next01() * TwoPi;
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)R;
                    float e = MathF.Exp(-t * decay) * (1f - MathF.Exp(-t * 600f));
                    // A bent panel wobbles in pitch as it rings.
                    o[i] += MathF.Sin(TwoPi * f * t * (1f + 0.004f * MathF.Sin(TwoPi * 5f * t)) + p0) * e * amp;
                }
            }
        }

        // Debris and glass on the heavy crash.
        if (size == 2)
        {
            var glass = new float[n];
            for (int k = 0; k < 70; k++)
            {
                // The power crowds shards towards the start: a draw of 0.5 gives about 0.32 s, and
                // none starts after 0.92 s.
                int t0 = (int)(R * (0.02f + 0.9f * MathF.Pow(rng.Next01(), 1.6f)));
                float f = rng.Range(2800f, 7500f);
                float amp = rng.Range(0.05f, 0.25f) * MathF.Exp(-t0 / (float)R * 2.5f);
                float decay = rng.Range(40f, 90f);
                for (int j = 0; t0 + j < n; j++)
                {
                    float t = j / (float)R;
                    float e = MathF.Exp(-t * decay);
                    if (e < 1e-3f) break;
                    glass[t0 + j] += MathF.Sin(TwoPi * f * t) * e * amp * (1f - MathF.Exp(-t * 3000f));
                }
            }
            var grit = new float[n];
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)R;
                // About one sample in 50 is at full level and the rest at a twentieth, which gives
                // separate ticks over a faint hiss.
                grit[i] = rng.NextSigned() * (rng.Next01() < 0.02f ? 1f : 0.05f) * MathF.Exp(-t * 4f);
            }
            var gb = Biquad.BandPass(2200f, 0.8f, R);
            gb.Process(grit);
            for (int i = 0; i < n; i++) o[i] += glass[i] + grit[i] * 0.6f;
        }

        FinishOneShot(o, 0.95f, 14000f);
        return o;
    }

    /// <summary>Backfire: a sharp crack, a short boom and the rush of the flame.</summary>
    public static float[] Backfire()
    {
        int n = (int)(0.4f * R);
        var rng = new SynthRandom(601);
        var o = new float[n];
        var crack = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            // Falls to about 37 % in 2.5 ms, so only the attack is left of it.
            crack[i] = rng.NextSigned() * MathF.Exp(-t * 400f);
        }
        var ch = Biquad.HighPass(900f, 0.7f, R);
        ch.Process(crack);
        var body = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            body[i] = rng.NextSigned() * MathF.Exp(-t * 22f) * (1f - MathF.Exp(-t * 800f));
        }
        var bl = Biquad.LowPass(700f, 0.8f, R);
        bl.Process(body);
        float bodyRms = Dsp.Rms(body);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float f = 55f + 70f * MathF.Exp(-t * 40f);
            ph += f / R;
            float boom = MathF.Sin((float)(TwoPi * ph)) * MathF.Exp(-t * 28f) * (1f - MathF.Exp(-t * 1500f));
            // The body noise is normalised first, so its share is 0.35 * 0.3, about 0.105 RMS,
            // whatever the low-pass lets through.
            o[i] = crack[i] * 0.9f + boom * 0.8f + body[i] * (0.35f / bodyRms) * 0.3f;
        }
        // A smaller second pop, as the flame catches again.
        int t2 = (int)(0.045f * R);
        // Starts 45 ms in and goes on top of the finished mix, so only the final filters shape
        // this pop.
        for (int i = t2; i < n; i++)
        {
            float t = (i - t2) / (float)R;
            o[i] += rng.NextSigned() * MathF.Exp(-t * 300f) * 0.35f;
        }
        FinishOneShot(o, 0.95f, 13000f);
        return o;
    }

    /// <summary>Nitro: a hissing jet with a low roar and a faint whistle (a loop).</summary>
    public static float[] Nitro()
    {
        int n = (int)(2.5f * R);
        var rng = new SynthRandom(701);
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = rng.NextSigned();
        var outp = new float[n];

        var jet = Biquad.BandPass(2000f, 0.9f, R);
        // As in Squeal, a discarded half-second lap warms the swept filter before the lap that is
        // stored.
        for (int lap = 0; lap < 2; lap++)
            for (int i = lap == 0 ? n - R / 2 : 0; i < n; i++)
            {
                // The centre sweeps between 1500 and 2500 Hz at most, in 2 and 9 whole cycles per
                // loop so that it wraps.
                if ((i & 31) == 0)
                    jet.RetuneBandPass(2000f * (1f + 0.18f * MathF.Sin(TwoPi * 2 * i / n) + 0.07f * MathF.Sin(TwoPi * 9 * i / n + 1f)), 0.9f, R);
                float y = jet.Process(white[i]);
                if (lap == 1) outp[i] = y;
            }
        var roar = (float[])white.Clone();
        var rl = Biquad.LowPass(260f, 0.8f, R);
        rl.ProcessLooped(roar);
        var whistle = (float[])white.Clone();
        var wb = Biquad.BandPass(4300f, 35f, R);
        wb.ProcessLooped(whistle);
        // Taken before mixing: the roar is set to 90 % and the whistle to 22 % of the jet's RMS.
        // The narrow whistle band passes so little noise that a fixed gain would be hard to
        // choose.
        float a = Dsp.Rms(outp), b = Dsp.Rms(roar), c = Dsp.Rms(whistle);
        for (int i = 0; i < n; i++) outp[i] += roar[i] * (a * 0.9f / b) + whistle[i] * (a * 0.22f / c);
        Finish(outp, 0.2f, 12000f);
        return outp;
    }

    /// <summary>Interface click: a short, rounded wooden "tock".</summary>
    public static float[] Click()
    {
        int n = (int)(0.06f * R);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float attack = 1f - MathF.Exp(-t * 4000f);
            // The higher a partial, the faster it decays (rates 90, 160 and 300 for 660, 1320 and
            // 2650 Hz), so the click darkens as it fades.
            o[i] = attack * (MathF.Sin(TwoPi * 1320f * t) * MathF.Exp(-t * 160f) * 0.6f
                + MathF.Sin(TwoPi * 2650f * t) * MathF.Exp(-t * 300f) * 0.18f
                + MathF.Sin(TwoPi * 660f * t) * MathF.Exp(-t * 90f) * 0.35f);
        }
        FinishOneShot(o, 0.5f, 12000f);
        return o;
    }

    /// <summary>Gear change: a dull mechanical clunk with a short metallic tick.</summary>
    public static float[] GearShift()
    {
        int n = (int)(0.18f * R);
        var rng = new SynthRandom(801);
        var o = new float[n];
        var tick = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            tick[i] = rng.NextSigned() * MathF.Exp(-t * 350f);
            // A second, shorter tick at half level follows 22 ms (970 samples) after the first; i2
            // is negative until then.
            int i2 = i - (int)(0.022f * R);
            if (i2 >= 0) tick[i] += rng.NextSigned() * MathF.Exp(-i2 / (float)R * 500f) * 0.5f;
        }
        var tb = Biquad.BandPass(2400f, 2f, R);
        tb.Process(tick);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            float f = 70f + 60f * MathF.Exp(-t * 60f);
            o[i] = MathF.Sin(TwoPi * f * t) * MathF.Exp(-t * 35f) * (1f - MathF.Exp(-t * 1500f)) * 0.8f + tick[i] * 1.2f;
        }
        FinishOneShot(o, 0.7f, 12000f);
        return o;
    }

    /// <summary>Start-light beep; <paramref name="go"/> is the higher, longer "GO" tone.</summary>
    public static float[] Beep(bool go)
    {
        float f = go ? 1760f : 880f;
        float seconds = go ? 0.65f : 0.22f;
        int n = (int)(seconds * R);
        var o = new float[n];
        int release = (int)((go ? 0.25f : 0.06f) * R);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)R;
            // The attack takes 6 ms. The release term stays at 1 until the last release samples,
            // then falls in a line to 1 / release.
            float env = MathF.Min(1f, t / 0.006f) * MathF.Min(1f, (n - i) / (float)release);
            // Only the short beep decays while it sounds; the go tone holds its level until the
            // release.
            env *= go ? 1f : MathF.Exp(-t * 3f);
            // A few odd harmonics: clear like a buzzer, not harsh like a square.
            float v = MathF.Sin(TwoPi * f * t) + 0.22f * MathF.Sin(TwoPi * 3 * f * t) + 0.06f * MathF.Sin(TwoPi * 5 * f * t);
            o[i] = v * env;
        }
        FinishOneShot(o, go ? 0.75f : 0.65f, 16000f);
        return o;
    }

    // ---------------------------------------------------------------- finishing

    static void Finish(float[] loop, float rms, float lowPassHz)
    {
        // Both filters run looped to keep the seam. The mean goes next, and levelling comes last
        // because each earlier step changes the RMS; the limiter inside Level can then pull loud
        // loops slightly under rms.
        var lp = Biquad.LowPass(lowPassHz, 0.7f, R);
        lp.ProcessLooped(loop);
        var hp = Biquad.HighPass(30f, 0.7f, R);
        hp.ProcessLooped(loop);
        Dsp.RemoveMean(loop);
        Dsp.Level(loop, rms, 0.95f);
    }

    static void FinishOneShot(float[] o, float peak, float lowPassHz)
    {
        var lp = Biquad.LowPass(lowPassHz, 0.7f, R);
        lp.Process(o);
        var hp = Biquad.HighPass(25f, 0.7f, R);
        hp.Process(o);
        // Fades follow the filters, whose output need not end at zero. The fade-out is 20 ms, or a
        // quarter of the clip if that is shorter, as for Click (661 samples).
        Dsp.FadeEnds(o, 8, Math.Min(o.Length / 4, R / 50));
        // Aims 5 % over the peak so that the limiter rounds the loudest samples: 1.05 * peak comes
        // out at about 0.947 * peak, just under the limit. It must follow the fades, which can
        // lower the peak.
        Dsp.NormalisePeak(o, peak * 1.05f);
        Dsp.SoftLimit(o, peak);
    }
}
