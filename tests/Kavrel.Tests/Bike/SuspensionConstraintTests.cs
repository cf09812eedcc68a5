/*
 * Checks the joints SuspensionConstraint adds to a car, one for each wheel, which stop the
 * suspension at the end of its up travel. The component creates them by the end of the first step
 * and updates them on later steps from the state of the wheels, so each check follows at least one
 * step. mJTS runs front left, front right, rear left, rear right, and both tests rely on that
 * order to pair a joint with its wheel.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.Bike;

public class SuspensionConstraintTests
{
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public SuspensionConstraintTests(ITestOutputHelper o) => output = o;

    [Fact]
    public void a_four_wheeler_gets_four_joints_limited_on_the_ground_and_free_in_the_air()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(50f, 10f);
        var car = DefaultCar.Create(new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        car.mStandardInput.mReadInputs = false;
        var stops = car.gameObject.AddComponent<SuspensionConstraint>(s => s.Vehicle = car);
        host.Step(Dt);
        Assert.Equal(4, stops.mJTS.Count);
        Assert.Equal(4, car.GetComponents<ConfigurableJoint>().Count());
        Assert.True(car.mBody.solverVelocityIterations >= 2);
        for (int i = 0; i < 4; i++)
        {
            var axle = car.mAxleList[i / 2];
            var wheel = i % 2 == 0 ? axle.mWheelLeft : axle.mWheelRight;
            var j = stops.mJTS[i];
            Assert.Equal(wheel.getLocalHubPosition(), j.anchor);
            // The limit is the axle's up travel itself, so a change to that option must carry
            // through to the joint.
            Assert.Equal(axle.mWheelOptions.mSuspensionUpTravel, j.linearLimit.limit);
            Assert.True(j.configuredInWorldSpace);
            Assert.False(j.autoConfigureConnectedAnchor);
        }
        // One second for the car to drop from its 0.1 m start and settle on its wheels.
        for (int i = 0; i < 50; i++) host.Step(Dt);
        foreach (var j in stops.mJTS)
        {
            Assert.Equal(ConfigurableJointMotion.Limited, j.yMotion);
            // Only the y axis is held, so a limited joint adds a single constraint and leaves the
            // other motions alone.
            Assert.Equal(1, j.constraintCount);
        }

        // The front lifted off the ground: its joints go free, the rear's stay.
        car.mAxleList[0].mWheelLeft.mIsActive = car.mAxleList[0].mWheelRight.mIsActive = false;
        host.Step(Dt);
        Assert.Equal(ConfigurableJointMotion.Free, stops.mJTS[0].yMotion);
        Assert.Equal(ConfigurableJointMotion.Free, stops.mJTS[1].yMotion);
        Assert.Equal(ConfigurableJointMotion.Limited, stops.mJTS[2].yMotion);
        // The motion is already free after the first step; the constraint count is checked only
        // after one more.
        host.Step(Dt);
        Assert.Equal(0, stops.mJTS[0].constraintCount);
    }

    [Fact]
    public void a_wheel_above_its_rest_gets_an_anchor_that_keeps_the_hub_over_the_wheel()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(50f, 10f);
        // Heavy on soft springs: the wheels sit high in their travel, above the rest position.
        var car = DefaultCar.Create(new Vector3(0f, 0.1f, 0f), Quaternion.Identity, v =>
        {
            foreach (var a in v.mAxleList) a.mWheelOptions.mSuspensionSpring = 14f;
        });
        car.mStandardInput.mReadInputs = false;
        var stops = car.gameObject.AddComponent<SuspensionConstraint>(s => s.Vehicle = car);
        for (int i = 0; i < 60; i++) host.Step(Dt);
        // Rear left, so its joint is mJTS[2] below.
        var w = car.mAxleList[1].mWheelLeft;
        float t = w.mSuspensionUpTravel;
        output.WriteLine($"compressed {w.mCompressedLength:f3} of travel {w.getSuspensionTotalLength():f3}, up travel {t}");
        // Guards the set-up: with no contact, or a length at or beyond the up travel, the offset
        // below would not be the case under test.
        Assert.True(w.mHasContact && w.mCompressedLength < t, $"length {w.mCompressedLength}");
        // The anchor sits above the hub by what is left of the up travel: the hub may not go below the wheel.
        var u = w.getGlobalUp();
        var j = stops.mJTS[2];
        var offset = j.connectedAnchor - w.getHubPosition();
        // With an up travel of 0.10 and a length of 0.06, the anchor would sit 0.04 above the hub
        // along the wheel's own up direction.
        Assert.True(Vector3.Distance(offset, u * (t - w.mCompressedLength)) < 1e-3f, $"offset {offset}");
        // The secondary axis is the joint's y, so yMotion acts along the suspension only while it
        // follows the wheel's up, not the world's.
        Assert.True(Vector3.Distance(j.secondaryAxis, u) < 1e-5f);
        Assert.True(Vector3.Distance(j.axis, w.getGlobalRight()) < 1e-5f);
    }
}
