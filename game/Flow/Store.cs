using System.Globalization;
using Platform;

namespace Plugins.Scripts;

/// <summary>What came of a purchase in the store.</summary>
public enum PurchaseResult { Bought, AlreadyOwned, NotEnoughCoins, NotEnoughGems }

/// <summary>
/// The car store: walks every car of the game, shows its name, weight and power, and sells the ones the player
/// does not own for coins or gems. A purchase tells the garage chooser through <see cref="EventHandler.OnCarBought"/>.
/// </summary>
public class Store : Behaviour
{
    /// <summary>Where the display cars stand (the turntable).</summary>
    public Transform? Stand;
    /// <summary>Every car of the game, in car-index order.</summary>
    public List<CarData> AllCars = CarData.FromCatalog();
    public Text? DetailsText;
    public GameObject? LockImage;
    /// <summary>The buy buttons; each has its price label as its first child.</summary>
    public Button? CoinsButton, DiamondsButton;
    public Text? HPLimitText, HPLimitText_Shadow, Weight, Weight_Shadow;
    /// <summary>Shown instead of the buy buttons over a car the player owns.</summary>
    public GameObject? OwnedBadge;
    /// <summary>The car's character in a line or two, and "n / 11".</summary>
    public Text? AboutText, CountText;
    /// <summary>The position shown.</summary>
    public int Index;

    bool _numbered;

    protected override void Start() => Open();

    /// <summary>Starts the walk on the current car (each time the store view opens).</summary>
    public void Open()
    {
        if (!_numbered)
        {
            for (int i = 0; i < AllCars.Count; i++) AllCars[i].Index = i;
            _numbered = true;
        }
        Index = Math.Clamp(DataHandler.Instance.inGameData.CurrentCar, 0, AllCars.Count - 1);
        UpdateCarDetails();
    }

    public CarData Shown => AllCars[Index];

    public void ShowStats(int _index)
    {
        var car = AllCars[_index];
        string weight = "WEIGHT " + car.Weight.ToString(CultureInfo.InvariantCulture) + " KG";
        string hp = "HPLIMIT " + car.HPLimit.ToString(CultureInfo.InvariantCulture);
        if (Weight != null) Weight.text = weight;
        if (Weight_Shadow != null) Weight_Shadow.text = weight;
        if (HPLimitText != null) HPLimitText.text = hp;
        if (HPLimitText_Shadow != null) HPLimitText_Shadow.text = hp;
    }

    public void NextCar()
    {
        Index = Index + 1 >= AllCars.Count ? 0 : Index + 1;
        UpdateCarDetails();
    }

    public void PreviousCar()
    {
        Index = Index - 1 < 0 ? AllCars.Count - 1 : Index - 1;
        UpdateCarDetails();
    }

    public void UpdateCarDetails()
    {
        ShowStats(Index);
        CarData.ShowOnStand(Stand, AllCars, Index);
        if (DetailsText != null) DetailsText.text = Shown.Name.ToUpperInvariant();
        if (AboutText != null) AboutText.text = Plugins.Scripts.Content.Cars.CarCatalog.Get(Index).Character;
        if (CountText != null) CountText.text = $"{Index + 1} / {AllCars.Count}";
        UpdatePurchaseOptions();
    }

    public void UpdatePurchaseOptions()
    {
        var car = Shown;
        bool owned = CarData.IsOwned(DataHandler.Instance.inGameData, car.Index);
        LockImage?.SetActive(!owned);
        OwnedBadge?.SetActive(owned);
        CoinsButton?.gameObject.SetActive(!owned && !car.UnlocksWithDiamond);
        DiamondsButton?.gameObject.SetActive(!owned && car.UnlocksWithDiamond);
        var shown = car.UnlocksWithDiamond ? DiamondsButton : CoinsButton;
        if (!owned && shown != null && shown.transform.childCount > 0
            && shown.transform.GetChild(0).gameObject.GetComponent<Text>() is { } price)
            price.text = car.Price.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Buys the car on show; a refusal is logged and told to the player, and changes nothing.</summary>
    public void Buy()
    {
        var car = Shown;
        var result = Purchase(DataHandler.Instance.inGameData, car);
        switch (result)
        {
            case PurchaseResult.NotEnoughGems:
                Log.Error("Dont Have Enough Gems to buy " + car.Name);
                AlertPopup.Show(ShortMessage(car, result));
                return;
            case PurchaseResult.NotEnoughCoins:
                Log.Error("Dont Have Enough Coins to buy " + car.Name);
                AlertPopup.Show(ShortMessage(car, result));
                return;
            case PurchaseResult.AlreadyOwned:
                UpdatePurchaseOptions();
                return;
        }
        // On disk at once: a purchase must not wait for the next auto-save to be kept.
        DataHandler.Instance.saveData();
        UpdatePurchaseOptions();
        EventHandler.OnCarBought?.Invoke();
    }

    /// <summary>
    /// Takes the price and adds the car to the owned list together, or changes nothing. A balance equal to the
    /// price is enough; an owned car is not sold again.
    /// </summary>
    public static PurchaseResult Purchase(DATA data, CarData car)
    {
        data.UnlockedCars ??= new List<int>();
        if (data.UnlockedCars.Contains(car.Index)) return PurchaseResult.AlreadyOwned;
        int price = Math.Max(0, car.Price);
        if (car.UnlocksWithDiamond)
        {
            if (data.Gems < price) return PurchaseResult.NotEnoughGems;
            data.UnlockedCars.Add(car.Index);
            data.Gems -= price;
        }
        else
        {
            if (data.Coins < price) return PurchaseResult.NotEnoughCoins;
            data.UnlockedCars.Add(car.Index);
            data.Coins -= price;
        }
        return PurchaseResult.Bought;
    }

    /// <summary>What the player reads when a purchase is refused.</summary>
    public static string ShortMessage(CarData car, PurchaseResult result)
    {
        var data = DataHandler.Instance.inGameData;
        return result switch
        {
            PurchaseResult.NotEnoughGems => FormattableString.Invariant(
                $"Not enough gems to buy the {car.Name}: it costs {car.Price:N0} gems and you have {data.Gems:N0}."),
            PurchaseResult.NotEnoughCoins => FormattableString.Invariant(
                $"Not enough coins to buy the {car.Name}: it costs {car.Price:N0} coins and you have {data.Coins:N0}. Drift to earn more."),
            _ => "",
        };
    }
}
