using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// The package's two-wheeler: two axles whose left and right wheels sit at the same place on the centre line,
/// so each real wheel is a pair carrying half its load (the wheel model needs no special case, and a zero track
/// width leaves the steering and differentials exact). Only the left wheel of a pair has a tire to show. Sphere
/// casts find the ground: a ray along a leaning hub would miss it. <see cref="BikeHelper"/> keeps it upright.
/// </summary>
public static partial class DefaultBike
{
    public const string TemplateName = "Kavrel/DefaultBike";

    // Layout (metres, root frame). The settings must agree with the wheel radius.
    const float FrontAxleZ = 0.74f;
    const float RearAxleZ = -0.72f;
    const float WheelRadius = 0.32f;
    const float WheelWidth = 0.13f;
    static readonly Vector3 BodyCenter = new(0f, 0.74f, -0.02f);
    static readonly Vector3 BodySize = new(0.32f, 0.42f, 1.15f);

    public static void Register()
    {
        KavrelResources.Register();
        if (Templates.Get(TemplateName) == null)
            Templates.Register(TemplateName, root => Build(root, null));
    }

    /// <summary>Creates a bike at a pose; configure runs on the vehicle after the settings, before set-up.</summary>
    public static Vehicle Create(Vector3 position, Quaternion rotation, Action<Vehicle>? configure = null, string name = "Bike")
    {
        KavrelResources.Register();
        var root = new GameObject(name);
        root.transform.SetPositionAndRotation(position, rotation);
        return Build(root, configure);
    }

    public static Vehicle Build(GameObject root, Action<Vehicle>? configure)
    {
        KavrelResources.Register();
        var tireMesh = SimpleMeshes.Cylinder(24);
        var box = SimpleMeshes.Box();
        var tire = new Material("BikeTire", new Color(0.07f, 0.07f, 0.07f));
        var rim = new Material("BikeRim", new Color(0.75f, 0.76f, 0.78f));
        var frame = new Material("BikeFrame", new Color(0.12f, 0.13f, 0.15f));
        var paint = new Material("BikePaint", new Color(0.1f, 0.35f, 0.85f));
        var suit = new Material("RiderSuit", new Color(0.9f, 0.9f, 0.88f));
        var helmet = new Material("RiderHelmet", new Color(0.95f, 0.75f, 0.1f));

        for (int axle = 0; axle < 2; axle++)
        {
            float z = axle == 0 ? FrontAxleZ : RearAxleZ;
            for (int side = 0; side < 2; side++)
            {
                var wheel = new GameObject(axle + (side == 0 ? "L" : "R") + "Wheel", root.transform);
                wheel.transform.localPosition = new Vector3(0f, WheelRadius, z);
                if (side == 1)
                    continue; // the pair's twin: same place, nothing more to draw
                Part(wheel.transform, "Tire", Vector3.Zero, new Vector3(2f * WheelRadius, WheelWidth * 0.5f, 2f * WheelRadius), tireMesh, tire, Quat.AngleAxis(90f, Vector3.UnitZ));
                Part(wheel.transform, "Rim", Vector3.Zero, new Vector3(1.3f * WheelRadius, WheelWidth * 0.56f, 1.3f * WheelRadius), tireMesh, rim, Quat.AngleAxis(90f, Vector3.UnitZ));
            }
        }

        var body = new GameObject("Body", root.transform);
        body.transform.localPosition = BodyCenter;
        body.AddComponent<BoxCollider>().size = BodySize;
        var b = body.transform;
        // Frame, tank, seat and the rear swing arm, all relative to the body's centre.
        Part(b, "Frame", new Vector3(0f, -0.02f, 0f), new Vector3(0.2f, 0.3f, 0.95f), box, frame);
        Part(b, "Tank", new Vector3(0f, 0.2f, 0.2f), new Vector3(0.34f, 0.2f, 0.5f), box, paint);
        Part(b, "Fairing", new Vector3(0f, 0.2f, 0.58f), new Vector3(0.36f, 0.34f, 0.2f), box, paint, Quat.AngleAxis(-20f, Vector3.UnitX));
        Part(b, "Seat", new Vector3(0f, 0.16f, -0.32f), new Vector3(0.28f, 0.08f, 0.55f), box, frame);
        Part(b, "Tail", new Vector3(0f, 0.2f, -0.62f), new Vector3(0.26f, 0.14f, 0.3f), box, paint);
        Part(b, "SwingArm", new Vector3(0f, -0.28f, -0.45f), new Vector3(0.08f, 0.07f, 0.6f), box, frame, Quat.AngleAxis(-12f, Vector3.UnitX));
        // The steering head carries the bar; the fork legs reach from it to the front axle, wherever the
        // suspension has the wheel (BikeSteering below places and turns both every frame).
        var head = new GameObject("SteeringHead", b);
        head.transform.localPosition = new Vector3(0f, 0.3f, 0.6f);
        var bar = new GameObject("Bar", root.transform);
        Part(bar.transform, "Handlebar", new Vector3(0f, 0.04f, -0.06f), new Vector3(0.7f, 0.04f, 0.04f), box, frame);
        Part(bar.transform, "Headlight", new Vector3(0f, -0.06f, 0.08f), new Vector3(0.16f, 0.14f, 0.06f), box, rim);
        var legs = new GameObject("Fork", root.transform);
        Part(legs.transform, "LeftLeg", new Vector3(-0.09f, 0f, 0f), new Vector3(0.05f, 1f, 0.05f), box, rim);
        Part(legs.transform, "RightLeg", new Vector3(0.09f, 0f, 0f), new Vector3(0.05f, 1f, 0.05f), box, rim);
        // The rider, leaning over the tank.
        Part(b, "Legs", new Vector3(0f, 0.18f, -0.12f), new Vector3(0.42f, 0.2f, 0.5f), box, suit);
        Part(b, "Torso", new Vector3(0f, 0.52f, -0.08f), new Vector3(0.4f, 0.5f, 0.24f), box, suit, Quat.AngleAxis(38f, Vector3.UnitX));
        Part(b, "Arms", new Vector3(0f, 0.5f, 0.22f), new Vector3(0.5f, 0.08f, 0.36f), box, suit, Quat.AngleAxis(20f, Vector3.UnitX));
        Part(b, "Helmet", new Vector3(0f, 0.82f, 0.14f), new Vector3(0.26f, 0.26f, 0.3f), box, helmet);

        root.AddComponent<Rigidbody>();
        var vehicle = root.AddComponent<Vehicle>(v =>
        {
            PresetJson.Apply(v, Settings, TemplateName);
            configure?.Invoke(v);
        });
        root.AddComponent<BikeHelper>(h => h.Vehicle = vehicle);
        root.AddComponent<BikeSteering>(s => { s.Vehicle = vehicle; s.Head = head.transform; s.Bar = bar.transform; s.Fork = legs.transform; });
        return vehicle;
    }

    static GameObject Part(Transform parent, string name, Vector3 position, Vector3 scale, Mesh mesh, Material material, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localRotation = rotation ?? Quaternion.Identity;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}

/// <summary>Turns a two-wheeler's bar with its front wheels and keeps the fork between the bar and the front axle.</summary>
public sealed class BikeSteering : Behaviour
{
    public Vehicle? Vehicle;
    public Transform? Head;
    public Transform? Bar;
    /// <summary>Unit-length legs along its y axis, stretched to the axle.</summary>
    public Transform? Fork;

    protected override void LateUpdate()
    {
        if (Vehicle == null || Head == null || Bar == null || Fork == null || !Vehicle.isSimulated())
            return;
        var wheel = Vehicle.mAxleList[0].mWheelLeft;
        var top = Head.position;
        var axle = wheel.getWheelPos();
        var along = top - axle;
        float length = along.Length();
        if (length < 1e-3f)
            return;
        var up = along / length;
        var forward = Vehicle.transform.forward;
        forward -= up * Vector3.Dot(forward, up);
        if (forward.LengthSquared() < 1e-6f)
            return;
        // Steered about the fork's own (raked) axis.
        var turn = Quat.LookRotation(Vector3.Normalize(forward), up) * Quat.AngleAxis(wheel.mCurrentSteer, Vector3.UnitY);
        Bar.SetPositionAndRotation(top, turn);
        Fork.SetPositionAndRotation((top + axle) * 0.5f, turn);
        Fork.localScale = new Vector3(1f, length, 1f);
    }
}
