using System.Collections;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The decal half of a part's paint component: the part's painted texture is stored under a name made of the car and
/// the part ("4BumperFront"), loaded whenever the part is shown, stored after each stamp (and reloaded 1.2 s later),
/// cleared by remove-all and stepped back by undo.
/// </summary>
public partial class CarTextureApplier
{
    /// <summary>Seconds from storing a stamp to loading it back.</summary>
    public const float ReloadDelay = 1.2f;

    Coroutine? _reload;

    PaintableTexture? Paintable => _PaintableMeshTexture;

    partial void EnableDecals()
    {
        _PaintableMeshTexture = FindPaintable();
        EventHandler.OnDecalApplied += ApplyDecal;
        EventHandler.OnRemoveAllDecals += OnRemoveAllDecals;
        EventHandler.OnUndo += OnUndo;
        MakeNameOfSavedTexture();
        StartCoroutine(NextFrame(Delay));
    }

    partial void DisableDecals()
    {
        EventHandler.OnDecalApplied -= ApplyDecal;
        EventHandler.OnRemoveAllDecals -= OnRemoveAllDecals;
        EventHandler.OnUndo -= OnUndo;
        _reload = null;
    }

    static IEnumerator NextFrame(Action then)
    {
        yield return null;
        then();
    }

    /// <summary>The part's paintable texture, made on the decal layer the first time the part is shown.</summary>
    PaintableTexture? FindPaintable()
    {
        if (GetComponent<PaintableTexture>() is { } existing) return existing;
        var r = GetComponent<MeshRenderer>();
        if (r == null || GetComponent<MeshFilter>()?.sharedMesh == null) return null;
        if (DecalMaterialIndex == CarPartInfo.DecalMaterialIndex) CarModels.EnsureDecalLayer(r, DecalTextureSize);
        int slot = DecalMaterialIndex;
        return gameObject.AddComponent<PaintableTexture>(p => p.materialIndex = slot);
    }

    /// <summary>Texels across a part's decal texture: fine enough for lettering on a bonnet at garage distance.</summary>
    public const int DecalTextureSize = 512;

    /// <summary>Readies the decal material to show the painted texture over the paint, then loads the stored picture.</summary>
    public void Delay()
    {
        var r = GetComponent<MeshRenderer>();
        var mats = r?.sharedMaterials;
        if (mats != null && DecalMaterialIndex >= 0 && DecalMaterialIndex < mats.Length && mats[DecalMaterialIndex] is { } m)
        {
            var c = m.color;
            m.color = new Color(c.r, c.g, c.b, 1f);
            m.SetFloat(AlphaClipId, 0f);
            m.SetFloat(CutoffId, 0f);
            m.EnableKeyword(Material.AlphaTestKeyword);
        }
        LoadDecal();
    }

    public void LoadDecal()
    {
        Log.Info("Loading Decals");
        Paintable?.Load(NameOfTexture);
    }

    public void SaveDecal() => Paintable?.Save(NameOfTexture);

    /// <summary>A stamp was made: store the texture and load it back a little later.</summary>
    public void ApplyDecal()
    {
        SaveDecal();
        if (_reload != null) StopCoroutine(_reload);
        _reload = StartCoroutine(ReloadLater(Paintable?.revision ?? 0L));
    }

    IEnumerator ReloadLater(long savedRevision)
    {
        yield return new WaitForSeconds(ReloadDelay);
        _reload = null;
        // A stamp made since the store is not on disk yet: loading now would wipe it. Its own store comes.
        if (Paintable != null && Paintable.revision != savedRevision) yield break;
        LoadDecal();
    }

    public void OnRemoveAllDecals()
    {
        Log.Info("Removing AllDecals");
        Paintable?.Clear();
        SaveDecal();
    }

    /// <summary>Steps back one stamp and stores the result, on a model that may store decals; then shows what is stored.</summary>
    public void OnUndo()
    {
        var camber = GetComponentInParent<ApplyCamber>(includeInactive: true);
        if (camber == null || camber.CanSave)
        {
            Log.Info("Performing Undo");
            Paintable?.Undo();
            SaveDecal();
        }
        LoadDecal();
    }

    /// <summary>
    /// The storage name: the car index, then the part's names in a fixed order ("4BumperFront" is car 4's front
    /// bumper). The car is the one this model shows; a part of a body kit other than the stock one adds the kit
    /// ("4BumperFrontKit2"), so each kit's parts keep their own decals.
    /// </summary>
    public void MakeNameOfSavedTexture()
    {
        var info = GetComponent<CarPartInfo>();
        if (info != null && !(Fender || bumper || spoiler || rails || basemesh || front || rear))
        {
            Fender = info.Fender; bumper = info.Bumper; spoiler = info.Spoiler; rails = info.Rails;
            basemesh = info.BaseMesh; front = info.Front; rear = info.Rear;
        }
        int car = info?.CarIndex ?? DataHandler.Instance.inGameData.CurrentCar;
        var name = new System.Text.StringBuilder(car.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Fender) name.Append("Fender");
        if (bumper) name.Append("Bumper");
        if (spoiler) name.Append("Spoiler");
        if (rails) name.Append("Rails");
        if (basemesh) name.Append("BaseMesh");
        if (front) name.Append("Front");
        if (rear) name.Append("Rear");
        int kit = KitIndex();
        if (kit > 0) name.Append("Kit").Append(kit);
        NameOfTexture = name.ToString();
        if (Paintable is { } p) p.storageName = NameOfTexture;
    }

    /// <summary>The body kit the part belongs to ("Kit2" under "BodyKits"), or -1.</summary>
    int KitIndex()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.parent?.name == CarModels.KitsName && t.name.StartsWith("Kit", StringComparison.Ordinal) &&
                int.TryParse(t.name.AsSpan(3), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k))
                return k;
        return -1;
    }
}
