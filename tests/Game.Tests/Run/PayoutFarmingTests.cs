using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;
using Xunit.Abstractions;

namespace Game.Tests.Run;

/// <summary>
/// Whole runs on a real track with the real car and the keyboard: reversing and spinning, the ways the old rule
/// (any slide over 20 degrees at over 3 m/s) was farmed, pay nothing; a held drift pays what it did.
/// </summary>
[Collection(RunsAlone.Name)]
public class PayoutFarmingTests : RunTestBase
{
    readonly ITestOutputHelper output;
    public PayoutFarmingTests(ITestOutputHelper o) => output = o;

    record struct Keys(bool Up, bool Down, bool Left, bool Right, bool Space);

    sealed class Outcome
    {
        public int Coins, OldCoins;
        public float Distance, Time, OldDistance, OldTime, Score;
        public int SpinOuts;
        public float MaxTravel, MaxSpeed;
    }

    /// <summary>
    /// Loads the track, waits for "GO", then drives <paramref name="seconds"/> with the policy (time since GO, car,
    /// centre line) and lets the clock end the run. Alongside, the old rule is scored from the same frames.
    /// </summary>
    Outcome Drive(int track, float seconds, Func<float, Vehicle, List<TrackSample>, Keys> policy)
    {
        GameSetup.RegisterAll();
        Host.LoadScene(TrackScenes.SceneName(track));
        Host.Step();
        var gm = GameManager.Instance!;
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        var timer = gm._timer!;
        timer.random = new Random(3);
        timer.GameTime = seconds;
        var car = gm.PlayerVehicle!;
        var samples = TrackLayouts.Get(track).Line.Sample(2f);
        Assert.True(Host.RunUntil(() => timer.GameStarted, 25f));

        var o = new Outcome();
        float t = 0f;
        float driftMax = 0f;
        run.Scorer!.DriftEnded += (len, secs) => { output.WriteLine($"  drift {len:f1} m {secs:f2} s at t={t:f1}, largest angle {driftMax:f0}"); driftMax = 0f; };
        run.Scorer!.DriftLost += len => { output.WriteLine($"  lost {len:f1} m at t={t:f1}"); driftMax = 0f; };
        var last = car.transform.position;
        while (!run.Ended && t < seconds + 5f)
        {
            var k = policy(t, car, samples);
            Input.SetKey(Key.UpArrow, k.Up);
            Input.SetKey(Key.DownArrow, k.Down);
            Input.SetKey(Key.LeftArrow, k.Left);
            Input.SetKey(Key.RightArrow, k.Right);
            Input.SetKey(Key.Space, k.Space);
            Host.Step();
            t += 1f / 60f;
            var p = car.transform.position;
            if (car.getVelocitySize() > 3f && MathF.Abs(car.getSteerDeltaAngle(false)) >= 20f)
            {
                o.OldDistance += Vector3.Distance(last, p);
                o.OldTime += 1f / 60f;
            }
            last = p;
            if (car.getVelocitySize() > 2f) o.MaxTravel = MathF.Max(o.MaxTravel, MathF.Abs(DriftingScoreHandler.RearTravelAngle(car)));
            o.MaxSpeed = MathF.Max(o.MaxSpeed, car.getVelocitySize());
            if (run.Scorer.mCurrentDrift > 0f) driftMax = MathF.Max(driftMax, MathF.Abs(DriftingScoreHandler.RearTravelAngle(car)));
        }
        Input.SetKey(Key.UpArrow, false);
        Input.SetKey(Key.DownArrow, false);
        Input.SetKey(Key.LeftArrow, false);
        Input.SetKey(Key.RightArrow, false);
        Input.SetKey(Key.Space, false);
        Assert.True(run.Ended);
        var panel = run.Results!;
        (_, o.Time, o.Distance) = run.Figures;
        o.Coins = panel.CoinsPaid;
        o.OldCoins = LevelCompletePanel.CoinsFor(o.OldDistance, o.OldTime, panel.PerDriftCoins, panel.PerSecondCoins);
        o.Score = run.Scorer!.Score;
        o.SpinOuts = run.Scorer.SpinOuts;
        output.WriteLine($"track {track}: {o.Coins} coins ({o.Distance:f0} m, {o.Time:f1} s, score {o.Score:f0}, {o.SpinOuts} spin-outs, max angle {o.MaxTravel:f0}, max speed {o.MaxSpeed * 3.6f:f0} km/h); " +
                         $"the old rule: {o.OldCoins} coins ({o.OldDistance:f0} m, {o.OldTime:f1} s)");
        return o;
    }

    [Fact]
    public void reversing_in_circles_pays_nothing()
    {
        // Back up to speed, then full lock: the car circles backwards, its nose far off its travel.
        var o = Drive(0, 30f, (t, _, _) => new Keys(false, true, false, t > 2f, false));
        Assert.True(o.OldCoins > 20, $"the old rule paid only {o.OldCoins}: this drive does not farm");
        Assert.Equal(0, o.Coins);
        Assert.Equal(0f, o.Score);
    }

    [Fact]
    public void spinning_the_car_round_pays_nothing()
    {
        // The cars are hard to spin from the keys alone, so at speed the body is given a hard yaw kick on top of
        // full lock and the handbrake (16 rad/s: the wheels' own counter-steer catches less); the tyres and the
        // track do the rest. Then brake to a stop, reset, and again.
        int phase = 0;
        float since = 0f;
        var o = Drive(0, 30f, (t, car, _) =>
        {
            float v = car.getVelocitySize();
            since += 1f / 60f;
            switch (phase)
            {
                case 0 when v > 11f:
                    car.getBody().angularVelocity = new Vector3(0f, 16f, 0f);
                    phase = 1;
                    since = 0f;
                    break;
                case 1 when since > 1.5f:
                    phase = 2;
                    break;
                case 2 when v < 1f || since > 4f:
                    // Back on the road facing along it, so the next run-up does not end in a barrier.
                    EngineObject.FindObjectOfType<DriftRun>()!.Reset!.ResetNow();
                    phase = 0;
                    break;
            }
            return phase switch
            {
                0 => new Keys(true, false, false, false, false),
                1 => new Keys(false, false, false, true, true),
                _ => new Keys(false, true, false, false, false),
            };
        });
        Assert.True(o.SpinOuts >= 3, $"{o.SpinOuts} spin-outs");
        Assert.True(o.OldCoins > 10, $"the old rule paid only {o.OldCoins}: this drive does not farm");
        Assert.Equal(0, o.Coins);
        Assert.Equal(0f, o.Score);
    }

    /// <summary>Full throttle; a handbrake flick into full right lock, then the lock let off a moment every 1.5 s.</summary>
    public static bool[] HeldDriftKeys(float t) => new[] { true, false, false, t > 2f && (t % 1.5f) < 1.2f, t > 2f && t < 2.4f };

    [Fact]
    public void a_held_drift_round_and_round_pays_as_it_did()
    {
        var o = Drive(0, 25f, (t, _, _) =>
        {
            var k = HeldDriftKeys(t);
            return new Keys(k[0], k[1], k[2], k[3], k[4]);
        });
        Assert.True(o.OldCoins > 10, $"the old rule paid only {o.OldCoins}: this drive hardly drifts");
        Assert.True(o.Coins >= o.OldCoins * 0.8f, $"a held drift now pays {o.Coins}, the old rule {o.OldCoins}");
    }
}
