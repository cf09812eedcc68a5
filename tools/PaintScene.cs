using System.Numerics;
using Platform;
using Plugins.Scripts.Content;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Tools;

/// <summary>
/// "PaintTool": a car whose paintable parts take decals, with a few stamped by code across body and bumpers and over
/// edges, to judge seams and depth fighting. The pointer previews the decal on the car, a click stamps it; Z undoes,
/// C clears, Tab picks the next picture, Q/E turn it, -/= size it, V moves the camera round. DRIFT_PAINT_CAR picks
/// the car (default 0), DRIFT_PAINT_VIEW the first camera position (0..5; 5 is 38 m away, zoomed), DRIFT_PAINT_FAR=1 puts the car 900 m from
/// the origin, DRIFT_PAINT_CLEAN=1 leaves out the stamps, DRIFT_PAINT_ONLY=N stamps only the Nth,
/// DRIFT_PAINT_SAVE=1 stores the stamped parts under the names the garage and the track load them by.
/// </summary>
public static class PaintScene
{
    public const string SceneName = "PaintTool";

    /// <summary>Plates with a decal over all of them, far from the origin, for a test of depth fighting.</summary>
    public const string ProbeName = "PaintProbe";

    public static void Register()
    {
        if (!SceneManager.Exists(SceneName)) SceneManager.Register(SceneName, Build);
        if (!SceneManager.Exists(ProbeName)) SceneManager.Register(ProbeName, BuildProbe);
    }

    /// <summary>
    /// "PaintProbe": eighteen red plates (small, so they are baked into one batch) 3.9 km from the origin, seen at a
    /// slant from 45 m, every texel of them stamped green. Any red on screen is paint showing through its decal layer.
    /// </summary>
    static void BuildProbe()
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(50f, 20f, 0f);
        sun.AddComponent<Light>().intensity = 1f;
        var origin = new Vector3(3000, 0, -2500);
        var red = new Material("Plate", new Color(0.9f, 0.05f, 0.05f)) { glossiness = 0.1f };
        var plates = new GameObject("Plates");
        plates.transform.position = origin;
        plates.transform.rotation = Quat.Euler(-35f, 25f, 0f);
        for (int i = 0; i < 18; i++)
        {
            var go = new GameObject($"Plate{i}", plates.transform);
            go.transform.localPosition = new Vector3((i % 6 - 2.5f) * 1.05f, (i / 6 - 1f) * 1.05f, 0);
            go.transform.localRotation = Quat.Euler(-90f, 0f, 0f); // the plane's face (+Y) toward -Z
            go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Plane(1, 1, 4, name: "Plate");
            go.AddComponent<MeshRenderer>().sharedMaterial = red;
            go.AddComponent<PaintableTexture>(t => t.textureSize = 64);
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 10f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 2000f;
        var face = Vector3.Transform(-Vector3.UnitZ, plates.transform.rotation);
        cam.transform.position = origin + Vector3.Normalize(face + Vector3.Transform(Vector3.UnitX, plates.transform.rotation) * 3.5f) * 45f;
        cam.transform.LookAt(origin);
        var green = new Texture2D(4, 4, new Color(0.1f, 0.85f, 0.1f));
        var driver = cam.gameObject.AddComponent<PaintDriver>();
        driver.probeOnly = true;
        driver.first = () => new DecalTool { decal = green, worldSize = 12f }.Stamp(origin, Quat.LookRotation(-face, Vector3.UnitY), preview: false);
    }

    static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out int v) ? v : fallback;

    static void Build()
    {
        var floor = ContentPreview.ShowRoom();

        var root = new GameObject("Car");
        // Far from the origin, as on a track, where world positions lose their last digits.
        if (Env("DRIFT_PAINT_FAR", 0) == 1) root.transform.position = floor.transform.position = new Vector3(700, 0, -600);
        var model = CarModels.Build(Math.Clamp(Env("DRIFT_PAINT_CAR", 0), 0, CarCatalog.Count - 1), root);
        foreach (var part in root.GetComponentsInChildren<CarPartInfo>(true))
        {
            CarModels.EnsureDecalLayer(part.GetComponent<MeshRenderer>()!, 512);
            part.gameObject.AddComponent<PaintableTexture>();
        }

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 1500f;
        var driver = cam.gameObject.AddComponent<PaintDriver>();
        driver.view = Env("DRIFT_PAINT_VIEW", 0);
        driver.origin = root.transform.position;
        driver.Place();
        // Parts take paint once they are enabled, after the scene is built.
        if (Env("DRIFT_PAINT_CLEAN", 0) == 0) driver.first = () =>
        {
            StampSome(model, Env("DRIFT_PAINT_ONLY", -1));
            if (Env("DRIFT_PAINT_SAVE", 0) == 1) StoreAsTheGameNamesThem(root);
        };
    }

    /// <summary>Stamps that cross from the body onto the bumpers, over the nose's edge and along a side.</summary>
    static void StampSome(CarModel model, int only)
    {
        var b = model.Body.GetComponent<MeshRenderer>()!.bounds;
        var lo = b.min;
        var hi = b.max;
        var tool = new DecalTool();
        // Points on the body by fractions of its box (x: 0 left .. 1 right, y: 0 sill .. 1 roof, z: 0 tail .. 1 nose).
        Vector3 P(float x, float y, float z) => lo + (hi - lo) * new Vector3(x, y, z);
        int n = 0;
        void At(int decal, Vector3 from, Vector3 toward, float size, float angle = 0)
        {
            if (only >= 0 && n++ != only) return;
            if (!DecalTool.Raycast(new Ray(from, toward - from), out var hit)) return;
            tool.decal = DecalPictures.Get(decal);
            tool.worldSize = size;
            tool.angle = angle;
            PaintableTexture.StoreUndoPointAll();
            tool.Stamp(hit.point, hit.orientation, preview: false);
        }
        // A roundel on the right door, a sponsor low on the right side running onto the rear bumper.
        At(7, P(3, 0.35f, 0.5f), P(0.5f, 0.35f, 0.5f), 0.62f);
        At(29, P(3, 0.3f, 0.1f), P(0.5f, 0.3f, 0.1f), 0.9f);
        // Flames over the front right corner: bumper, wing and the edge between them.
        At(18, P(2.2f, 0.22f, 1.6f), P(0.75f, 0.22f, 0.9f), 0.8f, -20);
        // Stripes up the nose from the bumper onto the bonnet.
        At(12, P(0.5f, 0.3f, 2.5f), P(0.5f, 0.25f, 0.5f), 1.0f);
        // A star on the bonnet and one on the left door.
        At(22, P(0.62f, 3, 0.8f), P(0.62f, 0, 0.8f), 0.45f);
        At(24, P(-2, 0.35f, 0.45f), P(0.5f, 0.35f, 0.45f), 0.7f);
        // A plate number on the tailgate, over its edge onto the rear bumper.
        At(11, P(0.5f, 0.3f, -2), P(0.5f, 0.3f, 0.5f), 0.55f);
    }

    /// <summary>Stores the stock parts' textures under the names the garage loads them by ("0BaseMesh", "0BumperFront").</summary>
    static void StoreAsTheGameNamesThem(GameObject root)
    {
        foreach (var part in root.GetComponentsInChildren<CarPartInfo>())
        {
            var name = part.CarIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + (part.Fender ? "Fender" : "") + (part.Bumper ? "Bumper" : "") + (part.Spoiler ? "Spoiler" : "")
                + (part.Rails ? "Rails" : "") + (part.BaseMesh ? "BaseMesh" : "") + (part.Front ? "Front" : "") + (part.Rear ? "Rear" : "");
            part.GetComponent<PaintableTexture>()?.Save(name);
        }
    }

    /// <summary>Pointer painting and the camera round the car.</summary>
    sealed class PaintDriver : Behaviour
    {
        public int view;
        /// <summary>No camera views or pointer painting: the probe scene only stamps once.</summary>
        public bool probeOnly;
        public Vector3 origin;
        public Action? first;
        Vector2? _startPointer;
        readonly DecalTool _tool = new() { worldSize = 0.5f };
        int _decal = 22;

        static readonly (Vector3 pos, Vector3 target, float fov)[] Views =
        {
            (new Vector3(3.6f, 1.5f, 4.4f), new Vector3(0, 0.5f, 0.2f), 40),
            (new Vector3(-3.9f, 1.3f, -3.8f), new Vector3(0, 0.5f, -0.2f), 40),
            (new Vector3(1.2f, 1.0f, 5.4f), new Vector3(0, 0.45f, 1.4f), 40),
            (new Vector3(5.2f, 0.9f, -0.6f), new Vector3(0, 0.45f, -0.4f), 40),
            (new Vector3(0.8f, 3.2f, 3.4f), new Vector3(0, 0.6f, 1.0f), 40),
            // A chase camera's distance to a car ahead, zoomed: depth is coarse out there.
            (new Vector3(24f, 6f, 30f), new Vector3(0, 0.5f, 0.2f), 9),
        };

        public void Place()
        {
            var v = Views[((view % Views.Length) + Views.Length) % Views.Length];
            transform.position = origin + v.pos;
            transform.LookAt(origin + v.target);
            GetComponent<Camera>()!.fieldOfView = v.fov;
        }

        protected override void Update()
        {
            first?.Invoke();
            first = null;
            if (probeOnly) return;
            if (Input.GetKeyDown(Key.V)) { view++; Place(); }
            if (Input.GetKeyDown(Key.Tab)) _decal = (_decal + 1) % DecalPictures.Count;
            if (Input.GetKey(Key.Q)) _tool.angle += 90 * Time.deltaTime;
            if (Input.GetKey(Key.E)) _tool.angle -= 90 * Time.deltaTime;
            if (Input.GetKey(Key.Minus)) _tool.scale = Vector3.One * Math.Max(0.2f, _tool.scale.X - Time.deltaTime);
            if (Input.GetKey(Key.Equals)) _tool.scale = Vector3.One * Math.Min(4f, _tool.scale.X + Time.deltaTime);
            if (Input.GetKeyDown(Key.Z)) foreach (var p in PaintableTexture.All) p.Undo();
            if (Input.GetKeyDown(Key.C)) foreach (var p in PaintableTexture.All) p.Clear();
            _tool.decal = DecalPictures.Get(_decal);
            // No preview until the pointer moves, so a screenshot shows only what was stamped.
            _startPointer ??= Input.mousePosition;
            if (_startPointer == Input.mousePosition) return;
            var cam = GetComponent<Camera>()!;
            if (!DecalTool.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit)) { DecalTool.ClearPreview(); return; }
            if (Input.GetMouseButtonDown(0))
            {
                PaintableTexture.StoreUndoPointAll();
                _tool.Stamp(hit.point, hit.orientation, preview: false);
            }
            else _tool.Stamp(hit.point, hit.orientation, preview: true);
        }
    }
}
