using Kavrel;
using Platform;
using Plugins.Scripts.Presentation.CarEffects;

namespace Plugins.Scripts.Presentation.Controls;

/// <summary>Receives the touch controls' input for the online copy of a car (what other players are sent).</summary>
public interface INetworkInputSink
{
    void WriteLastInput(float engine, float brake, float steer, float clutch, int gearbox, bool handbrake);
}

/// <summary>
/// Five on-screen buttons (steer left/right, gas, brake, handbrake) turned into driver input for one car,
/// and a nitro button handed to the car's effects. On the desktop the same flags also follow the keyboard
/// (arrows or WASD, Space) and a gamepad, so the car can be driven without touching the buttons. The
/// buttons show and hide as <see cref="TouchControls"/> decides.
/// </summary>
public class MobileInput : Behaviour
{
    public Vehicle? Vehicle;
    public bool left;
    public bool right;
    public bool up;
    public bool down;
    public bool handbrake;
    /// <summary>The nitro button is held.</summary>
    public bool nitro;

    /// <summary>Let the keyboard and a gamepad drive the same flags.</summary>
    public bool KeyboardAndGamepad = true;

    public const string CanvasName = "MobileUICanvas";
    public static readonly string[] ButtonNames = { "leftButton", "rightButton", "gasButton", "brakeButton", "handbrakeButton" };
    public const string NitroButtonName = "nitroButton";

    /// <summary>Stick travel past which a gamepad counts as steering, triggers as pressed.</summary>
    const float PadThreshold = 0.3f;

    // What the fingers hold, kept apart from the keys so releasing a key never lets go of a held button.
    readonly bool[] _touch = new bool[5];
    Vehicle? _bound;
    Effects? _effects;
    Image? _nitroLevel;
    INetworkInputSink? _sink;
    Vehicle? _sinkOf;

    public GameObject? canvas { get; private set; }

    protected override void Start()
    {
        TouchControls.Watch();
        Bind(Vehicle);

        canvas = PresentationResources.FindOrInstantiate(CanvasName);
        if (canvas == null)
        {
            Log.Warning("MobileInput: no \"" + CanvasName + "\" in the scene or the resources; the touch buttons are off.");
            return;
        }
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            var go = Utility.findChild(canvas, ButtonNames[i], true);
            var b = go?.GetComponent<Button>();
            if (b == null)
            {
                Log.Warning("MobileInput: \"" + ButtonNames[i] + "\" is missing from " + CanvasName + ".");
                continue;
            }
            setupButtonInput(b, 2 * i, 2 * i + 1);
        }
        // Nitro lives in the car's effects, not in the driver input, so it has its own hook.
        var nitroTrigger = Utility.findChild(canvas, NitroButtonName, true)?.GetComponent<EventTrigger>();
        if (nitroTrigger != null)
        {
            nitroTrigger.AddListener(EventTriggerType.PointerDown, _ => nitro = true);
            nitroTrigger.AddListener(EventTriggerType.PointerUp, _ => nitro = false);
        }
        _nitroLevel = Utility.findChild(canvas, MobileUICanvas.NitroLevelName, true)?.GetComponent<Image>();
        ApplyVisibility();
    }

    /// <summary>Shows or hides the canvas as the setting and the last kind of input ask.</summary>
    void ApplyVisibility()
    {
        if (canvas == null || canvas.destroyed) return;
        bool show = TouchControls.Visible;
        if (canvas.activeSelf == show) return;
        canvas.SetActive(show);
        if (show) return;
        // A hidden button never hears its finger lift: let go of everything it held.
        Array.Clear(_touch);
        nitro = false;
    }

    /// <summary>Adds pointer-down and pointer-up entries to the button's event trigger; existing entries stay.</summary>
    public void setupButtonInput(Button b, int actionEnterIndex, int actionExitIndex)
    {
        var trigger = b.GetComponent<EventTrigger>();
        if (trigger == null)
        {
            Log.Warning("MobileInput: \"" + b.name + "\" has no event trigger and cannot be bound.");
            return;
        }
        trigger.AddListener(EventTriggerType.PointerDown, _ => onButton(actionEnterIndex));
        trigger.AddListener(EventTriggerType.PointerUp, _ => onButton(actionExitIndex));
    }

    /// <summary>Even numbers press a button, the odd number after releases it: 0/1 left, 2/3 right, 4/5 gas, 6/7 brake, 8/9 handbrake.</summary>
    public void onButton(int i)
    {
        if (i < 0 || i > 9) return;
        bool on = (i & 1) == 0;
        _touch[i >> 1] = on;
        switch (i >> 1)
        {
            case 0: left = on; break;
            case 1: right = on; break;
            case 2: up = on; break;
            case 3: down = on; break;
            case 4: handbrake = on; break;
        }
    }

    // The car may be handed over after Start (the game manager assigns it when the drive begins).
    void Bind(Vehicle? v)
    {
        if (_effects != null && !_effects.destroyed) _effects.NitroButton = false;
        _bound = v;
        _effects = null;
        if (v == null || v.destroyed) return;
        var si = v.getStandardInput();
        if (si != null) si.mReadInputs = false;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Vehicle, _bound)) Bind(Vehicle);
        ApplyVisibility();

        bool kl = false, kr = false, ku = false, kd = false, kh = false;
        float padSteer = 0f, padGas = 0f, padBrake = 0f;
        bool pl = false, pr = false, pu = false, pd = false, ph = false;
        if (KeyboardAndGamepad)
        {
            kl = Input.GetKey(Key.LeftArrow) || Input.GetKey(Key.A);
            kr = Input.GetKey(Key.RightArrow) || Input.GetKey(Key.D);
            ku = Input.GetKey(Key.UpArrow) || Input.GetKey(Key.W);
            kd = Input.GetKey(Key.DownArrow) || Input.GetKey(Key.S);
            kh = Input.GetKey(Key.Space);
            ReadGamepad(out padSteer, out padGas, out padBrake, out pl, out pr, out pu, out pd, out ph);
        }
        left = _touch[0] || kl || pl;
        right = _touch[1] || kr || pr;
        up = _touch[2] || ku || pu;
        down = _touch[3] || kd || pd;
        handbrake = _touch[4] || kh || ph;

        var v = Vehicle;
        if (v == null || v.destroyed) return;

        float steer = left ? -1f : right ? 1f : 0f;
        float throttle = up ? 1f : 0f;
        float brake = down ? 1f : 0f;
        // When only the gamepad asks, its stick and triggers give their own amount rather than a full step.
        bool buttonsOrKeysSteer = _touch[0] || _touch[1] || kl || kr;
        if (!buttonsOrKeysSteer && (pl || pr)) steer = padSteer;
        if (!_touch[2] && !ku && pu && padGas > 0f) throttle = padGas;
        if (!_touch[3] && !kd && pd && padBrake > 0f) brake = padBrake;

        v.getStandardInput()?.setInputs(throttle, brake, steer, 0f, 0, handbrake);
        // The effects may be dressed on after the car was handed over.
        if (_effects == null || _effects.destroyed) _effects = v.GetComponent<Effects>();
        if (_effects != null)
        {
            _effects.NitroButton = nitro;
            if (_nitroLevel != null) _nitroLevel.fillAmount = _effects.NitroLevel;
        }

        if (PresentationSettings.Current.IsOnline)
        {
            if (!ReferenceEquals(_sinkOf, v)) { _sinkOf = v; _sink = v.GetComponent<INetworkInputSink>(); }
            _sink?.WriteLastInput(throttle, brake, steer, 0f, 0, handbrake);
        }
    }

    static void ReadGamepad(out float steer, out float gas, out float brake,
        out bool l, out bool r, out bool u, out bool d, out bool hb)
    {
        steer = gas = brake = 0f;
        l = r = u = d = hb = false;
        var pads = Input.gamepads;
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (!p.connected) continue;
            float x = p.Axis(GamepadAxis.LeftX);
            if (MathF.Abs(x) > MathF.Abs(steer)) steer = x;
            float rt = p.Axis(GamepadAxis.RightTrigger), lt = p.Axis(GamepadAxis.LeftTrigger);
            if (p.Button(GamepadButton.DpadLeft)) { l = true; steer = -1f; }
            if (p.Button(GamepadButton.DpadRight)) { r = true; steer = 1f; }
            if (p.Button(GamepadButton.DpadUp)) rt = 1f;
            if (p.Button(GamepadButton.DpadDown)) lt = 1f;
            gas = MathF.Max(gas, rt);
            brake = MathF.Max(brake, lt);
            hb |= p.Button(GamepadButton.South) || p.Button(GamepadButton.RightShoulder);
        }
        l |= steer < -PadThreshold;
        r |= steer > PadThreshold;
        u = gas > PadThreshold;
        d = brake > PadThreshold;
    }
}
