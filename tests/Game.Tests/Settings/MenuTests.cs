using Platform;
using Plugins.Scripts;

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
        Assert.True(MusicSource.isPlaying);
        Assert.True(MusicSource.loop);
        Assert.Single(EngineObject.FindObjectsOfType<AudioSource>(), s => s.isPlaying);
    }

    [Fact]
    public void TheFrameRateComponentLiftsTheCapAndLogsTheRefreshRate()
    {
        FramerateUnlocker.DisplayRefreshRate = 144;
        Open(GameSetup.FirstScene);

        Assert.Equal(244, Application.targetFrameRate);
        Assert.Contains((LogLevel.Info, "Current Refresh Rate: 144Hz"), Logged);
    }

    [Fact]
    public void ThePopupWithoutAScreenOnlyLogs()
    {
        AlertPopup.Show("No popup here");
        Assert.Contains((LogLevel.Warning, "No popup here"), Logged);
    }

    [Fact]
    public void TheMenuMusicLoopsWithoutASeamAndTheClickIsShort()
    {
        var music = MenuSounds.Music.data.ToArray();
        float interior = 0f;
        for (int i = 1; i < music.Length; i++) interior = MathF.Max(interior, MathF.Abs(music[i] - music[i - 1]));
        float seam = MathF.Abs(music[0] - music[^1]);
        Assert.True(seam <= interior, $"seam step {seam} exceeds the largest step inside the loop {interior}");
        Assert.InRange(MenuSounds.Music.length, 8f, 20f);
        float rms = MathF.Sqrt(music.Average(x => x * x));
        Assert.InRange(rms, 0.03f, 0.5f);

        var click = MenuSounds.Click;
        Assert.InRange(click.length, 0.02f, 0.15f);
        Assert.InRange(MathF.Abs(click.data[^1]), 0f, 0.01f); // ends at rest, no pop
    }
}
