/*
 * Checks that VehicleState captures enough of a moving car to put it back and carry on as before.
 * Track drives a car over flat ground with inputs computed from its frame counter, so resetting
 * the counter together with the car repeats the same drive, and Take records the results to
 * compare. The other tests use a car that is not driven: they set fields by hand, then check what
 * saveState, loadState and reset do to the state and the car. They also cover states with no wheel
 * arrays or with arrays of another size.
 */
using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.Snapshots;

public class VehicleStateTests
{
    /// <summary>
    /// Seconds per step, so 50 frames make one second and the 100 frames before the save make two.
    /// </summary>
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public VehicleStateTests(ITestOutputHelper o) => output = o;

    sealed class Track : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the host exists by the time the
        /// ground and the car are created.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Vehicle Car;
        public int Frame;

        public Track()
        {
            TestGround.Flat(600f, 50f);
            Car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
            // The car is driven by the setInputs calls in Step, not by input read from devices.
            Car.mStandardInput.mReadInputs = false;
        }

        // A drive whose input keeps changing: full throttle, a turn in, a flick the other way, a lift.
        public void Step()
        {
            // Time comes from Frame alone, so setting Frame back replays the same inputs. The
            // replayed frames 100 to 149 cover 2.0 to 2.98 s, which takes in the steering changes
            // at 2.3 and 2.6 s, the flag around 2.2 to 2.35 s and the throttle drop at 2.7 s.
            float t = Frame * Dt;
            float steer = t < 1.2f ? 0f : t < 2.3f ? 0.7f : t < 2.6f ? -0.5f : 0.2f;
            float throttle = t < 2.7f ? 1f : 0.3f;
            Car.mStandardInput.setInputs(throttle, 0f, steer, 0f, 0, t > 2.2f && t < 2.35f);
            Host.Step(Dt);
            Frame++;
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
                Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Records compare an array member by reference, so two snapshots with equal spins would still
    /// be unequal; the test compares them member by member.
    /// </summary>
    record Snapshot(Vector3 Position, Quaternion Rotation, Vector3 Velocity, float Rpm, int Gear, float[] Spins);

    /// <summary>
    /// Copies the numbers out, so a snapshot keeps its values while the car drives on. Spins run
    /// left then right, axle by axle.
    /// </summary>
    static Snapshot Take(Vehicle v)
    {
        var spins = new List<float>();
        foreach (var a in v.mAxleList)
        {
            spins.Add(a.mWheelLeft.mRealSpeed);
            spins.Add(a.mWheelRight.mRealSpeed);
        }
        return new Snapshot(v.mBody.position, v.mBody.rotation, v.mBody.velocity, v.mEngine.mRpm, v.mTransmission.mCurGear, spins.ToArray());
    }

    [Fact]
    public void a_loaded_state_replays_the_same_second_of_driving()
    {
        using var track = new Track();
        track.Run(100);
        var state = new VehicleState();
        track.Car.saveState(ref state);
        var at = Take(track.Car);

        track.Run(50);
        var first = Take(track.Car);

        track.Car.loadState(state);
        // Must go with loadState: without it the car would be back at two seconds while the inputs
        // carried on from three.
        track.Frame = 100;
        track.Run(50);
        var second = Take(track.Car);

        output.WriteLine($"moved {(first.Position - at.Position).Length():f2} m, {at.Gear} -> {first.Gear}, rpm {first.Rpm:f0}; replay off by {(first.Position - second.Position).Length() * 1000f:f2} mm");
        // The second is not trivial: the car moved and turned.
        Assert.True((first.Position - at.Position).Length() > 5f);
        Assert.True(Quat.Angle(first.Rotation, at.Rotation) > 5f);

        // A millimetre: leaving out any one restored part (wheel spins, suspension lengths, the engine
        // torque refresh) puts the replay 5 to 45 mm off after this second.
        Assert.True((first.Position - second.Position).Length() < 0.001f, $"{first.Position} vs {second.Position}");
        Assert.True(Quat.Angle(first.Rotation, second.Rotation) < 0.02f);
        Assert.True((first.Velocity - second.Velocity).Length() < 0.005f);
        Assert.Equal(first.Gear, second.Gear);
        // Precision 0 rounds both sides to whole numbers first, so 2999.6 and 3000.4 match while
        // 3000.4 and 3000.6 do not.
        Assert.Equal(first.Rpm, second.Rpm, 0);
        for (int i = 0; i < first.Spins.Length; i++)
            Assert.Equal(first.Spins[i], second.Spins[i], 0);
    }

    [Fact]
    public void save_writes_every_part_and_load_puts_it_back()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        // The values differ from one another within each group, so fields swapped on the way into
        // the state would show.
        car.mTime = 0.003f;
        car.mBody.velocity = new Vector3(1f, 2f, 3f);
        car.mBody.angularVelocity = new Vector3(0f, 0.5f, 0f);
        car.mEngine.mRpm = 4321f;
        car.mEngine.mLimiter = 0.05f;
        car.mEngine.mFeedbackRpm = 4000f;
        car.mTransmission.mCurGear = 3;
        car.mTransmission.mNextGear = 4;
        car.mTransmission.mPauseTime = 0.07f;
        var input = car.mStandardInput;
        input.mEngineInput = 0.8f; input.mBrakeInput = 0.1f; input.mSteerInput = -0.4f; input.mClutchInput = 0.2f;
        input.mGearboxInput = 1; input.mHandBrakeInput = true; input.mThrottleState = 1;
        car.mAxleList[1].mWheelRight.mIsActive = false;
        car.mAxleList[1].mWheelRight.mRealSpeed = 42f;
        car.mAxleList[0].mWheelLeft.mLastCompressLength = 0.11f;
        car.mAxleList[0].mWheelLeft.mPitch = 77f;

        var state = new VehicleState();
        // Set beforehand to show that saveState leaves the state's own time and tick to the
        // caller.
        state.mStateTime = 9f;
        state.mInput.mTick = 12;
        car.saveState(ref state);
        Assert.Equal(9f, state.mStateTime);
        Assert.Equal(12, state.mInput.mTick);
        Assert.Equal(0.003f, state.mVehicleTime);
        Assert.Equal((4321f, 0.05f, 4000f), (state.mRpm, state.mLimiter, state.mFeedbackRpm));
        Assert.Equal((3, 4, 0.07f), (state.mCurGear, state.mNextGear, state.mPauseTime));
        Assert.Equal((0.8f, 0.1f, -0.4f, 0.2f, 1, true, 1),
            (state.mInput.mEngine, state.mInput.mBrake, state.mInput.mSteer, state.mInput.mClutch, state.mInput.mGearbox, state.mInput.mHandbrake, state.mInput.mThrottle));
        Assert.Equal(new[] { 2, 2 }, new[] { state.mActive!.GetLength(0), state.mActive.GetLength(1) });
        // Wheel arrays are indexed by axle, then side, with 0 for left and 1 for right, so [1, 1]
        // is the wheel switched off above.
        Assert.False(state.mActive[1, 1]);
        Assert.True(state.mActive[1, 0]);
        Assert.Equal(42f, state.mRealSpeed![1, 1]);
        Assert.Equal(0.11f, state.mLastCompressLength![0, 0]);
        Assert.Equal(77f, state.mPitch![0, 0]);
        var arrays = state.mActive;
        car.saveState(ref state);
        // A second save refills the existing arrays, so whoever holds on to them sees the newer
        // values.
        Assert.Same(arrays, state.mActive);

        // Scramble the car, then load.
        car.mTime = 0f;
        car.transform.SetPositionAndRotation(new Vector3(5f, 5f, 5f), Quat.Euler(0f, 90f, 0f));
        car.mBody.velocity = Vector3.Zero;
        car.mEngine.mRpm = 1000f;
        car.mTransmission.mCurGear = 1;
        input.mEngineInput = 0f; input.mHandBrakeInput = false; input.mSteerInput = 0f;
        car.mAxleList[1].mWheelRight.mIsActive = true;
        car.mAxleList[1].mWheelRight.mRealSpeed = 0f;

        car.loadState(state);
        // No step is run between the load and these checks, so body and transform must both be in
        // place when loadState returns.
        Assert.Equal(state.mPosition, car.mBody.position);
        Assert.Equal(state.mPosition, car.transform.position);
        Assert.True(Quat.Angle(state.mRotation, car.transform.rotation) < 0.01f);
        Assert.Equal(new Vector3(1f, 2f, 3f), car.mBody.velocity);
        Assert.Equal(0.003f, car.mTime);
        Assert.Equal(4321f, car.mEngine.mRpm);
        Assert.Equal(3, car.mTransmission.mCurGear);
        Assert.False(car.mAxleList[1].mWheelRight.mIsActive);
        Assert.Equal(42f, car.mAxleList[1].mWheelRight.mRealSpeed);
        // The input reached the car at once: handbrake on the rear, throttle on the engine.
        Assert.Equal(0.8f, car.mEngine.mThrottle);
        Assert.True(car.isHandbrakeOn());
        // The saved brake input is just 0.1, so full braking here has to come from the handbrake.
        Assert.Equal(1f, car.mAxleList[1].mWheelLeft.mBraking);
        Assert.Equal(-0.4f * car.mAxleList[0].mMaxSteerAngle, car.mAxleList[0].mTargetSteer, 3);
    }

    [Fact]
    public void reset_clears_the_state_and_marks_every_wheel_active()
    {
        using var host = new HeadlessHost();
        var car = TestCars.Airborne();
        car.mAxleList[0].mWheelLeft.mIsActive = false;
        car.mAxleList[0].mWheelLeft.mRealSpeed = 5f;
        car.mEngine.mRpm = 3000f;
        var state = new VehicleState();
        car.saveState(ref state);
        state.mInput.mTick = 4;
        state.reset();
        // Wheel [0, 0] was saved as inactive, so reset must write true rather than keep or zero
        // the array.
        Assert.All(new[] { state.mActive![0, 0], state.mActive[0, 1], state.mActive[1, 0], state.mActive[1, 1] }, Assert.True);
        Assert.Equal(0f, state.mRealSpeed![0, 0]);
        Assert.Equal((0f, 0, 0), (state.mRpm, state.mCurGear, state.mInput.mTick));
        // A default Quaternion is all zeros and is no rotation, so reset has to set the identity
        // explicitly.
        Assert.Equal(Quaternion.Identity, state.mRotation);
    }

    [Fact]
    public void a_state_without_wheel_arrays_leaves_the_wheels_and_one_of_another_layout_is_refused()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var car = TestCars.Airborne();
        car.mAxleList[0].mWheelLeft.mRealSpeed = 7f;
        // The wheel arrays stay null here, which makes loadState skip the wheels but still restore
        // the rest, such as the rpm.
        var empty = new VehicleState { mRpm = 2000f };
        car.loadState(empty);
        Assert.Equal(7f, car.mAxleList[0].mWheelLeft.mRealSpeed);
        Assert.Equal(2000f, car.mEngine.mRpm);

        // Three axles against the car's two. The new arrays hold false and 0, so copying any of
        // them to the first wheel would break the checks below.
        var other = new VehicleState
        {
            mActive = new bool[3, 2], mLastCompressLength = new float[3, 2], mPitch = new float[3, 2], mRealSpeed = new float[3, 2],
        };
        car.loadState(other);
        Assert.True(car.mAxleList[0].mWheelLeft.mIsActive);
        Assert.Equal(7f, car.mAxleList[0].mWheelLeft.mRealSpeed);
        // The log spans both loads, so the null arrays must pass without an error and the wrong
        // size must give one.
        Assert.Single(log.Errors);
    }
}
