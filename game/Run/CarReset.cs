using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Presentation.Cameras;
using Plugins.Scripts.Presentation.Controls;

namespace Plugins.Scripts;

/// <summary>
/// Puts a stuck or lost car back on the road: hold R (or the touch button "ResetButton") for
/// <see cref="HoldSeconds"/> and the car stands at rest on the nearest point of the track's centre line, facing
/// along it the way nearest its heading. The hold, with its bar on the HUD, keeps it from being a free jump
/// through corners. Without a centre line the car is set upright where it is.
/// </summary>
public class CarReset : Behaviour
{
    public Vehicle? Vehicle;
    /// <summary>The track's centre line; null where there is none.</summary>
    public TrackLine? Line;
    /// <summary>Told of every reset, so no drift is scored across the jump.</summary>
    public DriftingScoreHandler? Scorer;
    public float HoldSeconds = 0.7f;
    public Key ResetKey = Key.R;
    /// <summary>Height (m) above the centre line the car is put at; its suspension takes it down to the road.</summary>
    public float Lift = 0.1f;
    /// <summary>Resets work only while this is set (the run sets it between "GO" and the end).</summary>
    public bool Armed = true;

    /// <summary>The HUD's cue: shown while the key is held, its fill growing to the reset.</summary>
    public GameObject? Cue;
    public Image? CueFill;
    /// <summary>Where the touch button is looked for; the scene's touch canvas when not set.</summary>
    public GameObject? TouchCanvas;

    public const string ButtonName = "ResetButton";
    readonly HeldTouchButton _touch = new(ButtonName);

    /// <summary>0..1 of the hold done.</summary>
    public float Progress => HoldSeconds > 0f ? MathUtil.Clamp01(_held / HoldSeconds) : 0f;
    public int Resets { get; private set; }
    /// <summary>Raised after each reset.</summary>
    public event Action? DidReset;

    float _held;
    // One reset per press: holding on does not repeat it.
    bool _fired;
    List<TrackSample>? _samples;
    TrackLine? _sampled;

    protected override void Start() => ShowCue(false);

    protected override void Update()
    {
        _touch.Update(TouchCanvas);
        var v = Vehicle;
        bool held = Armed && v != null && !v.destroyed && (Input.GetKey(ResetKey) || _touch.held);
        if (!held)
        {
            _held = 0f;
            _fired = false;
            ShowCue(false);
            return;
        }
        if (_fired) return;
        // Game time: a paused game does not count the hold.
        _held += Time.deltaTime;
        if (_held >= HoldSeconds)
        {
            ResetNow();
            _fired = true;
            _held = 0f;
            ShowCue(false);
            return;
        }
        ShowCue(true);
    }

    void ShowCue(bool on)
    {
        if (Cue != null && Cue.activeSelf != on) Cue.SetActive(on);
        if (CueFill != null) CueFill.fillAmount = on ? Progress : 0f;
    }

    /// <summary>The reset itself, without the hold.</summary>
    public void ResetNow()
    {
        var v = Vehicle;
        if (v == null || v.destroyed) return;
        var t = v.transform;
        Vector3 position;
        Quaternion rotation;
        var samples = Samples();
        if (samples != null) (position, rotation) = PoseOnLine(samples, t.position, t.forward, Lift);
        else (position, rotation) = Upright(t.position, t.forward);
        v.reset(position, rotation);
        Scorer?.CarMoved();
        // The chase view would otherwise swing round from where the car was.
        var chase = FindObjectOfType<AnyVehicleCameraController>();
        if (chase != null && ReferenceEquals(chase.target, v.transform)) chase.SnapBehindTarget();
        Resets++;
        DidReset?.Invoke();
    }

    List<TrackSample>? Samples()
    {
        if (Line == null) return null;
        if (!ReferenceEquals(Line, _sampled))
        {
            _samples = Line.Sample(1f);
            _sampled = Line;
        }
        return _samples;
    }

    /// <summary>Upright where it is, a little above the ground, facing the way it faced.</summary>
    public static (Vector3, Quaternion) Upright(Vector3 at, Vector3 heading)
    {
        float yaw = heading.X * heading.X + heading.Z * heading.Z > 1e-8f ? MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg : 0f;
        return (new Vector3(at.X, MathF.Max(at.Y, 0f) + 0.5f, at.Z), Quat.Euler(0f, yaw, 0f));
    }

    /// <summary>
    /// The point of the centre line nearest <paramref name="at"/>, and a rotation along the line in whichever of its
    /// two directions is nearer <paramref name="heading"/> (the line's own direction when the car stands across it).
    /// </summary>
    public static (Vector3, Quaternion) PoseOnLine(IReadOnlyList<TrackSample> samples, Vector3 at, Vector3 heading, float lift)
    {
        int n = samples.Count;
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.DistanceSquared(samples[i].Position, at);
            if (d < bestD) { bestD = d; best = i; }
        }
        // Between the nearest sample and the nearer of its neighbours.
        var s = samples[best];
        var point = s.Position;
        var along = s.Forward;
        foreach (int j in new[] { (best + n - 1) % n, (best + 1) % n })
        {
            var a = s.Position;
            var b = samples[j].Position;
            var ab = b - a;
            float len2 = ab.LengthSquared();
            if (len2 < 1e-8f) continue;
            float k = Vector3.Dot(at - a, ab) / len2;
            if (k <= 0f || k >= 1f) continue;
            point = a + ab * k;
            along = Vector3.Normalize(Vector3.Lerp(s.Forward, samples[j].Forward, k));
            break;
        }
        float facing = heading.X * along.X + heading.Z * along.Z;
        if (facing < -1e-3f) along = -along;
        return (point + Vector3.UnitY * lift, Quat.LookRotation(along));
    }
}
