using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Presentation.Minimap;

/// <summary>
/// Sits on the minimap's own camera, which looks straight down on the track: draws the track's centre line as a
/// line strip and puts a "minimapQuad" marker on every listed car, coloured like the car's paint. The camera and
/// the markers live on <see cref="Layer"/>, which the main camera leaves out.
/// </summary>
public sealed class MinimapTool : Behaviour
{
    /// <summary>The template of a car's marker.</summary>
    public const string QuadTemplate = "minimapQuad";
    /// <summary>The render layer only the minimap camera draws.</summary>
    public const int Layer = 30;
    /// <summary>The marker's child that rings the player's car.</summary>
    public const string OutlineName = "minimapOutline";

    /// <summary>The track's centre line (the same knots the road was built from).</summary>
    public TrackLine? Spline;
    public int DrawSteps = 100;
    public float LineWidth = 1f;
    public Vehicle[]? VehicleList;
    public float VehicleQuadSize = 25f;
    public LineRenderer? mLine;
    public Camera? mCamera;
    /// <summary>The player's car: its marker is drawn above the others, with a ring.</summary>
    public Vehicle? Player;

    readonly List<Marker> _markers = new();

    sealed class Marker
    {
        public required Vehicle car;
        public required GameObject quad;
        public required Material paint;
        public Material? source;
        public GameObject? outline;
        public Color shown = Color.Clear;
    }

    /// <summary>The markers made so far (one per listed car while the template exists).</summary>
    public int markerCount => _markers.Count;

    protected override void Awake()
    {
        foreach (var car in VehicleList ?? Array.Empty<Vehicle>()) AddVehicle(car);

        mCamera = GetComponent<Camera>();
        mLine = GetComponent<LineRenderer>();
        if (mLine != null)
        {
            mLine.castShadows = false;
            mLine.receiveShadows = false;
            mLine.widthMultiplier = LineWidth;
            DrawLine(mLine);
        }
        FitCamera();
        Refresh();
    }

    /// <summary>A marker for a car that joins later (a computer car); a car already marked is left alone.</summary>
    public void AddVehicle(Vehicle? car)
    {
        if (car == null || _markers.Exists(m => m.car == car)) return;
        var template = Resources.Load<Template>(QuadTemplate);
        if (template == null) return;
        var quad = template.Instantiate();
        quad.name = QuadTemplate;
        quad.transform.localScale = new Vector3(VehicleQuadSize);
        quad.transform.SetParent(car.transform, worldPositionStays: true);
        quad.transform.localPosition = new Vector3(0, 1, 0);
        quad.transform.localRotation = Quaternion.Identity;
        var r = quad.GetComponent<MeshRenderer>();
        var paint = r != null ? r.material : new Material("minimapPaint");
        var outline = quad.transform.Find(OutlineName)?.gameObject;
        _markers.Add(new Marker { car = car, quad = quad, paint = paint, outline = outline });
    }

    void DrawLine(LineRenderer line)
    {
        if (Spline == null || DrawSteps <= 0) { line.positionCount = 0; return; }
        line.positionCount = DrawSteps + 1;
        float step = Spline.Segments / (float)DrawSteps;
        for (int i = 0; i <= DrawSteps; i++) line.SetPosition(i, Spline.GetPoint(step * i));
    }

    /// <summary>North up, the whole line in view with room for the markers at its edge.</summary>
    void FitCamera()
    {
        if (mCamera == null || mLine == null || mLine.positionCount == 0) return;
        var b = mLine.bounds;
        float half = MathF.Max(b.extents.X, b.extents.Z) + VehicleQuadSize * 0.6f + mLine.startWidth * LineWidth;
        mCamera.orthographic = true;
        mCamera.orthographicSize = half;
        mCamera.transform.SetPositionAndRotation(new Vector3(b.center.X, b.max.Y + 60f, b.center.Z), Quat.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        mCamera.nearClipPlane = 1f;
        mCamera.farClipPlane = b.size.Y + 160f;
    }

    protected override void LateUpdate() => Refresh();

    // Paint follows the garage's choice; the player's marker rides above the rest so it is never covered.
    void Refresh()
    {
        foreach (var m in _markers)
        {
            if (m.car == null || m.car.destroyed || m.quad.destroyed) continue;
            m.source ??= PaintOf(m.car);
            var c = m.source?.color ?? Color.White;
            if (m.shown != c)
            {
                // All emission: the flat paint colour whatever the sun does.
                m.shown = c;
                m.paint.color = Color.Black;
                m.paint.emissionColor = c;
            }
            bool player = m.car == Player;
            m.quad.transform.localPosition = new Vector3(0, player ? 4f : 1f, 0);
            if (m.outline != null && m.outline.activeSelf != player) m.outline.SetActive(player);
        }
    }

    static Material? PaintOf(Vehicle car) =>
        car.transform.Find(CarModels.BodyName)?.GetComponent<MeshRenderer>()?.sharedMaterial;

    protected override void OnDestroy()
    {
        foreach (var m in _markers) if (!m.quad.destroyed) Destroy(m.quad);
        _markers.Clear();
    }
}
