/*
 * Joins two or more clients to one room through a Harness and checks, from each client's side,
 * what the others receive. Pair gives most tests their room with Ann as master and Bob as guest;
 * the last test instead gives each client an engine of its own, so templates and scenes can be
 * checked too. Results arrive through callbacks, so each step waits with Until for a condition and
 * a limit in seconds. Where something must not arrive, Settle follows, giving a stray message time
 * to show before the exact comparison.
 */
using System.Numerics;
using Platform;
using Rooms.Protocol;

namespace Online.Tests;

/// <summary>What players of one room share: objects from templates, their streams, named calls, scene loads.</summary>
public class RoomPlayTests
{
    /// <summary>
    /// Ann enters first, which makes her the master that the scene test relies on. The wait is on
    /// her list only, since she is the one who must learn of Bob. The caller owns the returned
    /// harness and has to dispose it.
    /// </summary>
    static (Harness h, RoomClient a, RoomClient b) Pair()
    {
        var h = new Harness();
        var a = h.QuickMatch("Ann", "Track_00");
        var b = h.QuickMatch("Bob", "Track_00");
        Assert.True(h.Until(() => a.PlayerList.Count == 2, 2));
        return (h, a, b);
    }

    [Fact]
    public void AnObjectAppearsOnEveryClientAndItsOwnersStreamReachesTheOthers()
    {
        var (h, a, b) = Pair();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _ = h;
        a.Instantiate("Car", new Vector3(1, 2, 3), Quaternion.Identity, new byte[] { 5 });
        Assert.True(h.Until(() => a.Objects.Count == 1 && b.Objects.Count == 1, 2));
        var mine = a.Objects.Single();
        var theirs = b.Objects.Single();
        Assert.True(mine.IsMine);
        Assert.False(theirs.IsMine);
        Assert.Equal(mine.ViewId, theirs.ViewId);
        Assert.Equal("Ann", theirs.Owner!.NickName);
        Assert.Equal(new Vector3(1, 2, 3), theirs.SpawnPosition);
        Assert.Equal(new byte[] { 5 }, theirs.SpawnData);

        float sent = 0;
        // The values go out without names, so Read must take them in this order and with these
        // types. The first value climbs by half a unit per write (0.5, 1.0, 1.5), which lets the
        // order check below work.
        mine.Write = w => { sent += 0.5f; w.SendNext(sent); w.SendNext(4); w.SendNext(true); w.SendNext(new Vector3(sent, 0, 0)); };
        var got = new List<(float, int, bool, Vector3, string)>();
        theirs.Read = (r, from) =>
        {
            // The single & evaluates all four reads even if one fails; with && the later out
            // variables would not count as assigned when they are used below.
            Assert.True(r.TryReceive(out float f) & r.TryReceive(out int i) & r.TryReceive(out bool flag) & r.TryReceive(out Vector3 v));
            got.Add((f, i, flag, v, from.NickName));
        };
        Assert.True(h.Until(() => got.Count >= 5, 3));
        Assert.All(got, g => Assert.Equal((4, true, "Ann"), (g.Item2, g.Item3, g.Item5)));
        // Only the order is checked: 0.5, 1.5, 2.0 would pass with its gap, while 1.5, 1.0 would
        // fail.
        Assert.Equal(got.Select(g => g.Item1).OrderBy(x => x), got.Select(g => g.Item1));

        // A player who joins later is given the object too.
        var c = h.QuickMatch("Cid", "Track_00");
        Assert.True(h.Until(() => c.Objects.Count == 1, 2));
        Assert.Equal(mine.ViewId, c.Objects.Single().ViewId);

        // Leaving takes the owner's objects with it.
        a.LeaveRoom();
        Assert.True(h.Until(() => b.Objects.Count == 0 && c.Objects.Count == 0, 2));
    }

    [Fact]
    public void TheStreamRunsAtTheSendRate()
    {
        var (h, a, b) = Pair();
        using var _ = h;
        a.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        Assert.True(h.Until(() => b.Objects.Count == 1 && a.Objects.Count == 1, 2));
        a.Objects.Single().Write = w => w.SendNext(1f);
        int n = 0;
        b.Objects.Single().Read = (_, _) => n++;
        Assert.True(h.Until(() => n > 0, 2));
        // Counting starts once the stream is known to flow, so its start-up is left out: if n is 3
        // here and 23 after the second, the rate is 20.
        int start = n;
        h.Settle(1.0);
        // 20 a second by default; a loaded machine may lose a few turns, never send more.
        Assert.InRange(n - start, 12, 22);
    }

    [Fact]
    public void NamedCallsReachTheirTargets()
    {
        var (h, a, b) = Pair();
        using var _ = h;
        a.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        Assert.True(h.Until(() => b.Objects.Count == 1 && a.Objects.Count == 1, 2));
        var calls = new List<string>();
        a.Objects.Single().OnCall("resetVehicle", (from, _) => calls.Add($"a:{from.NickName}"));
        b.Objects.Single().OnCall("resetVehicle", (from, _) => calls.Add($"b:{from.NickName}"));

        // All includes the caller, so Ann's own handler runs as well. The two clients may record
        // in either order, hence the sorting before the comparison.
        a.Rpc(a.Objects.Single(), "resetVehicle", CallTarget.All);
        Assert.True(h.Until(() => calls.Count == 2, 2));
        Assert.Equal(new[] { "a:Ann", "b:Ann" }, calls.OrderBy(x => x));

        calls.Clear();
        b.Rpc(b.Objects.Single(), "resetVehicle", CallTarget.Others, new byte[] { 1, 2 });
        Assert.True(h.Until(() => calls.Count == 1, 2));
        // Until returns at the first call, so the extra wait is what would reveal a second one,
        // such as an echo to Bob himself.
        h.Settle();
        Assert.Equal(new[] { "a:Bob" }, calls);

        var toMaster = new List<string>();
        a.CallReceived += (_, from, name, _) => toMaster.Add($"{name} from {from.NickName}");
        b.CallReceived += (_, _, name, _) => toMaster.Add($"{name} at b");
        // With null in place of an object the call is not tied to one, and the test receives it
        // through the client-wide CallReceived event instead of an OnCall handler.
        b.Rpc(null, "ready", CallTarget.Master);
        Assert.True(h.Until(() => toMaster.Count == 1, 2));
        h.Settle();
        Assert.Equal(new[] { "ready from Bob" }, toMaster);
    }

    [Fact]
    public void TheMastersSceneLoadReachesEveryoneAndLaterJoiners()
    {
        var (h, a, b) = Pair();
        using var _ = h;
        var loads = new List<string>();
        a.SceneLoadRequested += s => loads.Add("a:" + s);
        b.SceneLoadRequested += s => loads.Add("b:" + s);

        // Sent before the valid load, so that a relayed copy would turn up in the list and break
        // the exact comparison after Settle.
        b.LoadLevel("Tracks_09_New"); // not the master: dropped by the server
        a.LoadLevel("Tracks_01_New");
        Assert.True(h.Until(() => loads.Count >= 2, 2));
        h.Settle();
        Assert.Equal(new[] { "a:Tracks_01_New", "b:Tracks_01_New" }, loads.OrderBy(x => x));

        var c = h.QuickMatch("Cid", "Track_00");
        string? cScene = null;
        c.SceneLoadRequested += s => cScene = s;
        h.Settle();
        // The join itself carried the scene: the event fired inside the join, before this handler.
        Assert.Null(cScene);
        // Connecting and joining are separate here, which leaves room to attach the handler before
        // JoinRoom; QuickMatch returns only after the join.
        var d = h.Connected("Dee");
        d.SceneLoadRequested += s => cScene = s;
        d.JoinRoom(a.CurrentRoom!.Name);
        Assert.True(h.Until(() => cScene == "Tracks_01_New", 2));
    }

    [Fact]
    public void RoundTripTimeComesFromTimestampedPings()
    {
        var (h, a, _) = Pair();
        using var __ = h;
        Assert.True(h.Until(() => a.LastRoundTripTime > 0, 3));
        // On loopback a round trip takes well under the frame; the library's own figure would read 0 here.
        Assert.InRange(a.RoundTripTime, 0.001, 100);
    }

    [Fact]
    public void ObjectsAreMadeFromRegisteredTemplatesInTheClientsEngine()
    {
        using var h = new Harness();
        var engines = new List<HeadlessHost>();
        // The host's context stays entered until Make returns, so the template, the scene and the
        // client all belong to that host. Both players register the same names, as each engine
        // builds its own copy.
        RoomClient Make(string nick)
        {
            var host = new HeadlessHost();
            engines.Add(host);
            using var scope = host.Context.Enter();
            Templates.Register("Crate", go => go.AddComponent<Marker>());
            SceneManager.Register("Arena", () => { });
            var c = h.Client(nick);
            c.AutomaticallySyncScene = true;
            c.Connect();
            return c;
        }
        var a = Make("Ann");
        var b = Make("Bob");
        Assert.True(h.Until(() => a.State == ClientState.Connected && b.State == ClientState.Connected, 3));
        a.CreateRoom("crates", "Track_00", 2);
        Assert.True(h.Until(() => a.InRoom, 2));
        // Joining by name needs the room to exist, so Bob waits until Ann is inside.
        b.JoinRoom("crates");
        Assert.True(h.Until(() => b.InRoom, 2));
        a.Instantiate("Crate", new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.True(h.Until(() => b.Objects.Count == 1 && a.Objects.Count == 1, 2));
        var go = b.Objects.Single().GameObject!;
        Assert.NotNull(go);
        Assert.Equal("Crate", go.name);
        Assert.NotNull(go.GetComponent<Marker>());
        Assert.False(go.GetComponent<NetworkView>()!.IsMine);
        Assert.True(a.Objects.Single().GameObject!.GetComponent<NetworkView>()!.IsMine);

        int requested = 0;
        a.SceneLoadRequested += _ => requested++;
        b.SceneLoadRequested += _ => requested++;
        a.LoadLevel("Arena");
        Assert.True(h.Until(() => requested == 2, 2));
        // The event only announces the load; each engine gets a step before its active scene is
        // read, inside its own context.
        foreach (var e in engines) e.Step();
        Assert.All(engines, e => { using var s = e.Context.Enter(); Assert.Equal("Arena", SceneManager.activeSceneName); });
    }

    /// <summary>
    /// Added by the template callback alone, so finding it on Bob's object proves that his engine
    /// ran the registered template.
    /// </summary>
    sealed class Marker : Behaviour { }
}
