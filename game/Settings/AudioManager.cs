using Platform;
using Plugins.Scripts.Content.Audio;
using Plugins.Scripts.Presentation;

namespace Plugins.Scripts;

/// <summary>
/// Plays the menu music at the profile's music level and the buttons' click sound, for the whole run.
/// When it starts it also applies the saved settings (graphics quality, effects volume, effects and
/// vibration switches), so they hold from the first screen on, before the settings panel is ever opened.
/// </summary>
public class AudioManager : Behaviour
{
    sealed class State { public AudioManager? instance; }
    static State S => EngineContext.Current.Get<State>();

    public static AudioManager? Instance { get => S.instance; set => S.instance = value; }

    /// <summary>The music player.</summary>
    public AudioSource? _BgSource;

    /// <summary>The click-sound player.</summary>
    public AudioSource? _clickSource;

    /// <summary>Scene content; the sound bank's menu music and click are used when left empty.</summary>
    public AudioClip? MenuMusic;
    public AudioClip? ClickSound;

    // The bank's music takes a moment to synthesise: it is built off the main thread and starts when ready.
    Task<AudioClip>? _musicBuild;
    bool _wantMusic;

    /// <summary>
    /// Volume 0..1 of sound effects, from the profile's sound level. Every effect source (engine, skids,
    /// crashes, clicks) multiplies its own volume by it. 1 until a profile is applied.
    /// </summary>
    public static float EffectsVolume
    {
        get => PresentationSettings.Current.EffectsVolume;
        set => PresentationSettings.Current.EffectsVolume = value;
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        // A second manager (a first scene loaded again) would play the music twice over.
        if (Instance != null && Instance.alive && !ReferenceEquals(Instance, this))
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        _BgSource ??= gameObject.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.loop = true;
            s.spatialBlend = 0f;
        });
        _BgSource.loop = true;
        if (_BgSource.clip == null)
        {
            if (MenuMusic != null) _BgSource.clip = MenuMusic;
            // Headless, the music is there from the first frame rather than whenever the thread is done.
            else if (Application.isBatchMode) _BgSource.clip = SoundBank.MenuMusic;
            else _musicBuild = Task.Run(() => SoundBank.MenuMusic);
        }
        _clickSource ??= gameObject.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.spatialBlend = 0f;
        });
        _clickSource.clip ??= ClickSound ?? SoundBank.Click;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        SettingsPanel.ApplyProfile(DataHandler.Instance.inGameData);
        UpdateBGVolume();
        _wantMusic = true;
        StartMusicWhenReady();
    }

    protected override void Update()
    {
        if (_musicBuild != null) StartMusicWhenReady();
    }

    void StartMusicWhenReady()
    {
        if (_BgSource == null) return;
        if (_musicBuild != null)
        {
            if (!_musicBuild.IsCompleted) return;
            if (_musicBuild.IsCompletedSuccessfully) _BgSource.clip = _musicBuild.Result;
            else Log.Error("Menu music could not be made: " + _musicBuild.Exception?.GetBaseException().Message);
            _musicBuild = null;
        }
        if (_wantMusic && _BgSource.clip != null && !_BgSource.isPlaying) _BgSource.Play();
    }

    /// <summary>True once the music plays (it may take a moment after the first scene wakes).</summary>
    public bool MusicPlaying => _BgSource != null && _BgSource.isPlaying;

    /// <summary>Music volume from the profile's music level; level 10 is full volume.</summary>
    public void UpdateBGVolume()
    {
        if (_BgSource == null) return;
        _BgSource.volume = MathUtil.Clamp01(DataHandler.Instance.inGameData.MusicSettings * 0.1f);
    }

    public void PlayClicksound()
    {
        if (_clickSource == null || !_clickSource.isActiveAndEnabled) return;
        _clickSource.volume = EffectsVolume;
        _clickSource.PlayOneShot(_clickSource.clip);
    }

    /// <summary>The click for any button, whether or not an audio manager is around (a scene opened directly).</summary>
    public static void Click() => Instance?.PlayClicksound();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
