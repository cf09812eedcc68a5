using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The menu's car chooser on the show-room stand: walks the owned cars in car-index order and makes the one on the
/// stand the profile's current car. Display models are built the first time a car is shown.
/// </summary>
public class MenuCarPicker : Behaviour
{
    /// <summary>Where the display cars stand (the turntable).</summary>
    public Transform? Stand;
    public Text? NameText;
    public Text? DetailsText;
    public Text? CountText;
    public Button? PreviousButton;
    public Button? NextButton;

    /// <summary>Owned car indexes in car-index order.</summary>
    public readonly List<int> OwnedCars = new();
    public int Index;

    readonly Dictionary<int, GameObject> _models = new();

    public GameObject? Shown { get; private set; }

    protected override void Start()
    {
        Refresh();
        EventHandler.OnCarBought += Refresh;
    }

    protected override void OnDestroy() => EventHandler.OnCarBought -= Refresh;

    /// <summary>Rebuilds the owned list from the profile and shows the current car (the first owned one if it is not owned).</summary>
    public void Refresh()
    {
        var data = DataHandler.Instance.inGameData;
        OwnedCars.Clear();
        foreach (int c in data.UnlockedCars ?? new List<int>())
            if (c >= 0 && c < CarCatalog.Count && !OwnedCars.Contains(c)) OwnedCars.Add(c);
        OwnedCars.Sort();
        if (OwnedCars.Count == 0) OwnedCars.Add(0);
        Index = Math.Max(0, OwnedCars.IndexOf(data.CurrentCar));
        Show();
    }

    public void NextCar()
    {
        Index = (Index + 1) % OwnedCars.Count;
        Show();
    }

    public void PreviousCar()
    {
        Index = (Index - 1 + OwnedCars.Count) % OwnedCars.Count;
        Show();
    }

    void Show()
    {
        int car = OwnedCars[Index];
        DataHandler.Instance.inGameData.CurrentCar = car;
        foreach (var m in _models.Values) m.SetActive(false);
        if (!_models.TryGetValue(car, out var model))
        {
            model = new GameObject("ShowCar" + car, Stand);
            CarModels.Build(car, model);
            _models[car] = model;
        }
        model.SetActive(true);
        Shown = model;
        var spec = CarCatalog.Get(car);
        if (NameText != null) NameText.text = spec.Name.ToUpperInvariant();
        if (DetailsText != null) DetailsText.text = $"{spec.PowerHp:0} HP  ·  {spec.Mass:0} KG";
        if (CountText != null) CountText.text = $"{Index + 1} / {OwnedCars.Count}";
        bool several = OwnedCars.Count > 1;
        if (PreviousButton != null) PreviousButton.interactable = several;
        if (NextButton != null) NextButton.interactable = several;
    }
}
