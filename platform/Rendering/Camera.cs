using System.Numerics;

namespace Platform;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour drawn by earlier cameras; clears depth only.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the world. Screen points are pixels with the origin at the top left of the window (or of
/// <see cref="targetTexture"/>); <see cref="rect"/> is normalised the same way.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Cameras draw in increasing depth.</summary>
    public float depth;
    public Rect rect = new(0, 0, 1, 1);
    public RenderTexture? targetTexture;
    public LayerMask cullingMask = LayerMask.Everything;
    /// <summary>Off for a map-like view (a minimap looking down from far above): the scene's fog would grey it out.</summary>
    public bool allowFog = true;
    float? _aspect;

    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderWorld.cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras in drawing order (depth, then enable order).</summary>
    public static Camera[] allCameras =>
        RenderWorld.cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToArray();

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
    protected internal override void OnDestroy() => RenderWorld.Remove(this);

    int TargetWidth => targetTexture?.width ?? Screen.width;
    int TargetHeight => targetTexture?.height ?? Screen.height;

    /// <summary>The viewport in pixels of the target, origin top left.</summary>
    public Rect pixelRect
    {
        get
        {
            float x0 = Math.Clamp(rect.x, 0f, 1f), y0 = Math.Clamp(rect.y, 0f, 1f);
            float x1 = Math.Clamp(rect.x + rect.width, 0f, 1f), y1 = Math.Clamp(rect.y + rect.height, 0f, 1f);
            return new Rect(x0 * TargetWidth, y0 * TargetHeight, (x1 - x0) * TargetWidth, (y1 - y0) * TargetHeight);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => _aspect = value > 0 ? value : null;
    }
    public void ResetAspect() => _aspect = null;

    /// <summary>World to the camera's frame: +Z ahead, +X right, +Y up.</summary>
    public Vector3 WorldToCameraLocal(Vector3 world) => Vector3.Transform(world, worldToCameraMatrix);

    /// <summary>Left-handed view matrix (row vectors): world to camera, camera looking down +Z.</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMath.View(transform.position, transform.rotation);

    /// <summary>
    /// The camera's frame to clip space (left-handed, see <see cref="ViewMath"/>), with the clip planes kept apart
    /// enough to give a usable depth range. The renderer draws with this and the screen queries invert it.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = MathF.Max(0.01f, nearClipPlane), f = MathF.Max(n + 0.1f, farClipPlane);
            return orthographic
                ? ViewMath.Orthographic(orthographicSize * aspect, orthographicSize, n, f)
                : ViewMath.Perspective(fieldOfView, aspect, n, f);
        }
    }

    /// <summary>World to clip space: the matrix the view frustum's planes come from.</summary>
    public Matrix4x4 cullingMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>The six planes of the view frustum, as <see cref="ViewMath.FrustumPlanes"/> gives them.</summary>
    public void GetFrustumPlanes(Span<Vector4> planes) => ViewMath.FrustumPlanes(cullingMatrix, planes);

    /// <summary>Pixels (origin top left) and, in z, the distance ahead of the camera. Behind the camera z is negative.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>Normalised 0..1 across the viewport (origin top left); z is the distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToCameraLocal(world);
        var v = ViewMath.ClipToViewport(Vector4.Transform(new Vector4(p, 1), projectionMatrix));
        return new Vector3(v, p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var local = ViewMath.ViewportToView(projectionMatrix, v.X, v.Y, v.Z);
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>The world point at screen (x, y) and z units ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = pixelRect;
        float vx = r.width > 0 ? (screen.X - r.x) / r.width : 0.5f;
        float vy = r.height > 0 ? (screen.Y - r.y) / r.height : 0.5f;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (screen.X - r.x) / r.width : 0, r.height > 0 ? (screen.Y - r.y) / r.height : 0, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector3 v)
    {
        var near = ViewportToWorldPoint(new Vector3(v.X, v.Y, nearClipPlane));
        if (orthographic) return new Ray(near, transform.forward);
        return new Ray(near, ViewportToWorldPoint(new Vector3(v.X, v.Y, nearClipPlane + 1f)) - near);
    }

    /// <summary>Is the world box at least partly inside the view (conservative): the renderer's own cull.</summary>
    public bool CanSee(Bounds b)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        GetFrustumPlanes(planes);
        return ViewMath.BoxInFrustum(planes, b);
    }
}
