using Platform;

namespace Plugins.Scripts;

/// <summary>
/// A decal button of the decal screen. Its first child shows the picture, its second is the chosen mark and its third
/// the price tag. Its decal index is its place among its siblings plus the first index of its category.
/// </summary>
public class DecalsSlot : Behaviour
{
    /// <summary>The pictures of its category panel, by place in the panel.</summary>
    public List<Texture?> AllDecals = new();
    public GameObject? Tick;
    public GameObject? PriceButton;
    public Image? DecalImage;
    public List<int> _foundList = new();
    /// <summary>The first decal index of its category.</summary>
    public int IndexOffset;
    public DecalsHandler? _decalHandler;

    public int DecalIndex => transform.GetSiblingIndex() + IndexOffset;

    static DATA Data => DataHandler.Instance.inGameData;

    protected override void Awake()
    {
        int at = transform.GetSiblingIndex();
        if (transform.childCount > 0) DecalImage ??= transform.GetChild(0).gameObject.GetComponent<Image>();
        if (DecalImage != null && at < AllDecals.Count) DecalImage.texture = AllDecals[at];
        _decalHandler ??= GetComponentInParentOrScene<DecalsHandler>();
    }

    public bool Bought()
    {
        int car = Data.CurrentCar;
        Log.Info($"Trying To Get colos of Car {car}");
        _foundList = Data.CarsDecalsUnlocked.GetValue(car);
        return _foundList.Contains(DecalIndex);
    }

    public void Initialize()
    {
        Log.Info("Initializing");
        if (transform.childCount > 2) PriceButton = transform.GetChild(2).gameObject;
        if (transform.childCount > 1) Tick = transform.GetChild(1).gameObject;
        var button = GetComponent<Button>();
        if (button != null)
        {
            button.onClick.RemoveListener(TryToSelect);
            button.onClick.AddListener(TryToSelect);
        }
        Tick?.SetActive(false);
        PriceButton?.SetActive(!Bought());
    }

    public void DeInitialize()
    {
        PriceButton?.SetActive(true);
        Tick?.SetActive(false);
        GetComponent<Button>()?.onClick.RemoveAllListeners();
        _foundList.Clear();
    }

    public void TryToSelect()
    {
        Log.Info("Trying to select a decal");
        AudioManager.Click();
        _decalHandler?.TryToSelectDecal(DecalIndex);
    }

    public void UnSelect()
    {
        Tick?.SetActive(false);
        PriceButton?.SetActive(!Bought());
    }

    /// <summary>Marks the decal chosen if it is bought (the painter then stamps it).</summary>
    public void Select()
    {
        if (!Bought())
        {
            PriceButton?.SetActive(true);
            return;
        }
        PriceButton?.SetActive(false);
        Tick?.SetActive(true);
        EventHandler.OnCarDecalBought?.Invoke(DecalIndex);
    }

    T? GetComponentInParentOrScene<T>() where T : Component =>
        GetComponentInParent<T>(includeInactive: true) ?? EngineObject.FindObjectOfType<T>(includeInactive: true);
}
