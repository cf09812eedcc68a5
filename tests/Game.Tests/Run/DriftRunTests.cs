using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Xunit.Abstractions;

namespace Game.Tests.Run;

public class DriftRunTests : RunTestBase
{
    readonly ITestOutputHelper output;
    public DriftRunTests(ITestOutputHelper o) => output = o;

    static void Keys(bool up, bool left, bool right, bool handbrake)
    {
        Input.SetKey(Key.UpArrow, up);
        Input.SetKey(Key.LeftArrow, left);
        Input.SetKey(Key.RightArrow, right);
        Input.SetKey(Key.Space, handbrake);
    }

    [Fact]
    public void a_whole_run_on_a_track_from_the_lights_to_the_payout_in_the_save_file()
    {
        GameSetup.RegisterAll();
        Host.LoadScene(TrackScenes.SceneName(0));
        Host.Step();
        var gm = GameManager.Instance!;
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        Assert.NotNull(run);
        var timer = gm._timer!;
        var panel = gm._levelcompletePanel!;
        Assert.Same(run.Timer, timer);
        Assert.Same(run.Results, panel);
        // The scene's stand-ins are gone: one results panel, one countdown.
        Assert.Single(EngineObject.FindObjectsOfType<LevelCompletePanel>(includeInactive: true));
        Assert.Single(EngineObject.FindObjectsOfType<CountDownTimer>(includeInactive: true));
        timer.random = new Random(5);
        timer.GameTime = 25f;
        var data = DataHandler.Instance;
        int before = data.inGameData.Coins;
        var car = gm.PlayerVehicle!;
        Assert.NotNull(car);

        // On the grid: full throttle moves nothing until "GO".
        var grid = car.transform.position;
        Keys(up: true, left: false, right: false, handbrake: false);
        Assert.True(Host.RunUntil(() => timer.StartSignalled, 25f));
        Assert.True(Vector3.Distance(grid, car.transform.position) < 0.3f, "the car left the grid before GO");
        Assert.Equal("GO", timer.CountDownTimerText!.text);
        Assert.True(Host.RunUntil(() => timer.GameStarted, 2f));

        // Scripted drifting: build speed, flick the handbrake into full lock with the throttle held, and let the
        // lock off a moment now and then: the car circles in a slide.
        int drifts = 0;
        run.Scorer!.DriftEnded += (_, _) => drifts++;
        int frame = 0;
        while (!run.Ended && frame < 60 * 40)
        {
            float t = frame / 60f;
            var k = PayoutFarmingTests.HeldDriftKeys(t);
            Keys(up: k[0], left: k[2], right: k[3], handbrake: k[4]);
            Host.Step();
            frame++;
        }
        Keys(false, false, false, false);
        Assert.True(run.Ended, "the clock did not end the run");
        Assert.False(timer.GameStarted);
        Assert.Equal("00:00", timer.GameTimerText!.text);

        // The results: on screen, four lines, coins paid and on disk at once.
        Assert.True(panel.gameObject.activeInHierarchy);
        var (longest, time, distance) = run.Figures;
        output.WriteLine($"drifts {drifts}, longest {longest:f1} m, time {time:f1} s, distance {distance:f1} m, coins {panel.CoinsPaid}");
        Assert.True(distance > 0f && time > 0f && longest > 0f);
        Assert.True(panel.CoinsPaid > 0);
        Assert.Equal(LevelCompletePanel.CoinsFor(distance, time, panel.PerDriftCoins, panel.PerSecondCoins), panel.CoinsPaid);
        Assert.Equal(LevelCompletePanel.CoinsText(panel.CoinsPaid), panel.TotalCoinsEarned!.text);
        Assert.Equal(LevelCompletePanel.LongestDriftText(longest), panel.LongestDrift!.text);
        Assert.Equal(before + panel.CoinsPaid, data.inGameData.Coins);
        Assert.Equal(before + panel.CoinsPaid, SaveFileReader.ReadFile(Path.Combine(DataDir, GameSetup.SaveFileName)).Coins);
        Assert.False(EngineObject.FindObjectOfType<DriftHud>(includeInactive: true)!.gameObject.activeInHierarchy);

        // The car comes to rest under its own brakes, whatever the player presses.
        var atEnd = car.transform.position;
        Keys(up: true, left: true, right: false, handbrake: false);
        // It slows on the road: no frame moves it further than its speed allows.
        var last = atEnd;
        float jump = 0f;
        Assert.True(Host.RunUntil(() =>
        {
            jump = MathF.Max(jump, Vector3.Distance(last, car.transform.position));
            last = car.transform.position;
            return car.getVelocitySize() < 0.3f;
        }, 8f), $"still at {car.getVelocitySize():f1} m/s");
        Assert.True(jump < 0.6f, $"moved {jump:f2} m in one frame");
        Host.Run(1f);
        Assert.True(car.getVelocitySize() < 0.3f);
        Assert.True(Vector3.Distance(atEnd, car.transform.position) < 40f);
        Keys(false, false, false, false);

        // A second end signal pays nothing.
        int paid = data.inGameData.Coins;
        run.EndRun();
        Assert.Equal(paid, data.inGameData.Coins);
        Assert.Equal(paid, SaveFileReader.ReadFile(Path.Combine(DataDir, GameSetup.SaveFileName)).Coins);

        // Retry from the results builds the track again with a fresh run.
        Assert.True(UiTest.Click("ResultsRetryButton"));
        Assert.True(Host.RunUntil(() => GameManager.Instance != null && !ReferenceEquals(GameManager.Instance, gm), 30f));
        Host.Run(0.1f);
        var again = EngineObject.FindObjectOfType<DriftRun>()!;
        Assert.NotSame(run, again);
        Assert.False(again.Ended);
        Assert.DoesNotContain(again.Scorer!.AllDrifts, d => d > 0f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void home_from_the_results_goes_to_the_menu()
    {
        GameSetup.RegisterAll();
        Host.LoadScene(TrackScenes.SceneName(4));
        Host.Step();
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        run.EndRun();
        Assert.True(UiTest.Click("ResultsHomeButton"));
        Assert.True(Host.RunUntil(() => SceneManager.activeSceneName == GameSetup.MainMenu, 30f));
    }
}
