using Plugins.Scripts.Content.Cars;
using Xunit.Abstractions;

namespace Game.Tests.Handling;

/// <summary>
/// Every car in the hands of the keyboard driver: a handbrake flick starts a slide, a full-lock slide at 80 km/h
/// neither goes round nor lasts once the keys are let go, the arena loop driven gently stays on the road without a
/// spin, and the simulation stays sound throughout.
/// </summary>
public class HandlingTests
{
    readonly ITestOutputHelper output;
    public HandlingTests(ITestOutputHelper o) => output = o;

    // One run of the manoeuvres per car, shared by the checks.
    static readonly Dictionary<int, HandlingNumbers> Runs = new();

    static HandlingNumbers Run(int car)
    {
        if (!Runs.TryGetValue(car, out var n))
            Runs[car] = n = HandlingProbe.All(car, topSeconds: 0f, holdSeconds: 3f, gentleSeconds: 8f);
        return n;
    }

    public static TheoryData<int> Cars()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarCatalog.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void a_handbrake_flick_starts_a_drift_and_a_full_lock_slide_calms_once_the_keys_are_let_go(int car)
    {
        var n = Run(car);
        output.WriteLine(HandlingNumbers.Header);
        output.WriteLine(n.ToString());
        Assert.True(n.FlickToDrift < 1.5f, $"no drift from a handbrake flick at 60 km/h ({n.FlickToDrift:0.00} s)");
        Assert.True(n.LongestFlat > 0.5f && n.LongestArena > 0.5f,
            $"the flick's drift died at once (flat {n.LongestFlat:0.0} s, arena {n.LongestArena:0.0} s)");
        Assert.False(n.Spun, $"full lock at 80 km/h went round {n.SpinAngle:0} degrees");
        Assert.True(n.Recover <= 2f, $"still sliding {n.Recover:0.00} s after letting go");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void driven_gently_round_the_arena_loop_it_stays_on_the_road_without_spinning(int car)
    {
        var n = Run(car);
        output.WriteLine(n.ToString());
        Assert.True(n.GentleAlong > 80f, $"covered only {n.GentleAlong:0} m");
        // The road is 14 m wide.
        Assert.True(n.GentleOff < 7f, $"{n.GentleOff:0.0} m off the centre line");
        // Gentle driving must not turn into a slide by itself: under the 20 degrees at which a drift starts to count.
        Assert.True(n.GentleMaxAngle < 20f, $"the rear came out {n.GentleMaxAngle:0} degrees in gentle driving");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void the_simulation_stays_sound_through_every_manoeuvre(int car)
    {
        var n = Run(car);
        Assert.False(n.NaN, "NaN in the car's state");
        Assert.True(n.BottomedShare < 0.01f, $"wheels at the end of their travel {n.BottomedShare:P1} of the time");
        Assert.True(n.MinUp > 0.8f, $"tipped to up.y {n.MinUp:0.00}");
    }
}
