namespace Platform;

/// <summary>Runs the engine without a window: each <see cref="Step"/> is exactly one frame.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(string? dataFolder = null)
    {
        Engine.Reset();
        if (dataFolder != null) Storage.SetDataFolder(dataFolder);
        Engine.ManualRealTime = 0;
    }

    /// <summary>Runs one frame of the given length (real seconds; scaled by the time scale inside).</summary>
    public void Step(float frameDelta = 1f / 60f)
    {
        Engine.ManualRealTime = (Engine.ManualRealTime ?? 0) + frameDelta;
        Engine.RunFrame(frameDelta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float frameDelta = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / frameDelta);
        for (int i = 0; i < n; i++) Step(frameDelta);
    }

    /// <summary>Runs frames until the condition holds or the limit passes; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float frameDelta = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(maxSeconds / frameDelta);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            Step(frameDelta);
        }
        return condition();
    }

    /// <summary>Presses a key for one frame and releases it the next, as a quick tap on the keyboard would.
    /// With <paramref name="shift"/> a shift key is held around it.</summary>
    public void Press(Key key, bool shift = false)
    {
        if (shift) Input.SetKey(Key.LeftShift, true);
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
        if (shift) { Input.SetKey(Key.LeftShift, false); Step(); }
    }

    /// <summary>Taps a button of a gamepad (connected first when none is).</summary>
    public void Press(GamepadButton button)
    {
        var pad = Input.FirstGamepad ?? Input.ConnectGamepad("Test pad");
        pad.buttons[(int)button] = true;
        Step();
        pad.buttons[(int)button] = false;
        Step();
    }

    /// <summary>Loads a scene and runs the frame that builds it.</summary>
    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Step(0f);
    }

    public void Quit() => Engine.Quit();

    public void Dispose()
    {
        Engine.Quit();
    }
}
