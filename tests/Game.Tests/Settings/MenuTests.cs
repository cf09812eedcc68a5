/*
 * Drives the placeholder menu and the game's first scene in a headless engine: a test opens a
 * scene, clicks elements by name or changes the profile, runs time forward, then reads labels,
 * sound sources or the captured log. The base class gives each test its own data folder and
 * engine, so a profile starts out new, with 65000 coins and 5000 gems. Steps that depend on sound
 * or label refreshes need frames to run before they are checked.
 */
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Audio;

namespace Game.Tests.Settings;

/// <summary>The placeholder menu's buttons, currency labels and message box, and the run-wide audio and frame-rate components.</summary>
public sealed class MenuTests : ScreenTestBase
{
    [Theory]
    [InlineData("SaveButton")]
    [InlineData("SettingsButton")]
    [InlineData("QuitButton")]
    public void MenuButtonsPlayTheClick(string button)
    {
        Open(PlaceholderMenu.Name);
        // Anything still sounding after the scene opens runs out first, so a playing source below
        // can only be the button's doing.
        Quiet();
        Assert.False(ClickSource.isPlaying);

        Assert.True(UiTest.Click(button));

        Assert.True(ClickSource.isPlaying);
        Quiet();
        Assert.False(ClickSource.isPlaying); // a short click, not a loop
    }

    [Fact]
    public void SaveWritesTheProfileAndSaysSo()
    {
        Open(PlaceholderMenu.Name);
        Profile.Coins = 99;
        // With no file on disk yet, the 99 coins loaded below must have been written by the click.
        Assert.False(File.Exists(SavePath));

        UiTest.Click("SaveButton");

        Assert.Equal(99, SaveFileStorage.Load(SavePath).Coins);
        Assert.Equal("Progress saved.", TextOf("AlertText"));
        Assert.Contains((LogLevel.Warning, "Progress saved."), Logged);
        Assert.True(UiTest.Click("OkButton"));
        Assert.Null(GameObject.Find("AlertOverlay"));
        Assert.Equal("", AlertPopup.Instance!.Text!.text);
    }

    [Fact]
    public void CurrencyLabelsFollowTheProfileWithinATenthOfASecond()
    {
        Open(PlaceholderMenu.Name);
        Host.Run(0.15f);
        Assert.Equal("65000", TextOf("CoinsText"));
        Assert.Equal("5000", TextOf("GemsText"));

        Profile.Coins = 1_250_000;
        Profile.Gems = 7;
        // Just over a tenth of a second, so one label refresh must fall inside it; a slower
        // refresh would still show the old amounts.
        Host.Run(0.11f);
        Assert.Equal("1250000", TextOf("CoinsText"));
        Assert.Equal("7", TextOf("GemsText"));
    }

    [Fact]
    public void CurrencyLabelsStandStillWhileThePauseHoldsGameTime()
    {
        Open(PlaceholderMenu.Name);
        Host.Run(0.15f);
        Time.timeScale = 0f;
        Profile.Coins = 5;
        // Long enough for several refreshes at normal speed, so an unchanged label shows that its
        // timer follows scaled time.
        Host.Run(0.5f);
        Assert.Equal("65000", TextOf("CoinsText"));
        Time.timeScale = 1f;
        Host.Run(0.11f);
        Assert.Equal("5", TextOf("CoinsText"));
    }

    [Fact]
    public void OneAudioManagerPlaysTheMusicAcrossSceneLoads()
    {
        Open(GameSetup.FirstScene);
        var first = AudioManager.Instance;
        Open(PlaceholderMenu.Name);
        Open(GameSetup.FirstScene);
        // A scene of its own that holds another manager: that one goes, the music does not double.
        SceneManager.Register("WithManager", () => new GameObject("SecondAudio").AddComponent<AudioManager>());
        Open("WithManager");
        Open(PlaceholderMenu.Name);

        Assert.Same(first, AudioManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.Single(EngineObject.FindObjectsOfType<FramerateUnlocker>());
        Assert.Single(EngineObject.FindObjectsOfType<DataHandler>());
        Assert.True(WaitForMusic());
        Assert.True(MusicSource.loop);
        // Counts playing sources, not managers: a second music source left behind by a scene load
        // would fail here even with one manager alive.
        Assert.Single(EngineObject.FindObjectsOfType<AudioSource>(), s => s.isPlaying);
    }

    [Fact]
    public void TheFrameRateComponentLiftsTheCapAndLogsTheRefreshRate()
    {
        // Set before the scene opens, so the component finds it on starting. The expected cap is
        // 100 above it: 144 + 100 = 244.
        FramerateUnlocker.DisplayRefreshRate = 144;
        Open(GameSetup.FirstScene);

        Assert.Equal(244, Application.targetFrameRate);
        Assert.Contains((LogLevel.Info, "Current Refresh Rate: 144Hz"), Logged);
    }

    [Fact]
    public void ThePopupWithoutAScreenOnlyLogs()
    {
        // No scene has been opened, so there is no message box to show the text in; the call must
        // still log it.
        AlertPopup.Show("No popup here");
        Assert.Contains((LogLevel.Warning, "No popup here"), Logged);
    }

    [Fact]
    public void TheManagerPlaysTheBanksMusicLoopedAndItsClick()
    {
        Open(GameSetup.FirstScene);
        Assert.True(WaitForMusic());

        Assert.Same(SoundBank.MenuMusic, MusicSource.clip);
        Assert.True(MusicSource.loop);
        Assert.Same(SoundBank.Click, ClickSource.clip);
        Assert.False(ClickSource.loop);
    }
}
