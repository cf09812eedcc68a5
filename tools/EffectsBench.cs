using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kavrel;
using Kavrel.Samples;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content;
using Plugins.Scripts.Content.Tracks;
using Plugins.Scripts.Presentation.CarEffects;

namespace Plugins.Scripts.Tools;

/// <summary>
/// The scene "EffectsBench": up to four cars drifting in circles on a pad, one of them on grass, with every effect on
/// and a chase view of the first. For looking at the effects and for timing them. Environment: DRIFT_FX_CARS (1..4,
/// default 4) and DRIFT_FX_PROBE=1 to print memory and allocation figures every simulated minute.
/// </summary>
public static class EffectsBench
{
    public const string SceneName = "EffectsBench";

    public static void Register()
    {
        if (!SceneManager.Exists(SceneName)) SceneManager.Register(SceneName, Build);
    }

    static readonly Vector3[] Centres =
    {
        new(0f, 0f, 0f), new(-34f, 0f, 10f), new(32f, 0f, -8f), new(6f, 0f, 40f),
    };

    static readonly int[] CarChoice = { 3, 7, 1, 8 };

    static void Build()
    {
        CarTemplates.Register();
        EffectsResources.Register();
        int count = 4;
        if (int.TryParse(Environment.GetEnvironmentVariable("DRIFT_FX_CARS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            count = Math.Clamp(n, 1, 4);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>();
        RenderSettings.ambientLight = new Color(0.55f, 0.58f, 0.65f);

        Pad("Asphalt", Vector3.Zero, 200f, ContentMaterials.Asphalt, TrackSurfaces.Asphalt, 0f);
        // The fourth car drifts on grass: dust and brown marks.
        Pad("Grass", Centres[3], 46f, ContentMaterials.Grass, TrackSurfaces.Grass, 0.015f);

        Vehicle? first = null;
        for (int i = 0; i < count; i++)
        {
            var c = Centres[i];
            int carIndex = CarChoice[i];
            // Start on the circle's edge heading along it.
            var car = CarTemplates.Create(carIndex, c + new Vector3(-9f, 0.4f, 0f), Quaternion.Identity);
            car.gameObject.SetActive(true);
            // DRIFT_FX_OFF=1 runs the same drive without the effects: the baseline of the measurements.
            if (Environment.GetEnvironmentVariable("DRIFT_FX_OFF") != "1") Effects.AttachTo(car.gameObject, carIndex);
            car.gameObject.AddComponent<ScriptedDrift>(d => { d.Phase = i * 1.3f; d.Centre = c; });
            first ??= car;
        }

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(-9f, 3f, -8f);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.farClipPlane = 600f; });
        cam.AddComponent<SandboxChaseCamera>(c => { c.Target = first; c.Distance = 7.5f; c.Height = 2.6f; c.Smoothing = 3f; });
        var probe = Environment.GetEnvironmentVariable("DRIFT_FX_PROBE");
        if (!string.IsNullOrEmpty(probe))
        {
            float every = float.TryParse(probe, NumberStyles.Float, CultureInfo.InvariantCulture, out var e) && e >= 5f ? e : 60f;
            new GameObject("FxProbe").AddComponent<FxProbe>(p => p.Interval = every);
        }
    }

    /// <summary>A flat square of one surface, its top at <paramref name="lift"/>, textured every 6 m.</summary>
    static void Pad(string name, Vector3 centre, float size, Material material, string surface, float lift)
    {
        const int cells = 10;
        var v = new Vector3[(cells + 1) * (cells + 1)];
        var nrm = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
            {
                var p = new Vector3(centre.X - size * 0.5f + size * i / cells, lift, centre.Z - size * 0.5f + size * j / cells);
                v[i * (cells + 1) + j] = p;
                nrm[i * (cells + 1) + j] = Vector3.UnitY;
                uv[i * (cells + 1) + j] = new Vector2(p.X, p.Z) / 6f;
            }
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j, b = a + 1, c = a + cells + 1, d = c + 1;
                tris[t++] = a; tris[t++] = b; tris[t++] = c;
                tris[t++] = c; tris[t++] = b; tris[t++] = d;
            }
        var mesh = new Mesh { name = name + "Pad", vertices = v, normals = nrm, uv = uv, triangles = tris };
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r => { r.sharedMaterial = material; r.castShadows = false; });
        go.AddComponent<MeshCollider>(c => { c.sharedMesh = mesh; c.material = TrackSurfaces.MaterialOf(surface); });
        go.AddComponent<SurfaceTag>(s => s.Surface = surface);
    }
}

/// <summary>
/// Drives its car in a steady drift round <see cref="Centre"/>: full lock with the throttle holding about 11 m/s and
/// a handbrake tap now and then to keep the rear loose; a car that wanders off is steered back first. For the bench,
/// the screenshot and the headless memory run.
/// </summary>
public sealed class ScriptedDrift : Behaviour
{
    public float Phase;
    public Vector3 Centre;
    public float Radius = 22f;
    Vehicle _car = null!;
    float _t;
    bool _returning;

    protected override void Start()
    {
        _car = GetComponent<Vehicle>()!;
        _car.mStandardInput.mReadInputs = false;
    }

    protected override void Update()
    {
        if (_car == null || !_car.isSimulated()) return;
        _t += Time.deltaTime;
        float t = _t + Phase;
        var pos = _car.transform.position;
        var toCentre = new Vector3(Centre.X - pos.X, 0f, Centre.Z - pos.Z);
        float dist = toCentre.Length();
        if (dist > Radius) _returning = true;
        else if (dist < Radius * 0.5f) _returning = false;
        float speed = _car.getVelocitySize();
        float throttle, steer;
        bool handbrake = false;
        if (_returning)
        {
            var f = _car.transform.forward;
            float angle = VecUtil.SignedAngle(new Vector3(f.X, 0f, f.Z), toCentre, Vector3.UnitY);
            steer = MathUtil.Clamp(angle / 25f, -1f, 1f);
            throttle = speed < 8f ? 0.7f : 0.2f;
        }
        else
        {
            steer = 1f;
            throttle = speed < 11f ? 1f : 0.7f;
            handbrake = speed > 6f && (t % 5f) < 0.25f;
        }
        _car.mStandardInput.setInputs(throttle, 0f, steer, 0f, 0, handbrake);
    }
}

/// <summary>Prints memory, allocation and frame figures once a simulated minute (the headless soak run).</summary>
public sealed class FxProbe : Behaviour
{
    public float Interval = 60f;
    float _next;
    long _lastAlloc;
    int _lastFrame;
    readonly Stopwatch _clock = Stopwatch.StartNew();

    protected override void Start()
    {
        _next = Interval;
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        _lastFrame = Time.frameCount;
    }

    protected override void Update()
    {
        if (Time.time < _next) return;
        _next += Interval;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        int frames = Math.Max(1, Time.frameCount - _lastFrame);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        int quads = 0;
        foreach (var s in EngineObject.FindObjectsOfType<Skidmark>()) quads += s.VisibleQuadCount();
        int particles = 0;
        foreach (var p in EngineObject.FindObjectsOfType<ParticleSystem>()) particles += p.particleCount;
        int skidding = 0;
        var speeds = "";
        foreach (var fx in EngineObject.FindObjectsOfType<Effects>())
        {
            for (int i = 0; i < 4; i++) if (fx.IsSkidding(i)) skidding++;
            speeds += fx.Vehicle.getVelocitySize().ToString("0", CultureInfo.InvariantCulture) + " ";
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[fx] t={Time.time:0}s heap={heap / 1024.0 / 1024.0:0.00}MB alloc/frame={(alloc - _lastAlloc) / (double)frames:0}B " +
            $"gen0={GC.CollectionCount(0)} gen2={GC.CollectionCount(2)} marks={quads} particles={particles} skidding={skidding} speeds={speeds}wall={_clock.Elapsed.TotalSeconds:0}s"));
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        _lastFrame = Time.frameCount;
    }
}
