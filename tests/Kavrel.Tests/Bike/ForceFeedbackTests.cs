/*
 * Checks the ForceFeedback component on a car held clear of the ground: its start-up values, the
 * strength of a collision, the surface roughness and the debug window. Each test builds its own
 * host, adds the component with its Vehicle set in the callback and steps once before it reads
 * results or feeds in state. Collisions come from a real flight into a wall, while the roughness
 * test writes ray hits into the wheels by hand. Gravity, input and the debug GUI are static, so
 * what one test leaves there reaches the next.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.Bike;

public class ForceFeedbackTests
{
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public ForceFeedbackTests(ITestOutputHelper o) => output = o;

    [Fact]
    public void creation_fills_the_default_curves_the_largest_moment_and_the_load_of_a_wheel()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        // The peak of 12 is unlike the default curve's 8, so mMaxMoment tells which curve was
        // used.
        var own = new AnimationCurve(new Keyframe(0f, 3f), new Keyframe(1f, 12f));
        var kept = car.gameObject.AddComponent<ForceFeedback>(f => { f.Vehicle = car; f.UseDefaultCurves = false; f.AlignCurve = own; });
        // This one is given the same curve but leaves UseDefaultCurves alone, so creation replaces
        // it with the five-key default.
        var ff = car.gameObject.AddComponent<ForceFeedback>(f => { f.Vehicle = car; f.AlignCurve = own; });
        host.Step(Dt);
        Assert.Equal(8f, ff.mMaxMoment);
        Assert.Equal(5, ff.AlignCurve.length);
        // The curve is negative here while mMaxMoment is positive 8.
        Assert.Equal(-8f, ff.AlignCurve.Evaluate(-0.1f));
        Assert.Equal(1f, ff.ConstantCurve.Evaluate(10f));
        Assert.Equal(0.25f, ff.DamperCurve.Evaluate(10f));
        Assert.Equal(0.5f, ff.DamperCurve.Evaluate(100f));
        Assert.Equal(12f, kept.mMaxMoment);
        Assert.Same(own, kept.AlignCurve);
        // A quarter of the car's weight: a mass of 1200 kg would give 1200 / 4 × 9.81 = 2943 N.
        // The comparison rounds to two decimals.
        Assert.Equal(car.mBody.mass / 4f * 9.81f, ff.mReferenceLoad, 2);
        Assert.Equal(-1, ff.mWheelID);
        // Both components sit on one car, and windows are looked up by id, so the ids must differ.
        Assert.NotEqual(ff.mWinID, kept.mWinID);
    }

    // A wall ahead (the car runs along +z) or on its right (the car slides along +x): the first contact's normal
    // points back at the car, so the front or the side strength is k × CollisionForce, k = speed / 30 km/h up to 1.
    [Theory]
    [InlineData(15f, false, 25f, 0f)]
    [InlineData(60f, false, 50f, 0f)]
    [InlineData(6f, false, 10f, 0f)]
    [InlineData(15f, true, 0f, 25f)]
    public void a_hit_is_felt_in_proportion_to_speed_up_to_30_kmh(float kmh, bool side, float front, float sideways)
    {
        using var host = new HeadlessHost();
        // Without gravity the car flies level and meets the wall squarely, keeping the contact
        // normal on one axis.
        Physics.gravity = Vector3.Zero;
        try
        {
            // A static wall facing the car, the car flying at it with its wheels clear of everything.
            var wall = new GameObject("Wall");
            wall.transform.position = side ? new Vector3(4f, 50f, 0f) : new Vector3(0f, 50f, 6f);
            wall.AddComponent<BoxCollider>().size = side ? new Vector3(1f, 10f, 10f) : new Vector3(10f, 10f, 1f);
            var car = TestCars.Airborne();
            var ff = car.gameObject.AddComponent<ForceFeedback>(f => f.Vehicle = car);
            host.Step(Dt);
            car.mBody.velocity = (side ? Vector3.UnitX : Vector3.UnitZ) * (kmh / 3.6f);
            // Stops at the first step that reports a hit, before later contacts can matter. The
            // cap of 200 steps is 4 s, in which even 6 km/h covers about 6.7 m, more than the
            // distance to either wall.
            for (int i = 0; i < 200 && ff.mFrontCollisionForce == 0f && ff.mSideCollisionForce == 0f; i++) host.Step(Dt);
            output.WriteLine($"{kmh} km/h: front {ff.mFrontCollisionForce}, side {ff.mSideCollisionForce}");
            // The rows imply a CollisionForce of 50: 15 km/h gives 0.5 × 50 = 25, 6 km/h gives 0.2
            // × 50 = 10, and 60 km/h is capped at 50.
            Assert.Equal(front, ff.mFrontCollisionForce);
            Assert.Equal(sideways, ff.mSideCollisionForce);
        }
        finally { Physics.gravity = new Vector3(0f, -9.81f, 0f); }
    }

    [Theory]
    [InlineData(new[] { "grass", "grass", "grass", "grass" }, 1f)]
    [InlineData(new[] { "gravel", "asphalt", "asphalt", "mud" }, 0.5f)]
    [InlineData(new[] { "asphalt", "asphalt", "asphalt", "asphalt" }, 0f)]
    [InlineData(new[] { "", "", "grass", "" }, 0.25f)]   // "" : a collider without a material
    public void roughness_counts_a_quarter_for_each_wheel_off_the_asphalt(string[] surfaces, float roughness)
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        var ff = car.gameObject.AddComponent<ForceFeedback>(f => f.Vehicle = car);
        host.Step(Dt);
        // Surfaces are listed front left, front right, rear left, rear right: i / 2 picks the axle
        // and i % 2 the side.
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("Ground" + i);
            var c = go.AddComponent<BoxCollider>();
            if (surfaces[i] != "")
                c.material = new PhysicsMaterial(surfaces[i], 1f);
            var axle = car.mAxleList[i / 2];
            (i % 2 == 0 ? axle.mWheelLeft : axle.mWheelRight).mRayHit = new RaycastHit { collider = c };
        }
        // Read without another step, so the ray hits written above are the ones counted.
        Assert.Equal(roughness, ff.getSurfaceRoughness());
    }

    [Fact]
    public void the_window_says_there_is_no_wheel_device_and_can_be_dragged()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        var ff = car.gameObject.AddComponent<ForceFeedback>(f => f.Vehicle = car);
        car.gameObject.AddComponent<JoystickVibration>();
        // Has to be on before the step, since the window is looked up among the layers that step
        // leaves behind.
        DebugGui.visible = true;
        host.Step(Dt);
        var window = DebugGui.layers.First(l => l.isWindow && l.id == ff.mWinID);
        var texts = Texts(window);
        Assert.Contains("ForceFeedback", texts);
        Assert.Contains("No Logitech SDK", texts);
        Assert.Equal(new Rect(240, 5, 125, 170), ff.mWindowRect);

        // The press lands inside the window, which spans x 240 to 365 and y 5 to 175. Moving by
        // (40, 30) must shift the corner from (240, 5) to (280, 35) and keep the size. Each input
        // change gets its own step so that a frame sees it.
        Input.SetMousePosition(new Vector2(300, 60));
        Input.SetMouseButton(0, true);
        host.Step(Dt);
        Input.SetMousePosition(new Vector2(340, 90));
        host.Step(Dt);
        Input.SetMouseButton(0, false);
        host.Step(Dt);
        Assert.Equal(new Rect(280, 35, 125, 170), ff.mWindowRect);

        ff.ShowGUI = false;
        host.Step(Dt);
        Assert.DoesNotContain(DebugGui.layers, l => l.isWindow && l.id == ff.mWinID);
        DebugGui.visible = false;
    }

    static List<string> Texts(DebugGuiLayer layer)
    {
        var list = new List<string>();
        foreach (var c in layer.commands)
            if (c.text != null) list.Add(c.text);
        return list;
    }
}
