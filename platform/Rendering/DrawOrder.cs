namespace Platform;

/// <summary>
/// Where one opaque mesh part goes in a camera's draw queue. Fewest state changes first: by shader variant, then
/// material. Materials of big things (the ground) go last, so the depth test throws away their hidden pixels before
/// shading. Within a material, shadow receivers and batchable parts come first; batchable parts keep their queue
/// order (so an unchanged batch is not rebaked), the rest go near first.
/// </summary>
public struct OpaqueDrawKey
{
    /// <summary>The shader variant.</summary>
    public int program;
    /// <summary>The biggest box (squared half diagonal) any part of this material covers this pass.</summary>
    public float groupSize;
    public int materialId;
    public bool receiveShadows;
    public bool batchable;
    /// <summary>The renderer's place in the scene's renderer list.</summary>
    public int order;
    /// <summary>Squared distance from the camera to the part's box.</summary>
    public float distance;

    public static int Compare(in OpaqueDrawKey a, in OpaqueDrawKey b)
    {
        int c = a.program.CompareTo(b.program);
        if (c != 0) return c;
        c = a.groupSize.CompareTo(b.groupSize);
        if (c != 0) return c;
        c = a.materialId.CompareTo(b.materialId);
        if (c != 0) return c;
        c = b.receiveShadows.CompareTo(a.receiveShadows);
        if (c != 0) return c;
        c = b.batchable.CompareTo(a.batchable);
        if (c != 0) return c;
        return a.batchable ? a.order.CompareTo(b.order) : a.distance.CompareTo(b.distance);
    }

    /// <summary>Whether two neighbours in the sorted queue can be baked into one batch.</summary>
    public static bool SameBatch(in OpaqueDrawKey a, in OpaqueDrawKey b) =>
        a.batchable && b.batchable && a.materialId == b.materialId && a.receiveShadows == b.receiveShadows && a.program == b.program;
}

/// <summary>
/// Where one transparent part goes: by render queue, then the renderer's sorting order, then far first. The parts
/// of one see-through shell (<see cref="TransparentMode.Shell"/>) all carry their shell's distance and id, so they
/// sort together, bases before the overlays drawn over them.
/// </summary>
public readonly struct TransparentDrawKey(int renderQueue, int sortingOrder, float distance, int shell = 0, bool overlay = false)
{
    public readonly int renderQueue = renderQueue;
    public readonly int sortingOrder = sortingOrder;
    /// <summary>Squared distance from the camera to the part's box centre (a shell's: to its root).</summary>
    public readonly float distance = distance;
    /// <summary>The shell the part belongs to; 0 for a part drawn on its own.</summary>
    public readonly int shell = shell;
    /// <summary>The part draws a surface again over itself (a decal layer).</summary>
    public readonly bool overlay = overlay;

    public static int Compare(in TransparentDrawKey a, in TransparentDrawKey b)
    {
        int q = a.renderQueue.CompareTo(b.renderQueue);
        if (q != 0) return q;
        int o = a.sortingOrder.CompareTo(b.sortingOrder);
        if (o != 0) return o;
        int d = b.distance.CompareTo(a.distance);
        if (d != 0) return d;
        int s = a.shell.CompareTo(b.shell);
        return s != 0 ? s : a.overlay.CompareTo(b.overlay);
    }
}

/// <summary>
/// The materials of one camera pass in first-seen order, each with the biggest box it covers, for
/// <see cref="OpaqueDrawKey.materialId"/> and <see cref="OpaqueDrawKey.groupSize"/>.
/// </summary>
public sealed class MaterialGroups
{
    readonly Dictionary<Material, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly List<float> _sizes = new();

    public int count => _sizes.Count;

    public void Clear() { _ids.Clear(); _sizes.Clear(); }

    /// <summary>The material's id, growing its size to <paramref name="size"/> if that is bigger.</summary>
    public int Add(Material m, float size)
    {
        if (!_ids.TryGetValue(m, out int id)) { _ids[m] = id = _ids.Count; _sizes.Add(0); }
        _sizes[id] = MathF.Max(_sizes[id], size);
        return id;
    }

    public float SizeOf(int id) => _sizes[id];
}
