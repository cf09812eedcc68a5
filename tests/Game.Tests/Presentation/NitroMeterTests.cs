/*
 * Checks the nitro meter against the car effects that own the tank. Scene builds a frozen car,
 * optionally attaches effects, and adds only a GaugeUI; the meter is then looked up in the scene.
 * Holding or releasing N while the host steps drains or refills the tank, and the tests compare
 * the level with the fill image through NitroMeter.FillFor, which is also tested alone.
 */
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Presentation;
using Plugins.Scripts.Presentation.CarEffects;
using Plugins.Scripts.Presentation.Gauges;

namespace Game.Tests.Presentation;

public class NitroMeterTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public NitroMeterTests() => PresentationResources.Register();
    public void Dispose() => _host.Dispose();

    const float Dt = 1f / 60f;

    (NitroMeter meter, Plugins.Scripts.Presentation.CarEffects.Effects? fx) Scene(bool withEffects = true)
    {
        var car = FrozenCar.Create();
        var fx = withEffects ? Plugins.Scripts.Presentation.CarEffects.Effects.AttachTo(car.gameObject, 0) : null;
        new GameObject("Gauge").AddComponent<GaugeUI>();
        // Nothing here adds the meter itself, so frames must pass before it can be found. Without
        // effects the lookup may give null despite the "!", and that test ignores the result.
        _host.Step(Dt);
        _host.Step(Dt);
        return (EngineObject.FindObjectOfType<NitroMeter>()!, fx);
    }

    static Image Fill => UiTest.Get<Image>("NitroFill");

    [Fact]
    public void TheMeterEmptiesWhileNitroBurnsAndRefillsAfter()
    {
        var (meter, fx) = Scene();
        Assert.Equal(1f, meter.Level);
        Assert.Equal(1f, Fill.fillAmount);
        Assert.False(meter.IsRefilling);

        Input.SetKey(Key.N, true);
        _host.Run(1f, Dt);
        Assert.True(meter.IsBoosting);
        // One second leaves about 0.7; the range allows for frame timing.
        Assert.InRange(meter.Level, 0.6f, 0.8f); // 0.3 of the tank a second
        Assert.Equal(NitroMeter.FillFor(fx!.NitroLevel), Fill.fillAmount, 3);
        float burning = Fill.fillAmount;

        // Four seconds held in all would use 1.2 tanks, so the level must stop at 0 and not go
        // negative.
        _host.Run(3f, Dt); // held past empty
        Assert.Equal(0f, meter.Level);
        Assert.Equal(0f, Fill.fillAmount);
        Assert.True(UiTest.Find("NitroTrack").activeSelf); // the empty track still shows where it will fill

        Input.SetKey(Key.N, false);
        _host.Run(2f, Dt);
        Assert.True(meter.IsRefilling && !meter.IsBoosting);
        // About 0.2 after two seconds, so refilling is roughly three times slower than burning.
        Assert.InRange(meter.Level, 0.15f, 0.25f);
        Assert.InRange(Fill.fillAmount, 0.01f, burning);
        Assert.True(Fill.color.b > Fill.color.r, "refilling reads as a cool, dim blue");
    }

    [Fact]
    public void ACarWithoutNitroShowsNoMeter()
    {
        Scene(withEffects: false);
        Assert.Null(GameObject.Find("NitroFill"));
        Assert.Null(GameObject.Find("NitroTrack"));
    }

    [Fact]
    public void TheFillRisesSteadilyFromTheEmptyEndToTheFullEnd()
    {
        Assert.Equal(0f, NitroMeter.FillFor(0f));
        Assert.Equal(1f, NitroMeter.FillFor(1f));
        // Levels outside 0 to 1 are clamped, infinity included.
        Assert.Equal(0f, NitroMeter.FillFor(-2f));
        Assert.Equal(1f, NitroMeter.FillFor(float.PositiveInfinity));
        float last = 0f;
        for (float l = 0.05f; l < 1f; l += 0.05f)
        {
            float f = NitroMeter.FillFor(l);
            // Strictly greater: a flat stretch would hide a change of level from the player.
            Assert.True(f > last, $"fill falls back at level {l}");
            last = f;
        }
        // Half a tank ends half-way up the arc, which is the meter's middle.
        Assert.Equal(0.5f, NitroMeter.FillFor(0.5f), 3);
    }
}
