using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>One accessory of a car: its display name, the price of the next level, the level (1 is stock) and the top.</summary>
[Serializable]
public class AccessoryStats
{
    public string Name = "";
    public int Price;
    public float Level = 1f;
    public float MaxLevel = 1f;

    public bool IsMaxed => (int)Level >= (int)MaxLevel;
}

/// <summary>A car's accessories in display order.</summary>
[Serializable]
public class AccessoryClass
{
    public List<AccessoryStats> _stats = new();
}

/// <summary>Wheel camber (degrees, positive leans the top in) and sideways position (metres from the centre line) of one car.</summary>
[Serializable]
public class CarsCamberFlengeValues
{
    public float FrontCamber;
    public float RearCamber;
    public float FrontFlenge;
    public float RearFlenge;
}

/// <summary>
/// The upgrade state every garage screen and track car shares, one list entry per car index. One instance per
/// engine, read from <see cref="FileName"/> in the data folder the first time it is asked for and written back after
/// every purchase (the profile's save file keeps its own format and does not hold it).
/// </summary>
public sealed class TuningAccessoryAsset
{
    public List<AccessoryClass> AllAccessories = new();
    public List<CarsCamberFlengeValues> CamberFlengeValues = new();
    public List<int> OldWeights = new();
    public List<int> Weights = new();
    public List<float> mLimitRpm = new();
    public List<float> TorqueScale = new();

    public const string FileName = "upgrades.json";

    /// <summary>
    /// Every car's accessories as a new car has them: (display name, price of level 2, top level). A good run pays
    /// about 1,100 coins, so a first level is one or two runs and a car with every part at the top about forty.
    /// </summary>
    public static readonly (string Name, int Price, int MaxLevel)[] StockAccessories =
    {
        ("Engine Enhance", 1500, 5),
        ("Camshafts", 1200, 5),
        ("ECU", 1200, 5),
        ("Transmission", 600, 5),
        ("Suspension", 600, 5),
        ("Differential Ratio", 600, 4),
    };

    /// <summary>Each level costs this much more than the one before.</summary>
    public const float PriceGrowth = 1.5f;

    sealed class State { public TuningAccessoryAsset? shared; }

    /// <summary>The engine's shared tuning data, loaded from the data folder on first use.</summary>
    public static TuningAccessoryAsset Shared
    {
        get
        {
            var s = EngineContext.Current.Get<State>();
            return s.shared ??= UpgradeFile.Load();
        }
        set => EngineContext.Current.Get<State>().shared = value;
    }

    /// <summary>The tuning data of a fresh install: every car at stock.</summary>
    public static TuningAccessoryAsset Stock()
    {
        var t = new TuningAccessoryAsset();
        for (int car = 0; car < CarCatalog.Count; car++)
        {
            var acc = new AccessoryClass();
            foreach (var (name, price, max) in StockAccessories)
                acc._stats.Add(new AccessoryStats { Name = name, Price = price, Level = 1f, MaxLevel = max });
            t.AllAccessories.Add(acc);
            t.CamberFlengeValues.Add(CamberFlange.AsBuilt(car));
            int mass = (int)CarCatalog.Get(car).Mass;
            t.OldWeights.Add(mass);
            t.Weights.Add(mass);
            t.mLimitRpm.Add(UpgradesApplier.StockEngine(car).mLimitRpm);
            t.TorqueScale.Add(1f);
        }
        return t;
    }

    /// <summary>The price of the level after <paramref name="level"/> for an accessory whose level 2 costs <paramref name="basePrice"/>.</summary>
    public static int PriceAt(int basePrice, int level)
    {
        int p = basePrice;
        for (int l = 1; l < level; l++) p = NextPrice(p);
        return p;
    }

    /// <summary>The price after one purchase: single precision, truncated toward zero (100, 150, 225, 337).</summary>
    public static int NextPrice(int price) => (int)(price * PriceGrowth);

    /// <summary>The accessories of a car (an empty list for an index with none).</summary>
    public List<AccessoryStats> For(int car) =>
        car >= 0 && car < AllAccessories.Count ? AllAccessories[car]._stats : new List<AccessoryStats>();

    public CarsCamberFlengeValues CamberOf(int car) =>
        car >= 0 && car < CamberFlengeValues.Count ? CamberFlengeValues[car] : CamberFlange.AsBuilt(car);

    /// <summary>Writes the levels to the data folder at once (atomically); false when the write failed.</summary>
    public bool Save() => UpgradeFile.Save(this);
}
