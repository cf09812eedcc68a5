/*
 * Drives the custom room menu without a display: creating a private room, joining it by name,
 * failing at either, and stepping through the tracks. Each Menu is one player's whole game with
 * its own host and client, and menus given the same port meet on one server. A test sets fields
 * and calls the manager as the buttons would, then lets Run step the games until the outcome
 * shows. Nothing moves between those steps, so each menu involved has to be passed to Run.
 */
using Platform;
using Plugins.Scripts;

namespace Online.Tests;

[Collection(RunsAloneOnline.Name)]
public class CustomRoomTests
{
    sealed class Menu : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly CustomRoomManager Rooms;
        public readonly GameObject Modes, Create, Join;
        public readonly List<string> Messages = new();

        /// <summary>
        /// The host's context stays entered to the end of the constructor, because the port, the
        /// player data and the new objects belong to whichever game is current. The port is set
        /// before the first step, and the log is collected from here on so that a test can look for
        /// a message shown to the player.
        /// </summary>
        public Menu(string nick, int port)
        {
            Host = new HeadlessHost(Directory.CreateTempSubdirectory("drift-online-").FullName);
            using var _ = Host.Context.Enter();
            OnlineService.LocalPort = port;
            DataHandler.Instance.inGameData.UserName = nick;
            DataHandler.Instance.IsMultiplayer = true;
            Log.Logged += (_, m) => Messages.Add(m);
            var root = new GameObject("Online");
            Modes = new GameObject("Modes");
            Create = new GameObject("Create");
            Join = new GameObject("Join");
            var lobby = root.AddComponent<LobbyHandler>();
            Rooms = root.AddComponent<CustomRoomManager>();
            Rooms.MultiplayerModesPanel = Modes;
            Rooms.CreateRoomPanel = Create;
            Rooms.JoinRoomPanel = Join;
            Rooms.CreateRoomField = new GameObject("CreateField").AddComponent<InputField>();
            Rooms.JoinRoomField = new GameObject("JoinField").AddComponent<InputField>();
            Rooms.RoomNameText = new GameObject("RoomName").AddComponent<Text>();
            Rooms.LoadingScreen = new GameObject("Loading").AddComponent<SceneLoad>();
            // The entries may be null, but their number counts: three make the track index run
            // from 0 to 2.
            Rooms.AllTracksSprites = new List<Texture?> { null, null, null };
            Rooms._LobbyHandler = lobby;
            Host.Step();
        }

        /// <summary>
        /// OnlineService.Client depends on the context entered, so this is how a test reads one
        /// player's client and not the other's.
        /// </summary>
        public RoomClient Client { get { using var _ = Host.Context.Enter(); return OnlineService.Client; } }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The limit is in real time, while each pass steps the games by 0.05 and sleeps about a
    /// millisecond, so game time can run well ahead of the clock. The condition is read after every
    /// menu has stepped, and once more at the end, so even a limit of zero checks it.
    /// </summary>
    static bool Run(Func<bool> until, double seconds, params Menu[] menus)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var m in menus) m.Host.Step(0.05f);
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }

    [Fact]
    public void APrivateRoomIsCreatedForTheChosenTrackAndJoinedByItsName()
    {
        int port = Ports.Free();
        using var host = new Menu("Host", port);
        using var guest = new Menu("Guest", port);
        // One step from index 0 to 1, which is why the room's lobby is expected to be Track_01.
        host.Rooms.NextTrack();
        host.Rooms.SelectPlayers(3);
        host.Rooms.CreateRoomField!.text = "Friday";
        host.Rooms.tryToCreateRoom();
        Assert.True(host.Rooms.LoadingScreen!.IsCustomRoom);
        Assert.True(Run(() => host.Client.InRoom, 5, host, guest), host.Client.LastError);
        Assert.Equal("RoomName : Friday", host.Rooms.RoomNameText!.text);
        Assert.Equal("Track_01", host.Client.CurrentRoom!.Lobby);
        Assert.Equal(3, host.Client.CurrentRoom.MaxPlayers);
        // The room is hidden, so the guest below gets in by giving its exact name.
        Assert.False(host.Client.CurrentRoom.IsVisible);
        Assert.False(host.Rooms.activated);

        guest.Rooms.JoinRoomField!.text = "Friday";
        guest.Rooms.TryToJoinRoom();
        Assert.True(Run(() => guest.Client.InRoom, 5, host, guest), guest.Client.LastError);
        Assert.Equal("Friday", guest.Client.CurrentRoom!.Name);
        Assert.True(Run(() => host.Client.PlayerList.Count == 2, 2, host, guest));
    }

    /// <summary>
    /// The name also picks the case: "Taken" makes Bob create a room that Ann already has, anything
    /// else makes him join one that does not exist.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "No room named \"Nowhere\" was found.")]
    [InlineData("Taken", "A room named \"Taken\" already exists.")]
    public void AFailedJoinOrCreateSaysWhyAndLeadsBackToTheOnlineMenu(string name, string message)
    {
        int port = Ports.Free();
        using var a = new Menu("Ann", port);
        using var b = new Menu("Bob", port);
        a.Rooms.CreateRoomField!.text = "Taken";
        a.Rooms.tryToCreateRoom();
        // Ann has to be in her room before Bob tries, or his create could succeed.
        Assert.True(Run(() => a.Client.InRoom, 5, a, b), a.Client.LastError);

        if (name == "Taken")
        {
            b.Rooms.CreateRoomField!.text = name;
            b.Rooms.tryToCreateRoom();
        }
        else
        {
            b.Rooms.JoinRoomField!.text = name;
            b.Rooms.TryToJoinRoom();
        }
        // The flag drops when the attempt is over, so the message and panels are checked only
        // after that.
        Assert.True(Run(() => !b.Rooms.activated, 5, a, b));
        Assert.Contains(message, b.Messages);
        Assert.False(b.Client.InRoom);
        Assert.False(b.Rooms.LoadingScreen!.gameObject.activeSelf);
        Assert.True(b.Modes.activeSelf);
        Assert.False(b.Create.activeSelf || b.Join.activeSelf);
    }

    [Fact]
    public void TracksWrapBothWaysAndAnEmptyNameJoinsNothing()
    {
        using var m = new Menu("Ann", Ports.Free());
        // With three tracks, going back from 0 gives 2, and going on from 2 gives 0.
        m.Rooms.PreviousTrack();
        Assert.Equal((2, 2), (m.Rooms.CurrentTrackIndex, m.Rooms.SelectedTrack));
        m.Rooms.NextTrack();
        Assert.Equal((0, 0), (m.Rooms.CurrentTrackIndex, m.Rooms.SelectedTrack));
        // A name of spaces counts as empty: the attempt never begins and the client does not even
        // connect.
        m.Rooms.JoinRoomField!.text = "   ";
        m.Rooms.TryToJoinRoom();
        Assert.False(m.Rooms.activated);
        Assert.Equal(ClientState.Disconnected, m.Client.State);
    }
}
