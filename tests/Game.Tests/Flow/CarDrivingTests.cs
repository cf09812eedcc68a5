/*
 * Builds the catalog's cars in a headless host and checks their figures and their handling. For
 * the driving test, Start lays flat ground, places the car and lets it settle; after that each
 * Drive.Step feeds one set of inputs, advances the host by Dt and adds Dt to Time. Time limits are
 * therefore in simulated seconds and do not depend on the speed of the machine. The preset tests
 * need only a host and a created car, without ground or steps.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

/// <summary>Every car of the list on flat tarmac, driven through its input as the keyboard would.</summary>
public class CarDrivingTests
{
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public CarDrivingTests(ITestOutputHelper o) => output = o;

    /// <summary>
    /// Yields one case per catalog index, so a car added to the catalog is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Cars()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < CarCatalog.Count; i++) d.Add(i);
        return d;
    }

    sealed class Drive : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Vehicle Car = null!;
        public float Time;
        public void Dispose() => Host.Dispose();

        public void Step(float throttle, float brake = 0f, float steer = 0f, bool handbrake = false)
        {
            Car.mStandardInput.setInputs(throttle, brake, steer, 0f, 0, handbrake);
            Host.Step(Dt);
            Time += Dt;
        }

        public float Kmh => Car.getKMHSpeed();
        public float Yaw => Car.transform.eulerAngles.Y;
    }

    /// <summary>
    /// The caller owns the result and must dispose it, which also ends the host.
    /// </summary>
    static Drive Start(int car)
    {
        var d = new Drive();
        // The ground reaches from -1500 to 1500 m, so a car starting at Z -1200 has 2700 m ahead
        // of it.
        FlowFixture.FlatGround(1500f, 100f);
        d.Car = CarTemplates.Create(car, new Vector3(0f, 0.3f, -1200f), Quaternion.Identity);
        // Without this the car's own input reading could overwrite the values that Step sets.
        d.Car.mStandardInput.mReadInputs = false;
        // 75 steps of 0.02 s give the car 1.5 s to drop from 0.3 m and settle on its suspension.
        for (int i = 0; i < 75; i++) d.Step(0f);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void each_car_is_built_from_its_own_preset_with_named_wheels_and_the_car_tag(int car)
    {
        using var host = new HeadlessHost();
        var v = CarTemplates.Create(car, Vector3.Zero, Quaternion.Identity);
        var spec = CarCatalog.Get(car);
        Assert.True(v.isSimulated());
        Assert.Equal(CarTemplates.CarTag, v.gameObject.tag);
        Assert.Equal(spec.Mass, v.mBody.mass, 1f);
        foreach (var name in new[] { "0LWheel", "0RWheel", "1LWheel", "1RWheel" })
            Assert.NotNull(v.transform.Find(name));
        Assert.Equal(spec.WheelRadius, v.getAxle(0).mWheelOptions.mRadius, 3);
        Assert.NotNull(v.GetComponent<ArcadeAssists>());
        // Peak power within a few percent of the car's figure.
        float peakKw = 0f;
        // Torque in Nm times rpm over 9548.8 gives kW, and 1.34102 turns that into hp: 200 Nm at
        // 6000 rpm is about 125.7 kW or 168.5 hp.
        for (float rpm = 1000f; rpm <= v.mEngine.mLimitRpm; rpm += 50f)
            peakKw = MathF.Max(peakKw, rpm * v.mEngine.mTorqueCurve.Evaluate(rpm) / 9548.8f);
        Assert.InRange(peakKw * 1.34102f, spec.PowerHp * 0.93f, spec.PowerHp * 1.1f);
    }

    [Fact]
    public void the_presets_differ_from_light_to_heavy()
    {
        using var host = new HeadlessHost();
        var light = CarTemplates.Create(0, new Vector3(0, 0, 0), Quaternion.Identity);
        var heavy = CarTemplates.Create(7, new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.True(heavy.mBody.mass > light.mBody.mass + 500f);
        Assert.True(heavy.mEngine.mTorqueCurve.Evaluate(3000f) > 2f * light.mEngine.mTorqueCurve.Evaluate(3000f));
        Assert.True(heavy.getAxle(0).mWheelOptions.mSuspensionSpring > light.getAxle(0).mWheelOptions.mSuspensionSpring);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void each_car_reaches_60_kmh_steers_and_slides_on_the_handbrake(int car)
    {
        using var d = Start(car);
        // At rest the wheels should carry the whole weight; much less means the car is still in
        // the air or lying on its body.
        Assert.True(d.Car.getTotalWheelLoad() > 0.9f * d.Car.mBody.mass * 9.81f, "not resting on its wheels");

        // Full throttle from standstill.
        float t0 = d.Time;
        while (d.Kmh < 60f && d.Time - t0 < 15f) d.Step(1f);
        float t60 = d.Time - t0;
        Assert.True(d.Kmh >= 60f, $"reached only {d.Kmh:f1} km/h");

        // Steering right at speed turns the car right.
        float yaw = 0f, last = d.Yaw;
        // 50 steps make one second. Summing the small turns copes with the wrap at 360: from 350
        // to 10 counts as 20, not -340.
        for (int i = 0; i < 50; i++)
        {
            d.Step(0.3f, 0f, 0.5f);
            yaw += MathUtil.DeltaAngle(last, d.Yaw);
            last = d.Yaw;
        }
        Assert.True(yaw > 20f, $"turned only {yaw:f1} degrees in 1 s");

        // Straighten up, back to speed, then handbrake with full lock: the rear steps out.
        for (int i = 0; i < 40; i++) d.Step(1f);
        while (d.Kmh < 60f && d.Time - t0 < 40f) d.Step(1f);
        float maxAngle = 0f;
        for (int i = 0; i < 60; i++)
        {
            // Full lock lasts all 1.2 s but the handbrake only the first 0.6 s, so a slide that
            // peaks after its release counts too.
            d.Step(0.5f, 0f, 1f, handbrake: i < 30);
            // Near standstill the direction of travel means little, so slow steps are left out.
            if (d.Car.getVelocitySize() > 3f)
                maxAngle = MathF.Max(maxAngle, MathF.Abs(d.Car.getSteerDeltaAngle(false)));
        }
        output.WriteLine($"{CarCatalog.Get(car).Name}: 0-60 {t60:f2} s, turned {yaw:f0} deg/s, slide angle {maxAngle:f1} deg");
        Assert.True(maxAngle > 20f, $"rear slid only {maxAngle:f1} degrees");
        // An up.Y above 0.5 means the car leans less than 60 degrees.
        Assert.True(d.Car.transform.up.Y > 0.5f, "rolled over");
    }
}
