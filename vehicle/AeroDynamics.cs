using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>Air drag against the motion and downforce toward the ground, both growing with the square of speed.</summary>
public partial class AeroDynamics : TelemetryDrawer
{
    public float mDragCoefficient = 0.8f;
    public float mDownForceCoefficient = 0.2f;
    public float mDownForceZOffset = 0f;
    public Rigidbody? mBody;
    public float mDragForce;
    public float mDownForce;
    public const float mAirDensity = 1.225f;

    public void init(Vehicle v)
    {
        mBody = v.getBody();
        initTelemetryWindow();
    }

    public void myFixedUpdate()
    {
        var body = mBody;
        if (body == null) return;
        var v = body.velocity;
        float q = v.LengthSquared();
        mDragForce = q * -0.6125f * mDragCoefficient;
        float speed = MathF.Sqrt(q);
        if (speed > 1e-5f) body.AddForceAtPosition(v / speed * mDragForce, body.worldCenterOfMass);
        mDownForce = q * 0.6125f * mDownForceCoefficient;
        if (mDownForce != 0f)
        {
            // World down, not body down: a car on its side is still pushed toward the ground.
            var at = body.position + Vector3.Transform(Vector3.UnitZ * mDownForceZOffset, body.rotation);
            body.AddForceAtPosition(new Vector3(0f, -mDownForce, 0f), at);
        }
    }
}
