/*
 * Sets raw key and pad state, advances the headless host by a frame, then checks the edges, axes
 * and buttons that game code would read. The order matters: state is set first, and the asserts
 * read it after the step that follows. Each test gets its own engine, because xUnit builds a new
 * instance of the class for each test and disposes it afterwards.
 */
using Platform;

namespace Platform.Tests.Core;

public class InputTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void KeyEdgesLastOneFrame()
    {
        Input.SetKey(Key.N, true);
        _f.Host.Step();
        Assert.True(Input.GetKeyDown(Key.N));
        Assert.True(Input.GetKey(Key.N));
        // The key is still held, so this second frame ends the down edge but not the held state.
        _f.Host.Step();
        Assert.False(Input.GetKeyDown(Key.N));
        Assert.True(Input.GetKey(Key.N));
        Input.SetKey(Key.N, false);
        _f.Host.Step();
        Assert.True(Input.GetKeyUp(Key.N));
        _f.Host.Step();
        Assert.False(Input.GetKeyUp(Key.N));
    }

    [Fact]
    public void KeyboardAxisRampsAndFallsBack()
    {
        Input.SetKey(Key.D, true);
        _f.Host.Step(0.1f);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3); // sensitivity 3/s
        // Five more steps of 0.3 would carry 0.3 to 1.8, so an exact 1 shows the clamp.
        _f.Host.Run(0.5f, 0.1f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Input.SetKey(Key.D, false);
        Input.SetKey(Key.LeftArrow, true);
        _f.Host.Step(0.1f);
        // Without the snap, one step would have brought the axis from 1 down to 0.7.
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 3); // snaps through zero
        Input.SetKey(Key.LeftArrow, false);
        _f.Host.Run(0.2f, 0.1f);
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void GamepadStickAndTriggersDriveTheAxesWithADeadZone()
    {
        var pad = Input.ConnectGamepad("Test Pad");
        // A deflection of 0.1 lies inside the dead zone, so the axis has to read exactly 0.
        pad.axes[(int)GamepadAxis.LeftX] = 0.1f;
        _f.Host.Step();
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        pad.axes[(int)GamepadAxis.LeftX] = -1f;
        pad.axes[(int)GamepadAxis.RightTrigger] = 0.75f;
        _f.Host.Step();
        Assert.Equal(-1f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0.75f, Input.GetAxis("Vertical"), 3);
        pad.buttons[(int)GamepadButton.South] = true;
        _f.Host.Step();
        Assert.True(Input.GetButtonDown("Fire2"));
        Assert.Equal(1f, Input.GetAxis("Fire2"));
        Assert.Equal(new[] { "Test Pad" }, Input.GetJoystickNames());
    }

    [Fact]
    public void SpaceIsTheHandbrakeButtonAndActsAtOnce()
    {
        Input.SetKey(Key.Space, true);
        _f.Host.Step();
        Assert.True(Input.GetButton("Fire2"));
        Assert.True(Input.GetButtonDown("Fire2"));
        // Button axes are full on the frame they are pressed and zero the frame they are released.
        Assert.Equal(1f, Input.GetAxis("Fire2"));
        Input.SetKey(Key.Space, false);
        _f.Host.Step();
        Assert.Equal(0f, Input.GetAxis("Fire2"));
    }
}
