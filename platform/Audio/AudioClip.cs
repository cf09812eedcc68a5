/*
 * Holds a sound's samples in memory and hands them out by frame. Create checks the format and is
 * the only way to make a clip; after that the name, format and sample count stay fixed. Only the
 * sample values can change, through SetData, which also raises version. GetData copies a stretch
 * out, while Sample reads between frames for positions that are not whole.
 */
namespace Platform;

/// <summary>PCM sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    float[] _data;

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>Sample frames per channel.</summary>
    public int samples => _data.Length / channels;
    public float length => samples / (float)frequency;
    public int version { get; private set; }

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>A clip from generated samples (interleaved when <paramref name="channels"/> is 2). The array is copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has 1 or 2 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency must be 1000..192000 Hz");
        // Comes after the channel check, which rules out a division by zero here, and guarantees
        // that the array holds whole frames.
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(samples));
        return new AudioClip(name, (float[])samples.Clone(), channels, frequency);
    }

    /// <summary>Raw interleaved samples (read-only use; call <see cref="SetData"/> to change).</summary>
    public ReadOnlySpan<float> data => _data;

    /// <summary>
    /// Copies what fits and leaves the rest of the target untouched: for 100 stereo frames, offset
    /// 90 and a 64-float target, 20 values are copied.
    /// </summary>
    public bool GetData(float[] into, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(into.Length, _data.Length - start);
        Array.Copy(_data, start, into, 0, n);
        return true;
    }

    /// <summary>
    /// Overwrites in place and never lengthens the clip; samples past its end are dropped.
    /// </summary>
    public bool SetData(float[] from, int offsetFrames)
    {
        int start = Math.Clamp(offsetFrames, 0, samples) * channels;
        int n = Math.Min(from.Length, _data.Length - start);
        Array.Copy(from, 0, _data, start, n);
        version++;
        return true;
    }

    /// <summary>Sample of channel ch at a fractional frame, linear between frames; wraps when looping.</summary>
    internal float Sample(double frame, int ch, bool loop)
    {
        int n = samples;
        if (n == 0) return 0f;
        // Floor, not a cast, so that -0.25 gives frame -1 with t = 0.75.
        int i0 = (int)Math.Floor(frame);
        float t = (float)(frame - i0);
        int i1 = i0 + 1;
        // The remainder keeps its sign, hence the added n. With 100 frames, 99.25 blends frame 99
        // into frame 0.
        if (loop) { i0 %= n; if (i0 < 0) i0 += n; i1 %= n; if (i1 < 0) i1 += n; }
        else
        {
            if (i0 < 0 || i0 >= n) return 0f;
            if (i1 >= n) i1 = n - 1;
        }
        // A mono clip answers for channel 1 with its only channel.
        ch = Math.Min(ch, channels - 1);
        float a = _data[i0 * channels + ch], b = _data[i1 * channels + ch];
        return a + (b - a) * t;
    }

    public override string ToString() => $"{name} (AudioClip {channels}ch {frequency} Hz {length:0.###} s)";
}
