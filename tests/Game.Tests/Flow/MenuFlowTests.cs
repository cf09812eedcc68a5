/*
 * Plays the menu headlessly: buttons are clicked by object name through UiTest, Host steps the
 * frames, and the checks read the profile, the active scene and the visible objects. FlowTestBase
 * gives each test a new engine and data folder, so a profile edit in one does not reach the next.
 * Tests that need a prepared profile call EnsureServices, edit inGameData and only then load a
 * scene, because the scene has to meet the edited values as it starts. Some load a track directly
 * and so leave the menu out of the check.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Flow;

public class MenuFlowTests : FlowTestBase
{
    /// <summary>
    /// The number in the name is index + 1 after a literal zero, not padding to two digits: index 2
    /// gives "03" and index 9 gives "010".
    /// </summary>
    [Theory]
    [InlineData("Track", 0, "Track_01_New")]
    [InlineData("Track", 2, "Track_03_New")]
    [InlineData("Track", 9, "Track_010_New")]
    [InlineData("City", 4, "City_05_New")]
    public void track_scene_names_always_insert_the_zero(string baseName, int index, string expected) =>
        Assert.Equal(expected, SceneLoad.TrackSceneName(baseName, index));

    [Fact]
    public void every_track_index_has_its_scene()
    {
        // The scene name doubles as the failure message, so a failing run tells which track is not
        // registered.
        for (int i = 0; i < Plugins.Scripts.Content.Tracks.TrackLayouts.Count; i++)
            Assert.True(SceneManager.Exists(TrackScenes.SceneName(i)), TrackScenes.SceneName(i));
    }

    [Fact]
    public void selecting_a_track_on_the_map_changes_the_profile_at_once_and_reaches_the_save_file()
    {
        ToMenu();
        var data = DataHandler.Instance.inGameData;
        Assert.True(UiTest.Click("TrackButton4"));
        Assert.Equal(4, data.LevelIndex);
        // Exactly one of the five map images may show, so the loop also proves that the other four
        // are hidden.
        for (int i = 0; i < 5; i++) Assert.Equal(i == 4, Active("MapImage" + i));
        Assert.Equal(Plugins.Scripts.Content.Tracks.TrackLayouts.Get(4).Name, UiTest.Get<Text>("TrackName").text);

        // Saved explicitly and read back from disk, so the last check covers the file and not just
        // the profile in memory.
        DataHandler.Instance.saveData();
        Assert.Equal(4, SaveFileReader.ReadFile(DataHandler.Instance.path).LevelIndex);
    }

    [Fact]
    public void a_saved_track_that_no_longer_exists_falls_back_to_the_first()
    {
        GameSetup.EnsureServices();
        // Set before ToMenu, so the menu itself has to replace the stale index while opening.
        DataHandler.Instance.inGameData.LevelIndex = 9;
        ToMenu();
        Assert.Equal(0, DataHandler.Instance.inGameData.LevelIndex);
        Assert.True(Active("MapImage0"));
        Assert.True(UiTest.Click("PlayButton"));
        WaitForScene("Track_01_New");
    }

    [Fact]
    public void the_chooser_walks_owned_cars_in_index_order_and_makes_them_current()
    {
        GameSetup.EnsureServices();
        var data = DataHandler.Instance.inGameData;
        // Deliberately out of order, to tell index order from list order. Sorted it is 0, 4, 7, so
        // from car 4 Next gives 7, Next wraps to 0, and Prev wraps back to 7, the third of three.
        data.UnlockedCars = new List<int> { 0, 7, 4 };
        data.CurrentCar = 4;
        ToMenu();
        var picker = UiTest.Get<CarHandler>("CarChooser");
        Assert.Equal(new[] { 0, 4, 7 }, picker.OwnedCars);
        Assert.Equal("ShowCar4", picker.Shown!.name);

        UiTest.Click("NextCarButton");
        Assert.Equal(7, data.CurrentCar);
        UiTest.Click("NextCarButton");
        Assert.Equal(0, data.CurrentCar);
        UiTest.Click("PrevCarButton");
        Assert.Equal(7, data.CurrentCar);
        Assert.Equal("ShowCar7", picker.Shown!.name);
        Assert.Single(GameObject.Find(MainMenuScene.StandName)!.transform.children, c => c.gameObject.activeSelf && c.name.StartsWith("ShowCar"));
        Assert.Equal("3 / 3", UiTest.Get<Text>("CarCount").text);

        // The chosen car is the one the track shows.
        UiTest.Click("PlayButton");
        WaitForScene("Track_01_New");
        // AllCars is indexed by car number, not by place among the owned cars: 7 here, not 2.
        Assert.Same(GameManager.Instance!.AllCars[7], GameManager.Instance.PlayerVehicle!.gameObject);
    }

    [Fact]
    public void a_new_profile_has_one_car_and_both_arrows_keep_it()
    {
        ToMenu();
        Assert.False(UiTest.Click("NextCarButton"));
        Assert.Equal(0, DataHandler.Instance.inGameData.CurrentCar);
        Assert.False(UiTest.Get<Button>("PrevCarButton").interactable);
    }

    [Fact]
    public void a_stale_current_car_drives_car_zero()
    {
        GameSetup.EnsureServices();
        // Far past the 11 cars a track holds. Loading the track directly makes the track scene
        // handle the bad value without the menu's help.
        DataHandler.Instance.inGameData.CurrentCar = 42;
        Host.LoadScene("Track_02_New");
        Frames(3);
        var gm = GameManager.Instance!;
        Assert.Same(gm.AllCars[0], gm.PlayerVehicle!.gameObject);
        Assert.True(gm.AllCars[0].activeSelf);
    }

    [Fact]
    public void a_track_scene_that_is_missing_keeps_the_player_in_the_menu_with_a_message()
    {
        ToMenu();
        // Changed once the menu is up, so Play asks for a scene that was never registered. The
        // search includes inactive objects.
        EngineObject.FindObjectOfType<SceneLoad>(includeInactive: true)!.SceneName = "Nowhere";
        Errors.Clear();
        UiTest.Click("PlayButton");
        Frames(5);
        Assert.Equal("MainMenu", Scene);
        Assert.False(Active("LoadingScreen"));
        Assert.True(Active("AlertOverlay"));
        Assert.Contains("not available", UiTest.Get<Text>("AlertText").text);
    }

    [Fact]
    public void the_settings_button_opens_the_settings_panel()
    {
        ToMenu();
        Assert.False(Active("SettingsOverlay"));
        Assert.True(UiTest.Click("SettingsButton"));
        Assert.True(Active("SettingsOverlay"));
        UiTest.Click("CloseSettingsButton");
        Assert.False(Active("SettingsOverlay"));
    }

    [Fact]
    public void the_stand_turns_in_game_time_only()
    {
        ToMenu();
        var stand = GameObject.Find(MainMenuScene.StandName)!.transform;
        var rotator = stand.gameObject.GetComponent<Rotator>()!;
        float before = stand.eulerAngles.Y;
        // Sixty frames are one second of game time, so the turn should match Speed in degrees,
        // within 5%. DeltaAngle keeps the result right when the angle passes 360, and Abs accepts
        // either direction.
        Frames(60);
        float turned = MathUtil.DeltaAngle(before, stand.eulerAngles.Y);
        Assert.InRange(MathF.Abs(turned), rotator.Speed * 0.95f, rotator.Speed * 1.05f);
        var pos = stand.position;
        Time.timeScale = 0f;
        before = stand.eulerAngles.Y;
        Frames(30);
        Assert.Equal(before, stand.eulerAngles.Y, 3);
        Assert.Equal(pos, stand.position);
    }

    [Fact]
    public void home_from_an_online_game_leaves_the_room()
    {
        GameSetup.EnsureServices();
        Host.LoadScene("Track_01_New");
        Frames(2);
        int left = 0;
        // A static hook that would outlive this test, hence the finally block. The count must be 1
        // as soon as Home returns, before the menu has loaded.
        GameManager.LeaveRoom = () => left++;
        try
        {
            DataHandler.Instance.IsMultiplayer = true;
            GameManager.Instance!.Home();
            Assert.Equal(1, left);
            WaitForScene("MainMenu");
        }
        finally
        {
            GameManager.LeaveRoom = null;
        }
    }
}

public class TestBenchFlowTests : FlowTestBase
{
    [Fact]
    public void settings_open_the_test_bench_and_escape_comes_back_to_the_garage()
    {
        ToMenu();
        Assert.True(UiTest.Click("SettingsButton"));
        Assert.True(UiTest.Click("TestBenchButton"));
        WaitForScene(Kavrel.Samples.Sandbox.SceneName);
        // The windows are read from what the GUI has drawn, so some frames must run first.
        Frames(5);
        // The bench opens with its windows: the cars, the recorder and the driven car's statistics.
        Assert.True(DebugGui.visible);
        Assert.NotNull(EngineObject.FindObjectOfType<Kavrel.Samples.CarManager>());
        Assert.NotNull(EngineObject.FindObjectOfType<Kavrel.Samples.RewindReplay>());
        // Collects the texts drawn inside windows only; commands without text are dropped.
        var titles = DebugGui.layers.Where(l => l.isWindow).SelectMany(l => l.commands.ToArray()).Where(c => c.text != null).Select(c => c.text!).ToList();
        Assert.Contains("Car Select", titles);
        Assert.Contains("Rewind/Replay", titles);
        Assert.Contains("Statistics", titles);

        // Held for a single frame, then released before the wait, so the menu does not load with
        // Escape still down.
        Input.SetKey(Key.Escape, true);
        Frames(1);
        Input.SetKey(Key.Escape, false);
        WaitForScene(GameSetup.MainMenu);
        Assert.False(DebugGui.visible);
        // Errors has been filling from the log since the test was set up, so this covers the whole
        // trip, both scene loads included.
        Assert.Empty(Errors);
    }
}
