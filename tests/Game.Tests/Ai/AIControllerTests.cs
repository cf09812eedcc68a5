using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;

namespace Game.Tests.Ai;

/// <summary>
/// The driver's decisions, worked out on a car standing on flat ground and given a speed: no physics steps, so
/// each figure is the driver's own.
/// </summary>
public class AIControllerTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => Platform.Engine.Reset();

    /// <summary>A car at the origin facing +Z and a driver on a straight line through <paramref name="from"/> and <paramref name="to"/>.</summary>
    static AIController Driver(Vector3 from, Vector3 to, AnimationCurve? curve = null)
    {
        Flow.FlowFixture.FlatGround(300f, 50f);
        var line = new GameObject("Line");
        for (int i = 0; i <= 10; i++)
            new GameObject("Knot" + i, line.transform).transform.position = Vector3.Lerp(from, to, i / 10f);
        var spline = line.AddComponent<SplineTool>();
        var car = CarTemplates.Create(0, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var ai = AiDrivers.Attach(car, spline, 0);
        ai.SpeedCurve = curve ?? new AnimationCurve();
        // What the driver does at creation with a curve of fewer than two keys.
        if (ai.SpeedCurve.length < 2) ai.SpeedCurve = AnimationCurve.Constant(0f, 1f, 20f);
        return ai;
    }

    static void SetSpeed(AIController ai, float kmh) => ai.mBody!.velocity = ai.Vehicle!.transform.forward * (kmh / 3.6f);

    [Fact]
    public void without_a_curve_the_driver_aims_at_twenty_kmh()
    {
        Flow.FlowFixture.FlatGround(50f, 50f);
        var car = CarTemplates.Create(0, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var ai = car.gameObject.AddComponent<AIController>(a => a.Vehicle = car);
        Assert.Equal(2, ai.SpeedCurve.length);
        Assert.Equal(20f, ai.SpeedCurve.Evaluate(0f));
        Assert.Equal(20f, ai.SpeedCurve.Evaluate(90f));
        Assert.Same(car.mBody, ai.mBody);
    }

    [Theory]
    [InlineData(10f, 1f, 0f, 1)]
    [InlineData(25f, 0f, 0f, 1)]
    [InlineData(35f, 0f, 0.5f, 0)]
    [InlineData(40f, 0f, 1f, 0)]
    [InlineData(70f, 0f, 1f, 0)]
    public void throttle_and_brake_follow_the_speed_error(float kmh, float throttle, float brake, int throttleState)
    {
        var ai = Driver(new Vector3(0, 0, -100), new Vector3(0, 0, 900));
        SetSpeed(ai, kmh);
        ai.updateInputs(1f / 60f);
        Assert.Equal(throttle, ai.mEngineInput);
        Assert.Equal(brake, ai.mBrakeInput, 3);
        Assert.Equal(throttleState, ai.mThrottleState);
        // The aim lies on the line, a few centimetres below the car's origin: next to no steering.
        Assert.InRange(ai.mSteeringInput, -0.01f, 0.01f);

        ai.applyInputs(1f / 60f);
        Assert.Equal(throttleState, ai.Vehicle!.mTransmission.mThrottleState);
        Assert.Equal(throttle, ai.Vehicle.mEngine.mThrottle);
    }

    [Theory]
    // The line runs off to the left through the car: the aim is 10 m to its left.
    [InlineData(100f, 0f, -1000f, 0f, -1f)]
    [InlineData(-100f, 0f, 1000f, 0f, 1f)]
    // Straight back, half a metre to the left: about twice full lock, to the left.
    [InlineData(-0.5f, 100f, -0.5f, -1000f, -1.97f)]
    public void the_steering_request_is_the_aim_angle_over_ninety_degrees(float x0, float z0, float x1, float z1, float steer)
    {
        var ai = Driver(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1));
        SetSpeed(ai, 0f);
        ai.updateInputs(1f / 60f);
        Assert.Equal(steer, ai.mSteeringInput, 1);
    }

    [Theory]
    // A line 3 m to the right of the car: aimed at 10 m along it up to 40 km/h, twice as far at 80. The walk
    // counts a segment's parameter as even in distance, and near a knot the curve runs slower than that, so the
    // aim lands a little short of the distance walked.
    [InlineData(30f, 10f)]
    [InlineData(80f, 20f)]
    public void the_aim_point_moves_further_ahead_with_speed(float kmh, float walked)
    {
        var ai = Driver(new Vector3(3, 0, -100), new Vector3(3, 0, 900));
        SetSpeed(ai, kmh);
        ai.updateInputs(1f / 60f);
        Assert.True(ai.mSteeringInput > 0f);
        float ahead = 3f / MathF.Tan(ai.mSteeringInput * 90f * MathF.PI / 180f);
        Assert.InRange(ahead, walked * 0.75f, walked);
    }

    [Theory]
    // Another car's tail 6.5 m ahead: beyond the front probe's 5 m at town speed, inside its 7.5 m at 80 km/h.
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void the_front_probe_reaches_further_at_speed(float speedFactor, bool seen)
    {
        var ai = Driver(new Vector3(0, 0, -100), new Vector3(0, 0, 900));
        Box(new Vector3(0, 0.7f, 6.5f + 2.1f), true);
        ai.updateRaycasts(speedFactor, 0.1f);
        Assert.Equal(seen ? 0.75f : 0f, ai.mLateralDelta, 4);
    }

    [Fact]
    public void the_target_speed_comes_from_how_far_the_line_turns_ahead()
    {
        // Target 100 km/h with the line straight ahead, 30 with the line a right angle off the car's heading.
        var curve = AnimationCurve.Linear(0f, 100f, 90f, 30f);
        var straight = Driver(new Vector3(0, 0, -100), new Vector3(0, 0, 900), curve);
        SetSpeed(straight, 60f);
        straight.updateInputs(1f / 60f);
        Assert.Equal(1f, straight.mEngineInput);
        Platform.Engine.Reset();
        using var _ = new HeadlessHost();
        var across = Driver(new Vector3(100, 0, 0), new Vector3(-900, 0, 0), curve);
        SetSpeed(across, 60f);
        across.updateInputs(1f / 60f);
        Assert.Equal(0f, across.mEngineInput);
        Assert.Equal(1f, across.mBrakeInput);
    }

    static GameObject Box(Vector3 at, bool body)
    {
        var go = new GameObject(body ? "OtherCar" : "Wall");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.4f, 4.2f);
        if (body) go.AddComponent<Rigidbody>(r => r.isKinematic = true);
        return go;
    }

    [Theory]
    [InlineData("car ahead", 5f)]
    [InlineData("car on the left", 5f)]
    [InlineData("car on the right", -5f)]
    [InlineData("cars on both sides", 5f)]
    [InlineData("wall ahead", 0f)]
    [InlineData("nothing", 0f)]
    public void probes_shift_the_aim_away_from_other_cars_only(string around, float target)
    {
        var ai = Driver(new Vector3(0, 0, -100), new Vector3(0, 0, 900));
        var ahead = new Vector3(0, 0.7f, 4f + 2.1f);
        switch (around)
        {
            case "car ahead": Box(ahead, true); break;
            case "wall ahead": Box(ahead, false); break;
            case "car on the left": Box(new Vector3(-2.2f, 0.7f, 0.5f), true); break;
            case "car on the right": Box(new Vector3(2.2f, 0.7f, 0.5f), true); break;
            case "cars on both sides": Box(new Vector3(-2.2f, 0.7f, 0.5f), true); Box(new Vector3(2.2f, 0.7f, 0.5f), true); break;
        }
        const float dt = 0.1f;
        ai.updateRaycasts(1f, dt);
        // The first step closes 1.5 x dt of the gap while something is beside or ahead, else 0.5 x dt.
        Assert.Equal(target * dt * 1.5f, ai.mLateralDelta, 4);
        for (int i = 0; i < 100; i++) ai.updateRaycasts(1f, dt);
        Assert.Equal(target, ai.mLateralDelta, 2);
    }

    [Fact]
    public void slow_moments_add_up_to_a_reset_onto_the_line()
    {
        var ai = Driver(new Vector3(20, 0, -100), new Vector3(20, 0, 900));
        var car = ai.Vehicle!;
        SetSpeed(ai, 0f);
        ai.updateInputs(0.1f);
        var start = car.transform.position;
        void Run(float seconds, float kmh)
        {
            for (int i = 0; i < (int)MathF.Round(seconds / 0.1f); i++)
            {
                SetSpeed(ai, kmh);
                ai.applyInputs(0.1f);
            }
        }
        Run(3f, 0f);
        Run(2f, 30f);
        Assert.Equal(start, car.transform.position);
        Assert.Equal(3f, ai.mNoVelocityTime, 3);
        Run(2.1f, 5f);
        // Back on the line where the car was nearest it, facing along it, at rest.
        var at = car.transform.position;
        Assert.Equal(20f, at.X, 2);
        Assert.Equal(0f, at.Z, 1);
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.999f);
        Assert.Equal(Vector3.Zero, car.mBody.velocity);
        Assert.Equal(0f, ai.mNoVelocityTime);
    }

    [Fact]
    public void an_inactive_driver_or_one_without_a_line_leaves_the_car_alone()
    {
        var ai = Driver(new Vector3(0, 0, -100), new Vector3(0, 0, 900));
        SetSpeed(ai, 0f);
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal(-1f, ai.mCurrentSplineParam);
        ai.setActive(true);
        ai.Spline = null;
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal(-1f, ai.mCurrentSplineParam);
        Assert.Equal(0f, ai.Vehicle!.mEngine.mThrottle);
    }
}
