using Platform;
using Plugins.Scripts;

namespace Online.Tests;

/// <summary>The game's own online layer on two engines, as two game windows on one machine would run it.</summary>
[Collection(RunsAloneOnline.Name)]
public class GameOnlineTests
{
    internal sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly NetworkManager Manager;
        public readonly LobbyHandler Lobby;
        public readonly GameObject Loading, Panel;
        public readonly List<string> Loads = new();

        public Game(string nick, int port, int level, int car, string? address = null)
        {
            Host = new HeadlessHost(Directory.CreateTempSubdirectory("drift-online-").FullName);
            using var _ = Host.Context.Enter();
            OnlineService.LocalPort = port;
            OnlineService.ServerAddress = address;
            var data = DataHandler.Instance;
            data.inGameData.UserName = nick;
            data.inGameData.LevelIndex = level;
            data.inGameData.CurrentCar = car;
            data.IsMultiplayer = true;
            var root = new GameObject("Online");
            Loading = new GameObject("LoadingScreen");
            Panel = new GameObject("LobbyPanel");
            Panel.SetActive(false);
            var rows = new GameObject("Rows");
            var row = new Template("LobbyBar", go =>
            {
                var bar = go.AddComponent<LobbyBar>();
                bar.NameText = new GameObject("Name", go.transform).AddComponent<Text>();
            });
            Lobby = root.AddComponent<LobbyHandler>();
            Lobby.Panel = Panel;
            Lobby.LobbyBar = row;
            Lobby.LobbyParent = rows.transform;
            Lobby.LobbyTimeText = new GameObject("Time").AddComponent<Text>();
            Manager = root.AddComponent<NetworkManager>();
            Manager.MaximumPlayers = 2;
            Manager._LobbyHandler = Lobby;
            Manager.LoadingScreen = Loading;
            OnlineService.Client.SceneLoadRequested += s => Loads.Add(s);
            Host.Step();
        }

        public RoomClient Client { get { using var _ = Host.Context.Enter(); return OnlineService.Client; } }

        public void Dispose() => Host.Dispose();
    }

    internal static bool Run(Func<bool> until, double seconds, params Game[] games)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var g in games) g.Host.Step(0.05f);
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }

    [Fact]
    public void TwoGamesQuickMatchIntoOneLobbyAndTheMasterStartsTheRaceForBoth()
    {
        int port = Ports.Free();
        using var a = new Game("Ann", port, level: 2, car: 3);
        using var b = new Game("Bob", port, level: 2, car: 5);
        using (a.Host.Context.Enter()) Assert.NotNull(OnlineService.LocalServer);
        using (b.Host.Context.Enter()) Assert.Null(OnlineService.LocalServer); // the first game hosts

        using (a.Host.Context.Enter()) SceneLoad.ConnectToMaster!();
        Assert.True(Run(() => a.Client.InRoom, 5, a, b), a.Client.LastError);
        using (b.Host.Context.Enter()) SceneLoad.ConnectToMaster!();
        Assert.True(Run(() => b.Client.InRoom, 5, a, b), b.Client.LastError);

        Assert.Equal("Track_02", a.Client.CurrentRoom!.Lobby);
        Assert.Equal(a.Client.CurrentRoom.Name, b.Client.CurrentRoom!.Name);
        Assert.False(a.Manager.ButtonClicked);
        // Both lobbies list both names once they open (two seconds after the join).
        Assert.True(Run(() => a.Lobby.Rows.Count() == 2 && b.Lobby.Rows.Count() == 2, 5, a, b));
        Assert.Equal(new[] { "Ann", "Bob" }, a.Lobby.Rows);
        Assert.Equal(new[] { "Ann", "Bob" }, b.Lobby.Rows);
        Assert.True(a.Panel.activeSelf && b.Panel.activeSelf);
        Assert.False(a.Loading.activeSelf);
        using (b.Host.Context.Enter()) Assert.Equal(5, GameManager.LocalPlayerCar!());
        using (b.Host.Context.Enter()) Assert.Equal(2, GameManager.LocalActorNumber!());

        // The room is full: the master's wait drops to three seconds, then it closes the room and loads the track for both.
        Assert.True(Run(() => a.Loads.Count == 1 && b.Loads.Count == 1, 6, a, b));
        // This game's track scenes are named "Track_0N_New": the room is sent to the one that exists.
        Assert.Equal("Track_03_New", a.Loads[0]);
        Assert.Equal("Track_03_New", b.Loads[0]);
        Assert.Equal("00", a.Lobby.LobbyTimeText!.text);
        Assert.False(a.Client.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void PlayersOfOtherTracksMeetInOtherRooms()
    {
        int port = Ports.Free();
        using var a = new Game("Ann", port, level: 0, car: 0);
        using var b = new Game("Bob", port, level: 1, car: 0);
        foreach (var g in new[] { a, b })
        {
            using (g.Host.Context.Enter()) SceneLoad.ConnectToMaster!();
            Assert.True(Run(() => g.Client.InRoom, 5, a, b), g.Client.LastError);
        }
        Assert.Equal("Track_00", a.Client.CurrentRoom!.Lobby);
        Assert.Equal("Track_01", b.Client.CurrentRoom!.Lobby);
        Assert.NotEqual(a.Client.CurrentRoom.Name, b.Client.CurrentRoom.Name);
    }

    [Fact]
    public void AnUnreachableServerEndsTheQuickMatchWithAMessageAndHidesTheLoadingScreen()
    {
        using var a = new Game("Ann", Ports.Free(), level: 0, car: 0, address: $"127.0.0.1:{Ports.Free()}");
        a.Client.Settings.ConnectTimeout = 0.1;
        a.Client.Settings.ReconnectFirstDelay = 0.05;
        a.Client.Settings.ReconnectMaxDelay = 0.1;
        a.Client.Settings.GiveUpAfter = 0.5;
        string? shown = null;
        using (a.Host.Context.Enter())
        {
            Log.Logged += (_, m) => { if (m.StartsWith("Could not connect")) shown = m; };
            SceneLoad.ConnectToMaster!();
        }
        Assert.True(Run(() => shown != null, 10, a));
        Assert.False(a.Manager.ButtonClicked);
        Assert.False(a.Loading.activeSelf);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAloneOnline { public const string Name = "Online game"; }
