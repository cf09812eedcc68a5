using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Cars;

/// <summary>
/// Headlights switched on: the lamps glow and a pool of light lies on the road ahead. The renderer has only
/// the sun, so the pool is a soft, self-lit patch laid flat on the ground under the beams, one ray a frame.
/// </summary>
public sealed class CarLights : Behaviour
{
    public const string BeamName = "HeadlightBeam";
    /// <summary>Where the pool starts and ends ahead of the car's centre, and its width there (metres).</summary>
    public const float Near = 2.2f, Far = 26f, NearWidth = 2.2f, FarWidth = 11f;
    /// <summary>Height of the pool over the ground, above the road paint.</summary>
    const float Lift = 0.05f;

    GameObject? _beam;
    float _groundY = float.NaN;

    protected override void Start()
    {
        var lamps = Utility.findChild(gameObject, "Headlights", true)?.GetComponent<MeshRenderer>();
        if (lamps != null) lamps.sharedMaterial = LampsOn;

        _beam = new GameObject(BeamName);
        _beam.AddComponent<MeshFilter>().sharedMesh = BeamMesh;
        var r = _beam.AddComponent<MeshRenderer>();
        r.sharedMaterial = BeamMaterial;
        r.castShadows = false;
        _beam.layer = Physics.IgnoreRaycastLayer;
        Place();
    }

    protected override void LateUpdate() => Place();

    protected override void OnDisable() { if (_beam != null) _beam.SetActive(false); }
    protected override void OnEnable() { if (_beam != null) { _beam.SetActive(true); Place(); } }
    protected override void OnDestroy() { if (_beam != null) GameObject.Destroy(_beam); }

    void Place()
    {
        if (_beam == null) return;
        var t = transform;
        var fwd = t.forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        // Laid flat on the ground under the middle of the beams, turning with the car but not rolling with it.
        // A second ray a little aside covers one that runs exactly down a seam of the ground mesh.
        var probe = t.position + fwd * ((Near + Far) * 0.35f) + Vector3.UnitY * 3f;
        var aside = new Vector3(fwd.Z, 0f, -fwd.X) * 0.37f;
        if (Physics.Raycast(probe, -Vector3.UnitY, out var hit, 8f) || Physics.Raycast(probe + aside, -Vector3.UnitY, out hit, 8f))
            _groundY = hit.point.Y;
        else if (float.IsNaN(_groundY)) _groundY = t.position.Y - 0.4f;
        float y = _groundY;
        _beam.transform.SetPositionAndRotation(new Vector3(t.position.X, y + Lift, t.position.Z), Quat.LookRotation(fwd));
    }

    // Per engine: the lamp material glows or not with that engine's headlights.
    sealed class State { public Material? lampsOn, beamMat; public Mesh? beamMesh; }
    static State S => Platform.EngineContext.Current.Get<State>();
    static ref Material? _lampsOn => ref S.lampsOn;
    static ref Material? _beamMat => ref S.beamMat;
    static ref Mesh? _beamMesh => ref S.beamMesh;


    /// <summary>The lamps' glass, bright enough to read as lit from the front at night.</summary>
    public static Material LampsOn => _lampsOn ??= MakeLamps();

    static Material MakeLamps()
    {
        var m = new Material("HeadlightOn", new Color(1f, 1f, 0.95f)) { glossiness = 1f };
        m.emissionColor = new Color(1.6f, 1.55f, 1.35f);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    static Material BeamMaterial => _beamMat ??= MakeBeam();

    static Material MakeBeam()
    {
        // Black and matte, so only the warm emission shows, blended in by the vertices' alpha.
        var m = new Material("HeadlightBeam", new Color(0f, 0f, 0f, 1f)) { glossiness = 0f };
        m.renderMode = MaterialRenderMode.Transparent;
        m.opacity = 1f;
        m.doubleSided = true;
        m.emissionColor = new Color(1f, 0.93f, 0.78f);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    static Mesh BeamMesh => _beamMesh ??= MakeBeamMesh();

    /// <summary>A flat trapezoid, brightest near the car and on the beams' axis, fading to nothing at its edges.</summary>
    static Mesh MakeBeamMesh()
    {
        const int along = 10, across = 8;
        var b = new MeshBuilder();
        for (int j = 0; j <= along; j++)
        {
            float v = j / (float)along;
            float z = Near + (Far - Near) * v;
            float half = 0.5f * (NearWidth + (FarWidth - NearWidth) * v);
            // Rises fast over the first metres, then falls off with distance.
            float length = MathUtil.Clamp01(v * 5f) * (1f - v * v);
            for (int i = 0; i <= across; i++)
            {
                float u = i / (float)across * 2f - 1f;
                float side = 1f - u * u;
                float a = 0.7f * length * side;
                b.AddVertex(new Vector3(u * half, 0f, z), Vector3.UnitY, new Vector2(u, v), new Color(1f, 1f, 1f, a));
            }
        }
        int row = across + 1;
        for (int j = 0; j < along; j++)
            for (int i = 0; i < across; i++)
            {
                int k = j * row + i;
                b.AddTriangle(k, k + row, k + 1);
                b.AddTriangle(k + 1, k + row, k + row + 1);
            }
        return b.ToMesh("HeadlightBeam");
    }
}

/// <summary>On a night track, switches on the headlights of every car in the scene, those that arrive later too.</summary>
public sealed class NightDriving : Behaviour
{
    float _next;

    protected override void Update()
    {
        if (Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 0.5f;
        foreach (var v in GameObject.FindObjectsOfType<Vehicle>())
            if (v.GetComponent<CarLights>() == null) v.gameObject.AddComponent<CarLights>();
    }
}
