/*
 * Checks what a Vehicle does while it is set up: finding wheel objects by name, adding hubs,
 * filling in missing records, switching child objects, and refusing to simulate without a
 * Rigidbody or a wheel object. Adding the component already runs the setup, so many tests just
 * create a car and read the result. The braking and gear tests then call into an airborne car that
 * only moves when stepped by hand. Where errors are counted, LogCapture is made before the car so
 * that it hears the setup.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.VehicleCore;

public class SetupTests
{
    [Fact]
    public void the_default_car_sets_up_with_its_template_values()
    {
        using var host = new HeadlessHost();
        var v = TestCars.Airborne();
        Assert.True(v.isSimulated());
        Assert.Equal(2, v.getAxleCount());
        Assert.Equal(4, v.mWheelForces.Length);
        Assert.Equal(1200f, v.mBody.mass);
        Assert.Equal(45f, v.getMaxSteeringAngle());
        Assert.Equal(1f, v.getAxle(1).mTorqueShare);
        Assert.True(v.getAxle(1).mHasHandbrake);
        for (int a = 0; a < 2; a++)
            foreach (var (w, side) in new[] { (v.getAxle(a).mWheelLeft, "L"), (v.getAxle(a).mWheelRight, "R") })
            {
                // Wheel objects are named by axle index and side, so the front left one is
                // "0LWheel".
                Assert.Equal(a + side + "Wheel", w.mWheelTransform!.gameObject.name);
                Assert.Equal(a + side + "Hub", w.mHubTransform!.gameObject.name);
                Assert.Same(v.transform, w.mHubTransform.parent);
                // The hub sits above the wheel's rest position by the up travel.
                Assert.Equal(0.12f, w.getHubPosition().Y - w.mWheelTransform.position.Y, 4);
                // Wheel rpm × 2πr gives metres per minute, and × 0.06 makes that km/h: about 0.124
                // km/h per rpm at a radius of 0.33 m.
                Assert.Equal(0.33f * 6.2831855f * 0.06f, w.mWheelRPMToKMH, 5);
            }
    }

    [Fact]
    public void missing_records_are_made_with_their_defaults()
    {
        using var host = new HeadlessHost();
        KavrelResources.Register();
        var go = new GameObject("Plain");
        // These names are the only link between the objects and the axles, since no axle list is
        // given.
        new GameObject("0LWheel", go.transform).transform.localPosition = new Vector3(-0.7f, 0f, 1.2f);
        new GameObject("0RWheel", go.transform).transform.localPosition = new Vector3(0.7f, 0f, 1.2f);
        new GameObject("1LWheel", go.transform).transform.localPosition = new Vector3(-0.7f, 0f, -1.2f);
        new GameObject("1RWheel", go.transform).transform.localPosition = new Vector3(0.7f, 0f, -1.2f);
        go.AddComponent<Rigidbody>();
        var v = go.AddComponent<Vehicle>();
        Assert.True(v.isSimulated());
        // An unset list becomes two axles, while the empty array other tests pass stays empty.
        Assert.Equal(2, v.mAxleList.Length);
        Assert.Equal(3f, v.mTransmission.mFinalGearRatio);
        Assert.Equal(1f, v.mTransmission.mClutchState);
        Assert.NotNull(v.mStandardInput);
        Assert.NotNull(v.mAeroDynamics);
        Assert.False(v.mTelemetry.Show);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), v.mTelemetry.TextColor);
        // The body takes its mass from the vehicle's default mMass.
        Assert.Equal(1000f, v.mBody.mass);
    }

    [Fact]
    public void a_car_without_rigid_body_logs_once_and_does_nothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        KavrelResources.Register();
        var go = new GameObject("NoBody");
        // With no axles there are no wheel objects to miss, so the one error can only be about the
        // body.
        var v = go.AddComponent<Vehicle>(c => c.mAxleList = Array.Empty<Axle>());
        Assert.False(v.isSimulated());
        v.myFixedUpdate(0.02f);
        v.myUpdate(0.016f);
        // Manual update is off here, so the host steps the car as well; neither route may log the
        // error again.
        host.Run(0.2f);
        var line = Assert.Single(log.Errors);
        Assert.Contains("NoBody", line);
        Assert.Contains("Rigidbody", line);
    }

    [Fact]
    public void a_wheel_without_its_object_logs_once_naming_it_and_the_car()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        KavrelResources.Register();
        var go = new GameObject("ThreeWheels");
        new GameObject("0LWheel", go.transform);
        new GameObject("0RWheel", go.transform);
        new GameObject("1LWheel", go.transform);
        go.AddComponent<Rigidbody>();
        var v = go.AddComponent<Vehicle>(c => c.mManualUpdate = true);
        Assert.False(v.isSimulated());
        v.myFixedUpdate(0.02f);
        // The second step shows that the error belongs to the setup and isn't repeated per step.
        v.myFixedUpdate(0.02f);
        var line = Assert.Single(log.Errors);
        Assert.Contains("ThreeWheels", line);
        Assert.Contains("1RWheel", line);
        // The step returned before running any sub-step.
        Assert.Equal(0, v.mSubSteps);
    }

    [Fact]
    public void collision_and_inertia_children_are_switched()
    {
        using var host = new HeadlessHost();
        KavrelResources.Register();
        var root = new GameObject("Car");
        var collision = new GameObject("Collision", root.transform);
        // Starts switched off so that the check proves the setup turned it on; the inertia object
        // starts active for the opposite reason.
        collision.SetActive(false);
        var inertia = new GameObject("INERTIA", root.transform);
        root.AddComponent<Rigidbody>();
        root.AddComponent<Vehicle>(c => c.mAxleList = Array.Empty<Axle>());
        Assert.True(collision.activeSelf);
        Assert.False(inertia.activeSelf);
    }

    [Fact]
    public void setBraking_locks_handbrake_axles_and_uses_the_curve_elsewhere()
    {
        using var host = new HeadlessHost();
        // This curve halves the pedal, so 0.3 becomes 0.15. It never exceeds 0.5, which makes the
        // 1 on the handbrake axle proof that the curve was bypassed there.
        var v = TestCars.Airborne(c => c.mBrakeEngagement = AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        v.setBraking(0.3f, true);
        Assert.True(v.isHandbrakeOn());
        Assert.Equal(0.15f, v.getAxle(0).mWheelLeft.mBraking, 4);
        Assert.Equal(0.15f, v.getAxle(0).mWheelRight.mBraking, 4);
        Assert.Equal(1f, v.getAxle(1).mWheelLeft.mBraking);
        Assert.Equal(1f, v.getAxle(1).mWheelRight.mBraking);
        v.setBraking(0.3f, false);
        Assert.False(v.isHandbrakeOn());
        // Releasing the handbrake puts the rear axle back on the curve in the same call.
        Assert.Equal(0.15f, v.getAxle(1).mWheelLeft.mBraking, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void a_brake_curve_with_one_key_or_none_becomes_0_0_to_1_1(int keys)
    {
        using var host = new HeadlessHost();
        // Fewer than two keys can't describe a slope, so the setup replaces the curve on the
        // vehicle.
        var curve = keys == 0 ? new AnimationCurve() : new AnimationCurve(new Keyframe(0.5f, 0.2f));
        var v = TestCars.Airborne(c => c.mBrakeEngagement = curve);
        Assert.Equal(2, v.mBrakeEngagement.length);
        v.setBraking(1f, false);
        Assert.Equal(1f, v.getAxle(0).mWheelLeft.mBraking, 5);
        v.setBraking(0f, false);
        Assert.Equal(0f, v.getAxle(0).mWheelLeft.mBraking, 5);
        v.setBraking(0.3f, false);
        // The mid value proves that the new curve is a straight line: flat tangents at both ends
        // would give 0.216 here.
        Assert.Equal(0.3f, v.getAxle(0).mWheelLeft.mBraking, 4);
    }

    [Fact]
    public void the_wheel_speed_limit_follows_the_gear()
    {
        using var host = new HeadlessHost();
        var v = TestCars.Airborne();
        var tr = v.mTransmission;
        // The gear is written directly, and no step runs that could let the gearbox change it.
        tr.mCurGear = 1;
        float k = v.getAxle(1).getWheelRPMToKMH();
        // Engine rpm over the overall ratio, 2.6 × 3.6 = 9.36, is wheel rpm, and k turns that into
        // km/h. Reverse divides by 3.2 × 3.6 = 11.52 and carries a minus sign.
        float expected = v.mEngine.mLimitRpm / (2.6f * 3.6f) * k;
        Assert.Equal(expected, v.getWheelSpeedLimitKMH(), 2);
        tr.mCurGear = -1;
        Assert.Equal(-v.mEngine.mLimitRpm / (3.2f * 3.6f) * k, v.getWheelSpeedLimitKMH(), 2);
        tr.mCurGear = 0;
        Assert.Equal(0f, v.getWheelSpeedLimitKMH());
        tr.mCurGear = 1;
        // Without the rear axle's share no axle is driven, and the limit is 0 even in gear.
        v.getAxle(1).mTorqueShare = 0f;
        Assert.Equal(0f, v.getWheelSpeedLimitKMH());
    }
}
