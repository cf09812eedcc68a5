using System.Numerics;
using Platform;
using Platform.Desktop;

namespace Plugins.Scripts.Tools;

/// <summary>
/// The demo's UI panel (a button, a slider and a text input, top left) and a debug window (top right; F1 hides
/// it). The button logs each click, so scripted runs can see a press arrive through the window.
/// </summary>
public static class DemoUi
{
    /// <summary>The panel in canvas units (reference 1920x1080), anchored at the top left.</summary>
    public static readonly Rect PanelRect = new(40, 40, 560, 440);
    public const string PanelName = "Demo Panel";
    public const string ButtonName = "Demo Button";
    public const string SliderName = "Demo Slider";
    public const string InputName = "Demo Input";

    public static void Build()
    {
        var canvas = Ui.Canvas("Demo UI");
        var panel = Ui.Panel(canvas, PanelName);
        panel.rectTransform.Place(Ui.TopLeft, PanelRect.position, PanelRect.size);
        var stack = panel.gameObject.AddComponent<VerticalLayoutGroup>(g => { g.padding = UiStyle.padding; g.spacing = UiStyle.spacing; });

        Ui.Label(panel, "Title", "Drift demo", UiStyle.fontSize * 1.3f, bold: true).rectTransform.sizeDelta = new Vector2(0, 48);
        var clicks = Ui.Label(panel, "Clicks", "Not pressed yet");
        clicks.color = UiStyle.textDim;
        clicks.rectTransform.sizeDelta = new Vector2(0, 40);

        int count = 0;
        var button = Ui.Button(panel, ButtonName, "Press me", primary: true);
        button.onClick.AddListener(() =>
        {
            count++;
            clicks.text = count == 1 ? "Pressed once" : $"Pressed {count} times";
            Log.Info($"Demo button clicked ({count})");
        });

        var sliderLabel = Ui.Label(panel, "Slider Value", "Orbit speed 4 °/s");
        sliderLabel.rectTransform.sizeDelta = new Vector2(0, 40);
        var slider = Ui.Slider(panel, SliderName, 0, 20, 4);
        slider.onValueChanged.AddListener(v =>
        {
            sliderLabel.text = $"Orbit speed {v:0} °/s";
            if (GameObject.Find("Main Camera")?.GetComponent<SlowOrbit>() is { } orbit) orbit.degreesPerSecond = v;
        });

        var input = Ui.InputField(panel, InputName, "Driver name");
        input.onEndEdit.AddListener(s => Log.Info($"Demo input: {s.Length} characters"));

        // The debug window is on in the demo; F1 toggles it.
        DebugGui.visible = true;
        new GameObject("Demo Debug Window").AddComponent<DemoDebugWindow>();
    }
}

/// <summary>A small telemetry window: frame time, draw calls, and a few live controls.</summary>
public sealed class DemoDebugWindow : Behaviour
{
    Rect _rect;
    float _smoothMs = 16f;
    bool _spin = true;
    string _note = "";

    protected override void Start() => _rect = new Rect(Screen.width - 300, 20, 280, 176);

    protected override void Update()
    {
        if (Time.unscaledDeltaTime > 0) _smoothMs = MathUtil.Lerp(_smoothMs, Time.unscaledDeltaTime * 1000f, 0.05f);
    }

    protected override void OnGUI()
    {
        _rect = DebugGui.Window(7, _rect, Contents, "Debug (F1)");
    }

    void Contents(int id)
    {
        DebugGui.Label($"frame {_smoothMs:0.0} ms  ({1000f / MathF.Max(0.1f, _smoothMs):0} fps)");
        var r = DesktopHost.CurrentRenderer;
        DebugGui.Label(r != null ? $"draws {r.drawCalls}, shadow {r.shadowDrawCalls}" : "draws: no window");
        DebugGui.Label($"quality {RenderQuality.level}");
        var orbit = GameObject.Find("Main Camera")?.GetComponent<SlowOrbit>();
        bool spin = DebugGui.Toggle(_spin, "Orbit camera");
        if (spin != _spin) { _spin = spin; if (orbit != null) orbit.enabled = spin; }
        if (DebugGui.Button("Drop the crate"))
        {
            var crate = GameObject.Find("Falling Crate");
            if (crate != null)
            {
                crate.transform.position = new Vector3(-0.6f, 7f, 0.2f);
                if (crate.GetComponent<Rigidbody>() is { } rb) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
            }
        }
        _note = DebugGui.TextField(_note, 24);
        DebugGui.DragWindow();
    }
}
