/*
 * Shows one accessory's name, price, level and progress, and sells its next level for coins.
 * UpdateData copies the figures in, and UpgradeLevel charges by those copies, so the slot has to
 * be filled before a press means anything. The level itself is raised by whoever listens to
 * EventHandler.OnGarageUpgrade, such as GrageUpgradeHandler.
 */
using System.Globalization;
using Platform;

namespace Plugins.Scripts;

/// <summary>A single-accessory upgrade slot with its own message box.</summary>
public class GarageSlot : Behaviour
{
    public Text? NameText, PriceText, LevelText;
    public Image? ProgressFiller;
    public Button? UpgradeButton;
    public GameObject? AlertPanel;
    public Text? AlertText;
    public int Price;
    public string _Name = "";
    float _level, _maxLevel;

    protected override void Start() => UpgradeButton?.onClick.AddListener(UpgradeLevel);

    public void UpdateData(string _name, int _price, float _level, float _maxLevel)
    {
        _Name = _name;
        Price = _price;
        this._level = _level;
        this._maxLevel = _maxLevel;
        // Levels compare as whole numbers, so 4.6 of 5 counts as 4 and stays on sale.
        bool maxed = (int)_level == (int)_maxLevel;
        if (NameText != null) NameText.text = _name;
        if (PriceText != null) PriceText.text = maxed ? "MAX" : _price.ToString(CultureInfo.InvariantCulture);
        if (LevelText != null) LevelText.text = _level.ToString(CultureInfo.InvariantCulture);
        if (ProgressFiller != null) ProgressFiller.fillAmount = _maxLevel > 0f ? _level / _maxLevel : 0f;
        if (UpgradeButton != null) UpgradeButton.interactable = !maxed;
    }

    public void UpgradeLevel()
    {
        if ((int)_level >= (int)_maxLevel && _maxLevel > 0f) return;
        var data = DataHandler.Instance.inGameData;
        if (data.Coins < Price)
        {
            if (AlertText != null) AlertText.text = TuningUpdatePanel.NotEnoughCoins;
            AlertPanel?.SetActive(true);
            return;
        }
        // The event returns nothing, so the car's level sum is compared around it: 6 then 7 keeps
        // the payment, 6 then 6 refunds it.
        float before = Levels(data.CurrentCar);
        data.Coins -= Price;
        EventHandler.OnGarageUpgrade?.Invoke(_Name);
        // Nobody fitted the part (no handler listening): hand the coins back.
        if (Levels(data.CurrentCar) == before) data.Coins += Price;
    }

    float Levels(int car) => TuningAccessoryAsset.Shared.For(car).Sum(s => s.Level);
}
