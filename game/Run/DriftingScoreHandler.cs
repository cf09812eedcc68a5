using System.Numerics;
using Kavrel;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Watches one car every frame: above 3 m/s, travelling forwards, with the rear axle at least
/// <see cref="DriftThreshold"/> degrees off the way it travels, the car is drifting. Measures each drift's length and
/// time and keeps the finished drifts. A drift that ends in a spin-out (the car turned past
/// <see cref="SpinOutAngle"/> to its travel) is taken back whole: spinning and reversing score nothing.
/// </summary>
public class DriftingScoreHandler : Behaviour
{
    public Vehicle? Vehicle;
    /// <summary>Smallest rear-axle drift angle (degrees) that counts as drifting.</summary>
    public float DriftThreshold = 20f;
    /// <summary>Metres of the drift in progress; 0 when no drift is in progress.</summary>
    public float mCurrentDrift;
    /// <summary>Speed times angle factor, summed over the drifting frames of the drifts that counted.</summary>
    public float mTotalDrift;
    public Vector3 mLastDriftPos;
    /// <summary>Lengths (m) of the finished drifts, in the order they ended.</summary>
    public List<float> AllDrifts = new();
    public bool DriftAdded;
    /// <summary>Seconds spent drifting over the whole run.</summary>
    public float TotalDriftTime;
    /// <summary>Length of the drift in progress, or of the last one once it ended.</summary>
    public float CalculatedDrift;

    public const float MinDriftSpeed = 3f;
    /// <summary>Speed (m/s) along the car's own forward axis below which it is not travelling forwards.</summary>
    public float ForwardMargin = 0.5f;
    /// <summary>Angle (degrees) between heading and travel beyond which the car has spun out.</summary>
    public float SpinOutAngle = 100f;
    /// <summary>Below this speed (m/s) the direction of travel is too uncertain to call a spin.</summary>
    public float SpinMinSpeed = 1.5f;
    /// <summary>
    /// A drift that stops with the car still turned across its travel (slowed, or swung past sideways) waits this
    /// long (s) before it is booked: a spin-out in that time takes it back.
    /// </summary>
    public float SpinGrace = 0.5f;

    /// <summary>The run switches scoring off before the start and after the end, so the figures hold still.</summary>
    public bool IsScoring = true;

    /// <summary>A chained drift (started within this many seconds of the last one ending) raises the combo.</summary>
    public float ComboWindow = 2f;
    public const int MaxCombo = 10;

    public bool IsDrifting { get; private set; }
    /// <summary>The rear-axle drift angle of the last scored frame (degrees, signed, at most 90).</summary>
    public float CurrentAngle { get; private set; }
    /// <summary>The true angle from the rear axle's travel to the car's heading (degrees, signed, up to 180).</summary>
    public float TravelAngle { get; private set; }
    /// <summary>Seconds of the drift in progress.</summary>
    public float CurrentDriftTime { get; private set; }
    /// <summary>Seconds of the drift that ended last.</summary>
    public float LastDriftTime { get; private set; }
    /// <summary>Multiplier of the HUD's score: 1, raised by each drift chained onto the last.</summary>
    public int Combo { get; private set; } = 1;
    /// <summary>The highest combo a counted drift reached; 0 before the first.</summary>
    public int BestCombo { get; private set; }
    /// <summary>The HUD's drift points: speed times angle factor per second, times 10 and the combo.</summary>
    public float Score { get; private set; }
    /// <summary>Drifts taken back because they ended in a spin-out.</summary>
    public int SpinOuts { get; private set; }

    /// <summary>A drift ended: its length (m) and time (s).</summary>
    public event Action<float, float>? DriftEnded;
    /// <summary>A drift ended in a spin-out and was taken back: its length (m).</summary>
    public event Action<float>? DriftLost;

    enum Phase { None, Drifting, Ending }

    Vehicle? _tracked;
    float _sinceDriftEnded = float.PositiveInfinity;
    Phase _phase;
    float _endingFor;
    // After a spin-out a new drift waits until the car travels straight ahead again.
    bool _recovered = true;
    // The figures as they stood when the drift in progress began, to take it back exactly.
    float _totalAtStart, _timeAtStart, _scoreAtStart, _calculatedAtStart;

    protected override void Start() => Track(Vehicle);

    void Track(Vehicle? v)
    {
        _tracked = v;
        if (v != null && !v.destroyed) mLastDriftPos = v.transform.position;
    }

    protected override void Update()
    {
        var v = Vehicle;
        if (!ReferenceEquals(v, _tracked)) Track(v);
        if (v == null || v.destroyed)
        {
            IsDrifting = false;
            return;
        }
        float dt = Time.deltaTime;
        // A paused game (no frame time) scores nothing: the car stands still but still reads as sliding.
        if (dt <= 0f) return;
        if (!IsScoring)
        {
            IsDrifting = false;
            mLastDriftPos = v.transform.position;
            return;
        }

        float speed = v.getVelocitySize();
        float angle = v.getSteerDeltaAngle(false);
        float travel = RearTravelAngle(v);
        bool forwards = v.getForwardSpeed() > ForwardMargin;
        bool spin = speed > SpinMinSpeed && MathF.Abs(travel) > SpinOutAngle;
        bool straight = forwards && MathF.Abs(travel) < DriftThreshold;
        if (spin) _recovered = false;
        else if (straight) _recovered = true;
        bool drifting = speed > MinDriftSpeed && MathF.Abs(angle) >= DriftThreshold && forwards && !spin && _recovered;
        CurrentAngle = angle;
        TravelAngle = travel;
        var pos = v.transform.position;

        if (drifting)
        {
            if (_phase == Phase.None) BeginDrift();
            _phase = Phase.Drifting;
            float f = MathF.Min(MathF.Abs(v.getSteerDeltaAngle(false) / 90f), 1f);
            mTotalDrift += speed * f;
            Score += speed * f * dt * 10f * Combo;
            mCurrentDrift += Vector3.Distance(mLastDriftPos, pos);
            DriftAdded = false;
            TotalDriftTime += dt;
            CurrentDriftTime += dt;
            CalculatedDrift = mCurrentDrift;
            _sinceDriftEnded = 0f;
        }
        else if (_phase == Phase.Drifting || _phase == Phase.Ending)
        {
            if (_phase == Phase.Drifting) { _phase = Phase.Ending; _endingFor = 0f; }
            else _endingFor += dt;
            if (spin) LoseDrift();
            // Straightened: a clean end. Still across its travel: booked once no spin has followed.
            else if (straight || _endingFor >= SpinGrace) BookDrift(_endingFor);
        }
        else
        {
            // The start entry: the first frame without a drift books the empty "last drift".
            if (!DriftAdded)
            {
                DriftAdded = true;
                AllDrifts.Add(CalculatedDrift);
            }
            _sinceDriftEnded += dt;
            if (_sinceDriftEnded > ComboWindow) Combo = 1;
        }
        IsDrifting = drifting;
        mLastDriftPos = pos;
    }

    void BeginDrift()
    {
        // A drift that follows the last one closely keeps the chain going.
        Combo = _sinceDriftEnded <= ComboWindow ? Math.Min(Combo + 1, MaxCombo) : 1;
        CurrentDriftTime = 0f;
        mCurrentDrift = 0f;
        _totalAtStart = mTotalDrift;
        _timeAtStart = TotalDriftTime;
        _scoreAtStart = Score;
        _calculatedAtStart = CalculatedDrift;
    }

    void BookDrift(float sinceEnd)
    {
        _phase = Phase.None;
        CalculatedDrift = mCurrentDrift;
        mCurrentDrift = 0f;
        DriftAdded = true;
        AllDrifts.Add(CalculatedDrift);
        BestCombo = Math.Max(BestCombo, Combo);
        _sinceDriftEnded = sinceEnd;
        LastDriftTime = CurrentDriftTime;
        CurrentDriftTime = 0f;
        if (CalculatedDrift > 0f) DriftEnded?.Invoke(CalculatedDrift, LastDriftTime);
    }

    // A spin-out: the drift it ends never happened, and the chain is broken.
    void LoseDrift()
    {
        float lost = mCurrentDrift;
        _phase = Phase.None;
        mTotalDrift = _totalAtStart;
        TotalDriftTime = _timeAtStart;
        Score = _scoreAtStart;
        CalculatedDrift = _calculatedAtStart;
        mCurrentDrift = 0f;
        CurrentDriftTime = 0f;
        DriftAdded = true;
        Combo = 1;
        _sinceDriftEnded = float.PositiveInfinity;
        SpinOuts++;
        DriftLost?.Invoke(lost);
    }

    /// <summary>Every figure of the scorer at one moment, to put it back there (the rewind). Holds no references.</summary>
    public struct Snapshot
    {
        public float currentDrift, totalDrift, totalDriftTime, calculatedDrift, currentAngle, travelAngle, currentDriftTime, lastDriftTime, score;
        public float sinceDriftEnded, endingFor, totalAtStart, timeAtStart, scoreAtStart, calculatedAtStart;
        public Vector3 lastDriftPos;
        public int drifts, combo, bestCombo, spinOuts;
        public bool driftAdded, isDrifting, recovered;
        internal int phase;
    }

    public void Save(ref Snapshot s)
    {
        s.currentDrift = mCurrentDrift; s.totalDrift = mTotalDrift; s.totalDriftTime = TotalDriftTime; s.calculatedDrift = CalculatedDrift;
        s.currentAngle = CurrentAngle; s.travelAngle = TravelAngle; s.currentDriftTime = CurrentDriftTime; s.lastDriftTime = LastDriftTime;
        s.score = Score; s.sinceDriftEnded = _sinceDriftEnded; s.endingFor = _endingFor; s.totalAtStart = _totalAtStart;
        s.timeAtStart = _timeAtStart; s.scoreAtStart = _scoreAtStart; s.calculatedAtStart = _calculatedAtStart; s.lastDriftPos = mLastDriftPos;
        s.drifts = AllDrifts.Count; s.combo = Combo; s.bestCombo = BestCombo; s.spinOuts = SpinOuts;
        s.driftAdded = DriftAdded; s.isDrifting = IsDrifting; s.recovered = _recovered; s.phase = (int)_phase;
    }

    /// <summary>
    /// Back to a saved moment: drifts booked since are dropped (the list only grows during a run), the drift that
    /// was in progress then is in progress again, and no event is raised.
    /// </summary>
    public void Restore(in Snapshot s)
    {
        mCurrentDrift = s.currentDrift; mTotalDrift = s.totalDrift; TotalDriftTime = s.totalDriftTime; CalculatedDrift = s.calculatedDrift;
        CurrentAngle = s.currentAngle; TravelAngle = s.travelAngle; CurrentDriftTime = s.currentDriftTime; LastDriftTime = s.lastDriftTime;
        Score = s.score; _sinceDriftEnded = s.sinceDriftEnded; _endingFor = s.endingFor; _totalAtStart = s.totalAtStart;
        _timeAtStart = s.timeAtStart; _scoreAtStart = s.scoreAtStart; _calculatedAtStart = s.calculatedAtStart; mLastDriftPos = s.lastDriftPos;
        if (AllDrifts.Count > s.drifts) AllDrifts.RemoveRange(s.drifts, AllDrifts.Count - s.drifts);
        Combo = s.combo; BestCombo = s.bestCombo; SpinOuts = s.spinOuts;
        DriftAdded = s.driftAdded; IsDrifting = s.isDrifting; _recovered = s.recovered; _phase = (Phase)s.phase;
    }

    /// <summary>Books the drift in progress as finished (the run ends in mid-drift); nothing when not drifting.</summary>
    public void FinishDrift()
    {
        IsDrifting = false;
        if (_phase != Phase.None) BookDrift(0f);
    }

    /// <summary>
    /// The car was put somewhere else (a reset): the drift in progress ends where the car was, the chain is broken,
    /// and the jump to the new place adds no length.
    /// </summary>
    public void CarMoved()
    {
        FinishDrift();
        Combo = 1;
        _sinceDriftEnded = float.PositiveInfinity;
        _recovered = true;
        var v = Vehicle;
        if (v != null && !v.destroyed) mLastDriftPos = v.transform.position;
    }

    /// <summary>
    /// Signed angle (degrees, −180..180) from the rear axle's travel to the car's heading, positive when the car
    /// points to the right of its travel; unlike the axle query it goes on past sideways.
    /// </summary>
    public static float RearTravelAngle(Vehicle v)
    {
        var body = v.getBody();
        if (body == null || v.getAxleCount() < 2) return 0f;
        var vel = body.GetPointVelocity(v.getAxle(1).getGlobalCenter());
        return HeadingAngle(v.transform.forward, vel);
    }

    /// <summary>Signed angle (degrees) from <paramref name="velocity"/> to <paramref name="heading"/> in the ground plane.</summary>
    public static float HeadingAngle(Vector3 heading, Vector3 velocity)
    {
        var h = new Vector2(heading.X, heading.Z);
        var u = new Vector2(velocity.X, velocity.Z);
        if (h.LengthSquared() < 1e-10f || u.LengthSquared() < 1e-10f) return 0f;
        // Positive when the heading lies clockwise (to the right, seen from above) of the travel.
        float cross = u.X * h.Y - u.Y * h.X;
        float dot = Vector2.Dot(u, h);
        return -MathF.Atan2(cross, dot) * MathUtil.Rad2Deg;
    }

    /// <summary>Drops the entry 0 booked at the start and sorts the drifts longest first.</summary>
    public void ShowStats()
    {
        int zero = AllDrifts.IndexOf(0f);
        if (zero >= 0) AllDrifts.RemoveAt(zero);
        // List.Sort is not stable; equal lengths keep their order this way.
        var sorted = AllDrifts.OrderByDescending(d => d).ToList();
        AllDrifts.Clear();
        AllDrifts.AddRange(sorted);
    }

    /// <summary>The longest finished drift (m); 0 with none.</summary>
    public float LongestDrift => AllDrifts.Count > 0 ? AllDrifts.Max() : 0f;

    /// <summary>Total length (m) of the finished drifts.</summary>
    public float TotalDriftDistance
    {
        get
        {
            float sum = 0f;
            foreach (var d in AllDrifts) sum += d;
            return sum;
        }
    }
}
