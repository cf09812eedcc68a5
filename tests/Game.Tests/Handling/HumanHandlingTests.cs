using Plugins.Scripts.Content.Cars;
using Xunit.Abstractions;

namespace Game.Tests.Handling;

/// <summary>
/// Every car in the hands of the human-like player (keys at moments of real time, 60 Hz frames with jitter over
/// 0.02 s physics steps): steer taps at speed, a handbrake tap into a held drift, a drift linked into the next one,
/// and reverse.
/// </summary>
public class HumanHandlingTests
{
    readonly ITestOutputHelper output;
    public HumanHandlingTests(ITestOutputHelper o) => output = o;

    public static TheoryData<int> Cars()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarCatalog.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void steer_taps_at_110_never_spin_the_car_and_it_runs_straight_soon_after(int car)
    {
        using var d = new HumanDriver(car, Place.Flat, seed: car);
        foreach (var (seconds, dir) in new[] { (0.3f, 1), (0.2f, -1), (0.3f, -1), (0.15f, 1) })
        {
            var r = HumanProbe.Tap(d, 110f, seconds, dir);
            output.WriteLine($"{seconds:0.00} s tap {(dir > 0 ? "right" : "left")}: slip {r.MaxSlip:0.0}°, straight after {r.Straighten:0.00} s");
            Assert.False(r.Spun, $"a {seconds} s tap spun the car");
            // A tap turns the car; the tail barely moves.
            Assert.True(r.MaxSlip < 20f, $"a {seconds} s tap slid the car {r.MaxSlip:0} degrees");
            Assert.True(r.Straighten < 1.2f, $"still turning {r.Straighten:0.0} s after a {seconds} s tap");
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void a_handbrake_tap_at_80_starts_a_drift_that_holds_its_angle_and_speed_and_straightens_when_let_go(int car)
    {
        var r = HumanProbe.Handbrake(car, 80f, 0.3f, 2f, seed: car);
        output.WriteLine($"entry {r.EntryKmh:0} km/h: held {r.HeldSeconds:0.0} s at {r.Deg:0}°, {r.Kmh:0} km/h (lowest {r.MinKmh:0}), straight {r.Straighten:0.00} s after letting go, spins {r.Spins}");
        Assert.Equal(0, r.Spins);
        Assert.True(r.HeldSeconds > 1.7f, $"the drift lasted {r.HeldSeconds:0.0} s");
        Assert.InRange(r.Deg, 25f, 45f);
        Assert.True(r.MinKmh > 40f, $"the drift slowed to {r.MinKmh:0} km/h");
        Assert.True(r.Straighten < 1.2f, $"still sliding {r.Straighten:0.0} s after letting go");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void a_drift_links_into_one_the_other_way_without_a_spin(int car)
    {
        var (first, second) = HumanProbe.Link(car, 80f, 1.2f, seed: car);
        output.WriteLine($"first {first.HeldSeconds:0.0} s at {first.Deg:0}°; change of side {second.Straighten:0.00} s; second {second.HeldSeconds:0.0} s at {second.Deg:0}°, {second.Kmh:0} km/h, spins {second.Spins}");
        Assert.True(second.Straighten < 1.2f, $"the tail took {second.Straighten:0.0} s to come out the other way");
        Assert.True(second.HeldSeconds > 0.9f, $"the second drift lasted {second.HeldSeconds:0.0} s");
        Assert.Equal(0, second.Spins);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void a_gamepad_stick_steers_in_proportion_to_its_travel(int car)
    {
        // The driver's share of the steering and the yaw rate 0.4 s into a turn at 90 km/h: a key, then the stick
        // at half travel.
        (float steer, float yaw) Turn(Func<HumanDriver, Action> steer)
        {
            using var d = new HumanDriver(car, Place.Flat, seed: car);
            d.SpeedUpTo(90f);
            var undo = steer(d);
            d.For(0.4f);
            var r = (MathF.Abs(d.Car.mStandardInput.mCurrentSteeringInput), MathF.Abs(d.YawRate));
            undo();
            return r;
        }
        var key = Turn(d => { d.Down(Platform.Key.RightArrow); return () => d.Up(Platform.Key.RightArrow); });
        var half = Turn(d =>
        {
            var pad = Platform.Input.ConnectGamepad("Pad");
            pad.axes[(int)Platform.GamepadAxis.LeftX] = 0.5f;
            return () => Platform.Input.DisconnectGamepad(pad);
        });
        output.WriteLine($"key: steering {key.steer:0.000}, {key.yaw:0.0}°/s; half stick: {half.steer:0.000}, {half.yaw:0.0}°/s");
        Assert.InRange(half.steer / key.steer, 0.4f, 0.6f);
        Assert.True(half.yaw < key.yaw * 0.95f, "half the stick turns the car as hard as the key");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void reverse_is_a_slow_gear(int car)
    {
        float top = HumanProbe.Reverse(car, 8f);
        output.WriteLine($"reverse top {top:0} km/h");
        Assert.InRange(top, 20f, 40f);
    }
}

/// <summary>
/// The cars of a track scene are the cars the handling figures are taken on: a scene builds its cars while it loads,
/// when their colliders join the body only after the vehicle has woken, and the body's mass must still come from
/// them (it once came from nothing: centre of mass 0.3 m under the road, the same inertia on every axis).
/// </summary>
public class SceneCarTests : Run.RunTestBase
{
    [Fact]
    public void every_car_of_a_track_scene_has_the_mass_properties_of_a_car_built_alone()
    {
        var alone = new List<(System.Numerics.Vector3 com, System.Numerics.Vector3 inertia)>();
        for (int car = 0; car < CarCatalog.Count; car++)
        {
            var v = Plugins.Scripts.Cars.CarTemplates.Create(car, new System.Numerics.Vector3(car * 10f, 0f, 0f), System.Numerics.Quaternion.Identity);
            alone.Add((v.mBody.centerOfMass, v.mBody.inertiaTensor));
        }
        Restart();

        Plugins.Scripts.GameSetup.RegisterAll();
        Host.LoadScene(Plugins.Scripts.TrackScenes.SceneName(1));
        Host.Step();
        var gm = Plugins.Scripts.GameManager.Instance!;
        Assert.Equal(CarCatalog.Count, gm.AllCars.Count);
        for (int car = 0; car < CarCatalog.Count; car++)
        {
            var go = gm.AllCars[car];
            // A hidden car starts when it is first shown.
            go.SetActive(true);
            Host.Step();
            var body = go.GetComponent<Kavrel.Vehicle>()!.mBody;
            Assert.True(System.Numerics.Vector3.Distance(alone[car].com, body.centerOfMass) < 1e-3f,
                $"car {car}: centre of mass {body.centerOfMass}, built alone {alone[car].com}");
            Assert.True(System.Numerics.Vector3.Distance(alone[car].inertia, body.inertiaTensor) < 1e-1f,
                $"car {car}: inertia {body.inertiaTensor}, built alone {alone[car].inertia}");
            go.SetActive(false);
        }
    }
}
