using System.Globalization;
using System.Numerics;
using Platform;
using Plugins.Scripts.Presentation.Tweening;

namespace Plugins.Scripts;

/// <summary>
/// The live drift read-out: while the car drifts, the drift's length, angle and combo in the middle of the screen;
/// the run's score at the side; a short "+N m" pop when a drift ends, "SPIN OUT" when one is lost to a spin.
/// </summary>
public class DriftHud : Behaviour
{
    public DriftingScoreHandler? Scorer;
    /// <summary>Shown while drifting; faded by its group.</summary>
    public CanvasGroup? DriftPanel;
    public Text? LengthText;
    public Text? AngleText;
    public Text? ComboText;
    public Text? ScoreText;
    public Text? PopText;
    public Text? PopShadow;
    /// <summary>Fades the pop; its object is the one that scales.</summary>
    public CanvasGroup? PopGroup;
    /// <summary>The best score of the track and car, beside the clock (its chip hidden with none).</summary>
    public Text? BestRunText;

    /// <summary>Shows the best score beside the clock; 0 hides it.</summary>
    public void ShowBest(long best)
    {
        if (BestRunText == null) return;
        var chip = BestRunText.transform.parent!.gameObject;
        chip.SetActive(best > 0);
        if (best > 0) BestRunText.text = RunUi.BestRunLabel(best);
    }

    /// <summary>Drifts shorter than this (m) end without a pop.</summary>
    public float MinPopLength = 2f;
    public float PopSeconds = 1.1f;

    /// <summary>The text of the last pop (tests read it).</summary>
    public string LastPop { get; private set; } = "";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    DriftingScoreHandler? _subscribed;
    float _panelAlpha;
    TweenHandle _popScale, _popFade;
    Action? _startFade;
    Action<float>? _setAlpha;

    protected override void Start()
    {
        if (DriftPanel != null) DriftPanel.alpha = 0f;
        if (PopGroup != null) PopGroup.alpha = 0f;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Scorer, _subscribed))
        {
            if (_subscribed != null)
            {
                _subscribed.DriftEnded -= OnDriftEnded;
                _subscribed.DriftLost -= OnDriftLost;
            }
            _subscribed = Scorer;
            if (Scorer != null)
            {
                Scorer.DriftEnded += OnDriftEnded;
                Scorer.DriftLost += OnDriftLost;
            }
        }
        var s = Scorer;
        if (s == null) return;

        bool drifting = s.IsDrifting && s.mCurrentDrift > 0f;
        // Texts are rebuilt only when what they show changes: a string a frame is garbage a frame.
        if (drifting)
        {
            long tenths = (long)MathF.Round(s.mCurrentDrift * 10f);
            if (LengthText != null && tenths != _shownTenths) { _shownTenths = tenths; LengthText.text = s.mCurrentDrift.ToString("0.0", Inv) + " m"; }
            int degrees = (int)MathF.Round(MathF.Abs(s.CurrentAngle), MidpointRounding.AwayFromZero);
            if (AngleText != null && degrees != _shownDegrees) { _shownDegrees = degrees; AngleText.text = degrees.ToString(Inv) + "°"; }
            if (ComboText != null && s.Combo != _shownCombo) { _shownCombo = s.Combo; ComboText.text = s.Combo > 1 ? "x" + s.Combo.ToString(Inv) : ""; }
        }
        // Quick in, slower out, in real time so the panel does not hang during a pause.
        float target = drifting ? 1f : 0f;
        float rate = drifting ? 8f : 3f;
        _panelAlpha = MathUtil.MoveTowards(_panelAlpha, target, rate * Time.unscaledDeltaTime);
        if (DriftPanel != null) DriftPanel.alpha = _panelAlpha;
        long score = (long)MathF.Max(0f, s.Score);
        if (ScoreText != null && score != _shownScore) { _shownScore = score; ScoreText.text = ScoreLabel(s.Score); }
    }

    long _shownTenths = -1, _shownScore = -1;
    int _shownDegrees = -1, _shownCombo = -1;

    public static string ScoreLabel(float score) => ((long)MathF.Max(0f, score)).ToString("N0", Inv);

    public const string SpinOutText = "SPIN OUT";
    static readonly Color LostColor = new(1f, 0.35f, 0.3f, 1f);

    void OnDriftEnded(float length, float seconds)
    {
        if (length < MinPopLength) return;
        Pop("+" + length.ToString("0", Inv) + " m", ScreenLook.CoinGold);
    }

    void OnDriftLost(float length)
    {
        if (length < MinPopLength) return;
        Pop(SpinOutText, LostColor);
    }

    void Pop(string text, Color color)
    {
        if (PopText == null) return;
        LastPop = text;
        PopText.text = LastPop;
        PopText.color = color;
        if (PopShadow != null) PopShadow.text = LastPop;
        _popScale.Cancel();
        _popFade.Cancel();
        if (PopGroup != null) PopGroup.alpha = 1f;
        var popObject = PopGroup != null ? PopGroup.gameObject : PopText.gameObject;
        _popScale = Tween.Scale(popObject, new Vector3(0.55f, 0.55f, 1f), Vector3.One, 0.3f, Ease.OutBack);
        // Made once: a pop per drift would otherwise allocate two closures.
        _setAlpha ??= a => { if (PopGroup != null) PopGroup.alpha = a; };
        _startFade ??= () => { if (PopGroup != null) _popFade = Tween.Value(1f, 0f, PopSeconds, _setAlpha, Ease.InOutQuad); };
        _popScale.OnComplete(_startFade);
    }

    protected override void OnDestroy()
    {
        if (_subscribed == null) return;
        _subscribed.DriftEnded -= OnDriftEnded;
        _subscribed.DriftLost -= OnDriftLost;
    }
}
