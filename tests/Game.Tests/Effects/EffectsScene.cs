using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Presentation.CarEffects;

namespace Game.Tests.Effects;

/// <summary>Cars and grounds for the effects tests.</summary>
static class EffectsScene
{
    public const float Dt = 1f / 60f;

    /// <summary>A static box whose top face is at y = 0, centred on <paramref name="centre"/> (x, z).</summary>
    public static GameObject Ground(string name, Vector2 centre, Vector2 size, PhysicsMaterial? material = null)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(centre.X, -0.5f, centre.Y);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size.X, 1f, size.Y);
        box.material = material;
        return go;
    }

    /// <summary>The default car with its effects, simulated on whatever ground is there.</summary>
    public static (Vehicle car, Plugins.Scripts.Presentation.CarEffects.Effects fx) DrivenCar(Vector3 position, Quaternion? rotation = null)
    {
        var car = DefaultCar.Create(position, rotation ?? Quaternion.Identity, name: "Car");
        var fx = Plugins.Scripts.Presentation.CarEffects.Effects.AttachTo(car.gameObject, 0);
        return (car, fx);
    }

    /// <summary>
    /// The default car with effects, not simulated: the test sets the wheels' slip, contact and brake values by hand
    /// and the effects read them every frame.
    /// </summary>
    public static (Vehicle car, Plugins.Scripts.Presentation.CarEffects.Effects fx) FrozenCar(Action<GameObject>? dress = null)
    {
        var car = DefaultCar.Create(Vector3.Zero, Quaternion.Identity, name: "Car");
        dress?.Invoke(car.gameObject);
        var body = car.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        body.isKinematic = true;
        var fx = Plugins.Scripts.Presentation.CarEffects.Effects.AttachTo(car.gameObject, 0);
        car.enabled = false;
        return (car, fx);
    }

    public static IEnumerable<Wheel> Wheels(Vehicle car)
    {
        for (int a = 0; a < 2; a++)
        {
            yield return car.getAxle(a).getLeftWheel();
            yield return car.getAxle(a).getRightWheel();
        }
    }

    /// <summary>Sets one wheel as the simulation would leave it: on the ground below it (or in the air) and sliding.</summary>
    public static void Slide(Wheel w, float slipAngle, float lateralSpeed, bool contact = true, float slipRatio = 0f, float longitudinalSpeed = 0f)
    {
        w.mHasContact = contact;
        w.mSlipAngle = slipAngle;
        w.mLateralSlip = lateralSpeed;
        w.mSlipRatio = slipRatio;
        w.mLongitudinalSlip = longitudinalSpeed;
        w.mCompressRatio = 0.5f;
        var centre = w.getWheelPosition();
        w.mRayHit = new RaycastHit { point = centre - Vector3.UnitY * w.getRadius(), normal = Vector3.UnitY, distance = w.getRadius() };
    }

    public static void SlideAll(Vehicle car, float slipAngle, float lateralSpeed, bool contact = true)
    {
        foreach (var w in Wheels(car)) Slide(w, slipAngle, lateralSpeed, contact);
    }

    /// <summary>Moves the frozen car by <paramref name="step"/> (marks need the wheels to travel).</summary>
    public static void Move(Vehicle car, Vector3 step)
    {
        car.transform.position += step;
        // The visible wheels follow their hubs only when the vehicle updates; place them by hand.
        foreach (var w in Wheels(car))
            if (w.mWheelTransform != null && w.mHubTransform != null) w.mWheelTransform.position = w.mHubTransform.position;
    }

    public static Skidmark Store(int wheel) =>
        GameObject.Find(Plugins.Scripts.Presentation.CarEffects.Effects.EffectsObjectName)!.transform.Find(Plugins.Scripts.Presentation.CarEffects.Effects.SkidmarksName)!
            .Find(Plugins.Scripts.Presentation.CarEffects.Effects.MarkStoreNames[wheel])!.GetComponent<Skidmark>()!;
}
