using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Xunit.Abstractions;

namespace Game.Tests.Run;

/// <summary>The player's rewind on a real track: a whole run loop, so it runs alone.</summary>
[Collection(RunsAlone.Name)]
public class RunRewindTests : RunTestBase
{
    // One physics step a frame, so frames and recorded steps line up.
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public RunRewindTests(ITestOutputHelper o) => output = o;

    public override void Dispose()
    {
        Keys(new bool[5]);
        Input.SetKey(Key.Backspace, false);
        base.Dispose();
    }

    static void Keys(bool[] k)
    {
        Input.SetKey(Key.UpArrow, k[0]);
        Input.SetKey(Key.DownArrow, k[1]);
        Input.SetKey(Key.LeftArrow, k[2]);
        Input.SetKey(Key.RightArrow, k[3]);
        Input.SetKey(Key.Space, k[4]);
    }

    record struct Frame(float FixedTime, Vector3 Position, Quaternion Rotation, float Score, float TotalDrift, int Drifts, float Clock);

    [Fact]
    public void holding_rewind_takes_car_and_score_back_and_letting_go_drives_the_same_run_on_while_the_clock_runs()
    {
        GameSetup.RegisterAll();
        Host.LoadScene(TrackScenes.SceneName(0));
        Host.Step(Dt);
        var gm = GameManager.Instance!;
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        var rewind = run.Rewind!;
        var timer = gm._timer!;
        timer.random = new Random(5);
        timer.GameTime = 60f;
        var car = gm.PlayerVehicle!;
        var scorer = run.Scorer!;
        Assert.True(Host.RunUntil(() => timer.GameStarted, 25f, Dt));
        Assert.Same(car, rewind.Vehicle);
        Assert.True(rewind.Armed);
        Assert.Equal(400, rewind.Capacity);

        // The first pass: a held drift, round and round.
        const int frames = 400;
        var pass = new List<Frame>();
        Frame Now() => new(Time.fixedTime, car.getBody().position, car.getBody().rotation, scorer.Score, scorer.mTotalDrift, scorer.AllDrifts.Count, timer.GameTime);
        for (int f = 0; f < frames; f++)
        {
            Keys(PayoutFarmingTests.HeldDriftKeys(f * Dt));
            Host.Step(Dt);
            pass.Add(Now());
        }
        var end = pass[^1];
        Assert.True(end.Score > 0f, "the drive scored nothing");

        // Rewind: 1 s in real time, then twice as fast, 2 s held in all.
        Keys(new bool[5]);
        Input.SetKey(Key.Backspace, true);
        var cue = EngineObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.name == "RewindCue").gameObject;
        float highest = 0f;
        for (int i = 0; i < 100; i++)
        {
            Host.Step(Dt);
            highest = MathF.Max(highest, scorer.Score);
        }
        Assert.True(rewind.IsRewinding);
        Assert.True(cue.activeInHierarchy);
        int j = pass.FindIndex(p => MathF.Abs(p.FixedTime - rewind.ShownTime) < 1e-4f);
        output.WriteLine($"held 2 s: back to frame {j} of {frames} ({(frames - j) * Dt:f2} s of driving)");
        Assert.InRange(frames - 1 - j, 140, 160);
        // The shown snapshot began frame j's step: the pose and score frame j - 1 ended with.
        var at = pass[j - 1];
        Assert.True(Vector3.Distance(car.getBody().position, at.Position) < 1e-3f);
        Assert.Equal(at.Score, scorer.Score);
        Assert.Equal(at.Drifts, scorer.AllDrifts.Count);
        Assert.True(highest <= end.Score, "rewinding scored");
        // The clock ran on through the rewind.
        Assert.Equal(end.Clock - 100 * Dt, timer.GameTime, 2);

        // Let go, and drive on exactly as the first pass did from there.
        Input.SetKey(Key.Backspace, false);
        for (int f = j; f < frames; f++)
        {
            Keys(PayoutFarmingTests.HeldDriftKeys(f * Dt));
            Host.Step(Dt);
        }
        Assert.False(rewind.IsRewinding);
        Assert.False(cue.activeInHierarchy);
        Assert.Equal(1, rewind.Rewinds);
        float off = Vector3.Distance(car.getBody().position, end.Position);
        output.WriteLine($"driven again: {off * 1000f:f2} mm from the first pass's end; score {scorer.Score:f1} against {end.Score:f1}; clock {timer.GameTime:f2} against {end.Clock:f2}");
        Assert.True(Vector3.Distance(pass[j].Position, end.Position) > 10f, "the stretch driven again is a real drive");
        // A held drift is chaotic: 30 mm after 3 s of sliding; a car put back a step off lands metres away.
        Assert.True(off < 0.25f, $"{off} m off");
        // The stretch driven twice scored once.
        Assert.Equal(end.Score, scorer.Score, end.Score * 0.01f);
        Assert.Equal(end.Drifts, scorer.AllDrifts.Count);
        // And cost its time twice, with the rewind on top.
        Assert.Equal(end.Clock - (100 + frames - j) * Dt, timer.GameTime, 2);
    }
}

public class RunRewindArmingTests : RunTestBase
{
    public override void Dispose()
    {
        Input.SetKey(Key.Backspace, false);
        base.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void the_rewind_works_from_go_to_the_end_and_never_in_a_room(bool online)
    {
        var data = Profile(0);
        data.IsMultiplayer = online;
        var (car, rig) = ScriptedCar();
        var run = DriftRun.AttachTo(null, new RunTuning(60f, 1f, 1f));
        run.Car = car;
        Frames(2);
        var rewind = run.Rewind!;
        // On the grid: nothing to take back.
        Input.SetKey(Key.Backspace, true);
        Frames(5);
        Assert.False(rewind.IsRewinding);
        Input.SetKey(Key.Backspace, false);

        run.Release();
        Assert.Equal(!online, rewind.Armed);
        rig.Slide(10f, 0f);
        Frames(60);
        Assert.Equal(online ? 0 : 50, rewind.Count);
        Input.SetKey(Key.Backspace, true);
        Frames(10);
        Assert.Equal(!online, rewind.IsRewinding);
        Input.SetKey(Key.Backspace, false);
        Frames(2);
        Assert.False(rewind.IsRewinding);
        // A car on rails stays on its rails.
        Assert.True(car.getBody().isKinematic);

        // The end of the run lets go of a rewind in progress.
        Input.SetKey(Key.Backspace, true);
        Frames(5);
        run.EndRun();
        Frames(2);
        Assert.False(rewind.IsRewinding);
        Assert.False(rewind.Armed);
    }
}
