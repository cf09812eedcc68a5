using Platform;

namespace Kavrel;

/// <summary>Air drag and downforce. Not simulated yet: a car has no drag until this is filled in.</summary>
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

    // Drag and downforce come with the aerodynamics work; until then the car flies through vacuum.
    public void myFixedUpdate() { }

    public override void initTelemetryWindow() { }
    public override void drawTelemetry() { }
}
