using Platform;

namespace Plugins.Scripts;

/// <summary>
/// A preset colour button. Its first child shows the colour, its second is the selected mark (<see cref="Tick"/>),
/// its third the price tag shown while the slot is locked (<see cref="PriceButton"/>). Its index is its position
/// among its siblings; the slot is open when the current car's unlocked colour slots hold that index.
/// </summary>
public class ColorSlot : Behaviour
{
    public GameObject? Tick;
    public GameObject? PriceButton;
    /// <summary>The unlocked slot indexes last read.</summary>
    public List<int> _foundList = new();

    public int Index => transform.GetSiblingIndex();

    protected override void OnEnable() => Initialize();

    public void Initialize()
    {
        Log.Warning("Initializing");
        if (transform.childCount > 1) Tick = transform.GetChild(1).gameObject;
        if (transform.childCount > 2) PriceButton = transform.GetChild(2).gameObject;
        PriceButton?.SetActive(IsLocked);
        Tick?.SetActive(false);
    }

    /// <summary>Chooses the slot's colour for the car on show; a locked slot shows its price tag and paints nothing.</summary>
    public void SelectColor()
    {
        if (IsLocked)
        {
            Tick?.SetActive(false);
            PriceButton?.SetActive(true);
            return;
        }
        PriceButton?.SetActive(false);
        Tick?.SetActive(true);
        EventHandler.OnCarColorBought?.Invoke(Index);
    }

    public void UnSelectTheRim()
    {
        Tick?.SetActive(false);
        PriceButton?.SetActive(IsLocked);
    }

    public void DeInitialize()
    {
        Tick?.SetActive(false);
        PriceButton?.SetActive(true);
        _foundList.Clear();
    }

    /// <summary>The slot is not among the current car's unlocked colour slots.</summary>
    public bool IsLocked
    {
        get
        {
            var data = DataHandler.Instance.inGameData;
            int car = data.CurrentCar;
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying To Get colos of Car {0}", car));
            _foundList = data.CarsColorUnlocked?.GetValue(car) ?? new List<int>();
            return !_foundList.Contains(Index);
        }
    }
}
