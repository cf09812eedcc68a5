/*
 * Drives the garage's traffic toggle and count buttons through the real UI, then starts practice
 * runs to see what those settings put on the track. The menu tests compare three views of one
 * setting: the text on screen, the stored preferences and the number of cars a run would get. The
 * long run test is one ordered story, where each stage starts from the state the previous one
 * left: grid, lights, driving, end of run. The last test is its counterpart, with traffic left
 * off.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Game.Tests.Flow;

namespace Game.Tests.Ai;

/// <summary>The garage's traffic control, kept in the preference store.</summary>
public class TrafficMenuTests : FlowTestBase
{
    /// <summary>
    /// Looked up afresh at each use, so the same property serves before and after the garage is
    /// loaded again.
    /// </summary>
    static string CountText => UiTest.Get<Text>("TrafficCountText").text;

    [Fact]
    public void the_toggle_and_count_are_kept_and_the_count_stays_within_zero_to_seven()
    {
        ToMenu();
        Assert.False(UiTest.Get<Toggle>("TrafficToggle").isOn);
        Assert.Equal(TrafficSettings.DefaultCount.ToString(), CountText);
        Assert.True(UiTest.Click("TrafficToggle"));
        // Ten clicks are more than the range allows, so the surplus ones test the upper stop;
        // their results are ignored because the button is disabled at 7.
        for (int i = 0; i < 10; i++) UiTest.Click("TrafficUpButton");
        Assert.Equal("7", CountText);
        Assert.False(UiTest.Get<Button>("TrafficUpButton").interactable);
        Assert.Equal(1, PlayerPrefs.GetInt(TrafficSettings.EnabledKey));
        Assert.Equal(7, PlayerPrefs.GetInt(TrafficSettings.CountKey));
        Assert.Equal(7, TrafficSettings.CarsForRun);

        // Back in the garage later: as left.
        Host.LoadScene(GameSetup.MainMenu);
        Frames(3);
        Assert.True(UiTest.Get<Toggle>("TrafficToggle").isOn);
        Assert.Equal("7", CountText);
        // Counting down from the restored 7, the last three of the ten clicks have nothing left to
        // take off.
        for (int i = 0; i < 10; i++) UiTest.Click("TrafficDownButton");
        Assert.Equal("0", CountText);
        Assert.False(UiTest.Get<Button>("TrafficDownButton").interactable);
        Assert.True(UiTest.Click("TrafficToggle"));
        Assert.Equal(0, TrafficSettings.CarsForRun);
    }

    /// <summary>
    /// Values go straight into the store, past the buttons' own limits, so the clamp on reading is
    /// what is tested: 99 gives 7, -4 gives 0, and a valid 5 gives 0 when the switch is off.
    /// </summary>
    [Theory]
    [InlineData(1, 99, 7)]
    [InlineData(1, -4, 0)]
    [InlineData(0, 5, 0)]
    public void a_stored_count_out_of_range_is_clamped_and_off_means_none(int on, int stored, int cars)
    {
        PlayerPrefs.SetInt(TrafficSettings.EnabledKey, on);
        PlayerPrefs.SetInt(TrafficSettings.CountKey, stored);
        Assert.Equal(cars, TrafficSettings.CarsForRun);
    }
}

/// <summary>A practice run with traffic, from the garage's Play button.</summary>
[Collection(RunsAlone.Name)]
public class TrafficRunTests : FlowTestBase
{
    [Fact]
    public void computer_cars_start_behind_the_player_wait_for_the_lights_and_drive_the_track()
    {
        const int track = 1, count = TrafficSettings.MaxCars;
        ToMenu();
        UiTest.Click("TrafficToggle");
        while (TrafficSettings.Count < count) UiTest.Click("TrafficUpButton");
        Assert.True(UiTest.Click("TrackButton" + track));
        Assert.True(UiTest.Click("PlayButton"));
        WaitForScene(TrackScenes.SceneName(track), 60f);

        var traffic = EngineObject.FindObjectOfType<Traffic>()!;
        Assert.Equal(count, traffic.Cars.Count);
        Assert.Same(traffic.Cars, Traffic.CarsInScene());
        var player = GameManager.Instance!.PlayerVehicle!;
        Assert.True(player.mStandardInput.mEnabled);
        Assert.Null(player.GetComponent<AIController>());
        Assert.Equal("Car", player.gameObject.tag);
        // Looking up by the "Car" tag must give the player even with traffic present, which is why
        // computer cars carry a tag of their own.
        Assert.Same(player.gameObject, GameObject.FindWithTag("Car"));
        var scorer = EngineObject.FindObjectOfType<DriftingScoreHandler>()!;
        Assert.Same(player, scorer.Vehicle);
        // Every computer car has its marker on the minimap, beside the player's.
        foreach (var car in traffic.Cars)
            Assert.NotNull(Kavrel.Utility.findChild(car.gameObject, Plugins.Scripts.Presentation.Minimap.MinimapTool.QuadTemplate, false));

        var spline = traffic.Drivers[0].Spline!;
        float playerAt = spline.getClosestParam(player.transform.position);
        foreach (var car in traffic.Cars)
        {
            Assert.Equal(Traffic.CarTag, car.gameObject.tag);
            Assert.False(car.mStandardInput.mEnabled);
            // Behind the player along the line, within the grid's few rows.
            float behind = playerAt - spline.getClosestParam(car.transform.position);
            // With a loop of 100 parameters, a player at 2 and a car at 98 give -96, and adding
            // 100 makes it 4 behind.
            if (behind < 0f) behind += spline.getPath()!.GetMaxParam(); // the back rows stand before the loop's start
            // Turns path parameters into metres by the loop's average length per parameter, so the
            // figure is approximate and the range below is wide.
            float metres = behind * spline.mLength / spline.getPath()!.GetMaxParam();
            Assert.InRange(metres, 12f, 50f);
        }
        Assert.Equal(count, traffic.Cars.Select(c => c.transform.position).Distinct().Count());

        // Each wears a look of its own, not the profile's choices for its model: no garage components on it, and
        // seven different preset paints.
        var paints = new List<Color>();
        foreach (var car in traffic.Cars)
        {
            // Passing true includes inactive children, so a garage component that is merely
            // switched off fails the test too.
            Assert.Empty(car.GetComponentsInChildren<RimsHandler>(true));
            Assert.Empty(car.GetComponentsInChildren<bodyKitApplier>(true));
            Assert.Empty(car.GetComponentsInChildren<CarTextureApplier>(true));
            var body = car.transform.Find(Plugins.Scripts.Content.Cars.CarModels.BodyName)!.gameObject.GetComponent<MeshRenderer>()!;
            paints.Add(body.sharedMaterials[0]!.color);
        }
        Assert.Equal(count, paints.Distinct().Count());
        Assert.All(paints, p => Assert.Contains(p, PaintPresets.Colors));
        // The player's car does have the component, which shows that the empty results above come
        // from how traffic cars are built.
        Assert.True(GameManager.Instance!.PlayerVehicle!.GetComponentsInChildren<CarTextureApplier>(true).Length > 0);

        // Held on the grid with the player until the lights give the start.
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        // Short enough for the run to end within the 10 s wait below, yet long enough for the two
        // 300-frame driving stretches before it.
        GameManager.Instance!._timer!.GameTime = 12f;
        var starts = traffic.Cars.Select(c => c.transform.position).ToArray();
        Assert.True(Host.RunUntil(() => run.Released, 20f), "the start was never given");
        for (int i = 0; i < count; i++)
            Assert.True(Vector3.Distance(starts[i], traffic.Cars[i].transform.position) < 0.5f, $"computer car {i} left before the start");
        // Released turns true first; the drivers are checked one frame later.
        Frames(1);
        Assert.All(traffic.Drivers, d => Assert.True(d.isActive()));

        // A player who waits on the grid is driven round, not into.
        var playerGrid = player.transform.position;
        Frames(5 * 60);
        Assert.True(Vector3.Distance(playerGrid, player.transform.position) < 0.3f, $"the waiting player's car was moved {Vector3.Distance(playerGrid, player.transform.position):0.0} m");
        for (int i = 0; i < count; i++)
            Assert.True(Vector3.Distance(starts[i], traffic.Cars[i].transform.position) > 40f, $"computer car {i} did not drive off");

        // Then drives off too, at an easy pace; the traffic goes its own way round.
        var driver = new LineFollower(player, track, maxKmh: 70f);
        for (int i = 0; i < 5 * 60; i++)
        {
            // Keys are set before each step, so that step already acts on them.
            driver.SetKeys();
            Host.Step();
        }
        // The keys are static state, so they are let go here before the run's end is judged.
        LineFollower.ReleaseKeys();
        Assert.Same(player, scorer.Vehicle);
        Assert.Same(player, GameManager.Instance!.PlayerVehicle);

        // The end of the run stops the traffic as well as the player.
        Assert.True(Host.RunUntil(() => run.Ended, 10f), "the run never ended");
        // Gives the cars time to brake to a standstill; the check allows 2 km/h either way for
        // leftover movement.
        Frames(8 * 60);
        Assert.All(traffic.Drivers, d => Assert.False(d.isActive()));
        Assert.All(traffic.Cars, c => Assert.InRange(c.getKMHSpeed(), -2f, 2f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void without_traffic_the_track_has_no_computer_cars()
    {
        // A stored count without the switch turned on must not bring any cars.
        PlayerPrefs.SetInt(TrafficSettings.CountKey, 5);
        ToMenu();
        Assert.True(UiTest.Click("TrackButton0"));
        Assert.True(UiTest.Click("PlayButton"));
        WaitForScene(TrackScenes.SceneName(0), 60f);
        Assert.Null(EngineObject.FindObjectOfType<Traffic>());
        Assert.Empty(Traffic.CarsInScene());
        Assert.Empty(EngineObject.FindObjectsOfType<AIController>());
    }
}
