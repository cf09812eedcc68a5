using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The colour wheel of the paint tab: a free colour picker the player buys once for every car. Until it is bought a
/// cover (<see cref="BlackOut"/>) lies over the picker with the buy button; after, the picker previews on the car
/// as it moves and the apply button saves the colour for the current car. Closing the tab without applying puts
/// the saved colour back on the car.
/// </summary>
public class CarColorsPanel : Behaviour
{
    /// <summary>The colour picker; its changes call <see cref="PreviewColor"/>.</summary>
    public ColorPicker? _flexibleColorPicker;
    public GameObject? Applybutton, BuyButton, BlackOut;
    /// <summary>The colour last previewed.</summary>
    public Color AppliedColor = Color.White;
    /// <summary>Price of the colour wheel in coins.</summary>
    public int ColorPrice = 2000;

    /// <summary>The panel's visible state changed (bought, applied, previewed): its labels follow.</summary>
    public event Action? Changed;

    ColorPicker? _listening;

    static DATA Data => DataHandler.Instance.inGameData;

    protected override void OnEnable()
    {
        if (_flexibleColorPicker != null && !ReferenceEquals(_listening, _flexibleColorPicker))
        {
            _flexibleColorPicker.onColorChanged.AddListener(PreviewColor);
            _listening = _flexibleColorPicker;
        }
        ShowBought(Data.ColorWheelBought);
        LoadSaved();
    }

    protected override void OnDisable()
    {
        // An unapplied preview goes: the car wears its saved colour again.
        if (Data.ColorWheelBought) EventHandler.OnCarColorBoughtNEW?.Invoke(SavedColor);
    }

    public void buyColorWheel()
    {
        var data = Data;
        if (!data.ColorWheelBought)
        {
            if (data.Coins < ColorPrice)
            {
                AlertPopup.Show("Not Enough Money");
                return;
            }
            data.Coins -= ColorPrice;
            data.ColorWheelBought = true;
            // On disk at once: a purchase must not wait for the next auto-save to be kept.
            DataHandler.Instance.saveData();
        }
        ShowBought(true);
        LoadSaved();
        // A player on the keys goes on with what was just unlocked.
        if (UiSystem.current is { focusVisible: true } ui && _flexibleColorPicker?.square is { } square) ui.Select(square);
    }

    /// <summary>Shows <paramref name="_color"/> on the car without saving it.</summary>
    public void PreviewColor(Color _color)
    {
        AppliedColor = _color;
        EventHandler.OnCarColorBoughtNEW?.Invoke(_color);
        Changed?.Invoke();
    }

    /// <summary>The apply button: saves the previewed colour for the current car.</summary>
    public void SelectColor()
    {
        var data = Data;
        // Only the bought wheel saves a free colour (the button is hidden before).
        if (!data.ColorWheelBought) return;
        data.CurrentCarColor ??= new Dictionary<int, string>();
        data.CurrentCarColor[data.CurrentCar] = ColorPicker.ToHex(AppliedColor);
        DataHandler.Instance.saveData();
        EventHandler.OnCarColorBoughtNEW?.Invoke(AppliedColor);
        Changed?.Invoke();
    }

    /// <summary>Kept for the scene's slot buttons; choosing a preset goes through its <see cref="ColorSlot"/>.</summary>
    public void TryToSelectColor(int index) { }

    /// <summary>The current car's saved colour (white when it has none).</summary>
    public static Color SavedColor => CarTextureApplier.SavedColor(Data, Data.CurrentCar);

    /// <summary>The preview differs from the saved colour, as the apply button would store it.</summary>
    public bool HasUnappliedPreview => ColorPicker.ToHex(AppliedColor) != ColorPicker.ToHex(SavedColor);

    void LoadSaved()
    {
        AppliedColor = SavedColor;
        if (_flexibleColorPicker != null) _flexibleColorPicker.color = AppliedColor;
        Changed?.Invoke();
    }

    void ShowBought(bool bought)
    {
        BlackOut?.SetActive(!bought);
        BuyButton?.SetActive(!bought);
        Applybutton?.SetActive(bought);
        if (_flexibleColorPicker != null) _flexibleColorPicker.interactable = bought;
    }
}
