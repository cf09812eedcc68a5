using System.Numerics;
using Platform;

namespace Kavrel.Samples;

/// <summary>
/// The test-drive scene "Sandbox": the default car on a large flat ground with ramps, bumps, a slope and
/// loose boxes, a chase view, a speed / rpm / gear read-out, the telemetry windows (F1), a reset key (R)
/// and the drift angle with the aids' activity.
/// </summary>
public static class Sandbox
{
    public const string SceneName = "Sandbox";

    sealed class State { public string? back; }

    /// <summary>Where Escape leads from the sandbox (the game's garage when the player opened it); none: Escape does nothing.</summary>
    public static string? BackScene
    {
        get => EngineContext.Current.Get<State>().back;
        set => EngineContext.Current.Get<State>().back = value;
    }

    /// <summary>Registers the scene and the default car template. Idempotent.</summary>
    public static void Register()
    {
        KavrelResources.Register();
        DefaultCar.Register();
        SceneManager.Register(SceneName, Build);
    }

    public static void Build()
    {
        var box = SimpleMeshes.Box();
        var groundMat = new Material("Ground", new Color(0.35f, 0.38f, 0.36f));
        var rampMat = new Material("Ramp", new Color(0.85f, 0.6f, 0.15f));
        var crateMat = new Material("Crate", new Color(0.55f, 0.4f, 0.25f));

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        Ground(groundMat);

        // Ramps of rising steepness along +z, a wide slope to the side, rows of bumps to the left.
        Block("Ramp1", new Vector3(0f, 0.6f, 60f), new Vector3(6f, 0.3f, 12f), Quat.Euler(-8f, 0f, 0f), rampMat, box);
        Block("Ramp2", new Vector3(20f, 0.9f, 90f), new Vector3(6f, 0.3f, 12f), Quat.Euler(-12f, 0f, 0f), rampMat, box);
        Block("Ramp3", new Vector3(-20f, 1.2f, 120f), new Vector3(6f, 0.3f, 10f), Quat.Euler(-18f, 0f, 0f), rampMat, box);
        Block("Slope", new Vector3(80f, 4f, 0f), new Vector3(40f, 1f, 60f), Quat.Euler(0f, 0f, 12f), rampMat, box);
        for (int i = 0; i < 8; i++)
            Block("Bump" + i, new Vector3(-40f, 0f, -20f + i * 4f), new Vector3(10f, 0.16f, 0.6f), Quat.Euler(45f, 0f, 0f), rampMat, box);

        // Loose boxes to knock about.
        for (int i = 0; i < 12; i++)
        {
            var crate = Block("Crate" + i, new Vector3(-10f + (i % 4) * 1.2f, 0.5f + (i / 4) * 1.0f, 30f), Vector3.One, Quaternion.Identity, crateMat, box);
            crate.AddComponent<Rigidbody>().mass = 40f;
        }

        var car = DefaultCar.Create(new Vector3(0f, 0.3f, 0f), Quaternion.Identity, null, "Car");
        var spline = Loop(out var knots);
        var cars = new List<PlayerVehicle> { new() { PlayerName = "Player", Vehicle = car } };
        // Two computer drivers on the loop behind the start, and the car built from primitives beside it.
        for (int i = 0; i < 2; i++)
        {
            // Between two knots, facing the next (the spline itself is made when the scene wakes).
            var at = (knots[1 + 4 * i] + knots[2 + 4 * i]) * 0.5f;
            var dir = knots[2 + 4 * i] - knots[1 + 4 * i];
            var ai = DefaultCar.Create(at + Vector3.UnitY * 0.3f, Quat.LookRotation(Vector3.Normalize(dir)), null, "AI " + (i + 1));
            ai.mStandardInput.setEnabled(false);
            ai.gameObject.AddComponent<AIController>(a =>
            {
                a.Vehicle = ai;
                a.Spline = spline;
                a.SpeedCurve = new AnimationCurve(new Keyframe(0f, 90f), new Keyframe(10f, 65f), new Keyframe(30f, 42f), new Keyframe(90f, 25f), new Keyframe(180f, 20f));
                a.Active = true;
            });
            cars.Add(new PlayerVehicle { PlayerName = "AI " + (i + 1), Vehicle = ai });
        }
        var runtimeGo = new GameObject("RuntimeCar");
        runtimeGo.transform.position = new Vector3(-12f, 0.2f, 0f);
        var runtime = runtimeGo.AddComponent<RuntimeSample>(r => r.mWindowRect = BenchLayout.Runtime);
        runtime.build();
        cars.Add(new PlayerVehicle { PlayerName = "Runtime", Vehicle = runtime.mVehicle });
        // The two-wheeler beside the car, on its own balance helper.
        var bike = DefaultBike.Create(new Vector3(5f, 0.05f, 0f), Quaternion.Identity);
        cars.Add(new PlayerVehicle { PlayerName = "Bike", Vehicle = bike });
        // What a steering wheel would feel, for the car the bench starts with.
        var feedback = car.gameObject.AddComponent<ForceFeedback>(f =>
        {
            f.Vehicle = car;
            f.mWindowRect = BenchLayout.ForceFeedback;
        });
        car.gameObject.AddComponent<JoystickVibration>();

        foreach (var pv in cars)
        {
            var v = pv.Vehicle!;
            v.gameObject.AddComponent<Statistics>(st =>
            {
                st.Vehicle = v;
                st.Spline = spline;
                st.mWindowRect = BenchLayout.Statistics;
                st.mScoreRect = BenchLayout.DriftScore;
            });
            v.gameObject.AddComponent<MyDebug>(d =>
            {
                d.Vehicle = v;
                d.mWindowRect = BenchLayout.Debug;
            });
        }

        var cam = new GameObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<SandboxChaseCamera>();
        chase.Target = car;
        var readout = cam.AddComponent<SandboxReadout>();
        readout.Car = car;
        var tools = cam.AddComponent<SandboxTools>(t => { t.Car = car; t.ResetKey = Key.None; t.Bike = bike; });

        var bench = new GameObject("TestBench");
        var manager = bench.AddComponent<CarManager>(m =>
        {
            m.VehicleList = cars.ToArray();
            m.Camera = chase;
            m.Spline = spline;
            m.ShowRankings = true;
            // Onto the loop only from near it; out on the open ground, upright where the car is.
            m.ResetMaxDistance = 25f;
            m.RankingsX = BenchLayout.RankingsX;
            m.mWindowRect = BenchLayout.CarSelect;
        });
        manager.VehicleActivated += v =>
        {
            readout.Car = v;
            tools.follow(v);
            // Closer behind the bike: at the car's distance it is a speck.
            bool small = ReferenceEquals(v, bike);
            chase.Distance = small ? 3.8f : 6.5f;
            chase.Height = small ? 1.5f : 2.4f;
        };
        tools.Manager = manager;
        // After the cars, so it records every car's step.
        var rewind = bench.AddComponent<RewindReplay>(r =>
        {
            r.VehicleList = cars.Select(c => c.Vehicle!).ToArray();
            r.mWindowRect = BenchLayout.Rewind;
        });
        bench.AddComponent<BenchWindows>(w =>
        {
            w.Cars = cars.Select(c => c.Vehicle!).ToArray();
            w.Manager = manager;
            w.Rewind = rewind;
            w.ForceFeedback = feedback;
        });
    }

    /// <summary>A closed loop for the computer drivers and lap times, on the open ground behind the start.</summary>
    static SplineTool Loop(out Vector3[] knots)
    {
        var go = new GameObject("SandboxLoop");
        const int n = 12;
        knots = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var knot = new GameObject("Knot" + i, go.transform);
            knot.transform.position = knots[i] = new Vector3(70f * MathF.Sin(a), 0f, -150f + 100f * MathF.Cos(a));
        }
        return go.AddComponent<SplineTool>(s => s.Type = CubicBezierPath.Type.Closed);
    }

    static void Ground(Material material)
    {
        // A static triangle mesh: 1 km square in 50 m cells.
        var mesh = PrimitiveMeshes.Plane(1000f, 1000f, 20, name: "SandboxGround");
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().sharedMesh = mesh;
        ground.AddComponent<MeshFilter>().sharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static GameObject Block(string name, Vector3 position, Vector3 size, Quaternion rotation, Material material, Mesh box)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(position, rotation);
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>().size = Vector3.One;
        go.AddComponent<MeshFilter>().sharedMesh = box;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}

/// <summary>Follows the car from behind and above, turning with it but lagging a little.</summary>
public sealed class SandboxChaseCamera : Behaviour
{
    public Vehicle? Target;
    public float Distance = 6.5f;
    public float Height = 2.4f;
    public float Smoothing = 6f;

    Vector3 _velocityDir = Vector3.UnitZ;

    protected override void LateUpdate()
    {
        if (Target == null || Target.destroyed)
            return;
        var car = Target.transform;
        // Look along the direction of travel when moving, so a drift shows the car's angle.
        var v = Target.getVelocity();
        var flat = new Vector3(v.X, 0f, v.Z);
        var heading = flat.Length() > 3f ? Vector3.Normalize(flat) : Vector3.Normalize(new Vector3(car.forward.X, 0f, car.forward.Z) + new Vector3(0f, 0f, 1e-6f));
        float k = 1f - MathF.Exp(-Smoothing * Time.deltaTime);
        _velocityDir = Vector3.Normalize(Vector3.Lerp(_velocityDir, heading, k));
        var wanted = car.position - _velocityDir * Distance + Vector3.UnitY * Height;
        transform.position = Vector3.Lerp(transform.position, wanted, k);
        transform.LookAt(car.position + Vector3.UnitY * 0.8f);
    }
}

/// <summary>Speed, rpm and gear as text until the gauges exist.</summary>
public sealed class SandboxReadout : Behaviour
{
    public Vehicle? Car;

    protected override void OnGUI()
    {
        if (Car == null || Car.destroyed || !Car.isSimulated())
            return;
        int gear = Car.mTransmission.mCurGear;
        string g = gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string text = MathF.Abs(Car.getKMHSpeed()).ToString("f0", System.Globalization.CultureInfo.InvariantCulture) + " km/h   "
            + Car.mEngine.mRpm.ToString("f0", System.Globalization.CultureInfo.InvariantCulture) + " rpm   gear " + g;
        DebugGui.Label(new Rect(12f, 12f, 320f, 24f), text);
    }
}
