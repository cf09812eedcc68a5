/*
 * Builds two scenes in code: a demo that shows lighting, materials, physics, particles, sound and
 * UI, and a grid of spinning shapes that loads the renderer. Register only ties the names to the
 * builders, which run when a scene is loaded. Both builders start with the same sky, sun and
 * camera helpers, then add their own objects. The behaviours at the end animate those objects
 * frame by frame. Some objects are looked up by name from the demo's UI, so their names are part
 * of how the scene works.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts.Tools;

/// <summary>A lit demo of the renderer and the UI, and a 200-mesh stress scene.</summary>
public static class DemoScenes
{
    public const string Demo = "Demo";
    public const string Stress = "Stress";

    public static void Register()
    {
        SceneManager.Register(Demo, BuildDemo);
        SceneManager.Register(Stress, BuildStress);
    }

    /// <summary>
    /// Writes to the global render settings, so each builder calls it first. The fog colour is
    /// close to the horizon colour, which lets the far ground fade into the sky. Linear fog starts
    /// at 35 and is complete at 220, so it is half strength at 127.5.
    /// </summary>
    static void Sky()
    {
        RenderSettings.skyTopColor = new Color(0.16f, 0.36f, 0.72f);
        RenderSettings.skyHorizonColor = new Color(0.70f, 0.80f, 0.90f);
        RenderSettings.skyBottomColor = new Color(0.36f, 0.38f, 0.40f);
        RenderSettings.fogColor = new Color(0.70f, 0.79f, 0.88f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 35f;
        RenderSettings.fogEndDistance = 220f;
        RenderSettings.ambientLight = new Color(0.40f, 0.43f, 0.50f);
    }

    static Light Sun()
    {
        var go = new GameObject("Sun");
        go.transform.rotation = Quat.Euler(42f, 145f, 0f);
        var l = go.AddComponent<Light>();
        l.color = new Color(1f, 0.95f, 0.86f);
        l.intensity = 1.05f;
        l.shadows = LightShadows.Soft;
        l.shadowStrength = 0.8f;
        return l;
    }

    /// <summary>
    /// The position is set before LookAt, which works out the rotation from it. The demo's UI finds
    /// this object by the name "Main Camera" to reach its SlowOrbit, so a new name would disconnect
    /// the speed slider and the orbit switch.
    /// </summary>
    static Camera MainCamera(Vector3 pos, Vector3 target)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.LookAt(target);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 500f;
        go.AddComponent<AudioListener>();
        return cam;
    }

    /// <summary>Asphalt-grey tiles with lighter seams, so scale and perspective read at a glance.</summary>
    static Texture2D GroundTexture()
    {
        const int S = 128;
        var t = new Texture2D(S, S) { name = "Ground", filterMode = FilterMode.Bilinear };
        // The fixed seed gives the same grain on every run, so screenshots can be compared.
        var rnd = new Random(7);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float n = (float)rnd.NextDouble() * 0.05f;
                // Lines on two edges are enough: where the texture repeats, the next copy's line
                // closes the open side.
                bool seam = x < 2 || y < 2;
                bool alt = ((x / 64) + (y / 64)) % 2 == 0;
                // The grain is added to the tiles only, giving 0.44 to 0.49 or 0.40 to 0.45, while
                // seams stay at a flat 0.62. It is still drawn for seam pixels, so the random
                // sequence does not depend on the pattern.
                float v = seam ? 0.62f : (alt ? 0.44f : 0.40f) + n;
                t.SetPixel(x, y, new Color(v, v * 1.01f, v * 1.04f));
            }
        t.Apply();
        return t;
    }

    static void BuildDemo()
    {
        Sky();
        Sun();
        var cam = MainCamera(new Vector3(-9f, 6.5f, -13f), new Vector3(0, 1.2f, 0));
        // Orbits the point the camera already looks at, so the view does not jump on the first
        // frame. The speed of 4 matches the starting value and label of the slider in DemoUi;
        // change them together.
        cam.gameObject.AddComponent<SlowOrbit>(o => { o.target = new Vector3(0, 1.2f, 0); o.degreesPerSecond = 4f; });

        var groundMat = new Material("Ground") { mainTexture = GroundTexture(), glossiness = 0.05f };
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Plane(400, 400, 8, 100f, "GroundPlane");
        // The ground only receives: nothing lies below it to shade, and it would fill the whole shadow map.
        ground.AddComponent<MeshRenderer>(r => { r.sharedMaterial = groundMat; r.castShadows = false; });
        // One unit thick and centred at -0.5, so its top is level with the visible ground at y =
        // 0.
        ground.AddComponent<BoxCollider>(c => { c.size = new Vector3(400, 1, 400); c.center = new Vector3(0, -0.5f, 0); });

        Material Paint(string name, Color c, float gloss = 0.5f) => new(name, c) { glossiness = gloss };
        var red = Paint("Red", new Color(0.78f, 0.12f, 0.10f), 0.7f);
        var blue = Paint("Blue", new Color(0.12f, 0.32f, 0.75f), 0.8f);
        var yellow = Paint("Yellow", new Color(0.92f, 0.72f, 0.12f), 0.4f);
        var white = Paint("White", new Color(0.86f, 0.86f, 0.84f), 0.3f);

        // Upright shapes stand on the ground with y at half their height. The cylinder is two
        // units high before scaling, so a scale of 1.5 makes the pillar 3 high with its centre at
        // 1.5.
        Place(PrimitiveType.Cube, "Red Box", red, new Vector3(-3.2f, 0.75f, 1.5f), new Vector3(1.5f), 25f);
        Place(PrimitiveType.Sphere, "Blue Ball", blue, new Vector3(0.6f, 1f, 2.6f), new Vector3(2f), 0);
        Place(PrimitiveType.Cylinder, "Yellow Pillar", yellow, new Vector3(3.6f, 1.5f, 0.5f), new Vector3(1f, 1.5f, 1f), 0);
        Place(PrimitiveType.Cube, "Wall", white, new Vector3(0f, 1f, 7f), new Vector3(12f, 2f, 0.5f), 0);
        Place(PrimitiveType.Cube, "Ramp", white, new Vector3(-6.5f, 0.5f, 5f), new Vector3(3f, 0.3f, 5f), -10f, pitch: -12f);

        // Brake-light red glow and a ghost box: emission and transparency.
        var glow = new Material("Glow", new Color(0.3f, 0.05f, 0.04f)) { emissionColor = new Color(1f, 0.15f, 0.1f) };
        Place(PrimitiveType.Cube, "Glow Box", glow, new Vector3(1.8f, 0.3f, -1.5f), new Vector3(1.2f, 0.6f, 0.3f), 10f);
        var ghost = new Material("Ghost", new Color(0.5f, 0.85f, 1f)) { renderMode = MaterialRenderMode.Transparent, opacity = 0.4f, glossiness = 0.8f };
        // Shadow casting is off so that the see-through box does not darken the ground as a solid
        // one would.
        Place(PrimitiveType.Cube, "Ghost Box", ghost, new Vector3(-1.6f, 0.8f, -1.2f), new Vector3(1.6f), -20f).GetComponent<MeshRenderer>()!.castShadows = false;

        // A falling body: it drops onto the ground and settles.
        var crate = Place(PrimitiveType.Cube, "Falling Crate", Paint("Crate", new Color(0.62f, 0.42f, 0.22f), 0.2f), new Vector3(-0.6f, 7f, 0.2f), new Vector3(1f), 30f, pitch: 20f);
        crate.AddComponent<Rigidbody>(rb => rb.mass = 20f);
        // Works alongside the Rigidbody: it waits briefly to see whether physics moves the crate
        // and takes over only if it does not. The debug window finds the crate by name and puts it
        // back at the same starting position, so keep both in step.
        crate.AddComponent<FallFallback>();

        // Tyre smoke from a pipe.
        var smoke = new GameObject("Smoke");
        // Just above the pillar's top, which is at y = 3.
        smoke.transform.position = new Vector3(3.6f, 3.1f, 0.5f);
        // Turns the object's Z axis upward, so the cone points up.
        smoke.transform.rotation = Quat.Euler(-90f, 0, 0);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.main.startLifetime = new MinMax(2.2f, 3.2f);
        ps.main.startSpeed = new MinMax(0.8f, 1.6f);
        ps.main.startSize = new MinMax(0.5f, 0.9f);
        ps.main.startColor = new MinMaxColor(new Color(0.92f, 0.92f, 0.94f, 0.7f), new Color(0.8f, 0.8f, 0.82f, 0.55f));
        ps.main.startRotation = new MinMax(0, 360);
        ps.main.startAngularVelocity = new MinMax(-30, 30);
        ps.main.gravityModifier = -0.03f;
        ps.main.drag = 0.4f;
        // A cap that is not reached with these settings: 28 particles a second living at most 3.2
        // seconds make about 90 at once.
        ps.main.maxParticles = 200;
        ps.emission.rateOverTime = 28f;
        ps.shape.shapeType = ParticleShape.Cone;
        ps.shape.angle = 18f;
        ps.shape.radius = 0.3f;
        ps.sizeOverLifetime.enabled = true;
        // Puffs grow from 0.6 to 2.6 times their starting size, so one that begins at 0.9 ends at
        // 2.34.
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0, 0.6f, 1, 2.6f);
        ps.colorOverLifetime.enabled = true;
        // Opacity starts and ends at zero, so puffs neither pop into view nor vanish abruptly.
        ps.colorOverLifetime.color = new Gradient((0f, new Color(1, 1, 1, 0)), (0.12f, Color.White), (0.7f, new Color(1, 1, 1, 0.55f)), (1f, new Color(1, 1, 1, 0)));
        ps.material = new Material("Smoke") { renderMode = MaterialRenderMode.Transparent };

        // A racing line painted flat on the ground (its object's Z points up).
        var lineGo = new GameObject("Racing Line");
        lineGo.transform.rotation = Quat.Euler(-90f, 0, 0);
        var line = lineGo.AddComponent<LineRenderer>();
        line.alignment = LineAlignment.TransformZ;
        const int N = 64;
        line.positionCount = N;
        for (int i = 0; i < N; i++)
        {
            // Dividing by N stops one step short of a full turn, so the first point is not
            // repeated at the end; the loop setting below draws the closing piece.
            float a = MathF.Tau * i / N;
            // An ellipse of 9 by 6 units, raised by 0.03 so that it does not flicker against the
            // ground in the same plane.
            line.SetPosition(i, new Vector3(MathF.Sin(a) * 9f, 0.03f, MathF.Cos(a) * 6f));
        }
        line.loop = true;
        line.startWidth = line.endWidth = 0.25f;
        line.startColor = new Color(1f, 0.55f, 0.1f, 0.9f);
        line.endColor = new Color(1f, 0.85f, 0.2f, 0.9f);

        // An engine hum at the pillar (silent without a sound card).
        var hum = new GameObject("Hum", smoke.transform).AddComponent<AudioSource>();
        // 110 Hz for one second is exactly 110 cycles, so the pitch is kept and the end of the
        // clip meets its start.
        hum.clip = Tone("Hum", 110f, 1f);
        hum.loop = true;
        hum.spatialBlend = 1f;
        hum.volume = 0.3f;
        hum.minDistance = 3f;
        hum.maxDistance = 60f;
        hum.Play();

        DemoUi.Build();
        new GameObject("Quit On Escape").AddComponent<QuitOnEscape>();
    }

    static void BuildStress()
    {
        Sky();
        Sun();
        MainCamera(new Vector3(0, 14f, -26f), new Vector3(0, 0, 4f));
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Plane(200, 200, 4, 50f);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.sharedMaterial = new Material("Ground") { mainTexture = GroundTexture(), glossiness = 0.05f };
            r.castShadows = false;
        });
        var mats = new[]
        {
            new Material("A", new Color(0.8f, 0.2f, 0.15f)) { glossiness = 0.6f },
            new Material("B", new Color(0.2f, 0.45f, 0.8f)) { glossiness = 0.6f },
            new Material("C", new Color(0.85f, 0.75f, 0.2f)) { glossiness = 0.4f },
            new Material("D", new Color(0.8f, 0.8f, 0.78f)) { glossiness = 0.3f },
        };
        // Runs on across the rows. With three shapes and four materials, which share no common
        // factor, all twelve pairings appear before the pattern repeats.
        int k = 0;
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 20; x++, k++)
            {
                var type = (k % 3) switch { 0 => PrimitiveType.Cube, 1 => PrimitiveType.Sphere, _ => PrimitiveType.Cylinder };
                // No colliders, so the scene's load comes from drawing and spinning and not from
                // collision checks.
                var go = Primitives.Create(type, $"Stress {k}", mats[k % mats.Length], withCollider: false);
                // Centres the 20 columns on x = 0, from -20.9 to 20.9. The height is half of each
                // shape's size, so all of them stand on the ground.
                go.transform.position = new Vector3((x - 9.5f) * 2.2f, type == PrimitiveType.Cylinder ? 1f : 0.6f, z * 2.6f - 6f);
                go.transform.rotation = Quat.Euler(0, k * 17f, 0);
                go.transform.localScale = type == PrimitiveType.Cylinder ? new Vector3(0.9f, 1f, 0.9f) : new Vector3(1.2f);
                // Speeds run from 20 to 50 degrees a second in steps of 5, so neighbours do not
                // turn in unison.
                go.AddComponent<Spinner>(s => s.degreesPerSecond = 20f + k % 7 * 5f);
            }
    }

    /// <summary>
    /// Hands the object back so that callers can add or change components. Angles are in degrees,
    /// and the yaw comes before the optional pitch.
    /// </summary>
    static GameObject Place(PrimitiveType type, string name, Material m, Vector3 pos, Vector3 scale, float yaw, float pitch = 0)
    {
        var go = Primitives.Create(type, name, m);
        go.transform.position = pos;
        go.transform.rotation = Quat.Euler(pitch, yaw, 0);
        go.transform.localScale = scale;
        return go;
    }

    /// <summary>A soft sawtooth-ish loop (fundamental and two harmonics), for the demo's positional sound.</summary>
    public static AudioClip Tone(string name, float hz, float seconds)
    {
        const int Rate = 22050;
        // The length must be above zero, since the frequency is divided by it below. The frequency
        // is rounded to fit: 110.4 Hz over one second becomes 110, and anything up to half a cycle
        // over the whole clip becomes 0, which is silence.
        int n = (int)(Rate * seconds);
        // Whole cycles so the loop has no click.
        hz = MathF.Round(hz * seconds) / seconds;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The three strengths add up to 0.87, so the sum stays within the range of -1 to 1 and
            // is not clipped.
            s[i] = 0.5f * MathF.Sin(MathF.Tau * hz * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * hz * t) + 0.12f * MathF.Sin(MathF.Tau * 3 * hz * t);
        }
        return AudioClip.Create(name, s, 1, Rate);
    }
}

/// <summary>Circles the camera slowly around a point, keeping its height.</summary>
public sealed class SlowOrbit : Behaviour
{
    public Vector3 target;
    public float degreesPerSecond = 5f;
    /// <summary>
    /// Runs after the Update calls, so the camera follows whatever they changed in this frame. The
    /// turn is scaled by frame time: at 4 degrees a second a full circle takes 90 seconds at any
    /// frame rate. LookAt then aims again, which also covers a target that was changed meanwhile.
    /// </summary>
    protected override void LateUpdate()
    {
        transform.RotateAround(target, Vector3.UnitY, degreesPerSecond * Time.deltaTime);
        transform.LookAt(target);
    }
}

/// <summary>Escape leaves the demo (through the engine's quit path, so a requested screenshot is still taken).</summary>
public sealed class QuitOnEscape : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}

/// <summary>Turns about Y by a fixed step per frame (as if at 60 fps), so a given frame looks the same on every run.</summary>
public sealed class Spinner : Behaviour
{
    public float degreesPerSecond = 30f;
    /// <summary>
    /// The rotation the scene builder gave the object, read once in Start; the spin is added on top
    /// of it.
    /// </summary>
    Quaternion _start;
    int _frames;
    protected override void Start() => _start = transform.localRotation;
    protected override void Update()
    {
        _frames++;
        // Worked out afresh from the frame count, so rounding errors do not build up. At 20
        // degrees a second, frame 60 is always 20 degrees past the start, however long the frames
        // took.
        transform.localRotation = Quat.Euler(0, degreesPerSecond * _frames / 60f, 0) * _start;
    }
}

/// <summary>While the physics engine is not there, drops its object by hand so the demo still shows a fall.</summary>
public sealed class FallFallback : Behaviour
{
    Vector3 _start;
    /// <summary>
    /// Vertical speed, negative while falling, and the time since the start, which matters only
    /// until the choice between physics and manual fall is made.
    /// </summary>
    float _v, _t;
    bool _manual;
    protected override void Start() => _start = transform.position;
    protected override void Update()
    {
        _t += Time.deltaTime;
        if (!_manual)
        {
            // Gives physics time to act. A free fall covers about 0.44 units in 0.3 seconds, far
            // more than the 0.01 tested next.
            if (_t < 0.3f) return;
            // The object has moved, so something else drives it; this behaviour switches itself
            // off so that the two do not compete. Otherwise the manual fall begins and the test is
            // not repeated.
            if (Vector3.Distance(transform.position, _start) > 0.01f) { enabled = false; return; }
            _manual = true;
        }
        var p = transform.position;
        // Half the height of an unrotated cube, ignoring its tilt. The ground is taken to be at y
        // = 0.
        float half = 0.5f * transform.lossyScale.Y;
        _v -= 9.81f * Time.deltaTime;
        p.Y += _v * Time.deltaTime;
        if (p.Y < half)
        {
            p.Y = half;
            // Each bounce keeps 35 percent of the speed: the crate's drop of 6.5 units lands at
            // about 11.3 and leaves at about 4.0.
            _v = -_v * 0.35f;
            // Once the rebound is below 0.5 the object comes to rest. It is set flat with a yaw of
            // 30 degrees, the crate's own, which removes the starting pitch. Disabling does not
            // leave the method, so the final position is still written below.
            if (MathF.Abs(_v) < 0.5f) { _v = 0; transform.rotation = Quat.Euler(0, 30f, 0); enabled = false; }
        }
        transform.position = p;
    }
}
