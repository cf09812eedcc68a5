using Platform;
using Rooms.Protocol;

namespace Online.Tests;

public class MatchmakingTests
{
    [Fact]
    public void QuickMatchPutsPlayersOfOneTrackTogetherAndOtherTracksApart()
    {
        using var h = new Harness();
        var a = h.QuickMatch("Ann", "Track_02");
        var b = h.QuickMatch("Bob", "Track_02");
        var c = h.QuickMatch("Cid", "Track_03");

        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.NotEqual(a.CurrentRoom.Name, c.CurrentRoom!.Name);
        Assert.Equal("Track_03", c.CurrentRoom.Lobby);
        Assert.True(h.Until(() => a.PlayerList.Count == 2, 2));
        Assert.Equal(new[] { "Ann", "Bob" }, a.PlayerList.Select(p => p.NickName));
        Assert.Single(c.PlayerList);
        // Actor numbers count up within a room; the first player is its master.
        Assert.Equal(1, a.LocalPlayer!.ActorNumber);
        Assert.Equal(2, b.LocalPlayer!.ActorNumber);
        Assert.True(a.IsMasterClient);
        Assert.False(b.IsMasterClient);
        Assert.Equal(1, b.MasterClient!.ActorNumber);
    }

    [Fact]
    public void EveryPlayerSeesEveryOthersCarProperty()
    {
        using var h = new Harness();
        var a = h.Connected("Ann", car: 3);
        a.CreateRoom("props", "Track_00", 4);
        var b = h.Connected("Bob", car: 7);
        Assert.True(h.Until(() => a.InRoom, 3));
        b.JoinRoom("props");
        Assert.True(h.Until(() => b.InRoom && a.PlayerList.Count == 2, 3));
        foreach (var c in new[] { a, b })
        {
            Assert.Equal(3, (int)c.CurrentRoom!.GetPlayer(1)!.CustomProperties["Car"]!);
            Assert.Equal(7, (int)c.CurrentRoom.GetPlayer(2)!.CustomProperties["Car"]!);
        }

        b.SetLocalProperties(new Props().Set("Car", 9));
        Assert.True(h.Until(() => (int)a.CurrentRoom!.GetPlayer(2)!.CustomProperties["Car"]! == 9, 2));
    }

    [Fact]
    public void APrivateRoomIsNeverMatchedButIsJoinedByName()
    {
        using var h = new Harness();
        var host = h.Connected("Host");
        host.CreateRoom("secret", "Track_01", 4, visible: false);
        Assert.True(h.Until(() => host.InRoom, 3));

        var seeker = h.Connected("Seeker");
        string? failure = null;
        seeker.JoinRandomFailed += (code, msg) => failure = $"{code}: {msg}";
        seeker.JoinRandomRoom("Track_01", 4);
        Assert.True(h.Until(() => failure != null, 3));
        Assert.Equal("NoRandomRoom: No open room in the lobby \"Track_01\".", failure);

        seeker.JoinRoom("secret");
        Assert.True(h.Until(() => seeker.InRoom, 3));
        Assert.Equal("secret", seeker.CurrentRoom!.Name);
        Assert.False(seeker.CurrentRoom.IsVisible);
    }

    [Fact]
    public void AClosedRoomIsNotMatchedAndRefusesJoinsByName()
    {
        using var h = new Harness();
        var host = h.QuickMatch("Host", "Track_00");
        host.CloseRoom();
        Assert.True(h.Until(() => host.CurrentRoom!.IsOpen == false, 2));

        var late = h.Connected("Late");
        var fails = new List<string>();
        late.JoinRandomFailed += (_, m) => fails.Add(m);
        late.JoinRoomFailed += (_, m) => fails.Add(m);
        late.JoinRandomRoom("Track_00", 4);
        Assert.True(h.Until(() => fails.Count == 1, 2));
        late.JoinRoom(host.CurrentRoom!.Name);
        Assert.True(h.Until(() => fails.Count == 2, 2));
        Assert.Equal($"The room \"{host.CurrentRoom.Name}\" is closed.", fails[1]);
    }

    public static TheoryData<string, string, FailCode, string> Refusals => new()
    {
        { "join", "full", FailCode.RoomFull, "The room \"full\" is full." },
        { "join", "nowhere", FailCode.RoomNotFound, "No room named \"nowhere\" was found." },
        { "create", "full", FailCode.NameTaken, "A room named \"full\" already exists." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedJoinsAndCreatesSayWhy(string op, string room, FailCode expected, string message)
    {
        using var h = new Harness();
        var a = h.Connected("A");
        a.CreateRoom("full", "Track_00", 2);
        var b = h.Connected("B");
        Assert.True(h.Until(() => a.InRoom, 3));
        b.JoinRoom("full");
        Assert.True(h.Until(() => b.InRoom, 3));

        var c = h.Connected("C");
        (FailCode code, string msg)? failure = null;
        c.JoinRoomFailed += (code, msg) => failure = (code, msg);
        c.CreateRoomFailed += (code, msg) => failure = (code, msg);
        if (op == "join") c.JoinRoom(room);
        else c.CreateRoom(room, "Track_00", 4);
        Assert.True(h.Until(() => failure != null, 3));
        Assert.Equal((expected, message), failure!.Value);
        Assert.False(c.InRoom);
        Assert.Equal(ClientState.Connected, c.State);
        // The refused client can go on: it makes its own room.
        c.CreateRoom("other", "Track_00", 4);
        Assert.True(h.Until(() => c.InRoom, 3));
    }

    [Fact]
    public void TheMasterLeavingHandsTheMasterOn()
    {
        using var h = new Harness();
        var a = h.QuickMatch("Ann", "Track_00");
        var b = h.QuickMatch("Bob", "Track_00");
        var c = h.QuickMatch("Cid", "Track_00");
        Assert.True(h.Until(() => a.PlayerList.Count == 3, 2));
        var switched = new List<int>();
        b.MasterClientSwitched += p => switched.Add(p.ActorNumber);
        c.MasterClientSwitched += p => switched.Add(p.ActorNumber);

        a.LeaveRoom();
        Assert.True(h.Until(() => !a.InRoom && b.IsMasterClient && c.PlayerList.Count == 2, 3));
        Assert.Equal(new[] { 2, 2 }, switched);
        Assert.Equal(2, c.MasterClient!.ActorNumber);
        Assert.False(c.IsMasterClient);

        // The master vanishing hands it on too.
        b.Disconnect();
        Assert.True(h.Until(() => c.IsMasterClient && c.PlayerList.Count == 1, 3));
    }

    [Fact]
    public void AClientOfAnotherProtocolVersionIsRefusedWithAMessage()
    {
        using var h = new Harness();
        var old = h.Client("Old", s => s.ProtocolVersion = Limits.Version + 1);
        string? gone = null;
        old.Disconnected += m => gone = m;
        old.Connect();
        Assert.True(h.Until(() => gone != null, 5));
        Assert.Equal($"This server speaks protocol version {Limits.Version}; the game speaks version {Limits.Version + 1}. Please update the game.", gone);
        // Refused for good: no retry follows.
        h.Settle(0.3);
        Assert.Equal(ClientState.Disconnected, old.State);
    }
}
