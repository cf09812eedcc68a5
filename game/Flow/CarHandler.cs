using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The garage chooser on the show-room stand: walks the owned cars in car-index order and makes the one on the
/// stand the profile's current car. Display models are built the first time a car is shown.
/// </summary>
public class CarHandler : Behaviour
{
    /// <summary>Where the display cars stand (the turntable).</summary>
    public Transform? Stand;
    /// <summary>Every car of the game, in car-index order.</summary>
    public List<CarData> AllCars = CarData.FromCatalog();
    /// <summary>The owned cars, in car-index order.</summary>
    public readonly List<CarData> AllUnlockedCars = new();
    public Text? NameText;
    public Text? DetailsText;
    public Text? CountText;
    public Button? PreviousButton;
    public Button? NextButton;
    /// <summary>Position within <see cref="AllUnlockedCars"/>.</summary>
    public int Index;

    /// <summary>Owned car indexes in car-index order.</summary>
    public IEnumerable<int> OwnedCars => AllUnlockedCars.Select(c => c.Index);

    public GameObject? Shown { get; private set; }

    protected override void OnEnable() => EventHandler.OnCarBought += CarBought;
    protected override void OnDisable() => EventHandler.OnCarBought -= CarBought;

    protected override void Start()
    {
        for (int i = 0; i < AllCars.Count; i++) AllCars[i].Index = i;
        Refresh();
    }

    /// <summary>
    /// A car was bought: the list is rebuilt and the position follows the current car, so the chooser still names
    /// the car it made current. The stand is left alone: the store is showing its car there.
    /// </summary>
    public void CarBought() => Refresh(onStand: false);

    /// <summary>Rebuilds the owned list from the profile and shows the current car (the first owned one if it is not owned).</summary>
    public void Refresh(bool onStand = true)
    {
        var data = DataHandler.Instance.inGameData;
        AllUnlockedCars.Clear();
        foreach (var car in AllCars)
            if (CarData.IsOwned(data, car.Index)) AllUnlockedCars.Add(car);
        // A profile that lost every car (hand edited) still drives the first one.
        if (AllUnlockedCars.Count == 0) AllUnlockedCars.Add(AllCars[0]);
        Index = Math.Max(0, AllUnlockedCars.FindIndex(c => c.Index == data.CurrentCar));
        if (onStand) Show();
        else ShowDetails();
    }

    public void NextCar()
    {
        Index = (Index + 1) % AllUnlockedCars.Count;
        Show();
    }

    public void PreviousCar()
    {
        Index = (Index - 1 + AllUnlockedCars.Count) % AllUnlockedCars.Count;
        Show();
    }

    /// <summary>Puts the chosen car back on the stand (after the store showed others there).</summary>
    public void Show()
    {
        var car = AllUnlockedCars[Index];
        DataHandler.Instance.inGameData.CurrentCar = car.Index;
        Shown = CarData.ShowOnStand(Stand, AllCars, car.Index);
        ShowDetails();
    }

    void ShowDetails()
    {
        var car = AllUnlockedCars[Index];
        if (NameText != null) NameText.text = car.Name.ToUpperInvariant();
        if (DetailsText != null) DetailsText.text = $"{car.Details} HP  ·  {car.Weight:0} KG";
        if (CountText != null) CountText.text = $"{Index + 1} / {AllUnlockedCars.Count}";
        bool several = AllUnlockedCars.Count > 1;
        if (PreviousButton != null) PreviousButton.interactable = several;
        if (NextButton != null) NextButton.interactable = several;
    }
}
