namespace Platform;

/// <summary>The engine's clock. Scaled time stops when <see cref="timeScale"/> is 0.</summary>
public static class Time
{
    static EngineContext C => EngineContext.Current;

    /// <summary>Scaled seconds of the current frame (or the fixed step length inside a physics step).</summary>
    public static float deltaTime { get { var c = C; return c.inFixedTimeStep ? c.fixedDeltaTime : c.frameDeltaTime; } }
    public static float frameDeltaTime { get => C.frameDeltaTime; internal set => C.frameDeltaTime = value; }
    public static float unscaledDeltaTime { get => C.unscaledDeltaTime; internal set => C.unscaledDeltaTime = value; }
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = value; }
    public static float fixedUnscaledDeltaTime => timeScale > 0 ? fixedDeltaTime / timeScale : fixedDeltaTime;
    /// <summary>Largest frame delta fed to the simulation; longer frames run slow rather than spiral.</summary>
    public static float maximumDeltaTime { get => C.maximumDeltaTime; set => C.maximumDeltaTime = value; }

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float time { get => C.time; internal set => C.time = value; }
    public static float fixedTime { get => C.fixedTime; internal set => C.fixedTime = value; }
    public static float unscaledTime { get => C.unscaledTime; internal set => C.unscaledTime = value; }
    public static double realtimeSinceStartup => Engine.RealTime;
    public static float timeSinceLevelLoad => time - Engine.LevelLoadTime;
    public static int frameCount { get => C.frameCount; internal set => C.frameCount = value; }
    public static int fixedStepCount { get => C.fixedStepCount; internal set => C.fixedStepCount = value; }
    public static bool inFixedTimeStep { get => C.inFixedTimeStep; internal set => C.inFixedTimeStep = value; }
    /// <summary>How far between the last two physics steps the frame lies, 0..1 (for drawing).</summary>
    public static float interpolationAlpha { get => C.interpolationAlpha; internal set => C.interpolationAlpha = value; }
}
