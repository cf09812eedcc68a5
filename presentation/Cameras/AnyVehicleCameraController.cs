using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.Cameras;

/// <summary>Settings of the touch orbit around the car (and of the static camera's field-of-view ramp).</summary>
public class CameraOrbitSettings
{
    public float distance = 10f;
    public float horizontalSpeed = 5f;
    public float verticalSpeed = 2.5f;
    public float distanceSpeed = 10f;
    public float minVerticalAngle = -20f;
    public float maxVerticalAngle = 80f;
    public float minDistance = 5f;
    public float maxDistance = 50f;
    public float orbitDamping = 4f;
    public float distanceDamping = 4f;
}

/// <summary>Settings of the chase camera.</summary>
public class CameraSmoothFollowSettings
{
    public float distance = 10f;
    public float height = 5f;
    public float viewHeightRatio = 0.5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    public bool followVelocity = true;
    public float velocityDamping = 5f;
}

/// <summary>
/// The in-game camera: chase, touch orbit or a fixed look-at. Put it on the camera's object; it finds the
/// car tagged "Car" every frame and moves in LateUpdate, after the car's drawn pose is known.
/// </summary>
public class AnyVehicleCameraController : Behaviour
{
    public enum Mode : int
    {
        SmoothFollow = 0,
        MouseOrbit = 1,
        StaticLookAt = 2,
    }

    const int ModeCount = 3;
    public const string CarTag = "Car";

    public Mode mode = Mode.SmoothFollow;
    public Transform? target;
    public Key changeCameraKey = Key.C;
    public CameraOrbitSettings orbitSettings = new();
    public CameraSmoothFollowSettings smoothFollowSettings = new();
    public float minFov = 60f;
    public float maxFov = 90f;
    public float originalFov;
    public Transform m_transform = null!;
    public Mode m_prevMode = Mode.MouseOrbit;
    public List<Vector3> staticPositions = new();
    public int currentStaticPositionIndex;
    public float positionChangeDelay = 3f;
    public float positionChangeTimer;
    public Vector3 lastMouseOrbitPosition;
    public Vector3 m_smoothLastPos;
    public Vector3 m_smoothVelocity;
    public float m_smoothTargetAngle;
    public float m_orbitX;
    public float m_orbitY;
    public float m_orbitDistance;

    // A mouse drag that began on a button must not turn the orbit (same rule as a touch over the UI).
    bool _mouseDragFromUi;

    /// <summary>The camera whose field of view this controller sets: its own, else the main one.</summary>
    Camera? cam => GetComponent<Camera>() ?? Camera.main;

    protected override void OnEnable()
    {
        m_transform = transform;
        var c = cam;
        originalFov = c != null ? c.fieldOfView : 60f;
        InitializeMouseOrbit();
        ResetCamera();
    }

    protected override void Update()
    {
        var car = GameObject.FindWithTag(CarTag);
        if (car != null) target = car.transform;
        if (positionChangeTimer > 0f) positionChangeTimer -= Time.deltaTime;
    }

    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(changeCameraKey)) ChangeCameraMode();
        if (mode != m_prevMode)
        {
            ResetCamera();
            m_prevMode = mode;
        }
        switch (mode)
        {
            case Mode.SmoothFollow: DoSmoothFollow(); break;
            case Mode.MouseOrbit: DoTouchOrbit(); break;
            case Mode.StaticLookAt: DoStaticLookAt(); break;
        }
    }

    // ---- Public entry points (on-screen buttons) ----

    public void ChangeCameraMode()
    {
        mode = (Mode)(((int)mode + 1) % ModeCount);
        ResetCamera();
    }

    public void ResetCamera()
    {
        ResetSmoothFollow();
        InitializeMouseOrbit();
        if (mode == Mode.SmoothFollow)
        {
            var c = cam;
            if (c != null) c.fieldOfView = originalFov;
        }
        else if (mode == Mode.StaticLookAt)
        {
            SetStaticLookAtPosition();
        }
    }

    public void ResetSmoothFollow()
    {
        if (target == null) return;
        m_smoothLastPos = target.position;
        m_smoothVelocity = target.forward * 2f;
        m_smoothTargetAngle = target.eulerAngles.Y;
    }

    /// <summary>The chase view jumps straight behind the target (after the car was put somewhere else).</summary>
    public void SnapBehindTarget()
    {
        if (target == null || m_transform == null) return;
        ResetSmoothFollow();
        if (mode != Mode.SmoothFollow) return;
        var s = smoothFollowSettings;
        var p = target.position;
        var back = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, m_smoothTargetAngle, 0f)) * s.distance;
        m_transform.position = p - back + Vector3.UnitY * s.height;
        m_transform.LookAt(p + Vector3.UnitY * (s.height * s.viewHeightRatio), Vector3.UnitY);
    }

    public void InitializeMouseOrbit()
    {
        var t = m_transform ?? transform;
        var e = t.eulerAngles;
        m_orbitDistance = orbitSettings.distance;
        m_orbitX = e.Y;
        // Read the pitch signed: a camera tilted a little above the horizon reports about 350 degrees,
        // which would otherwise clamp to the steepest downward pitch and flip the view.
        m_orbitY = MathUtil.DeltaAngle(0f, e.X);
    }

    public void SetStaticLookAtPosition()
    {
        if (target == null || staticPositions.Count == 0) return;
        currentStaticPositionIndex = 0;
        m_transform.position = target.position + staticPositions[0];
    }

    public void ChangeStaticLookAtPosition()
    {
        if (target == null || staticPositions.Count == 0) return;
        currentStaticPositionIndex = (currentStaticPositionIndex + 1) % staticPositions.Count;
        m_transform.position = target.position + staticPositions[currentStaticPositionIndex];
    }

    // ---- Modes ----

    public void DoSmoothFollow()
    {
        if (target == null) return;
        var s = smoothFollowSettings;
        float dt = Time.deltaTime;
        var p = target.position;

        // A paused frame (dt 0) has no velocity to measure: keep the chase state as it is.
        if (dt > 0f)
        {
            var v = new Vector3((p.X - m_smoothLastPos.X) / dt, 0f, (p.Z - m_smoothLastPos.Z) / dt);
            m_smoothLastPos = p;
            if (v.Length() > 1f)
            {
                m_smoothVelocity += (v - m_smoothVelocity) * MathUtil.Clamp01(s.velocityDamping * dt);
                m_smoothTargetAngle = MathF.Atan2(m_smoothVelocity.X, m_smoothVelocity.Z) * 57.29578f;
            }
        }
        if (!s.followVelocity) m_smoothTargetAngle = target.eulerAngles.Y;

        float wantedHeight = p.Y + s.height;
        float yaw = m_transform.eulerAngles.Y;
        float height = m_transform.position.Y;

        float d = MathUtil.Repeat(m_smoothTargetAngle - yaw, 360f);
        if (d > 180f) d -= 360f;
        yaw += d * MathUtil.Clamp01(s.rotationDamping * dt);
        height += (wantedHeight - height) * MathUtil.Clamp01(s.heightDamping * dt);

        var back = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f)) * s.distance;
        var pos = p - back;
        pos.Y = height;
        m_transform.position = pos;
        m_transform.LookAt(p + Vector3.UnitY * (s.height * s.viewHeightRatio), Vector3.UnitY);
    }

    public void DoTouchOrbit()
    {
        if (target == null) return;
        var o = orbitSettings;
        float dt = Time.deltaTime;

        int touches = Input.touchCount;
        if (touches > 0)
        {
            var t0 = Input.GetTouch(0);
            if (t0.phase == TouchPhase.Moved)
            {
                if (UiSystem.IsPointerOverUI(t0.fingerId)) return;
                // Touch y grows downward here, so a finger moving up lowers the pitch by adding its (negative) y.
                m_orbitX += t0.deltaPosition.X * o.horizontalSpeed * dt;
                m_orbitY += t0.deltaPosition.Y * o.verticalSpeed * dt;
            }
            if (touches == 2)
            {
                var t1 = Input.GetTouch(1);
                float prev = ((t0.position - t0.deltaPosition) - (t1.position - t1.deltaPosition)).Length();
                float cur = (t0.position - t1.position).Length();
                o.distance += (prev - cur) * o.distanceSpeed * dt;
            }
        }
        else if (!DesktopOrbit(o, dt))
        {
            return;
        }

        m_orbitY = MathUtil.Clamp(m_orbitY, o.minVerticalAngle, o.maxVerticalAngle);
        o.distance = MathUtil.Clamp(o.distance, o.minDistance, o.maxDistance);
        m_orbitDistance += (o.distance - m_orbitDistance) * MathUtil.Clamp01(o.distanceDamping * dt);

        var wanted = Quat.Euler(m_orbitY, m_orbitX, 5f);
        var rot = Quaternion.Slerp(m_transform.rotation, wanted, MathUtil.Clamp01(dt * o.orbitDamping));
        m_transform.rotation = rot;
        m_transform.position = target.position + Vector3.Transform(new Vector3(0f, 0f, -m_orbitDistance), rot);
        lastMouseOrbitPosition = m_transform.position;
    }

    /// <summary>The mouse stands in for one finger on the desktop, the wheel for the pinch. False: skip the frame.</summary>
    bool DesktopOrbit(CameraOrbitSettings o, float dt)
    {
        if (Input.GetMouseButtonDown(0)) _mouseDragFromUi = UiSystem.IsPointerOverUI();
        if (Input.GetMouseButton(0) && !_mouseDragFromUi)
        {
            var d = Input.mouseDelta;
            m_orbitX += d.X * o.horizontalSpeed * dt;
            m_orbitY += d.Y * o.verticalSpeed * dt;
        }
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f && !UiSystem.IsPointerOverUI()) o.distance -= wheel * o.distanceSpeed * 0.1f;
        return true;
    }

    public void DoStaticLookAt()
    {
        if (target == null) return;
        var o = orbitSettings;
        var p = target.position;
        float d = Vector3.Distance(m_transform.position, p);
        float t = o.maxDistance == o.minDistance ? 0f : MathUtil.Clamp01((d - o.minDistance) / (o.maxDistance - o.minDistance));
        var c = cam;
        if (c != null) c.fieldOfView = maxFov + t * (minFov - maxFov);
        if (d > o.maxDistance && positionChangeTimer <= 0f)
        {
            ChangeStaticLookAtPosition();
            positionChangeTimer = positionChangeDelay;
        }
        m_transform.LookAt(p, Vector3.UnitY);
    }
}
