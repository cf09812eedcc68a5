/*
 * Checks how a wheel turns a ground search into suspension length, load and spring force, and how
 * axle settings and visuals follow. The load tests take a wheel from Prepared, set
 * mLastCompressLength as the previous length, feed a hit through setGroundSearch and then call
 * applySuspension with the full travel and the step time. That order matters, because
 * applySuspension works from the stored search and derives the damping from the change of length.
 * The remaining tests cover wheel roll and position, left-right mirroring and the refresh of
 * options.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.WheelCore;

public class SuspensionTests
{
    // L = 0.2, r = 0.3, spring 20 N/mm, dampers 1000: the numbers of the hand checks below.
    static Wheel Prepared(HeadlessHost host, float preload = 0f)
    {
        var car = TestCars.Airborne();
        var w = car.getAxle(0).mWheelLeft;
        w.mSuspensionUpTravel = 0.1f;
        w.mSuspensionDownTravel = 0.1f;
        w.mRadius = 0.3f;
        w.mSuspensionSpring = 20f;
        w.mSuspensionPreload = preload;
        w.mCompressionDamper = 1000f;
        w.mRelaxationDamper = 1000f;
        return w;
    }

    /// <summary>
    /// The length is best distance − radius, and the compression is travel − length. For 0.45 that
    /// is 0.2 − 0.15 = 0.05 m, so 50 mm × 20 N/mm = 1000 N; a preload of 0.01 m adds 10 mm × 20 =
    /// 200 N. In the last row the compression of 0.22 m exceeds the travel: the load reaches 4400
    /// N, but the ratio is held at 1.
    /// </summary>
    [Theory]
    // best distance, previous length, preload → load, ratio
    [InlineData(0.45f, 0.15f, 0f, 1000f, 0.25f)]     // ground at L + r − 0.05: 50 mm
    [InlineData(0.45f, 0.15f, 0.01f, 1200f, 0.25f)]  // plus spring × preload in mm
    [InlineData(0.4f, 0.1f, 0f, 2000f, 0.5f)]        // 0.1 m compression
    [InlineData(0.28f, -0.02f, 0f, 4400f, 1f)]       // the tire sinks: length −0.02, load keeps rising
    public void the_spring_load_follows_the_compression(float best, float prev, float preload, float load, float ratio)
    {
        using var host = new HeadlessHost();
        var w = Prepared(host, preload);
        // Each row's previous length equals best − 0.3, which makes the damping speed zero.
        w.mLastCompressLength = prev;
        w.setGroundSearch(best, Vector3.UnitY, 1);
        w.applySuspension(0.2f, 0.02f);
        Assert.True(w.hasContact());
        Assert.Equal(load, w.mCurrentLoad, 1);
        Assert.Equal(ratio, w.mCompressRatio, 4);
        Assert.Equal(best - 0.3f, w.mCompressedLength, 5);
        // No movement since the last search: no damping, the force is the load along the normal.
        Assert.Equal(load, w.mSpringForce.Y, 1);
    }

    /// <summary>
    /// Contact is reported at a compression of exactly 0, but the preload, worth 200 N here, counts
    /// only once the spring is compressed. A rounding remainder in the length could bring it in,
    /// hence the exact sizes.
    /// </summary>
    [Fact]
    public void a_tire_just_touching_carries_no_load_and_no_preload()
    {
        using var host = new HeadlessHost();
        var w = Prepared(host, preload: 0.01f);
        // Binary-exact sizes, so the length is exactly the full travel.
        w.mSuspensionUpTravel = 0.125f;
        w.mSuspensionDownTravel = 0.125f;
        w.mRadius = 0.25f;
        w.mLastCompressLength = 0.25f;
        w.setGroundSearch(0.5f, Vector3.UnitY, 1);
        w.applySuspension(0.25f, 0.02f);
        Assert.True(w.hasContact());
        Assert.Equal(0f, w.mCurrentLoad);
        Assert.Equal(0f, w.mCompressRatio);
    }

    [Fact]
    public void damping_opposes_the_motion_and_the_spring_never_pulls_down_by_default()
    {
        using var host = new HeadlessHost();
        var w = Prepared(host);
        // Compressing by 1 cm in 0.02 s: 0.5 m/s × 1000 adds 500 N.
        w.mLastCompressLength = 0.16f;
        w.setGroundSearch(0.45f, Vector3.UnitY, 1);
        w.applySuspension(0.2f, 0.02f);
        Assert.Equal(1500f, w.mSpringForce.Y, 0);

        // Extending from 0.05 to 0.19 in one step: damping (7000 N) beats the spring (200 N).
        w.mLastCompressLength = 0.05f;
        // 0.14 m in 0.02 s is 7 m/s, so 7000 N of damping stands against 0.01 m of compression.
        // The net pull is cut to zero, while mCurrentLoad keeps the spring's 200 N because damping
        // is not part of it.
        w.setGroundSearch(0.49f, Vector3.UnitY, 1);
        w.applySuspension(0.2f, 0.02f);
        Assert.Equal(Vector3.Zero, w.mSpringForce);
        Assert.Equal(200f, w.mCurrentLoad, 1);

        w.mVehicle.mRelaxationDownforce = true;
        // Set back so that the call sees the same extension again; the ground search is still the
        // stored one.
        w.mLastCompressLength = 0.05f;
        w.applySuspension(0.2f, 0.02f);
        Assert.Equal(200f - 7000f, w.mSpringForce.Y, 0);
    }

    [Fact]
    public void first_contact_after_reset_damps_as_an_extension_from_zero()
    {
        using var host = new HeadlessHost();
        var w = Prepared(host);
        w.reset();
        // Without this flag the downward net force would be cut to zero and the damping could not
        // be read from it.
        w.mVehicle.mRelaxationDownforce = true;
        w.setGroundSearch(0.45f, Vector3.UnitY, 1);
        w.applySuspension(0.2f, 0.02f);
        // 0 → 0.15 in 0.02 s is 7.5 m/s of extension.
        Assert.Equal(1000f - 7500f, w.mSpringForce.Y, 0);
    }

    [Fact]
    public void the_mean_normal_is_not_renormalised()
    {
        using var host = new HeadlessHost();
        var w = Prepared(host);
        w.mLastCompressLength = 0.1f;
        // The second argument is the sum of the hit normals and the third their count. (0.6, 1.8,
        // 0) / 2 = (0.3, 0.9, 0) has a length of about 0.95, and the 2000 N load is multiplied by
        // it as it stands.
        w.setGroundSearch(0.4f, Vector3.UnitY + new Vector3(0.6f, 0.8f, 0f), 2);
        w.applySuspension(0.2f, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.9f, 0f) * 2000f, w.mSpringForce) < 0.01f, $"{w.mSpringForce}");
    }

    [Fact]
    public void without_contact_the_wheel_hangs_and_keeps_its_last_ratio()
    {
        using var host = new HeadlessHost();
        var w = Prepared(host);
        w.mLastCompressLength = 0.1f;
        w.setGroundSearch(0.4f, Vector3.UnitY, 1);
        w.applySuspension(0.2f, 0.02f);
        w.mCurrentLoad = 0f;
        // A count of 0 means no hit, with float.MaxValue as the distance. The stored length then
        // becomes the full travel of 0.2, from which the next contact's damping is measured, while
        // the ratio of 0.5 stays from the contact before.
        w.setGroundSearch(3.4028235e38f, Vector3.Zero, 0);
        w.applySuspension(0.2f, 0.02f);
        Assert.False(w.hasContact());
        Assert.Equal(0.2f, w.mLastCompressLength);
        Assert.Equal(0.5f, w.mCompressRatio, 5);
    }

    [Fact]
    public void the_anti_roll_coefficient_scales_the_load()
    {
        using var host = new HeadlessHost();
        var w = Prepared(host);
        w.mLastCompressLength = 0.1f;
        // Half of the 2000 N that 0.1 m of compression gives otherwise.
        w.setSpringCoeff(0.5f);
        w.setGroundSearch(0.4f, Vector3.UnitY, 1);
        w.applySuspension(0.2f, 0.02f);
        Assert.Equal(1000f, w.mCurrentLoad, 1);
    }

    [Fact]
    public void visuals_roll_and_follow_the_suspension()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        var w = car.getAxle(0).mWheelLeft;
        w.mPitch = 6.2f;
        w.mRealSpeed = 10f;
        w.visualsUpdate(0.02f);
        // 6.2 + 10 × 0.02 = 6.4 passes a full turn, so 2π is taken off.
        Assert.Equal(6.4f - 6.2831855f, w.mPitch, 5);

        w.mCompressedLength = -0.02f;
        var hub = w.getHubPosition();
        Assert.Equal(hub, w.getWheelPos());
        // With penetration allowed, a negative length leaves the wheel at the hub; with it off,
        // the wheel is lifted above the hub by the 0.02 it would have sunk. The transform takes
        // the new position only at the next visualsUpdate.
        car.mTirePenetration = false;
        Assert.Equal(hub.Y + 0.02f, w.getWheelPos().Y, 5);
        w.visualsUpdate(0.02f);
        Assert.Equal(w.getWheelPos(), w.mWheelTransform!.position);
    }

    /// <summary>
    /// An axle holds one camber and one toe value in the left wheel's sense; applyWheelOptions
    /// negates both for the right wheel.
    /// </summary>
    [Fact]
    public void right_wheels_mirror_camber_and_toe()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        var axle = car.getAxle(0);
        axle.mCamberAngle = -2f;
        axle.mToeAngle = 0.5f;
        axle.applyWheelOptions();
        Assert.Equal(-2f, axle.mWheelLeft.mCamberAngle);
        Assert.Equal(0.5f, axle.mWheelLeft.mToeAngle);
        Assert.Equal(2f, axle.mWheelRight.mCamberAngle);
        Assert.Equal(-0.5f, axle.mWheelRight.mToeAngle);
    }

    [Fact]
    public void options_reach_the_wheel_only_on_refresh_which_puts_the_hub_back()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        var axle = car.getAxle(1);
        var w = axle.mWheelLeft;
        // Read before the refresh, since the refresh moves the hub.
        var restHub = w.getLocalHubPosition();
        axle.mWheelOptions.mSuspensionSpring = 99f;
        axle.mWheelOptions.mSuspensionUpTravel = 0.2f;
        Assert.NotEqual(99f, w.mSuspensionSpring);
        w.refreshParameters();
        Assert.Equal(99f, w.mSuspensionSpring);
        // Raised from its rest by the new up travel instead of the old 0.12.
        Assert.Equal(restHub.Y + 0.08f, w.getLocalHubPosition().Y, 4);

        var raised = w.getLocalHubPosition();
        w.SetFlange(-0.9f);
        Assert.Equal(-0.9f, w.getLocalHubPosition().X, 5);
        Assert.Equal(raised.Y, w.getLocalHubPosition().Y, 5);
        Assert.Equal(-0.9f, w.mInitialHubPos.X, 5);
        // A refresh after the offset raises the hub from its rest once, not from where the offset left it.
        w.refreshParameters();
        // SetFlange also stored its offset in mInitialHubPos, so the new x survives, while y is
        // again rest height plus up travel. Adding to the current height would lift the hub by
        // another 0.2.
        Assert.Equal(new Vector3(-0.9f, raised.Y, raised.Z), w.getLocalHubPosition());
    }
}
