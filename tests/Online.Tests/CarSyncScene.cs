using System.Diagnostics;
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Presentation.Controls;

namespace Online.Tests;

/// <summary>
/// One player's game for the car sync tests: its own engine on a flat floor with a track manager, in a room of the
/// test's server, its car made the way a track makes it (the manager's online start).
/// </summary>
sealed class SyncPlayer : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Nick;
    public readonly int CarIndex;
    public GameManager? Manager;
    public MobileInput? Controls;

    public SyncPlayer(string nick, int port, int car, string paint, NetConditions? conditions = null)
    {
        Nick = nick;
        CarIndex = car;
        Host = new HeadlessHost(Directory.CreateTempSubdirectory("drift-sync-").FullName);
        using var _ = Host.Context.Enter();
        OnlineService.ServerAddress = $"127.0.0.1:{port}";
        OnlineService.Install();
        var data = DataHandler.Instance;
        data.inGameData.UserName = nick;
        data.inGameData.CurrentCar = car;
        data.inGameData.CurrentCarColor[car] = paint;
        data.IsMultiplayer = true;
        CarTemplates.Register();
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 600f);
        if (conditions != null) Client.Settings.Conditions = conditions;
        Client.NickName = nick;
        Client.LocalProperties = new Rooms.Protocol.Props().Set("Car", car);
        Host.Step();
    }

    public RoomClient Client { get { using var _ = Host.Context.Enter(); return OnlineService.Client; } }

    /// <summary>The drift run of the track, when the test asked for one (start lights, clock, scoring).</summary>
    public DriftRun? Run;
    public bool WithRun;

    /// <summary>The track's start: the manager makes this player's car at its spawn point.</summary>
    public void StartTrack()
    {
        using var _ = Host.Context.Enter();
        var go = new GameObject("GameManager");
        Manager = go.AddComponent<GameManager>();
        for (int i = 0; i < 4; i++)
        {
            var spawn = new GameObject("Spawn" + i);
            spawn.transform.SetPositionAndRotation(new Vector3(i * 6f, 0.6f, 0f), Quaternion.Identity);
            Manager.SpawnPoints.Add(spawn.transform);
        }
        for (int i = 0; i < Plugins.Scripts.Content.Cars.CarCatalog.Count; i++)
            Manager.AllMultiplayerCars.Add(Templates.Get(CarTemplates.TemplateName(i))!);
        Controls = new GameObject("MobileInput").AddComponent<MobileInput>();
        Manager._mobileInput = Controls;
        if (WithRun)
        {
            Run = DriftRun.AttachTo(Manager, new RunTuning(60f, 1f, 1f));
            // Short lights: the test does not sit through a real start, yet has the grid for a second or two.
            Run.Timer!.MinLightDelay = 0.35f;
            Run.Timer.MaxLightDelay = 0.4f;
        }
        Host.Step();
    }

    public Vehicle Own => Manager!.PlayerVehicle!;
    public NetworkSync OwnSync => Own.GetComponent<NetworkSync>()!;

    /// <summary>This game's copy of another player's car, once it has one.</summary>
    public NetworkSync? CopyOf(SyncPlayer other)
    {
        using var _ = Host.Context.Enter();
        int actor = other.Client.LocalPlayer?.ActorNumber ?? -1;
        return EngineObject.FindObjectsOfType<NetworkSync>().FirstOrDefault(s => !s.IsMine && s.OwnerPlayer?.ActorNumber == actor);
    }

    public void Key(Key k, bool down)
    {
        using var _ = Host.Context.Enter();
        Input.SetKey(k, down);
    }

    public void Dispose() => Host.Dispose();
}

static class SyncRun
{
    public const float Frame = 1f / 60f;

    /// <summary>Two or more players in one room, each on its track with its car; the first creates the room.</summary>
    public static void IntoRoom(params SyncPlayer[] players)
    {
        string room = "sync-" + Guid.NewGuid().ToString("N")[..8];
        players[0].Client.Connect();
        Assert.True(Frames(_ => players[0].Client.State == ClientState.Connected, 300, players), players[0].Client.LastError);
        players[0].Client.CreateRoom(room, "Track_00", 4);
        Assert.True(Frames(_ => players[0].Client.InRoom, 300, players), players[0].Client.LastError);
        foreach (var p in players.Skip(1))
        {
            p.Client.Connect();
            Assert.True(Frames(_ => p.Client.State == ClientState.Connected, 300, players), p.Client.LastError);
            p.Client.JoinRoom(room);
            Assert.True(Frames(_ => p.Client.InRoom, 300, players), p.Client.LastError);
        }
        Assert.True(Frames(_ => players.All(p => p.Client.PlayerList.Count == players.Length), 300, players));
        foreach (var p in players) p.StartTrack();
        Assert.True(Frames(_ => players.All(p => players.All(o => o == p || p.CopyOf(o) != null)), 300, players),
            "a car did not reach every game");
    }

    /// <summary>Steps every game one frame at a time, paced as real frames are.</summary>
    public static bool Frames(Func<int, bool> until, int limit, IEnumerable<SyncPlayer> players, Action<int>? each = null)
    {
        var all = players.ToArray();
        var sw = Stopwatch.StartNew();
        for (int f = 1; f <= limit; f++)
        {
            each?.Invoke(f);
            foreach (var p in all) p.Host.Step(Frame);
            if (until(f)) return true;
            double next = f * Frame;
            while (sw.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        }
        return false;
    }

    public static (double mean, double p95, double max) Stats(List<double> errors)
    {
        if (errors.Count == 0) return (0, 0, 0);
        var sorted = errors.OrderBy(e => e).ToArray();
        return (sorted.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.95) - 1)], sorted[^1]);
    }
}
