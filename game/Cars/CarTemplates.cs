using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Presentation.CarEffects;

namespace Plugins.Scripts.Cars;

/// <summary>
/// The drivable cars, one template per car index: a root tagged "Car" with the rigid body, a body box collider, the
/// wheel objects ("0LWheel"…), the visible model, the vehicle set from the car's preset and arcade assists tuned for
/// keyboard drifting.
/// </summary>
public static class CarTemplates
{
    public const string CarTag = "Car";
    public const string ColliderName = "BodyCollider";

    public static string TemplateName(int carIndex) => "Cars/Car" + carIndex;

    /// <summary>Registers every car's template. Idempotent.</summary>
    public static void Register()
    {
        KavrelResources.Register();
        for (int i = 0; i < CarCatalog.Count; i++)
        {
            int index = i;
            if (!Templates.Exists(TemplateName(index)))
                Templates.Register(TemplateName(index), root => Build(index, root));
        }
    }

    /// <summary>Creates car <paramref name="carIndex"/> at a pose (the template's builder, without the registry).</summary>
    public static Vehicle Create(int carIndex, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Register();
        var root = Templates.Instantiate(TemplateName(carIndex), position, rotation, parent);
        return root.GetComponent<Vehicle>()!;
    }

    /// <summary>
    /// Creates car <paramref name="carIndex"/>'s body and spec driving with another tune (tuning work and upgrades);
    /// not through the template registry.
    /// </summary>
    public static Vehicle Create(int carIndex, CarTune tune, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject("Car" + carIndex);
        root.transform.SetPositionAndRotation(position, rotation);
        return Build(carIndex, root, tune);
    }

    /// <summary>
    /// Creates car <paramref name="carIndex"/> dressed by <paramref name="dress"/> instead of the profile's choices
    /// (a computer car wears its own paint, rims and kit); not through the template registry.
    /// </summary>
    public static Vehicle Create(int carIndex, Vector3 position, Quaternion rotation, Transform? parent, Action<CarModel> dress)
    {
        var root = new GameObject("Car" + carIndex, parent);
        root.transform.SetPositionAndRotation(position, rotation);
        return Build(carIndex, root, CarPresets.Tune(carIndex), dress);
    }

    /// <summary>Fills a root with car <paramref name="carIndex"/>: wheels, collider and model first, then the body and vehicle.</summary>
    public static Vehicle Build(int carIndex, GameObject root) => Build(carIndex, root, CarPresets.Tune(carIndex));

    static Vehicle Build(int carIndex, GameObject root, CarTune tune, Action<CarModel>? dress = null)
    {
        KavrelResources.Register();
        var spec = CarCatalog.Get(carIndex);
        root.tag = CarTag;

        for (int axle = 0; axle < 2; axle++)
            for (int side = 0; side < 2; side++)
            {
                bool right = side == 1;
                var w = new GameObject(CarSpec.WheelName(axle, right), root.transform);
                w.transform.localPosition = spec.WheelPosition(axle, right);
            }

        // A box over the lower body: roof and mirrors do not touch the barriers, and the box sets a low centre of mass.
        var shape = spec.Shape;
        float bottom = shape.SillHeight + 0.06f;
        float top = MathF.Max(shape.BeltY, bottom + 0.4f) + 0.1f;
        var col = new GameObject(ColliderName, root.transform);
        col.transform.localPosition = new Vector3(0f, (bottom + top) * 0.5f, (shape.RearOverhang - shape.FrontOverhang) * 0.5f);
        col.AddComponent<BoxCollider>().size = new Vector3(spec.BodyWidth * 0.96f, top - bottom, spec.BodyLength * 0.97f);

        var model = CarModels.Build(carIndex, root);
        if (dress != null) dress(model);
        else CarDressing.Dress(root, carIndex, isStoreCar: false);

        root.AddComponent<Rigidbody>();
        var vehicle = root.AddComponent<Vehicle>(v =>
        {
            PresetJson.Apply(v, DefaultCar.Settings, DefaultCar.TemplateName);
            PresetJson.Apply(v, CarPresets.Json(carIndex, tune), TemplateName(carIndex));
        });

        // The default car's keyboard assists: drift grip mostly on the rear so a growing slide steadies instead of
        // pushing the nose round, a light turn-in pull, and yaw damping in a slide sized to the car's mass.
        var assists = root.AddComponent<ArcadeAssists>(a =>
        {
            a.Vehicle = vehicle;
            a.EnableRecoverAssists = true;
            a.UnderSteerRecoverPower = tune.TurnIn * spec.Mass / 1200f;
            a.OverSteerRecoverPower = tune.SpinDamping * spec.Mass / 1200f;
            a.MinRecoverAssistSpeed = 5f;
            a.FullRecoverAssistSpeed = 40f;
            a.EnableAntiRollBars = false;
            a.EnableTractionAssist = false;
            a.TractionAssistRatio = 0f;
            a.EnableTorqueSplitter = false;
            a.EnableDriftAssist = true;
            a.DriftAssistFrontRatio = tune.DriftFront;
            a.DriftAssistRearRatio = tune.DriftRear;
            a.DriftAssistFullAngle = tune.DriftFullAngle;
            a.DriftAssistFadeAngle = tune.DriftFadeAngle;
        });
        root.AddComponent<DriftStarter>(d =>
        {
            d.Assists = assists;
            d.Vehicle = vehicle;
            d.FullTurnIn = assists.UnderSteerRecoverPower;
        });
        Effects.AttachTo(root, carIndex);
        return vehicle;
    }
}
