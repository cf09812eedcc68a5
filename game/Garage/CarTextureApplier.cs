using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The paint of one paintable part of a car model (next to the part's renderer): it wears the car's saved colour
/// whenever the model is shown, and follows the colour events while enabled. A preset slot paints that slot's colour,
/// the colour panel a free colour (its preview, its choice, and the saved colour again when it closes). The paint
/// material is shared by all of a model's parts, so every part sets the same colour.
/// The decal layer of the part is the other half of this component (its decal file).
/// </summary>
public partial class CarTextureApplier : Behaviour
{
    /// <summary>Which of the renderer's materials is the body paint.</summary>
    public int MaterialIndex = CarPartInfo.PaintMaterialIndex;
    /// <summary>Which material carries the decals.</summary>
    public int DecalMaterialIndex = CarPartInfo.DecalMaterialIndex;
    /// <summary>The preset colours by slot index.</summary>
    public List<Color> AllCarColors = new(PaintPresets.Colors);
    // What the part is; the decal storage name is made from these.
    public bool Fender, bumper, spoiler, rails, rear, front, basemesh;
    /// <summary>This part keeps decals.</summary>
    public bool LoadTheDecal = true;
    /// <summary>The part belongs to a show-room model (the chooser and the store share them).</summary>
    public bool isStoreCar;
    /// <summary>The painting layer's texture on this part (the decal half sets it).</summary>
    public PaintableTexture? _PaintableMeshTexture;
    /// <summary>The storage name of this part's decal texture.</summary>
    public string NameOfTexture = "";

    protected static readonly string AlphaClipId = "_AlphaClip", CutoffId = Material.CutoffProperty,
        MainTexId = Material.MainTexProperty, MainColorId = "_MainColor";

    /// <summary>
    /// Puts the paint component on every paintable part of a car model (the parts with <see cref="CarPartInfo"/>,
    /// those of hidden kits too), named after what the part is. A part that has one keeps it.
    /// </summary>
    public static void AddTo(GameObject modelRoot, bool isStoreCar)
    {
        foreach (var info in modelRoot.GetComponentsInChildren<CarPartInfo>(includeInactive: true))
        {
            if (info.gameObject.GetComponent<CarTextureApplier>() != null) continue;
            info.gameObject.AddComponent<CarTextureApplier>(a =>
            {
                a.MaterialIndex = CarPartInfo.PaintMaterialIndex;
                a.DecalMaterialIndex = CarPartInfo.DecalMaterialIndex;
                a.Fender = info.Fender;
                a.bumper = info.Bumper;
                a.spoiler = info.Spoiler;
                a.rails = info.Rails;
                a.rear = info.Rear;
                a.front = info.Front;
                a.basemesh = info.BaseMesh;
                a.isStoreCar = isStoreCar;
            });
        }
    }

    partial void EnableDecals();
    partial void DisableDecals();

    protected override void OnEnable()
    {
        EventHandler.OnCarColorBought += OnCarColorBought;
        EventHandler.OnCarColorBoughtNEW += OnCarColorBoughtNEW;
        if (LoadTheDecal) EnableDecals();
        Log.Warning("Root object is " + transform.root.name);
        if (isStoreCar)
        {
            // The model on show is the car whose colour it wears (the store shows cars other than the current one).
            int shown = StoreColorEnabler.Near(transform)?.EnableColors() ?? -1;
            if (shown < 0) shown = GetComponent<CarPartInfo>()?.CarIndex ?? -1;
            selectColor(shown);
        }
        else
        {
            var data = DataHandler.Instance.inGameData;
            OnCarColorBoughtNEW(SavedColor(data, data.CurrentCar));
        }
    }

    protected override void OnDisable()
    {
        EventHandler.OnCarColorBought -= OnCarColorBought;
        EventHandler.OnCarColorBoughtNEW -= OnCarColorBoughtNEW;
        DisableDecals();
    }

    /// <summary>Paints the preset colour of slot <paramref name="colorindex"/>; a slot with no colour changes nothing.</summary>
    public void OnCarColorBought(int colorindex)
    {
        Log.Warning("Applying Color");
        if (colorindex < 0 || colorindex >= AllCarColors.Count) return;
        Paint(AllCarColors[colorindex]);
    }

    /// <summary>Paints <paramref name="_color"/>.</summary>
    public void OnCarColorBoughtNEW(Color _color)
    {
        Log.Warning("Applying Color");
        Paint(_color);
    }

    /// <summary>Paints the saved colour of car <paramref name="index"/> (white when it has none).</summary>
    public void selectColor(int index) => OnCarColorBoughtNEW(SavedColor(DataHandler.Instance.inGameData, index));

    /// <summary>The car's saved colour as the HTML colour parser reads it; white when missing or unreadable.</summary>
    public static Color SavedColor(DATA data, int car)
    {
        var color = Color.White;
        if (data.CurrentCarColor != null && data.CurrentCarColor.TryGetValue(car, out var text) && Color.TryParseHtml(text, out var parsed))
            color = parsed;
        return color;
    }

    /// <summary>The colour the part wears now (white before it has a renderer).</summary>
    public Color PaintColor => Target()?.GetColor(MainColorId) ?? Color.White;

    void Paint(Color c)
    {
        var m = Target();
        if (m != null) m.SetColor(MainColorId, c);
    }

    Material? Target()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return null;
        var mats = r.sharedMaterials;
        return MaterialIndex >= 0 && MaterialIndex < mats.Length ? mats[MaterialIndex] : null;
    }
}

/// <summary>The preset paint colours, by slot index. Slot 0 is open on every car from the start.</summary>
public static class PaintPresets
{
    public static readonly (string Name, Color Color)[] Slots =
    {
        ("Arctic white", Color.FromBytes(0xF2, 0xF3, 0xF0)),
        ("Jet black", Color.FromBytes(0x14, 0x15, 0x18)),
        ("Race red", Color.FromBytes(0xC8, 0x10, 0x2E)),
        ("Sunset orange", Color.FromBytes(0xFF, 0x6A, 0x13)),
        ("Solar yellow", Color.FromBytes(0xFF, 0xC7, 0x2C)),
        ("Lime", Color.FromBytes(0x6C, 0xC2, 0x4A)),
        ("Rally blue", Color.FromBytes(0x00, 0x57, 0xB8)),
        ("Midnight purple", Color.FromBytes(0x3B, 0x1F, 0x5C)),
    };

    public static IEnumerable<Color> Colors => Slots.Select(s => s.Color);
}
