using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// A wheel's rim holder on a car model: its children are the rim models in rim-index order, and it shows the one
/// fitted to its car, following the rim events while enabled.
/// </summary>
public class RimsHandler : Behaviour
{
    public List<GameObject> AllRims = new();
    /// <summary>The car this model is: a store model of another car must not take the current car's rim.</summary>
    public int CarIndex = -1;

    bool _started;

    protected override void OnEnable()
    {
        EventHandler.OnRimBought += OnRimBought;
        // Shown again after being hidden: the fitted rim may have changed meanwhile.
        if (_started) UpdateRim(FittedRim(CarIndex));
    }

    protected override void OnDisable() => EventHandler.OnRimBought -= OnRimBought;

    protected override void Start()
    {
        AllRims.Clear();
        foreach (var c in transform.children) AllRims.Add(c.gameObject);
        _started = true;
        UpdateRim(FittedRim(CarIndex));
    }

    void OnRimBought(int index)
    {
        if (CarIndex < 0 || CarIndex == DataHandler.Instance.inGameData.CurrentCar) UpdateRim(index);
    }

    /// <summary>Hides every rim model and shows the one at <paramref name="index"/>.</summary>
    public void UpdateRim(int index)
    {
        if (AllRims.Count == 0) foreach (var c in transform.children) AllRims.Add(c.gameObject);
        // An index no model has (a hand-edited profile) keeps the car on its own rim rather than bare hubs.
        if (index < 0 || index >= AllRims.Count) index = Math.Min(WheelMeshes.OwnRimIndex, AllRims.Count - 1);
        for (int i = 0; i < AllRims.Count; i++) AllRims[i].SetActive(i == index);
    }

    /// <summary>The rim fitted to car <paramref name="car"/> (the current car when negative); its own rim when the profile has none.</summary>
    public static int FittedRim(int car)
    {
        var data = DataHandler.Instance.inGameData;
        if (car < 0) car = data.CurrentCar;
        return data.CurrentCarRim != null && data.CurrentCarRim.TryGetValue(car, out int rim) ? rim : WheelMeshes.OwnRimIndex;
    }
}
