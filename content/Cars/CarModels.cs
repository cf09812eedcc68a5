using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Cars;

/// <summary>
/// Builds the visible car under a car root. Tree made (names are what the garage, effects and vehicle look for):
/// "Body" (paint, slot 0) · "Glass" · "Trim" · "Headlights" · "TailLights" with "BrakeLight" (its own material, glows via
/// "_EmissionColor") · "BodyKits" with "Kit0".."KitN", each holding "FrontBumper", "RearBumper", "SideSkirts", "RearWing" ·
/// "Exhausts" with "Exhaust" points (forward = out of the pipe) · each wheel object ("0LWheel"…) gets "WheelVisual" with
/// "Tyre" and "Rims" holding "Rim0".."Rim10" in rim-index order (one shown).
/// </summary>
public static class CarModels
{
    public const string BodyName = "Body";
    public const string BrakeLightName = "BrakeLight";
    public const string ExhaustName = "Exhaust";
    public const string RimsName = "Rims";
    public const string KitsName = "BodyKits";
    public const int KitCountWithKits = 3;

    static readonly (int axle, bool right)[] Wheels = { (0, false), (0, true), (1, false), (1, true) };

    /// <summary>
    /// Builds car <paramref name="carIndex"/>'s visuals under <paramref name="root"/>. Wheel objects already under the root
    /// (found by name at any depth) keep their positions; missing ones are made at the car's wheel positions.
    /// </summary>
    public static CarModel Build(int carIndex, GameObject root)
    {
        var spec = CarCatalog.Get(carIndex);
        var model = new CarModel(spec, root);
        var body = new BodyGeometry(spec);

        var paint = ContentMaterials.Paint(spec.BodyColor);
        model.Paint = paint;
        // The detailed parts throw no shadow of their own: a few boxes do it for them (the shadow map's texels
        // are 9 cm; the full model cost the shadow pass 6,800 triangles a car).
        var bodyGo = Part(root.transform, BodyName, body.Body, paint, castShadows: false);
        bodyGo.AddComponent<CarPartInfo>(p => { p.CarIndex = spec.Index; p.BaseMesh = true; });
        model.Body = bodyGo;
        Part(root.transform, "Glass", body.Glass, ContentMaterials.Glass, castShadows: false);
        Part(root.transform, "Trim", body.Trim, TrimMaterial, castShadows: false).GetComponent<MeshRenderer>()!.detailDistance = TrimDistance;
        Part(root.transform, "Headlights", body.Headlights, ContentMaterials.Headlight, castShadows: false);
        var tail = Part(root.transform, "TailLights", body.TailLights, ContentMaterials.TailLight, castShadows: false);
        ShadowHull(root.transform, spec, body);
        var brakeMat = ContentMaterials.BrakeLight();
        model.BrakeLight = Part(tail.transform, BrakeLightName, body.BrakeLights, brakeMat, castShadows: false).GetComponent<MeshRenderer>()!;

        // Body kits: kit 0 is the stock body; every car has at least that one.
        var kits = new GameObject(KitsName, root.transform);
        int kitCount = spec.HasBodyKits ? KitCountWithKits : 1;
        for (int k = 0; k < kitCount; k++)
        {
            var kit = new GameObject($"Kit{k}", kits.transform);
            var parts = body.Kit(k);
            AddKitPart(kit, "FrontBumper", parts.FrontBumper, paint, spec, bumper: true, front: true);
            AddKitPart(kit, "RearBumper", parts.RearBumper, paint, spec, bumper: true, rear: true);
            if (parts.SideSkirts.TriangleCount > 0) AddKitPart(kit, "SideSkirts", parts.SideSkirts, paint, spec, rails: true);
            if (parts.RearWing.TriangleCount > 0) AddKitPart(kit, "RearWing", parts.RearWing, paint, spec, spoiler: true);
            if (parts.Trim.TriangleCount > 0)
                Part(kit.transform, "KitTrim", parts.Trim, TrimMaterial, castShadows: false).GetComponent<MeshRenderer>()!.detailDistance = TrimDistance;
            kit.SetActive(k == 0);
            model.Kits.Add(kit);
        }

        var exhausts = new GameObject("Exhausts", root.transform);
        Part(exhausts.transform, "Pipes", body.Pipes, ContentMaterials.Chrome, castShadows: false).GetComponent<MeshRenderer>()!.detailDistance = TrimDistance;
        foreach (var tip in body.ExhaustTips)
        {
            var p = new GameObject(ExhaustName, exhausts.transform);
            p.transform.localPosition = tip;
            p.transform.localRotation = Quat.LookRotation(-Vector3.UnitZ);
            model.Exhausts.Add(p.transform);
        }

        foreach (var (axle, right) in Wheels)
        {
            string name = CarSpec.WheelName(axle, right);
            var wheel = FindDeep(root.transform, name);
            if (wheel == null)
            {
                wheel = new GameObject(name, root.transform).transform;
                wheel.localPosition = spec.WheelPosition(axle, right);
            }
            model.Wheels.Add(wheel);
            model.RimHolders.Add(BuildWheel(spec, wheel, right));
        }
        model.SetRim(WheelMeshes.OwnRimIndex);
        return model;
    }

    /// <summary>Metres (at the medium graphics level) beyond which trim, pipes and rims are left out.</summary>
    public const float TrimDistance = 40f, RimDistance = 35f;
    public const string ShadowHullName = "ShadowHull";

    /// <summary>
    /// What the car's shadow is drawn from: the lower body as a row of slices that follow its width and top a
    /// little inside the skin, the cabin as a prism from the belt line to the roof, and a box per wheel. Inside the
    /// skin, because a hull that stands proud of the body shadows the car's own bonnet and flanks in jagged bands.
    /// </summary>
    static void ShadowHull(Transform root, CarSpec spec, BodyGeometry body)
    {
        var b = new MeshBuilder();
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var p in body.Body.Positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        var s = spec.Shape;
        float belt = MathF.Min(mx.Y, MathF.Max(s.BeltY, s.BonnetY));
        // Rings at even steps along the body, joined into one closed tube; straight runs between them stay inside
        // the body's rounded skin.
        const int rings = 9;
        const float inset = 0.03f, sideInset = 0.015f;
        float bottom = mn.Y + inset;
        var ring = new Vector3[rings, 4];
        // Two rings on the axles, where flared arches make the body widest.
        float zr = spec.RearAxleZ, zf = spec.FrontAxleZ;
        var zs = new[] { mn.Z, (mn.Z + zr) * 0.5f, zr, zr + (zf - zr) * 0.25f, (zr + zf) * 0.5f, zr + (zf - zr) * 0.75f, zf, (zf + mx.Z) * 0.5f, mx.Z };
        for (int i = 0; i < rings; i++)
        {
            float z = zs[i];
            float half = MathF.Max(body.HalfWidth(z) - sideInset, 0.05f);
            float top = MathF.Max(MathF.Min(body.Top(z), belt) - inset, bottom + 0.05f);
            ring[i, 0] = new Vector3(-half, bottom, z);
            ring[i, 1] = new Vector3(-half, top, z);
            ring[i, 2] = new Vector3(half, top, z);
            ring[i, 3] = new Vector3(half, bottom, z);
        }
        for (int i = 0; i + 1 < rings; i++)
            for (int k = 0; k < 4; k++)
            {
                int k1 = (k + 1) % 4;
                var outward = (ring[i, k] + ring[i, k1]) * 0.5f;
                outward = new Vector3(outward.X, outward.Y - (bottom + ring[i, 1].Y) * 0.5f, 0f);
                b.Quad(ring[i, k], ring[i, k1], ring[i + 1, k1], ring[i + 1, k], outward);
            }
        b.Quad(ring[0, 0], ring[0, 1], ring[0, 2], ring[0, 3], -Vector3.UnitZ);
        b.Quad(ring[rings - 1, 0], ring[rings - 1, 1], ring[rings - 1, 2], ring[rings - 1, 3], Vector3.UnitZ);
        if (!s.Open && s.RoofY > belt)
        {
            float w = mx.X - mn.X, wb = w * s.CabinBase * 0.5f - inset, wt = w * s.CabinTop * 0.5f - inset, roof = s.RoofY - inset;
            var c = new[]
            {
                new Vector3(-wb, belt, s.DeckZ), new Vector3(wb, belt, s.DeckZ), new Vector3(wb, belt, s.CowlZ), new Vector3(-wb, belt, s.CowlZ),
                new Vector3(-wt, roof, s.RoofRearZ), new Vector3(wt, roof, s.RoofRearZ), new Vector3(wt, roof, s.RoofFrontZ), new Vector3(-wt, roof, s.RoofFrontZ),
            };
            b.Quad(c[4], c[5], c[6], c[7], Vector3.UnitY);
            b.Quad(c[0], c[1], c[5], c[4], -Vector3.UnitZ);
            b.Quad(c[3], c[2], c[6], c[7], Vector3.UnitZ);
            b.Quad(c[0], c[3], c[7], c[4], -Vector3.UnitX);
            b.Quad(c[1], c[2], c[6], c[5], Vector3.UnitX);
        }
        foreach (var (axle, right) in Wheels)
        {
            var at = spec.WheelPosition(axle, right);
            b.Box(at, new Vector3(spec.TyreWidth, spec.WheelRadius * 1.8f, spec.WheelRadius * 1.8f));
        }
        var go = new GameObject(ShadowHullName, root);
        go.AddComponent<MeshFilter>().sharedMesh = b.ToMesh(ShadowHullName);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.sharedMaterial = TrimMaterial;
            r.shadowCastingMode = ShadowCastingMode.ShadowsOnly;
            r.receiveShadows = false;
        });
    }

    static Material? _trim;
    /// <summary>Black plastic, white plates: coloured per vertex.</summary>
    static Material TrimMaterial => _trim ??= new Material("CarTrim", Color.White) { glossiness = 0.3f };
    static Material? _tyre;
    static Material TyreMaterial => _tyre ??= new Material("Tyre", Color.White) { glossiness = 0.05f };

    static void AddKitPart(GameObject kit, string name, MeshBuilder mesh, Material paint, CarSpec spec,
        bool bumper = false, bool front = false, bool rear = false, bool rails = false, bool spoiler = false)
    {
        if (mesh.TriangleCount == 0) return;
        var go = Part(kit.transform, name, mesh, paint, castShadows: false);
        go.AddComponent<CarPartInfo>(p =>
        {
            p.CarIndex = spec.Index; p.Bumper = bumper; p.Front = front; p.Rear = rear; p.Rails = rails; p.Spoiler = spoiler;
        });
    }

    static Transform BuildWheel(CarSpec spec, Transform wheel, bool right)
    {
        var visual = new GameObject("WheelVisual", wheel).transform;
        // The meshes face +X; a left wheel's outside is -X.
        visual.localRotation = right ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var tyre = new GameObject("Tyre", visual);
        tyre.AddComponent<MeshFilter>().sharedMesh = WheelMeshes.Tyre(spec.WheelRadius, spec.TyreWidth);
        tyre.AddComponent<MeshRenderer>(r => { r.sharedMaterial = TyreMaterial; r.castShadows = false; });
        var rims = new GameObject(RimsName, visual).transform;
        for (int i = 0; i <= WheelMeshes.OwnRimIndex; i++)
        {
            var mesh = i == WheelMeshes.OwnRimIndex
                ? WheelMeshes.OwnRim(spec.Shape.OwnRimStyle, spec.Shape.OwnRimColor, spec.WheelRadius, spec.TyreWidth)
                : WheelMeshes.Rim(i, WheelMeshes.SharedRimColors[i], spec.WheelRadius, spec.TyreWidth);
            var rim = new GameObject($"Rim{i}", rims);
            rim.AddComponent<MeshFilter>().sharedMesh = mesh;
            // Far off the tyre's brake disc stands in for the spokes.
            rim.AddComponent<MeshRenderer>(r => { r.sharedMaterial = ContentMaterials.RimMetal; r.castShadows = false; r.detailDistance = RimDistance; });
            rim.SetActive(false);
        }
        return rims;
    }

    static GameObject Part(Transform parent, string name, MeshBuilder mesh, Material mat, bool castShadows = true)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh.ToMesh(name);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.castShadows = castShadows;
        return go;
    }

    static Transform? FindDeep(Transform t, string name)
    {
        foreach (var c in t.children)
        {
            if (string.Equals(c.gameObject.name, name, StringComparison.OrdinalIgnoreCase)) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Adds a decal layer to a paintable part's renderer (slot <see cref="CarPartInfo.DecalMaterialIndex"/>): a transparent,
    /// alpha-tested overlay whose texture starts clear. Returns its texture; a second call returns the same one.
    /// </summary>
    public static Texture2D EnsureDecalLayer(MeshRenderer renderer, int size = 256)
    {
        var mats = renderer.sharedMaterials;
        if (mats.Length > CarPartInfo.DecalMaterialIndex && mats[CarPartInfo.DecalMaterialIndex]?.mainTexture is Texture2D existing) return existing;
        var tex = new Texture2D(size, size, Color.Clear) { name = renderer.gameObject.name + "Decals", wrapMode = TextureWrapMode.Clamp };
        var decal = new Material("Decal", Color.White) { renderMode = MaterialRenderMode.Transparent, mainTexture = tex };
        decal.EnableKeyword(Material.AlphaTestKeyword);
        decal.SetFloat(Material.CutoffProperty, 0.05f);
        renderer.sharedMaterials = new Material?[] { mats[0], decal };
        return tex;
    }
}

/// <summary>What <see cref="CarModels.Build"/> made, for the code that dresses and drives the model.</summary>
public sealed class CarModel
{
    public CarModel(CarSpec spec, GameObject root) { Spec = spec; Root = root; }
    public CarSpec Spec { get; }
    public GameObject Root { get; }
    public GameObject Body { get; internal set; } = null!;
    public Material Paint { get; internal set; } = null!;
    public MeshRenderer BrakeLight { get; internal set; } = null!;
    public List<GameObject> Kits { get; } = new();
    public List<Transform> Exhausts { get; } = new();
    public List<Transform> Wheels { get; } = new();
    public List<Transform> RimHolders { get; } = new();

    /// <summary>Shows rim <paramref name="index"/> on every wheel (0..9 shared, 10 the car's own).</summary>
    public void SetRim(int index)
    {
        foreach (var h in RimHolders)
            for (int i = 0; i < h.childCount; i++) h.GetChild(i).gameObject.SetActive(i == index);
    }

    public void SetKit(int index)
    {
        for (int i = 0; i < Kits.Count; i++) Kits[i].SetActive(i == index);
    }

    /// <summary>
    /// Shadows from the full model instead of the hull, for a car seen close on its own (the show-room), where the
    /// hull's boxy outline would show and one car's triangles cost nothing.
    /// </summary>
    public void CastFullShadows()
    {
        foreach (var r in Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            string n = r.gameObject.name;
            if (n == CarModels.ShadowHullName) { r.gameObject.SetActive(false); continue; }
            if (n is "Glass" or "Headlights" or "TailLights" or CarModels.BrakeLightName) continue;
            r.castShadows = true;
        }
    }

    /// <summary>Paints every paintable part (body and every kit's parts).</summary>
    public void SetPaint(Color c) => Paint.color = c;

    public void SetBrakeGlow(bool on) =>
        BrakeLight.sharedMaterial!.emissionColor = on ? ContentMaterials.BrakeGlow : Color.Black;

    /// <summary>Triangles drawn with the stock kit and one rim per wheel.</summary>
    public int VisibleTriangleCount()
    {
        int n = 0;
        foreach (var r in Root.GetComponentsInChildren<MeshRenderer>())
            if (r.gameObject.activeInHierarchy && r.mesh != null && r.shadowCastingMode != ShadowCastingMode.ShadowsOnly)
                n += r.mesh.triangles.Length / 3;
        return n;
    }
}
