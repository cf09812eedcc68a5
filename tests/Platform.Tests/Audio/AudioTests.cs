/*
 * Checks playback timing, spatial gain, pan and Doppler, and the mixer's output, without listening
 * to anything. Each test gets its own host, and the helpers build constant-valued clips and
 * sources that stay silent until told to play. Time passes only when a test runs or steps the host
 * or calls Mix itself, so positions can be predicted.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    readonly HeadlessHost _host = new(Path.Combine(Path.GetTempPath(), "drift-au-" + Guid.NewGuid().ToString("N")));
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Mono at 8000 Hz with one repeated value, so the mixed level does not depend on the playback
    /// position.
    /// </summary>
    static AudioClip Clip(float seconds, float value = 0.5f) =>
        AudioClip.Create("c", Enumerable.Repeat(value, (int)(8000 * seconds)).ToArray(), 1, 8000);

    AudioSource Source(AudioClip clip, bool loop = false)
    {
        var s = new GameObject("s").AddComponent<AudioSource>(a => { a.clip = clip; a.loop = loop; a.playOnAwake = false; });
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_scaled_by_pitch_then_stops()
    {
        var s = Source(Clip(1f));
        s.pitch = 2f;
        s.Play();
        _host.Run(0.25f);
        Assert.True(s.isPlaying);
        // 0.25 s at pitch 2 covers 0.5 s of the clip; the range leaves room for whole frames. The
        // next 0.3 s would bring it to 1.1 s, past the end.
        Assert.InRange(s.time, 0.45f, 0.55f);
        _host.Run(0.3f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Looping_wraps_and_pause_holds_the_position()
    {
        var s = Source(Clip(0.5f), loop: true);
        s.Play();
        _host.Run(1.2f);
        Assert.True(s.isPlaying);
        // 1.2 s is two full loops of 0.5 s plus 0.2 s.
        Assert.InRange(s.time, 0.15f, 0.25f);
        s.Pause();
        float t = s.time;
        _host.Run(0.3f);
        Assert.Equal(t, s.time);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// Play is never called, so isPlaying reflects the one-shot alone and falls back once its 0.2 s
    /// are over.
    /// </summary>
    [Fact]
    public void One_shots_sound_over_a_stopped_source_and_end()
    {
        var s = Source(Clip(1f));
        s.PlayOneShot(Clip(0.2f), 0.5f);
        Assert.True(s.isPlaying);
        _host.Run(0.3f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Distance_attenuation_and_pan_come_from_the_listener()
    {
        var lis = new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(Clip(1f));
        s.spatialBlend = 1f; s.minDistance = 2f; s.maxDistance = 50f; s.dopplerLevel = 0;
        s.transform.position = new Vector3(10, 0, 0);
        AudioSystem.Spatial(s, lis, out float gFar, out float pan, out _);
        // The gain is minDistance / distance, 2 / 10 = 0.2. Closer than minDistance it stays at 1,
        // and beyond maxDistance it is 0.
        Assert.Equal(0.2f, gFar, 3);
        Assert.True(pan > 0.9f, "a source on +X is heard on the right");
        s.transform.position = new Vector3(0, 0, 1);
        AudioSystem.Spatial(s, lis, out float gNear, out float panAhead, out _);
        Assert.Equal(1f, gNear, 3);
        Assert.Equal(0f, panAhead, 3);
        s.transform.position = new Vector3(0, 0, 60);
        AudioSystem.Spatial(s, lis, out float gOut, out _, out _);
        Assert.Equal(0f, gOut);
        // At blend 0 distance no longer counts: the source is still 60 m away, yet the gain is the
        // listener volume.
        s.spatialBlend = 0;
        AudioListener.volume = 0.5f;
        AudioSystem.Spatial(s, lis, out float g2d, out _, out _);
        Assert.Equal(0.5f, g2d, 3);
    }

    [Fact]
    public void Doppler_raises_the_pitch_of_an_approaching_source()
    {
        var lis = new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(Clip(5f), loop: true);
        s.spatialBlend = 1;
        s.transform.position = new Vector3(0, 0, 100);
        s.Play();
        // Speed comes from the movement between steps, so a first step has to record the starting
        // position.
        _host.Step();
        s.transform.position = new Vector3(0, 0, 100 - 30f / 60f); // 30 m/s toward the listener
        _host.Step();
        AudioSystem.Spatial(s, lis, out _, out _, out float rate);
        // With sound at roughly 340 m/s, an approach at 30 m/s gives 340 / 310, about 1.10.
        Assert.InRange(rate, 1.05f, 1.15f);
    }

    [Fact]
    public void Mixer_writes_gain_and_pan_and_advances_positions()
    {
        var s = Source(Clip(1f, 0.5f));
        s.volume = 0.5f;
        s.panStereo = -1f;
        s.Play();
        var sys = AudioSystem.Ensure();
        var buf = new float[2 * 100];
        sys.Mix(buf, 100, 8000);
        // Sample 0.5 × volume 0.5 = 0.25. The buffer interleaves left and right, and at equal
        // rates 100 frames use 100 clip samples.
        Assert.Equal(0.25f, buf[0], 4);   // left: full
        Assert.Equal(0f, buf[1], 4);      // right: panned away
        Assert.Equal(100, s.timeSamples);
    }

    /// <summary>
    /// Six samples divide evenly by 3, so it is the channel count that is refused.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Clips_reject_bad_channel_counts(int channels) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[6], channels, 8000));
}
