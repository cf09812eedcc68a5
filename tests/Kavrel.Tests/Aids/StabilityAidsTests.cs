using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.Aids;

/// <summary>Drift angle, ESP, anti-roll bars and hard contacts on a car held in the air (no steps run).</summary>
public class StabilityAidsTests
{
    // A car whose body slides at `slideDeg` (positive: travel to the right of the nose) at `speed` m/s.
    static Vehicle Sliding(float slideDeg, float speed, Action<Vehicle>? configure = null)
    {
        var car = TestCars.Airborne(v =>
        {
            v.mAxleList[0].mMaxSteerAngle = 30f;
            configure?.Invoke(v);
        });
        float r = slideDeg * MathUtil.Deg2Rad;
        car.mBody.velocity = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * speed;
        car.mBody.angularVelocity = Vector3.Zero;
        return car;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, -30f)]     // travel to the right of the nose: the nose points left of the travel
    [InlineData(-45f, 45f)]
    [InlineData(89f, -89f)]
    [InlineData(120f, -90f)]    // beyond sideways is limited
    [InlineData(-180f, 0f)]     // straight backwards: antiparallel, the angle is 180 and clamps to 90
    public void steer_delta_angle_of_a_car_sliding_at_a_known_angle(float slide, float expected)
    {
        using var host = new HeadlessHost();
        var car = Sliding(slide, 10f);
        float rear = car.getSteerDeltaAngle(false);
        float front = car.getSteerDeltaAngle(true);
        if (slide == -180f)
        {
            Assert.Equal(90f, MathF.Abs(rear), 3);
            return;
        }
        Assert.Equal(expected, rear, 2);
        // Without steering the front axle's target is the same unsteered heading.
        Assert.Equal(expected, front, 2);
    }

    [Fact]
    public void front_angle_is_measured_against_the_steered_heading()
    {
        using var host = new HeadlessHost();
        var car = Sliding(0f, 10f);
        var front = car.mAxleList[0];
        // Half lock to the right; the inner wheel defines the normalized steering.
        front.mCurrentSteerLeft = front.mCurrentSteerRight = 15f;
        Assert.Equal(15f, car.getCurrentSteering(), 3);
        // Travelling straight, wheels turned right: the front points right of its travel.
        Assert.Equal(15f, car.getSteerDeltaAngle(true), 2);
        Assert.Equal(0f, car.getSteerDeltaAngle(false), 2);
    }

    [Fact]
    public void yaw_rate_makes_the_axles_travel_differently()
    {
        using var host = new HeadlessHost();
        var car = Sliding(0f, 0f);
        // Pure rotation clockwise seen from above (turning right): the rear swings left, the front right.
        car.mBody.angularVelocity = new Vector3(0f, 1f, 0f);
        float rear = car.getSteerDeltaAngle(false);
        float front = car.getSteerDeltaAngle(true);
        Assert.Equal(90f, MathF.Abs(rear), 1);
        Assert.Equal(90f, MathF.Abs(front), 1);
        Assert.True(MathF.Sign(rear) != MathF.Sign(front), $"rear {rear}, front {front}");
    }

    [Fact]
    public void a_car_at_rest_or_with_one_axle_has_no_drift_angle()
    {
        using var host = new HeadlessHost();
        var car = Sliding(0f, 0f);
        Assert.Equal(0f, car.getSteerDeltaAngle(false));
        Assert.Equal(0f, car.getSteerDeltaAngle(true));
        var bare = TestCars.Bare();
        Assert.Equal(0f, bare.getSteerDeltaAngle(false));
    }

    static (float fl, float fr, float rl, float rr) Brakes(Vehicle v) =>
        (v.mAxleList[0].mWheelLeft.mBraking, v.mAxleList[0].mWheelRight.mBraking,
         v.mAxleList[1].mWheelLeft.mBraking, v.mAxleList[1].mWheelRight.mBraking);

    [Fact]
    public void esp_brakes_the_outer_front_wheel_against_oversteer()
    {
        using var host = new HeadlessHost();
        // 5 m/s: k = 0.5; the rear travels 45 degrees right of the nose, so the rear angle is -45.
        var car = Sliding(45f, 5f, v => { v.mOverSteerAssist = 100f; v.mUnderSteerAssist = 0f; });
        Assert.Equal(-45f, car.getSteerDeltaAngle(false), 2);
        car.updateESP();
        var b = Brakes(car);
        Assert.Equal(0.75f, b.fr, 3);
        Assert.Equal(0f, b.fl);
        Assert.Equal(0f, b.rl);
        Assert.Equal(0f, b.rr);
        Assert.True(car.getESPActive());
        Assert.True(car.isOverSteering());
        Assert.False(car.isUnderSteering());
    }

    [Fact]
    public void esp_oversteer_limits_the_scaled_command_to_one()
    {
        using var host = new HeadlessHost();
        var car = Sliding(-60f, 5f, v => { v.mOverSteerAssist = 100f; v.mUnderSteerAssist = 0f; });
        car.updateESP();
        // min(0.5 × 100 × 0.01 × 60 / 30, 1) = 1, on the left front wheel for a slide the other way.
        Assert.Equal(1f, Brakes(car).fl, 4);
        Assert.Equal(0f, Brakes(car).fr);
    }

    [Theory]
    [InlineData(-60f, 0.5f, false)]  // front points right of travel (+60): inner rear right wheel
    [InlineData(60f, 0.5f, true)]    // the mirror case: rear left wheel
    public void esp_brakes_the_inner_rear_wheel_against_understeer(float slide, float expected, bool left)
    {
        using var host = new HeadlessHost();
        var car = Sliding(slide, 5f, v => { v.mUnderSteerAssist = 100f; v.mOverSteerAssist = 0f; });
        car.updateESP();
        var b = Brakes(car);
        // 0.5 × min(100 × 0.01 × 60 / 30, 1): the inner limit comes first.
        Assert.Equal(expected, left ? b.rl : b.rr, 3);
        Assert.Equal(0f, left ? b.rr : b.rl);
        Assert.Equal(0f, b.fl);
        Assert.Equal(0f, b.fr);
        Assert.True(car.isUnderSteering());
        Assert.False(car.isOverSteering());
    }

    [Fact]
    public void esp_does_nothing_inside_the_dead_band_in_reverse_or_with_three_axles()
    {
        using var host = new HeadlessHost();
        var car = Sliding(15f, 20f, v => { v.mOverSteerAssist = 100f; v.mUnderSteerAssist = 100f; v.mMinUnderSteerAngle = 20f; });
        car.updateESP();
        Assert.Equal((0f, 0f, 0f, 0f), Brakes(car));
        Assert.False(car.getESPActive());

        // Reversing: a set flag from before is cleared too.
        car.mBody.velocity = new Vector3(10f, 0f, -10f);
        car.mEspActive = car.mOverSteering = car.mUnderSteering = true;
        car.updateESP();
        Assert.Equal((0f, 0f, 0f, 0f), Brakes(car));
        Assert.False(car.getESPActive() || car.isOverSteering() || car.isUnderSteering());

        var three = ThreeAxles();
        three.mOverSteerAssist = 100f;
        three.mBody.velocity = new Vector3(10f, 0f, 10f);
        Assert.Equal(-45f, three.getSteerDeltaAngle(false), 2);
        three.updateESP();
        foreach (var a in three.mAxleList)
        {
            Assert.Equal(0f, a.mWheelLeft.mBraking);
            Assert.Equal(0f, a.mWheelRight.mBraking);
        }
        three.mAxleList[0].mWheelLeft.mCompressRatio = 1f;
        three.mFrontAntiRollPower = 100f;
        three.updateAntiRollBar();
        Assert.Equal(1f, three.mAxleList[0].mWheelLeft.mSpringCoeff);
    }

    static Vehicle ThreeAxles() => TestCars.Airborne(v =>
    {
        for (int side = 0; side < 2; side++)
            new GameObject("2" + (side == 0 ? "L" : "R") + "Wheel", v.transform).transform.localPosition = new Vector3(side == 0 ? -0.78f : 0.78f, 0.33f, -2.4f);
        v.mAxleList = new[] { v.mAxleList[0], v.mAxleList[1], new Axle { mTorqueShare = 0f } };
        v.mAxleList[2].mWheelOptions = v.mAxleList[1].mWheelOptions;
    });

    [Theory]
    [InlineData(50f, 0.8f, 0.2f, 1.3f, 0.7f)]
    [InlineData(200f, 1f, 0f, 3f, -1f)]
    [InlineData(100f, 0.5f, 0.5f, 1f, 1f)]
    public void anti_roll_bar_shifts_load_to_the_more_compressed_wheel(float power, float left, float right, float kl, float kr)
    {
        using var host = new HeadlessHost();
        foreach (bool front in new[] { true, false })
        {
            var car = Sliding(0f, 0f, v => { if (front) v.mFrontAntiRollPower = power; else v.mRearAntiRollPower = power; });
            var axle = car.mAxleList[front ? 0 : 1];
            var other = car.mAxleList[front ? 1 : 0];
            axle.mWheelLeft.mCompressRatio = left;
            axle.mWheelRight.mCompressRatio = right;
            other.mWheelLeft.mCompressRatio = 0.9f;
            other.mWheelRight.mCompressRatio = 0.1f;
            car.updateAntiRollBar();
            Assert.Equal(kl, axle.mWheelLeft.mSpringCoeff, 4);
            Assert.Equal(kr, axle.mWheelRight.mSpringCoeff, 4);
            // The axle without a bar keeps its coefficients.
            Assert.Equal(1f, other.mWheelLeft.mSpringCoeff);
            Assert.Equal(1f, other.mWheelRight.mSpringCoeff);
        }
    }

    [Fact]
    public void anti_roll_coefficient_scales_the_next_suspension_load()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(50f, 10f);
        var car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity, v => { v.mManualUpdate = true; v.mFrontAntiRollPower = 50f; });
        for (int i = 0; i < 100; i++) { car.myFixedUpdate(0.02f); host.Step(0.02f); }
        var l = car.mAxleList[0].mWheelLeft;
        var r = car.mAxleList[0].mWheelRight;
        // Level: the bar leaves both at 1 and the loads equal.
        Assert.Equal(1f, l.mSpringCoeff, 2);
        Assert.Equal(l.mCurrentLoad, r.mCurrentLoad, 0);
        float before = l.mCurrentLoad;
        l.mSpringCoeff = 1.3f;
        r.mSpringCoeff = 0.7f;
        car.myFixedUpdate(0.02f);
        Assert.True(l.mCurrentLoad > before * 1.1f, $"left {l.mCurrentLoad:f0} N from {before:f0} N");
        Assert.True(r.mCurrentLoad < before * 0.9f, $"right {r.mCurrentLoad:f0} N from {before:f0} N");
    }

    [Fact]
    public void hard_contact_lifts_the_body_out_by_the_deepest_penetration()
    {
        using var host = new HeadlessHost();
        var car = Sliding(0f, 0f);
        var normal = Vector3.Normalize(new Vector3(0.2f, 1f, 0f));
        var start = car.mBody.position;

        // No wheel below zero length: nothing moves.
        car.handleHardContacts();
        Assert.Equal(start, car.mBody.position);

        var w = car.mAxleList[1].mWheelRight;
        w.mCompressedLength = -0.05f;
        w.mRayHit = new RaycastHit { normal = normal, distance = 0.3f, point = Vector3.Zero };
        var shallow = car.mAxleList[0].mWheelLeft;
        shallow.mCompressedLength = -0.02f;
        shallow.mRayHit = new RaycastHit { normal = Vector3.UnitY, distance = 0.3f };
        car.mBody.velocity = new Vector3(1f, -3f, 2f);
        car.handleHardContacts();
        var moved = car.mBody.position - start;
        Assert.Equal(0.05f, moved.Length(), 4);
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), normal) > 0.9999f);
        // Falling: the vertical velocity is removed, the rest kept.
        Assert.Equal(new Vector3(1f, 0f, 2f), car.mBody.velocity);
    }
}
