using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>
/// The vehicle package's chase camera: keeps the camera behind and above the target, with heading and tilt
/// lagging behind the car through a spring; optionally follows the direction of travel (drift mode).
/// Angles are followed in the physics step, the camera is placed every frame.
/// </summary>
public class OrbitCamera : Behaviour
{
    public Transform? Target;
    public bool ShowGUI = true;
    public bool DriftMode;
    public float Spring;
    public float Distance = 7.5f;
    public float TargetYOffset = 1f;
    public float TiltAngle = 10f;
    public Camera? mCamera;
    public Vector3 mDeltaDir = new(0f, 0f, -1f);
    public Vector3 mLastPos;
    public float mRotationY = -50f;
    public float mSensivity = 200f;
    public float mRotationOffset;
    public float mCurrentTilt;
    public Rect mWindowRect = new(Screen.width - 130, 5, 125, 170);
    public int mWinID;
    public bool mFreeze;
    public bool mOrbitMode;
    /// <summary>Escape (the back key on a phone) quits; a scene with its own pause menu turns this off.</summary>
    public bool QuitOnEscape = true;

    const float DriftSpeedKmh = 5f;
    // The wheel reports notches; one notch counts as a tenth of the scroll axis.
    const float ScrollAxisPerNotch = 0.1f;
    const float MinDistance = 1f;

    Action<int>? _drawWindow;

    public void setTarget(Transform? t) => Target = t;
    public void setSpring(float s) => Spring = s;
    public void setDistance(float d) => Distance = d;

    protected override void Start()
    {
        mWinID = Utility.winIDs++;
        mCamera = GetComponent<Camera>() ?? Camera.main;
        if (Target != null) mLastPos = Target.position;
        _drawWindow = drawWindow;
    }

    Transform? camTransform => mCamera != null && !mCamera.destroyed ? mCamera.transform : null;

    // Placed after the cars' drawn poses are known, so the view does not lag a frame.
    protected override void LateUpdate()
    {
        if (QuitOnEscape && Input.GetKeyDown(Key.Escape)) Application.Quit();

        float scroll = Input.mouseScrollDelta.Y * ScrollAxisPerNotch;
        // A negative distance would put the camera in front of the car, looking back through it.
        if (scroll != 0f) Distance = MathF.Max(MinDistance, Distance - scroll * mSensivity * Time.deltaTime);

        mRotationOffset = Input.GetKey(Key.B) ? 180f : 0f;

        var ct = camTransform;
        if (Target == null || ct == null) return;
        var rot = Quat.Euler(mCurrentTilt, mRotationY + mRotationOffset, 0f);
        var focus = Target.position + Vector3.UnitY * TargetYOffset;
        var candidate = focus + Vector3.Transform(mDeltaDir, rot) * Distance;
        if (!mFreeze) ct.position = candidate;
        var look = focus - candidate;
        if (look.LengthSquared() > 1e-12f) ct.rotation = Quat.LookRotation(look, Vector3.UnitY);
    }

    protected override void FixedUpdate()
    {
        var ct = camTransform;
        if (Target == null) return;
        float dt = Time.fixedDeltaTime;
        float s = mOrbitMode ? 0f : Spring;
        float k = MathUtil.Clamp01(s * dt);
        var e = Target.eulerAngles;

        if (s > 0f) mCurrentTilt = turnShortWay(mCurrentTilt, e.X + TiltAngle, k);
        else mCurrentTilt = TiltAngle;

        float heading = e.Y;
        var pos = Target.position;
        if (DriftMode && dt > 0f)
        {
            var moved = pos - mLastPos;
            if (moved.Length() / dt * Utility.ms2kmh > DriftSpeedKmh)
                heading = MathF.Atan2(moved.X, moved.Z) * MathUtil.Rad2Deg;
        }
        mRotationY = turnShortWay(mRotationY, heading, k);

        if (ct != null && (s > 0f || mFreeze))
        {
            var rot = Quat.Euler(mCurrentTilt, mRotationY + mRotationOffset, 0f);
            var focus = pos + Vector3.UnitY * TargetYOffset;
            var from = mFreeze ? ct.position : focus + Vector3.Transform(mDeltaDir, rot) * Distance;
            var look = focus - from;
            if (look.LengthSquared() > 1e-12f) ct.rotation = Quat.LookRotation(look, Vector3.UnitY);
        }
        mLastPos = pos;
    }

    /// <summary>current moved toward goal by the fraction k, the short way round the circle.</summary>
    public static float turnShortWay(float current, float goal, float k)
    {
        float d = MathUtil.Repeat(goal - current, 360f);
        if (d > 180f) d -= 360f;
        return current + d * k;
    }

    protected override void OnGUI()
    {
        if (!ShowGUI || _drawWindow == null) return;
        mWindowRect = DebugGui.Window(mWinID, mWindowRect, _drawWindow, "Camera");
    }

    void drawWindow(int id)
    {
        DebugGui.Label(new Rect(10, 20, 100, 20), "Spring");
        Spring = DebugGui.HorizontalSlider(new Rect(10, 40, 100, 20), Spring, 0f, 15f);
        DebugGui.Label(new Rect(10, 60, 100, 20), "Distance");
        Distance = DebugGui.HorizontalSlider(new Rect(10, 80, 100, 20), Distance, 2f, 20f);
        DebugGui.Label(new Rect(10, 100, 100, 20), "Tilt");
        TiltAngle = DebugGui.HorizontalSlider(new Rect(10, 120, 100, 20), TiltAngle, 0f, 50f);
        mFreeze = DebugGui.Toggle(new Rect(10, 140, 100, 20), mFreeze, "Freeze");
        DebugGui.DragWindow();
    }
}
