using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Platform;
using Rooms.Protocol;
using Xunit.Abstractions;

namespace Online.Tests;

/// <summary>What a hostile or broken client sends is dropped, and the room goes on.</summary>
public class FaultTests(ITestOutputHelper output)
{
    /// <summary>A room of three: Ann streams her car to Bob; Eve sends what she likes.</summary>
    sealed class Scene : IDisposable
    {
        public readonly Harness H = new();
        public readonly RoomClient Ann, Bob, Eve;
        public readonly NetworkObject AnnCar, BobView;
        public int Received;

        public Scene()
        {
            Ann = H.QuickMatch("Ann", "Track_00");
            Bob = H.QuickMatch("Bob", "Track_00");
            Eve = H.QuickMatch("Eve", "Track_00");
            Ann.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
            Eve.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
            Assert.True(H.Until(() => Bob.Objects.Count == 2 && Ann.Objects.Count == 2 && Eve.Objects.Count == 2, 3));
            AnnCar = Ann.Objects.Single(o => o.IsMine);
            BobView = Bob.Objects.Single(o => o.ViewId == AnnCar.ViewId);
            float x = 0;
            AnnCar.Write = w => w.SendNext(x += 1);
            BobView.Read = (_, _) => Received++;
            Assert.True(H.Until(() => Received > 0, 2));
        }

        /// <summary>Ann's stream still reaches Bob and Eve is still in the room.</summary>
        public void RoomGoesOn(bool eveStays = true)
        {
            int before = Received;
            Assert.True(H.Until(() => Received > before + 3, 2), "the stream stopped");
            if (eveStays) Assert.True(Eve.InRoom);
            Assert.True(Ann.InRoom && Bob.InRoom);
            Assert.Equal(3 - (eveStays ? 0 : 1), Bob.PlayerList.Count);
        }

        public void Dispose() => H.Dispose();
    }

    static byte[] M(Msg m, Action<WireWriter>? body = null)
    {
        var w = new WireWriter().U8((byte)m);
        body?.Invoke(w);
        return w.ToArray();
    }

    public static TheoryData<string> Cases => new()
    {
        "garbage", "unknown type", "server message", "truncated", "trailing bytes", "oversized", "wrong channel",
        "not a number", "bad text", "stream of another's object", "properties of another player", "destroy another's object",
        "scene load by a non-master", "close by a non-master", "too many properties",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadMessageIsDroppedAndTheRoomGoesOn(string kind)
    {
        using var s = new Scene();
        int annActor = s.Ann.LocalPlayer!.ActorNumber;
        var annProps = s.Bob.CurrentRoom!.GetPlayer(annActor)!.CustomProperties.ToString();
        var rnd = new Random(kind.GetHashCode());
        byte[] Garbage(int n) { var b = new byte[n]; rnd.NextBytes(b); return b; }
        var ctl = (Channel.Control, DeliveryMethod.ReliableOrdered);
        var (channel, method, data) = kind switch
        {
            "garbage" => (ctl.Control, ctl.ReliableOrdered, Garbage(40)),
            "unknown type" => (ctl.Control, ctl.ReliableOrdered, new byte[] { 200, 1, 2, 3 }),
            "server message" => (ctl.Control, ctl.ReliableOrdered, M(Msg.Joined, w => w.Str("x"))),
            "truncated" => (Channel.Stream, DeliveryMethod.Unreliable, M(Msg.Stream, w => w.VarU32((uint)s.AnnCar.ViewId).U8(0x80))),
            "trailing bytes" => (ctl.Control, ctl.ReliableOrdered, M(Msg.LeaveRoom, w => w.U8(0))),
            "oversized" => (ctl.Control, ctl.ReliableOrdered, M(Msg.Instantiate, w => w.Str("Car").Raw(Garbage(4000)))),
            "wrong channel" => (ctl.Control, ctl.ReliableOrdered, M(Msg.LoadScene, w => w.Str("Tracks_01_New"))),
            "not a number" => (ctl.Control, ctl.ReliableOrdered, M(Msg.Instantiate, w => w.Str("Car").F32(float.NaN).F32(0).F32(0).Quat(Quaternion.Identity).U16(0))),
            "bad text" => (ctl.Control, ctl.ReliableOrdered, M(Msg.JoinRoom, w => w.U8(3).Raw(new byte[] { 0xC3, 0x28, 0x41 }).U8(0))),
            "stream of another's object" => (Channel.Stream, DeliveryMethod.Unreliable, M(Msg.Stream, w => StreamHeader.Write(w, s.AnnCar.ViewId, 1_000_000, new byte[] { StreamValue.Float, 0, 0, 0x80, 0x7f }))),
            "properties of another player" => (ctl.Control, ctl.ReliableOrdered, M(Msg.SetPlayerProps, w => { w.I32(annActor); new Props().Set("Car", 666).Write(w); })),
            "destroy another's object" => (ctl.Control, ctl.ReliableOrdered, M(Msg.Destroy, w => w.I32(s.AnnCar.ViewId))),
            "scene load by a non-master" => (Channel.Scene, DeliveryMethod.ReliableOrdered, M(Msg.LoadScene, w => w.Str("Tracks_09_New"))),
            "close by a non-master" => (ctl.Control, ctl.ReliableOrdered, M(Msg.SetRoomFlags, w => w.U8(0))),
            "too many properties" => (ctl.Control, ctl.ReliableOrdered, M(Msg.SetPlayerProps, w => { w.I32(s.Eve.LocalPlayer!.ActorNumber).U8(17); for (int i = 0; i < 17; i++) w.Str($"k{i}").U8(1).I32(i); })),
            _ => throw new ArgumentException(kind),
        };
        string? scene = null;
        s.Bob.SceneLoadRequested += x => scene = x;
        long dropped = s.H.Server.Stats.Dropped;
        s.Eve.SendRaw(channel, data, method);
        Assert.True(s.H.Until(() => s.H.Server.Stats.Dropped > dropped, 2), "the message was not dropped");

        s.RoomGoesOn();
        Assert.Null(scene);
        Assert.Equal(annProps, s.Bob.CurrentRoom!.GetPlayer(annActor)!.CustomProperties.ToString());
        Assert.Equal(2, s.Bob.Objects.Count);
        Assert.True(s.Bob.CurrentRoom.IsOpen);
        Assert.True(s.Ann.IsMasterClient);
    }

    [Fact]
    public void ReplayedAndOutOfOrderStreamRecordsAreDropped()
    {
        using var s = new Scene();
        var eveCar = s.Eve.Objects.Single(o => o.IsMine);
        var bobSees = s.Bob.Objects.Single(o => o.ViewId == eveCar.ViewId);
        var got = new List<float>();
        bobSees.Read = (r, _) => { if (r.TryReceive(out float f)) got.Add(f); };
        byte[] Rec(uint seq, float v) => M(Msg.Stream, w => { var rec = new WireWriter(); StreamValue.Write(rec, v); StreamHeader.Write(w, eveCar.ViewId, seq, rec.Span); });

        // Each on its own turn, so that the transport cannot fold them.
        foreach (var (seq, v) in new[] { (10u, 1f), (10u, 2f), (9u, 3f), (11u, 4f), (5u, 5f) })
        {
            s.Eve.SendRaw(Channel.Stream, Rec(seq, v), DeliveryMethod.Unreliable);
            s.H.Settle(0.03);
        }
        Assert.True(s.H.Until(() => got.Count >= 2, 2));
        s.H.Settle();
        Assert.Equal(new[] { 1f, 4f }, got);
        s.RoomGoesOn();
    }

    [Fact]
    public void AClientThatKeepsSendingBadMessagesIsDroppedAndTheOthersAreTold()
    {
        using var s = new Scene();
        string? why = null;
        s.Eve.Disconnected += m => why = m;
        RoomPlayer? left = null;
        s.Bob.PlayerLeft += p => left = p;
        for (int i = 0; i < 60 && why == null; i++)
        {
            s.Eve.SendRaw(Channel.Control, new byte[] { 200, (byte)i }, DeliveryMethod.ReliableOrdered);
            s.H.Settle(0.005);
        }
        Assert.True(s.H.Until(() => why != null && left != null, 3));
        Assert.Equal("Too many invalid messages.", why);
        Assert.Equal("Eve", left!.NickName);
        // Her car went with her, and she does not come back on her own.
        Assert.True(s.H.Until(() => s.Bob.Objects.Count == 1, 2));
        s.RoomGoesOn(eveStays: false);
        Assert.Equal(ClientState.Disconnected, s.Eve.State);
    }

    [Fact]
    public void AFloodOfOneKindIsCappedAndTheRoomGoesOn()
    {
        using var s = new Scene();
        long limited = s.H.Server.Stats.RateLimited;
        // Properties sent far above the control rate: the excess is dropped, not relayed.
        for (int i = 0; i < 300; i++)
            s.Eve.SendRaw(Channel.Control, M(Msg.Ping, w => w.F64(0)), DeliveryMethod.ReliableOrdered);
        Assert.True(s.H.Until(() => s.H.Server.Stats.RateLimited > limited + 100, 3));
        s.RoomGoesOn();
    }

    [Fact]
    public void AVanishedClientIsRemovedAfterTheTimeoutAndTheOthersAreTold()
    {
        using var h = new Harness(o => o.DisconnectTimeoutMs = 800);
        var a = h.QuickMatch("Ann", "Track_00");
        var b = h.QuickMatch("Bob", "Track_00");
        Assert.True(h.Until(() => a.PlayerList.Count == 2, 2));
        b.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        Assert.True(h.Until(() => a.Objects.Count == 1, 2));
        RoomPlayer? left = null;
        var sw = Stopwatch.StartNew();
        a.PlayerLeft += p => left = p;
        b.Vanish();
        Assert.True(h.Until(() => left != null, 5));
        output.WriteLine($"removed after {sw.ElapsedMilliseconds} ms (timeout 800 ms)");
        Assert.True(sw.ElapsedMilliseconds >= 500, "removed before the timeout");
        Assert.Equal("Bob", left!.NickName);
        Assert.Empty(a.Objects);
        Assert.Single(a.PlayerList);
    }

    [Fact]
    public void ABurstOfMalformedPacketsLeavesTheServerUpAndItsClientsConnected()
    {
        using var s = new Scene();
        const int count = 100_000;
        var target = new IPEndPoint(IPAddress.Loopback, s.H.Port);
        using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var rnd = new Random(7);
        var buf = new byte[64];
        var sw = Stopwatch.StartNew();
        int sent = 0;
        // Bounded in count and in time, only to loopback; the room is pumped between batches.
        while (sent < count && sw.Elapsed.TotalSeconds < 20)
        {
            for (int i = 0; i < 2000 && sent < count; i++, sent++)
            {
                rnd.NextBytes(buf);
                udp.SendTo(buf.AsSpan(0, 1 + rnd.Next(buf.Length - 1)), target);
            }
            foreach (var c in new[] { s.Ann, s.Bob, s.Eve }) c.Service();
        }
        double secs = sw.Elapsed.TotalSeconds;
        output.WriteLine($"{sent} malformed datagrams in {secs:F2} s: {sent / secs:F0} a second");
        Assert.Equal(count, sent);
        s.RoomGoesOn();
        Assert.Equal(3, s.H.Server.PeerCount);
        // A newcomer still gets in.
        var d = s.H.QuickMatch("Dee", "Track_00");
        Assert.Equal(s.Ann.CurrentRoom!.Name, d.CurrentRoom!.Name);
    }
}
