namespace Platform;

/// <summary>The engine's clock. Scaled time stops when <see cref="timeScale"/> is 0.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame (or the fixed step length inside a physics step).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;
    public static float frameDeltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedUnscaledDeltaTime => timeScale > 0 ? fixedDeltaTime / timeScale : fixedDeltaTime;
    /// <summary>Largest frame delta fed to the simulation; longer frames run slow rather than spiral.</summary>
    public static float maximumDeltaTime { get; set; } = 0.2f;

    static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static double realtimeSinceStartup => Engine.RealTime;
    public static float timeSinceLevelLoad => time - Engine.LevelLoadTime;
    public static int frameCount { get; internal set; }
    public static int fixedStepCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>How far between the last two physics steps the frame lies, 0..1 (for drawing).</summary>
    public static float interpolationAlpha { get; internal set; }

    internal static void Reset()
    {
        frameDeltaTime = unscaledDeltaTime = 0;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 0.2f;
        _timeScale = 1f;
        time = fixedTime = unscaledTime = 0;
        frameCount = fixedStepCount = 0;
        inFixedTimeStep = false;
        interpolationAlpha = 1f;
    }
}
