using Platform;

namespace Plugins.Scripts;

/// <summary>The kit holder on a car model: shows the body kit fitted to its car and follows the kit event while enabled.</summary>
public class bodyKitApplier : Behaviour
{
    /// <summary>The kit models by kit index (kit 0 is the stock body).</summary>
    public List<GameObject> BodyKits = new();
    /// <summary>The car this model is; a kit event for another car leaves it alone.</summary>
    public int CarIndex = -1;

    protected override void OnEnable()
    {
        Show(FittedKit(CarIndex < 0 ? DataHandler.Instance.inGameData.CurrentCar : CarIndex));
        EventHandler.OnKitBought += OnKitBought;
    }

    protected override void OnDisable() => EventHandler.OnKitBought -= OnKitBought;

    public void OnKitBought(int carindex, int kitindex)
    {
        if (CarIndex >= 0 && carindex != CarIndex) return;
        Show(kitindex);
    }

    void Show(int kit)
    {
        // A car with no entry, or an index it has no model for, wears its stock body.
        if (kit < 0 || kit >= BodyKits.Count) kit = 0;
        for (int i = 0; i < BodyKits.Count; i++) BodyKits[i].SetActive(i == kit);
    }

    /// <summary>The kit fitted to <paramref name="car"/>; 0 (stock) when the profile has no entry.</summary>
    public static int FittedKit(int car) =>
        DataHandler.Instance.inGameData.CurrentBodyKit is { } map && map.TryGetValue(car, out int kit) ? kit : 0;
}
