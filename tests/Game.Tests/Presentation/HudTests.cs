/*
 * Checks the gauge HUD headlessly: needle angle, gear badges, speed texts, the blinking fill and
 * the idle gauge. FrozenCar builds a car whose own simulation is off and writes the engine, gear
 * and velocity values the gauges read, so a test fixes them and then advances frames through the
 * shared host. A GaugeUI is never handed its car here; it finds one in the scene, so the car is
 * created before the frame is stepped. The Speedometer tests instead pass the car in while adding
 * the component.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Presentation;
using Plugins.Scripts.Presentation.Gauges;

namespace Game.Tests.Presentation;

/// <summary>A default car that stays where it is put: no simulation, no gravity, a set velocity.</summary>
static class FrozenCar
{
    /// <summary>
    /// The default name matters: the gauge looks for a cloned object with a Vehicle, and a car
    /// under another name, such as "Showroom car", is not picked up.
    /// </summary>
    public static Vehicle Create(string name = "Car(Clone)")
    {
        var v = DefaultCar.Create(Vector3.Zero, Quaternion.Identity, name: name);
        // With the component disabled the car does not recompute rpm and gear, so values written
        // by Set stay as written.
        v.enabled = false;
        var body = v.GetComponent<Rigidbody>()!;
        body.useGravity = false;
        body.isKinematic = true;
        return v;
    }

    /// <summary>Drives the reads the gauges make: engine rpm and a velocity along the car's heading.</summary>
    public static void Set(Vehicle v, float rpmRatio, float forwardKmh, int gear)
    {
        // The ratio is scaled by this engine's own limit, so 0.5 means half the limit whatever
        // that number is.
        v.getEngine().mRpm = rpmRatio * v.getEngine().mLimitRpm;
        v.getTransmission().mCurGear = gear;
        v.mDetectGround = false;
        // Create leaves the body kinematic; it is made dynamic before the velocity is written.
        // Gravity stays off, so the car does not start to fall.
        v.GetComponent<Rigidbody>()!.isKinematic = false;
        // Km/h become m/s: 36 gives 10. World Z is the car's heading because Create spawns it with
        // the identity rotation, and a negative speed means reversing.
        v.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, forwardKmh / 3.6f);
    }
}

public class GaugeTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// templates are registered.
    /// </summary>
    public GaugeTests() => PresentationResources.Register();
    public void Dispose() => _host.Dispose();

    const float Dt = 1f / 60f;

    (GaugeUI gauge, Vehicle car) Scene()
    {
        var car = FrozenCar.Create();
        var gauge = new GameObject("Gauge").AddComponent<GaugeUI>();
        // One frame lets the gauge find the car and its canvas parts before a test reads them.
        _host.Step(Dt);
        return (gauge, car);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void NeedleTurnsClockwiseWithTheRpmRatio(float ratio)
    {
        var (gauge, car) = Scene();
        FrozenCar.Set(car, ratio, 0, 1);
        _host.Step(Dt);
        Assert.Equal(ratio, gauge.Value, 4);
        // The pivot's screen turn, clockwise in degrees: 270 at the limit.
        var turn = RectTransform.Of(gauge.needleArea!.gameObject).placement.rotation;
        // A ratio of 0.5 must give 135 degrees. The small shift before wrapping keeps a rounding
        // error such as -0.0005 near zero; without it the angle would wrap to almost 360 and fail
        // the case for ratio 0.
        Assert.Equal(ratio * 270f, MathUtil.Repeat(turn + 1e-3f, 360f) - 1e-3f, 2);
    }

    [Fact]
    public void NeedleNeverCrossesTheGearBadge()
    {
        var (gauge, car) = Scene();
        var badge = RectTransform.Of(Kavrel.Utility.findChild(GameObject.Find("UICanvas")!, "3", true)!);
        var needleParts = new[] { "Needle", "NeedleGlow" }
            .Select(n => RectTransform.Of(Kavrel.Utility.findChild(gauge.needleArea!.gameObject, n, true)!)).ToArray();
        // Drawn after the needle, so a badge would stay readable even where they met.
        var area = gauge.needleArea!;
        // Later siblings draw on top, so the badge needs the higher index.
        Assert.True(badge.transform.GetSiblingIndex() > area.GetSiblingIndex(), "the needle is drawn over the gear badge");

        // The bound lies just above 1 so that rounding in the repeated addition does not drop the
        // last position, the needle at the limit.
        for (float ratio = 0f; ratio <= 1.0001f; ratio += 0.02f)
        {
            FrozenCar.Set(car, ratio, 0, 3);
            _host.Step(Dt);
            // The badge at its largest, in the pop of a gear change.
            var r = badge.screenRect;
            var c = r.center;
            for (int i = 0; i <= 8; i++)
                for (int j = 0; j <= 8; j++)
                {
                    // A 9 by 9 grid over the badge, pushed out from its centre by 1.2: a point 50
                    // pixels from the centre is tested at 60. The factor lies within the pop range
                    // checked in AGearChangePopsTheBadgeAndLetsItSettle.
                    var p = c + (new Vector2(r.x + r.width * i / 8f, r.y + r.height * j / 8f) - c) * 1.2f;
                    foreach (var n in needleParts)
                        Assert.False(n.ContainsScreenPoint(p), $"at rpm ratio {ratio:0.00} the {n.gameObject.name} covers the gear badge at {p}");
                }
        }
    }

    /// <summary>
    /// Gear number, name of the badge object, and the caption on it; -1 is reverse and 0 neutral.
    /// </summary>
    public static TheoryData<int, string, string> Gears => new()
    {
        { -1, "ReverseGearImage", "R" },
        { 0, "NeutralGearImage", "N" },
        { 3, "3", "3" },
        { 6, "6", "6" },
    };

    [Theory, MemberData(nameof(Gears))]
    public void ShowsOnlyTheBadgeOfTheEngagedGear(int gear, string imageName, string caption)
    {
        var (gauge, car) = Scene();
        FrozenCar.Set(car, 0.3f, 40, gear);
        _host.Run(0.3f, Dt);
        // Gathers the active badges among all names, so comparing with a one-element array fails
        // on a missing badge as well as on a second one left on.
        var shown = GaugeHud.GearImageNames.Append(GaugeHud.NeutralImageName)
            .Where(n => Utility.findChild(gauge.canvas, n, true)!.activeSelf).ToArray();
        Assert.Equal(new[] { imageName }, shown);
        var badge = Utility.findChild(gauge.canvas, imageName, true)!;
        Assert.Equal(caption, badge.GetComponentInChildren<Text>()!.text);
        // Of the seven pictures of the gear table, neutral shows none.
        Assert.Equal(gear == 0, gauge.ImageForGear(gear) == gauge.neutralGearImage);
    }

    [Fact]
    public void AGearChangePopsTheBadgeAndLetsItSettle()
    {
        var (gauge, car) = Scene();
        FrozenCar.Set(car, 0.5f, 30, 1);
        // Time to settle in first gear, so that what follows comes from the change to second
        // alone.
        _host.Run(1.2f, Dt);
        var two = gauge.gear2Image!.transform;
        FrozenCar.Set(car, 0.5f, 30, 2);
        float peak = 0f;
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _host.Step(Dt);
            scales.Add(two.localScale.X);
            // The pop is brief, so the largest scale over the second is kept; the final scale
            // alone would not show that it happened.
            peak = MathF.Max(peak, two.localScale.X);
        }
        Assert.InRange(peak, 1.15f, 1.25f);
        Assert.Equal(1f, two.localScale.X, 3);
        // Staying in gear does not pop it again.
        _host.Run(0.5f, Dt);
        Assert.Equal(1f, two.localScale.X, 3);
        Assert.False(gauge.gear1Image!.gameObject.activeSelf);
    }

    [Fact]
    public void ReversingShowsUnsignedSpeedOnTheGaugeAndSignedOnTheSpeedometer()
    {
        var (gauge, car) = Scene();
        var text = Ui.Label(Ui.Canvas("Dash"), "Small Speed", "");
        var meter = new GameObject("Meter").AddComponent<Speedometer>(s => { s.Vehicle = car; s.velocidad = text; });
        FrozenCar.Set(car, 0.2f, -12.7f, -1);
        _host.Run(0.3f, Dt);
        // Both readouts cut the fraction off toward zero: 12.7 gives 12, not 13, and -12.7 gives
        // -12, where rounding down would give -13.
        Assert.Equal("12", gauge.velocidad!.text);
        Assert.Equal("-12", text.text);
    }

    [Fact]
    public void FillBlinksWhiteOnlyAtTheExactLimit()
    {
        var car = FrozenCar.Create();
        var fill = Ui.Image(Ui.Canvas("Dash"), "Fill", Color.White);
        var meter = new GameObject("Meter").AddComponent<Speedometer>(s => { s.Vehicle = car; s.fillArea = fill; });
        FrozenCar.Set(car, 1f, 100, 4);
        var colours = new List<bool>();
        // Samples one second frame by frame. Both results must occur, since a colour that stayed
        // on would be no blink.
        for (int i = 0; i < 60; i++) { _host.Step(Dt); colours.Add(fill.color == meter.topRpm); }
        Assert.Contains(true, colours);
        Assert.Contains(false, colours);
        // 0.75 is 270/360, the same share of a full turn as the needle's sweep at the limit.
        Assert.Equal(0.75f, fill.fillAmount, 4);

        FrozenCar.Set(car, 0.99f, 100, 4);
        // Frames right after the change are left out, so the displayed value can settle before the
        // colour is compared with the gradient.
        _host.Run(0.3f, Dt);
        for (int i = 0; i < 20; i++)
        {
            _host.Step(Dt);
            Assert.Equal(meter.gradiente.Evaluate(meter.Value), fill.color);
        }
    }

    [Fact]
    public void NoSpawnedCarIsReportedAndTheGaugeIdles()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // The log event is static and outlives this test, hence the removal in the finally block
        // even when an assertion throws.
        Log.Logged += OnLog;
        try
        {
            FrozenCar.Create("Showroom car");
            var gauge = new GameObject("Gauge").AddComponent<GaugeUI>();
            _host.Run(0.2f, Dt);
            Assert.Contains("No cloned object with Vehicle script found in the scene!", errors);
            Assert.Null(gauge.Vehicle);
        }
        finally { Log.Logged -= OnLog; }
    }
}
