using System.Diagnostics;
using Platform;
using Plugins.Scripts;
using Rooms.Protocol;
using Game = Online.Tests.GameOnlineTests.Game;

namespace Online.Tests;

/// <summary>The race start of an online room: the master runs the start lights, every other player sees its lights.</summary>
[Collection(RunsAloneOnline.Name)]
public class StartLightsTests
{
    const float Frame = 1f / 60f;

    static CountDownTimer? TimerOf(Game g)
    {
        using var _ = g.Host.Context.Enter();
        var t = EngineObject.FindObjectOfType<CountDownTimer>();
        return t != null && t.RedLights.Count > 0 ? t : null;
    }

    static string Lit(CountDownTimer t) => string.Concat(Enumerable.Range(0, t.RedLights.Count).Select(i => i >= t.index ? 'x' : '.'));

    /// <summary>Steps every game one frame at a time, paced as real frames are, so that what one sends in a frame
    /// has the time a frame gives it to reach the others.</summary>
    internal static bool Frames(Func<int, bool> until, int limit, Game[] games)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 1; f <= limit; f++)
        {
            foreach (var g in games) g.Host.Step(Frame);
            if (until(f)) return true;
            double next = f * Frame;
            while (sw.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Quick match of all the games into one room; the master loads the track for the room and every
    /// game builds it. Returns the timers, the master's first.</summary>
    internal static CountDownTimer[] IntoTrack(Game[] games)
    {
        foreach (var g in games)
        {
            g.Manager.MaximumPlayers = (byte)games.Length;
            using (g.Host.Context.Enter()) TrackScenes.Register();
        }
        foreach (var g in games)
        {
            using (g.Host.Context.Enter()) SceneLoad.ConnectToMaster!();
            Assert.True(GameOnlineTests.Run(() => g.Client.InRoom, 5, games), g.Client.LastError);
        }
        Assert.True(games[0].Client.IsMasterClient);
        Assert.True(GameOnlineTests.Run(() => games.All(g => g.Loads.Count == 1), 8, games));
        var timers = new CountDownTimer?[games.Length];
        var sw = Stopwatch.StartNew();
        while (timers.Any(t => t == null) && sw.Elapsed.TotalSeconds < 60)
        {
            for (int i = 0; i < games.Length; i++)
            {
                // A game that has built the track waits, its connection served, until every game has: the lights
                // are the same for all only once all have them.
                if (timers[i] != null) { games[i].Client.Service(); continue; }
                games[i].Host.Step(0.05f);
                timers[i] = TimerOf(games[i]);
                // Short waits, so the test does not sit through a real start.
                if (timers[i] is { } t) { t.MinLightDelay = 0.05f; t.MaxLightDelay = 0.2f; t.GoTime = 0.25f; }
            }
            Thread.Sleep(1);
        }
        Assert.True(timers.All(t => t != null), "a game did not build the track");
        return timers!;
    }

    [Fact]
    public void EveryPlayerSeesTheMastersLightsInItsOrderAndGoWithinAFrameOfIt()
    {
        int port = Ports.Free();
        using var a = new Game("Ann", port, level: 2, car: 0);
        using var b = new Game("Bob", port, level: 2, car: 1);
        using var c = new Game("Cem", port, level: 2, car: 2);
        var games = new[] { a, b, c };
        var timers = IntoTrack(games);
        for (int i = 0; i < games.Length; i++)
            using (games[i].Host.Context.Enter()) Assert.Equal(a.Loads[0], SceneManager.activeScene.name);

        var seen = timers.Select(_ => new List<string>()).ToArray();
        var goFrame = new int[timers.Length];
        var starts = new int[timers.Length];
        for (int i = 0; i < timers.Length; i++)
        {
            int k = i;
            timers[i].StartGiven += () => starts[k]++;
        }
        bool done = Frames(f =>
        {
            for (int i = 0; i < timers.Length; i++)
            {
                string lit = timers[i].StartSignalled ? "GO" : Lit(timers[i]);
                if (seen[i].Count == 0 || seen[i][^1] != lit) seen[i].Add(lit);
                if (timers[i].StartSignalled && goFrame[i] == 0) goFrame[i] = f;
            }
            return timers.All(t => t.GameStarted);
        }, 60 * 20, games);
        Assert.True(done, string.Join(" | ", seen.Select(s => string.Join(",", s))));

        // The master lights them from the last toward the first, one at a time; the others saw each of its steps.
        Assert.Equal(new[] { ".....", "....x", "...xx", "..xxx", ".xxxx", "GO" }, seen[0]);
        Assert.Equal(seen[0], seen[1]);
        Assert.Equal(seen[0], seen[2]);
        int spread = goFrame.Max() - goFrame.Min();
        Assert.True(goFrame.Min() == goFrame[0], $"a player saw GO before the master: frames {string.Join(", ", goFrame)}");
        Assert.True(spread <= 1, $"GO frames {string.Join(", ", goFrame)}");
        Console.WriteLine($"start lights: GO frames {string.Join(", ", goFrame)} (spread {spread})");

        // Records with no lights left keep coming from the master; the start is given once all the same.
        Assert.False(Frames(_ => starts.Any(n => n > 1), 40, games));
        Assert.Equal(new[] { 1, 1, 1 }, starts);
        Assert.All(timers, t => Assert.False(t.CountDownTimerText!.gameObject.activeSelf));
    }

    [Fact]
    public void APlayerWhoIsNotTheMasterNeverStartsItsLightsAndTakesOnlyTheMastersRecords()
    {
        using var h = new Harness();
        // The room's master is a bare client: it loads the track for the room and runs no lights of its own.
        var master = h.QuickMatch("Max", "Track_02", size: 3);
        var other = h.Connected("Oli");
        other.JoinRoom(master.CurrentRoom!.Name);
        Assert.True(h.Until(() => other.InRoom, 5), other.LastError);

        using var g = new Game("Ann", h.Port, level: 2, car: 0, address: $"127.0.0.1:{h.Port}");
        var games = new[] { g };
        g.Manager.MaximumPlayers = 3;
        using (g.Host.Context.Enter())
        {
            TrackScenes.Register();
            SceneLoad.ConnectToMaster!();
        }
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return g.Client.InRoom; }, 5, games), g.Client.LastError);
        Assert.False(g.Client.IsMasterClient);
        master.LoadLevel(TrackScenes.SceneName(2));
        CountDownTimer? t = null;
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return (t = TimerOf(g)) != null; }, 60, games));

        // Twenty seconds of game time are more than any start takes: without the master, no light comes on.
        for (int i = 0; i < 20 * 20; i++) { g.Host.Step(0.05f); h.Settle(0.0005); }
        Assert.Equal(5, t!.index);
        Assert.False(t.StartSignalled);

        // Someone who is not the master streams a start of its own: it is not taken.
        var forged = Streamer(h, other, 0);
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return g.Client.GetObject(forged.ViewId) is { anyReceived: true }; }, 5, games));
        Assert.Equal(5, t.index);
        Assert.False(t.StartSignalled);

        // The master's records are: two lights, then the start.
        int lights = 2;
        var real = Streamer(h, master, () => lights);
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return t.index == 2; }, 5, games));
        Assert.Equal("..xxx", Lit(t));
        Assert.False(t.StartSignalled);
        lights = 0;
        Assert.True(GameOnlineTests.Run(() => { h.Settle(0.001); return t.StartSignalled; }, 5, games));
        Assert.NotEqual(real.ViewId, forged.ViewId);
    }

    [Fact]
    public void WhenTheMasterLeavesBeforeTheStartTheNewMasterGoesOnFromTheLightsLeftLit()
    {
        // A server of its own: the first game would host it, and it leaves.
        using var h = new Harness();
        string at = $"127.0.0.1:{h.Port}";
        var a = new Game("Ann", Ports.Free(), level: 2, car: 0, address: at);
        using var b = new Game("Bob", Ports.Free(), level: 2, car: 1, address: at);
        try
        {
            var timers = IntoTrack(new[] { a, b });
            Assert.True(Frames(_ => timers[1].index <= 3, 60 * 10, new[] { a, b }), $"index {timers[1].index}");
            int left = timers[1].index;
            a.Dispose();
            Assert.True(Frames(_ => b.Client.IsMasterClient, 60 * 6, new[] { b }));
            var seen = new List<int> { left };
            Assert.True(Frames(_ =>
            {
                if (seen[^1] != timers[1].index) seen.Add(timers[1].index);
                return timers[1].StartSignalled;
            }, 60 * 10, new[] { b }), $"no start: index {timers[1].index}");
            // Each light still to come comes on once, in order; none goes dark again.
            Assert.Equal(Enumerable.Range(0, left + 1).Reverse(), seen);
        }
        finally { a.Dispose(); }
    }

    static NetworkObject Streamer(Harness h, RoomClient c, int lights) => Streamer(h, c, () => lights);

    /// <summary>A start-lights object of a bare client, streaming the given lights and a stopped clock.</summary>
    static NetworkObject Streamer(Harness h, RoomClient c, Func<int> lights)
    {
        int before = c.Objects.Count;
        c.Instantiate(CountDownTimer.NetworkTemplate, default, System.Numerics.Quaternion.Identity);
        Assert.True(h.Until(() => c.Objects.Any(o => o.IsMine && o.Template == CountDownTimer.NetworkTemplate && o.Write == null), 5));
        var o = c.Objects.First(o => o.IsMine && o.Template == CountDownTimer.NetworkTemplate && o.Write == null);
        o.Write = w => { w.SendNext(lights()); w.SendNext(false); };
        return o;
    }
}
