/*
 * Drives the settings panel through its buttons in a headless game and checks where each change
 * lands: lit bars and labels, the profile, render quality, volumes, rumble, the save file or the
 * preferences. Tests that use the panel go through OpenSettings first, and their expected numbers
 * count up from a new profile, whose level rows start at 1. Tests of what is kept call Restart,
 * which disposes the host and starts another on the same data folder, so values seen afterwards
 * were read back from there.
 */
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Accounts.Consent;
using Plugins.Scripts.Presentation.Controls;

namespace Game.Tests.Settings;

public sealed class SettingsPanelTests : ScreenTestBase
{
    /// <summary>
    /// Looked up on each use, because a restart or a scene load makes another panel and a kept
    /// reference would point at the old one.
    /// </summary>
    static SettingsPanel Panel => EngineObject.FindObjectOfType<SettingsPanel>()!;

    /// <summary>
    /// The order matters: Open runs a few frames so the menu's components have started before the
    /// click, and Quiet lets the sound of that click run out. Without the wait, a test that checks
    /// whether a later action clicks could hear the opening click instead.
    /// </summary>
    void OpenSettings()
    {
        Open(PlaceholderMenu.Name);
        Assert.True(UiTest.Click("SettingsButton"));
        Host.Step();
        Quiet();
    }

    /// <summary>
    /// Bar names count from 1, so ("Music", 10) reads MusicBar1 to MusicBar10. It counts the green
    /// ones wherever they stand, and bars must match the number the row really has.
    /// </summary>
    static int Lit(string row, int bars) =>
        Enumerable.Range(1, bars).Count(i => UiTest.Get<Image>(row + "Bar" + i).color == Panel.BarGreen);

    [Fact]
    public void ANewProfileShowsOneBarPerRowYesTwiceAndOnlyRaiseArrows()
    {
        OpenSettings();

        Assert.Equal(1, Lit("Graphics", SettingsPanel.GraphicsLevelCount));
        Assert.Equal(1, Lit("Sound", SettingsPanel.VolumeLevelCount));
        Assert.Equal(1, Lit("Music", SettingsPanel.VolumeLevelCount));
        Assert.Equal("YES", TextOf("VFXText"));
        Assert.Equal("YES", TextOf("HapticText"));
        // Level 1 is the lowest in these rows, so only the raise arrow may be usable.
        foreach (var row in new[] { "Graphics", "Sound", "Music" })
        {
            Assert.False(Usable(row + "DownButton"));
            Assert.True(Usable(row + "UpButton"));
        }
    }

    /// <summary>
    /// Levels start at 1: 3 presses give 4, 9 reach the top at 10, and 12 stay at 10 because the
    /// last three change nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 4, true)]
    [InlineData(9, 10, false)]
    [InlineData(12, 10, false)] // the raise arrow stops at the top
    public void RaisingMusicLightsBarsSetsTheVolumeAndStopsAtTheTop(int presses, int level, bool raiseUsable)
    {
        OpenSettings();
        ClickTimes("MusicUpButton", presses);

        Assert.Equal(level, Profile.MusicSettings);
        Assert.Equal(level, Lit("Music", SettingsPanel.VolumeLevelCount));
        // Each level is worth a tenth of full volume, so level 4 gives 0.4; comparing to four
        // decimals absorbs float rounding.
        Assert.Equal(level * 0.1f, MusicSource.volume, 4);
        Assert.True(WaitForMusic());
        Assert.Equal(raiseUsable, Usable("MusicUpButton"));
        Assert.True(Usable("MusicDownButton"));
    }

    [Fact]
    public void LoweringAtLevelOneKeepsItButStillClicks()
    {
        OpenSettings();
        // Silence is checked first, so that the sound found playing below can only come from the
        // call under test.
        Assert.False(ClickSource.isPlaying);

        // The down arrow is not usable at level 1, so the panel's method is called directly to
        // reach the lower limit.
        Panel.UpdateMusicBars(-1);

        Assert.Equal(1, Profile.MusicSettings);
        Assert.True(ClickSource.isPlaying);
        Assert.False(Usable("MusicDownButton"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-2)]
    public void ALevelChangeOnlyTakesMinusOneOrOne(int value)
    {
        // The level is first raised to 2, because from 1 a step of -2 held at the lower limit
        // would look the same as one that was ignored.
        OpenSettings();
        Panel.UpdateSoundBars(1);
        Panel.UpdateSoundBars(value);
        Assert.Equal(2, Profile.SoundSettings);
    }

    [Theory]
    [InlineData(0, QualityLevel.Low)]
    [InlineData(1, QualityLevel.Medium)]
    [InlineData(2, QualityLevel.High)]
    public void TheGraphicsLevelSetsTheRenderQuality(int raises, QualityLevel quality)
    {
        OpenSettings();
        // Starts from High, then goes up and down once, so the case with no further raises still
        // makes the panel apply level 1 and cannot pass on a quality left from before.
        RenderQuality.level = QualityLevel.High;
        UiTest.Click("GraphicsUpButton");
        UiTest.Click("GraphicsDownButton");
        ClickTimes("GraphicsUpButton", raises);

        Assert.Equal(raises + 1, Profile.GraphicsSettings);
        Assert.Equal(quality, RenderQuality.level);
        // Every level keeps the sun's shadow; the levels differ in how soft it is.
        Assert.True(RenderQuality.shadows);
        // The expected tap count comes from the enum's numeric value, so renumbering QualityLevel
        // changes what is asked for here.
        Assert.Equal((int)quality + 1, RenderQuality.shadowFilterTaps);
    }

    [Theory]
    [InlineData(QualityLevel.Low, 1)]
    [InlineData(QualityLevel.High, 3)]
    public void AQualityPinnedForTheRunIsShownAndKeptUntilThePlayerChangesIt(QualityLevel pinned, int shown)
    {
        // The saved level (2, medium) differs from the one the command line asked for.
        Profile.GraphicsSettings = 2;
        RenderQuality.level = pinned;
        RenderQuality.pinned = true;
        // The pin is static state, so it is cleared in finally even when an assert fails on the
        // way.
        try
        {
            // Applying the saved level 2 would normally give Medium; the pin must hold it off.
            SettingsPanel.ApplyProfile(Profile);
            Assert.Equal(pinned, RenderQuality.level);
            OpenSettings();
            Assert.Equal(shown, Lit("Graphics", SettingsPanel.GraphicsLevelCount));
            Assert.Equal(shown > 1, Usable("GraphicsDownButton"));

            // Another row's change neither applies nor stores the saved graphics level.
            UiTest.Click("SoundUpButton");
            Assert.Equal(pinned, RenderQuality.level);
            Assert.Equal(2, Profile.GraphicsSettings);

            // The player's own change starts from what is shown, applies and is stored.
            UiTest.Click(shown == 1 ? "GraphicsUpButton" : "GraphicsDownButton");
            // Both cases meet at level 2: Low is shown as 1 and raised, High is shown as 3 and
            // lowered.
            Assert.Equal(QualityLevel.Medium, RenderQuality.level);
            Assert.Equal(2, Lit("Graphics", SettingsPanel.GraphicsLevelCount));
            Assert.Equal(2, Profile.GraphicsSettings);
            Assert.False(RenderQuality.pinned);
        }
        finally { RenderQuality.pinned = false; }
    }

    [Fact]
    public void TheSoundLevelSetsTheEffectsVolumeAndTheClickFollowsIt()
    {
        OpenSettings();
        ClickTimes("SoundUpButton", 4);

        // Four raises from level 1 give 5, which is a volume of 0.5.
        Assert.Equal(5, Profile.SoundSettings);
        Assert.Equal(0.5f, AudioManager.EffectsVolume, 4);
        Assert.Equal(0.5f, ClickSource.volume, 4);
        Assert.Equal(0.1f, MusicSource.volume, 4); // music keeps its own level
    }

    [Fact]
    public void TheEffectsSwitchFlipsTheProfileAndTheEffectsFlag()
    {
        OpenSettings();
        UiTest.Click("VFXButton");
        Assert.Equal("NO", TextOf("VFXText"));
        Assert.False(Profile.VFXEffects);
        // The static flag has to follow the profile at once, with no save or restart between.
        Assert.False(SettingsPanel.EffectsEnabled);

        UiTest.Click("VFXButton");
        Assert.Equal("YES", TextOf("VFXText"));
        Assert.True(Profile.VFXEffects);
        Assert.True(SettingsPanel.EffectsEnabled);
    }

    [Fact]
    public void FlippingVibrationTwiceReturnsToYes()
    {
        OpenSettings();
        UiTest.Click("HapticButton");
        Assert.Equal("NO", TextOf("HapticText"));
        Assert.False(Profile.Haptic);
        UiTest.Click("HapticButton");
        Assert.Equal("YES", TextOf("HapticText"));
        Assert.True(Profile.Haptic);
    }

    [Fact]
    public void VibrationOffMeansNoRumbleAndStopsOneInProgress()
    {
        OpenSettings();
        var pad = Input.ConnectGamepad("Pad");

        Assert.True(Haptics.Vibrate(0.8f, 1f));
        Assert.Equal(0.8f, pad.rumbleLow);
        Assert.True(pad.rumbleUntil > Time.unscaledTime);

        UiTest.Click("HapticButton");
        // A rumble of one second was asked for, so an end time that is no longer ahead shows that
        // the switch cut it short.
        Assert.True(pad.rumbleUntil <= Time.unscaledTime);
        Assert.False(Haptics.Vibrate(1f, 1f));
        Assert.Equal(0f, pad.rumbleLow);
        Assert.Equal(0f, pad.rumbleHigh);
    }

    /// <summary>
    /// Each failing row takes one condition away from the first. NaN has its own row because it
    /// fails every ordered comparison, so a plain "strength &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.3f, true)]
    [InlineData(false, 0.5f, 0.3f, false)] // no gamepad
    [InlineData(true, 0f, 0.3f, false)]
    [InlineData(true, 0.5f, 0f, false)]
    [InlineData(true, float.NaN, 0.3f, false)]
    public void VibrateNeedsAPadAStrengthAndATime(bool withPad, float strength, float seconds, bool rumbles)
    {
        OpenSettings();
        var pad = withPad ? Input.ConnectGamepad("Pad") : null;
        Assert.Equal(rumbles, Haptics.Vibrate(strength, seconds));
        if (pad != null) Assert.Equal(rumbles, pad.rumbleUntil > Time.unscaledTime);
    }

    [Fact]
    public void ChangesReachTheSaveFileWithTheNextSave()
    {
        OpenSettings();
        ClickTimes("MusicUpButton", 2);
        UiTest.Click("GraphicsUpButton");
        UiTest.Click("VFXButton");
        UiTest.Click("CloseSettingsButton");
        Assert.True(UiTest.Click("SaveButton"));

        // Read from the file itself rather than the live profile: two raises give music 3, one
        // gives graphics 2, and the untouched vibration stays on.
        var saved = SaveFileStorage.Load(SavePath);
        Assert.Equal(3, saved.MusicSettings);
        Assert.Equal(2, saved.GraphicsSettings);
        Assert.False(saved.VFXEffects);
        Assert.True(saved.Haptic);
    }

    [Fact]
    public void SavedSettingsHoldFromTheFirstScreenOn()
    {
        SaveFileStorage.Save(SavePath, new DATA { GraphicsSettings = 3, SoundSettings = 5, MusicSettings = 7, VFXEffects = false, Haptic = false });
        Restart();
        // Set to Low after the restart, so the High below must come from loading the first scene.
        RenderQuality.level = QualityLevel.Low;

        // The settings panel is not opened here: the saved values must apply without it.
        Open(GameSetup.FirstScene);

        Assert.Equal(QualityLevel.High, RenderQuality.level);
        Assert.Equal(0.5f, AudioManager.EffectsVolume, 4);
        Assert.Equal(0.7f, MusicSource.volume, 4);
        Assert.True(WaitForMusic());
        Assert.False(SettingsPanel.EffectsEnabled);
        Assert.False(Haptics.Enabled);
    }

    [Fact]
    public void ALevelOutsideTheRowsIsBroughtIntoRange()
    {
        SaveFileStorage.Save(SavePath, new DATA { MusicSettings = 99, SoundSettings = -4 });
        Restart();
        OpenSettings();

        Assert.Equal(SettingsPanel.VolumeLevelCount, Panel.CurrentMusicSettings);
        Assert.False(Usable("MusicUpButton"));
        Assert.Equal(1, Panel.CurrentSoundSettings);
        UiTest.Click("MusicDownButton");
        // The step down starts from the limited 10, not the stored 99, so the profile gets 9.
        Assert.Equal(9, Profile.MusicSettings);
    }

    [Fact]
    public void ReopenedPanelShowsAProfileChangedMeanwhile()
    {
        OpenSettings();
        ClickTimes("MusicUpButton", 5);
        UiTest.Click("CloseSettingsButton");
        DataHandler.Instance.resetData();

        // The scene is not loaded again, so the panel must read the profile anew on opening; its
        // music row stood at 6 before the reset to 1.
        UiTest.Click("SettingsButton");
        Assert.Equal(1, Lit("Music", SettingsPanel.VolumeLevelCount));
        UiTest.Click("SoundUpButton");
        Assert.Equal(1, Profile.MusicSettings); // the old level is not written back
    }

    /// <summary>
    /// Levels outside 1 to count act as the nearest end, so 0 of 3 is Low and 7 of 3 is High. The
    /// middle, 3 of 5, is Medium, and a row with a single level gives High.
    /// </summary>
    [Theory]
    [InlineData(1, 3, QualityLevel.Low)]
    [InlineData(2, 3, QualityLevel.Medium)]
    [InlineData(3, 3, QualityLevel.High)]
    [InlineData(0, 3, QualityLevel.Low)]
    [InlineData(7, 3, QualityLevel.High)]
    [InlineData(1, 5, QualityLevel.Low)]
    [InlineData(3, 5, QualityLevel.Medium)]
    [InlineData(5, 5, QualityLevel.High)]
    [InlineData(1, 1, QualityLevel.High)]
    public void QualitySpreadsLevelsEvenly(int level, int count, QualityLevel expected) =>
        Assert.Equal(expected, SettingsPanel.QualityFor(level, count));

    [Fact]
    public void TouchControlsCycleAutoAlwaysNeverAndAreKeptInThePreferences()
    {
        OpenSettings();
        Assert.Equal("AUTO", TextOf("TouchControlsText"));
        Assert.True(UiTest.Click("TouchControlsButton"));
        Assert.Equal("ALWAYS", TextOf("TouchControlsText"));
        Assert.True(UiTest.Click("TouchControlsButton"));
        Assert.Equal("NEVER", TextOf("TouchControlsText"));

        Restart();
        Assert.Equal(TouchControlsMode.Never, TouchControls.Mode);
        OpenSettings();
        Assert.Equal("NEVER", TextOf("TouchControlsText"));
        // The cycle wraps: the click after NEVER leads back to AUTO.
        Assert.True(UiTest.Click("TouchControlsButton"));
        Assert.Equal("AUTO", TextOf("TouchControlsText"));
    }

    [Fact]
    public void GhostCarsAreSwitchedInTheOnlineSectionAndKeptInThePreferences()
    {
        OpenSettings();
        Assert.NotNull(GameObject.Find("OnlineSection"));
        Assert.Equal("NO", TextOf("GhostCarsText"));
        Assert.False(GhostCars.Enabled);
        Assert.True(UiTest.Click("GhostCarsButton"));
        Assert.Equal("YES", TextOf("GhostCarsText"));

        Restart();
        Assert.True(GhostCars.Enabled);
        // The fallback passed is 0, so a 1 can only be the stored value.
        Assert.Equal(1, PlayerPrefs.GetInt(GhostCars.Key, 0));
        OpenSettings();
        Assert.Equal("YES", TextOf("GhostCarsText"));
        Assert.True(UiTest.Click("GhostCarsButton"));
        Assert.False(GhostCars.Enabled);
    }

    [Theory]
    [InlineData("PrivacyPolicyButton", PolicyDocument.PrivacyPolicy)]
    [InlineData("EulaButton", PolicyDocument.Eula)]
    public void TheDocumentsCanBeReadAgainFromSettings(string button, PolicyDocument doc)
    {
        OpenSettings();
        Assert.True(UiTest.Click(button));
        Host.Step();
        Assert.Equal(PolicyTexts.Text(doc), TextOf("PolicyText"));
        // An offset above zero means the text is taller than its view, so it can be scrolled.
        Assert.True(UiTest.Get<ScrollView>("PolicyScroll").maxOffset.Y > 0f);
        Assert.True(UiTest.Click("PolicyCloseButton"));
        // Closing the document removes only its overlay; the settings panel must still be there.
        Assert.Null(GameObject.Find("PolicyOverlay"));
        Assert.NotNull(GameObject.Find("SettingsPanel"));
    }
}
