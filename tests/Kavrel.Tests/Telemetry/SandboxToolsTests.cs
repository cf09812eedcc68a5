/*
 * Runs the Sandbox sample scene headless and checks its recovery key and its debug display. Load
 * registers the scene, opens it and lets it run before handing back the car; the tests then change
 * the car, input or GUI flag and step the host to see the effect.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.Telemetry;

public class SandboxToolsTests : IDisposable
{
    /// <summary>
    /// The flag is static, so it would otherwise stay on for later tests.
    /// </summary>
    public void Dispose() => DebugGui.visible = false;

    static Vehicle Load(HeadlessHost host)
    {
        Kavrel.Samples.Sandbox.Register();
        host.LoadScene("Sandbox");
        host.Run(0.5f, 0.02f);
        return GameObject.Find("Car")!.GetComponent<Vehicle>()!;
    }

    [Fact]
    public void r_puts_an_overturned_car_back_on_its_wheels_facing_the_same_way()
    {
        using var host = new HeadlessHost();
        var car = Load(host);
        car.transform.SetPositionAndRotation(new Vector3(5f, 1f, 7f), Quat.Euler(0f, 30f, 170f));
        car.mBody.angularVelocity = new Vector3(1f, 2f, 3f);
        // Held for a single step, so the recovery is not asked for again while the car settles.
        Input.SetKey(Key.R, true);
        host.Step(0.02f);
        Input.SetKey(Key.R, false);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees.
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.999f);
        var f = car.transform.forward;
        Assert.Equal(30f, MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 0);
        Assert.True(car.mBody.angularVelocity.Length() < 0.5f);
        host.Run(1.5f, 0.02f);
        Assert.True(car.mAxleList[0].mWheelLeft.hasContact() && car.mAxleList[1].mWheelRight.hasContact());
    }

    [Fact]
    public void with_the_debug_gui_on_every_window_and_the_aids_line_show()
    {
        using var host = new HeadlessHost();
        var car = Load(host);
        DebugGui.visible = true;
        host.Step(0.02f);
        var windows = DebugGui.layers.Where(l => l.isWindow).Select(l => l.id).ToHashSet();
        // Subset takes the larger set first: the listed windows must be present, and extra ones
        // are allowed.
        Assert.Subset(windows, new HashSet<int> { car.mWinIDV, car.mWinIDW, car.mEngine.mWinID, car.mTransmission.mWinID, car.mStandardInput.mWinID, car.mAeroDynamics.mWinID, car.mAxleList[0].mWinID, car.mAxleList[1].mWinID });
        var texts = DebugGui.layers.SelectMany(l => l.commands.ToArray()).Where(c => c.text != null).Select(c => c.text!).ToList();
        Assert.Contains(texts, t => t.StartsWith("drift ") && t.EndsWith(" deg"));
        Assert.Contains(texts, t => t.StartsWith("ESP "));
        Assert.Contains(texts, t => t.StartsWith("recover "));
        // Readable: the telemetry text is light on the dark windows.
        Assert.Equal(Color.White, car.mTelemetry.TextColor);
        Assert.NotNull(GameObject.Find("Gizmos"));
    }
}
