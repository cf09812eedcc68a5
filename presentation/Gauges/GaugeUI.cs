using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Presentation.Tweening;

namespace Plugins.Scripts.Presentation.Gauges;

/// <summary>
/// The driving HUD's gauge: turns the rev needle with the engine's rpm ratio every frame and, ten times a
/// second, writes the speed and shows the badge of the engaged gear (which pops when the gear changes).
/// </summary>
public class GaugeUI : Behaviour
{
    public float Value;
    public Vehicle? Vehicle;
    public float MaxAngle = 270f;
    public Transform? needleArea;
    public Text? velocidad;
    public Image? gear1Image, gear2Image, gear3Image, gear4Image, gear5Image, gear6Image;
    public Image? reverseGearImage;
    public Vector3 originalScale = Vector3.One;
    public float time;
    public float refresh = 0.1f;
    public float framecount;
    /// <summary>Shown in neutral, so the HUD always names the gear.</summary>
    public Image? neutralGearImage;

    public const string CanvasName = "UICanvas";
    public const float PopScale = 1.2f, PopSeconds = 0.5f, SettleSeconds = 0.2f;

    readonly Image?[] _gears = new Image?[8];
    Image? _shown;
    int _shownGear = int.MinValue;
    int _shownSpeed = int.MinValue;
    float _scaleLimit = -1f;
    GameObject? _gauge;
    Action? _settle;

    public GameObject? canvas { get; private set; }

    protected override void Start()
    {
        if (Vehicle == null)
        {
            foreach (var v in FindObjectsOfType<Vehicle>())
                if (v.gameObject.name.Contains("(Clone)")) { Vehicle = v; break; }
            if (Vehicle == null) Log.Error("No cloned object with Vehicle script found in the scene!");
        }

        canvas = PresentationResources.FindOrInstantiate(CanvasName);
        if (canvas == null)
        {
            Log.Warning("GaugeUI: no \"" + CanvasName + "\" in the scene or the resources.");
            return;
        }
        // A scene's own HUD canvas without the dial gets one, rather than a gauge with nothing to drive.
        if (Utility.findChild(canvas, "Needle Area", true) == null) GaugeHud.Build(canvas.transform);

        needleArea = Utility.findChild(canvas, "Needle Area", true)?.transform;
        velocidad = Utility.findChild(canvas, "Speed Text", true)?.GetComponent<Text>();
        gear1Image = FindImage("1");
        gear2Image = FindImage("2");
        gear3Image = FindImage("3");
        gear4Image = FindImage("4");
        gear5Image = FindImage("5");
        gear6Image = FindImage("6");
        reverseGearImage = FindImage("ReverseGearImage");
        neutralGearImage = FindImage(GaugeHud.NeutralImageName);
        if (gear1Image != null) originalScale = gear1Image.transform.localScale;
        _gauge = needleArea?.parent?.gameObject;
        _gears[0] = gear1Image; _gears[1] = gear2Image; _gears[2] = gear3Image; _gears[3] = gear4Image;
        _gears[4] = gear5Image; _gears[5] = gear6Image; _gears[6] = reverseGearImage; _gears[7] = neutralGearImage;
        _settle = Settle;
    }

    Image? FindImage(string name) => Utility.findChild(canvas, name, true)?.GetComponent<Image>();

    protected override void Update()
    {
        var v = Vehicle;
        if (v == null || v.destroyed) return;
        var engine = v.getEngine();
        if (engine == null) return;

        if (_gauge != null && engine.mLimitRpm != _scaleLimit)
        {
            _scaleLimit = engine.mLimitRpm;
            GaugeHud.SetScale(_gauge, _scaleLimit);
        }

        Value = engine.getRpmRatio();
        if (needleArea != null) needleArea.rotation = Quat.Euler(0f, 0f, -Value * MaxAngle);

        time += Time.deltaTime;
        framecount++;
        if (time >= refresh)
        {
            SetSpeed(MathF.Abs(v.getKMHSpeed()));
            var tr = v.getTransmission();
            RefreshGear(tr != null ? tr.mCurGear : 0);
            framecount = 0;
            time -= refresh;
        }
    }

    void SetSpeed(float kmh)
    {
        int s = SpeedDigits.Truncate(kmh);
        if (s == _shownSpeed || velocidad == null) return;
        _shownSpeed = s;
        velocidad.text = SpeedDigits.Text(s);
    }

    /// <summary>The badge for a gear number: 1..6, reverse (-1) and neutral (0); none above 6.</summary>
    public Image? ImageForGear(int gear) => gear switch
    {
        >= 1 and <= 6 => _gears[gear - 1],
        -1 => reverseGearImage,
        0 => neutralGearImage,
        _ => null,
    };

    /// <summary>Shows the current gear's badge; a change of gear pops it.</summary>
    public void RefreshGear(int gear)
    {
        // The same gear again keeps its badge as it is: restarting the pop ten times a second would
        // keep it swollen and never let it settle.
        if (gear == _shownGear) return;
        _shownGear = gear;
        for (int i = 0; i < _gears.Length; i++)
        {
            var g = _gears[i];
            if (g == null) continue;
            Tween.CancelAll(g.gameObject);
            g.transform.localScale = originalScale;
            g.gameObject.SetActive(false);
        }
        _shown = ImageForGear(gear);
        if (_shown == null) return;
        _shown.gameObject.SetActive(true);
        Tween.Scale(_shown.gameObject, originalScale, originalScale * PopScale, PopSeconds, Ease.OutBounce).OnComplete(_settle!);
    }

    void Settle()
    {
        if (_shown != null && !_shown.destroyed)
            Tween.Scale(_shown.gameObject, _shown.transform.localScale, originalScale, SettleSeconds);
    }
}

/// <summary>Speed read-outs without building a string every refresh.</summary>
public static class SpeedDigits
{
    const int Cached = 1000;
    // Made up front (about 60 KB): a read-out seen for the first time mid-run would otherwise allocate.
    static readonly string?[] _positive = Enumerable.Range(0, Cached).Select(i => i.ToString()).ToArray();
    static readonly string?[] _negative = Enumerable.Range(0, Cached).Select(i => (-i).ToString()).ToArray();

    /// <summary>Truncated toward zero; NaN and huge values read as 0 rather than wrapping.</summary>
    public static int Truncate(float v) => float.IsFinite(v) && MathF.Abs(v) < 1e6f ? (int)v : 0;

    public static string Text(int v)
    {
        if (v >= 0 && v < Cached) return _positive[v] ??= v.ToString();
        if (v < 0 && v > -Cached) return _negative[-v] ??= v.ToString();
        return v.ToString();
    }
}
