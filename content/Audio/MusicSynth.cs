namespace Plugins.Scripts.Content.Audio;

/// <summary>
/// The menu track: 16 bars at 100 bpm (38.4 s, exactly 1 693 440 frames), electric piano chords, a soft pad, bass,
/// a light drum pattern and a pentatonic tune in the middle. Rendered circularly: a note ringing past the end of bar
/// 16 sounds over the start of bar 1, and the reverb has been running for a lap before the loop is taken, so the
/// loop point is just another sample.
/// </summary>
public static class MusicSynth
{
    const int R = Dsp.Rate;
    public const int Bpm = 100;
    public const int Bars = 16;
    /// <summary>Frames per beat: 60 / 100 × 44 100, a whole number, so every beat starts on a sample.</summary>
    public const int Beat = R * 60 / Bpm;
    public const int Frames = Beat * 4 * Bars;

    static readonly float[] Sine = Table(1f, 0f, 0f);
    static readonly float[] PadWave = Table(1f, 0.3f, 0.12f);

    /// <summary>One cycle (4096 points plus a guard) of a sum of the first three harmonics.</summary>
    static float[] Table(float h1, float h2, float h3)
    {
        var t = new float[4097];
        for (int i = 0; i < t.Length; i++)
        {
            float x = 2f * MathF.PI * i / 4096f;
            t[i] = h1 * MathF.Sin(x) + h2 * MathF.Sin(2 * x) + h3 * MathF.Sin(3 * x);
        }
        return t;
    }

    /// <summary>Table lookup at a 32-bit phase (a full turn is 2^32, so harmonics are exact integer multiples).</summary>
    static float Tab(float[] t, uint phase)
    {
        uint i = phase >> 20;
        float f = (phase & 0xFFFFF) * (1f / 1048576f);
        return t[i] + (t[i + 1] - t[i]) * f;
    }

    static float Sin(uint phase) => Tab(Sine, phase);

    static uint Inc(double hz) => (uint)(hz / R * 4294967296.0);

    /// <summary>Phase offset of a fraction of a turn (|x| below a half).</summary>
    static uint Turn(float x) => unchecked((uint)(int)(x * 4294967296f));

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    sealed class Bus(int frames)
    {
        public readonly float[] L = new float[frames], Rt = new float[frames];

        /// <summary>Constant-power pan gains for -1 (left) .. 1 (right).</summary>
        public static (float l, float r) Pan(float pan)
        {
            float a = (pan + 1f) * MathF.PI * 0.25f;
            return (MathF.Cos(a), MathF.Sin(a));
        }

        public void Add(int frame, float v, (float l, float r) g)
        {
            int i = frame % L.Length;
            if (i < 0) i += L.Length;
            L[i] += v * g.l;
            Rt[i] += v * g.r;
        }

        /// <summary>Adds a rendered note at <paramref name="at"/>, wrapping past the end of the loop.</summary>
        public void Mix(float[] note, int at, (float l, float r) g, float gain)
        {
            int n = L.Length;
            at %= n; if (at < 0) at += n;
            float gl = g.l * gain, gr = g.r * gain;
            int done = 0;
            while (done < note.Length)
            {
                int run = Math.Min(note.Length - done, n - at);
                var src = note.AsSpan(done, run);
                var l = L.AsSpan(at, run);
                var r = Rt.AsSpan(at, run);
                for (int i = 0; i < run; i++) { l[i] += src[i] * gl; r[i] += src[i] * gr; }
                done += run;
                at = 0;
            }
        }
    }

    // Chords (voicing around middle C) and bass roots, one per bar.
    static readonly int[][] ChordsA = [[62, 66, 69, 73], [59, 62, 66, 69], [62, 64, 67, 71], [62, 64, 67, 69]];
    static readonly int[] BassA = [38, 35, 40, 33];
    static readonly int[][] ChordsB = [[62, 66, 67, 71], [61, 64, 66, 69], [62, 64, 67, 71], [61, 64, 67, 69]];
    static readonly int[] BassB = [43, 42, 40, 33];

    // Tune: (bar, beat, midi note, length in beats).
    static readonly (int bar, float beat, int note, float len)[] Tune =
    [
        (4, 0, 78, 1.5f), (4, 1.5f, 76, 0.5f), (4, 2, 74, 1), (4, 3, 76, 1),
        (5, 0, 74, 1.5f), (5, 1.5f, 71, 0.5f), (5, 2, 69, 2),
        (6, 0, 71, 1), (6, 1, 74, 1), (6, 2, 76, 1.5f), (6, 3.5f, 78, 0.5f),
        (7, 0, 76, 3), (7, 3, 69, 1),
        (8, 0, 78, 1), (8, 1, 81, 1), (8, 2, 83, 1.5f), (8, 3.5f, 81, 0.5f),
        (9, 0, 81, 2), (9, 2, 78, 1), (9, 3, 76, 1),
        (10, 0, 78, 1), (10, 1, 76, 1), (10, 2, 74, 1), (10, 3, 71, 1),
        (11, 0, 76, 2.5f), (11, 2.5f, 74, 0.5f), (11, 3, 76, 1),
    ];

    /// <summary>Interleaved stereo frames of the whole loop.</summary>
    public static float[] Render()
    {
        int n = Frames;
        var dry = new Bus(n);
        var send = new Bus(n);
        var rng = new SynthRandom(901);
        int bar = Beat * 4;
        // Repeated notes are rendered once.
        var cache = new Dictionary<(int kind, int midi, int len), float[]>();
        float[] Note(int kind, int midi, int len, Func<float, int, float[]> make)
        {
            if (!cache.TryGetValue((kind, midi, len), out var v)) cache[(kind, midi, len)] = v = make(Hz(midi), len);
            return v;
        }
        var centre = Bus.Pan(0f);

        for (int b = 0; b < Bars; b++)
        {
            bool partB = b >= 8 && b < 12;
            int[] chord = partB ? ChordsB[b % 4] : ChordsA[b % 4];
            int root = partB ? BassB[b % 4] : BassA[b % 4];
            int start = b * bar;

            // Electric piano: the chord on the one, again softer on the "and" of three.
            for (int k = 0; k < chord.Length; k++)
            {
                var g = Bus.Pan(-0.35f + 0.7f * k / (chord.Length - 1));
                int strum = k * (int)(0.012f * R);
                var longNote = Note(0, chord[k], (int)(3.2f * Beat), Piano);
                var shortNote = Note(0, chord[k], (int)(1.5f * Beat), Piano);
                dry.Mix(longNote, start + strum, g, 0.11f); send.Mix(longNote, start + strum, g, 0.055f);
                int at = start + (int)(2.5f * Beat) + strum;
                dry.Mix(shortNote, at, g, 0.06f); send.Mix(shortNote, at, g, 0.03f);
            }
            // Pad: the chord held through the bar, in and out slowly, one detuned voice each side.
            foreach (int m in chord)
            {
                var up = Note(1, m - 12, bar + (int)(0.3f * R), (f, len) => Pad(f * 1.003f, len, 0));
                var down = Note(2, m - 12, bar + (int)(0.3f * R), (f, len) => Pad(f * 0.997f, len, 0x4000_0000));
                dry.Mix(up, start, Bus.Pan(-0.5f), 0.022f); dry.Mix(down, start, Bus.Pan(0.5f), 0.02f);
                send.Mix(up, start, centre, 0.013f); send.Mix(down, start, centre, 0.013f);
            }

            // Bass: root, root again before three, and the fifth leading on.
            dry.Mix(Note(3, root, (int)(1.4f * Beat), Bass), start, centre, 0.3f);
            dry.Mix(Note(3, root, Beat, Bass), start + (int)(1.5f * Beat), centre, 0.22f);
            dry.Mix(Note(3, root + (b % 2 == 0 ? 7 : 12), (int)(0.9f * Beat), Bass), start + 3 * Beat, centre, 0.2f);

            // Drums: kick on one and three, a soft snare on two and four from bar 5, swung hats throughout.
            bool lastBar = b == Bars - 1;
            var kick = Note(4, 0, (int)(0.35f * R), (_, len) => Kick(len));
            dry.Mix(kick, start, centre, 0.45f);
            if (!lastBar) dry.Mix(kick, start + 2 * Beat, centre, 0.4f);
            if (b % 2 == 1 && !lastBar) dry.Mix(kick, start + (int)(2.5f * Beat), centre, 0.22f);
            if (b >= 4)
            {
                var gs = Bus.Pan(0.1f);
                foreach (int at in new[] { start + Beat, start + 3 * Beat })
                {
                    var sn = Snare(ref rng);
                    dry.Mix(sn, at, gs, 0.2f); send.Mix(sn, at, gs, 0.12f);
                }
            }
            var gh = Bus.Pan(0.3f);
            for (int e = 0; e < 8; e++)
            {
                int at = start + e * Beat / 2 + (e % 2 == 1 ? (int)(0.08f * Beat) : 0);
                dry.Mix(Hat(ref rng), at, gh, e % 2 == 0 ? 0.05f : 0.032f);
            }

            // Last four bars: a soft arpeggio an octave up instead of the tune.
            if (b >= 12)
                for (int e = 0; e < 8; e++)
                {
                    var bell = Note(5, chord[(e * 3 + b) % chord.Length] + 12, (int)(0.9f * Beat), Bell);
                    var g = Bus.Pan(e % 2 == 0 ? 0.4f : -0.4f);
                    dry.Mix(bell, start + e * Beat / 2, g, 0.035f); send.Mix(bell, start + e * Beat / 2, g, 0.028f);
                }
        }

        var gt = Bus.Pan(0.1f);
        foreach (var (tb, beat, note, len) in Tune)
        {
            var bell = Note(5, note, (int)(MathF.Max(len, 1f) * Beat * 1.2f), Bell);
            int at = tb * bar + (int)(beat * Beat);
            dry.Mix(bell, at, gt, 0.075f); send.Mix(bell, at, gt, 0.06f);
        }

        Reverb(send, out var wetL, out var wetR);
        var outp = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            outp[2 * i] = dry.L[i] + wetL[i] * 0.35f;
            outp[2 * i + 1] = dry.Rt[i] + wetR[i] * 0.35f;
        }
        FinishStereo(outp, n);
        return outp;
    }

    /// <summary>Per-sample factor of an exponential decay exp(-rate·t).</summary>
    static float Decay(float rate) => MathF.Exp(-rate / R);

    /// <summary>Linear ramps at both ends (attack, release in seconds) of a note <paramref name="len"/> frames long.</summary>
    static float Ramp(int j, int len, float attack, float release)
        => MathF.Min(1f, MathF.Min(j / (attack * R), (len - j) / (release * R)));

    static float[] Piano(float f, int len)
    {
        var o = new float[len];
        uint ph = 0, inc = Inc(f);
        float env = 1f, k = Decay(1.6f), idx = 1.1f, ki = Decay(6f);
        for (int j = 0; j < len; j++)
        {
            // FM: a bright strike that mellows as it rings.
            float mod = Sin(ph) * (0.25f + idx);
            o[j] = Sin(ph + Turn(mod * 0.16f)) * env * Ramp(j, len, 0.004f, 0.05f);
            env *= k; idx *= ki;
            ph += inc;
        }
        return o;
    }

    static float[] Pad(float f, int len, uint phase)
    {
        var o = new float[len];
        uint inc = Inc(f);
        for (int j = 0; j < len; j++)
        {
            o[j] = Tab(PadWave, phase) * Ramp(j, len, 0.5f, 0.6f);
            phase += inc;
        }
        return o;
    }

    static float[] Bass(float f, int len)
    {
        var o = new float[len];
        uint ph = 0, inc = Inc(f);
        float env = 1f, k = Decay(2.2f);
        for (int j = 0; j < len; j++)
        {
            float v = Sin(ph) + 0.25f * Sin(2 * ph) + 0.08f * Sin(3 * ph);
            ph += inc;
            o[j] = MathF.Tanh(v * 1.2f) * env * Ramp(j, len, 0.006f, 0.03f);
            env *= k;
        }
        return o;
    }

    static float[] Kick(int len)
    {
        var o = new float[len];
        uint ph = 0;
        float env = 1f, k = Decay(9f), sweep = 90f, ks = Decay(30f);
        for (int j = 0; j < len; j++)
        {
            ph += Inc(48f + sweep);
            sweep *= ks;
            o[j] = Sin(ph) * env * Ramp(j, len, 0.002f, 0.02f);
            env *= k;
        }
        return o;
    }

    static float[] Snare(ref SynthRandom rng)
    {
        int len = (int)(0.22f * R);
        var o = new float[len];
        var bp = Biquad.BandPass(1900f, 0.9f, R);
        uint ph = 0, inc = Inc(185);
        float en = 1f, kn = Decay(22f), et = 0.5f, kt = Decay(35f);
        for (int j = 0; j < len; j++)
        {
            float n = bp.Process(rng.NextSigned()) * en;
            ph += inc;
            o[j] = (n * 1.6f + Sin(ph) * et) * Ramp(j, len, 0.001f, 0.02f);
            en *= kn; et *= kt;
        }
        return o;
    }

    static float[] Hat(ref SynthRandom rng)
    {
        int len = (int)(0.05f * R);
        var o = new float[len];
        var hp = Biquad.HighPass(7000f, 0.8f, R);
        float env = 1f, k = Decay(90f);
        for (int j = 0; j < len; j++)
        {
            o[j] = hp.Process(rng.NextSigned()) * env * Ramp(j, len, 0.0005f, 0.01f);
            env *= k;
        }
        return o;
    }

    static float[] Bell(float f, int len)
    {
        var o = new float[len];
        uint ph = 0, inc = Inc(f), ph4 = 0, inc4 = Inc(f * 4.2);
        float e = 1f, k = Decay(3f), e3 = 0.18f, k3 = Decay(8f), e4 = 0.06f, k4 = Decay(14f);
        for (int j = 0; j < len; j++)
        {
            o[j] = (Sin(ph) + e3 * Sin(3 * ph) + e4 * Sin(ph4)) * e * Ramp(j, len, 0.003f, 0.06f);
            e *= k; e3 *= k3; e4 *= k4;
            ph += inc; ph4 += inc4;
        }
        return o;
    }

    /// <summary>A small plate: parallel combs into series all-passes per side, run for a lap before the loop is taken.</summary>
    static void Reverb(Bus send, out float[] wetL, out float[] wetR)
    {
        wetL = Plate(send.L, [1557, 1617, 1491, 1422], [225, 556]);
        wetR = Plate(send.Rt, [1577, 1641, 1511, 1444], [248, 579]);
    }

    static float[] Plate(float[] input, int[] combs, int[] allpasses)
    {
        int n = input.Length;
        var y = new float[n];
        const float feedback = 0.8f, d = 0.3f;
        // The tail dies away in about two seconds: running over the last four first is as good as a whole lap.
        int warm = Math.Min(n, 4 * R);
        foreach (int c in combs)
        {
            var bf = new float[c];
            int idx = 0;
            float damp = 0;
            for (int lap = 0; lap < 2; lap++)
                for (int i = lap == 0 ? n - warm : 0; i < n; i++)
                {
                    float o = bf[idx];
                    damp = o * (1 - d) + damp * d;
                    bf[idx] = input[i] * 0.25f + damp * feedback;
                    if (++idx >= c) idx = 0;
                    if (lap == 1) y[i] += o;
                }
        }
        foreach (int a in allpasses)
        {
            var bf = new float[a];
            int idx = 0;
            for (int lap = 0; lap < 2; lap++)
                for (int i = lap == 0 ? n - warm : 0; i < n; i++)
                {
                    float x = y[i], o = bf[idx];
                    bf[idx] = x + o * 0.5f;
                    if (++idx >= a) idx = 0;
                    if (lap == 1) y[i] = o - x;
                }
        }
        return y;
    }

    static void FinishStereo(float[] inter, int n)
    {
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++) { l[i] = inter[2 * i]; r[i] = inter[2 * i + 1]; }
        Dsp.RemoveMean(l);
        Dsp.RemoveMean(r);
        // One gain for both sides keeps the stereo picture.
        float rms = MathF.Sqrt((Dsp.Rms(l) * Dsp.Rms(l) + Dsp.Rms(r) * Dsp.Rms(r)) * 0.5f);
        float g = rms > 1e-9f ? 0.16f / rms : 1f;
        Dsp.Scale(l, g); Dsp.Scale(r, g);
        Dsp.SoftLimit(l, 0.92f); Dsp.SoftLimit(r, 0.92f);
        for (int i = 0; i < n; i++) { inter[2 * i] = l[i]; inter[2 * i + 1] = r[i]; }
    }
}
