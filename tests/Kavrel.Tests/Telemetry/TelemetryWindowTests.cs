/*
 * Checks what a test car draws in a headless run: its debug windows and its gizmo lines. The tests
 * of window content open a HeadlessHost, make DebugGui visible, build a car and step the host so
 * that the layers get recorded; Windows then turns those layers into texts keyed by window id. The
 * id counter and the DebugGui state are static, so ids are compared with the counter's value at
 * the start and not with fixed numbers. The gizmo test needs no step, because it calls drawGizmos
 * itself.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.Telemetry;

/// <summary>The debug windows as the headless GUI pass records them.</summary>
public class TelemetryWindowTests
{

    static void ShowAll(Vehicle v)
    {
        // Options that already exist are kept and only their switches change; a car without
        // options gets new ones.
        var o = v.mTelemetry ??= new TelemetryOptions();
        o.Show = o.ShowVehicle = o.ShowWheels = o.ShowAeroDynamics = o.ShowInput = o.ShowEngine = o.ShowTransmission = o.ShowAxles = true;
        o.TextColor = Color.White;
    }

    // Window layer id → the texts drawn in it, the title first.
    static Dictionary<int, List<string>> Windows()
    {
        var d = new Dictionary<int, List<string>>();
        foreach (var layer in DebugGui.layers)
        {
            if (!layer.isWindow) continue;
            var texts = new List<string>();
            foreach (var c in layer.commands)
                if (c.kind == DebugDrawKind.Text && c.text != null) texts.Add(c.text);
            // A window without any text still gets an entry, with an empty list, so the number of
            // keys is the number of windows drawn.
            d[layer.id] = texts;
        }
        return d;
    }

    [Fact]
    public void a_two_axle_car_takes_eight_consecutive_ids_in_set_up_order()
    {
        using var host = new HeadlessHost();
        DebugGui.visible = true;
        // Read before the car is built, because building it moves the counter on by eight.
        int first = Utility.winIDs;
        var car = TestCars.Airborne();
        Assert.Equal(first + 8, Utility.winIDs);
        var ids = new[]
        {
            car.mWinIDV, car.mWinIDW, car.mEngine.mWinID, car.mAxleList[0].mWinID, car.mAxleList[1].mWinID,
            car.mTransmission.mWinID, car.mStandardInput.mWinID, car.mAeroDynamics.mWinID,
        };
        Assert.Equal(Enumerable.Range(first, 8), ids);
        var other = TestCars.Airborne();
        Assert.Equal(first + 8, other.mWinIDV);
        // The height comes to 2 · 37.5 + 80 = 155.
        Assert.Equal(new Rect(240, 5, 935, 2 * 37.5f + 80), car.mWindowRectWheel);
        Assert.Equal(new Rect(Screen.width - 180, 185, 175, 130), car.mEngine.mWindowRect);
        Assert.Equal(new Rect(180 + 5, Screen.height - 180, 175, 175), car.mAxleList[1].mWindowRect);
    }

    [Fact]
    public void every_window_shows_its_live_lines()
    {
        using var host = new HeadlessHost();
        DebugGui.visible = true;
        var car = TestCars.Airborne(ShowAll);
        // These values are set by hand after the car is built and must still be there after the
        // step, so the texts show the live fields and not a copy taken at set-up.
        car.mEngine.mRpm = 3456f;
        car.mTransmission.mCurGear = -1;
        car.mAeroDynamics.mDragForce = -1225f;
        host.Step(0.02f);
        var w = Windows();
        Assert.Equal(8, w.Count);
        Assert.Contains("Mass: 1200 kg", w[car.mWinIDV]);
        Assert.Contains("Total Raycasts: 3", w[car.mWinIDV]);
        Assert.Contains("Rpm: 3456", w[car.mEngine.mWinID]);
        Assert.Contains("Cur Gear: R", w[car.mTransmission.mWinID]);
        Assert.Contains("Differential: LSD", w[car.mAxleList[1].mWinID]);
        Assert.Contains("Has Steering: True", w[car.mAxleList[0].mWinID]);
        Assert.Contains("Drag Force: -1225 Nm", w[car.mAeroDynamics.mWinID]);
        Assert.Contains("Controller: KEYBOARD", w[car.mStandardInput.mWinID]);
        var wheels = w[car.mWinIDW];
        Assert.Contains("SlipAngle", wheels);
        Assert.Contains("0 L", wheels);
        Assert.Contains("1 R", wheels);
        Assert.Contains("Axle 1", w[car.mAxleList[1].mWinID]);
    }

    [Fact]
    public void switches_pick_the_windows_and_show_gates_them_all()
    {
        using var host = new HeadlessHost();
        DebugGui.visible = true;
        var car = TestCars.Airborne(v => { v.mTelemetry ??= new TelemetryOptions(); v.mTelemetry.Show = true; v.mTelemetry.ShowEngine = true; });
        host.Step(0.02f);
        Assert.Equal(new[] { car.mEngine.mWinID }, Windows().Keys.ToArray());
        // ShowEngine stays on, so only the main switch can remove the window. The second step has
        // to record afresh, or the engine layer of the first would still be found.
        car.mTelemetry.Show = false;
        host.Step(0.02f);
        Assert.Empty(Windows());
    }

    [Fact]
    public void the_text_colour_of_the_options_is_used()
    {
        using var host = new HeadlessHost();
        DebugGui.visible = true;
        var car = TestCars.Airborne(v => { v.mTelemetry ??= new TelemetryOptions(); v.mTelemetry.Show = v.mTelemetry.ShowVehicle = true; v.mTelemetry.TextColor = new Color(0.9f, 0.8f, 0.1f, 1f); });
        host.Step(0.02f);
        var layer = DebugGui.layers.First(l => l.id == car.mWinIDV);
        var mass = layer.commands.ToArray().First(c => c.text == "Mass: 1200 kg");
        Assert.Equal(new Color(0.9f, 0.8f, 0.1f, 1f), mass.color);
    }

    [Fact]
    public void gizmos_draw_axle_lines_tire_outlines_suspension_and_the_ray_fan()
    {
        using var host = new HeadlessHost();
        DebugGui.visible = true;
        var car = TestCars.Airborne();
        var lines = new DebugLines();
        car.drawGizmos(lines);
        // Lines are told apart by colour alone; one in any other colour would go uncounted here.
        int white = 0, green = 0, red = 0, yellow = 0;
        for (int i = 0; i < lines.count; i++)
        {
            var c = lines[i].color;
            if (c == Color.White) white++;
            else if (c == Color.Green) { green++; Assert.True(lines[i].loop); }
            else if (c == Color.Red) red++;
            else if (c == Vehicle.GizmoRayColor)
            {
                yellow++;
                float length = Vector3.Distance(lines[i].points[0], lines[i].points[1]);
                // The front left wheel stands for all four, so this holds only while the wheels
                // share the same travel and radius.
                var w = car.mAxleList[0].mWheelLeft;
                Assert.Equal(w.mSuspensionUpTravel + w.mSuspensionDownTravel + w.mRadius, length, 4);
            }
        }
        Assert.Equal((2, 8, 4, 4 * 3), (white, green, red, yellow));

        // With one wheel off and a sphere cast, the ray fan disappears and three wheels keep two
        // outlines and one suspension line each: 2 + 3 · 3 = 11, against 2 + 4 · (2 + 1 + 3) = 26
        // before.
        car.mAxleList[1].mWheelLeft.mIsActive = false;
        car.mCastType = CastType.SPHERE;
        lines.Clear();
        car.drawGizmos(lines);
        Assert.Equal(2 + 3 * 3, lines.count);
    }
}
