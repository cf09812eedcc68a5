/*
 * Checks what StandardInput hands to the engine, gearbox, axles and vehicle once input values are
 * final. Each test either calls applyInputs with ready values or goes through Car.Push, which
 * first lets setInputs turn the raw gear value into a request. Gears in effect are set by hand
 * through mCurGear and mNextGear. The gearbox moves on in time only where a test calls
 * myFixedUpdate; elsewhere an asserted mNextGear is a request just made, not an engaged gear.
 */
using Platform;

namespace Kavrel.Tests.DriverInput;

/// <summary>How the shaped input reaches the engine, the gearbox and the wheels: gear requests, reverse, start grid, reset.</summary>
public class InputApplyTests
{
    // A car made of plain records: a steering front axle and a driven rear axle with the handbrake.
    sealed class Car
    {
        public readonly Engine Engine = new();
        /// <summary>
        /// Forward gears fill the array from index 0 and reverse is the last entry, so this box has
        /// gears 1 to 5 and a reverse of 3.2.
        /// </summary>
        public readonly Transmission Gearbox = new() { mGearRatios = new[] { 3.5f, 2.2f, 1.6f, 1.2f, 1f, 3.2f } };
        public readonly Vehicle Vehicle;
        public readonly StandardInput Driver;
        public Axle Front => Vehicle.mAxleList[0];
        public Axle Rear => Vehicle.mAxleList[1];

        public Car(ShifterType shifter = ShifterType.AUTO, Action<Transmission>? gearbox = null)
        {
            // Options go in before Gearbox.init, because init picks the starting gear from
            // mAutoChange: first when it is on, neutral when it is off.
            gearbox?.Invoke(Gearbox);
            Engine.init(Gearbox);
            // The linear brake curve maps 0..1 onto itself, so tests can compare a wheel's
            // mBraking directly with the pedal value. A curved one would break those comparisons.
            Vehicle = new Vehicle
            {
                mEngine = Engine,
                mTransmission = Gearbox,
                mBrakeEngagement = AnimationCurve.Linear(0f, 0f, 1f, 1f),
                mAxleList = new[]
                {
                    new Axle { mWheelLeft = new Wheel(), mWheelRight = new Wheel(), mMaxSteerAngle = 30f, mTorqueShare = 0f },
                    new Axle { mWheelLeft = new Wheel(), mWheelRight = new Wheel(), mHasHandbrake = true, mTorqueShare = 1f },
                },
            };
            Gearbox.init(Vehicle);
            Driver = new StandardInput { mShifterType = shifter, mReadInputs = false };
            Driver.init(Vehicle);
        }

        /// <summary>A frame of pushed values (as the touch controls do), handed straight to the drivetrain.</summary>
        public void Push(float throttle = 0f, float brake = 0f, float steer = 0f, float clutch = 0f, int gear = 0, bool hb = false)
        {
            // setInputs decides whether the gear value counts as a new request, so mGearboxInput
            // is passed on below instead of the gear argument. Pedals and steering go through
            // unshaped, with no dead zone or ramp.
            Driver.setInputs(throttle, brake, steer, clutch, gear, hb);
            Driver.applyInputs(throttle, throttle > 0f ? 1 : brake > 0f ? -1 : 0, brake, Driver.mGearboxInput, clutch, hb, steer);
        }

        /// <summary>
        /// The order is front left, front right, rear left, rear right; the expected values given
        /// to Brakes must follow it.
        /// </summary>
        public float[] Braking() => new[]
        {
            Front.mWheelLeft.mBraking, Front.mWheelRight.mBraking, Rear.mWheelLeft.mBraking, Rear.mWheelRight.mBraking,
        };
    }

    static void Near(float expected, float actual)
        => Assert.True(MathF.Abs(expected - actual) <= 1e-5f, $"expected {expected}, got {actual}");

    static void Brakes(Car car, params float[] expected)
    {
        // The loop runs over the expected values, so passing fewer than four leaves the last
        // wheels unchecked.
        var actual = car.Braking();
        for (int i = 0; i < expected.Length; i++) Near(expected[i], actual[i]);
    }

    [Fact]
    public void Applying_hands_throttle_direction_brakes_handbrake_and_steering_over()
    {
        var car = new Car();
        car.Driver.applyInputs(0.7f, 1, 0.3f, 0, 0f, false, -0.5f);
        Assert.Equal(0.7f, car.Engine.mThrottle);
        Assert.Equal(1, car.Gearbox.mThrottleState);
        Brakes(car, 0.3f, 0.3f, 0.3f, 0.3f);
        // Half lock to the left: -0.5 × 30° = -15°. The rear axle is given no steer angle and
        // stays at 0.
        Assert.Equal(-15f, car.Front.mTargetSteer);
        Assert.Equal(0f, car.Rear.mTargetSteer);

        car.Driver.applyInputs(0.7f, 1, 0.3f, 0, 0f, true, 0f);
        // The handbrake raises the rear wheels from 0.3 to full braking, while the front axle
        // keeps the pedal value.
        Brakes(car, 0.3f, 0.3f, 1f, 1f);
        Assert.True(car.Vehicle.mHandbrakeOn);
    }

    [Fact]
    public void A_stopped_engine_gets_no_throttle()
    {
        var car = new Car();
        car.Engine.setEngineRunning(false);
        car.Driver.applyInputs(1f, 1, 0f, 0, 0f, false, 0f);
        Assert.Equal(0f, car.Engine.mThrottle);
    }

    [Theory]
    // gear in effect, automatic change, automatic reverse, pedals swapped
    [InlineData(-1, true, true, true)]
    [InlineData(-1, true, false, false)]
    [InlineData(-1, false, true, false)]
    [InlineData(1, true, true, false)]
    [InlineData(0, true, true, false)]   // still shifting into reverse
    public void In_automatic_reverse_the_backward_pedal_drives_and_the_forward_pedal_brakes(
        int gear, bool autoChange, bool autoReverse, bool swapped)
    {
        // Swapping the pedals needs three things together: reverse in effect, automatic change and
        // automatic reverse. Each row that fails one of them expects 0.2 of throttle and 0.8 of
        // brake as pressed.
        var car = new Car(gearbox: t => { t.mAutoChange = autoChange; t.mAutoReverse = autoReverse; });
        car.Gearbox.mCurGear = car.Gearbox.mNextGear = gear;
        car.Driver.applyInputs(0.2f, -1, 0.8f, 0, 0f, false, 0f);
        Assert.Equal(swapped ? 0.8f : 0.2f, car.Engine.mThrottle);
        Near(swapped ? 0.2f : 0.8f, car.Front.mWheelLeft.mBraking);
        // The direction is passed on unswapped. In reverse the gearbox reads 1 as the wish to go
        // forward, so a swapped sign would shift out of reverse while the driver holds the
        // backward pedal.
        Assert.Equal(-1, car.Gearbox.mThrottleState);
    }

    [Fact]
    public void Sequential_shifts_once_per_press_of_the_shift_axis()
    {
        var car = new Car(ShifterType.SEQUENTIAL, t => t.mAutoChange = false);
        car.Gearbox.mCurGear = car.Gearbox.mNextGear = 1;
        // Holding 1 for three frames shifts once, and the 0 arms the next press. No sub-step runs
        // between pushes, so the press at index 4 arrives with the change to second still pending
        // and yet gives third: requests count from mNextGear, not mCurGear.
        int[] presses = { 1, 1, 1, 0, 1, 0, -1, -1 };
        int[] expected = { 2, 2, 2, 2, 3, 3, 2, 2 };
        for (int i = 0; i < presses.Length; i++)
        {
            car.Push(gear: presses[i]);
            Assert.Equal(expected[i], car.Gearbox.mNextGear);
        }
    }

    [Fact]
    public void Pushed_gear_requests_are_edges_except_for_the_manual_shifter()
    {
        var si = new StandardInput();
        int[] gears = { 1, 1, 0, 1, -1 };
        // A request is passed on when it differs from the previous frame's value, so going
        // straight from 1 to -1 is a new press without a 0 in between.
        int[] edges = { 1, 0, 0, 1, -1 };
        for (int i = 0; i < gears.Length; i++)
        {
            si.setInputs(0f, 0f, 0f, 0f, gears[i], false);
            Assert.Equal(edges[i], si.mGearboxInput);
            Assert.Equal(gears[i], si.mLastGearboxInput);
        }

        si = new StandardInput { mShifterType = ShifterType.MANUAL };
        si.setInputs(0.5f, 0.25f, -1f, 0.1f, 3, true);
        // The second identical call is the one that matters: an edge would now read 0, but the
        // manual shifter still reports gate 3.
        si.setInputs(0.5f, 0.25f, -1f, 0.1f, 3, true);
        Assert.Equal(3, si.mGearboxInput);
        Assert.Equal((0.5f, 0.25f, -1f, 0.1f, true), (si.mForward, si.mBackward, si.mHorizontal, si.mClutch, si.mHandBrakeInput));
    }

    [Fact]
    public void Manual_shifter_asks_for_its_gate_every_frame_and_neutral_without_one()
    {
        var car = new Car(ShifterType.MANUAL, t => t.mAutoChange = false);
        car.Gearbox.mCurGear = car.Gearbox.mNextGear = 2;
        car.Push(gear: 0);
        // With the manual shifter 0 is a real request, so the box leaves second for neutral. The
        // sequential shifter takes 0 as no request.
        Assert.Equal(0, car.Gearbox.mNextGear);
        car.Push(gear: 7);
        Assert.Equal(-1, car.Gearbox.mNextGear);
        Assert.Equal(0f, car.Gearbox.mClutchState);   // the automatic clutch opened for the change
    }

    [Fact]
    public void Without_an_automatic_clutch_the_pedal_works_the_clutch_and_gates_need_it_pressed()
    {
        var car = new Car(ShifterType.MANUAL, t => { t.mAutoChange = false; t.mAutoClutch = false; });
        car.Gearbox.mCurGear = car.Gearbox.mNextGear = 1;
        car.Push(gear: 3);                          // pedal up: refused
        Assert.Equal(1, car.Gearbox.mNextGear);
        Assert.Equal(1f, car.Gearbox.mClutchState);

        car.Push(gear: 1, clutch: 0.75f);           // press the pedal
        // The pedal works the clutch in reverse: mClutchState is 1 minus the pedal, so 0.75 leaves
        // 0.25 engaged. This push asks for the gear already in, so just the clutch changes and the
        // next push finds it open enough to accept third.
        Assert.Equal(0.25f, car.Gearbox.mClutchState);
        car.Push(gear: 3, clutch: 0.75f);
        Assert.Equal(3, car.Gearbox.mNextGear);
    }

    [Fact]
    public void The_automatic_shifter_ignores_gear_requests_and_the_clutch_pedal()
    {
        // The automatic clutch is off here because the pedal would otherwise have no say anyway,
        // and the check on mClutchState would prove nothing.
        var car = new Car(ShifterType.AUTO, t => t.mAutoClutch = false);
        car.Gearbox.mCurGear = car.Gearbox.mNextGear = 2;
        car.Push(gear: 1, clutch: 1f);
        car.Push(gear: -1, clutch: 1f);
        Assert.Equal(2, car.Gearbox.mNextGear);
        Assert.Equal(1f, car.Gearbox.mClutchState);
    }

    [Fact]
    public void Start_grid_holds_the_car_braked_in_neutral_while_the_engine_follows_the_pedal()
    {
        var car = new Car();
        car.Driver.setStartGridMode(true);
        car.Driver.applyInputs(0.6f, 1, 0f, 0, 0f, false, 0.5f);
        Assert.Equal(0.6f, car.Engine.mThrottle);
        // Full braking comes from the hold itself, as the brake argument is 0.
        Brakes(car, 1f, 1f, 1f, 1f);
        Assert.Equal(0, car.Gearbox.mCurGear);
        Assert.Equal(0, car.Gearbox.mNextGear);
        Assert.Equal(1f, car.Gearbox.mPauseTime);
        // Without the hold, a steering input of 0.5 would have set 15° here.
        Assert.Equal(0f, car.Front.mTargetSteer);     // nothing else is applied

        // The hold keeps the box in neutral as long as it lasts...
        car.Gearbox.myFixedUpdate(0.004f, 0f, 0f);
        // A box resting in neutral would ask for first at its first sub-step, so 0 shows that the
        // pause holds it back.
        Assert.Equal(0, car.Gearbox.mNextGear);

        // ...and when it ends the automatic box starts into first at the next sub-step.
        car.Driver.setStartGridMode(false);
        // Leaving the mode clears the pause at once; otherwise the box would sit out the rest of
        // it before selecting first.
        Assert.Equal(0f, car.Gearbox.mPauseTime);
        car.Gearbox.myFixedUpdate(0.004f, 0f, 0f);
        Assert.Equal(1, car.Gearbox.mNextGear);
    }

    [Fact]
    public void Reset_clears_the_input_and_releases_the_car()
    {
        var car = new Car();
        var si = car.Driver;
        // Throttle, steering and handbrake must reach the car first, or the checks for zero on the
        // engine, axles and wheels would pass without a reset.
        car.Push(throttle: 1f, steer: 1f, hb: true);
        si.mForward = si.mBackward = si.mHorizontal = si.mClutch = 0.5f;
        si.mEngineValue = si.mBrakeValue = si.mClutchValue = 0.5f;
        si.mEngineInput = si.mBrakeInput = si.mClutchInput = si.mSteerInput = 0.5f;
        si.mTargetSteeringInput = si.mCurrentSteeringInput = si.mCurrentSteeringLimit = 0.5f;
        si.mThrottleState = 1;
        si.mGearboxInput = si.mLastGearboxInput = 1;
        car.Gearbox.mClutchState = 0.3f;

        si.resetInputs();
        Assert.False(si.mHandBrakeInput);
        Assert.All(new[]
        {
            si.mForward, si.mBackward, si.mHorizontal, si.mClutch, si.mEngineValue, si.mBrakeValue, si.mClutchValue,
            si.mEngineInput, si.mBrakeInput, si.mClutchInput, si.mSteerInput,
            si.mTargetSteeringInput, si.mCurrentSteeringInput, si.mCurrentSteeringLimit,
        }, v => Assert.Equal(0f, v));
        Assert.Equal((0, 0, 0), (si.mThrottleState, si.mGearboxInput, si.mLastGearboxInput));
        Assert.Equal(0f, car.Engine.mThrottle);
        Assert.Equal(0, car.Gearbox.mThrottleState);
        // The clutch is the exception to zeroing: its rest value is 1, fully closed, as with the
        // pedal released.
        Assert.Equal(1f, car.Gearbox.mClutchState);
        Brakes(car, 0f, 0f, 0f, 0f);
        Assert.False(car.Vehicle.mHandbrakeOn);
        Assert.Equal(0f, car.Front.mTargetSteer);
    }

    [Fact]
    public void A_disabled_input_does_nothing()
    {
        var car = new Car();
        car.Driver.mEnabled = false;
        car.Driver.mForward = 1f;
        car.Driver.myUpdate(0.02f, true);
        // With the throttle ramp of 3 per second, 0.02 s of shaping would give 0.06, so an exact 0
        // shows that the pedal was not processed.
        Assert.Equal(0f, car.Driver.mEngineValue);
        Assert.Equal(0f, car.Engine.mThrottle);
    }
}
