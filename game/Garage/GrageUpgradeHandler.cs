using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The upgrade screen's tabs and its purchase listener: shows one accessory of the current car at a time and, when a
/// level is bought, raises it, keeps it on disk at once (with the profile, so the coins paid and the level go
/// together) and shows it again.
/// </summary>
public class GrageUpgradeHandler : Behaviour, IUpgradeScreen
{
    public TuningAccessoryAsset? Data;
    /// <summary>One tab per accessory.</summary>
    public List<Image> TuningImages = new();
    public List<Color> SelectedSprites = new();
    public List<Color> UnSelectedSprites = new();
    public List<GameObject> Panels = new();
    public TuningUpdatePanel? _tuningUpdatePanel;
    /// <summary>Tab captions, one per tab (name and level).</summary>
    public List<Text> TabTexts = new();

    public int SelectedIndex { get; private set; }
    readonly Random _rng = new();

    TuningAccessoryAsset D => Data ??= TuningAccessoryAsset.Shared;
    static int Car => DataHandler.Instance.inGameData.CurrentCar;

    protected override void OnEnable() => EventHandler.OnGarageUpgrade += GarageUpgradeHandler;
    protected override void OnDisable() => EventHandler.OnGarageUpgrade -= GarageUpgradeHandler;

    public void UpdateData() => SelectAccessory(0);

    public void SelectAccessory(int Index)
    {
        var stats = D.For(Car);
        if (stats.Count == 0) return;
        SelectedIndex = Math.Clamp(Index, 0, stats.Count - 1);
        _tuningUpdatePanel?.UpdateStat(stats[SelectedIndex]);
        for (int i = 0; i < TuningImages.Count; i++)
        {
            var list = i == SelectedIndex ? SelectedSprites : UnSelectedSprites;
            if (i < list.Count) TuningImages[i].color = list[i];
            // A car with fewer parts than tabs hides the spare ones.
            TuningImages[i].gameObject.SetActive(i < stats.Count);
        }
        RefreshTabs();
    }

    void RefreshTabs()
    {
        var stats = D.For(Car);
        for (int i = 0; i < TabTexts.Count && i < stats.Count; i++)
            TabTexts[i].text = stats[i].IsMaxed ? $"{stats[i].Name}  MAX" : $"{stats[i].Name}  {(int)stats[i].Level}/{(int)stats[i].MaxLevel}";
    }

    public void OpenPanel(int Index)
    {
        for (int i = 0; i < Panels.Count; i++) Panels[i].SetActive(i == Index);
    }

    /// <summary>A level was paid for: every accessory of the current car with exactly this name goes up one.</summary>
    public void GarageUpgradeHandler(string _name)
    {
        int c = Car;
        AccessoryStats? shown = null;
        foreach (var s in D.For(c))
        {
            if (s.Name != _name || s.IsMaxed) continue;
            s.Level += 1f;
            s.Price = TuningAccessoryAsset.NextPrice(s.Price);
            if (c < D.Weights.Count)
            {
                D.OldWeights[c] = D.Weights[c];
                D.Weights[c] += _rng.Next(0, 6);
            }
            shown ??= s;
        }
        if (shown == null) return;
        if (c < D.mLimitRpm.Count) D.mLimitRpm[c] = UpgradesApplier.EngineFor(c, D.For(c)).mLimitRpm;
        D.Save();
        DataHandler.Instance.saveData();
        _tuningUpdatePanel?.UpdateStat(shown);
        RefreshTabs();
    }
}
