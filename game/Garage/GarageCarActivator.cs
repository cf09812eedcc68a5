using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The garage's car on display with its wheels as tuned: shows the current car's model, applies its camber and wheel
/// offset, and turns a slider movement into a tilted or moved wheel, a value in the run's table and a key in the
/// preference store ("FrontFlenge_3"…).
/// </summary>
public class GarageCarActivator : Behaviour, IGarageActivator
{
    /// <summary>The garage's car models by car index; an entry may be empty where <see cref="ShownModel"/> builds it.</summary>
    public List<GameObject?> AllCars = new();
    /// <summary>True marks a car for which <see cref="Buttons"/> are unusable.</summary>
    public List<bool> AllCarsTypes = new();
    public List<Selectable> Buttons = new();
    public List<CarsCamberFlengeValues>? _tuningData;
    public Slider? FrontFlengeSlider, RearFlengeSlider, FrontCamberSlider, RearCamberSlider;
    /// <summary>The model the car chooser has on the stand (it builds models as they are first shown).</summary>
    public Func<GameObject?>? ShownModel;
    /// <summary>The garage button that opens the wheel screen.</summary>
    public Button? Opener;
    /// <summary>Runs after values were applied, so the screen can show them in words.</summary>
    public event Action? ValuesChanged;

    GameObject? _lastShown;
    bool _settingRanges, _storing = true;

    List<CarsCamberFlengeValues> Table => _tuningData ?? CamberFlange.Shared;
    static int CurrentCar => DataHandler.Instance.inGameData.CurrentCar;

    protected override void Start()
    {
        FrontFlengeSlider?.onValueChanged.AddListener(OnFrontFlengeSliderChanged);
        RearFlengeSlider?.onValueChanged.AddListener(OnRearFlengeSliderChanged);
        FrontCamberSlider?.onValueChanged.AddListener(OnFrontCamberSliderChanged);
        RearCamberSlider?.onValueChanged.AddListener(OnRearCamberSliderChanged);
        ActivateGarage();
    }

    // The chooser may put another car on the stand at any time: it shows that car's own tuning.
    protected override void Update()
    {
        var shown = ShownModel?.Invoke();
        if (shown != null && shown != _lastShown) ActivateGarage();
    }

    public void ActivateGarage()
    {
        int car = CurrentCar;
        for (int i = 0; i < AllCars.Count; i++)
            AllCars[i]?.SetActive(i == car);
        bool locked = car >= 0 && car < AllCarsTypes.Count && AllCarsTypes[car];
        foreach (var b in Buttons)
            if (b != null) b.interactable = !locked;

        _lastShown = ShownModel?.Invoke();
        var v = CamberFlange.Load(car, Table);
        // A new range can move a slider's value; that is not the player's choice and is not stored.
        _settingRanges = true;
        SetRange(FrontFlengeSlider, CamberFlange.FlangeMin(car, true), CamberFlange.FlangeMax(car, true));
        SetRange(RearFlengeSlider, CamberFlange.FlangeMin(car, false), CamberFlange.FlangeMax(car, false));
        SetRange(FrontCamberSlider, CamberFlange.CamberMin, CamberFlange.CamberMax);
        SetRange(RearCamberSlider, CamberFlange.CamberMin, CamberFlange.CamberMax);
        _settingRanges = false;
        // Shown, not stored: only the player's own choices go to the preference store, so a car never tuned keeps
        // following its values as built.
        _storing = false;
        FrontFlengeValue(v.FrontFlenge);
        RearFlengeValue(v.RearFlenge);
        FrontCamberValue(v.FrontCamber);
        RearCamberValue(v.RearCamber);
        _storing = true;
    }

    static void SetRange(Slider? s, float min, float max)
    {
        if (s == null) return;
        float v = s.value;
        s.SetValueWithoutNotify(min);
        s.maxValue = max;
        s.minValue = min;
        s.SetValueWithoutNotify(v);
    }

    public void DeActivateGarage()
    {
        foreach (var m in AllCars) m?.SetActive(false);
    }

    public void FrontFlengeValue(float _value) =>
        Apply(CamberFlange.FrontFlengeKey, CamberFlange.ClampFlange(CurrentCar, true, _value), FrontFlengeSlider, (m, v) => m.ApplyFlengeOnFrontTire(v));
    public void RearFlengeValue(float _value) =>
        Apply(CamberFlange.RearFlengeKey, CamberFlange.ClampFlange(CurrentCar, false, _value), RearFlengeSlider, (m, v) => m.ApplyFlengeOnBackTires(v));
    public void FrontCamberValue(float _value) =>
        Apply(CamberFlange.FrontCamberKey, CamberFlange.ClampCamber(_value), FrontCamberSlider, (m, v) => m.ApplyCamberOnFrontTire(v));
    public void RearCamberValue(float _value) =>
        Apply(CamberFlange.RearCamberKey, CamberFlange.ClampCamber(_value), RearCamberSlider, (m, v) => m.ApplyCamberOnBackTires(v));

    public void OnFrontFlengeSliderChanged(float value) { if (!_settingRanges) FrontFlengeValue(value); }
    public void OnRearFlengeSliderChanged(float value) { if (!_settingRanges) RearFlengeValue(value); }
    public void OnFrontCamberSliderChanged(float value) { if (!_settingRanges) FrontCamberValue(value); }
    public void OnRearCamberSliderChanged(float value) { if (!_settingRanges) RearCamberValue(value); }

    void Apply(string key, float v, Slider? slider, Action<ApplyCamber, float> onModel)
    {
        int car = CurrentCar;
        if (ModelOf(car) is { } model) onModel(model, v);
        if (_storing) CamberFlange.Store(car, key, v, Table);
        else CamberFlange.Set(CamberFlange.Of(car, Table), key, v);
        // Without notify: the handler would only store the same value again.
        if (slider != null && slider.value != v) slider.SetValueWithoutNotify(v);
        ValuesChanged?.Invoke();
    }

    /// <summary>The camber component of car <paramref name="car"/>'s model, added the first time it is needed.</summary>
    public ApplyCamber? ModelOf(int car)
    {
        GameObject? go = car >= 0 && car < AllCars.Count ? AllCars[car] : null;
        if (go == null && car == CurrentCar) go = ShownModel?.Invoke();
        if (go == null) return null;
        return go.GetComponent<ApplyCamber>() ?? go.AddComponent<ApplyCamber>(a => a.CarIndex = car);
    }
}
