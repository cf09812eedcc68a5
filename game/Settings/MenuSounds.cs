using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The menu's built-in music and click, synthesised once and shared. The music loop is rendered
/// circularly (a note ringing past the end continues at the start), so it repeats without a seam.
/// </summary>
public static class MenuSounds
{
    public const int Rate = 22050;
    const float TwoPi = MathF.PI * 2f;

    static readonly Lazy<AudioClip> _music = new(() => AudioClip.Create("MenuMusic", RenderMusic(), 1, Rate));
    static readonly Lazy<AudioClip> _click = new(() => AudioClip.Create("UiClick", RenderClick(), 1, Rate));

    /// <summary>A calm four-bar loop: pad chords, a plucked arpeggio and a soft bass.</summary>
    public static AudioClip Music => _music.Value;

    /// <summary>A short, rounded "tock".</summary>
    public static AudioClip Click => _click.Value;

    // Am - F - C - G, as MIDI notes; the first is the bass root.
    static readonly int[][] Chords =
    [
        [45, 57, 60, 64],
        [41, 57, 60, 65],
        [48, 55, 60, 64],
        [43, 55, 59, 62],
    ];

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    internal static float[] RenderMusic()
    {
        const float bpm = 92f;
        float beat = 60f / bpm;
        int barFrames = (int)MathF.Round(4 * beat * Rate);
        int n = barFrames * Chords.Length;
        var o = new float[n];

        for (int bar = 0; bar < Chords.Length; bar++)
        {
            var chord = Chords[bar];
            int start = bar * barFrames;

            // Pad: slow swell over the bar, overlapping into the next one so chords blend.
            for (int k = 1; k < chord.Length; k++)
                AddTone(o, start, barFrames + barFrames / 3, Hz(chord[k]), 0.07f, attack: 0.6f, release: 0.9f, harmonics: 0.25f, detune: 7f);

            // Bass on beats 1 and 3.
            for (int b = 0; b < 2; b++)
                AddPluck(o, start + b * 2 * (int)(beat * Rate), Hz(chord[0]), 0.22f, decay: 2.2f, length: 2f * beat, brightness: 0.15f);

            // Arpeggio in eighths: up and down the chord an octave above.
            int[] pattern = [1, 2, 3, 2, 1, 2, 3, 2];
            for (int e = 0; e < 8; e++)
            {
                int note = chord[pattern[e]] + 12;
                float accent = e % 2 == 0 ? 1f : 0.7f;
                AddPluck(o, start + (int)(e * beat * 0.5f * Rate), Hz(note), 0.09f * accent, decay: 5.5f, length: 0.9f, brightness: 0.35f);
            }
        }

        // A gentle low-pass takes the edge off; run twice around the loop so its state wraps too.
        float y = 0f, a = 1f - MathF.Exp(-TwoPi * 3500f / Rate);
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < n; i++)
            {
                y += a * (o[i] - y);
                if (lap == 1) o[i] = y;
            }
        Normalise(o, 0.55f);
        return o;
    }

    static void AddTone(float[] o, int start, int frames, float hz, float amp, float attack, float release, float harmonics, float detune)
    {
        int n = o.Length;
        float f2 = hz * MathF.Pow(2f, detune / 1200f); // a few cents sharp: a slow, warm beating
        int att = (int)(attack * Rate), rel = (int)(release * Rate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            float env = i < att ? Smooth(i / (float)att) : i > frames - rel ? Smooth((frames - i) / (float)rel) : 1f;
            float s = MathF.Sin(TwoPi * hz * t) + MathF.Sin(TwoPi * f2 * t) * 0.6f + MathF.Sin(TwoPi * 2f * hz * t) * harmonics;
            o[(start + i) % n] += s * env * amp;
        }
    }

    static void AddPluck(float[] o, int start, float hz, float amp, float decay, float length, float brightness)
    {
        int n = o.Length;
        int frames = (int)(length * Rate);
        int fade = Rate / 50;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * decay) * MathUtil.Clamp01(t * 400f);
            if (i > frames - fade) env *= (frames - i) / (float)fade;
            float s = MathF.Sin(TwoPi * hz * t) + MathF.Sin(TwoPi * 2f * hz * t) * brightness * MathF.Exp(-t * decay * 2f);
            o[(start + i) % n] += s * env * amp;
        }
    }

    static float Smooth(float x) { x = MathUtil.Clamp01(x); return x * x * (3f - 2f * x); }

    internal static float[] RenderClick()
    {
        int n = (int)(0.07f * Rate);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = 1f - MathF.Exp(-t * 3000f);
            float body = MathF.Sin(TwoPi * 1100f * t) * MathF.Exp(-t * 150f) * 0.6f
                       + MathF.Sin(TwoPi * 560f * t) * MathF.Exp(-t * 80f) * 0.4f
                       + MathF.Sin(TwoPi * 2300f * t) * MathF.Exp(-t * 320f) * 0.15f;
            float tail = i > n - Rate / 200 ? (n - i) / (Rate / 200f) : 1f;
            o[i] = attack * body * tail;
        }
        Normalise(o, 0.5f);
        return o;
    }

    static void Normalise(float[] x, float peak)
    {
        float m = 0f;
        foreach (float v in x) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 0f) return;
        float g = peak / m;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}
