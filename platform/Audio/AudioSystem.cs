using System.Numerics;

namespace Platform;

/// <summary>
/// Tracks every enabled source. Without a device, play positions advance with real frame time, so a test can
/// see that a sound plays and ends. With a device the backend calls <see cref="Mix"/> and positions advance by
/// what was mixed instead.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const float SpeedOfSound = 343f;

    readonly List<AudioSource> _sources = new();
    readonly List<AudioListener> _listeners = new();

    public override int Order => 60;
    public IReadOnlyList<AudioSource> sources => _sources;

    /// <summary>Set by a backend that mixes: the frame loop then leaves play positions alone.</summary>
    public bool deviceDriven { get; set; }

    public static AudioSystem Ensure()
    {
        var s = Engine.GetSystem<AudioSystem>();
        if (s != null) return s;
        s = new AudioSystem();
        Engine.AddSystem(s);
        return s;
    }

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    public AudioListener? listener
    {
        get
        {
            foreach (var l in _listeners) if (l.isActiveAndEnabled) return l;
            return null;
        }
    }

    public override void AfterLateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        var lis = listener;
        if (lis != null) Track(ref lis._lastPosition, ref lis._hasLastPosition, ref lis._velocity, lis.transform.position, dt);
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            Track(ref s._lastPosition, ref s._hasLastPosition, ref s._velocity, s.transform.position, dt);
        }
        if (deviceDriven || AudioListener.pause || dt <= 0) return;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            Spatial(s, lis, out _, out _, out float rate);
            if (s._playing && !s._paused && s.clip != null)
                Advance(s, s.clip.frequency * (double)s.pitch * rate * dt);
            for (int k = s._oneShots.Count - 1; k >= 0; k--)
            {
                var o = s._oneShots[k];
                o.frame += o.clip.frequency * (double)Math.Abs(s.pitch) * rate * dt;
                if (o.frame >= o.clip.samples) s._oneShots.RemoveAt(k);
                else s._oneShots[k] = o;
            }
        }
    }

    static void Track(ref Vector3 last, ref bool has, ref Vector3 vel, Vector3 now, float dt)
    {
        if (has && dt > 1e-5f)
        {
            var v = (now - last) / dt;
            // Teleports (respawn, scene cut) would give a huge Doppler jump: ignore implausible speeds.
            vel = v.Length() > 200f ? Vector3.Zero : v;
        }
        last = now;
        has = true;
    }

    static void Advance(AudioSource s, double frames)
    {
        var c = s.clip!;
        int n = c.samples;
        s._frame += frames;
        if (s.loop)
        {
            if (n > 0) { s._frame %= n; if (s._frame < 0) s._frame += n; }
        }
        else if (s._frame >= n || s._frame < 0)
        {
            s._playing = false;
            s._frame = 0;
        }
    }

    /// <summary>
    /// Gain (volume, 3D attenuation, master), stereo pan -1..1 and the Doppler rate factor of a source as
    /// heard by <paramref name="lis"/> (null: 3D sources are heard as if at the listener).
    /// </summary>
    public static void Spatial(AudioSource s, AudioListener? lis, out float gain, out float pan, out float rate)
    {
        float blend = s.spatialBlend;
        float att = 1f, pan3 = 0f;
        rate = 1f;
        if (blend > 0 && lis != null)
        {
            var lt = lis.transform;
            var d = s.transform.position - lt.position;
            float dist = d.Length();
            att = s.DistanceGain(dist);
            if (dist > 1e-4f)
            {
                var dir = d / dist;
                pan3 = Vector3.Dot(dir, lt.right);
                if (s.dopplerLevel > 0)
                {
                    // Listener moving toward the source raises the pitch, the source moving away lowers it.
                    float vl = Vector3.Dot(lis._velocity, dir);
                    float vs = Vector3.Dot(s._velocity, dir);
                    float raw = (SpeedOfSound + vl) / MathF.Max(1f, SpeedOfSound + vs);
                    rate = Math.Clamp(1f + (raw - 1f) * s.dopplerLevel * blend, 0.5f, 2f);
                }
            }
        }
        gain = s.mute ? 0f : s.volume * MathUtil.LerpUnclamped(1f, att, blend) * AudioListener.volume;
        pan = Math.Clamp(s.panStereo + pan3 * blend, -1f, 1f);
    }

    /// <summary>
    /// Mixes every playing source into <paramref name="stereo"/> (interleaved L/R, <paramref name="frames"/> frames at
    /// <paramref name="outRate"/> Hz), adding to what is there, and advances play positions. Allocates nothing.
    /// </summary>
    public void Mix(Span<float> stereo, int frames, int outRate)
    {
        if (AudioListener.pause) return;
        var lis = listener;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            Spatial(s, lis, out float gain, out float pan, out float rate);
            float gl = MathF.Min(1f, 1f - pan) * gain, gr = MathF.Min(1f, 1f + pan) * gain;
            if (s._playing && !s._paused && s.clip is { } c)
            {
                double step = c.frequency / (double)outRate * s.pitch * rate;
                MixVoice(stereo, frames, c, ref s._frame, step, s.loop, gl, gr, out bool ended);
                if (ended) { s._playing = false; s._frame = 0; }
            }
            for (int k = s._oneShots.Count - 1; k >= 0; k--)
            {
                var o = s._oneShots[k];
                double step = o.clip.frequency / (double)outRate * Math.Abs(s.pitch) * rate;
                MixVoice(stereo, frames, o.clip, ref o.frame, step, false, gl * o.volume, gr * o.volume, out bool ended);
                if (ended) s._oneShots.RemoveAt(k);
                else s._oneShots[k] = o;
            }
        }
    }

    static void MixVoice(Span<float> stereo, int frames, AudioClip c, ref double frame, double step, bool loop, float gl, float gr, out bool ended)
    {
        ended = false;
        int n = c.samples;
        if (n == 0) { ended = !loop; return; }
        bool st = c.channels == 2;
        for (int f = 0; f < frames; f++)
        {
            if (!loop && (frame >= n || frame < 0)) { ended = true; return; }
            float l = c.Sample(frame, 0, loop);
            float r = st ? c.Sample(frame, 1, loop) : l;
            stereo[f * 2] += l * gl;
            stereo[f * 2 + 1] += r * gr;
            frame += step;
            if (loop) { if (frame >= n) frame -= n; else if (frame < 0) frame += n; }
        }
        if (!loop && (frame >= n || frame < 0)) ended = true;
    }

    public override void Shutdown()
    {
        _sources.Clear();
        _listeners.Clear();
    }
}
