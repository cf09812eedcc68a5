using System.Numerics;
using Platform;
using Plugins.Scripts.Presentation.Controls;

namespace Plugins.Scripts.Presentation.Gauges;

/// <summary>
/// Builds the driving HUD's rev counter: a round dial with ticks, numbers and a red-line zone, the needle
/// on its pivot "Needle Area", the speed digits "Speed Text" and the gear badges "1" … "6",
/// "ReverseGearImage" and "NeutralGearImage". The dial's sweep is 270 degrees clockwise from lower left.
/// </summary>
public static class GaugeHud
{
    public const string GaugeName = "RevGauge";
    public const float Size = 360f;
    public const float OffsetX = 262f;
    /// <summary>Clockwise from straight up, where rpm ratio 0 sits.</summary>
    public const float StartAngle = -135f;
    public const float Sweep = 270f;
    /// <summary>Rpm ratio where the red zone begins.</summary>
    public const float RedlineStart = 0.85f;
    public const int MaxNumbers = 10;

    /// <summary>
    /// The gear badge sits in the dial's open quarter at the bottom, which the needle never sweeps
    /// (it turns from lower left over the top to lower right).
    /// </summary>
    public static readonly Vector2 BadgePosition = new(0, 128);
    public const float BadgeSize = 48f;

    public static readonly string[] GearImageNames = { "1", "2", "3", "4", "5", "6", "ReverseGearImage" };
    public const string NeutralImageName = "NeutralGearImage";

    static readonly Color Accent = new(1.0f, 0.45f, 0.10f, 1f);
    static readonly Color Red = new(0.95f, 0.16f, 0.12f, 1f);

    /// <summary>Fills a template root with the HUD canvas "UICanvas" and the gauge.</summary>
    public static void BuildCanvas(GameObject root)
    {
        RectTransform.Of(root);
        root.AddComponent<Canvas>(c => c.sortingOrder = 5);
        Build(root.transform);
    }

    /// <summary>Adds the gauge under a canvas (at the bottom, between the car and the pedals).</summary>
    public static RectTransform Build(Transform parent)
    {
        var gauge = Ui.Rect(parent, GaugeName);
        // Right of centre: the chase camera puts the car in the middle of the lower half.
        gauge.Place(Ui.Bottom, new Vector2(OffsetX, -14), new Vector2(Size, Size));
        gauge.gameObject.AddComponent<GaugeDock>();

        var face = Ui.Image(gauge, "Dial", Color.White);
        face.texture = Face;
        face.raycastTarget = false;
        face.rectTransform.Stretch();

        var red = Ui.Image(gauge, "Redline", Red);
        red.texture = Redline;
        red.raycastTarget = false;
        red.rectTransform.Stretch();

        var ticks = Ui.Image(gauge, "Ticks", Color.White);
        ticks.texture = Ticks(7000f);
        ticks.raycastTarget = false;
        ticks.rectTransform.Stretch();

        for (int i = 0; i < MaxNumbers; i++)
        {
            var n = Ui.Label(gauge, "Num" + i, "", 26, TextAnchor.MiddleCenter, bold: true);
            n.wrap = false;
            n.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(60, 40));
        }
        // The needle, under the read-outs: its pivot "Needle Area" at the centre turns; the needle inside points at ratio 0.
        var area = Ui.Rect(gauge, "Needle Area");
        area.Place(Ui.Center, Vector2.Zero, new Vector2(1, 1));
        var glow = Ui.Image(area, "NeedleGlow", new Color(1f, 0.35f, 0.1f, 0.35f));
        glow.texture = NeedleTex;
        glow.raycastTarget = false;
        glow.rectTransform.anchorMin = glow.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        glow.rectTransform.pivot = new Vector2(0.5f, 0.88f);
        glow.rectTransform.sizeDelta = new Vector2(34, 168);
        glow.transform.localRotation = Quat.Euler(0, 0, -StartAngle);
        var needle = Ui.Image(area, "Needle", new Color(1f, 0.32f, 0.12f, 1f));
        needle.texture = NeedleTex;
        needle.raycastTarget = false;
        needle.rectTransform.anchorMin = needle.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        needle.rectTransform.pivot = new Vector2(0.5f, 0.88f);
        needle.rectTransform.sizeDelta = new Vector2(18, 158);
        needle.transform.localRotation = Quat.Euler(0, 0, -StartAngle); // counter-clockwise to lower left

        var unit = Ui.Label(gauge, "RpmUnit", "x1000 rpm", 16, TextAnchor.MiddleCenter);
        unit.color = new Color(1f, 1f, 1f, 0.55f);
        unit.rectTransform.Place(Ui.Center, new Vector2(0, -100), new Vector2(200, 30));

        var speed = Ui.Label(gauge, "Speed Text", "0", 80, TextAnchor.MiddleCenter, bold: true);
        speed.wrap = false;
        speed.rectTransform.Place(Ui.Center, new Vector2(0, 40), new Vector2(260, 90));
        var kmh = Ui.Label(gauge, "SpeedUnit", "km/h", 20, TextAnchor.MiddleCenter);
        kmh.color = new Color(1f, 1f, 1f, 0.6f);
        kmh.rectTransform.Place(Ui.Center, new Vector2(0, 84), new Vector2(200, 26));

        for (int i = 0; i < GearImageNames.Length; i++)
        {
            bool rev = i == 6;
            Badge(gauge, GearImageNames[i], rev ? "R" : (i + 1).ToString(), rev ? Red : Accent);
        }
        Badge(gauge, NeutralImageName, "N", new Color(0.32f, 0.35f, 0.40f, 1f));

        var hub = Ui.Image(gauge, "Hub", new Color(0.10f, 0.11f, 0.13f, 1f), 16);
        hub.borderWidth = 3; hub.borderColor = new Color(1f, 0.45f, 0.1f, 0.9f);
        hub.raycastTarget = false;
        hub.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(32, 32));

        NitroMeter.Build(gauge);
        SetScale(gauge.gameObject, 7000f);
        return gauge;
    }

    /// <summary>
    /// Where the gauge sits: in a wide window at the bottom between the steering and the pedals; in a tall one
    /// there is no room between them, so above the pedals while the touch buttons show, else in the corner.
    /// </summary>
    public sealed class GaugeDock : UiBehaviour
    {
        protected override void Start() => Dock();
        protected override void Update() => Dock();

        public void Dock()
        {
            var rt = rectTransform;
            if (!Canvas.portrait) { rt.Place(Ui.Bottom, new Vector2(OffsetX, -14), new Vector2(Size, Size)); return; }
            float up = TouchControls.Visible ? MobileUICanvas.RightClusterHeight + MobileUICanvas.Gap : 0f;
            rt.Place(Ui.BottomRight, new Vector2(-MobileUICanvas.Margin, -MobileUICanvas.Margin - up), new Vector2(Size, Size));
        }
    }

    static void Badge(RectTransform gauge, string name, string text, Color color)
    {
        var img = Ui.Image(gauge, name, color, 16);
        img.raycastTarget = false;
        img.borderWidth = 2; img.borderColor = new Color(1f, 1f, 1f, 0.35f);
        img.rectTransform.Place(Ui.Center, BadgePosition, new Vector2(BadgeSize, BadgeSize));
        var l = Ui.Label(img, "Text", text, 34, TextAnchor.MiddleCenter, bold: true);
        l.wrap = false;
        l.rectTransform.Stretch();
        img.gameObject.SetActive(false);
    }

    /// <summary>Point on the dial (canvas units from its centre, y down) for an rpm ratio at a radius fraction.</summary>
    public static Vector2 DialPoint(float ratio, float radiusFraction)
    {
        float a = (StartAngle + Sweep * ratio) * MathUtil.Deg2Rad;
        float r = radiusFraction * Size * 0.5f;
        return new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
    }

    /// <summary>Numbers and ticks for a car's rev limit (in thousands of rpm).</summary>
    public static void SetScale(GameObject gauge, float limitRpm)
    {
        if (!(limitRpm > 0f)) return;
        var ticks = Kavrel.Utility.findChild(gauge, "Ticks", true)?.GetComponent<Image>();
        if (ticks != null) ticks.texture = Ticks(limitRpm);
        int thousands = (int)(limitRpm / 1000f);
        int step = Math.Max(1, (int)MathF.Ceiling((thousands + 1) / (float)MaxNumbers));
        int shown = 0;
        for (int k = 0; k <= thousands && shown < MaxNumbers; k += step)
        {
            var n = Kavrel.Utility.findChild(gauge, "Num" + shown, true)?.GetComponent<Text>();
            if (n == null) break;
            float ratio = k * 1000f / limitRpm;
            n.text = k.ToString();
            n.color = ratio >= RedlineStart - 1e-3f ? new Color(1f, 0.35f, 0.3f, 1f) : Color.White;
            n.rectTransform.anchoredPosition = DialPoint(ratio, 0.66f);
            n.gameObject.SetActive(true);
            shown++;
        }
        for (int i = shown; i < MaxNumbers; i++)
            Kavrel.Utility.findChild(gauge, "Num" + i, true)?.SetActive(false);
    }

    // ---- Textures (drawn once, shared) ----

    const int Res = 512;
    static Texture2D? _face, _redline, _needle;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Texture2D> _ticks = new(); // shared by engines on any thread

    /// <summary>The dial face: a dark disc lit from above, a bright rim and an inner shadow ring.</summary>
    public static Texture2D Face => _face ??= PaintFace();

    static Texture2D PaintFace()
    {
        var tex = new Texture2D(Res, Res) { name = "Gauge Face", wrapMode = TextureWrapMode.Clamp };
        var px = tex.GetRawTextureData();
        float pixel = 2f / Res;
        for (int y = 0; y < Res; y++)
            for (int x = 0; x < Res; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, (y + 0.5f) * pixel - 1f);
                float r = p.Length();
                float disc = MathUtil.Clamp01(0.5f - (r - 0.985f) / pixel);
                // Darker towards the rim, a soft highlight above the centre.
                float shade = 0.10f + 0.05f * (1f - r) + 0.04f * MathUtil.Clamp01(p.Y);
                var c = new Color(shade, shade * 1.04f, shade * 1.15f, 0.8f * disc);
                float rim = MathUtil.Clamp01(0.5f - (MathF.Abs(r - 0.955f) - 0.018f) / pixel);
                c = Color.Lerp(c, new Color(0.78f, 0.80f, 0.86f, disc), rim * 0.85f);
                float inner = MathUtil.Clamp01(0.5f - (MathF.Abs(r - 0.905f) - 0.006f) / pixel);
                c = Color.Lerp(c, new Color(0f, 0f, 0f, disc), inner * 0.6f);
                int i = (y * Res + x) * 4;
                px[i] = (byte)(MathUtil.Clamp01(c.r) * 255f);
                px[i + 1] = (byte)(MathUtil.Clamp01(c.g) * 255f);
                px[i + 2] = (byte)(MathUtil.Clamp01(c.b) * 255f);
                px[i + 3] = (byte)(MathUtil.Clamp01(c.a) * 255f);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The red zone: a band just inside the ticks from <see cref="RedlineStart"/> to the limit.</summary>
    public static Texture2D Redline => _redline ??= IconPainter.Paint(Res, p =>
        IconPainter.Arc(new Vector2(p.X, p.Y), 0.835f, 0.045f, StartAngle + Sweep * RedlineStart, StartAngle + Sweep), "Gauge Redline");

    /// <summary>A tapered needle pointing up, its pivot 88% of the way down.</summary>
    public static Texture2D NeedleTex => _needle ??= PaintNeedle();

    static Texture2D PaintNeedle()
    {
        // Drawn square then squeezed by the needle's tall rectangle; the taper survives the stretch.
        return IconPainter.Paint(128, p =>
        {
            var tip = new Vector2(0f, 0.98f);
            var l = new Vector2(-0.62f, -0.76f);
            var r = new Vector2(0.62f, -0.76f);
            float tri = IconPainter.Triangle(p, l, r, tip);
            float tail = IconPainter.RoundedBox(p, new Vector2(0, -0.86f), new Vector2(0.5f, 0.12f), 0.1f);
            return MathF.Min(tri, tail);
        }, "Gauge Needle");
    }

    /// <summary>
    /// Tick marks for a rev limit: a long one every 1000 rpm, a short one every 500. Each mark is painted over
    /// its own small box only (a car's first drive paints its limit's set, so it must take no noticeable time).
    /// </summary>
    public static Texture2D Ticks(float limitRpm)
    {
        int key = (int)MathF.Round(limitRpm / 100f);
        if (_ticks.TryGetValue(key, out var t)) return t;
        t = new Texture2D(Res, Res) { name = "Gauge Ticks " + key * 100, wrapMode = TextureWrapMode.Clamp };
        var px = t.GetRawTextureData();
        for (int i = 0; i < px.Length; i += 4) px[i] = px[i + 1] = px[i + 2] = 255;
        const float outer = 0.90f;
        PaintTicks(px, 1000f / limitRpm, outer, 0.72f, 0.022f);
        PaintTicks(px, 500f / limitRpm, outer, 0.80f, 0.012f);
        t.Apply();
        _ticks[key] = t;
        return t;
    }

    static void PaintTicks(byte[] px, float step, float outer, float inner, float halfWidth)
    {
        if (!(step > 0f)) return;
        float pixel = 2f / Res;
        for (int j = 0; j * step <= 1f + 1e-4f; j++)
        {
            float a = (StartAngle + Sweep * j * step) * MathUtil.Deg2Rad;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            Vector2 p0 = dir * inner, p1 = dir * outer;
            // The mark's box in pixels, one pixel of soft edge around it.
            float pad = halfWidth + pixel;
            int x0 = Math.Max(0, (int)MathF.Floor(((MathF.Min(p0.X, p1.X) - pad) + 1f) / pixel));
            int x1 = Math.Min(Res - 1, (int)MathF.Ceiling(((MathF.Max(p0.X, p1.X) + pad) + 1f) / pixel));
            int y0 = Math.Max(0, (int)MathF.Floor(((MathF.Min(p0.Y, p1.Y) - pad) + 1f) / pixel));
            int y1 = Math.Min(Res - 1, (int)MathF.Ceiling(((MathF.Max(p0.Y, p1.Y) + pad) + 1f) / pixel));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2((x + 0.5f) * pixel - 1f, (y + 0.5f) * pixel - 1f);
                    float cover = MathUtil.Clamp01(0.5f - (IconPainter.Segment(p, p0, p1) - halfWidth) / pixel);
                    int i = (y * Res + x) * 4 + 3;
                    byte b = (byte)(cover * 255f + 0.5f);
                    if (b > px[i]) px[i] = b;
                }
        }
    }
}
