using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Presentation.Controls;
using Rooms.Protocol;

namespace Plugins.Scripts;

/// <summary>
/// The online half of a car, on every client's copy of it. The owner's copy drives from the touch controls and
/// streams its input and pose; every other copy drives from the owner's last input and is pulled toward the owner's
/// last pose, carried forward by the round trip. Shows the owner's nickname over the car and carries out the
/// "resetVehicle" call (upright where it stands) for the car of the player who sent it.
/// </summary>
public class NetworkSync : Behaviour, INetworkStreamed, INetworkBound, INetworkInputSink
{
    /// <summary>The driver input of one car as it is streamed. (Not the vehicle package's snapshot input.)</summary>
    public class InputState
    {
        public float engine;
        public float brake;
        public float steer;
        public float clutch;
        public int gearbox;
        public bool handbrake;

        public InputState(float engine, float brake, float steer, float clutch, int gearbox, bool handbrake)
        {
            this.engine = engine;
            this.brake = brake;
            this.steer = steer;
            this.clutch = clutch;
            this.gearbox = gearbox;
            this.handbrake = handbrake;
        }
    }

    /// <summary>A received pose of a remote car.</summary>
    public class State
    {
        public Vector3 pos;
        public Quaternion rot = Quaternion.Identity;
        public Vector3 vel;
        public Vector3 avel;
    }

    public Vehicle? Vehicle;
    /// <summary>Per second: how fast a remote car's body is pulled toward the predicted pose.</summary>
    public float InterpolationSpeed = 5f;
    public Rigidbody? mBody;
    public InputState mLastInput = new(0f, 0f, 0f, 0f, 0, false);
    /// <summary>The last received pose; null on the owner's copy.</summary>
    public State? mLastSnap;

    public const string ResetCall = "resetVehicle";
    public const string NameTextName = "nameText";
    /// <summary>Values in one record of the stream.</summary>
    public const int StreamValues = 10;

    /// <summary>The room's copy of this car, once the server has it.</summary>
    public NetworkObject? Object { get; private set; }
    public RoomClient? Client { get; private set; }
    /// <summary>This client drives the car (decided once, when the car is made).</summary>
    public bool IsMine { get; private set; }
    public RoomPlayer? OwnerPlayer { get; private set; }
    /// <summary>Records read into this car (a test's way to see the stream arrive).</summary>
    public int RecordsRead { get; private set; }
    /// <summary>The round trip in milliseconds the prediction uses; the client's measured one unless set (tests).</summary>
    public Func<double>? RoundTripMs;
    /// <summary>The pose last aimed at: the received pose carried forward by the round trip.</summary>
    public (Vector3 pos, Quaternion rot) Predicted { get; private set; }

    bool _setUp;

    public Vehicle? getVehicle() => Vehicle;
    public Rigidbody? getBody() => mBody;
    public InputState getLastInput() => mLastInput;

    public void SetInput(float throttle, float brake, float steer, float clutch, int gear, bool hb) =>
        setLastInput(throttle, brake, steer, clutch, gear, hb);

    public void setLastInput(float ei, float bi, float si, float ci, int gi, bool hbi)
    {
        mLastInput.engine = ei;
        mLastInput.brake = bi;
        mLastInput.steer = si;
        mLastInput.clutch = ci;
        mLastInput.gearbox = gi;
        mLastInput.handbrake = hbi;
    }

    public void setLastSnap(Vector3 p, Quaternion q, Vector3 v, Vector3 av)
    {
        mLastSnap ??= new State();
        mLastSnap.pos = p;
        mLastSnap.rot = q;
        mLastSnap.vel = v;
        mLastSnap.avel = av;
    }

    void INetworkInputSink.WriteLastInput(float engine, float brake, float steer, float clutch, int gearbox, bool handbrake)
    {
        // Only the owner's copy takes the local controls.
        if (IsMine) setLastInput(engine, brake, steer, clutch, gearbox, handbrake);
    }

    /// <summary>
    /// Makes this the car of <paramref name="owner"/> on this client. Run once, when the car is made: whether it is
    /// the local player's decides for good whether it has a received pose to follow.
    /// </summary>
    public void Setup(RoomClient? client, RoomPlayer? owner, bool mine)
    {
        if (_setUp) return;
        _setUp = true;
        Client = client;
        OwnerPlayer = owner;
        IsMine = mine;
        Vehicle ??= GetComponent<Vehicle>();
        if (owner != null) owner.TagObject = this;
        mBody = Vehicle?.mBody ?? GetComponent<Rigidbody>();
        mLastInput = new InputState(0f, 0f, 0f, 0f, 0, false);
        if (!mine)
        {
            mLastSnap = new State { pos = BodyPosition(), rot = BodyRotation() };
            Predicted = (mLastSnap.pos, mLastSnap.rot);
        }
        if (Vehicle != null)
        {
            Vehicle.mUpdateInputs = false;
            if (Vehicle.getStandardInput() is { } si) si.mReadInputs = false;
        }
        if (mine && GameManager.Instance?._camera is { destroyed: false } orbit && Vehicle != null)
        {
            // The scene's orbit view, not one of the car's own: a second camera controller on the car would fight
            // the chase view for the main camera.
            orbit.Target = Vehicle.transform;
            orbit.Spring = 2f;
            orbit.Distance = 5f;
        }
        if (Utility.findChild(gameObject, NameTextName, true) is { } label && label.name == NameTextName
            && label.GetComponent<NameTag>() is { } tag)
            tag.text = owner?.NickName ?? "";
    }

    public void OnNetworkBound(NetworkObject o, RoomClient client)
    {
        Object = o;
        Client = client;
        if (!_setUp) Setup(client, o.Owner, o.IsMine);
        o.OnCall(ResetCall, (sender, _) => OnResetCall(sender));
    }

    Vector3 BodyPosition() => mBody != null ? mBody.position : transform.position;
    Quaternion BodyRotation() => mBody != null ? mBody.rotation : transform.rotation;

    // ---- Input and pose, every physics step ----

    protected override void FixedUpdate() => PhysicsStep(Time.fixedDeltaTime);

    /// <summary>One physics step: the input to the car, then (a remote car) the pull toward the predicted pose.</summary>
    public void PhysicsStep(float dt)
    {
        if (!_setUp || Vehicle == null || Vehicle.destroyed) return;
        syncInputs(dt);
        if (IsMine || mLastSnap == null || mBody == null) return;

        float lag = (float)((RoundTripMs?.Invoke() ?? Client?.RoundTripTime ?? 0) * 0.001);
        var rot = mLastSnap.rot;
        Utility.rotateQuat(ref rot, mLastSnap.avel * lag);
        var pos = mLastSnap.pos + mLastSnap.vel * lag;
        Predicted = (pos, rot);

        float k = MathUtil.Clamp01(InterpolationSpeed * dt);
        var p = mBody.position;
        mBody.MovePose(p + (pos - p) * k, Quaternion.Slerp(mBody.rotation, rot, k));
        // The spin is pulled alike: a body left with its own fights the rotation pull with every contact (a car lying
        // on its side stood itself up on the others' screens while its owner's stayed down). Its speed stays its own:
        // pulled toward a received speed, a car gaining speed falls behind.
        mBody.angularVelocity += (mLastSnap.avel - mBody.angularVelocity) * k;
    }

    /// <summary>Hands the input to the car: a remote car's from the stream; then the input's update for every car.</summary>
    public void syncInputs() => syncInputs(Time.fixedDeltaTime);

    void syncInputs(float dt)
    {
        var si = Vehicle?.getStandardInput();
        if (si == null) return;
        if (!IsMine)
        {
            var i = mLastInput;
            si.setInputs(i.engine, i.brake, i.steer, i.clutch, i.gearbox, i.handbrake);
        }
        si.myUpdate(dt, true);
    }

    // ---- The stream ----

    public void OnNetworkWrite(NetStreamWriter w)
    {
        // Only the local player's own car is written (its tag object), from its input and its body.
        if (!IsMine) return;
        var car = Client?.LocalPlayer is { } me ? me.TagObject as NetworkSync : this;
        if (car == null || car.mBody == null) return;
        var i = car.mLastInput;
        w.SendNext(i.engine);
        w.SendNext(i.brake);
        w.SendNext(i.steer);
        w.SendNext(i.clutch);
        w.SendNext(i.gearbox);
        w.SendNext(i.handbrake);
        w.SendNext(car.mBody.position);
        w.SendNext(car.mBody.rotation);
        w.SendNext(car.mBody.velocity);
        w.SendNext(car.mBody.angularVelocity);
    }

    public void OnNetworkRead(NetStreamReader r, RoomPlayer sender)
    {
        if (IsMine) return;
        // The sender's car on this client; a player whose car is not here yet is not read.
        if (sender.TagObject is not NetworkSync car || !ReferenceEquals(car, this)) return;
        // Read whole before anything is used: a record cut short or laid out otherwise changes nothing.
        if (!TryRead(r, _readInput, _readSnap)) return;
        var i = _readInput;
        car.setLastInput(i.engine, i.brake, i.steer, i.clutch, i.gearbox, i.handbrake);
        car.setLastSnap(_readSnap.pos, _readSnap.rot, _readSnap.vel, _readSnap.avel);
        car.RecordsRead++;
    }

    readonly InputState _readInput = new(0f, 0f, 0f, 0f, 0, false);
    readonly State _readSnap = new();

    /// <summary>The ten values of a car record, in order; false for any other record.</summary>
    public static bool TryRead(NetStreamReader r, out InputState input, out State snap)
    {
        input = new InputState(0f, 0f, 0f, 0f, 0, false);
        snap = new State();
        return TryRead(r, input, snap);
    }

    static bool TryRead(NetStreamReader r, InputState input, State snap)
    {
        if (!r.TryReceive(out float e) || !r.TryReceive(out float b) || !r.TryReceive(out float s) || !r.TryReceive(out float c)
            || !r.TryReceive(out int g) || !r.TryReceive(out bool hb)
            || !r.TryReceive(out Vector3 p) || !r.TryReceive(out Quaternion q) || !r.TryReceive(out Vector3 v) || !r.TryReceive(out Vector3 av)
            || !r.AtEnd)
            return false;
        (input.engine, input.brake, input.steer, input.clutch, input.gearbox, input.handbrake) = (e, b, s, c, g, hb);
        (snap.pos, snap.rot, snap.vel, snap.avel) = (p, q, v, av);
        return true;
    }

    // ---- Reset ----

    protected override void Update()
    {
        if (IsMine && Object != null && Input.GetKeyDown(Key.R)) Client?.Rpc(Object, ResetCall, CallTarget.All);
    }

    void OnResetCall(RoomPlayer sender)
    {
        // Only the car's own player may set it upright.
        if (Object == null || sender.ActorNumber != Object.OwnerActor) return;
        resetVehicle();
    }

    /// <summary>Stands the car upright where it is, facing the way it faced.</summary>
    public void resetVehicle()
    {
        if (Vehicle == null || Vehicle.destroyed) return;
        var position = Vehicle.getPosition();
        float yaw = Quat.ToEuler(Vehicle.getRotation()).Y;
        if (yaw < 0f) yaw += 360f;
        Vehicle.reset(position, Quat.Euler(0f, yaw, 0f));
    }

    sealed class Live { public readonly List<NetworkSync> cars = new(); }

    /// <summary>This engine's enabled online cars, so per-frame code need not search the scene for them.</summary>
    public static IReadOnlyList<NetworkSync> All => EngineContext.Current.Get<Live>().cars;

    protected override void OnEnable() => EngineContext.Current.Get<Live>().cars.Add(this);

    protected override void OnDisable() => EngineContext.Current.Get<Live>().cars.Remove(this);

    protected override void OnDestroy()
    {
        if (OwnerPlayer != null && ReferenceEquals(OwnerPlayer.TagObject, this)) OwnerPlayer.TagObject = null;
    }
}
