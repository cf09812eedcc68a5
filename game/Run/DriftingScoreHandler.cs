using System.Numerics;
using Kavrel;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Watches one car every frame: above 3 m/s with the rear axle at least <see cref="DriftThreshold"/> degrees off
/// the way it travels, the car is drifting. Measures each drift's length and time and keeps the finished drifts.
/// </summary>
public class DriftingScoreHandler : Behaviour
{
    public Vehicle? Vehicle;
    /// <summary>Smallest rear-axle drift angle (degrees) that counts as drifting.</summary>
    public float DriftThreshold = 20f;
    /// <summary>Metres of the drift in progress; 0 when not drifting.</summary>
    public float mCurrentDrift;
    /// <summary>Speed times angle factor, summed over the drifting frames.</summary>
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

    /// <summary>The run switches scoring off before the start and after the end, so the figures hold still.</summary>
    public bool IsScoring = true;

    /// <summary>A chained drift (started within this many seconds of the last one ending) raises the combo.</summary>
    public float ComboWindow = 2f;
    public const int MaxCombo = 10;

    public bool IsDrifting { get; private set; }
    /// <summary>The rear-axle drift angle of the last scored frame (degrees, signed).</summary>
    public float CurrentAngle { get; private set; }
    /// <summary>Seconds of the drift in progress.</summary>
    public float CurrentDriftTime { get; private set; }
    /// <summary>Seconds of the drift that ended last.</summary>
    public float LastDriftTime { get; private set; }
    /// <summary>Multiplier of the HUD's score: 1, raised by each drift chained onto the last.</summary>
    public int Combo { get; private set; } = 1;
    /// <summary>The HUD's drift points: speed times angle factor per second, times 10 and the combo.</summary>
    public float Score { get; private set; }

    /// <summary>A drift ended: its length (m) and time (s).</summary>
    public event Action<float, float>? DriftEnded;

    Vehicle? _tracked;
    float _sinceDriftEnded = float.PositiveInfinity;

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
        bool drifting = speed > MinDriftSpeed && MathF.Abs(angle) >= DriftThreshold;
        CurrentAngle = angle;
        var pos = v.transform.position;
        if (!drifting)
        {
            mCurrentDrift = 0f;
        }
        else
        {
            if (!IsDrifting)
            {
                // A drift that follows the last one closely keeps the chain going.
                Combo = _sinceDriftEnded <= ComboWindow ? Math.Min(Combo + 1, MaxCombo) : 1;
                CurrentDriftTime = 0f;
            }
            float f = MathF.Min(MathF.Abs(v.getSteerDeltaAngle(false) / 90f), 1f);
            mTotalDrift += speed * f;
            Score += speed * f * dt * 10f * Combo;
            mCurrentDrift += Vector3.Distance(mLastDriftPos, pos);
        }
        IsDrifting = drifting;
        mLastDriftPos = pos;

        if (mCurrentDrift != 0f)
        {
            DriftAdded = false;
            TotalDriftTime += dt;
            CurrentDriftTime += dt;
            CalculatedDrift = mCurrentDrift;
            _sinceDriftEnded = 0f;
        }
        else
        {
            if (!DriftAdded) AddDrift();
            _sinceDriftEnded += dt;
            if (_sinceDriftEnded > ComboWindow) Combo = 1;
        }
    }

    void AddDrift()
    {
        DriftAdded = true;
        AllDrifts.Add(CalculatedDrift);
        if (CalculatedDrift > 0f)
        {
            LastDriftTime = CurrentDriftTime;
            CurrentDriftTime = 0f;
            DriftEnded?.Invoke(CalculatedDrift, LastDriftTime);
        }
    }

    /// <summary>Books the drift in progress as finished (the run ends in mid-drift); nothing when not drifting.</summary>
    public void FinishDrift()
    {
        if (mCurrentDrift == 0f) return;
        CalculatedDrift = mCurrentDrift;
        mCurrentDrift = 0f;
        IsDrifting = false;
        AddDrift();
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
