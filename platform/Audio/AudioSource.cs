using System.Numerics;

namespace Platform;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>Plays clips, flat (spatialBlend 0) or positioned in 3D (1) relative to the listener.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _doppler = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>-1 left .. 1 right, added to the 3D pan.</summary>
    public float panStereo;

    public float volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    /// <summary>Playback rate (1 = as recorded); -3..3, negative plays backwards.</summary>
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, -3f, 3f); }
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }
    public float dopplerLevel { get => _doppler; set => _doppler = Math.Clamp(value, 0f, 5f); }

    internal bool _playing, _paused;
    internal double _frame; // position in clip frames
    internal readonly List<OneShot> _oneShots = new(4);
    internal Vector3 _lastPosition;
    internal bool _hasLastPosition;
    internal Vector3 _velocity;

    internal struct OneShot { public AudioClip clip; public float volume; public double frame; }

    /// <summary>Playing (and not paused), or a one-shot still sounding.</summary>
    public bool isPlaying => (_playing && !_paused) || _oneShots.Count > 0;

    /// <summary>Position in the clip in seconds.</summary>
    public float time
    {
        get => clip == null ? 0f : (float)(_frame / clip.frequency);
        set { if (clip != null) _frame = Math.Clamp(value, 0f, clip.length) * (double)clip.frequency; }
    }

    public int timeSamples
    {
        get => (int)_frame;
        set => _frame = clip == null ? 0 : Math.Clamp(value, 0, clip.samples);
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Ensure().Add(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        // A disabled source falls silent, as a removed speaker would.
        _playing = false;
        _paused = false;
        _oneShots.Clear();
        AudioSystem.Ensure().Remove(this);
    }

    protected internal override void OnDestroy() => AudioSystem.Ensure().Remove(this);

    /// <summary>Starts the clip from the beginning (or resumes a paused one).</summary>
    public void Play()
    {
        if (clip == null) return;
        if (_paused) { _paused = false; return; }
        _frame = _pitch < 0 ? clip.samples - 1 : 0;
        _playing = true;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _frame = 0;
    }

    public void Pause() { if (_playing) _paused = true; }
    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once over whatever plays, at <paramref name="volumeScale"/> × volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        if (_oneShots.Count >= 16) _oneShots.RemoveAt(0);
        _oneShots.Add(new OneShot { clip = oneShot, volume = Math.Clamp(volumeScale, 0f, 4f), frame = 0 });
    }

    /// <summary>Gain of the 3D distance attenuation at <paramref name="distance"/> (1 inside minDistance).</summary>
    public float DistanceGain(float distance)
    {
        float mn = MathF.Max(1e-3f, minDistance), mx = MathF.Max(mn, maxDistance);
        if (distance <= mn) return 1f;
        if (rolloffMode == AudioRolloffMode.Linear) return MathUtil.Clamp01(1f - (distance - mn) / MathF.Max(1e-3f, mx - mn));
        // Inverse distance, faded to zero at the far distance so far sources really go silent.
        float g = mn / MathF.Min(distance, mx);
        float fade = distance >= mx ? 0f : 1f;
        return g * fade;
    }
}

/// <summary>The ears of the scene; <see cref="volume"/> is the master volume.</summary>
public sealed class AudioListener : Behaviour
{
    sealed class State { public float volume = 1f; public bool pause; }
    static State S => EngineContext.Current.Get<State>();

    /// <summary>Master volume 0..1 for every sound.</summary>
    public static float volume { get => S.volume; set => S.volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    /// <summary>Pauses all sound (sources keep their positions).</summary>
    public static bool pause { get => S.pause; set => S.pause = value; }

    internal Vector3 _lastPosition;
    internal bool _hasLastPosition;
    internal Vector3 _velocity;

    protected internal override void OnEnable() => AudioSystem.Ensure().AddListener(this);
    protected internal override void OnDisable() => AudioSystem.Ensure().RemoveListener(this);
    protected internal override void OnDestroy() => AudioSystem.Ensure().RemoveListener(this);
}
