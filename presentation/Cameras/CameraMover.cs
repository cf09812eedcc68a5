using System.Collections;
using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.Cameras;

/// <summary>
/// The garage's show-room camera: orbits the pivot (the car, or a tyre) while the player drags outside the
/// UI, and steps its distance in or out when it moves to a tyre or back to the whole car.
/// </summary>
public class CameraMover : Behaviour
{
    public Transform? enginePoint;
    public Transform? tyrePoint;
    public Transform? carPivot;
    public Transform? pivot;
    public float rotationSpeed = 5f;
    public float distance = 10f;
    public float minPitch = -80f;
    public float maxPitch = 80f;
    public float XOffsetAdd;
    public Vector3 offset;
    public float currentYaw = DefaultYaw;
    public float currentPitch = DefaultPitch;
    public bool isOverUI;
    public bool MoveOverride;

    public const float DefaultYaw = -30.25f, DefaultPitch = 28f;
    public const float TyreDistance = 1.5f, CarDistance = 4f;
    const float Step = 0.1f, StepSeconds = 0.01f;
    // The pointer axes count a tenth of a window pixel per unit.
    const float AxisPerPixel = 0.1f;

    bool _dragFromUi;

    protected override void Start()
    {
        pivot = carPivot;
        offset = new Vector3(XOffsetAdd, 0f, -distance);
        currentYaw = DefaultYaw;
        currentPitch = DefaultPitch;
        // Start at the default view angle: Update leaves the camera alone while the pointer rests on UI.
        Place();
    }

    public void MoveToTyre()
    {
        currentYaw = DefaultYaw;
        currentPitch = DefaultPitch;
        pivot = tyrePoint;
        StartCoroutine(ChangeDistance(TyreDistance));
    }

    public void MoveToCar()
    {
        currentYaw = DefaultYaw;
        currentPitch = DefaultPitch;
        pivot = carPivot;
        StartCoroutine(ChangeDistance(CarDistance));
    }

    protected override void Update()
    {
        // Shortcuts read once a frame: a key press must start one move, not one per physics step.
        if (Input.GetKeyDown(Key.W)) MoveToTyre();
        if (Input.GetKeyDown(Key.E)) MoveToCar();

        isOverUI = PointerOverUi();
        if (MoveOverride)
        {
            // The view follows the stepping distance (pointer ignored), so the move is seen rather than
            // jumping at its end; the button that started it is usually still under the pointer.
            offset = new Vector3(XOffsetAdd, 0f, -distance);
            Place();
            return;
        }
        if (isOverUI) return;
        offset = new Vector3(XOffsetAdd, 0f, -distance);

        float ax = 0f, ay = 0f;
        if (PointerHeld(out var delta) && !_dragFromUi)
        {
            ax = delta.X * AxisPerPixel;
            ay = -delta.Y * AxisPerPixel; // the axis counts up as positive, window pixels grow down
        }
        currentYaw += ax * rotationSpeed;
        currentPitch = MathUtil.Clamp(currentPitch - ay * rotationSpeed, minPitch, maxPitch);
        Place();
    }

    /// <summary>Puts the camera on its orbit round the pivot.</summary>
    public void Place()
    {
        if (pivot == null) return;
        var p = pivot.position;
        transform.position = p + Vector3.Transform(offset, Quat.Euler(currentPitch, currentYaw, 0f));
        transform.LookAt(p, Vector3.UnitY);
    }

    bool PointerOverUi()
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began) _dragFromUi = UiSystem.IsPointerOverUI(t.fingerId);
            return UiSystem.IsPointerOverUI(t.fingerId);
        }
        if (Input.GetMouseButtonDown(0)) _dragFromUi = UiSystem.IsPointerOverUI();
        return UiSystem.IsPointerOverUI();
    }

    bool PointerHeld(out Vector2 delta)
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            delta = t.deltaPosition;
            return t.phase is TouchPhase.Moved or TouchPhase.Stationary;
        }
        delta = Input.mouseDelta;
        return Input.GetMouseButton(0);
    }

    IEnumerator ChangeDistance(float goal)
    {
        bool increase = distance < goal;
        yield return null;
        MoveOverride = true;
        while (distance != goal)
        {
            distance += increase ? Step : -Step;
            if (increase ? distance >= goal : distance <= goal) break;
            yield return new WaitForSecondsRealtime(StepSeconds);
        }
        MoveOverride = false;
        offset = new Vector3(XOffsetAdd, 0f, -distance);
        Place();
    }
}
