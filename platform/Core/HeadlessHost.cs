namespace Platform;

/// <summary>
/// Runs the engine without a window: each <see cref="Step"/> is exactly one frame of a given length, the clock
/// is the sum of those lengths, and input comes from the test's Set* calls. Nothing is drawn.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    float _delta = 1f / 60f;

    public HeadlessHost(string? dataFolder = null) : this(null, dataFolder) { }

    public HeadlessHost(HostOptions? options, string? dataFolder = null) : base(options)
    {
        if (dataFolder != null) Storage.SetDataFolder(dataFolder);
        Engine.ManualRealTime = 0;
        // Without a wall clock: scenes build a step a frame, background work is waited for (Application.isBatchMode).
        Context.batchMode = true;
    }

    protected override float NextDelta()
    {
        Engine.ManualRealTime = (Engine.ManualRealTime ?? 0) + _delta;
        return _delta;
    }

    /// <summary>Runs one frame of the given length (real seconds; scaled by the time scale inside).</summary>
    public void Step(float frameDelta = 1f / 60f)
    {
        MakeCurrent();
        _delta = frameDelta;
        RunFrame(NextDelta());
    }

    /// <summary>
    /// The app's headless mode: frames of <paramref name="frameDelta"/> until the game quits or
    /// <paramref name="frameLimit"/> frames have run (0: no limit), then the quit path. Returns the exit code.
    /// </summary>
    public int RunFrames(int frameLimit, float frameDelta = 1f / 60f)
    {
        MakeCurrent();
        _delta = frameDelta;
        return RunLoop(frameLimit);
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
        MakeCurrent();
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
        MakeCurrent();
        var pad = Input.FirstGamepad ?? Input.ConnectGamepad("Test pad");
        pad.buttons[(int)button] = true;
        Step();
        pad.buttons[(int)button] = false;
        Step();
    }

    /// <summary>Loads a scene and runs the frame that builds it.</summary>
    public void LoadScene(string name)
    {
        MakeCurrent();
        SceneManager.LoadScene(name);
        Step(0f);
    }
}
