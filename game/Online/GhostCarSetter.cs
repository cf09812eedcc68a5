using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// Turns one material slot of this object's mesh renderer see-through two seconds (game time) after it wakes, so
/// the car is drawn as a ghost. Only this renderer's own copies change: other cars sharing the material stay solid.
/// Usage: one setter ghosts one slot; for a whole car call <see cref="GhostWholeCar"/> on the car's root, which adds
/// a setter for every slot of every part (body, glass, trim, lights, kits, pipes, tyres, rims, decal layers).
/// </summary>
public class GhostCarSetter : Behaviour
{
    /// <summary>Slot of the ghosted material in this object's mesh renderer; must be set (the default changes nothing).</summary>
    public int MaterialIndex = -1;

    // Looked up once, shared by every setter.
    public static readonly int OpactiyProperty = ShaderIds.PropertyToID(Material.OpacityProperty);
    public static readonly int TransparentModeProperty = ShaderIds.PropertyToID(Material.TransparentModeProperty);

    public const float Delay = 2f;
    public const float GhostOpacity = 0.5f;

    /// <summary>The slot has been made see-through.</summary>
    public bool Applied { get; private set; }

    protected override void Awake() => Invoke(nmaas, Delay);

    public void nmaas()
    {
        var r = GetComponent<MeshRenderer>();
        // Checked on the shared list first: an index out of range must not even copy the materials.
        if (r == null || MaterialIndex < 0 || MaterialIndex >= r.sharedMaterials.Length) return;
        var m = r.materials[MaterialIndex];
        m.SetFloat(TransparentModeProperty, TransparentMode.Shell);
        m.SetFloat(OpactiyProperty, GhostOpacity);
        Applied = true;
    }

    /// <summary>
    /// Ghosts every part of a car model: a setter per material slot of every mesh renderer under
    /// <paramref name="carRoot"/> (hidden kits and rims too, so a change of kit stays a ghost), plus the decal slot of
    /// the paintable parts, which a stamped layer fills later. All parts turn into one see-through shell, so the
    /// glass and the wheels never show through the body. The shadow hull goes at once: a ghost casts no shadow (a
    /// shadow map has no half shadows, and a full one under a see-through car reads as a solid car).
    /// </summary>
    public static List<GhostCarSetter> GhostWholeCar(GameObject carRoot)
    {
        var setters = new List<GhostCarSetter>();
        foreach (var r in carRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.gameObject.name == CarModels.ShadowHullName)
            {
                r.gameObject.SetActive(false);
                continue;
            }
            int slots = r.sharedMaterials.Length;
            if (r.GetComponent<CarPartInfo>() != null) slots = Math.Max(slots, CarPartInfo.DecalMaterialIndex + 1);
            for (int i = 0; i < slots; i++)
            {
                int slot = i;
                setters.Add(r.gameObject.AddComponent<GhostCarSetter>(g => g.MaterialIndex = slot));
            }
        }
        return setters;
    }
}
