using Platform;
using Plugins.Scripts.Presentation;
using Plugins.Scripts.Presentation.Controls;

namespace Plugins.Scripts;

/// <summary>
/// The settings screen: graphics, sound and music levels as rows of bars with lower/raise arrows, and the
/// visual-effects and vibration switches. Every change goes straight into the profile and takes effect
/// at once (see <see cref="ApplyProfile"/>).
/// </summary>
public class SettingsPanel : Behaviour
{
    public List<Image> GraphicsBars = new();
    public List<Image> SoundBars = new();
    public List<Image> MusicBars = new();
    public Text? VFXText;
    public Text? HapticText;
    /// <summary>Shows when the touch buttons appear; the choice is a preference, not part of the profile.</summary>
    public Text? TouchControlsText;
    /// <summary>Shows whether the other players' cars are ghosts online; a preference, like the touch buttons.</summary>
    public Text? GhostCarsText;
    /// <summary>Look of a lit and an unlit bar.</summary>
    public Color BarGreen = UiStyle.good;
    public Color BarWhite = new(1f, 1f, 1f, 0.16f);
    /// <summary>Two buttons each: the first lowers the level, the second raises it.</summary>
    public List<Button> GraphicsArrows = new();
    public List<Button> SoundArrows = new();
    public List<Button> MusicArrows = new();
    public int CurrentGraphicsSettings;
    public int CurrentSoundSettings;
    public int CurrentMusicSettings;
    public bool VFXValue;
    public bool HapticValue;

    /// <summary>Graphics levels map onto the renderer's quality levels, lowest to highest.</summary>
    public const int GraphicsLevelCount = 3;
    /// <summary>Sound and music levels; level 10 is full volume.</summary>
    public const int VolumeLevelCount = 10;

    /// <summary>
    /// The visual-effects switch as last applied from the profile: when false, particles (smoke, sparks)
    /// and skid marks are not emitted. On until a profile is applied.
    /// </summary>
    public static bool EffectsEnabled
    {
        get => PresentationSettings.Current.EffectsEnabled;
        set => PresentationSettings.Current.EffectsEnabled = value;
    }

    /// <summary>
    /// Makes the profile's settings take effect: renderer quality from the graphics level, the effects
    /// volume from the sound level, the effects and vibration switches, and the music volume.
    /// </summary>
    public static void ApplyProfile(DATA data)
    {
        if (!RenderQuality.pinned) RenderQuality.level = QualityFor(data.GraphicsSettings, GraphicsLevelCount);
        AudioManager.EffectsVolume = data.SoundSettings * 0.1f;
        EffectsEnabled = data.VFXEffects;
        Haptics.Enabled = data.Haptic;
        AudioManager.Instance?.UpdateBGVolume();
    }

    /// <summary>The bar level that shows a quality (the nearest, when there are fewer bars than qualities).</summary>
    public static int LevelFor(QualityLevel quality, int levelCount)
    {
        if (levelCount <= 1) return 1;
        return 1 + (int)MathF.Round((int)quality * (levelCount - 1) / (float)QualityLevel.High);
    }

    /// <summary>Level 1 is the lowest quality and the top level the highest, spread evenly between.</summary>
    public static QualityLevel QualityFor(int level, int levelCount)
    {
        if (levelCount <= 1) return QualityLevel.High;
        int l = Math.Clamp(level, 1, levelCount);
        int index = (int)MathF.Round((l - 1) * (float)QualityLevel.High / (levelCount - 1));
        return (QualityLevel)index;
    }

    bool _started;

    protected override void Start()
    {
        ReadProfile();
        SetValues();
        _started = true;
    }

    // Shown again later: the profile may have changed meanwhile (a reset, another screen).
    protected override void OnEnable()
    {
        if (!_started) return;
        ReadProfile();
        SetValues();
    }

    void ReadProfile()
    {
        var d = DataHandler.Instance.inGameData;
        // A level outside the rows (an old or damaged profile) is brought into range.
        // A level asked for on the command line is the one in force, so it is the one shown.
        int graphics = RenderQuality.pinned ? LevelFor(RenderQuality.level, GraphicsBars.Count) : d.GraphicsSettings;
        CurrentGraphicsSettings = Math.Clamp(graphics, 1, Math.Max(1, GraphicsBars.Count));
        CurrentSoundSettings = Math.Clamp(d.SoundSettings, 1, Math.Max(1, SoundBars.Count));
        CurrentMusicSettings = Math.Clamp(d.MusicSettings, 1, Math.Max(1, MusicBars.Count));
        VFXValue = d.VFXEffects;
        HapticValue = d.Haptic;
    }

    public void UpdateGraphicsBars(int value)
    {
        // The player's own choice replaces the command line's for the rest of the run.
        RenderQuality.pinned = false;
        ChangeLevel(ref CurrentGraphicsSettings, value, GraphicsBars.Count);
    }
    public void UpdateSoundBars(int value) => ChangeLevel(ref CurrentSoundSettings, value, SoundBars.Count);
    public void UpdateMusicBars(int value) => ChangeLevel(ref CurrentMusicSettings, value, MusicBars.Count);

    void ChangeLevel(ref int level, int value, int bars)
    {
        if (value == -1 && level > 1) level--;
        else if (value == 1 && level < bars) level++;
        // Stored and applied before the click, so raising the sound level is heard at the new volume.
        UpdateValues();
        AudioManager.Click();
        SetValues();
    }

    public void UpdateVFXSettings()
    {
        AudioManager.Click();
        VFXValue = !VFXValue;
        UpdateValues();
        SetValues();
    }

    public void UpdateHapticSettings()
    {
        AudioManager.Click();
        HapticValue = !HapticValue;
        UpdateValues();
        SetValues();
        // A short buzz says "vibration is on" on a pad that has it.
        if (HapticValue) Haptics.Vibrate(0.5f, 0.2f);
    }

    /// <summary>Steps the touch-button choice Auto, Always, Never and stores it in the preferences.</summary>
    public void UpdateTouchControls()
    {
        AudioManager.Click();
        TouchControls.Mode = TouchControls.Next(TouchControls.Mode);
        SetValues();
    }

    /// <summary>Turns the online ghost cars on or off and stores the choice in the preferences.</summary>
    public void UpdateGhostCars()
    {
        AudioManager.Click();
        GhostCars.Enabled = !GhostCars.Enabled;
        SetValues();
    }

    /// <summary>Writes the five settings back into the profile and applies them.</summary>
    public void UpdateValues()
    {
        var d = DataHandler.Instance.inGameData;
        // While the command line's level is shown, the saved one stays as the player left it.
        if (!RenderQuality.pinned) d.GraphicsSettings = CurrentGraphicsSettings;
        d.SoundSettings = CurrentSoundSettings;
        d.MusicSettings = CurrentMusicSettings;
        d.VFXEffects = VFXValue;
        d.Haptic = HapticValue;
        ApplyProfile(d);
    }

    public void SetValues()
    {
        LightBars(GraphicsBars, CurrentGraphicsSettings);
        LightBars(SoundBars, CurrentSoundSettings);
        LightBars(MusicBars, CurrentMusicSettings);
        ShowSwitch(VFXText, VFXValue);
        ShowSwitch(HapticText, HapticValue);
        if (TouchControlsText != null) TouchControlsText.text = TouchControls.Caption(TouchControls.Mode);
        ShowSwitch(GhostCarsText, GhostCars.Enabled);
        SetArrows(GraphicsArrows, CurrentGraphicsSettings, GraphicsBars.Count);
        SetArrows(SoundArrows, CurrentSoundSettings, SoundBars.Count);
        SetArrows(MusicArrows, CurrentMusicSettings, MusicBars.Count);
        AudioManager.Instance?.UpdateBGVolume();
    }

    static void ShowSwitch(Text? label, bool on)
    {
        if (label == null) return;
        label.text = on ? "YES" : "NO";
        label.color = on ? UiStyle.good : UiStyle.textDim;
    }

    void LightBars(List<Image> bars, int level)
    {
        for (int i = 0; i < bars.Count; i++)
            if (bars[i] != null) bars[i].color = i < level ? BarGreen : BarWhite;
    }

    static void SetArrows(List<Button> arrows, int level, int bars)
    {
        if (arrows.Count > 0 && arrows[0] != null) arrows[0].interactable = level > 1;
        if (arrows.Count > 1 && arrows[1] != null) arrows[1].interactable = level < bars;
    }
}
