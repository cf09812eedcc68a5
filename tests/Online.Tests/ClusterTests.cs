/*
 * Starts the server as a separate process and checks from outside that quick match brings players
 * of one lobby into one room, first on one node and then on two that share Redis. Clients go
 * through QuickMatch and sit in a list that is handed to Pump whenever a test waits. The
 * assertions set the clients' own state against the nodes' HTTP answers. The first test ends with
 * a clean stop, the second with one node killed and a newcomer matched on the other.
 */
using System.Diagnostics;
using Platform;
using Rooms.Protocol;
using Xunit.Abstractions;

namespace Online.Tests;

/// <summary>The server executable itself: its control plane in grains, alone and as a cluster over Redis.</summary>
public class ClusterTests(ITestOutputHelper output)
{
    static RoomClient Client(int port, string nick) =>
        new(new RoomClientSettings { Port = port, ConnectTimeout = 1 }) { NickName = nick, LocalProperties = new Props().Set("Car", 1) };

    /// <summary>
    /// The handlers go on before Connect, so the chain runs by itself: connected, then a random
    /// join, then a room of the client's own if that join fails. True therefore means only that the
    /// client is in some room; callers compare names to learn which. Call it once per client, as a
    /// second call would add the handlers again.
    /// </summary>
    static bool QuickMatch(RoomClient c, string lobby, int size, List<RoomClient> all, double seconds = 10)
    {
        c.JoinRandomFailed += (_, _) => c.CreateRoom(null, lobby, size);
        c.ConnectedToMaster += () => c.JoinRandomRoom(lobby, size);
        c.Connect();
        return Pump.Until(() => c.InRoom, seconds, all);
    }

    [Fact]
    public void TheServerAloneMatchesPlayersAndStopsCleanlyOnSigterm()
    {
        using var node = ServerNode.Start("solo");
        var all = new List<RoomClient>();
        using var a = Client(node.Port, "Ann");
        using var b = Client(node.Port, "Bob");
        all.AddRange(new[] { a, b });
        Assert.True(QuickMatch(a, "Track_04", 4, all), a.LastError);
        Assert.True(QuickMatch(b, "Track_04", 4, all), b.LastError);
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        // The answer for a room begins with the name of the node that holds it and a space; the
        // failover test relies on the same form.
        Assert.Contains("solo ", node.Get($"/room/{a.CurrentRoom.Name}"));
        Assert.Contains("\"Rooms\":1", node.Get("/status"));

        string? told = null;
        // Keeps the first message only, so a later disconnect cannot replace the reason given
        // first.
        b.Disconnected += m => told ??= m;
        node.Terminate();
        Assert.True(node.Process.WaitForExit(15000), "the node did not stop on SIGTERM");
        Assert.Equal(0, node.Process.ExitCode);
        Assert.True(Pump.Until(() => told != null, 5, all));
        Assert.Equal("The server is shutting down.", told);
    }

    [RedisFact]
    public void TwoNodesOverRedisMatchOneLobbyIntoOneRoomAndSurviveTheLossOfTheLobbysNode()
    {
        using var redis = RedisProcess.Start();
        string url = $"redis://127.0.0.1:{redis.Port}", id = "test-" + Guid.NewGuid().ToString("N")[..8];
        using var n1 = ServerNode.Start("n1", url, id);
        using var n2 = ServerNode.Start("n2", url, id);
        var nodes = new[] { n1, n2 };
        var all = new List<RoomClient>();
        RoomClient On(ServerNode n, string nick) { var c = Client(n.Port, nick); all.Add(c); return c; }
        try
        {
            // Players of one lobby, one on each node, end up in one room; the second is sent to the room's node.
            var a = On(n1, "Ann");
            Assert.True(QuickMatch(a, "Track_05", 4, all), a.LastError);
            var b = On(n2, "Bob");
            Assert.True(QuickMatch(b, "Track_05", 4, all), b.LastError);
            Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
            Assert.Equal("n1", b.ServerNode);
            Assert.True(Pump.Until(() => a.PlayerList.Count == 2, 3, all));
            // Another lobby stays apart.
            var c = On(n2, "Cid");
            Assert.True(QuickMatch(c, "Track_06", 4, all), c.LastError);
            Assert.Equal("n2", c.ServerNode);

            // A room on each node in the one lobby: n1's is fuller, so a quick match would pick it while it lives.
            var d = On(n2, "Dee");
            d.ConnectedToMaster += () => d.CreateRoom("kept", "Track_05", 8);
            d.Connect();
            Assert.True(Pump.Until(() => d.InRoom, 10, all), d.LastError);

            string lobbyNode = n1.Get("/lobby/Track_05/node");
            var doomed = nodes.Single(n => n.Name == lobbyNode);
            var survivor = nodes.Single(n => n != doomed);
            output.WriteLine($"the lobby's grain runs on {lobbyNode}; killing it");
            // If n1 lives, the one room to check is Ann's in Track_05; if n2 lives, they are
            // "kept" in Track_05 and Cid's in Track_06.
            var survivorRooms = survivor == n1 ? new[] { a.CurrentRoom.Name } : new[] { "kept", c.CurrentRoom!.Name };
            // The newcomer must land in the living node's room of the lobby: only the lobby's stored list knows it.
            string expected = survivor == n1 ? a.CurrentRoom.Name : "kept";

            var sw = Stopwatch.StartNew();
            doomed.Process.Kill(true);
            // The directory still knows every room of the living node once the cluster notices the loss.
            double? answered = null;
            // The 40 s limit is tested only between tries, so a match begun just before it may
            // still run its 5 s.
            while (sw.Elapsed.TotalSeconds < 40 && answered == null)
            {
                if (survivorRooms.All(r => survivor.Get($"/room/{r}").StartsWith(survivor.Name + " ")))
                {
                    var e = On(survivor, "Eve" + (int)sw.Elapsed.TotalMilliseconds);
                    // The size asked for is that of the expected room: 4 for Ann's, 8 for "kept".
                    // A newcomer who ends up creating a room also counts as matched, so the name
                    // check below then fails the test at once instead of trying again.
                    if (QuickMatch(e, "Track_05", survivor == n1 ? 4 : 8, all, 5))
                    {
                        Assert.Equal(expected, e.CurrentRoom!.Name);
                        Assert.Equal(survivor.Name, e.ServerNode);
                        answered = sw.Elapsed.TotalSeconds;
                    }
                    else e.Disconnect();
                }
                Pump.For(0.2, all);
            }
            output.WriteLine($"failover: the directory answered for every room of {survivor.Name} and matched a newcomer {answered:F1} s after the kill");
            Assert.NotNull(answered);
            foreach (var r in survivorRooms) Assert.StartsWith(survivor.Name + " ", survivor.Get($"/room/{r}"));
            Assert.Equal("HTTP 404", survivor.Get("/room/nowhere"));
        }
        finally
        {
            // Runs before the using declarations end, so the clients go first, then n2, n1 and
            // last Redis.
            foreach (var c in all) c.Dispose();
            output.WriteLine(string.Join("\n", n1.Lines.TakeLast(20)));
            output.WriteLine(string.Join("\n", n2.Lines.TakeLast(20)));
        }
    }
}
