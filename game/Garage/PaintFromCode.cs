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
        // The car may have changed (another kit, another car) since painting was last on.
        _model = null;
        if (!_status) HidePreview();
    }

    protected override void Update()
    {
        if (!Enabled || MyDecal == null) return;
        var cam = Camera.main;
        if (cam == null || !Pointer(out var screen, out int pointerId, out bool pressed)) { HidePreview(); return; }
        if (UiSystem.IsPointerOverUI(pointerId)) { HidePreview(); return; }
        if (!HitAt(cam, screen, out var hit)) { HidePreview(); return; }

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

    /// <summary>The painted surface a press at <paramref name="screen"/> would stamp, seen from <paramref name="cam"/>.</summary>
    public bool HitAt(Camera cam, System.Numerics.Vector2 screen, out PaintHit hit)
    {
        var ray = cam.ScreenPointToRay(screen);
        return DecalTool.Raycast(ray, out hit) && !Occluded(ray, hit);
    }

    Transform? _model;
    MeshRenderer[] _unpainted = Array.Empty<MeshRenderer>();

    /// <summary>
    /// Whether a part of the car that takes no paint (glass, a wheel, a light) is nearer along the ray than the painted
    /// surface: a tap on the windscreen must not stamp the dashboard behind it, nor one on a tyre the arch behind it.
    /// </summary>
    bool Occluded(Ray ray, in PaintHit hit)
    {
        var model = ModelRoot(hit.target.transform);
        if (model != _model)
        {
            _model = model;
            _unpainted = model == null ? Array.Empty<MeshRenderer>()
                : model.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.gameObject.GetComponent<PaintableTexture>() == null && r.gameObject.GetComponent<CarTextureApplier>() == null).ToArray();
        }
        foreach (var r in _unpainted)
            if (r.gameObject.activeInHierarchy && r.enabled && MeshHit(ray, r, hit.distance)) return true;
        return false;
    }

    /// <summary>The car model a part belongs to: the nearest parent with a "Body" child.</summary>
    static Transform? ModelRoot(Transform part)
    {
        for (var t = part; t != null; t = t.parent)
            if (t.Find(Content.Cars.CarModels.BodyName) != null) return t;
        return null;
    }

    /// <summary>Whether the ray meets one of the renderer's triangles nearer than <paramref name="before"/> (world metres).</summary>
    static bool MeshHit(Ray ray, MeshRenderer r, float before)
    {
        var mesh = r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null || mesh.vertexCount == 0 || !RayMeetsBox(ray, r.bounds, before)) return false;
        var toWorld = r.transform.localToWorldMatrix;
        if (!System.Numerics.Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = System.Numerics.Vector3.Transform(ray.origin, toLocal);
        var far = System.Numerics.Vector3.Transform(ray.GetPoint(before - 0.005f), toLocal);
        var d = far - o;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            // Moeller-Trumbore, both faces; t in 0..1 along the segment to just before the painted hit.
            var a = v[tris[i]];
            var e1 = v[tris[i + 1]] - a;
            var e2 = v[tris[i + 2]] - a;
            var pv = System.Numerics.Vector3.Cross(d, e2);
            float det = System.Numerics.Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var tv = o - a;
            float u = System.Numerics.Vector3.Dot(tv, pv) * inv;
            if (u < 0f || u > 1f) continue;
            var qv = System.Numerics.Vector3.Cross(tv, e1);
            float w = System.Numerics.Vector3.Dot(d, qv) * inv;
            if (w < 0f || u + w > 1f) continue;
            float t = System.Numerics.Vector3.Dot(e2, qv) * inv;
            if (t > 0f && t < 1f) return true;
        }
        return false;
    }

    static bool RayMeetsBox(Ray ray, Bounds b, float maxDistance)
    {
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? ray.origin.X : axis == 1 ? ray.origin.Y : ray.origin.Z;
            float dir = axis == 0 ? ray.direction.X : axis == 1 ? ray.direction.Y : ray.direction.Z;
            float lo = axis == 0 ? b.min.X : axis == 1 ? b.min.Y : b.min.Z;
            float hi = axis == 0 ? b.max.X : axis == 1 ? b.max.Y : b.max.Z;
            if (MathF.Abs(dir) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float t0 = (lo - o) / dir, t1 = (hi - o) / dir;
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            if (tMin > tMax) return false;
        }
        return true;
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
