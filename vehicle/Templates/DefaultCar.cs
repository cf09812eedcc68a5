using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// The package's default car: a rear-wheel-drive coupé tuned for keyboard driving. Its settings are the
/// JSON text in <see cref="Settings"/>; the code here only builds the objects.
/// </summary>
public static partial class DefaultCar
{
    public const string TemplateName = "Kavrel/DefaultCar";

    // Layout of the objects (metres, car root frame). The settings must agree with the wheel radius.
    const float TrackHalf = 0.78f;
    const float FrontAxleZ = 1.32f;
    const float RearAxleZ = -1.28f;
    const float WheelRadius = 0.33f;
    const float WheelWidth = 0.23f;
    static readonly Vector3 BodyCenter = new(0f, 0.78f, 0f);
    static readonly Vector3 BodySize = new(1.74f, 0.72f, 4.3f);

    /// <summary>Registers the template (and the package resources it needs). Idempotent.</summary>
    public static void Register()
    {
        KavrelResources.Register();
        if (Templates.Get(TemplateName) == null)
            Templates.Register(TemplateName, root => Build(root, null));
    }

    /// <summary>Creates a default car at a pose; configure runs on the vehicle after the settings, before set-up.</summary>
    public static Vehicle Create(Vector3 position, Quaternion rotation, Action<Vehicle>? configure = null, string name = "DefaultCar")
    {
        KavrelResources.Register();
        var root = new GameObject(name);
        root.transform.SetPositionAndRotation(position, rotation);
        return Build(root, configure);
    }

    /// <summary>Fills root with the car: wheels first, then the body, then the vehicle (whose set-up needs both).</summary>
    public static Vehicle Build(GameObject root, Action<Vehicle>? configure)
    {
        KavrelResources.Register();
        var tireMesh = SimpleMeshes.Cylinder(20);
        var boxMesh = SimpleMeshes.Box();
        var tireMaterial = new Material("Tire", new Color(0.08f, 0.08f, 0.08f));
        var paint = new Material("Paint", new Color(0.85f, 0.12f, 0.1f));

        for (int axle = 0; axle < 2; axle++)
        {
            float z = axle == 0 ? FrontAxleZ : RearAxleZ;
            for (int side = 0; side < 2; side++)
            {
                float x = side == 0 ? -TrackHalf : TrackHalf;
                var wheel = new GameObject(axle + (side == 0 ? "L" : "R") + "Wheel", root.transform);
                wheel.transform.localPosition = new Vector3(x, WheelRadius, z);
                // The visible tire: the generated cylinder laid along the axle.
                var tire = new GameObject("Tire", wheel.transform);
                tire.transform.localRotation = Quat.AngleAxis(90f, Vector3.UnitZ);
                tire.transform.localScale = new Vector3(2f * WheelRadius, WheelWidth * 0.5f, 2f * WheelRadius);
                tire.AddComponent<MeshFilter>().sharedMesh = tireMesh;
                tire.AddComponent<MeshRenderer>().sharedMaterial = tireMaterial;
            }
        }

        var body = new GameObject("Body", root.transform);
        body.transform.localPosition = BodyCenter;
        var box = body.AddComponent<BoxCollider>();
        box.size = BodySize;
        var shell = new GameObject("Shell", body.transform);
        shell.transform.localScale = BodySize;
        shell.AddComponent<MeshFilter>().sharedMesh = boxMesh;
        shell.AddComponent<MeshRenderer>().sharedMaterial = paint;
        var cabin = new GameObject("Cabin", body.transform);
        cabin.transform.localPosition = new Vector3(0f, 0.55f, -0.35f);
        cabin.transform.localScale = new Vector3(1.45f, 0.45f, 2.0f);
        cabin.AddComponent<MeshFilter>().sharedMesh = boxMesh;
        cabin.AddComponent<MeshRenderer>().sharedMaterial = paint;

        root.AddComponent<Rigidbody>();
        var vehicle = root.AddComponent<Vehicle>(v =>
        {
            PresetJson.Apply(v, Settings, TemplateName);
            configure?.Invoke(v);
        });
        // After the vehicle, so its physics step runs after the car's own.
        root.AddComponent<ArcadeAssists>(a =>
        {
            a.Vehicle = vehicle;
            PresetJson.Apply(a, AssistSettings, TemplateName + " assists");
        });
        return vehicle;
    }
}
