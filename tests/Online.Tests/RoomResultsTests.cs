using Platform;
using Plugins.Scripts;
using Rooms.Protocol;
using Game = Online.Tests.GameOnlineTests.Game;

namespace Online.Tests;

/// <summary>The room's results of an online run: what every player sees at the end, and who pays whom.</summary>
[Collection(RunsAloneOnline.Name)]
public class RoomResultsTests
{
    static DriftRun RunOf(Game g)
    {
        using var _ = g.Host.Context.Enter();
        return EngineObject.FindObjectOfType<DriftRun>()!;
    }

    static RoomResults ResultsOf(Game g)
    {
        using var _ = g.Host.Context.Enter();
        return EngineObject.FindObjectOfType<RoomResults>()!;
    }

    static int Coins(Game g)
    {
        using var _ = g.Host.Context.Enter();
        return DataHandler.Instance.inGameData.Coins;
    }

    /// <summary>Puts a run's figures in its scorer, as if the car had drifted so: these drifts, this long, this score.</summary>
    static void Drifted(Game g, float[] drifts, float time, float score)
    {
        using var _ = g.Host.Context.Enter();
        var s = RunOf(g).Scorer!;
        s.AllDrifts.AddRange(drifts);
        var snap = default(DriftingScoreHandler.Snapshot);
        s.Save(ref snap);
        snap.totalDriftTime = time;
        snap.score = score;
        s.Restore(snap);
    }

    static string Table(RoomResults r) => string.Join(" | ", r.Standings.Select(l =>
        l.Finished ? $"{l.Name} {l.Score} {l.Longest:0.00} {l.Coins}{(l.Left ? " left" : "")}" : $"{l.Name} -"));

    /// <summary>Leaves the track for the garage, as the pause menu's button does (the garage is a bare scene here).</summary>
    static void GoHome(Game g)
    {
        using var _ = g.Host.Context.Enter();
        if (!SceneManager.Exists(GameManager.MainMenuScene)) SceneManager.Register(GameManager.MainMenuScene, () => { });
        GameManager.Instance!.Home();
    }

    /// <summary>Short lights and a short match on every timer, so the test does not sit through a real race.</summary>
    static void Quick(CountDownTimer[] timers, float matchSeconds)
    {
        foreach (var t in timers) t.GameTime = matchSeconds;
    }

    [Fact]
    public void EveryPlayerSeesTheSameResultsBestFirstIsPaidByItsOwnRunOnlyAndALateClockEndsSoonAfterTheMasters()
    {
        int port = Ports.Free();
        using var a = new Game("Ann", port, level: 2, car: 0);
        using var b = new Game("Bob", port, level: 2, car: 1);
        using var c = new Game("Cem", port, level: 2, car: 2);
        var games = new[] { a, b, c };
        var timers = StartLightsTests.IntoTrack(games);
        Quick(timers, 3f);
        var before = games.Select(Coins).ToArray();
        Assert.True(StartLightsTests.Frames(_ => timers.All(t => t.GameStarted), 60 * 10, games));
        // Cem pauses at once: his clock stands still while the others run out.
        using (c.Host.Context.Enter()) GameManager.Instance!.Pause();
        Drifted(a, new[] { 30f, 12f }, 9f, 4200f);
        Drifted(b, new[] { 55f, 20f }, 14f, 9100f);
        Drifted(c, new[] { 8f }, 2f, 650f);
        Assert.True(StartLightsTests.Frames(_ => RunOf(a).Ended && RunOf(b).Ended, 60 * 10, games));
        StartLightsTests.Frames(_ => false, 10, games);
        // Cem is still racing on the others' panels; the master's end left his clock a second at most.
        Assert.False(RunOf(c).Ended);
        Assert.InRange(timers[2].GameTime, 0f, timers[2].LateGrace);
        Assert.Equal(new[] { "Bob", "Ann", "Cem" }, ResultsOf(a).Standings.Select(l => l.Name));
        Assert.False(ResultsOf(a).Standings[2].Finished);
        Assert.Equal(RoomResults.RacingText, ResultsOf(a).Rows[2].Status.text);
        using (c.Host.Context.Enter()) GameManager.Instance!.Resume();
        int late = 0;
        Assert.True(StartLightsTests.Frames(f => { late = f; return RunOf(c).Ended; }, 60 * 5, games));
        Assert.InRange(late, 1, 60 * 1.2);
        // Each result reaches the others a frame or two after its own end.
        Assert.True(StartLightsTests.Frames(_ => games.All(g => ResultsOf(g).Standings.Count(l => l.Finished) == 3), 60 * 5, games),
            string.Join("\n", games.Select(g => Table(ResultsOf(g)))));

        var tables = games.Select(g => Table(ResultsOf(g))).ToArray();
        var tuning = DriftRun.TuningFor(2);
        Assert.Equal($"Bob 9100 55.00 {tuning.Payout(75f, 14f)} | Ann 4200 30.00 {tuning.Payout(42f, 9f)} | Cem 650 8.00 {tuning.Payout(8f, 2f)}", tables[0]);
        Assert.Equal(tables[0], tables[1]);
        Assert.Equal(tables[0], tables[2]);
        foreach (var g in games)
        {
            var mine = ResultsOf(g).Standings.Single(l => l.IsLocal);
            Assert.Equal(g.Client.LocalPlayer!.NickName, mine.Name);
            using (g.Host.Context.Enter()) Assert.True(ResultsOf(g).Shown);
        }

        // Each profile gained its own payout and nothing of the others'.
        var paid = games.Select(g => RunOf(g).Results!.CoinsPaid).ToArray();
        Assert.Equal(new[] { tuning.Payout(42f, 9f), tuning.Payout(75f, 14f), tuning.Payout(8f, 2f) }, paid);
        Assert.Equal(before.Zip(paid, (x, p) => x + p), games.Select(Coins));

        // The lines that keep arriving (a result set again) change and pay nothing.
        using (b.Host.Context.Enter()) b.Client.SetLocalProperties(new RunResult(9100, 55f, 14f, 75f).ToProps());
        StartLightsTests.Frames(_ => false, 30, games);
        Assert.Equal(tables, games.Select(g => Table(ResultsOf(g))));
        Assert.Equal(before.Zip(paid, (x, p) => x + p), games.Select(Coins));

        // Bob goes back to the garage after the end: his result stands on the others', marked as gone.
        GoHome(b);
        Assert.True(StartLightsTests.Frames(_ => ResultsOf(a).Standings.Any(l => l.Left), 60 * 5, games));
        Assert.Equal($"Bob 9100 55.00 {tuning.Payout(75f, 14f)} left | Ann 4200 30.00 {tuning.Payout(42f, 9f)} | Cem 650 8.00 {tuning.Payout(8f, 2f)}",
            Table(ResultsOf(a)));
        Assert.Equal(Table(ResultsOf(a)), Table(ResultsOf(c)));
        Assert.Equal(before[0] + paid[0], Coins(a));
    }

    static NetworkSync[] RemoteCars(Game g)
    {
        using var _ = g.Host.Context.Enter();
        return EngineObject.FindObjectsOfType<NetworkSync>().Where(s => !s.IsMine && s.Vehicle is { destroyed: false }).ToArray();
    }

    static int[] ColliderLayers(GameObject car) =>
        car.GetComponentsInChildren<Collider>(includeInactive: true).Select(c => c.gameObject.layer).Distinct().ToArray();

    [Fact]
    public void WithGhostsOnTheOthersCarsAreGhostsAndAPlayerWhoLeavesMidRaceIsGoneWithHisCarAndLineWhileTheOthersRaceOn()
    {
        int port = Ports.Free();
        using var a = new Game("Ann", port, level: 2, car: 0);
        using var b = new Game("Bob", port, level: 2, car: 1);
        using (a.Host.Context.Enter()) GhostCars.Enabled = true;
        var games = new[] { a, b };
        var timers = StartLightsTests.IntoTrack(games);
        Quick(timers, 4f);
        Assert.True(StartLightsTests.Frames(_ => timers.All(t => t.GameStarted), 60 * 10, games));
        int bobBefore = Coins(b);
        Assert.Contains(ResultsOf(a).Standings, l => l.Name == "Bob" && !l.Finished);

        // Ann sees Bob's car as a ghost, on the layer that ignores her own car's; Bob, with ghosts off, sees hers solid.
        Assert.True(StartLightsTests.Frames(_ => RemoteCars(a).Length == 1 && RemoteCars(b).Length == 1, 60 * 5, games));
        using (a.Host.Context.Enter())
        {
            var bobsCar = RemoteCars(a)[0].gameObject;
            Assert.Contains(bobsCar, EngineObject.FindObjectOfType<OnlineGhosts>()!.Ghosted);
            Assert.Equal(new[] { OnlineGhosts.GhostLayer }, ColliderLayers(bobsCar));
            Assert.Equal(new[] { OnlineGhosts.OwnCarLayer }, ColliderLayers(GameManager.Instance!.PlayerVehicle!.gameObject));
            Assert.True(Physics.GetIgnoreLayerCollision(OnlineGhosts.GhostLayer, OnlineGhosts.OwnCarLayer));
            Assert.NotEmpty(bobsCar.GetComponentsInChildren<GhostCarSetter>());
        }
        using (b.Host.Context.Enter())
        {
            var annsCar = RemoteCars(b)[0].gameObject;
            Assert.Equal(new[] { 0 }, ColliderLayers(annsCar));
            Assert.Empty(annsCar.GetComponentsInChildren<GhostCarSetter>());
        }

        // Bob leaves from the pause menu in mid-race.
        GoHome(b);
        Assert.True(StartLightsTests.Frames(_ => a.Client.PlayerList.Count == 1, 60 * 3, games));
        Assert.False(b.Client.InRoom);
        Assert.DoesNotContain(ResultsOf(a).Standings, l => l.Name == "Bob");
        Assert.True(StartLightsTests.Frames(_ => RemoteCars(a).Length == 0, 30, games), "Bob's car is still on Ann's track");
        // Ann's race goes on: still released, clock running, then her end comes and shows her alone.
        var run = RunOf(a);
        Assert.True(run.Released && !run.Ended && timers[0].GameStarted);
        Drifted(a, new[] { 20f }, 5f, 1000f);
        Assert.True(StartLightsTests.Frames(_ => run.Ended, 60 * 8, games));
        StartLightsTests.Frames(_ => false, 10, games);
        Assert.Equal($"Ann 1000 20.00 {DriftRun.TuningFor(2).Payout(20f, 5f)}", Table(ResultsOf(a)));
        // Leaving paid Bob nothing.
        Assert.Equal(bobBefore, Coins(b));
    }

    [Fact]
    public void ForgedOrReplayedResultsPayNothingAndWriteNoOtherPlayersLineAndADroppedPlayerGoesWithinTheTimeout()
    {
        const int timeoutMs = 1500;
        using var h = new Harness(o => o.DisconnectTimeoutMs = timeoutMs);
        using var a = new Game("Ann", Ports.Free(), level: 2, car: 0, address: $"127.0.0.1:{h.Port}");
        var games = new[] { a };
        a.Manager.MaximumPlayers = 3;
        using (a.Host.Context.Enter())
        {
            TrackScenes.Register();
            SceneLoad.ConnectToMaster!();
        }
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return a.Client.InRoom; }, 5, games), a.Client.LastError);
        // Two bare clients fill the room: Eve sends what she likes, Dan's game will vanish.
        var eve = h.Connected("Eve");
        eve.JoinRoom(a.Client.CurrentRoom!.Name);
        var dan = h.Client("Dan", s => s.DisconnectTimeoutMs = timeoutMs);
        dan.LocalProperties = new Props().Set("Car", 0);
        dan.Connect();
        Assert.True(h.Until(() => dan.State == ClientState.Connected && eve.InRoom, 5));
        dan.JoinRoom(a.Client.CurrentRoom.Name);
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return dan.InRoom && a.Loads.Count == 1; }, 10, games));
        CountDownTimer? timer = null;
        Assert.True(GameOnlineTests.Run(() =>
        {
            h.Settle(0.001);
            using var _ = a.Host.Context.Enter();
            timer = EngineObject.FindObjectOfType<CountDownTimer>();
            return timer is { RedLights.Count: > 0 };
        }, 60, games));
        timer!.MinLightDelay = 0.05f;
        timer.MaxLightDelay = 0.1f;
        timer.GoTime = 0.1f;
        timer.GameTime = 2f;
        ResultsOf(a).WaitSeconds = 0.5f;
        int before = Coins(a);

        // Eve writes lines for Ann: the server refuses another's properties, so Ann's line stays her own run's.
        var forged = new WireWriter(256).U8((byte)Msg.SetPlayerProps).I32(a.Client.LocalPlayer!.ActorNumber);
        new RunResult(999_999, 500f, 900f, 90_000f).ToProps().Write(forged);
        eve.SendRaw(Channel.Control, forged.Span, LiteNetLib.DeliveryMethod.ReliableOrdered);
        // Eve's own result with impossible figures (a drift longer than all her drifting) is not taken either.
        eve.SetLocalProperties(new RunResult(100, 80f, 3f, 20f).ToProps());
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return RunOf(a).Ended; }, 20, games));
        Pump.For(0.2, new[] { eve, dan });
        a.Host.Step(0.05f);
        var ann = ResultsOf(a);
        var tuning = DriftRun.TuningFor(2);
        Assert.Equal("Ann 0 0.00 0 | Eve - | Dan -", Table(ann));
        Assert.Equal(before, Coins(a));
        // A while after the end, a result still missing says so.
        Assert.Equal(RoomResults.RacingText, ann.Rows[2].Status.text);
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return ann.Rows[2].Status.text == RoomResults.NoResultText; }, 5, games));

        // Now a real result of Eve's, sent again and again: one line, shown, and no coin for anyone.
        for (int i = 0; i < 5; i++) eve.SetLocalProperties(new RunResult(700, 25f, 6f, 40f).ToProps());
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return ann.Standings.Any(l => l.Name == "Eve" && l.Finished); }, 5, games));
        Assert.Equal($"Eve 700 25.00 {tuning.Payout(40f, 6f)} | Ann 0 0.00 0 | Dan -", Table(ann));
        Assert.Equal(before, Coins(a));
        Assert.Equal(0, RunOf(a).Results!.CoinsPaid);

        // Dan's game dies without a word: the server drops him after its timeout, and his line goes with him.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        dan.Vanish();
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return ann.Standings.All(l => l.Name != "Dan"); }, timeoutMs / 1000.0 + 3, games));
        Assert.InRange(sw.Elapsed.TotalSeconds, timeoutMs / 1000.0 * 0.5, timeoutMs / 1000.0 + 2.5);
        Assert.Equal($"Eve 700 25.00 {tuning.Payout(40f, 6f)} | Ann 0 0.00 0", Table(ann));
    }
}

/// <summary>The checks a result from the room passes before it is shown.</summary>
public class RunResultTests
{
    public static TheoryData<string, Props, bool> Cases => new()
    {
        { "a run", new RunResult(5000, 40f, 12f, 90f).ToProps(), true },
        { "nothing driven", new RunResult(0, 0f, 0f, 0f).ToProps(), true },
        { "racing", RunResult.Racing(), false },
        { "no properties", new Props(), false },
        { "score of the wrong kind", new RunResult(5000, 40f, 12f, 90f).ToProps().Set(RunResult.ScoreKey, "5000"), false },
        { "a figure missing", new Props().Set(RunResult.ScoreKey, 10).Set(RunResult.LongestKey, 1f).Set(RunResult.TimeKey, 1f), false },
        { "negative time", new RunResult(0, 0f, -1f, 0f).ToProps(), false },
        { "longest past the total", new RunResult(100, 80f, 3f, 20f).ToProps(), false },
        { "faster than any car", new RunResult(100, 10f, 1f, 5000f).ToProps(), false },
        { "more time than any match", new RunResult(100, 10f, 90_000f, 50f).ToProps(), false },
        { "more points than drifting gives", new RunResult(2_000_000, 10f, 1f, 50f).ToProps(), false },
        { "infinite distance", new RunResult(100, 10f, 1f, float.PositiveInfinity).ToProps(), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyAResultARunCanGiveIsTaken(string what, Props props, bool taken)
    {
        Assert.True(taken == RunResult.TryRead(props, out var r), what);
        if (taken) Assert.Equal(props[RunResult.ScoreKey], (int)r.Score);
    }
}
