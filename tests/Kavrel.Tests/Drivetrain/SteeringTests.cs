/*
 * Checks how an axle turns a steering input into two wheel angles: the inner wheel takes the full
 * target and the outer one is moved toward the Ackermann angle by a coefficient. xUnit builds a
 * new instance for every test case, so each starts from the same two-axle car and may change its
 * axles freely. Most tests adjust an axle, call Steer to request an angle and run one sub-step,
 * then compare the resulting angles in degrees. The expected angles rest on the hub positions set
 * in the fixture.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.Drivetrain;

/// <summary>Steering angles with the Ackermann correction, for a car with a 1.5 m track and a 2.5 m wheelbase.</summary>
public sealed class SteeringTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host already exists when the
    /// hubs' GameObjects are created.
    /// </summary>
    readonly HeadlessHost _host = new(Path.Combine(Path.GetTempPath(), "kavrel-steering-tests"));
    readonly Vehicle _car;
    Axle Front => _car.mAxleList[0];
    Axle Rear => _car.mAxleList[1];

    // tan δo = L ÷ (w + L ÷ tan δi): the outer wheel of a 30° inner wheel, w = 1.5, L = 2.5.
    const float Outer30 = 23.21f;

    public SteeringTests()
    {
        _car = new Vehicle { mAxleList = new[] { NewAxle(1.25f), NewAxle(-1.25f) } };
        foreach (var a in _car.mAxleList) a.mVehicle = _car;
        Rear.mIndex = 1;
        // Only the front axle gets a steering lock. The rear one keeps the default of 0 and so
        // serves as the axle without steering until a test sets its lock.
        Front.mMaxSteerAngle = 30f;
        Front.mAckermanReferenceIndex = 1;
    }

    public void Dispose() => _host.Dispose();

    static Axle NewAxle(float z)
    {
        var axle = new Axle { mWheelLeft = NewWheel(-0.75f, z), mWheelRight = NewWheel(0.75f, z) };
        return axle;
    }

    static Wheel NewWheel(float x, float z)
    {
        var hub = new GameObject("Hub").transform;
        // Hubs at x = ±0.75 and z = ±1.25 produce the 1.5 m track and 2.5 m wheelbase behind
        // Outer30; moving them invalidates the expected angles.
        hub.localPosition = new Vector3(x, 0.3f, z);
        return new Wheel { mHubTransform = hub };
    }

    void Steer(Axle axle, float input)
    {
        axle.setTargetSteer(input);
        // Passing true marks the first sub-step, the only one in which the wheels take up the new
        // target.
        axle.preWheelupdate(true);
    }

    /// <summary>
    /// The default tolerance of 0.01° allows for expected angles rounded to two decimals, such as
    /// 23.21.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Geometry_of_the_fixture()
    {
        Near(1.5f, Front.getTrackWidth(), 1e-5f);
        Near(2.5f, _car.getAxleDistance(0, 1), 1e-5f);
        Near(1.25f, Front.getLocalCenter().Z, 1e-5f);
    }

    [Theory]
    // input, coefficient, left, right: steering right makes the left wheel the outer one
    [InlineData(1f, 1f, Outer30, 30f)]
    [InlineData(-1f, 1f, -30f, -Outer30)]
    [InlineData(1f, 0.5f, 30f + (Outer30 - 30f) * 0.5f, 30f)]
    [InlineData(1f, 0f, 30f, 30f)]          // no correction at all
    [InlineData(1f, 4f, Outer30, 30f)]      // coefficients above 1 act as 1
    [InlineData(0.5f, 1f, 13.00f, 15f)]     // atan2(2.5, 1.5 + 2.5 ÷ tan 15°)
    [InlineData(0f, 1f, 0f, 0f)]
    public void The_outer_wheel_moves_toward_the_Ackermann_angle(float input, float coefficient, float left, float right)
    {
        Front.mAckermanCoeff = coefficient;
        Steer(Front, input);
        // The target is input times full lock, before any correction: 0.5 gives 15°. With
        // coefficient 0.5 at full lock the outer wheel then ends halfway between 30° and 23.21°,
        // at about 26.6°.
        Near(30f * input, Front.mTargetSteer);
        Near(left, Front.mCurrentSteerLeft);
        Near(right, Front.mCurrentSteerRight);
        Assert.Equal(Front.mCurrentSteerLeft, Front.mWheelLeft.mCurrentSteer);
        Assert.Equal(Front.mCurrentSteerRight, Front.mWheelRight.mCurrentSteer);
    }

    [Theory]
    [InlineData(1f, 0f)]       // own axle as reference: no distance, the Ackermann angle is 0
    [InlineData(0.5f, 15f)]
    public void The_axle_itself_as_reference_pulls_the_outer_wheel_toward_zero(float coefficient, float outer)
    {
        Front.mAckermanReferenceIndex = 0;
        // The outer angle is blended from 30° toward 0°, so a coefficient of 0.5 leaves 30 + (0 -
        // 30) × 0.5 = 15°.
        Front.mAckermanCoeff = coefficient;
        Steer(Front, 1f);
        Near(outer, Front.mCurrentSteerLeft);
        Near(30f, Front.mCurrentSteerRight);
    }

    [Fact]
    public void A_reference_axle_the_car_does_not_have_leaves_the_wheels_parallel()
    {
        // The car has only axles 0 and 1. The coefficient is still 1, so an applied correction
        // would show as 23.21° on the left.
        Front.mAckermanReferenceIndex = 5;
        Steer(Front, 1f);
        Near(30f, Front.mCurrentSteerLeft);
        Near(30f, Front.mCurrentSteerRight);
    }

    [Fact]
    public void A_counter_steering_axle_corrects_the_wheel_on_the_other_side()
    {
        // Rear wheels turning against the front ones, with the front axle as reference.
        Rear.mMaxSteerAngle = -30f;
        Rear.mAckermanReferenceIndex = 0;
        Steer(Rear, 1f);
        Near(-30f, Rear.mTargetSteer);
        // A front axle with the same -30° target would have its right wheel corrected; here it is
        // the left.
        Near(-Outer30, Rear.mCurrentSteerLeft);
        Near(-30f, Rear.mCurrentSteerRight);

        Steer(Rear, -1f);
        Near(30f, Rear.mCurrentSteerLeft);
        Near(Outer30, Rear.mCurrentSteerRight);
    }

    [Fact]
    public void Wheels_turn_only_on_the_first_sub_step()
    {
        Steer(Front, 1f);
        Front.setTargetSteer(-1f);
        // The new target is pending, but a later sub-step must leave the left wheel at its old
        // outer angle.
        Front.preWheelupdate(false);
        Near(Outer30, Front.mWheelLeft.mCurrentSteer);
        Front.preWheelupdate(true);
        Near(-30f, Front.mWheelLeft.mCurrentSteer);
    }

    [Fact]
    public void An_axle_without_steering_ignores_requests_and_keeps_its_wheel_angles()
    {
        // A non-zero start angle reveals any write to the wheel, since an unwanted update to 0°
        // would otherwise go unnoticed.
        Rear.mWheelLeft.mCurrentSteer = 2f;
        Rear.mTargetSteer = 0f;
        Steer(Rear, 1f);
        Assert.False(Rear.hasSteering());
        Assert.Equal(0f, Rear.mTargetSteer);
        Assert.Equal(2f, Rear.mWheelLeft.mCurrentSteer);
    }

    [Theory]
    [InlineData(1f, 1f)]       // steering right: the inner (right) wheel at 30° of 30°
    [InlineData(-1f, -1f)]     // steering left: the inner (left) wheel
    [InlineData(0.5f, 0.5f)]
    public void Normalized_steering_is_the_inner_wheel_over_full_lock(float input, float expected)
    {
        Steer(Front, input);
        Near(expected, Front.getNormalizedSteering(), 1e-4f);
        // The car reports the steered axle's value undiluted: averaging in the rear axle's 0 would
        // give 0.5 at full lock.
        Near(expected, _car.getNormalizedSteering(), 1e-4f);
        Assert.Equal(0f, Rear.getNormalizedSteering());
    }

    [Fact]
    public void Reset_gives_a_fresh_axles_defaults_and_keeps_the_differential()
    {
        // Each value that reset must restore starts away from its default, so a forgotten field
        // fails the test.
        var axle = new Axle
        {
            mDifferentialType = DifferentialType.DF_LSD, mHasHandbrake = true, mAckermanCoeff = 0.2f,
            mAckermanReferenceIndex = 3, mTorqueShare = 1f, mMaxSteerAngle = 40f, mDiffStrength = 0.9f,
            mCamberAngle = -3f, mToeAngle = 1f,
        };
        axle.reset();
        var fresh = new Axle();
        Assert.Equal(DifferentialType.DF_LSD, axle.mDifferentialType);
        Assert.NotNull(axle.mWheelOptions);
        Assert.False(axle.mHasHandbrake);
        Assert.Equal(1f, axle.mAckermanCoeff);
        Assert.Equal(1, axle.mAckermanReferenceIndex);
        Assert.Equal(0.5f, axle.mTorqueShare);
        Assert.Equal(0f, axle.mMaxSteerAngle);
        Assert.Equal(0.35f, axle.mDiffStrength);
        Assert.Equal(0f, axle.mCamberAngle);
        Assert.Equal(0f, axle.mToeAngle);
        // Comparing with a new axle catches defaults that change in the field initializers but not
        // in reset, or the reverse.
        Assert.Equal(
            (fresh.mHasHandbrake, fresh.mAckermanCoeff, fresh.mAckermanReferenceIndex, fresh.mTorqueShare,
             fresh.mMaxSteerAngle, fresh.mDiffStrength, fresh.mCamberAngle, fresh.mToeAngle),
            (axle.mHasHandbrake, axle.mAckermanCoeff, axle.mAckermanReferenceIndex, axle.mTorqueShare,
             axle.mMaxSteerAngle, axle.mDiffStrength, axle.mCamberAngle, axle.mToeAngle));
    }
}
