/*
 * Measures the same car twice, at level 1 and at the top levels, and compares the two sets of
 * figures. Each helper builds its own driver, applies the levels before any key is pressed and
 * disposes the driver on return, which matters because the key state is static and shared by all
 * drivers. The test prints both sets before it asserts, so the figures are there when it fails.
 */
using Plugins.Scripts;
using Xunit.Abstractions;

namespace Game.Tests.Handling;

/// <summary>
/// The upgrades are felt: one car at stock and with every part at its top level, through the keyboard driver's
/// straight and drift and the human-like player's handbrake drift.
/// </summary>
public class UpgradeFeelTests
{
    const int Car = 1;
    readonly ITestOutputHelper output;
    public UpgradeFeelTests(ITestOutputHelper o) => output = o;

    /// <summary>
    /// Makes new stats objects, so choosing a level leaves StockAccessories as it was.
    /// </summary>
    static AccessoryStats[] Levels(bool full) => TuningAccessoryAsset.StockAccessories
        .Select(a => new AccessoryStats { Name = a.Name, Level = full ? a.MaxLevel : 1, MaxLevel = a.MaxLevel }).ToArray();

    static (float zeroTo100, float top) Straight(bool full)
    {
        using var d = new KeyboardDriver(Car, Ground.Flat);
        UpgradesApplier.Apply(d.Car, Levels(full));
        // Gives +inf if 100 km/h is not reached in 25 s. Accelerate leaves Up held, and the 45 s
        // loop below relies on that to go on at full throttle.
        float t = d.Accelerate(100f, 25f);
        float top = 0f, until = d.Time + 45f;
        while (d.Time < until) { d.Step(); top = MathF.Max(top, d.Kmh); }
        return (t, top);
    }

    static (float longest, float kmh, float deg) KeyboardDrift(bool full)
    {
        using var d = new KeyboardDriver(Car, Ground.Flat);
        UpgradesApplier.Apply(d.Car, Levels(full));
        d.Accelerate(60f);
        // Clears the run-up, so the drift figures start at the flick.
        d.ResetCounters();
        d.Flick(-1, out int side);
        // A side of 0 means the flick gave no drift within 1.5 s, so there is nothing to hold.
        if (side != 0) d.HoldDrift(-1, side, 8f);
        // The sums are weighted by time: 30 m of drifting in 2 s is 15 m/s, or 54 km/h.
        return (d.Longest, d.DriftTime > 0f ? d.DriftSpeedSum / d.DriftTime * 3.6f : 0f, d.DriftTime > 0f ? d.DriftAngleSum / d.DriftTime : 0f);
    }

    static DriftResult HumanDrift(bool full)
    {
        using var d = new HumanDriver(Car, Place.Flat, seed: Car);
        UpgradesApplier.Apply(d.Car, Levels(full));
        return HumanProbe.Handbrake(d, 80f, 0.3f, 2f, -1, flick: false);
    }

    [Fact]
    public void full_upgrades_are_quicker_to_100_faster_at_the_top_and_still_drift_as_well()
    {
        var (s100, sTop) = Straight(false);
        var (f100, fTop) = Straight(true);
        var sk = KeyboardDrift(false);
        var fk = KeyboardDrift(true);
        var sh = HumanDrift(false);
        var fh = HumanDrift(true);
        output.WriteLine($"stock: 0-100 {s100:0.00} s, top {sTop:0} km/h, keyboard drift {sk.longest:0.0} s at {sk.kmh:0} km/h / {sk.deg:0}°, " +
                         $"handbrake drift {sh.HeldSeconds:0.0} s at {sh.Deg:0}°, {sh.Kmh:0} km/h (lowest {sh.MinKmh:0}), spins {sh.Spins}");
        output.WriteLine($"full:  0-100 {f100:0.00} s, top {fTop:0} km/h, keyboard drift {fk.longest:0.0} s at {fk.kmh:0} km/h / {fk.deg:0}°, " +
                         $"handbrake drift {fh.HeldSeconds:0.0} s at {fh.Deg:0}°, {fh.Kmh:0} km/h (lowest {fh.MinKmh:0}), spins {fh.Spins}");

        // With 6.0 s at stock, the upgraded car must take less than 5.4 s.
        Assert.True(f100 < s100 * 0.9f, $"0-100 {s100:0.00} s at stock, {f100:0.00} s upgraded");
        Assert.True(fTop > sTop + 5f, $"top speed {sTop:0} at stock, {fTop:0} upgraded");
        // More power must not cost the drift: it still holds, no faster to spin.
        Assert.Equal(0, fh.Spins);
        Assert.True(fh.HeldSeconds > 1.7f, $"the upgraded drift lasted {fh.HeldSeconds:0.0} s");
        Assert.True(fk.longest >= sk.longest * 0.8f, $"keyboard drift {sk.longest:0.0} s at stock, {fk.longest:0.0} s upgraded");
    }
}
