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

        var cam = new GameObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.AddComponent<SandboxChaseCamera>().Target = car;
        cam.AddComponent<SandboxReadout>().Car = car;
        cam.AddComponent<SandboxTools>().Car = car;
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
