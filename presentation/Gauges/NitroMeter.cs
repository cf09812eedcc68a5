using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Presentation.CarEffects;
using Plugins.Scripts.Presentation.Controls;

namespace Plugins.Scripts.Presentation.Gauges;

/// <summary>
/// The nitro tank on the driving HUD: an arc hugging the rev counter's left side, filled from the bottom with
/// what is left. It glows while boosting, runs dim while the tank refills and shows only the track when empty.
/// Element names: "NitroMeter", "NitroTrack", "NitroFill", "NitroIcon".
/// </summary>
public class NitroMeter : Behaviour
{
    public Image? Fill;
    public Image? Track;
    public Image? Icon;
    /// <summary>The car whose nitro is shown; taken from the gauge when unset.</summary>
    public Vehicle? Vehicle;

    public const string MeterName = "NitroMeter";
    /// <summary>The meter's square, as a multiple of the dial's size (the arc lies outside the dial's rim).</summary>
    public const float SizeFactor = 1.24f;
    /// <summary>Arc radius and half width in the meter's texture units (-1..1).</summary>
    public const float Radius = 0.9f, HalfWidth = 0.035f;
    /// <summary>Clockwise from straight up: the empty end low on the left, the full end high on the left.</summary>
    public const float EmptyAngle = -128f, FullAngle = -52f;

    public static readonly Color Ready = new(0.35f, 0.82f, 1f, 1f);
    public static readonly Color Refilling = new(0.25f, 0.55f, 0.8f, 0.75f);
    public static readonly Color Boosting = new(0.85f, 0.97f, 1f, 1f);

    Effects? _fx;
    Vehicle? _fxOf;
    GaugeUI? _gauge;
    float _lookup;

    /// <summary>What the meter shows: the level 0..1 and its state.</summary>
    public float Level { get; private set; }
    public bool IsBoosting { get; private set; }
    public bool IsRefilling { get; private set; }

    /// <summary>The fill amount (from the bottom of the meter's square) that ends the arc at <paramref name="level"/>.</summary>
    public static float FillFor(float level)
    {
        float l = MathUtil.Clamp01(level);
        if (l <= 0f) return 0f;
        if (l >= 1f) return 1f;
        float a = (EmptyAngle + (FullAngle - EmptyAngle) * l) * MathUtil.Deg2Rad;
        return MathUtil.Clamp01((1f + Radius * MathF.Cos(a)) * 0.5f);
    }

    protected override void Update()
    {
        var fx = FindEffects();
        bool on = fx != null && fx.NitroActive;
        SetShown(on);
        if (!on) return;

        Level = MathUtil.Clamp01(fx!.NitroLevel);
        IsBoosting = fx.IsBoosting;
        IsRefilling = !IsBoosting && Level < 1f;
        if (Fill != null)
        {
            Fill.fillAmount = FillFor(Level);
            var c = IsBoosting ? Boosting : IsRefilling ? Refilling : Ready;
            // A slow breath while refilling says "wait", a flicker while boosting says "burning".
            float t = Time.unscaledTime;
            float pulse = IsBoosting ? 0.85f + 0.15f * MathF.Sin(t * 30f) : IsRefilling ? 0.8f + 0.2f * MathF.Sin(t * 4f) : 1f;
            Fill.color = c.WithAlpha(c.a * pulse);
        }
        if (Icon != null) Icon.color = Level >= 1f || IsBoosting ? Ready : new Color(1f, 1f, 1f, 0.45f);
    }

    void SetShown(bool on)
    {
        if (Fill != null && Fill.gameObject.activeSelf != on) Fill.gameObject.SetActive(on);
        if (Track != null && Track.gameObject.activeSelf != on) Track.gameObject.SetActive(on);
        if (Icon != null && Icon.gameObject.activeSelf != on) Icon.gameObject.SetActive(on);
    }

    Effects? FindEffects()
    {
        var v = Vehicle;
        if (v == null)
        {
            // The gauge is handed its car by the game manager; the meter follows it.
            if (_gauge == null || _gauge.destroyed)
            {
                _lookup -= Time.unscaledDeltaTime;
                if (_lookup > 0f) return null;
                _lookup = 0.5f;
                _gauge = FindObjectOfType<GaugeUI>();
            }
            v = _gauge?.Vehicle;
        }
        if (v == null || v.destroyed) { _fx = null; _fxOf = null; return null; }
        if (!ReferenceEquals(v, _fxOf) || _fx == null || _fx.destroyed)
        {
            _fxOf = v;
            _fx = v.GetComponent<Effects>();
        }
        return _fx;
    }

    /// <summary>Adds the meter to a gauge built by <see cref="GaugeHud.Build"/>.</summary>
    public static NitroMeter Build(RectTransform gauge)
    {
        var root = Ui.Rect(gauge, MeterName);
        root.Place(Ui.Center, Vector2.Zero, new Vector2(GaugeHud.Size * SizeFactor, GaugeHud.Size * SizeFactor));

        var track = Ui.Image(root, "NitroTrack", new Color(1f, 1f, 1f, 0.18f));
        track.texture = ArcTexture;
        track.raycastTarget = false;
        track.rectTransform.Stretch();

        var fill = Ui.Image(root, "NitroFill", Ready);
        fill.texture = ArcTexture;
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Vertical;
        fill.fillOrigin = 0;
        fill.fillAmount = 1f;
        fill.rectTransform.Stretch();

        // The bolt caps the full end, so the arc reads as "nitro" before it is ever used.
        var icon = Ui.Image(root, "NitroIcon", Ready);
        icon.texture = IconPainter.Bolt;
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        float a = (FullAngle + 15f) * MathUtil.Deg2Rad;
        float r = Radius * GaugeHud.Size * SizeFactor * 0.5f;
        icon.rectTransform.Place(Ui.Center, new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r), new Vector2(40, 40));

        return root.gameObject.AddComponent<NitroMeter>(m =>
        {
            m.Fill = fill;
            m.Track = track;
            m.Icon = icon;
        });
    }

    static Texture2D? _arc;

    /// <summary>The arc, white, for both the track and the fill (the fill's amount cuts it from below).</summary>
    public static Texture2D ArcTexture => _arc ??= IconPainter.Paint(512,
        p => IconPainter.Arc(p, Radius, HalfWidth, EmptyAngle, FullAngle), "Nitro Arc");
}
