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
    public Vector3 WorldToCameraLocal(Vector3 world) =>
        Vector3.Transform(world - transform.position, Quaternion.Conjugate(transform.rotation));

    (float hx, float hy) HalfExtentsAt(float z)
    {
        if (orthographic) return (orthographicSize * aspect, orthographicSize);
        float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
        return (t * aspect * z, t * z);
    }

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
        float z = p.Z;
        float zz = orthographic ? 1f : (MathF.Abs(z) < 1e-6f ? 1e-6f : MathF.Abs(z));
        var (hx, hy) = HalfExtentsAt(zz);
        float nx = p.X / hx, ny = p.Y / hy;
        return new Vector3(0.5f + nx * 0.5f, 0.5f - ny * 0.5f, z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float nx = v.X * 2f - 1f, ny = 1f - v.Y * 2f;
        var (hx, hy) = HalfExtentsAt(v.Z);
        var local = new Vector3(nx * hx, ny * hy, v.Z);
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

    /// <summary>Left-handed view matrix (row vectors): world to camera, camera looking down +Z.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position), out var inv);
            return inv;
        }
    }

    /// <summary>Is the world box at least partly inside the view (conservative).</summary>
    public bool CanSee(Bounds b)
    {
        var c = WorldToCameraLocal(b.center);
        float radius = b.extents.Length();
        if (c.Z + radius < nearClipPlane || c.Z - radius > farClipPlane) return false;
        if (orthographic)
        {
            var (hx0, hy0) = HalfExtentsAt(1);
            return MathF.Abs(c.X) - radius <= hx0 && MathF.Abs(c.Y) - radius <= hy0;
        }
        float ty = MathF.Tan(fieldOfView * MathF.PI / 360f), tx = ty * aspect;
        // Distance of the centre outside each side plane, compared with the radius.
        float sx = 1f / MathF.Sqrt(1 + tx * tx), sy = 1f / MathF.Sqrt(1 + ty * ty);
        if ((MathF.Abs(c.X) - tx * c.Z) * sx > radius) return false;
        if ((MathF.Abs(c.Y) - ty * c.Z) * sy > radius) return false;
        return true;
    }
}
