using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Presentation.CarEffects;

namespace Plugins.Scripts;

/// <summary>
/// What makes a recording replayable: a hash of everything about the car that steers its simulation (its stored
/// settings with upgrades and camber, the wheels' places, the assists and the nitro), and one of the track's
/// physical geometry (every static collider). Either changed, the same inputs drive another run.
/// </summary>
public static class BestRunHashes
{
    public static ulong Car(Vehicle v, int carIndex)
    {
        // The debug windows' switches are no part of how the car drives.
        var preset = System.Text.Json.Nodes.JsonNode.Parse(v.presetJson())!.AsObject();
        preset.Remove(nameof(Vehicle.mTelemetry));
        var sb = new StringBuilder(preset.ToJsonString());
        // The wheels' offsets and camber as the garage keeps them (the wheel objects themselves move with the suspension).
        foreach (var key in new[] { "FrontFlenge_", "RearFlenge_", "FrontCamber_", "RearCamber_" })
            sb.Append(key).Append(F(PlayerPrefs.GetFloat(key + carIndex)));
        if (v.GetComponent<ArcadeAssists>() is { } a)
            // The turn-in pull changes under way (the drift starter sets it every step): its base is hashed below.
            Fields(sb, a, nameof(ArcadeAssists.UnderSteerRecoverPower));
        if (v.GetComponent<DriftStarter>() is { } d) Fields(sb, d);
        if (v.GetComponent<Effects>() is { } e)
            sb.Append(e.NitroActive).Append(F(e.NitroPower)).Append(F(e.NitroRestoreSpeed)).Append(F(e.NitroConsumeSpeed)).Append(F(e.NitroThrust));
        return First8(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>Every static collider of the loaded scenes: kind, place and shape.</summary>
    public static ulong Track()
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (c.attachedRigidbody != null || c.isTrigger) continue;
            h.AppendData(Encoding.UTF8.GetBytes(c.GetType().Name));
            var m = c.transform.localToWorldMatrix;
            h.AppendData(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref m, 1)));
            switch (c)
            {
                case MeshCollider mc when mc.sharedMesh != null:
                    h.AppendData(MemoryMarshal.AsBytes(mc.sharedMesh.vertices.AsSpan()));
                    h.AppendData(MemoryMarshal.AsBytes(mc.sharedMesh.triangles.AsSpan()));
                    break;
                case BoxCollider b:
                    var box = (b.center, b.size);
                    h.AppendData(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref box, 1)));
                    break;
            }
        }
        return First8(h.GetHashAndReset());
    }

    static void Fields(StringBuilder sb, object o, string? skip = null)
    {
        foreach (var f in o.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.Name == skip) continue;
            var v = f.GetValue(o);
            if (v is float x) sb.Append(f.Name).Append(F(x));
            else if (v is int or bool or Enum) sb.Append(f.Name).Append(v);
        }
    }

    static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
    static ulong First8(byte[] h) => BitConverter.ToUInt64(h, 0);
}

/// <summary>
/// Records the player's run for <see cref="BestRunRecording"/>: as each physics step of the car starts (after the
/// rewind's own work, through <see cref="RunRewind.StepReady"/>), the driver's input; every
/// <see cref="BestRunRecording.KeyframeSteps"/> steps, and wherever the car was put (a reset, the end of a rewind),
/// the whole state. Steps spent rewinding are recorded as held. Nothing is allocated per step once the lists have
/// grown, except a keyframe's state every half second.
/// </summary>
public class BestRunRecorder : Behaviour
{
    public RunRewind? Rewind;
    public CarReset? Reset;

    public bool Recording { get; private set; }
    public BestRunRecording? Current { get; private set; }

    Vehicle? _car;
    Effects? _fx;
    bool _jump;
    RunRewind? _hookedRewind;
    CarReset? _hookedReset;
    Action<Vehicle>? _onStep;
    Action? _onJump;
    readonly Stack<RecordedKeyframe> _pool = new();

    BestRunRecording? _prepared;
    Vehicle? _preparedFor;

    // Room for the whole match (and a few resets), so the steps of the run allocate nothing.
    static int StepsFor(float matchSeconds) => (int)(MathF.Max(matchSeconds, 10f) / Time.fixedDeltaTime) + 500;

    /// <summary>
    /// Makes the room a recording of <paramref name="car"/> needs ahead of <see cref="Begin"/>: called in the
    /// countdown, since the lists and the keyframe pool are about a megabyte, made in the frame of "GO" otherwise.
    /// </summary>
    public void Prepare(Vehicle car, float matchSeconds)
    {
        int steps = StepsFor(matchSeconds);
        var rec = new BestRunRecording();
        rec.Steps.Capacity = steps;
        rec.Keyframes.Capacity = steps / BestRunRecording.KeyframeSteps + 64;
        _pool.Clear();
        for (int i = 0; i < rec.Keyframes.Capacity; i++)
        {
            var k = new RecordedKeyframe();
            car.saveState(ref k.state);
            _pool.Push(k);
        }
        _prepared = rec;
        _preparedFor = car;
    }

    /// <summary>Starts a recording of <paramref name="car"/> from its next physics step.</summary>
    public void Begin(Vehicle car, int track, int carIndex, ulong carHash, ulong trackHash, float matchSeconds)
    {
        _car = car;
        _fx = car.GetComponent<Effects>();
        if (_prepared == null || _preparedFor != car || _prepared.Steps.Capacity < StepsFor(matchSeconds)) Prepare(car, matchSeconds);
        var rec = _prepared!;
        _prepared = null;
        _preparedFor = null;
        rec.Track = track;
        rec.Car = carIndex;
        rec.CarHash = carHash;
        rec.TrackHash = trackHash;
        rec.FixedStep = Time.fixedDeltaTime;
        rec.AxleCount = car.getAxleCount();
        Current = rec;
        Hook();
        _jump = true;
        Recording = true;
    }

    /// <summary>Stops recording; the recording keeps what was driven.</summary>
    public BestRunRecording? End()
    {
        Recording = false;
        return Current;
    }

    void Hook()
    {
        _onStep ??= OnStep;
        _onJump ??= () => _jump = true;
        if (_hookedRewind != Rewind)
        {
            if (_hookedRewind != null) { _hookedRewind.StepReady -= _onStep; _hookedRewind.Resumed -= _onJump; }
            _hookedRewind = Rewind;
            if (Rewind != null) { Rewind.StepReady += _onStep; Rewind.Resumed += _onJump; }
        }
        if (_hookedReset != Reset)
        {
            if (_hookedReset != null) _hookedReset.DidReset -= _onJump;
            _hookedReset = Reset;
            if (Reset != null) Reset.DidReset += _onJump;
        }
    }

    protected override void OnDestroy()
    {
        Rewind = null;
        Reset = null;
        Hook();
    }

    /// <summary>One step of the car, about to run (public for a scene without a rewind to call).</summary>
    public void OnStep(Vehicle car)
    {
        var rec = Current;
        if (!Recording || rec == null || !ReferenceEquals(car, _car)) return;
        if (rec.Steps.Count >= BestRunRecording.MaxSteps) { Recording = false; return; }
        if (Rewind is { IsRewinding: true })
        {
            rec.Steps.Add(new RecordedStep { held = true });
            _jump = true;
            return;
        }
        int step = rec.Steps.Count;
        if (_jump || step % BestRunRecording.KeyframeSteps == 0)
        {
            // From the pool made at the start: a half-second keyframe allocates nothing.
            var k = _pool.Count > 0 ? _pool.Pop() : new RecordedKeyframe();
            k.step = step;
            k.jump = _jump;
            car.saveState(ref k.state);
            // A reset moves the car's object; its body follows when the world next steps. Where it goes is the object's pose.
            if (_jump) (k.state.mPosition, k.state.mRotation) = (car.transform.position, car.transform.rotation);
            if (_fx != null) { k.nitro = _fx.mCurrentNitro; k.nitroActive = _fx.mNitroActive; }
            rec.Keyframes.Add(k);
            _jump = false;
        }
        var si = car.getStandardInput();
        var s = new RecordedStep
        {
            engine = si.mEngineInput, brake = si.mBrakeInput, steer = si.mSteerInput, clutch = si.mClutchInput,
            gearbox = si.mGearboxInput, throttle = si.mThrottleState, handbrake = si.mHandBrakeInput,
        };
        if (_fx != null) (s.nitroDown, s.nitroUp, s.nitroHeld) = _fx.NitroRequest;
        rec.Steps.Add(s);
    }
}

/// <summary>
/// The best run driven again by a ghost car: a car of the same index and tuning, see-through
/// (<see cref="GhostCarSetter.GhostWholeCar"/>), on the "Ignore Raycast" layer, touching only the static track, its
/// wheels standing on static ground only, deaf to keys, silent and leaving no marks. It takes the recorded input
/// at the start of each of its physics steps (before its assists, which it subscribed ahead of) and checks itself
/// against every keyframe: the same state to the bit goes on untouched, a small rounding drift is put back on the
/// recorded state, and a car that has gone its own way (a changed car or track) ends the ghost and drops the file.
/// The ghost stays hidden until it is see-through, so it never stands solid inside the player's car on the grid.
/// </summary>
public class GhostRun : Behaviour
{
    /// <summary>Beyond this many metres off its recorded pose the ghost is not the recorded run any more.</summary>
    public const float MaxPositionError = 0.5f;
    /// <summary>Beyond this many degrees off its recorded heading, likewise.</summary>
    public const float MaxAngleError = 10f;
    public const int GhostLayer = 2;

    public BestRunRecording Recording = null!;
    public Vehicle Car = null!;
    public List<GhostCarSetter> Setters = new();

    public bool Playing { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>The recording proved unreplayable and was dropped.</summary>
    public bool Dropped { get; private set; }
    public int Step { get; private set; }
    /// <summary>Keyframes met so far, those matched to the bit, and the largest position error seen (m).</summary>
    public int Checked { get; private set; }
    public int Exact { get; private set; }
    public float MaxError { get; private set; }
    /// <summary>The position error (m) met at each keyframe, by keyframe; 0 for jumps and those not reached.</summary>
    public float[] KeyframeErrors = Array.Empty<float>();

    Effects? _fx;
    readonly VehicleState _input = new();
    int _nextKey;
    bool _shown;
    Renderer[] _renderers = Array.Empty<Renderer>();
    AudioSource[]? _audio;

    /// <summary>Builds the ghost of <paramref name="recording"/> at a pose (the grid), hidden until it is see-through.</summary>
    public static GhostRun Create(BestRunRecording recording, Vector3 position, Quaternion rotation)
    {
        var car = CarTemplates.Create(recording.Car, position, rotation);
        car.gameObject.name = "GhostCar";
        car.gameObject.AddComponent<UpgradesApplier>(u => u.CarIndex = recording.Car);
        var ghost = new GameObject("GhostRun").AddComponent<GhostRun>(g =>
        {
            g.Recording = recording;
            g.Car = car;
            g.KeyframeErrors = new float[recording.Keyframes.Count];
        });
        // Ahead of the assists, which subscribe when they start: the input is in before they read the car.
        car.physicsStepStarting += ghost.OnStep;
        return ghost;
    }

    protected override void Awake()
    {
        var root = Car.gameObject;
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true)) t.gameObject.layer = GhostLayer;
        var body = Car.GetComponent<Rigidbody>();
        if (body != null) body.touchesStaticOnly = true;
        Car.mStaticGroundOnly = true;
        Car.mUpdateInputs = false;
        var si = Car.getStandardInput();
        si?.setReadInputs(false);
        si?.setStartGridMode(true);
        _fx = Car.GetComponent<Effects>();
        if (_fx != null)
        {
            _fx.ReadsInput = false;
            _fx.ShowSkidmark = false;
            _fx.ShowTireSmoke = false;
        }
        // No headlights at night: lit lamps are a solid material, and a pool of light would lie under the player's car.
        root.AddComponent<Plugins.Scripts.Content.Cars.CarLights>(l => l.enabled = false);
        Setters = GhostCarSetter.GhostWholeCar(root);
        _renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true);
        foreach (var r in _renderers) r.enabled = false;
    }

    protected override void Update()
    {
        if (Car == null || Car.destroyed) return;
        // Once the car's effects have made their sources (they start before this first update): a silent ghost.
        if (_audio == null)
        {
            _audio = Car.GetComponentsInChildren<AudioSource>(includeInactive: true);
            foreach (var a in _audio) a.mute = true;
        }
        if (_shown || Dropped) return;
        foreach (var s in Setters)
            if (!s.Applied && s.isActiveAndEnabled && s.GetComponent<MeshRenderer>() is { } r && s.MaterialIndex < r.sharedMaterials.Length)
                return;
        _shown = true;
        // The ghost wears the player's paint (its own copies by now, so the player's car is untouched).
        if (PaintFrom != null && Utility.findChild(PaintFrom.gameObject, CarModelsBody, true)?.GetComponent<MeshRenderer>()?.sharedMaterial is { } paint)
            foreach (var part in Car.GetComponentsInChildren<Plugins.Scripts.Content.Cars.CarPartInfo>(includeInactive: true))
                if (part.GetComponent<MeshRenderer>() is { } r && r.sharedMaterials.Length > 0 && r.sharedMaterials[0] is { isShell: true } m)
                    m.color = paint.color;
        foreach (var r in _renderers) if (r != null && !r.destroyed) r.enabled = true;
    }

    const string CarModelsBody = Plugins.Scripts.Content.Cars.CarModels.BodyName;

    /// <summary>The car whose paint the ghost wears (the player's).</summary>
    public Vehicle? PaintFrom;

    /// <summary>"GO": the ghost drives from its next physics step.</summary>
    public void Play()
    {
        if (Playing || Finished || Dropped) return;
        Playing = true;
        Car.getStandardInput()?.setStartGridMode(false);
    }

    void OnStep(Vehicle car, float dt)
    {
        if (!Playing || Finished || Dropped) return;
        var rec = Recording;
        if (Step >= rec.Steps.Count)
        {
            // The recorded run is over: the ghost coasts to a stop and fades out of the way.
            Finished = true;
            Car.getStandardInput()?.setStartGridMode(true);
            Hide();
            return;
        }
        var body = car.getBody();
        if (_nextKey < rec.Keyframes.Count && rec.Keyframes[_nextKey].step == Step)
        {
            var k = rec.Keyframes[_nextKey++];
            if (body.isKinematic) body.isKinematic = false;
            if (k.jump) Load(k);
            else if (!Check(k)) return;
        }
        var s = rec.Steps[Step++];
        if (s.held)
        {
            // The run was being rewound here: the ghost waits where it is.
            if (!body.isKinematic) body.isKinematic = true;
            return;
        }
        var i = _input.mInput;
        i.mEngine = s.engine; i.mBrake = s.brake; i.mSteer = s.steer; i.mClutch = s.clutch;
        i.mGearbox = s.gearbox; i.mThrottle = s.throttle; i.mHandbrake = s.handbrake;
        car.getStandardInput().loadState(_input);
        if (_fx != null) _fx.NitroRequest = (s.nitroDown, s.nitroUp, s.nitroHeld);
    }

    // The state met at a keyframe: the same goes on, a little off is put back, far off is the end.
    bool Check(RecordedKeyframe k)
    {
        Checked++;
        var body = Car.getBody();
        var s = k.state;
        float err = Vector3.Distance(body.position, s.mPosition);
        float angle = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(body.rotation, s.mRotation)), 0f, 1f)) * 2f * MathUtil.Rad2Deg;
        MaxError = MathF.Max(MaxError, err);
        if (_nextKey - 1 < KeyframeErrors.Length) KeyframeErrors[_nextKey - 1] = err;
        if (body.position == s.mPosition && body.rotation == s.mRotation && body.velocity == s.mVelocity && body.angularVelocity == s.mAngularVelocity)
        {
            Exact++;
            return true;
        }
        if (err > MaxPositionError || angle > MaxAngleError || !float.IsFinite(err))
        {
            Dropped = true;
            BestRunRecording.Drop(Recording.Track, Recording.Car,
                $"the ghost left its recorded run {err:0.00} m and {angle:0.0}° off at {k.step * Recording.FixedStep:0.0} s (a changed car or track)");
            Hide();
            return false;
        }
        Load(k);
        return true;
    }

    void Load(RecordedKeyframe k)
    {
        Car.loadState(k.state);
        if (_fx != null) { _fx.mCurrentNitro = k.nitro; _fx.mNitroActive = k.nitroActive; }
    }

    void Hide()
    {
        Playing = false;
        foreach (var r in _renderers) if (r != null && !r.destroyed) r.enabled = false;
        _shown = true;
        var body = Car.getBody();
        if (body != null) body.isKinematic = true;
    }

    protected override void OnDestroy()
    {
        if (Car != null && !Car.destroyed) Car.physicsStepStarting -= OnStep;
    }
}
