using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Presentation.Minimap;

/// <summary>
/// The minimap of the driving HUD: the "minimapQuad" template, and the top-down camera drawing into a small
/// picture that a round frame in the HUD's top-left corner shows. The pass is cheap: one layer (the line and the
/// markers), no shadows, no fog, no sky, no particles.
/// </summary>
public static class MinimapHud
{
    public const string CameraName = "MinimapCamera";
    public const string FrameName = "Minimap";
    public const string PictureName = "MinimapPicture";
    /// <summary>Pixels of the picture; the frame shows it at about 200 px on a 720p screen.</summary>
    public const int PictureSize = 256;

    public static readonly Color LineColor = new(0.92f, 0.93f, 0.95f, 1f);
    public static readonly Color Background = new(0.05f, 0.06f, 0.08f, 0.88f);

    public static void Register()
    {
        if (!Resources.Exists(MinimapTool.QuadTemplate)) Resources.RegisterTemplate(MinimapTool.QuadTemplate, BuildQuad);
    }

    static Mesh? _arrow, _ring;

    /// <summary>An arrow pointing along +Z, one unit across, lying flat and facing up.</summary>
    static Mesh Arrow(float s, string name)
    {
        var v = new[] { new Vector3(0, 0, 0.6f) * s, new Vector3(0.45f, 0, -0.45f) * s, new Vector3(0, 0, -0.2f) * s, new Vector3(-0.45f, 0, -0.45f) * s };
        return new Mesh
        {
            name = name,
            vertices = v,
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            uv = new Vector2[4],
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    static void BuildQuad(GameObject root)
    {
        root.layer = MinimapTool.Layer;
        root.AddComponent<MeshFilter>().sharedMesh = _arrow ??= Arrow(1f, "minimapArrow");
        root.AddComponent<MeshRenderer>(r =>
        {
            r.sharedMaterial = new Material("minimapPaint", Color.Black) { emissionColor = Color.White, glossiness = 0f, doubleSided = true };
            r.castShadows = false;
            r.receiveShadows = false;
        });
        // A white arrow a little larger and just below: the player's ring, shown on the player's marker only.
        var ring = new GameObject(MinimapTool.OutlineName, root.transform) { layer = MinimapTool.Layer };
        ring.transform.localPosition = new Vector3(0, -0.02f, -0.02f);
        ring.AddComponent<MeshFilter>().sharedMesh = _ring ??= Arrow(1.45f, "minimapRing");
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.sharedMaterial = new Material("minimapRing", Color.Black) { emissionColor = Color.White, glossiness = 0f, doubleSided = true };
            r.castShadows = false;
            r.receiveShadows = false;
        });
        ring.SetActive(false);
    }

    /// <summary>
    /// The minimap camera with its tool over <paramref name="line"/> and <paramref name="cars"/>, and its frame on
    /// <paramref name="canvas"/> below the top-left chips. Cameras already in the scene stop drawing the minimap layer.
    /// </summary>
    public static MinimapTool Build(Canvas? canvas, TrackLine line, IEnumerable<Vehicle> cars, Vector2? position = null)
    {
        Register();
        // Found as objects: a scene still being built has not enabled its cameras yet.
        foreach (var c in GameObject.FindObjectsOfType<Camera>(includeInactive: true)) c.cullingMask = c.cullingMask & ~(1 << MinimapTool.Layer);
        var picture = new RenderTexture(PictureSize, PictureSize) { name = PictureName };
        var go = new GameObject(CameraName) { layer = MinimapTool.Layer };
        go.AddComponent<Camera>(c =>
        {
            c.targetTexture = picture;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = Background;
            c.cullingMask = 1 << MinimapTool.Layer;
            c.allowFog = false;
            c.depth = -10;
        });
        // Markers and line sized to the map: on a long circuit 25 m arrows are specks.
        float half = 0;
        for (int i = 0; i < 64; i++)
        {
            var p = line.GetPoint(line.Segments * i / 64f);
            var q = line.GetPoint(line.Segments * (i + 32) / 64f);
            half = MathF.Max(half, MathF.Max(MathF.Abs(p.X - q.X), MathF.Abs(p.Z - q.Z)) * 0.5f);
        }
        go.AddComponent<LineRenderer>(l =>
        {
            l.startWidth = l.endWidth = MathF.Max(9f, half * 0.028f);
            l.startColor = l.endColor = LineColor;
            l.loop = false;
        });
        var tool = go.AddComponent<MinimapTool>(t =>
        {
            t.Spline = line;
            t.VehicleList = cars.ToArray();
            t.VehicleQuadSize = MathF.Max(t.VehicleQuadSize, half * 0.1f);
        });

        if (canvas != null) Frame(canvas, picture, position ?? new Vector2(48, 250));
        return tool;
    }

    const float FrameSize = 300f;

    static void Frame(Canvas canvas, RenderTexture picture, Vector2 position)
    {
        var ring = Ui.Image(canvas, FrameName, new Color(0, 0, 0, 0), FrameSize * 0.5f);
        ring.raycastTarget = false;
        ring.borderWidth = 4f;
        ring.borderColor = new Color(1f, 1f, 1f, 0.22f);
        ring.rectTransform.Place(Ui.TopLeft, position, new Vector2(FrameSize, FrameSize));
        // A picture with corners as round as half its side is drawn as a disc: the round mask.
        var img = Ui.Image(ring, PictureName, Color.White, FrameSize * 0.5f - 4f);
        img.raycastTarget = false;
        img.texture = picture;
        img.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(FrameSize - 8f, FrameSize - 8f));
    }
}
