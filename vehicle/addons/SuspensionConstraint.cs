using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// A bump stop for every wheel: a joint on the car's body that, while the wheel touches the ground, stops the
/// hub from passing the top of its travel (the body cannot sink below the wheel). A wheel in the air leaves its
/// joint free.
/// </summary>
public class SuspensionConstraint : Behaviour
{
    public Vehicle? Vehicle;
    /// <summary>Two joints per axle, left then right, in axle order.</summary>
    public readonly List<ConfigurableJoint> mJTS = new();

    protected override void Start()
    {
        Vehicle ??= GetComponent<Vehicle>();
        var body = Vehicle?.getBody();
        if (Vehicle == null || body == null || !Vehicle.isSimulated())
            return;
        body.solverVelocityIterations = Math.Max(body.solverVelocityIterations, 2);
        for (int i = 0; i < Vehicle.getAxleCount(); i++)
        {
            var axle = Vehicle.mAxleList[i];
            addJoint(axle.mWheelLeft, axle.mWheelOptions.mSuspensionUpTravel);
            addJoint(axle.mWheelRight, axle.mWheelOptions.mSuspensionUpTravel);
        }
    }

    void addJoint(Wheel wheel, float upTravel)
    {
        var joint = Vehicle!.gameObject.AddComponent<ConfigurableJoint>(j =>
        {
            j.anchor = wheel.getLocalHubPosition();
            j.configuredInWorldSpace = true;
            j.autoConfigureConnectedAnchor = false;
            // Until the first step aims it: where the hub is, so it pulls nowhere.
            j.connectedAnchor = wheel.getHubPosition();
            j.yMotion = ConfigurableJointMotion.Limited;
            j.linearLimit = new SoftJointLimit { limit = upTravel };
        });
        mJTS.Add(joint);
    }

    protected override void FixedUpdate()
    {
        if (Vehicle == null)
            return;
        int n = Math.Min(mJTS.Count, 2 * Vehicle.getAxleCount());
        for (int i = 0; i < n; i++)
        {
            var axle = Vehicle.mAxleList[i / 2];
            aim(mJTS[i], i % 2 == 0 ? axle.mWheelLeft : axle.mWheelRight);
        }
    }

    static void aim(ConfigurableJoint joint, Wheel wheel)
    {
        if (!wheel.mHasContact)
        {
            joint.yMotion = ConfigurableJointMotion.Free;
            return;
        }
        joint.yMotion = ConfigurableJointMotion.Limited;
        var u = wheel.getGlobalUp();
        joint.axis = wheel.getGlobalRight();
        joint.secondaryAxis = u;
        var h = wheel.getHubPosition();
        var top = wheel.getWheelPos() + wheel.mSuspensionUpTravel * u;
        float uu = u.LengthSquared();
        var p = uu < float.Epsilon ? Vector3.Zero : Vector3.Dot(h - top, u) / uu * u;
        joint.connectedAnchor = Vector3.Dot(p, u) < 0f ? h - p : h;
    }
}
