using Platform;
using Plugins.Scripts;

namespace Game.Tests.Flow;

/// <summary>Every menu played with the keyboard (and the pad) alone: keys go in through the input model, the host steps.</summary>
public class MenuKeysTests : FlowTestBase
{
    static UiSystem Ui => UiSystem.current!;
    static string? Focused => Ui.selected?.name;

    void Tap(Key k, bool shift = false) => Host.Press(k, shift);

    /// <summary>Tabs until the named control has the focus (at most once round the screen) and checks the ring shows.</summary>
    void TabTo(string name)
    {
        for (int i = 0; i < 40 && Focused != name; i++) Tap(Key.Tab);
        Assert.Equal(name, Focused);
        Assert.True(Ui.focusVisible);
    }

    void ToTrack(int index = 0)
    {
        ToMenu();
        UiTest.Click("TrackButton" + index);
        UiTest.Click("PlayButton");
        WaitForScene(TrackScenes.SceneName(index));
    }

    static string[] Names(IEnumerable<Selectable> s) => s.Select(x => x.name).OrderBy(x => x).ToArray();

    [Fact]
    public void the_consent_screen_is_played_with_keys_alone()
    {
        Host.LoadScene(GameSetup.FirstScene);
        Frames(2);
        Tap(Key.DownArrow); // shows the focus on the first agreement
        Assert.Equal("PrivacyPolicyToggle", Focused);
        Tap(Key.Space);
        Tap(Key.DownArrow);
        Assert.Equal("EulaToggle", Focused);
        Tap(Key.Return);
        Assert.True(UiTest.Get<Toggle>("PrivacyPolicyToggle").isOn && UiTest.Get<Toggle>("EulaToggle").isOn);
        Tap(Key.RightArrow);
        Assert.Equal("EulaLinkButton", Focused);
        Tap(Key.Escape); // nothing to go back to: stays
        Assert.Equal(GameSetup.FirstScene, Scene);
        TabTo("ContinueButton");
        Tap(Key.Return);
        WaitForScene(GameSetup.MainMenu);
    }

    [Fact]
    public void keys_reach_and_press_every_button_of_the_garage()
    {
        GameSetup.EnsureServices();
        var data = DataHandler.Instance.inGameData;
        data.UnlockedCars = new List<int> { 0, 3, 5 };
        data.CurrentCar = 0;
        ToMenu();

        // The first key shows the focus on Play.
        Tap(Key.UpArrow);
        Assert.True(Focused == "PlayButton", $"{Focused} focused; reachable: {string.Join(", ", Names(Ui.navigableControls))}; scope {Ui.activeScope?.name}");
        var expected = new[] { "CamberButton", "CustomiseButton", "NextCarButton", "OnlineButton", "PlayButton", "PrevCarButton", "QuitButton", "SettingsButton", "StoreButton", "TrafficDownButton", "TrafficToggle", "TrafficUpButton", "UpgradesButton" }
            .Concat(Enumerable.Range(0, 5).Select(i => "TrackButton" + i)).OrderBy(x => x).ToArray();
        Assert.Equal(string.Join(",", expected), string.Join(",", Names(Ui.navigableControls)));

        // Arrows: up from Play into the track row, along it, and over to the car chooser.
        Tap(Key.UpArrow);
        Assert.StartsWith("TrackButton", Focused);
        for (int i = 0; i < 5; i++) Tap(Key.RightArrow);
        Assert.Equal("TrackButton4", Focused);
        Tap(Key.Return);
        Assert.Equal(4, data.LevelIndex);
        for (int i = 0; i < 8; i++) Tap(Key.LeftArrow);
        Assert.Contains(Focused, new[] { "NextCarButton", "PrevCarButton", "UpgradesButton", "CamberButton", "CustomiseButton" });

        TabTo("NextCarButton");
        Tap(Key.Return);
        Assert.Equal(3, data.CurrentCar);
        TabTo("PrevCarButton");
        Tap(Key.Space);
        Assert.Equal(0, data.CurrentCar);
        TabTo("TrackButton1");
        Tap(Key.KeypadEnter);
        Assert.Equal(1, data.LevelIndex);

        // Upgrades: a tab by keys, Enter buys its next level, Escape closes the screen.
        TabTo("UpgradesButton");
        Tap(Key.Return);
        Assert.True(Active("UpgradesOverlay"));
        Assert.DoesNotContain(Ui.navigableControls, c => c.name == "PlayButton");
        TabTo("UpgradeTab2");
        Tap(Key.Return);
        Assert.Equal("ECU", UiTest.Get<Text>("AccessoryName").text);
        int coins = data.Coins;
        TabTo("UpgradeButton");
        Tap(Key.Return);
        Assert.Equal(2f, TuningAccessoryAsset.Shared.For(data.CurrentCar).First(a => a.Name == "ECU").Level);
        Assert.Equal(coins - 1200, data.Coins);
        Tap(Key.Escape);
        Assert.False(Active("UpgradesOverlay"));
        Assert.Equal("UpgradesButton", Focused);

        // Customise: the tabs and the slots by arrows, Enter buys and fits a rim, Escape closes the screen.
        TabTo("CustomiseButton");
        Tap(Key.Return);
        Assert.True(Active("CustomisePanel"));
        Assert.Equal("PaintTab", Focused);
        Assert.DoesNotContain(Ui.navigableControls, c => c.name == "PlayButton");
        Tap(Key.RightArrow);
        Assert.Equal("RimsTab", Focused);
        Tap(Key.RightArrow);
        Assert.Equal("DecalsTab", Focused);
        Tap(Key.Return);
        Assert.True(Active("DecalSlot0"));
        // Down into the decal grid, Enter buys the decal there for this car.
        for (int i = 0; i < 4 && Focused?.StartsWith("DecalSlot") != true; i++) Tap(Key.DownArrow);
        Assert.StartsWith("DecalSlot", Focused);
        int decal = int.Parse(Focused!["DecalSlot".Length..]);
        coins = data.Coins;
        Tap(Key.Return);
        Assert.Equal(coins - 2000, data.Coins);
        Assert.Contains(decal, data.CarsDecalsUnlocked.GetValue(0));
        for (int i = 0; i < 6 && Focused?.EndsWith("Tab") != true; i++) Tap(Key.UpArrow);
        Assert.Equal("DecalsTab", Focused);
        Tap(Key.RightArrow);
        Assert.Equal("BodyKitTab", Focused);
        Tap(Key.Return);
        Assert.True(Active("BodyKit0_1"));
        Tap(Key.LeftArrow);
        Tap(Key.LeftArrow);
        Tap(Key.Return);
        Assert.True(Active("RimSlot0"));
        Tap(Key.DownArrow);
        Tap(Key.DownArrow);
        Assert.StartsWith("RimSlot", Focused);
        string slot = Focused!;
        coins = data.Coins;
        Tap(Key.Return);
        Assert.Equal(coins - 2000, data.Coins);
        Assert.Equal(int.Parse(slot["RimSlot".Length..]), data.CurrentCarRim[0]);
        Tap(Key.Escape);
        Assert.False(Active("CustomiseOverlay"));
        Assert.Equal("CustomiseButton", Focused);

        // Settings: its own controls only, Enter changes a level, Escape closes it and the focus comes back.
        TabTo("SettingsButton");
        Tap(Key.Return);
        Assert.True(Active("SettingsOverlay"));
        Assert.DoesNotContain(Ui.navigableControls, c => c.name == "PlayButton");
        int music = data.MusicSettings;
        TabTo("MusicUpButton");
        Tap(Key.Return);
        Assert.Equal(music + 1, data.MusicSettings);
        Tap(Key.Escape);
        Assert.False(Active("SettingsOverlay"));
        Assert.Equal("SettingsButton", Focused);

        // Quit asks first; No keeps the game.
        TabTo("QuitButton");
        Tap(Key.Return);
        Assert.True(Active("QuitOverlay"));
        Assert.Equal("QuitYesButton", Focused);
        Tap(Key.RightArrow);
        Assert.Equal("QuitNoButton", Focused);
        Tap(Key.Return);
        Assert.False(Active("QuitOverlay"));
        Assert.False(Application.quitRequested);
        Assert.Equal("QuitButton", Focused);

        TabTo("PlayButton");
        Tap(Key.Return);
        WaitForScene(TrackScenes.SceneName(1));
        Assert.Empty(Errors);
    }

    [Fact]
    public void escape_in_the_garage_asks_to_quit_escape_says_no_and_enter_saves_and_quits()
    {
        ToMenu();
        var data = DataHandler.Instance.inGameData;
        Tap(Key.Escape);
        Assert.True(Active("QuitOverlay"));
        Assert.Equal("QuitYesButton", Focused);
        Assert.True(Ui.focusVisible);
        // The question holds the focus.
        for (int i = 0; i < 4; i++) Tap(Key.Tab);
        Assert.Equal(new[] { "QuitNoButton", "QuitYesButton" }, Names(Ui.navigableControls));
        Tap(Key.Escape);
        Assert.False(Active("QuitOverlay"));
        Assert.False(Application.quitRequested);

        Tap(Key.Escape);
        Assert.Equal("QuitYesButton", Focused);
        data.Coins = 123456;
        Tap(Key.Return);
        Assert.True(Application.quitRequested);
        // The profile is on disk before the window closes.
        Assert.Equal(123456, SaveFileReader.ReadFile(DataHandler.Instance.path).Coins);
    }

    [Fact]
    public void the_quit_button_in_the_garage_asks_with_the_mouse_too()
    {
        ToMenu();
        Assert.True(UiTest.Click("QuitButton"));
        Assert.True(Active("QuitOverlay"));
        Assert.True(UiTest.Click("QuitYesButton"));
        Assert.True(Application.quitRequested);
    }

    [Theory]
    [InlineData(0, "resume")]
    [InlineData(1, "retry")]
    [InlineData(2, "garage")]
    [InlineData(3, "quit")]
    public void keys_reach_and_press_every_button_of_the_pause_menu(int downs, string action)
    {
        ToTrack();
        var gm = GameManager.Instance!;
        Tap(Key.Escape);
        Assert.True(gm.IsPaused);
        Assert.Equal("ResumeButton", Focused);
        Assert.Equal(new[] { "GarageButton", "PauseQuitButton", "ResumeButton", "RetryButton" }, Names(Ui.navigableControls));
        for (int i = 0; i < downs; i++) Tap(Key.DownArrow);
        Tap(Key.Return);
        switch (action)
        {
            case "resume":
                Assert.False(gm.IsPaused);
                Assert.Equal(1f, Time.timeScale);
                Assert.False(Active("PausePanel"));
                break;
            case "retry":
                Assert.True(Host.RunUntil(() => GameManager.Instance != null && !ReferenceEquals(GameManager.Instance, gm), 30f));
                Assert.Equal(TrackScenes.SceneName(0), Scene);
                break;
            case "garage":
                WaitForScene(GameSetup.MainMenu);
                Assert.Equal(1f, Time.timeScale);
                break;
            case "quit":
                Assert.True(Active("QuitOverlay"));
                Tap(Key.Escape); // No: back on the pause menu, on the button that asked
                Assert.False(Active("QuitOverlay"));
                Assert.True(Active("PausePanel"));
                Assert.Equal("PauseQuitButton", Focused);
                Tap(Key.Return);
                Tap(Key.Return);
                Assert.True(Application.quitRequested);
                break;
        }
    }

    [Fact]
    public void escape_on_the_pause_menu_resumes_and_the_pad_works_it_too()
    {
        ToTrack();
        var gm = GameManager.Instance!;
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.False(gm.IsPaused);
        Assert.Equal(1f, Time.timeScale);

        // A player on the pad pauses with Start and finds the focus on Resume at once.
        Host.Press(GamepadButton.Start);
        Assert.True(gm.IsPaused);
        Assert.Equal("ResumeButton", Focused);
        Host.Press(GamepadButton.DpadDown);
        Assert.Equal("RetryButton", Focused);
        Host.Press(GamepadButton.East); // B: back, which resumes
        Assert.False(gm.IsPaused);
    }

    [Fact]
    public void on_the_results_escape_goes_to_the_garage_and_never_opens_the_pause_menu()
    {
        ToTrack(4);
        var gm = GameManager.Instance!;
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        run.EndRun();
        Host.Step();
        Assert.Equal(new[] { "ResultsHomeButton", "ResultsRetryButton" }, Names(Ui.navigableControls));

        // The pad's Start (pause) does nothing under the results.
        Host.Press(GamepadButton.Start);
        Assert.False(gm.IsPaused);
        Assert.False(Active("PausePanel"));

        // Escape as the results come up does nothing yet (the driver may still be on the keys), and never pauses.
        Tap(Key.Escape);
        Assert.False(gm.IsPaused);
        Assert.False(Active("PausePanel"));
        Assert.True(Active("LevelCompletePanel"));
        Host.Run(1f);

        Input.SetKey(Key.Escape, true);
        Host.Step();
        Assert.False(gm.IsPaused);
        Assert.False(Active("PausePanel"));
        Assert.Equal(1f, Time.timeScale);
        Input.SetKey(Key.Escape, false);
        WaitForScene(GameSetup.MainMenu);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void keys_reach_and_press_both_buttons_of_the_results()
    {
        ToTrack(4);
        var gm = GameManager.Instance!;
        EngineObject.FindObjectOfType<DriftRun>()!.EndRun();
        Host.Step();
        // The driver's keys as the clock ran out press nothing for a moment.
        Ui.SetFocusVisible(true);
        Tap(Key.Space);
        Tap(Key.Return);
        Assert.Equal(TrackScenes.SceneName(4), Scene);
        Assert.True(Active("LevelCompletePanel"));
        Ui.SetFocusVisible(false);
        Host.Run(1f);
        Tap(Key.LeftArrow); // shows the focus where it starts: the way back to the garage
        Assert.Equal("ResultsHomeButton", Focused);
        Tap(Key.LeftArrow);
        Assert.Equal("ResultsRetryButton", Focused);
        Tap(Key.RightArrow);
        Assert.Equal("ResultsHomeButton", Focused);
        Tap(Key.LeftArrow);
        Tap(Key.Return);
        Assert.True(Host.RunUntil(() => GameManager.Instance != null && !ReferenceEquals(GameManager.Instance, gm), 30f));
        Assert.Equal(TrackScenes.SceneName(4), Scene);

        Assert.True(Host.RunUntil(() => !LoadingScreen.Covering, 30f));
        EngineObject.FindObjectOfType<DriftRun>()!.EndRun();
        Host.Step();
        // Still on the keys: the new results come up with the focus shown, and Enter takes it.
        Assert.Equal("ResultsHomeButton", Focused);
        Assert.True(Ui.focusVisible);
        Host.Run(1f);
        Tap(Key.Return);
        WaitForScene(GameSetup.MainMenu);
    }

    [Fact]
    public void a_pause_during_the_start_lights_holds_them_and_the_car_stays_on_the_grid()
    {
        ToTrack();
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        var timer = run.Timer!;
        Assert.False(run.Released);
        Tap(Key.Escape);
        Assert.True(GameManager.Instance!.IsPaused);
        int index = timer.index;
        Host.Run(20f); // longer than any start
        Assert.Equal(index, timer.index);
        Assert.False(timer.StartSignalled);
        Assert.False(run.Released);
        Tap(Key.Escape);
        Assert.True(Host.RunUntil(() => run.Released, 20f));
    }

    [Fact]
    public void f1_on_a_track_shows_the_cars_telemetry_windows_and_hides_them_again()
    {
        Assert.False(DebugGui.visible); // each engine starts with the windows hidden
        ToTrack();
        var car = GameManager.Instance!.PlayerVehicle!;
        Assert.DoesNotContain(DebugGui.layers, l => l.isWindow);
        Tap(Key.F1);
        Assert.True(DebugGui.visible);
        Host.Step();
        // Vehicle, wheels, engine, transmission, input, aerodynamics and one window per axle.
        int windows = DebugGui.layers.Count(l => l.isWindow);
        Assert.True(windows >= 6 + car.mAxleList.Length, $"{windows} windows");
        Tap(Key.F1);
        Host.Step();
        Assert.False(DebugGui.visible);
        Assert.DoesNotContain(DebugGui.layers, l => l.isWindow);
    }
}
