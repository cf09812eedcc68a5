/*
 * Feeds simulated keys and gamepads through the platform's input system and checks the fields
 * StandardInput fills from them. Read keeps the required order: set the device state, step the
 * host one frame, then call getInputs. Key and gamepad state is set through static calls on
 * PlatformInput, while the host belongs to the test instance. The last test skips getInputs and
 * lets a complete car pick up the keys as the host steps.
 */
using System.Numerics;
using Platform;
using PlatformInput = Platform.Input;

namespace Kavrel.Tests.DriverInput;

/// <summary>Reading the engine's named axes: keyboard and gamepad through the default bindings.</summary>
public sealed class InputDeviceTests : IDisposable
{
    const float Dt = 0.02f;
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own host, and Dispose ends
    /// it before the next test of this class.
    /// </summary>
    readonly HeadlessHost _host = new(Path.Combine(Path.GetTempPath(), "kavrel-input-tests"));

    public void Dispose() => _host.Dispose();

    static StandardInput NewInput(Action<StandardInput>? configure = null)
    {
        var si = new StandardInput();
        // Settings are made before init, which already depends on them: a disabled input, for
        // example, logs no joysticks.
        configure?.Invoke(si);
        si.init(null!);
        return si;
    }

    /// <summary>Holds the keys for one engine frame, then reads the devices.</summary>
    void Read(StandardInput si, params Key[] held)
    {
        // Keys not in the list are written as released, so a key from an earlier Read does not
        // stay down, and Read without keys lets go of the whole keyboard.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) PlatformInput.SetKey(k, Array.IndexOf(held, k) >= 0);
        _host.Step(Dt);
        si.getInputs();
    }

    [Theory]
    [InlineData(new[] { Key.UpArrow }, 1f, 0f, 0f)]
    [InlineData(new[] { Key.S }, 0f, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 1f, 0f, 1f)]
    [InlineData(new[] { Key.DownArrow, Key.LeftArrow }, 0f, 1f, -1f)]
    [InlineData(new Key[0], 0f, 0f, 0f)]
    public void Combined_axes_split_the_vertical_axis_into_forward_and_backward(Key[] keys, float forward, float backward, float horizontal)
    {
        // Backward is reported as a positive amount: the down arrow pulls the vertical axis to -1,
        // which gives forward 0 and backward 1.
        var si = NewInput();
        Read(si, keys);
        Assert.Equal(forward, si.mForward);
        Assert.Equal(backward, si.mBackward);
        Assert.Equal(horizontal, si.mHorizontal);
    }

    [Fact]
    public void Separate_axes_steer_by_right_minus_left()
    {
        // Fire1 serves as both throttle and left axis. Left Control therefore gives full throttle
        // and left 1, the right arrow gives right 1, and the steering is 1 - 1 = 0.
        var si = NewInput(s =>
        {
            s.mCombinedAxis = false;
            s.mThrottleAxis = "Fire1";
            s.mBrakeAxis = "Fire3";
            s.mRightAxis = "Horizontal";
            s.mLeftAxis = "Fire1";
        });
        Read(si, Key.RightArrow, Key.LeftControl);
        Assert.Equal(1f, si.mForward);
        Assert.Equal(0f, si.mBackward);
        Assert.Equal(0f, si.mHorizontal);
    }

    [Fact]
    public void Smoothed_axes_ramp_where_raw_ones_jump()
    {
        var smooth = NewInput(s => s.mUseRawAxis = false);
        Read(smooth, Key.UpArrow);
        // One frame at 3 per second gives 3 × 0.02 = 0.06, compared to four decimals.
        Assert.Equal(3f * Dt, smooth.mForward, 4);

        var raw = NewInput();
        Read(raw, Key.UpArrow);
        Assert.Equal(1f, raw.mForward);
    }

    [Fact]
    public void Handbrake_is_on_while_its_axis_is_not_zero_from_the_keyboard_or_a_gamepad_button()
    {
        var si = NewInput();
        Read(si, Key.Space);
        Assert.True(si.mHandBrakeInput);

        // Released: off once the smoothed axis has fallen back.
        bool released = false;
        // The limit of 20 frames, 0.4 s, makes an axis that does not fall back fail the test
        // instead of looping forever.
        for (int i = 0; i < 20 && !released; i++) { Read(si); released = !si.mHandBrakeInput; }
        Assert.True(released);

        // The pad joins after the space key has worn off, so the button alone can switch the
        // handbrake on.
        var pad = PlatformInput.ConnectGamepad("Pad");
        pad.buttons[(int)GamepadButton.South] = true;
        Read(si);
        Assert.True(si.mHandBrakeInput);
        pad.buttons[(int)GamepadButton.South] = false;
        Read(si);
        Assert.False(si.mHandBrakeInput);
    }

    [Fact]
    public void Gamepad_sticks_and_triggers_drive_the_combined_axes()
    {
        var si = NewInput();
        var pad = PlatformInput.ConnectGamepad("Pad");
        pad.axes[(int)GamepadAxis.RightTrigger] = 1f;
        pad.axes[(int)GamepadAxis.LeftX] = -1f;
        Read(si);
        Assert.Equal(1f, si.mForward);
        Assert.Equal(-1f, si.mHorizontal);
    }

    [Fact]
    public void Holding_the_shift_axis_asks_for_one_shift_and_a_new_press_for_another()
    {
        var si = NewInput(s => s.mShifterType = ShifterType.SEQUENTIAL);
        var requests = new List<int>();
        // Held for 40 frames, or 0.8 s, the axis must yield a single request, however many frames
        // it reads as pressed.
        for (int i = 0; i < 40; i++) { Read(si, Key.LeftShift); if (si.mGearboxInput != 0) requests.Add(si.mGearboxInput); }
        Assert.Equal(new[] { 1 }, requests);
        // Letting go must not count as a shift itself, and five frames, 0.1 s, are enough to arm
        // the next press.
        for (int i = 0; i < 5; i++) { Read(si); Assert.Equal(0, si.mGearboxInput); }
        for (int i = 0; i < 40; i++) { Read(si, Key.LeftShift); if (si.mGearboxInput != 0) requests.Add(si.mGearboxInput); }
        Assert.Equal(new[] { 1, 1 }, requests);
    }

    [Theory]
    [InlineData(new Key[0], 0)]
    [InlineData(new[] { Key.LeftControl }, 3)]
    [InlineData(new[] { Key.Space }, 7)]
    [InlineData(new[] { Key.Space, Key.LeftControl }, 3)]   // the first gate in order wins
    public void Manual_gates_select_their_gear_and_reverse_as_seven(Key[] keys, int expected)
    {
        var si = NewInput(s =>
        {
            s.mShifterType = ShifterType.MANUAL;
            s.mShift3Axis = "Fire1";
            s.mShiftRAxis = "Fire2";
        });
        Read(si, keys);
        // Reverse stays 7 at this stage; the gearbox turns it into -1. With no gate pressed the
        // result is 0, which the manual shifter hands on as neutral.
        Assert.Equal(expected, si.mGearboxInput);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void A_steering_wheel_maps_its_clutch_axis_to_zero_to_one(float stick, float expected)
    {
        var si = NewInput(s => { s.mControllerType = ControllerType.WHEEL; s.mClutchAxis = "Horizontal"; });
        var pad = PlatformInput.ConnectGamepad("Wheel");
        pad.axes[(int)GamepadAxis.LeftX] = stick;
        Read(si);
        // The axis runs from -1 to 1 and is mapped as (stick + 1) ÷ 2, so a centred axis reads as
        // a half-pressed clutch.
        Assert.Equal(expected, si.mClutch, 4);
    }

    [Fact]
    public void Unknown_or_empty_axis_names_read_zero()
    {
        var si = NewInput(s => s.mHandbrakeAxis = "NoSuchAxis");
        // Space normally works the handbrake; holding it shows that the key has no effect once the
        // axis name matches nothing.
        Read(si, Key.Space);
        Assert.False(si.mHandBrakeInput);
        Assert.Equal(0f, si.getAxis("NoSuchAxis"));
        Assert.Equal(0f, si.getAxisRaw(""));
    }

    [Fact]
    public void Init_names_each_connected_joystick_once()
    {
        PlatformInput.ConnectGamepad("Pad A");
        PlatformInput.ConnectGamepad("Pad B");
        var lines = new List<string>();
        // Other log lines are filtered out by their prefix, so the comparison below sees just the
        // joystick lines.
        Action<LogLevel, string> capture = (_, text) => { if (text.StartsWith("StandardInput")) lines.Add(text); };
        Log.Logged += capture;
        try
        {
            NewInput();
            NewInput(s => s.mEnabled = false);
        }
        finally { Log.Logged -= capture; }
        // Two lines for two inputs and two pads: the enabled input names each pad, and the
        // disabled one adds nothing.
        Assert.Equal(new[] { "StandardInput Device0:Pad A", "StandardInput Device1:Pad B" }, lines);
    }

    [Fact]
    public void The_default_car_takes_keyboard_throttle_and_steering_every_frame()
    {
        var car = DefaultCar.Create(new Vector3(0f, 50f, 0f), Quaternion.Identity, v => v.mManualUpdate = true);
        PlatformInput.SetKey(Key.UpArrow, true);
        PlatformInput.SetKey(Key.RightArrow, true);
        // Ten frames are 0.2 s, enough for a ramp of 3 per second to reach about 0.6 and pass the
        // 0.5 checked below; a single frame would give 0.06.
        for (int i = 0; i < 10; i++) _host.Step(Dt);

        Assert.Equal(1, car.mTransmission.mThrottleState);
        Assert.True(car.mEngine.mThrottle > 0.5f, $"throttle {car.mEngine.mThrottle}");
        Assert.True(car.mAxleList[0].mTargetSteer > 0f);
        Assert.Equal(0f, car.mAxleList[1].mTargetSteer);
    }
}
