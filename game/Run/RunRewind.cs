using Kavrel;
using Platform;
using Plugins.Scripts.Presentation.Controls;

namespace Plugins.Scripts;

/// <summary>
/// The player's rewind on a track: the last <see cref="Seconds"/> of the car (one snapshot a physics step, taken as
/// the step starts) and of the drift scorer are kept in a ring. Holding Backspace, the gamepad's X (west) or the
/// touch button "RewindButton" plays them backwards, in real time at first and twice as fast after a second of
/// holding; letting go drives on from the pose shown, with the score as it stood there.
/// The clock does not go back: the seconds driven and the seconds spent rewinding stay spent. So a rewind is an
/// undo that costs match time, and a run's score still comes from one run's worth of driving.
/// </summary>
public class RunRewind : Behaviour
{
    public Vehicle? Vehicle;
    public DriftingScoreHandler? Scorer;
    /// <summary>Length of the ring.</summary>
    public float Seconds = 8f;
    public Key HoldKey = Key.Backspace;
    /// <summary>The run switches it on at "GO" and off at the end.</summary>
    public bool Armed;
    /// <summary>The rewind speed doubles after this long holding (s).</summary>
    public float FastAfter = 1f;
    public GameObject? TouchCanvas;
    /// <summary>Shown while rewinding; its fill is the share of the ring still to rewind.</summary>
    public GameObject? Cue;
    public Image? CueFill;

    public const string ButtonName = "RewindButton";
    readonly HeldTouchButton _touch = new(ButtonName);

    /// <summary>Playing backwards now.</summary>
    public bool IsRewinding { get; private set; }
    /// <summary>Seconds of driving that can be rewound now.</summary>
    public float Available => _count * Time.fixedDeltaTime;
    /// <summary>Rewinds ended (the car handed back).</summary>
    public int Rewinds { get; private set; }
    /// <summary>Recorded steps of the ring, and its capacity.</summary>
    public int Count => _count;
    public int Capacity => _ring.Length;
    /// <summary>The physics time (<see cref="Time.fixedTime"/>) of the step the shown snapshot began, while rewinding.</summary>
    public float ShownTime => IsRewinding ? _ring[_shown].mStateTime : -1f;

    /// <summary>The rewind ended: the car drives on from where it was put.</summary>
    public event Action? Resumed;
    /// <summary>
    /// A physics step of the car is about to run, the rewind's own work for it done: what the car holds now is what
    /// the step continues from (the best-run recorder reads it here).
    /// </summary>
    public event Action<Vehicle>? StepReady;

    VehicleState[] _ring = Array.Empty<VehicleState>();
    DriftingScoreHandler.Snapshot[] _scores = Array.Empty<DriftingScoreHandler.Snapshot>();
    int _head;      // next slot to write
    int _count;     // valid slots, the newest just before _head (while rewinding: up to the one shown)
    int _shown;     // slot on show while rewinding
    float _held, _credit;
    bool _wasKinematic;
    Vehicle? _hooked;
    Action<Vehicle, float>? _hook;

    protected override void OnDestroy() => Hook(null);

    void Hook(Vehicle? v)
    {
        if (_hooked != null && _hook != null) _hooked.physicsStepStarting -= _hook;
        _hooked = v;
        _count = 0;
        _head = 0;
        if (v == null || v.destroyed) return;
        _hook ??= (car, dt) =>
        {
            Step(car);
            if (ReferenceEquals(car, _hooked)) StepReady?.Invoke(car);
        };
        v.physicsStepStarting += _hook;
        Allocate(v);
    }

    // Every slot filled once now, so recording never allocates; a car of another layout gets a new ring.
    void Allocate(Vehicle v)
    {
        int n = Math.Max(2, (int)(Seconds / Time.fixedDeltaTime));
        int axles = v.getAxleCount();
        if (_ring.Length == n && _ring[0].fits(axles)) return;
        _ring = new VehicleState[n];
        _scores = new DriftingScoreHandler.Snapshot[n];
        for (int i = 0; i < n; i++)
        {
            var s = new VehicleState();
            v.saveState(ref s);
            _ring[i] = s;
        }
    }

    // Everything happens as the car's physics step starts, whatever order the components step in: a snapshot
    // taken here is what that step continues from, and a car handed back here continues exactly as it did then.
    void Step(Vehicle car)
    {
        if (!ReferenceEquals(car, _hooked) || _ring.Length == 0) return;
        bool want = Armed && Held();
        if (IsRewinding)
        {
            if (want) Back(car);
            else End();
            return;
        }
        if (want && _count >= 2)
        {
            Begin(car);
            Back(car);
            return;
        }
        if (Armed) Record(car);
    }

    void Record(Vehicle car)
    {
        var s = _ring[_head];
        s.mStateTime = Time.fixedTime;
        car.saveState(ref s);
        if (Scorer != null) Scorer.Save(ref _scores[_head]);
        _head = (_head + 1) % _ring.Length;
        if (_count < _ring.Length) _count++;
    }

    protected override void Update()
    {
        _touch.Update(TouchCanvas);
        if (!ReferenceEquals(Vehicle, _hooked)) { End(); Hook(Vehicle); }
        if (!Armed) End();
        if (Cue != null && Cue.activeSelf != IsRewinding) Cue.SetActive(IsRewinding);
        if (CueFill != null && IsRewinding) CueFill.fillAmount = _ring.Length > 0 ? (float)_count / _ring.Length : 0f;
    }

    bool Held()
    {
        if (Input.GetKey(HoldKey) || _touch.held) return true;
        var pads = Input.gamepads;
        for (int i = 0; i < pads.Count; i++)
            if (pads[i].connected && pads[i].Button(GamepadButton.West)) return true;
        return false;
    }

    // Real time at first, twice as fast after a while; the oldest slot is the floor.
    void Back(Vehicle car)
    {
        _held += Time.fixedDeltaTime;
        _credit += _held >= FastAfter ? 2f : 1f;
        int steps = (int)_credit;
        _credit -= steps;
        for (int i = 0; i < steps && _count > 1; i++)
        {
            _shown = (_shown - 1 + _ring.Length) % _ring.Length;
            _count--;
        }
        Show(car, _shown, still: true);
    }

    void Begin(Vehicle v)
    {
        IsRewinding = true;
        _held = 0f;
        // The newest snapshot shows first, then each step goes one further back.
        _credit = -1f;
        _shown = (_head - 1 + _ring.Length) % _ring.Length;
        v.mUpdateInputs = false;
        _wasKinematic = v.getBody().isKinematic;
        v.getBody().isKinematic = true;
        if (Scorer != null) Scorer.IsScoring = false;
    }

    // The car held at a recorded pose; the scorer's figures as they stood then.
    void Show(Vehicle v, int slot, bool still)
    {
        v.loadState(_ring[slot]);
        if (still)
        {
            var body = v.getBody();
            body.velocity = System.Numerics.Vector3.Zero;
            body.angularVelocity = System.Numerics.Vector3.Zero;
        }
        if (Scorer != null) Scorer.Restore(_scores[slot]);
    }

    /// <summary>Lets go: the car drives on from the pose shown, with its velocities; recording goes on after it.</summary>
    public void End()
    {
        if (!IsRewinding) return;
        IsRewinding = false;
        var v = _hooked;
        if (v != null && !v.destroyed)
        {
            v.getBody().isKinematic = _wasKinematic;
            Show(v, _shown, still: false);
            v.mUpdateInputs = true;
        }
        if (Scorer != null) Scorer.IsScoring = Armed;
        // The slot shown is the newest again; what came after it never happened.
        _head = (_shown + 1) % _ring.Length;
        Rewinds++;
        Resumed?.Invoke();
    }

    /// <summary>The touch button's hold, for a caller that drives it directly.</summary>
    public void SetTouchHeld(bool held) => _touch.held = held;
}
