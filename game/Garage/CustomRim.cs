using Platform;

namespace Plugins.Scripts;

/// <summary>A car's own-rim button: free, shown only while its car is the current one.</summary>
public class CustomRim : Behaviour
{
    public GameObject? Tick;
    public GameObject? PriceButton;
    public int CarIndex = -1;
    public int Index = Content.Cars.WheelMeshes.OwnRimIndex;

    public void Initialize()
    {
        Log.Warning("Initializing");
        TakeChildren();
        PriceButton?.SetActive(false);
        gameObject.SetActive(true);
        var data = DataHandler.Instance.inGameData;
        int current = data.CurrentCarRim.TryGetValue(data.CurrentCar, out int r) ? r : -1;
        Log.Warning($"Current Rim is {current}");
        if (current == Index)
        {
            Tick?.SetActive(true);
            SelectRim();
            SharedRims()?.DeselectAllRims();
        }
    }

    public void SelectRim()
    {
        Tick?.SetActive(true);
        SharedRims()?.DeselectAllRims();
        EventHandler.OnRimBought?.Invoke(Index);
    }

    public void UnSelectTheRim() => Tick?.SetActive(false);

    public void DeInitialize()
    {
        TakeChildren();
        Tick?.SetActive(false);
        gameObject.SetActive(false);
    }

    void TakeChildren()
    {
        if (transform.childCount > 0) Tick = transform.GetChild(0).gameObject;
        if (transform.childCount > 1) PriceButton = transform.GetChild(1).gameObject;
    }

    Plugins.Scripts.SelectRim? SharedRims()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Plugins.Scripts.SelectRim>() is { } s) return s;
        return FindObjectOfType<Plugins.Scripts.SelectRim>();
    }
}

/// <summary>The rim screen's own-rim buttons, one per car: only the current car's is shown.</summary>
public class CustomRimHandler : Behaviour
{
    /// <summary>The rim screen's first children: one own-rim button for each of cars 0 to 10.</summary>
    public const int OwnRimButtonCount = 11;

    /// <summary>The own-rim buttons by car index.</summary>
    public List<CustomRim> allRimImages = new();

    protected override void OnEnable()
    {
        int car = DataHandler.Instance.inGameData.CurrentCar;
        foreach (var b in allRimImages)
        {
            if (b.CarIndex == car)
            {
                Log.Warning("Enabling CUstom Rim");
                b.Initialize();
            }
            else b.DeInitialize();
        }
    }

    protected override void OnDisable()
    {
        foreach (var b in allRimImages) b.DeInitialize();
    }

    public void TryToSelectRim(int index) => SelectTheRim(index);

    /// <summary>Fits the own rim of the button at list position <paramref name="Index"/> on the current car.</summary>
    public void SelectTheRim(int Index)
    {
        foreach (var b in allRimImages) b.UnSelectTheRim();
        if (Index < 0 || Index >= allRimImages.Count) return;
        var data = DataHandler.Instance.inGameData;
        data.CurrentCarRim[data.CurrentCar] = allRimImages[Index].Index;
        allRimImages[Index].SelectRim();
    }

    public void DeselectAllRims()
    {
        foreach (var b in allRimImages) b.UnSelectTheRim();
    }
}
