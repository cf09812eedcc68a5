using Platform;

namespace Plugins.Scripts;

/// <summary>A kit button of the body-kit screen: its first child is the fitted mark, its second the price tag.</summary>
public class BodyKit : Behaviour
{
    public int CarIndex;
    public int BodyKitIndex;
    public GameObject? Tick;
    public GameObject? PriceButton;
    public int KitPrice;

    protected override void OnEnable()
    {
        if (transform.childCount > 0) Tick = transform.GetChild(0).gameObject;
        if (transform.childCount > 1) PriceButton = transform.GetChild(1).gameObject;
        PriceButton?.SetActive(!Unlocked());
        Tick?.SetActive(false);
        if (currentKit())
        {
            Tick?.SetActive(true);
            PriceButton?.SetActive(false);
        }
        EventHandler.OnKitBought += OnKitBought;
    }

    protected override void OnDisable() => EventHandler.OnKitBought -= OnKitBought;

    public bool Unlocked() => DataHandler.Instance.inGameData.CarBodyKit.GetValue(CarIndex).Contains(BodyKitIndex);

    public bool currentKit() => bodyKitApplier.FittedKit(CarIndex) == BodyKitIndex;

    public void OnKitBought(int carindex, int kitindex)
    {
        if (carindex == CarIndex && kitindex == BodyKitIndex)
        {
            Tick?.SetActive(true);
            PriceButton?.SetActive(false);
        }
        else
        {
            PriceButton?.SetActive(!Unlocked());
            Tick?.SetActive(false);
        }
    }
}

/// <summary>
/// The body-kit screen: shows the current car's kit buttons in place of <see cref="LeftSidePanel"/>, and buys and
/// fits the kit a button asks for.
/// </summary>
public class BodyKitBuy : Behaviour
{
    /// <summary>Every kit button of every car.</summary>
    public List<BodyKit> AllBodyKits = new();
    public GameObject? BodyKitsPanel;
    /// <summary>The current car's buttons, in <see cref="AllBodyKits"/> order.</summary>
    public List<BodyKit> FoundKits = new();
    public GameObject? LeftSidePanel;

    public void EnableCurrentCarBodyKits()
    {
        FoundKits.Clear();
        foreach (var k in AllBodyKits) k.gameObject.SetActive(false);
        int car = DataHandler.Instance.inGameData.CurrentCar;
        foreach (var k in AllBodyKits)
            if (k.CarIndex == car) FoundKits.Add(k);
        foreach (var k in FoundKits) k.gameObject.SetActive(true);
        if (FoundKits.Count > 0)
        {
            BodyKitsPanel?.SetActive(true);
            LeftSidePanel?.SetActive(false);
        }
    }

    /// <summary>A kit button was pressed: buy the kit when the coins cover it (silently not, when they do not), then fit it.</summary>
    public void SelectBodyKit(int index)
    {
        var button = FoundKits.Find(k => k.BodyKitIndex == index);
        if (button == null) return;
        int car = button.CarIndex;
        var data = DataHandler.Instance.inGameData;
        if (!IsUnlocked(car, index))
        {
            if (data.Coins < button.KitPrice) return;
            // A profile without this car's list would take the coins and keep nothing.
            if (!data.CarBodyKit._data.Exists(p => p.key == car)) data.CarBodyKit.Add(car, 0);
            data.Coins -= button.KitPrice;
            data.CarBodyKit.Update(car, index);
        }
        equipKit(car, index);
    }

    public bool IsUnlocked(int CarIndex, int KitIndex) =>
        DataHandler.Instance.inGameData.CarBodyKit.GetValue(CarIndex).Contains(KitIndex);

    public void equipKit(int CarIndex, int kitIndex)
    {
        DataHandler.Instance.inGameData.CurrentBodyKit[CarIndex] = kitIndex;
        EventHandler.OnKitBought?.Invoke(CarIndex, kitIndex);
    }
}
