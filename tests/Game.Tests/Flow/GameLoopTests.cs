using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Presentation.Controls;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

public class GameLoopTests : FlowTestBase
{
    readonly ITestOutputHelper output;
    public GameLoopTests(ITestOutputHelper o) => output = o;

    [Fact]
    public void the_whole_single_player_loop_plays_through_the_ui()
    {
        ToMenu();
        var data = DataHandler.Instance.inGameData;

        Assert.True(UiTest.Click("TrackButton2"));
        Assert.Equal(2, data.LevelIndex);

        // The headless host builds one step a frame, so the bar's movement does not depend on this machine.
        Assert.True(UiTest.Click("PlayButton"));
        Host.Step();
        Assert.True(Active("LoadingScreen"), "no loading screen");
        Assert.Equal("MainMenu", Scene);
        // The bar moves over several frames while the track builds.
        var fill = UiTest.Get<Image>("LoadingFill");
        var seen = new List<float>();
        for (int i = 0; i < 20 && Scene == "MainMenu"; i++) { Host.Step(); seen.Add(fill.fillAmount); }
        Assert.True(seen.Count >= 3 && seen[^1] > seen[0], $"bar went {string.Join(", ", seen)}");
        for (int i = 0; i < 1800 && Scene != "Track_03_New"; i++) Host.Step();
        // The view stays over the track's first frames (its uploads and first draws), then lifts by itself.
        Assert.True(Active("LoadingScreen"), "the track showed before its first frames had run");
        int covered = 0;
        while (Active("LoadingScreen") && covered < 60) { Host.Step(); covered++; }
        Assert.Equal(LoadingScreen.MinCoverFrames, covered);
        Assert.Empty(EngineObject.FindObjectsOfType<LoadingScreen>(includeInactive: true));
        WaitForScene("Track_03_New");
        output.WriteLine($"longest frame while loading: {LongestLoadingFrameMs:f0} ms");

        // The current car is shown, owned by the manager and wired to the touch controls and the gauge.
        var gm = GameManager.Instance!;
        Assert.NotNull(gm);
        Assert.False(gm.isMainMenu);
        int current = data.CurrentCar;
        var car = gm.AllCars[current];
        Assert.True(car.activeInHierarchy);
        Assert.Equal(11, gm.AllCars.Count);
        Assert.All(gm.AllCars.Where((_, i) => i != current), c => Assert.False(c.activeSelf));
        var vehicle = car.GetComponent<Vehicle>()!;
        Assert.Same(vehicle, gm.PlayerVehicle);
        Assert.Same(vehicle, gm._mobileInput!.Vehicle);
        Assert.Same(vehicle, gm._gaugeUI!.Vehicle);
        Assert.Same(car, GameObject.FindWithTag("Car"));
        // The touch buttons are there but wait for a touch: a desktop starts without them.
        Assert.NotNull(gm._mobileInput.canvas);
        Assert.False(Active(MobileInput.CanvasName));
        Assert.NotNull(gm._timer);
        Assert.NotNull(gm._levelcompletePanel);
        Assert.Equal(Plugins.Scripts.Content.Tracks.TrackBuilder.GridSlots, gm.SpawnPoints.Count);

        // A drift run holds the car on the grid until the start lights give "GO".
        var run = EngineObject.FindObjectOfType<DriftRun>();
        Assert.NotNull(run);
        Assert.True(Host.RunUntil(() => run.Released, 20f), "the start was never given");

        // Ten seconds of keyboard driving, steering with the arrow keys toward the centre line ahead.
        var start = vehicle.transform.position;
        var driver = new LineFollower(vehicle, 2, lookAhead: 4, deadbandDegrees: 4f, maxKmh: 55f);
        for (int i = 0; i < 600; i++)
        {
            driver.SetKeys();
            Host.Step();
        }
        LineFollower.ReleaseKeys();
        float moved = Vector3.Distance(start, vehicle.transform.position);
        output.WriteLine($"drove {moved:f0} m, {vehicle.getKMHSpeed():f0} km/h");
        Assert.True(moved > 80f, $"moved only {moved:f1} m");

        // Pause stops time and the car; resume restarts both.
        Assert.True(UiTest.Click("PauseButton"));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Active("PausePanel"));
        var frozen = vehicle.transform.position;
        Frames(60);
        Assert.Equal(frozen, vehicle.transform.position);
        Assert.True(UiTest.Click("ResumeButton"));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Active("PausePanel"));
        Frames(30);
        Assert.NotEqual(frozen, vehicle.transform.position);

        // Retry builds the same track again with a new manager.
        Assert.True(UiTest.Click("PauseButton"));
        Assert.True(UiTest.Click("RetryButton"));
        Assert.True(Host.RunUntil(() => GameManager.Instance != null && !ReferenceEquals(GameManager.Instance, gm), 30f));
        Frames(3);
        Assert.Equal("Track_03_New", Scene);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(gm.destroyed);
        Assert.True(GameManager.Instance!.AllCars[current].activeSelf);

        // Garage returns to the menu with normal time.
        Assert.True(UiTest.Click("PauseButton"));
        Assert.Equal(0f, Time.timeScale);
        Assert.True(UiTest.Click("GarageButton"));
        WaitForScene("MainMenu");
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Active("PlayButton"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("GarageButton", "MainMenu")]
    [InlineData("RetryButton", "Track_01_New")]
    public void every_way_out_of_a_paused_game_restores_normal_time(string button, string next)
    {
        ToMenu();
        UiTest.Click("TrackButton0");
        UiTest.Click("PlayButton");
        WaitForScene("Track_01_New");
        var gm = GameManager.Instance!;
        UiTest.Click("PauseButton");
        Assert.Equal(0f, Time.timeScale);

        Assert.True(UiTest.Click(button));
        Assert.True(Host.RunUntil(() => GameManager.Instance != null && !ReferenceEquals(GameManager.Instance, gm), 30f));
        Frames(3);
        Assert.Equal(next, Scene);
        Assert.Equal(1f, Time.timeScale);
        // Game time runs again, so the profile's auto-save keeps going.
        float t = Time.time;
        Frames(10);
        Assert.True(Time.time > t);
    }

    [Fact]
    public void escape_pauses_and_resumes_on_the_desktop()
    {
        ToMenu();
        UiTest.Click("TrackButton0");
        UiTest.Click("PlayButton");
        WaitForScene("Track_01_New");
        Input.SetKey(Key.Escape, true); Host.Step(); Input.SetKey(Key.Escape, false); Host.Step();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Active("PausePanel"));
        Input.SetKey(Key.Escape, true); Host.Step(); Input.SetKey(Key.Escape, false); Host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Active("PausePanel"));
    }
}
