using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;
using Rooms.Protocol;
using Xunit.Abstractions;

namespace Online.Tests;

/// <summary>Every player's car on every game of a room: made, dressed, named, driven and pulled from its owner's stream.</summary>
[Collection(RunsAloneOnline.Name)]
public class CarSyncTests(ITestOutputHelper output)
{
    static float Tilt(Quaternion q) => MathF.Acos(Math.Clamp(Vector3.Transform(Vector3.UnitY, q).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    [Fact]
    public void EveryCarIsOnEveryGameInItsOwnersLookAndNameAndTakesNoLocalInput()
    {
        using var h = new Harness();
        using var ann = new SyncPlayer("Ann", h.Port, car: 2, paint: "#C8102E");
        using var bob = new SyncPlayer("Bob", h.Port, car: 5, paint: "#0057B8");
        SyncRun.IntoRoom(ann, bob);

        var annOnBob = bob.CopyOf(ann)!;
        using (bob.Host.Context.Enter())
        {
            Assert.False(annOnBob.IsMine);
            Assert.NotNull(annOnBob.mLastSnap);
            Assert.Equal(OnlineCars.RemoteCarTag, annOnBob.gameObject.tag);
            // Ann's car index, Ann's paint: not Bob's car, not Bob's colour.
            var body = Kavrel.Utility.findChild(annOnBob.gameObject, CarModels.BodyName, true)!;
            Assert.Equal(2, body.GetComponent<CarPartInfo>()!.CarIndex);
            Assert.Equal(Color.FromBytes(0xC8, 0x10, 0x2E), body.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
            // Nothing on the copy reads Bob's profile: not his paint, not his decals.
            Assert.Empty(annOnBob.GetComponentsInChildren<CarTextureApplier>(true));
            Assert.Empty(annOnBob.GetComponentsInChildren<PaintableTexture>(true));
            var tag = Kavrel.Utility.findChild(annOnBob.gameObject, NetworkSync.NameTextName, true)!.GetComponent<NameTag>()!;
            Assert.Equal("Ann", tag.text);
            // Ann's own car on her game is hers and follows no pose.
        }
        Assert.True(ann.OwnSync.IsMine);
        Assert.Null(ann.OwnSync.mLastSnap);
        Assert.Same(ann.OwnSync, ann.Client.LocalPlayer!.TagObject);

        // Bob holds the throttle: his own car drives, Ann's copy on his game does not take it.
        bob.Key(Key.UpArrow, true);
        bob.Key(Key.N, true);
        Assert.True(SyncRun.Frames(_ => bob.Own.getKMHSpeed() > 10f, 300, new[] { ann, bob }));
        Assert.True(bob.Own.GetComponent<Plugins.Scripts.Presentation.CarEffects.Effects>()!.NitroRequest.held);
        bob.Key(Key.UpArrow, false);
        bob.Key(Key.N, false);
        Assert.Equal(0f, annOnBob.mLastInput.engine);
        Assert.Equal(0f, annOnBob.Vehicle!.getStandardInput().mForward);
        Assert.False(annOnBob.GetComponent<Plugins.Scripts.Presentation.CarEffects.Effects>()!.NitroRequest.held, "Bob's nitro key boosted Ann's car");
        // ...and Bob's input reached his copy on Ann's game through the stream.
        Assert.True(ann.CopyOf(bob)!.RecordsRead > 0);
        Assert.True(SyncRun.Frames(_ => ann.CopyOf(bob)!.Vehicle!.getKMHSpeed() > 5f, 120, new[] { ann, bob }));
    }

    public static TheoryData<double, double, double, double, double> Conditions => new()
    {
        // round trip ms, jitter ms, loss %, largest mean error m, largest 95th percentile m
        // (Without the prediction the copy would trail by speed x round trip: about 2 m at 100 ms.)
        { 0, 0, 0, 0.35, 0.6 },
        { 100, 10, 2, 0.9, 1.4 },
    };

    [Theory, MemberData(nameof(Conditions))]
    public void ACopyStaysCloseToItsOwnersCarOnAScriptedDrive(double rtt, double jitter, double loss, double meanLimit, double p95Limit)
    {
        using var h = new Harness();
        var net = new NetConditions { RoundTripMs = rtt, JitterMs = jitter, LossPercent = loss, Seed = 17 };
        using var ann = new SyncPlayer("Ann", h.Port, car: 0, paint: "#FFFFFF", net);
        using var bob = new SyncPlayer("Bob", h.Port, car: 1, paint: "#FFFFFF", net);
        SyncRun.IntoRoom(ann, bob);
        var copy = bob.CopyOf(ann)!;

        // Throttle, then a left sweep, a right sweep with the handbrake, and a lift: accelerating, turning and sliding.
        var errors = new List<double>();
        float speedMax = 0;
        SyncRun.Frames(f =>
        {
            if (f > 90)
            {
                using (bob.Host.Context.Enter()) errors.Add(Vector3.Distance(copy.getBody()!.position, PositionOf(ann)));
                speedMax = MathF.Max(speedMax, ann.Own.getKMHSpeed());
            }
            return false;
        }, 480, new[] { ann, bob }, f =>
        {
            ann.Key(Key.UpArrow, f is > 30 and < 400);
            ann.Key(Key.LeftArrow, f is > 150 and < 230);
            ann.Key(Key.RightArrow, f is > 260 and < 340);
            ann.Key(Key.Space, f is > 270 and < 300);
        });
        var (mean, p95, max) = SyncRun.Stats(errors);
        output.WriteLine($"{rtt} ms, {jitter} ms jitter, {loss} % loss: error mean {mean:0.000} m, p95 {p95:0.000} m, max {max:0.000} m " +
            $"over {errors.Count} frames; top speed {speedMax:0} km/h; measured round trip {bob.Client.RoundTripTime:0.0} ms");
        Assert.True(speedMax > 40f, $"the drive was too slow to show anything ({speedMax} km/h)");
        Assert.True(mean < meanLimit, $"mean error {mean:0.000} m");
        Assert.True(p95 < p95Limit, $"p95 error {p95:0.000} m");
    }

    static Vector3 PositionOf(SyncPlayer p)
    {
        using var _ = p.Host.Context.Enter();
        return p.OwnSync.getBody()!.position;
    }

    [Fact]
    public void ACopyWithNoMoreRecordsIsPulledTowardItsLastPredictionAndNotCarriedFurther()
    {
        using var h = new Harness();
        using var ann = new SyncPlayer("Ann", h.Port, car: 0, paint: "#FFFFFF");
        using var bob = new SyncPlayer("Bob", h.Port, car: 1, paint: "#FFFFFF");
        SyncRun.IntoRoom(ann, bob);
        var copy = bob.CopyOf(ann)!;
        copy.RoundTripMs = () => 100;
        ann.Key(Key.UpArrow, true);
        Assert.True(SyncRun.Frames(_ => ann.Own.getKMHSpeed() > 50f, 600, new[] { ann, bob }));
        Assert.True(SyncRun.Frames(_ => copy.Vehicle!.getKMHSpeed() > 40f, 60, new[] { ann, bob }));

        // Ann's game stops (frozen, still connected): no more records reach Bob, once the last ones sent have.
        SyncRun.Frames(_ => false, 10, new[] { bob });
        int read = copy.RecordsRead;
        var last = copy.Predicted;
        var snap = copy.mLastSnap!;
        Assert.Equal(snap.pos + snap.vel * 0.1f, last.pos);
        SyncRun.Frames(_ => false, 120, new[] { bob });
        Assert.Equal(read, copy.RecordsRead);
        // The aim stays where the last record put it: extrapolated once, by the lag, not on and on.
        Assert.Equal(last.pos, copy.Predicted.pos);
        // The copy still has its throttle and its speed, but the pull holds it by its aim instead of letting it run
        // the 30-odd metres two seconds at that speed would take it.
        float gap;
        using (bob.Host.Context.Enter()) gap = Vector3.Distance(copy.getBody()!.position, last.pos);
        output.WriteLine($"gap to the last prediction after 2 s without records: {gap:0.00} m");
        Assert.True(gap < 6f, $"the copy ran {gap:0.0} m from its last predicted pose");
    }

    [Fact]
    public void WithNoRoundTripThePredictedPoseIsTheReceivedPoseExactly()
    {
        using var h = new Harness();
        using var ann = new SyncPlayer("Ann", h.Port, car: 0, paint: "#FFFFFF");
        using var bob = new SyncPlayer("Bob", h.Port, car: 1, paint: "#FFFFFF");
        SyncRun.IntoRoom(ann, bob);
        var copy = bob.CopyOf(ann)!;
        copy.RoundTripMs = () => 0;
        ann.Key(Key.UpArrow, true);
        Assert.True(SyncRun.Frames(_ => ann.Own.getKMHSpeed() > 20f, 600, new[] { ann, bob }));
        ann.Key(Key.UpArrow, false);
        // Moving: the aim is the record's pose, bit for bit, though the record carries a speed.
        SyncRun.Frames(_ => false, 3, new[] { ann, bob });
        Assert.True(copy.mLastSnap!.vel.Length() > 3f);
        Assert.Equal(copy.mLastSnap.pos, copy.Predicted.pos);
        Assert.Equal(copy.mLastSnap.rot, copy.Predicted.rot);

        // Parked: the last record is Ann's pose as it stands, and the copy's aim is exactly that pose.
        ann.Key(Key.Space, true);
        ann.Key(Key.DownArrow, true);
        Assert.True(SyncRun.Frames(_ => ann.Own.getKMHSpeed() < 0.5f, 600, new[] { ann, bob }));
        ann.Key(Key.DownArrow, false);
        SyncRun.Frames(_ => false, 60, new[] { ann, bob });
        Vector3 annPos;
        Quaternion annRot;
        using (ann.Host.Context.Enter()) { annPos = ann.OwnSync.getBody()!.position; annRot = ann.OwnSync.getBody()!.rotation; }
        Assert.True(Vector3.Distance(annPos, copy.Predicted.pos) < 1e-3f, $"{annPos} against {copy.Predicted.pos}");
        Assert.True(Quaternion.Dot(annRot, copy.Predicted.rot) > 0.99999f);
    }

    [Fact]
    public void RResetsOnlyTheSendersCarOnEveryGame()
    {
        using var h = new Harness();
        using var ann = new SyncPlayer("Ann", h.Port, car: 0, paint: "#FFFFFF");
        using var bob = new SyncPlayer("Bob", h.Port, car: 1, paint: "#FFFFFF");
        SyncRun.IntoRoom(ann, bob);
        var players = new[] { ann, bob };
        // Both cars on their sides, and their copies with them.
        foreach (var p in players)
            using (p.Host.Context.Enter()) p.Own.reset(p.Own.getPosition() + Vector3.UnitY, Quat.Euler(0f, 30f, 90f));
        Assert.True(SyncRun.Frames(_ => players.All(p => Tilt(p.CopyOf(p == ann ? bob : ann)!.getBody()!.rotation) > 60f), 300, players),
            $"tilts: Ann {Tilt(ann.Own.getRotation())}, Bob {Tilt(bob.Own.getRotation())}, copies {Tilt(bob.CopyOf(ann)!.getBody()!.rotation)}, {Tilt(ann.CopyOf(bob)!.getBody()!.rotation)}");

        // Bob sends a reset for Ann's car: nobody carries it out, it is not his car.
        using (bob.Host.Context.Enter()) bob.Client.Rpc(bob.CopyOf(ann)!.Object, NetworkSync.ResetCall, CallTarget.All);
        SyncRun.Frames(_ => false, 30, players);
        Assert.True(Tilt(ann.Own.getRotation()) > 60f, "Ann's car was reset by Bob's call");

        // Ann presses R: her car stands up on her game and on Bob's; Bob's car stays on its side on both.
        int frames = 0;
        SyncRun.Frames(f => (frames = f) > 3, 10, players, f => ann.Key(Key.R, f <= 2));
        Assert.True(SyncRun.Frames(_ => Tilt(ann.Own.getRotation()) < 5f && Tilt(bob.CopyOf(ann)!.getBody()!.rotation) < 10f, 120, players),
            $"Ann's car stayed tilted: {Tilt(ann.Own.getRotation())} on hers, {Tilt(bob.CopyOf(ann)!.getBody()!.rotation)} on Bob's");
        float heading = Quat.ToEuler(ann.Own.getRotation()).Y;
        Assert.InRange(heading, 25f, 35f);
        Assert.True(Tilt(bob.Own.getRotation()) > 60f, $"Bob's car stood up: {Tilt(bob.Own.getRotation())}");
        Assert.True(Tilt(ann.CopyOf(bob)!.getBody()!.rotation) > 60f, $"Bob's car stood up on Ann's game: {Tilt(ann.CopyOf(bob)!.getBody()!.rotation)}, on his {Tilt(bob.Own.getRotation())}, snap {Tilt(ann.CopyOf(bob)!.mLastSnap!.rot)}, read {ann.CopyOf(bob)!.RecordsRead}, predicted {Tilt(ann.CopyOf(bob)!.Predicted.rot)}");
    }

    [Fact]
    public void NoClientCanMoveAnothersCarOrThrowItsOwnAcrossTheTrack()
    {
        using var h = new Harness();
        using var ann = new SyncPlayer("Ann", h.Port, car: 0, paint: "#FFFFFF");
        using var bob = new SyncPlayer("Bob", h.Port, car: 1, paint: "#FFFFFF");
        SyncRun.IntoRoom(ann, bob);
        var players = new[] { ann, bob };
        // Eve speaks the protocol without a game: she joins the room and sends what she likes.
        var eve = h.Client("Eve");
        eve.LocalProperties = new Props().Set("Car", 2);
        eve.Connect();
        Assert.True(SyncRun.Frames(_ => eve.State == ClientState.Connected, 300, players, _ => eve.Service()));
        eve.JoinRoom(ann.Client.CurrentRoom!.Name);
        Assert.True(SyncRun.Frames(_ => eve.InRoom && eve.Objects.Count == 2, 300, players, _ => eve.Service()));
        var eveSpawn = new Vector3(160f, 0.6f, 0f);
        eve.Instantiate("Cars/Car2", eveSpawn, Quaternion.Identity);
        Assert.True(SyncRun.Frames(_ => eve.Objects.Count == 3 && bob.Client.Objects.Count == 3, 300, players, _ => eve.Service()));
        var eveCar = eve.Objects.Single(o => o.IsMine);
        var annCar = eve.Objects.Single(o => o.OwnerActor == ann.Client.LocalPlayer!.ActorNumber);
        Assert.True(SyncRun.Frames(_ => bob.CopyOf(ann) != null && EveOn(bob) != null, 300, players, _ => eve.Service()));

        byte[] Record(Vector3 pos, Vector3 vel)
        {
            var w = new NetStreamWriter();
            w.SendNext(1f); w.SendNext(0f); w.SendNext(0f); w.SendNext(0f); w.SendNext(0); w.SendNext(false);
            w.SendNext(pos); w.SendNext(Quaternion.Identity); w.SendNext(vel); w.SendNext(Vector3.Zero);
            return w.w.ToArray();
        }
        uint seq = 1_000;
        void Stream(NetworkObject o, Vector3 pos, Vector3 vel) =>
            eve.SendRaw(Channel.Stream, StreamHeader.Write(new WireWriter().U8((byte)Msg.Stream), o.ViewId, ++seq, Record(pos, vel)).ToArray(),
                LiteNetLib.DeliveryMethod.Unreliable);

        // Records for Ann's car, and her own car thrown onto Bob's: none of it moves a car on Bob's game.
        var bobPos = PositionOf(bob);
        SyncRun.Frames(_ => false, 60, players, f =>
        {
            eve.Service();
            // A few: each is an offence, and twenty of them would see Eve dropped.
            if (f % 6 == 0) Stream(annCar, new Vector3(0f, 30f, 80f), new Vector3(0f, 0f, 60f));
            // Eve's car stands at its spawn point, then is thrown onto Bob's, 150 m in a record, at a speed a car has.
            Stream(eveCar, f < 20 ? eveSpawn : bobPos + new Vector3(0f, 0.5f, 0f), f < 20 ? Vector3.Zero : new Vector3(-30f, 0f, 0f));
        });
        NetworkSync annCopy = bob.CopyOf(ann)!, eveCopy = EveOn(bob)!;
        using (bob.Host.Context.Enter())
        {
            Assert.True(Vector3.Distance(annCopy.getBody()!.position, PositionOf(ann)) < 1f, "Ann's car moved on Bob's game");
            Assert.True(Vector3.Distance(eveCopy.getBody()!.position, eveSpawn) < 2f, "Eve's car jumped on Bob's game");
        }
        Assert.True(Vector3.Distance(PositionOf(bob), bobPos) < 0.5f, "Bob's car was pushed");
        Assert.True(h.Server.Stats.Refused > 0 && h.Server.Stats.Implausible > 0);
        Assert.True(eve.InRoom);
    }

    static NetworkSync? EveOn(SyncPlayer p)
    {
        using var _ = p.Host.Context.Enter();
        return EngineObject.FindObjectsOfType<NetworkSync>().SingleOrDefault(s => s.OwnerPlayer?.NickName == "Eve");
    }

    [Fact]
    public void APlayersCarStreamsOneRecordASendAtItsSizeOnTheWire()
    {
        using var h = new Harness();
        using var ann = new SyncPlayer("Ann", h.Port, car: 0, paint: "#FFFFFF");
        using var bob = new SyncPlayer("Bob", h.Port, car: 1, paint: "#FFFFFF");
        SyncRun.IntoRoom(ann, bob);
        ann.Key(Key.UpArrow, true);
        SyncRun.Frames(_ => false, 30, new[] { ann, bob });
        // On the wire: the transport's bytes (its own headers included) and 28 bytes of IPv4 and UDP per datagram.
        long Wire(RoomClient c, bool up) => up ? c.BytesSent + 28 * c.PacketsSent : c.BytesReceived + 28 * c.PacketsReceived;
        long up0 = Wire(ann.Client, true), down0 = Wire(bob.Client, false), packets0 = ann.Client.PacketsSent;
        int read0 = bob.CopyOf(ann)!.RecordsRead;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        SyncRun.Frames(_ => false, 180, new[] { ann, bob });
        double s = sw.Elapsed.TotalSeconds;
        double up = (Wire(ann.Client, true) - up0) / s, down = (Wire(bob.Client, false) - down0) / s;
        double records = (bob.CopyOf(ann)!.RecordsRead - read0) / s, packets = (ann.Client.PacketsSent - packets0) / s;
        output.WriteLine($"one car: {up:0} B/s up from its owner, {down:0} B/s down to the other player, {records:0.0} records/s, {packets:0.0} datagrams/s up");
        Assert.InRange(records, Limits.DefaultSendRate * 0.8, Limits.DefaultSendRate * 1.2);
        // A driving keyboard record is 63 bytes; with the message's 4, the transport's 1 and UDP's 28, a datagram of 96,
        // and the pings on top: about 100 bytes up for each record sent.
        Assert.True(up / records < 108, $"{up / records:0} bytes up a record ({up:0} B/s)");
        // The game's two pings a second ride in the records' datagrams; only the transport's own ping and its answer
        // to the server's (one each a second) go on their own.
        Assert.True(packets - records < 3, $"{packets - records:0.0} datagrams a second beside the records");
    }

    [Fact]
    public void TheOthersCarsWaitOnTheGridWhileThisPlayersRunDoesAndTheDriftScoreIsThisPlayersOnly()
    {
        using var h = new Harness();
        using var ann = new SyncPlayer("Ann", h.Port, car: 0, paint: "#FFFFFF") { WithRun = true };
        using var bob = new SyncPlayer("Bob", h.Port, car: 1, paint: "#FFFFFF") { WithRun = true };
        var players = new[] { ann, bob };
        SyncRun.IntoRoom(ann, bob);
        Assert.False(bob.Run!.Released);
        // Ann revs on the grid: her own car is held, and so is its copy on Bob's game, though her throttle reaches it.
        ann.Key(Key.UpArrow, true);
        var annOnBob = bob.CopyOf(ann)!;
        SyncRun.Frames(_ => false, 40, players);
        Assert.False(bob.Run.Released || ann.Run!.Released, "the start came before the grid could be seen");
        Assert.True(annOnBob.mLastInput.engine > 0f);
        Assert.True(annOnBob.Vehicle!.getStandardInput().mStartGridMode);
        Assert.True(annOnBob.Vehicle.getKMHSpeed() < 2f, $"Ann's car rolled off the grid on Bob's game: {annOnBob.Vehicle.getKMHSpeed()} km/h");
        // At the start both let go, and Ann's car drives off on both games.
        Assert.True(SyncRun.Frames(_ => ann.Run!.Released && bob.Run.Released, 600, players), "the start was not given");
        Assert.True(SyncRun.Frames(_ => annOnBob.Vehicle!.getKMHSpeed() > 20f, 300, players));
        Assert.False(annOnBob.Vehicle!.getStandardInput().mStartGridMode);
        // Bob's scorer watches Bob's car, not the car driving past it.
        Assert.Same(bob.Own, bob.Run.Scorer!.Vehicle);
        Assert.Same(ann.Own, ann.Run!.Scorer!.Vehicle);
    }
}
