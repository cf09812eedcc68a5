/*
 * Checks Statistics against figures measured independently from the car, RuntimeSample through
 * mouse drags on its sliders, and MyDebug through held keys. Each test opens its own HeadlessHost,
 * builds a car, adds the component under test, then alternates setting inputs with host steps of
 * Dt and reads the outcome from the component or the body. Input, DebugGui and Physics.gravity are
 * static, so anything left changed would carry into the next test: Dispose releases the keys and
 * the mouse, and the tests without gravity restore it in a finally block.
 */
using System.Numerics;
using Kavrel.Samples;
using Kavrel.Tests.VehicleCore;
using Platform;
using Xunit.Abstractions;

namespace Kavrel.Tests.Bench;

public class BenchToolTests : IDisposable
{
    const float Dt = 0.02f;
    readonly ITestOutputHelper output;
    public BenchToolTests(ITestOutputHelper o) => output = o;

    public void Dispose()
    {
        // xUnit builds a new instance for each test case and disposes it even when an assertion
        // fails, so a key still held at that moment is released here. A test that presses a new
        // key must add it to this list.
        DebugGui.visible = false;
        foreach (var k in new[] { Key.Keypad1, Key.Keypad4, Key.Keypad5, Key.Keypad6, Key.Keypad7, Key.Keypad8, Key.Y, Key.H, Key.U })
            Input.SetKey(k, false);
        Input.SetMouseButton(0, false);
    }

    [Fact]
    public void statistics_of_a_sprint_and_a_stop_match_what_the_vehicle_tests_measure()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(1500f, 100f);
        var car = DefaultCar.Create(new Vector3(0f, 0.2f, -1000f), Quaternion.Identity);
        car.mStandardInput.mReadInputs = false;
        // As the whole-car tests drive it: the plain simulation, settled on its springs.
        car.GetComponent<ArcadeAssists>()!.enabled = false;
        var stats = car.gameObject.AddComponent<Statistics>(s => s.Vehicle = car);
        // Inputs are set before the host steps, so the step simulates with exactly these values;
        // mReadInputs is off, which leaves setInputs as the source of the controls.
        void step(float throttle, float brake)
        {
            car.mStandardInput.setInputs(throttle, brake, 0f, 0f, 0, false);
            host.Step(Dt);
        }
        for (int i = 0; i < 100; i++) step(0f, 0f);

        // Measured the whole-car tests' way: frames of full throttle until the first at 100 km/h.
        float t100 = -1f;
        // The cap of 1500 frames is 30 s. The time is (i + 1) * Dt because the step of frame i has
        // already run when the speed is read: reaching 100 km/h at i = 299 gives 6.00 s. If it is
        // never reached, t100 stays at -1.
        for (int i = 0; i < 1500 && t100 < 0f; i++)
        {
            step(1f, 0f);
            if (car.getKMHSpeed() >= 100f) t100 = (i + 1) * Dt;
        }
        Assert.True(stats.mGot100Result);
        // Copied now because coming to a stop resets mZero100Time to 0, as the last assertions
        // check.
        float zero100 = stats.mZero100Time;
        // Goes a little beyond 100 km/h, for at most 2 s, so that the fall through 100 happens
        // under the brakes and not at their first touch.
        for (int i = 0; i < 100 && car.getKMHSpeed() < 102f; i++) step(1f, 0f);

        // Full brakes; the distance from the point where the speed fell below 100 km/h to the stop.
        Vector3? below = null;
        // The position is taken after the first step that ends below 100 km/h, so the measured
        // start can lie up to one step late: at 27.8 m/s that is about 0.56 m.
        for (int i = 0; i < 1000 && car.getKMHSpeed() > 0f; i++)
        {
            step(0f, 1f);
            if (below == null && car.getKMHSpeed() < 100f) below = car.transform.position;
        }
        // The stop ends the measurement; driving on does not add to it.
        for (int i = 0; i < 20; i++) step(0f, 1f);
        float distance = Vector3.Distance(below!.Value, car.transform.position);
        output.WriteLine($"0-100: statistics {zero100:f2} s, measured {t100:f2} s; 100-0: statistics {stats.mHundredZeroDistance:f2} m, measured {distance:f2} m");
        Assert.InRange(t100, 2f, 12f);
        // Within a few frames: the statistics start counting once the car rolls in gear.
        Assert.InRange(zero100, t100 - 3.5f * Dt, t100 + 0.5f * Dt);
        Assert.InRange(distance, 15f, 80f);
        // Three percent leaves room for the two measurements to start on slightly different
        // frames: for a 40 m stop it is 1.2 m, about two steps of travel at 100 km/h.
        Assert.InRange(stats.mHundredZeroDistance, distance * 0.97f, distance * 1.03f);
        // Standing still ends the braking figure and clears the sprint's.
        Assert.True(stats.mGotZeroResult);
        Assert.Equal(0f, stats.mZero100Time);
        Assert.False(stats.mGot100Result);
    }

    [Fact]
    public void a_lap_counts_when_the_closest_parameter_falls_back_across_the_start()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(400f, 50f);
        var loop = new GameObject("Loop");
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns put the knots at (0, 0, 40), (40, 0, 0), (0, 0, -40) and (-40, 0, 0).
            // Closed, they make four segments, so the parameter runs from 0 to 4 and 3.95 lies
            // just before the start.
            float a = i * MathF.Tau / 4;
            new GameObject("K" + i, loop.transform).transform.position = new Vector3(40f * MathF.Sin(a), 0f, 40f * MathF.Cos(a));
        }
        var spline = loop.AddComponent<SplineTool>(s => s.Type = CubicBezierPath.Type.Closed);
        var car = DefaultCar.Create(spline.getPoint(3.95f) + Vector3.UnitY * 0.3f, Quaternion.Identity);
        var stats = car.gameObject.AddComponent<Statistics>(s => { s.Vehicle = car; s.Spline = spline; });
        host.Step(Dt);
        // Set after the host step, so the step's own update cannot overwrite them, and measure is
        // then called directly so that no simulation moves the car in between.
        stats.mLastTF = 3.95f;
        stats.mLapTime = 61f;
        // Moving forward past the start: the car is put at parameter 0.02 and measured with a forward speed.
        car.transform.position = spline.getPoint(0.02f) + Vector3.UnitY * 0.3f;
        car.mBody.velocity = car.transform.forward * 5f;
        stats.measure(Dt);
        // Both values are exact: the Dt passed to measure is added neither to the finished lap nor
        // to the new one.
        Assert.Equal(61f, stats.mLastLapTime);
        Assert.Equal(0f, stats.mLapTime);
        Assert.Equal("01:01", Utility.formatTime(stats.mLastLapTime));
    }

    [Fact]
    public void the_builders_sliders_and_toggles_change_the_named_simulation_values()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(200f, 50f);
        var go = new GameObject("RuntimeCar");
        go.transform.position = new Vector3(0f, 0.2f, 0f);
        var sample = go.AddComponent<RuntimeSample>(r => r.mWindowRect = new Rect(100, 100, 260, 180));
        host.Step(Dt);
        var v = sample.mVehicle!;
        // Pins the values the car starts with, before a slider has been touched.
        Assert.Equal(30f, v.mAxleList[0].mMaxSteerAngle);
        Assert.Equal(new[] { 5f, 3.5f, 2f, 4.5f }, v.mTransmission.mGearRatios);
        DebugGui.visible = true;

        // Drag a slider with the mouse to a share of its travel.
        void drag(int row, float share)
        {
            // The travel is taken as the slider's width less 5 pixels at each end. On a slider 110
            // wide, share 0.7 lands at r.x + 5 + 70.
            var r = sample.sliderRect(row);
            var at = new Vector2(r.x + 5f + share * (r.width - 10f), r.y + r.height * 0.5f);
            // The pointer rests on the slider for one frame before the press, is held for two and
            // released in another, so the panel sees hover, press and release as separate frames.
            // Pressing and releasing without a step between them would leave no frame with the
            // button down.
            Input.SetMousePosition(at);
            host.Step(Dt);
            Input.SetMouseButton(0, true);
            host.Step(Dt);
            host.Step(Dt);
            Input.SetMouseButton(0, false);
            host.Step(Dt);
        }
        drag(0, 1f);    // suspension 0.5
        drag(1, 0.5f);  // radius 0.3
        drag(2, 0f);    // power 0.5
        drag(3, 0.7f);  // front 0.7
        output.WriteLine($"suspension {sample.mSuspensionLength:f3}, radius {sample.mWheelRadius:f3}, power {sample.mPowerScale:f3}, front {sample.mPowerFront:f3}");
        foreach (var axle in v.mAxleList)
        {
            // The suspension length of 0.5 is split evenly into 0.25 up and 0.25 down. Two
            // decimals are compared because the pointer position only approximates the wanted
            // value.
            Assert.Equal(0.25f, axle.mWheelOptions.mSuspensionUpTravel, 2);
            Assert.Equal(0.25f, axle.mWheelOptions.mSuspensionDownTravel, 2);
            Assert.Equal(0.3f, axle.mWheelOptions.mRadius, 2);
        }
        Assert.Equal(0.5f, v.mEngine.mTorqueScale, 2);
        // The two axle shares add up to 1, so setting 0.7 in front leaves 0.3 at the rear.
        Assert.Equal(0.7f, v.mAxleList[0].mTorqueShare, 2);
        Assert.Equal(0.3f, v.mAxleList[1].mTorqueShare, 2);
        Assert.Equal(0.3f, sample.mPowerRear, 2);
        // The sphere's scale is the wheel's diameter: radius 0.3 gives 0.6.
        Assert.Equal(0.6f, sample.mWheelFL!.transform.localScale.X, 2);

        // The rear slider moves the front with it.
        drag(4, 0.9f);
        Assert.Equal(0.1f, v.mAxleList[0].mTorqueShare, 2);

        // A toggle off: that wheel leaves the simulation and its sphere goes.
        sample.setWheelActive(1, 1, false);
        host.Step(Dt);
        Assert.False(v.mAxleList[1].mWheelRight.mIsActive);
        Assert.False(sample.mWheelRR!.activeSelf);
        Assert.True(v.mAxleList[1].mWheelLeft.mIsActive);
        Assert.True(v.isSimulated());
    }

    [Theory]
    [InlineData(Key.Keypad8, 0f, 0f, 1f, true)]
    [InlineData(Key.Keypad5, 0f, 0f, -1f, true)]
    [InlineData(Key.Keypad4, -1f, 0f, 0f, true)]
    [InlineData(Key.Keypad6, 1f, 0f, 0f, true)]
    [InlineData(Key.Keypad7, 0f, 1f, 0f, false)]
    [InlineData(Key.Keypad1, 0f, -1f, 0f, false)]
    public void the_keypad_pushes_the_body_its_way(Key key, float x, float y, float z, bool carAxes)
    {
        using var host = new HeadlessHost();
        // With no gravity and no ground contact, the key's force accounts for the change in
        // velocity. The setting is static, hence the finally block.
        Physics.gravity = Vector3.Zero;
        try
        {
            // Turned and tilted, in the air: the car's axes and the world's differ.
            var car = DefaultCar.Create(new Vector3(0f, 50f, 0f), Quat.Euler(10f, 40f, 0f));
            var keys = car.gameObject.AddComponent<MyDebug>(d => d.Vehicle = car);
            host.Step(Dt);
            // Read after the first step, so that whatever the set-up step did to the velocity is
            // left out of dv.
            var v0 = car.mBody.velocity;
            Input.SetKey(key, true);
            for (int i = 0; i < 10; i++) host.Step(Dt);
            Input.SetKey(key, false);
            var dv = car.mBody.velocity - v0;
            var dir = new Vector3(x, y, z);
            // Keys 8, 5, 4 and 6 push along the car's own axes, so their direction is turned by
            // the body's rotation; 7 and 1 push along the world's vertical.
            var want = carAxes ? Vector3.Transform(dir, car.mBody.rotation) : dir;
            // Force over mass times the time held, 10 steps of 0.02 s: 5000 N on 1000 kg would
            // give 1 m/s.
            float expected = keys.DebugForce / car.mBody.mass * 10 * Dt;
            output.WriteLine($"{key}: dv {dv}, expected {expected:f2} m/s along {want}");
            Assert.InRange(Vector3.Dot(dv, want), expected * 0.9f, expected * 1.1f);
            // Subtracting the part of dv along the wanted direction leaves the sideways drift,
            // which must stay below 5% of the push.
            Assert.True((dv - want * Vector3.Dot(dv, want)).Length() < expected * 0.05f, "pushed off its axis");
        }
        finally { Physics.gravity = new Vector3(0f, -9.81f, 0f); }
    }

    [Fact]
    public void opposite_keys_cancel_and_the_test_values_follow_their_keys()
    {
        using var host = new HeadlessHost();
        Physics.gravity = Vector3.Zero;
        try
        {
            var car = DefaultCar.Create(new Vector3(0f, 50f, 0f), Quaternion.Identity);
            var keys = car.gameObject.AddComponent<MyDebug>(d => d.Vehicle = car);
            host.Step(Dt);
            // These are static and keep their values between tests, so they are zeroed before
            // counting.
            MyDebug.test1 = MyDebug.test2 = 0f;
            Input.SetKey(Key.Keypad8, true);
            Input.SetKey(Key.Keypad5, true);
            Input.SetKey(Key.Y, true);
            Input.SetKey(Key.U, true);
            for (int i = 0; i < 10; i++) host.Step(Dt);
            Input.SetKey(Key.Y, false);
            Input.SetKey(Key.H, true);
            for (int i = 0; i < 5; i++) host.Step(Dt);
            Assert.True(car.mBody.velocity.Length() < 0.01f);
            // Each step with a key held changes its value by 0.02: Y up for 10 steps and H down
            // for 5 gives 0.2 - 0.1 = 0.1, while U held for all 15 gives 0.3.
            Assert.Equal(0.1f, MyDebug.test1, 3);
            Assert.Equal(0.3f, MyDebug.test2, 3);

            // Switched off (a car not driven): no push.
            keys.enabled = false;
            // Keypad8 stays pressed alone, with nothing to cancel it, so only the disabled
            // component can account for the car staying still.
            Input.SetKey(Key.Keypad5, false);
            for (int i = 0; i < 5; i++) host.Step(Dt);
            Assert.True(car.mBody.velocity.Length() < 0.01f);
        }
        finally { Physics.gravity = new Vector3(0f, -9.81f, 0f); }
    }
}
