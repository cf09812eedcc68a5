using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The tap painter of the decal screen: while painting is on, the decal follows the pointer over the car as a preview,
/// and a press on the car stamps it there for real. A press beside the car stamps nothing (the camera orbits on a
/// drag there); a press on the UI does nothing here.
/// </summary>
public class PaintFromCode : Behaviour
{
    public DecalTool? MyDecal;
    /// <summary>Painting is on.</summary>
    public bool Enabled;
    /// <summary>Seconds from a stamp to the parts storing it.</summary>
    public float SaveDelay = 1f;

    bool _raisePending;
    bool _previewShown;
    // What the preview shows now: drawn again only when one of these changes (each draw re-uploads the textures).
    (System.Numerics.Vector3 point, System.Numerics.Vector3 normal, float angle, System.Numerics.Vector3 scale, Texture2D? decal) _previewed;

    /// <summary>Stamps made since the painter was built (for tests and the screen's hint).</summary>
    public int Stamps { get; private set; }

    public void EnablePainting(bool _status)
    {
        Enabled = _status;
        if (!_status) HidePreview();
    }

    protected override void Update()
    {
        if (!Enabled || MyDecal == null) return;
        var cam = Camera.main;
        if (cam == null || !Pointer(out var screen, out int pointerId, out bool pressed)) { HidePreview(); return; }
        if (UiSystem.IsPointerOverUI(pointerId)) { HidePreview(); return; }
        if (!DecalTool.Raycast(cam.ScreenPointToRay(screen), out var hit)) { HidePreview(); return; }

        var facing = hit.orientation;
        if (pressed)
        {
            PaintableTexture.StoreUndoPointAll();
            MyDecal.Stamp(hit.point, facing, preview: false);
            _previewShown = false;
            Stamps++;
            if (!_raisePending)
            {
                _raisePending = true;
                Invoke(RaiseIfPending, SaveDelay);
            }
        }
        else
        {
            var now = (hit.point, hit.normal, MyDecal.angle, MyDecal.scale, MyDecal.decal);
            if (_previewShown && now == _previewed) return;
            MyDecal.Stamp(hit.point, facing, preview: true);
            _previewShown = true;
            _previewed = now;
        }
    }

    protected override void OnDisable()
    {
        HidePreview();
        // The parts store a stamp a moment after it; leaving the screen before that must not lose it.
        if (_raisePending) RaiseIfPending();
    }

    void RaiseIfPending()
    {
        if (!_raisePending) return;
        _raisePending = false;
        raiseevent();
    }

    public void raiseevent() => EventHandler.OnDecalApplied?.Invoke();

    void HidePreview()
    {
        if (!_previewShown) return;
        _previewShown = false;
        DecalTool.ClearPreview();
    }

    /// <summary>The pointer: the first touch if the screen is touched, else the mouse; pressed = went down this frame.</summary>
    static bool Pointer(out System.Numerics.Vector2 screen, out int pointerId, out bool pressed)
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            screen = t.position;
            pointerId = t.fingerId;
            pressed = t.phase == TouchPhase.Began;
            return true;
        }
        screen = Input.mousePosition;
        pointerId = PointerEventData.MouseId;
        pressed = Input.GetMouseButtonDown(0);
        return Input.mousePresent || pressed;
    }
}
