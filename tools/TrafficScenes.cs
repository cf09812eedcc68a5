using System.Globalization;
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts.Tools;

/// <summary>
/// The scenes "Traffic_01".."Traffic_05": the track scene as the game builds it for practice with traffic, with
/// DRIFT_TRAFFIC_CARS (0..7, default 7) computer cars behind the player's, whatever the player's traffic setting,
/// and the player's own car driven round the centre line by a <see cref="LineDriver"/> once the lights go green.
/// For timing frames with a full grid (<c>--frame-stats</c>) and for looking at the track with traffic.
/// </summary>
public static class TrafficScenes
{
    public const string BaseName = "Traffic";

    public static string SceneName(int trackIndex) => $"{BaseName}_0{trackIndex + 1}";

    public static void Register()
    {
        for (int i = 0; i < TrackLayouts.Count; i++)
        {
            int index = i;
            if (!SceneManager.Exists(SceneName(index))) SceneManager.RegisterStepwise(SceneName(index), () => Build(index));
        }
    }

    static IEnumerable<float> Build(int trackIndex)
    {
        int count = 7;
        if (int.TryParse(Environment.GetEnvironmentVariable("DRIFT_TRAFFIC_CARS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            count = Math.Clamp(n, 0, 7);
        foreach (var p in TrackScenes.BuildSteps(trackIndex, trafficCars: count)) yield return p * 0.98f;
        var samples = TrackLayouts.Get(trackIndex).Line.Sample(4f).Select(s => s.Position).ToArray();
        // The player's car drives itself, so the camera goes round the track with the computer cars.
        new GameObject("PlayerAutopilot").AddComponent<PlayerAutopilot>(a => a.Line = samples);
        yield return 1f;
    }

    /// <summary>Puts a <see cref="LineDriver"/> on the player's car once the game manager has shown it.</summary>
    sealed class PlayerAutopilot : Behaviour
    {
        public Vector3[] Line = Array.Empty<Vector3>();

        protected override void Update()
        {
            var car = GameManager.Instance?.PlayerVehicle;
            if (car == null || car.GetComponent<LineDriver>() != null) return;
            car.gameObject.AddComponent<LineDriver>(d => { d.Line = Line; d.Car = car; d.MaxKmh = 55f; });
            enabled = false;
        }
    }
}

/// <summary>
/// Drives a car round a line of points: steers at a point about 14 m ahead, holds a speed that drops in the
/// bends, waits for the start lights (the player's car leaving its grid mode) and is put back on the line when
/// stuck. Allocates nothing per frame.
/// </summary>
public sealed class LineDriver : Behaviour
{
    public Vector3[] Line = Array.Empty<Vector3>();
    public Vehicle? Car;
    public float MaxKmh = 65f;
    int _nearest = -1;
    float _stuck;

    protected override void Start()
    {
        if (Car != null) Car.mStandardInput.mReadInputs = false;
    }

    protected override void Update()
    {
        if (Car == null || Line.Length < 8) return;
        var input = Car.mStandardInput;
        var player = GameManager.Instance?.PlayerVehicle;
        if (player != null && player.mStandardInput.mStartGridMode) { input.setInputs(0, 1, 0, 0, 0, false); return; }
        var p = Car.transform.position;
        // Search near the last nearest point; the first time, everywhere.
        int from = _nearest < 0 ? 0 : _nearest - 3, to = _nearest < 0 ? Line.Length : _nearest + 8;
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = from; k < to; k++)
        {
            int i = ((k % Line.Length) + Line.Length) % Line.Length;
            float d = Vector3.DistanceSquared(Line[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        _nearest = best;
        var ahead = Line[(best + 4) % Line.Length];
        var further = Line[(best + 9) % Line.Length];
        var local = Car.transform.InverseTransformDirection(ahead - p);
        float bearing = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        // How much the line turns over the next 36 m sets the speed.
        var d1 = Vector3.Normalize(ahead - Line[best]);
        var d2 = Vector3.Normalize(further - ahead);
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f)) * 180f / MathF.PI;
        float target = MathF.Max(28f, MaxKmh - turn * 0.9f);
        float kmh = Car.getKMHSpeed();
        // Wedged or off in the grass for two seconds: back on the line, facing along it.
        _stuck = kmh < 4f ? _stuck + Time.deltaTime : 0f;
        if (_stuck > 2f || bestD > 15f * 15f)
        {
            _stuck = 0;
            var body = Car.GetComponent<Rigidbody>()!;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.position = Line[best] + Vector3.UnitY * 0.6f;
            body.rotation = Quat.LookRotation(Line[(best + 1) % Line.Length] - Line[best]);
            return;
        }
        float throttle = kmh < target ? 1f : 0f;
        float brake = kmh > target + 8f ? 0.6f : 0f;
        input.setInputs(throttle, brake, Math.Clamp(bearing / 15f, -1f, 1f), 0, 0, false);
    }
}
