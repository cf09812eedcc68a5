using Kavrel;
using Platform;

namespace Plugins.Scripts.Presentation.Gauges;

/// <summary>Shared base of the small rev gauges: a coloured fill bar (and optionally a needle) plus signed speed text.</summary>
public abstract class SpeedometerBase : Behaviour
{
    public float Value;
    public Vehicle? Vehicle;
    public float MaxFill = 0.75f;
    public Image? fillArea;
    public Text? velocidad;
    public Color topRpm = new(1f, 1f, 1f, 1f);
    public Gradient gradiente = new((0f, new Color(0.3f, 0.85f, 0.45f, 1f)), (0.7f, new Color(1f, 0.8f, 0.2f, 1f)), (1f, new Color(0.95f, 0.2f, 0.15f, 1f)));
    public bool top;
    public float time;
    public float time2;
    public float refresh = 0.1f;
    public float refresh2 = 0.1f;
    public float framecount;

    int _shownSpeed = int.MinValue;

    protected override void Start()
    {
        if (Vehicle != null) return;
        // Same choice as the main gauge: the car spawned at run time, else any car.
        foreach (var v in FindObjectsOfType<Vehicle>())
            if (v.gameObject.name.Contains("(Clone)")) { Vehicle = v; return; }
        Vehicle = FindObjectOfType<Vehicle>();
    }

    protected float RpmRatio() => Vehicle?.getEngine()?.getRpmRatio() ?? 0f;

    protected void ApplyFill()
    {
        if (fillArea == null) return;
        fillArea.color = top ? topRpm : gradiente.Evaluate(Value);
        fillArea.fillAmount = Value * MaxFill;
    }

    protected void Timers()
    {
        float dt = Time.deltaTime;
        time += dt;
        framecount++;
        if (time >= refresh)
        {
            if (Vehicle != null && velocidad != null)
            {
                // Signed: reversing reads negative here, unlike the main gauge.
                int s = SpeedDigits.Truncate(Vehicle.getKMHSpeed());
                if (s != _shownSpeed) { _shownSpeed = s; velocidad.text = SpeedDigits.Text(s); }
            }
            framecount = 0;
            time -= refresh;
        }
        time2 += dt;
        if (time2 >= refresh2)
        {
            // Blinks only while the engine sits exactly on its limit.
            top = !top && Value == 1f;
            time2 -= refresh2;
        }
    }
}

/// <summary>Rev needle and fill bar with the speed.</summary>
public class Speedometer : SpeedometerBase
{
    public float MaxAngle = 270f;
    public Transform? needleArea;

    protected override void Update()
    {
        if (Vehicle == null || Vehicle.destroyed) return;
        Value = RpmRatio();
        if (needleArea != null) needleArea.rotation = Quat.Euler(0f, 0f, -Value * MaxAngle);
        ApplyFill();
        Timers();
    }
}

/// <summary>Fill bar alone with the speed; its colour lags the rpm by a frame.</summary>
public class Speedometer2 : SpeedometerBase
{
    protected override void Update()
    {
        if (Vehicle == null || Vehicle.destroyed) return;
        if (fillArea != null) fillArea.color = top ? topRpm : gradiente.Evaluate(Value);
        Value = RpmRatio();
        if (fillArea != null) fillArea.fillAmount = Value * MaxFill;
        Timers();
    }
}

/// <summary>A demonstration of the fill bar: a gas button charges it, letting go drains it, a slider overrides it.</summary>
public class GasDemo : Behaviour
{
    public Slider? slider;
    public float power;
    public Image? fillSlider;
    public Color amarillo = new(1f, 0.85f, 0.1f, 1f);
    public Color verde = new(0.2f, 0.85f, 0.3f, 1f);
    public Color azul = new(0.2f, 0.5f, 1f, 1f);
    public bool gas;
    public bool slid;

    public void OnGas() => gas = true;
    public void OffGas() => gas = false;
    public void OnSlider() => slid = true;
    public void OffSlider() => slid = false;

    protected override void Update()
    {
        // Steps per frame, as the demo was tuned.
        if (gas && power < 1f)
        {
            power += 0.0008f;
            if (fillSlider != null) fillSlider.color = verde;
        }
        else if (!gas && power > 0f)
        {
            power -= 0.001f;
            if (fillSlider != null) fillSlider.color = amarillo;
        }
        if (slider == null) return;
        if (!slid)
        {
            if (slider.value != power) slider.value = power;
        }
        else
        {
            if (fillSlider != null) fillSlider.color = azul;
            power = slider.value;
        }
    }
}
