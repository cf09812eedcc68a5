using Platform;

namespace Plugins.Scripts;

/// <summary>
/// A shared-rim slot of the rim screen. Its first child is the fitted mark, its second the price tag; its rim index
/// is its place among its siblings after the own-rim buttons of every car.
/// </summary>
public class Rim : Behaviour
{
    public GameObject? Tick;
    public GameObject? PriceButton;
    public List<int> _foundList = new();

    public int RimIndex => transform.GetSiblingIndex() - CustomRimHandler.OwnRimButtonCount;

    static DATA Data => DataHandler.Instance.inGameData;

    bool Bought()
    {
        int car = Data.CurrentCar;
        Log.Warning($"Trying To Get Rims of Car {car}");
        _foundList = Data.CarRimsUnlocked.GetValue(car);
        return _foundList.Contains(RimIndex);
    }

    public void Initialize()
    {
        Log.Warning("Initializing");
        TakeChildren();
        PriceButton?.SetActive(!Bought());
        Tick?.SetActive(false);
        int current = Data.CurrentCarRim.TryGetValue(Data.CurrentCar, out int r) ? r : -1;
        Log.Warning($"Current Rim is {current}");
        if (current == RimIndex)
        {
            PriceButton?.SetActive(false);
            Tick?.SetActive(true);
            SelectRim();
            OwnRims()?.DeselectAllRims();
        }
    }

    /// <summary>Marks this rim fitted and puts it on the car, if it is bought.</summary>
    public void SelectRim()
    {
        if (!Bought())
        {
            Tick?.SetActive(false);
            PriceButton?.SetActive(true);
            return;
        }
        PriceButton?.SetActive(false);
        Tick?.SetActive(true);
        OwnRims()?.DeselectAllRims();
        EventHandler.OnRimBought?.Invoke(RimIndex);
    }

    public void UnSelectTheRim()
    {
        Tick?.SetActive(false);
        PriceButton?.SetActive(!Bought());
    }

    public void DeInitialize()
    {
        TakeChildren();
        Tick?.SetActive(false);
        PriceButton?.SetActive(true);
        _foundList.Clear();
    }

    void TakeChildren()
    {
        if (transform.childCount > 0) Tick = transform.GetChild(0).gameObject;
        if (transform.childCount > 1) PriceButton = transform.GetChild(1).gameObject;
    }

    CustomRimHandler? OwnRims() => GetComponentInParentOrScene<CustomRimHandler>();

    internal T? GetComponentInParentOrScene<T>() where T : Component
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<T>() is { } c) return c;
        return FindObjectOfType<T>();
    }
}

/// <summary>
/// The rim screen's shared rims: sets its slots up when it is shown and buys or fits the rim a slot asks for, for
/// the current car.
/// </summary>
public class SelectRim : Behaviour
{
    /// <summary>The slots by rim index.</summary>
    public List<Rim> allRimImages = new();
    public int RimPrice = 2000;
    public List<int> _foundList = new();

    protected override void OnEnable()
    {
        foreach (var slot in allRimImages) slot.Initialize();
    }

    protected override void OnDisable()
    {
        foreach (var slot in allRimImages) slot.DeInitialize();
    }

    /// <summary>A slot was pressed: buy the rim if need be (or say the coins are short), then fit it.</summary>
    public void TryToSelectRim(int index)
    {
        var data = DataHandler.Instance.inGameData;
        int car = data.CurrentCar;
        _foundList = data.CarRimsUnlocked.GetValue(car);
        if (!_foundList.Contains(index))
        {
            if (data.Coins < RimPrice)
            {
                AlertPopup.Show("Not Enough Coins");
                return;
            }
            // A profile without this car's list would take the coins and keep nothing.
            if (!data.CarRimsUnlocked._data.Exists(p => p.key == car))
                data.CarRimsUnlocked.Add(car, Content.Cars.WheelMeshes.OwnRimIndex);
            data.Coins -= RimPrice;
            data.CarRimsUnlocked.Update(car, index);
        }
        data.CurrentCarRim[car] = index;
        SelectTheRim(index);
    }

    public void SelectTheRim(int Index)
    {
        foreach (var slot in allRimImages) slot.UnSelectTheRim();
        if (Index >= 0 && Index < allRimImages.Count) allRimImages[Index].SelectRim();
    }

    public void DeselectAllRims()
    {
        foreach (var slot in allRimImages) slot.UnSelectTheRim();
    }
}
