using System.Numerics;
using Platform;
using Rooms.Protocol;

namespace Online.Tests;

/// <summary>The server lets a car's record through only with a pose the car could have reached.</summary>
public class PoseCheckTests
{
    /// <summary>Ann streams a car of the game's record layout; Bob reads the poses that get through.</summary>
    sealed class Scene : IDisposable
    {
        public readonly Harness H = new();
        public readonly RoomClient Ann, Bob;
        public readonly NetworkObject Car;
        public readonly List<Vector3> Seen = new();
        (Vector3 pos, Vector3 vel, Vector3 spin) _next;
        bool _armed;

        public Scene()
        {
            Ann = H.QuickMatch("Ann", "Track_00");
            Bob = H.QuickMatch("Bob", "Track_00");
            Ann.Instantiate("Cars/Car0", Vector3.Zero, Quaternion.Identity);
            Assert.True(H.Until(() => Bob.Objects.Count == 1 && Ann.Objects.Count == 1, 3));
            Car = Ann.Objects.Single();
            // A record only when the test sends one.
            Car.Write = w =>
            {
                if (!_armed) return;
                _armed = false;
                w.SendNext(1f); w.SendNext(0f); w.SendNext(0f); w.SendNext(0f); w.SendNext(0); w.SendNext(false);
                w.SendNext(_next.pos); w.SendNext(Quaternion.Identity); w.SendNext(_next.vel); w.SendNext(_next.spin);
            };
            Bob.Objects.Single().Read = (r, from) =>
            {
                Assert.True(Plugins.Scripts.NetworkSync.TryRead(r, out _, out var snap));
                Seen.Add(snap.pos);
            };
        }

        /// <summary>Sends one record; true when Bob got it, false when the server dropped it as implausible.</summary>
        public bool Send(Vector3 pos, Vector3? vel = null, Vector3? spin = null)
        {
            _next = (pos, vel ?? Vector3.Zero, spin ?? Vector3.Zero);
            _armed = true;
            long dropped = H.Server.Stats.Implausible;
            int seen = Seen.Count;
            Ann.SendNow(Car);
            Assert.True(H.Until(() => Seen.Count > seen || H.Server.Stats.Implausible > dropped, 2), "the record went nowhere");
            return Seen.Count > seen;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void ACarRecordPassesOnlyWithAPoseTheCarCouldHaveReached()
    {
        using var s = new Scene();
        var fwd = new Vector3(0, 0, 20);
        Assert.True(s.Send(new Vector3(0, 0, 1), fwd), "a short move from the spawn point");
        // A jump far beyond 150 m/s since the last record: dropped, however it is dressed.
        Assert.False(s.Send(new Vector3(0, 0, 400), fwd), "a teleport while driving");
        Assert.False(s.Send(new Vector3(0, 0, 2), new Vector3(0, 0, 1000)), "a speed no car has");
        Assert.False(s.Send(new Vector3(0, 0, 2), fwd, new Vector3(0, 500, 0)), "a spin no car has");
        Assert.False(s.Send(new Vector3(float.NaN, 0, 2), fwd), "a position that is not a number");
        Assert.False(s.Send(new Vector3(0, 0, 2), new Vector3(0, 0, float.PositiveInfinity)), "an endless speed");
        // The car goes on from the last pose that got through.
        Assert.True(s.Send(new Vector3(0, 0, 2), fwd));
        // Back on the road: a reset stands the car still, and a jump at rest gets through, once a hold apart.
        Assert.True(s.Send(new Vector3(60, 0, 40)), "a reset");
        Assert.False(s.Send(new Vector3(0, 0, 200)), "a second reset at once");
        Assert.False(s.Send(new Vector3(900, 0, 40)), "a reset further than a reset goes");
        Thread.Sleep(800);
        Assert.True(s.Send(new Vector3(60, 0, 290)), "a reset after a hold's time");
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(0, 0, 2), new Vector3(60, 0, 40), new Vector3(60, 0, 290) }, s.Seen);
        // None of it counted against Ann: she is still in the room.
        Assert.True(s.Ann.InRoom);
        Assert.Equal(0, s.H.Server.Stats.Kicked);
    }

    [Fact]
    public void AFarMoveGetsThroughOnceTheTimeSinceTheLastPoseAllowsIt()
    {
        using var s = new Scene();
        Assert.True(s.Send(new Vector3(0, 0, 1), new Vector3(0, 0, 30)));
        Assert.False(s.Send(new Vector3(0, 0, 80), new Vector3(0, 0, 30)));
        // Records lost for most of a second: 80 m is then within 100 m/s of the last pose that got through.
        Thread.Sleep(900);
        Assert.True(s.Send(new Vector3(0, 0, 80), new Vector3(0, 0, 30)));
    }

    [Fact]
    public void RecordsOfOtherObjectsAreNotReadAsPoses()
    {
        using var h = new Harness();
        var ann = h.QuickMatch("Ann", "Track_00");
        var bob = h.QuickMatch("Bob", "Track_00");
        ann.Instantiate("StartLights", Vector3.Zero, Quaternion.Identity);
        Assert.True(h.Until(() => bob.Objects.Count == 1 && ann.Objects.Count == 1, 3));
        int got = 0;
        ann.Objects.Single().Write = w => { w.SendNext(3); w.SendNext(new Vector3(1e6f, 0, 0)); };
        bob.Objects.Single().Read = (_, _) => got++;
        Assert.True(h.Until(() => got > 3, 3));
        Assert.Equal(0, h.Server.Stats.Implausible);
    }
}
