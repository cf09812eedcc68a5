using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Audio;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts.Presentation.CarEffects;

/// <summary>The shared "Effects" template (the four mark stores) and the builders of smoke and flames.</summary>
public static class EffectsResources
{
    public const string ExhaustName = "Exhaust";
    public const string BrakeLightName = "BrakeLight";
    public const string MuzzlesName = "Muzzles";

    static Material? _marks, _smoke, _flame;

    /// <summary>Registers the "Effects" template. Idempotent (also after an engine reset).</summary>
    public static void Register()
    {
        if (!Templates.Exists(Effects.EffectsObjectName))
            Resources.RegisterTemplate(Effects.EffectsObjectName, BuildEffects);
    }

    static void BuildEffects(GameObject root)
    {
        var marks = new GameObject(Effects.SkidmarksName, root.transform);
        foreach (var name in Effects.MarkStoreNames)
        {
            var go = new GameObject(name, marks.transform);
            go.AddComponent<Skidmark>(s => s.skidmarksMaterial = MarksMaterial);
        }
    }

    /// <summary>Black, transparent, unlit-looking: the vertex colours carry the tint and the alpha.</summary>
    public static Material MarksMaterial => _marks ??= new Material("Skidmarks", Color.White)
    {
        renderMode = MaterialRenderMode.Transparent,
        doubleSided = true,
        glossiness = 0f,
        // Before the other transparent things (smoke), right on the road.
        renderQueue = 2900,
    };

    static Material SmokeMaterial => _smoke ??= new Material("TireSmoke", Color.White) { renderMode = MaterialRenderMode.Transparent };

    static Material FlameMaterial => _flame ??= new Material("BackfireFlame", new Color(1f, 0.7f, 0.35f, 0.95f))
    {
        renderMode = MaterialRenderMode.Transparent,
        emissionColor = new Color(1f, 0.45f, 0.1f),
    };

    /// <summary>A wheel's smoke emitter: soft puffs that grow, rise a little and fade, left behind in the world.</summary>
    public static GameObject BuildSmoke(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<ParticleSystem>(ps =>
        {
            var m = ps.main;
            m.startLifetime = new MinMax(1.3f, 2.4f);
            m.startSpeed = new MinMax(0.3f, 1.2f);
            m.startSize = new MinMax(0.45f, 0.8f);
            m.startRotation = new MinMax(0f, 360f);
            m.startAngularVelocity = new MinMax(-35f, 35f);
            m.startColor = new Color(0.9f, 0.9f, 0.9f, 0.5f);
            m.maxParticles = 80;
            m.simulationSpace = ParticleSimulationSpace.World;
            m.drag = 1.1f;
            m.loop = true;
            m.playOnAwake = true;
            ps.emission.enabled = false;
            ps.emission.rateOverTime = 0f;
            ps.shape.shapeType = ParticleShape.Sphere;
            ps.shape.radius = 0.25f;
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 2.5f);
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = new Gradient(
                (0f, new Color(1f, 1f, 1f, 0.15f)),
                (0.12f, new Color(1f, 1f, 1f, 1f)),
                (0.5f, new Color(1f, 1f, 1f, 0.45f)),
                (1f, new Color(1f, 1f, 1f, 0f)));
            ps.velocityOverLifetime.enabled = true;
            ps.velocityOverLifetime.velocity = new Vector3(0f, 0.45f, 0f);
            ps.material = SmokeMaterial;
        });
        return go;
    }

    /// <summary>A flame out of one exhaust tip: short, bright, glowing puffs along the pipe's forward.</summary>
    public static GameObject BuildFlame(Transform exhaust, Transform muzzles)
    {
        var go = new GameObject("Flame", muzzles);
        go.transform.SetPositionAndRotation(exhaust.position, exhaust.rotation);
        go.AddComponent<ParticleSystem>(ps =>
        {
            var m = ps.main;
            m.startLifetime = new MinMax(0.05f, 0.11f);
            m.startSpeed = new MinMax(3f, 6f);
            m.startSize = new MinMax(0.14f, 0.3f);
            m.startColor = new MinMaxColor(new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.45f, 0.12f, 0.9f));
            m.maxParticles = 32;
            m.simulationSpace = ParticleSimulationSpace.Local;
            m.loop = true;
            m.playOnAwake = true;
            ps.emission.rateOverTime = 160f;
            ps.shape.shapeType = ParticleShape.Cone;
            ps.shape.angle = 9f;
            ps.shape.radius = 0.03f;
            ps.sizeOverLifetime.enabled = true;
            ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.35f);
            ps.material = FlameMaterial;
        });
        return go;
    }

    /// <summary>Every descendant of <paramref name="root"/> with this exact name.</summary>
    public static List<Transform> FindAll(Transform root, string name)
    {
        var found = new List<Transform>();
        Collect(root, name, found);
        return found;
    }

    static void Collect(Transform t, string name, List<Transform> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) into.Add(c);
            Collect(c, name, into);
        }
    }
}

public sealed partial class Effects
{
    /// <summary>
    /// Dresses a car with its effects: the surface list, the bank's sounds of this car index, brake lights from its
    /// "BrakeLight" renderers, backfire flames at its "Exhaust" points (one at the back when it has none) and nitro on
    /// N. Call it on the car's root (the object with the <see cref="Vehicle"/>) before the car starts; calling it again
    /// returns the component already there.
    /// </summary>
    public static Effects AttachTo(GameObject carRoot, int carIndex)
    {
        ArgumentNullException.ThrowIfNull(carRoot);
        var existing = carRoot.GetComponent<Effects>();
        if (existing != null) return existing;
        EffectsResources.Register();

        var vehicle = carRoot.GetComponent<Vehicle>();
        var sounds = SoundBank.Get(SoundBank.CharacterForCar(carIndex));

        var brakeRenderers = new List<Renderer>();
        foreach (var t in EffectsResources.FindAll(carRoot.transform, EffectsResources.BrakeLightName))
            if (t.GetComponent<MeshRenderer>() is { } r) brakeRenderers.Add(r);

        var muzzles = carRoot.transform.Find(EffectsResources.MuzzlesName);
        if (muzzles == null)
        {
            muzzles = new GameObject(EffectsResources.MuzzlesName, carRoot.transform).transform;
            var exhausts = EffectsResources.FindAll(carRoot.transform, EffectsResources.ExhaustName);
            if (exhausts.Count == 0)
            {
                var tip = new GameObject(EffectsResources.ExhaustName, carRoot.transform).transform;
                tip.localPosition = RearOf(carRoot);
                tip.localRotation = Quat.AngleAxis(180f, Vector3.UnitY);
                exhausts.Add(tip);
            }
            foreach (var e in exhausts) EffectsResources.BuildFlame(e, muzzles);
        }

        return carRoot.AddComponent<Effects>(fx =>
        {
            fx.Vehicle = vehicle!;
            fx.SurfaceList = SurfaceDefaults.Create();
            fx.EngineSounds = sounds;
            fx.EngineLowClip = sounds.Low;
            fx.EngineHighClip = sounds.High;
            fx.CrashClip = SoundBank.Crash(1);
            fx.CrashClips = new[] { SoundBank.Crash(0), SoundBank.Crash(1), SoundBank.Crash(2) };
            fx.MuzzleClip = SoundBank.Backfire;
            fx.NitroClip = SoundBank.Nitro;
            fx.NitroActive = true;
            fx.BrakeLightRenderers = brakeRenderers.ToArray();
            fx.BrakeLightColor = Content.ContentMaterials.BrakeGlow;
            fx.Muzzles = muzzles;
        });
    }

    /// <summary>A point low at the back of the car's body, from its colliders (or a default coupé's tail).</summary>
    static Vector3 RearOf(GameObject carRoot)
    {
        var box = carRoot.GetComponentInChildren<BoxCollider>();
        if (box == null) return new Vector3(0.4f, 0.4f, -2.1f);
        var local = carRoot.transform.InverseTransformPoint(box.transform.TransformPoint(box.center));
        var half = box.size * 0.5f * box.transform.lossyScale;
        return new Vector3(half.X * 0.45f, local.Y - half.Y * 0.6f, local.Z - half.Z - 0.02f);
    }
}
