namespace Plugins.Scripts.Content.Audio;

/// <summary>Small deterministic random source (xorshift64*): the same seed gives the same sound on every machine.</summary>
public struct SynthRandom
{
    ulong _s;

    public SynthRandom(int seed) => _s = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)seed * 0xD1B54A32D192ED03UL | 1UL;

    public ulong NextULong()
    {
        _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
        return _s * 2685821657736338717UL;
    }

    /// <summary>Uniform in 0..1.</summary>
    public float Next01() => (NextULong() >> 40) / (float)(1 << 24);

    /// <summary>Uniform in -1..1.</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    public float Range(float a, float b) => a + (b - a) * Next01();
}

/// <summary>
/// Second-order filter (the usual cookbook forms). Process a looped buffer with <see cref="ProcessLooped"/> so the
/// filter state at the end of the loop carries into its start and the seam stays continuous.
/// </summary>
public struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2;
    float _x1, _x2, _y1, _y2;

    static Biquad Make(float b0, float b1, float b2, float a0, float a1, float a2)
        => new() { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0 };

    public static Biquad LowPass(float freq, float q, float rate)
    {
        Prepare(freq, q, rate, out float cs, out float alpha);
        return Make((1 - cs) / 2, 1 - cs, (1 - cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
    }

    public static Biquad HighPass(float freq, float q, float rate)
    {
        Prepare(freq, q, rate, out float cs, out float alpha);
        return Make((1 + cs) / 2, -(1 + cs), (1 + cs) / 2, 1 + alpha, -2 * cs, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float freq, float q, float rate)
    {
        Prepare(freq, q, rate, out float cs, out float alpha);
        return Make(alpha, 0, -alpha, 1 + alpha, -2 * cs, 1 - alpha);
    }

    public static Biquad Peak(float freq, float q, float gainDb, float rate)
    {
        Prepare(freq, q, rate, out float cs, out float alpha);
        float a = MathF.Pow(10f, gainDb / 40f);
        return Make(1 + alpha * a, -2 * cs, 1 - alpha * a, 1 + alpha / a, -2 * cs, 1 - alpha / a);
    }

    static void Prepare(float freq, float q, float rate, out float cs, out float alpha)
    {
        float w = 2f * MathF.PI * Math.Clamp(freq, 5f, rate * 0.49f) / rate;
        cs = MathF.Cos(w);
        alpha = MathF.Sin(w) / (2f * MathF.Max(0.05f, q));
    }

    /// <summary>Changes the centre of a band-pass without resetting its state (for slowly swept filters).</summary>
    public void RetuneBandPass(float freq, float q, float rate)
    {
        var n = BandPass(freq, q, rate);
        _b0 = n._b0; _b1 = n._b1; _b2 = n._b2; _a1 = n._a1; _a2 = n._a2;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }

    public void Process(Span<float> buf)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = Process(buf[i]);
    }

    /// <summary>
    /// Filters a periodic buffer in place as if it had been playing forever: the filter first runs over the end of the
    /// loop (up to <paramref name="warmUp"/> frames, far longer than any of our filters ring), so its state at the
    /// first frame is the one the last frame leaves.
    /// </summary>
    public void ProcessLooped(Span<float> buf, int warmUp = Dsp.Rate / 2)
    {
        for (int i = Math.Max(0, buf.Length - warmUp); i < buf.Length; i++) Process(buf[i]);
        Process(buf);
    }
}

public static class Dsp
{
    public const int Rate = 44100;

    public static float Db(float db) => MathF.Pow(10f, db / 20f);

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (float v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += v * (double)v;
        return x.Length == 0 ? 0 : (float)Math.Sqrt(s / x.Length);
    }

    public static float Mean(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (float v in x) s += v;
        return x.Length == 0 ? 0 : (float)(s / x.Length);
    }

    /// <summary>Removes the mean; on a loop this keeps the seam intact (a high-pass would not).</summary>
    public static void RemoveMean(Span<float> x)
    {
        float m = Mean(x);
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    public static void Scale(Span<float> x, float g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>
    /// Brings a sound to a common loudness: scale to <paramref name="rms"/>, round off peaks above the knee with a soft
    /// limiter, and make sure nothing reaches <paramref name="ceiling"/>.
    /// </summary>
    public static void Level(Span<float> x, float rms, float ceiling = 0.95f)
    {
        float r = Rms(x);
        if (r > 1e-9f) Scale(x, rms / r);
        SoftLimit(x, ceiling);
    }

    /// <summary>Scales to a target peak (for one-shots, whose loudness is their attack).</summary>
    public static void NormalisePeak(Span<float> x, float peak)
    {
        float p = Peak(x);
        if (p > 1e-9f) Scale(x, peak / p);
    }

    /// <summary>Linear below 70 % of the ceiling, then a tanh knee that never reaches it.</summary>
    public static void SoftLimit(Span<float> x, float ceiling = 0.95f)
    {
        float knee = ceiling * 0.7f, room = ceiling - knee;
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i], a = MathF.Abs(v);
            if (a > knee) x[i] = MathF.Sign(v) * (knee + room * MathF.Tanh((a - knee) / room));
        }
    }

    /// <summary>Short fades at both ends of a one-shot so it starts and stops without a click.</summary>
    public static void FadeEnds(Span<float> x, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, x.Length);
        fadeOut = Math.Min(fadeOut, x.Length);
        for (int i = 0; i < fadeIn; i++) x[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) x[x.Length - 1 - i] *= (float)i / fadeOut;
    }

    /// <summary>One-pole low-pass coefficient for a cut-off.</summary>
    public static float OnePole(float freq, float rate) => 1f - MathF.Exp(-2f * MathF.PI * freq / rate);

    /// <summary>Largest jump between neighbouring samples inside the clip (a channel of interleaved data).</summary>
    public static float MaxStep(ReadOnlySpan<float> x, int channels = 1, int ch = 0)
    {
        float m = 0;
        for (int i = ch + channels; i < x.Length; i += channels) m = MathF.Max(m, MathF.Abs(x[i] - x[i - channels]));
        return m;
    }

    /// <summary>Root-mean-square jump between neighbouring samples (a typical step).</summary>
    public static float RmsStep(ReadOnlySpan<float> x, int channels = 1, int ch = 0)
    {
        double s = 0; int n = 0;
        for (int i = ch + channels; i < x.Length; i += channels) { double d = x[i] - x[i - channels]; s += d * d; n++; }
        return n == 0 ? 0 : (float)Math.Sqrt(s / n);
    }

    /// <summary>Jump from the last frame back to the first, as a looping player hears it.</summary>
    public static float SeamStep(ReadOnlySpan<float> x, int channels = 1, int ch = 0)
        => x.Length < 2 * channels ? 0 : MathF.Abs(x[ch] - x[x.Length - channels + ch]);

    /// <summary>Magnitude of one frequency in a buffer (Goertzel), scaled so a unit sine reads 0.5.</summary>
    public static double Goertzel(ReadOnlySpan<float> x, double freq, double rate)
    {
        double w = 2 * Math.PI * freq / rate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (float v in x) { double s0 = v + c * s1 - s2; s2 = s1; s1 = s0; }
        double re = s1 - s2 * Math.Cos(w), im = s2 * Math.Sin(w);
        return Math.Sqrt(re * re + im * im) / x.Length;
    }
}
