using System.Collections;
using System.Globalization;
using Kavrel;
using Platform;
using Engine = Kavrel.Engine;

namespace Plugins.Scripts;

/// <summary>Generated display figures per car (kept for the screens that show them; nothing reads them).</summary>
[Serializable]
public class TuningShowDetails
{
    public List<int> HPLimit = new();
    public List<int> HP = new();
    public List<int> Weight = new();
}

/// <summary>
/// The upgrade screen's detail panel: the accessory's level, price and buy button, the car's peak power (worked out
/// from its engine with the bought levels every 0.1 s while the panel is open) and its weight change.
/// </summary>
public class TuningUpdatePanel : Behaviour
{
    public List<GameObject> LevelProgress = new();
    public Text? Leveltext, UpgradePrice, HPLimittext, HPText, WeightText;
    /// <summary>What the next level gives, so the player sees what the coins buy.</summary>
    public Text? NextText;
    public AccessoryStats? CurrentAccessoryStat;
    public Button? UpgradeButton;
    public List<TuningShowDetails> AllTuningDetails = new();
    public TuningAccessoryAsset? _tuningData;
    /// <summary>Garage cars per car index, where the scene has them; without one the car's own engine is built here.</summary>
    public List<Vehicle?> AllVehicles = new();
    public float maxHorsePower, maxPowerRpm;
    public float currentHorsePower;

    public const float PowerInterval = 0.1f;
    bool _bound;
    Coroutine? _power;
    // The engine of the shown car with its levels, rebuilt when the levels change.
    Engine? _engine;
    string _engineKey = "";

    TuningAccessoryAsset Data => _tuningData ??= TuningAccessoryAsset.Shared;
    static int Car => DataHandler.Instance.inGameData.CurrentCar;

    protected override void OnEnable()
    {
        if (!_bound && UpgradeButton != null)
        {
            UpgradeButton.onClick.AddListener(UpgradeTheAccessory);
            _bound = true;
        }
        _power = StartCoroutine(PowerLoop());
        currentHorsePower = maxHorsePower;
    }

    protected override void OnDisable()
    {
        StopCoroutine(_power);
        _power = null;
    }

    IEnumerator PowerLoop()
    {
        while (true)
        {
            calculateMaxPower();
            yield return new WaitForSeconds(PowerInterval);
        }
    }

    public void UpdateStat(AccessoryStats _stats)
    {
        CurrentAccessoryStat = _stats;
        if (_stats.Level < _stats.MaxLevel)
        {
            Set(Leveltext, string.Format(CultureInfo.InvariantCulture, "LVL{0} > {1}", _stats.Level, _stats.Level + 1));
            if (UpgradeButton != null) UpgradeButton.interactable = true;
            Set(UpgradePrice, _stats.Price.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            Set(Leveltext, "Maxed Out");
            if (UpgradeButton != null) UpgradeButton.interactable = false;
            Set(UpgradePrice, "MAX");
        }
        updateDetailsShowValues();
        int lit = (int)_stats.Level;
        for (int i = 0; i < LevelProgress.Count; i++) LevelProgress[i].SetActive(i < lit && i < (int)_stats.MaxLevel);
        ShowNext(_stats);
    }

    /// <summary>
    /// The figures line: stock power against power now, and the weight the parts added. Refreshed with every power
    /// figure, so a purchase shows its gain within 0.1 s.
    /// </summary>
    public void updateDetailsShowValues()
    {
        int c = Car;
        float stock = StockHorsePower(c);
        Set(HPLimittext, $"{(int)stock} > {(int)maxHorsePower}");
        Set(HPText, $"+{(int)maxHorsePower - (int)stock} HP");
        int now = c < Data.Weights.Count ? Data.Weights[c] : 0;
        int built = (int)Plugins.Scripts.Content.Cars.CarCatalog.Get(c).Mass;
        Set(WeightText, $"{now} KG (+{Math.Max(0, now - built)})");
        currentHorsePower = maxHorsePower;
    }

    readonly Dictionary<int, float> _stockHp = new();

    float StockHorsePower(int car)
    {
        if (!_stockHp.TryGetValue(car, out float hp))
        {
            UpgradesApplier.StockEngine(car).calculateMaxPower(out float kw, out _);
            _stockHp[car] = hp = kw * 1.34102f;
        }
        return hp;
    }

    void ShowNext(AccessoryStats s)
    {
        if (NextText == null) return;
        if (s.IsMaxed) { NextText.text = "Fully upgraded"; return; }
        // The same levels with this one a step up: the figure the purchase buys.
        var next = Data.For(Car).Select(a => ReferenceEquals(a, s) ? new AccessoryStats { Name = a.Name, Level = a.Level + 1, MaxLevel = a.MaxLevel } : a).ToList();
        var e = UpgradesApplier.EngineFor(Car, next);
        e.calculateMaxPower(out float kw, out _);
        float hp = kw * 1.34102f;
        var now = EngineNow();
        now.calculateMaxPower(out float kwNow, out _);
        float gain = hp - kwNow * 1.34102f;
        NextText.text = gain >= 0.5f
            ? $"Next level: {(int)hp} HP (+{(int)MathF.Round(gain)})"
            : $"Next level: {Describe(s.Name)}";
    }

    static string Describe(string name) => name.ToLowerInvariant() switch
    {
        "transmission" => "quicker gear changes",
        "suspension" => "stiffer springs and anti-roll bars",
        "differential ratio" => "a tighter differential",
        "ecu" => "a higher rev limit",
        _ => "more performance",
    };

    Engine EngineNow()
    {
        int c = Car;
        var stats = Data.For(c);
        string key = c + ":" + string.Join(",", stats.Select(s => s.Name + "=" + (int)s.Level));
        if (_engine == null || key != _engineKey)
        {
            _engine = UpgradesApplier.EngineFor(c, stats);
            _engineKey = key;
        }
        return _engine;
    }

    /// <summary>The peak power of the current car with its bought levels (the engine's scan from idle to the limit).</summary>
    public void calculateMaxPower()
    {
        int c = Car;
        Engine engine;
        if (c >= 0 && c < AllVehicles.Count && AllVehicles[c]?.mEngine is { } garage)
        {
            if (c < Data.mLimitRpm.Count) garage.mLimitRpm = Data.mLimitRpm[c];
            engine = garage;
        }
        else engine = EngineNow();
        engine.calculateMaxPower(out float kw, out float rpm);
        maxHorsePower = kw * 1.34102f;
        maxPowerRpm = rpm;
        if (CurrentAccessoryStat != null) updateDetailsShowValues();
    }

    /// <summary>Buys the shown accessory's next level: the coins go only if the level comes.</summary>
    public void UpgradeTheAccessory()
    {
        Log.Info("Upgrading");
        var s = CurrentAccessoryStat;
        if (s == null || s.IsMaxed) return;
        var data = DataHandler.Instance.inGameData;
        if (data.Coins < s.Price)
        {
            AlertPopup.Show(NotEnoughCoins);
            return;
        }
        int price = s.Price;
        float level = s.Level;
        data.Coins -= price;
        EventHandler.OnGarageUpgrade?.Invoke(s.Name);
        if (s.Level == level)
        {
            // Nobody fitted the part (no handler listening): hand the coins back.
            data.Coins += price;
            Log.Error($"The upgrade of {s.Name} was not fitted; the {price} coins were given back.");
        }
    }

    static void Set(Text? t, string s) { if (t != null) t.text = s; }

    public const string NotEnoughCoins = "You Do Not Have Enough Coins";

    /// <summary>Fresh display tables, one per car, 60 values each.</summary>
    public void RandomizeTuningDetailValues()
    {
        var rng = new Random();
        AllTuningDetails = new List<TuningShowDetails>();
        for (int car = 0; car < 11; car++)
        {
            var d = new TuningShowDetails();
            d.HP.Add(rng.Next(0, 5));
            d.HPLimit.Add(rng.Next(80, 120));
            d.Weight.Add(0);
            for (int i = 1; i < 60; i++)
            {
                d.HP.Add(rng.Next(2, 12));
                d.HPLimit.Add(rng.Next(d.HPLimit[^1], d.HPLimit[^1] + 15));
                d.Weight.Add(rng.Next(10, 60));
            }
            AllTuningDetails.Add(d);
        }
    }
}
