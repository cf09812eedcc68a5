using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// What a steering-wheel controller would play: aligning, constant and damper shapes, a reference load, the
/// surface roughness under the wheels and the strength of the last impact. No wheel device is supported here,
/// so nothing is sent anywhere; the window says so.
/// </summary>
public class ForceFeedback : Behaviour
{
    public const string NoDeviceText = "No Logitech SDK";

    public Vehicle? Vehicle;
    public bool UseDefaultCurves = true;
    public bool ShowGUI = true;
    public int OperatingRange = 450;
    public int AlignForce = 50;
    public AnimationCurve AlignCurve = DefaultAlignCurve();
    public int ConstantForce = 25;
    public AnimationCurve ConstantCurve = DefaultConstantCurve();
    public int DamperForce = 100;
    public AnimationCurve DamperCurve = DefaultDamperCurve();
    public int RoughnessForce = 25;
    public int CollisionForce = 50;

    public float mMaxMoment;
    public float mReferenceLoad;
    public int mWheelID = -1;
    public int mSpringForce, mConstantForce, mDamperForce, mRoughnessForce;
    public float mFrontCollisionForce, mSideCollisionForce;
    public Rect mWindowRect = new(240, 5, 125, 170);
    public int mWinID;

    Action<int>? mWindow;

    public static AnimationCurve DefaultAlignCurve() => new(
        new Keyframe(-1.5f, 1f), new Keyframe(-0.1f, -8f), new Keyframe(0f, 0f), new Keyframe(0.1f, 8f), new Keyframe(1.5f, -1f));
    public static AnimationCurve DefaultConstantCurve() => new(new Keyframe(0f, 0f), new Keyframe(10f, 1f));
    public static AnimationCurve DefaultDamperCurve() => new(
        new Keyframe(0f, 1f), new Keyframe(10f, 0.25f), new Keyframe(100f, 0.5f), new Keyframe(200f, 1f));

    protected override void Start()
    {
        Vehicle ??= GetComponent<Vehicle>();
        if (UseDefaultCurves)
        {
            AlignCurve = DefaultAlignCurve();
            ConstantCurve = DefaultConstantCurve();
            DamperCurve = DefaultDamperCurve();
        }
        for (int i = 0; i < AlignCurve.length; i++)
            mMaxMoment = MathF.Max(mMaxMoment, AlignCurve[i].value);
        if (Vehicle != null)
            mReferenceLoad = Vehicle.getMassPerWheel() * Physics.gravity.Length();
        mWinID = Utility.winIDs++;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Vehicle == null || collision.contactCount == 0)
            return;
        // Full strength from 30 km/h.
        float k = MathUtil.Clamp(collision.relativeVelocity.Length() * 3.6f / 30f, 0f, 1f);
        var n = collision.GetContact(0).normal;
        if (!mHaveAxes)
            takeAxes();
        mFrontCollisionForce = whole(k * -Vector3.Dot(mForward, n) * CollisionForce);
        mSideCollisionForce = whole(k * -Vector3.Dot(mRight, n) * CollisionForce);
    }

    // The car's axes as the step began: the callback comes after the step, when the impact has already turned it.
    Vector3 mForward = Vector3.UnitZ, mRight = Vector3.UnitX;
    bool mHaveAxes;

    protected override void FixedUpdate() => takeAxes();

    void takeAxes()
    {
        if (Vehicle == null)
            return;
        var t = Vehicle.transform;
        mForward = t.forward;
        mRight = t.right;
        mHaveAxes = true;
    }

    // The whole-number part; a hair of rounding error (a full hit read as 49.99999) does not cost a whole step.
    static float whole(float x) => MathF.Truncate(x + MathF.Sign(x) * 1e-4f);

    /// <summary>0.25 for each wheel on a surface other than asphalt, up to 1; surfaces without a material count as asphalt.</summary>
    public float getSurfaceRoughness()
    {
        if (Vehicle == null)
            return 0f;
        float sum = 0f;
        for (int i = 0; i < Vehicle.getAxleCount(); i++)
        {
            var axle = Vehicle.mAxleList[i];
            sum += rough(axle.mWheelLeft) + rough(axle.mWheelRight);
        }
        return MathUtil.Clamp01(sum);
    }

    static float rough(Wheel? w)
    {
        var material = w?.mRayHit.collider?.material;
        return material != null && material.name != "asphalt" ? 0.25f : 0f;
    }

    protected override void OnGUI()
    {
        if (!ShowGUI)
            return;
        mWindow ??= window;
        mWindowRect = DebugGui.Window(mWinID, mWindowRect, mWindow, "ForceFeedback");
    }

    void window(int id)
    {
        DebugGui.Label(new Rect(10, 20, 115, 25), NoDeviceText);
        DebugGui.DragWindow();
    }
}

/// <summary>A place for gamepad rumble beside a car; it does nothing yet.</summary>
public class JoystickVibration : Behaviour
{
}
