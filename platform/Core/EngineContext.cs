using System.Diagnostics;

namespace Platform;

/// <summary>
/// Everything one engine owns: its objects and callback lists, systems, scenes, clock, input, templates,
/// resources, preferences and the state each service keeps (<see cref="Get{T}"/>). The static API
/// (<see cref="Engine"/>, <see cref="Time"/>, <see cref="Input"/>, ...) reads and writes <see cref="Current"/>;
/// a reset is a new context, and two contexts can live side by side in one process.
/// </summary>
public sealed class EngineContext
{
    // Per thread, not per async flow: the engine runs on one thread, its hot paths (the clock, input, the
    // callback lists) read this many times a frame, and a thread-static read is the cheapest there is. A host
    // makes its context current for every frame it steps, so engines stepped in turn on one thread, or tests
    // on different threads, never see each other's state. Code that awaits onto another thread must make its
    // engine current again there.
    [ThreadStatic] static EngineContext? _current;

    /// <summary>This thread's engine; a fresh one is made on first use.</summary>
    public static EngineContext Current
    {
        get => _current ??= new EngineContext();
        set => _current = value;
    }

    /// <summary>This thread's engine, or null when none was made yet.</summary>
    public static EngineContext? CurrentOrNull => _current;

    /// <summary>What the host told the engine about the game (its name, its data folder); a reset keeps it.</summary>
    public HostOptions options { get; internal set; }

    public EngineContext(HostOptions? options = null)
    {
        this.options = options ?? HostOptions.Default;
        _realOffset = RealClock.Elapsed.TotalSeconds;
    }

    /// <summary>Makes this context current on this thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        readonly EngineContext? _previous;
        internal Scope(EngineContext? previous) { _previous = previous; }
        public void Dispose() => _current = _previous;
    }

    // ---- Per-service state ----

    object?[] _slots = new object?[32];
    static int _slotCount;

    static class Slot<T> { internal static readonly int Index = Interlocked.Increment(ref _slotCount) - 1; }

    /// <summary>The state a service keeps in this engine, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        return (T)(_slots[i] ??= new T());
    }

    /// <summary>The service state if it was made, else null (for shutdown paths that must not create it).</summary>
    public T? Find<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < _slots.Length ? (T?)_slots[i] : null;
    }

    // ---- The engine core (Engine.cs) ----

    internal readonly List<GameObject> allObjects = new();
    internal readonly Engine.CallbackList fixedList = new(), updateList = new(), lateList = new(), guiList = new();
    internal readonly List<Component> pendingStart = new();
    internal readonly List<Component> pendingAwake = new();
    internal readonly List<CoroutineRunner> runners = new();
    internal readonly List<EngineObject> destroyQueue = new();
    internal readonly List<(EngineObject obj, float at)> delayedDestroys = new();
    internal readonly List<EngineSystem> systems = new();
    internal static readonly Stopwatch RealClock = Stopwatch.StartNew();
    internal double _realOffset;
    internal int _deferAwake;
    internal float _fixedAccumulator;
    internal (string name, bool async, SceneLoadOperation? op)? _pendingLoad;
    internal (Scene scene, IEnumerator<float> steps, SceneLoadOperation op)? _building;
    internal bool _buildingNow;
    internal bool _sceneJustLoaded;
    internal Scene _active = new("Untitled") { isLoaded = true };
    internal Scene _survivors = new("DontDestroyOnLoad") { isLoaded = true };
    internal bool _quitting;
    internal double? manualRealTime;
    internal float levelLoadTime;
    internal float asyncBuildBudgetSeconds = 0.03f;
    internal Engine.FrameWork thisFrame, lastFrame;
    /// <summary>Set by a host without a wall clock (headless): nothing may depend on how fast the machine is.</summary>
    internal bool batchMode;
    internal Action? rendering;
    internal bool shutDown;
    /// <summary>The host running this engine; null for a loose one (a reset's, or made on first use).</summary>
    internal EngineHost? owner;

    // ---- Clock (Time.cs) ----

    internal float frameDeltaTime, unscaledDeltaTime;
    internal float fixedDeltaTime = 0.02f;
    internal float maximumDeltaTime = 0.2f;
    internal float timeScale = 1f;
    internal float time, fixedTime, unscaledTime;
    internal int frameCount, fixedStepCount;
    internal bool inFixedTimeStep;
    internal float interpolationAlpha = 1f;

    // ---- Log subscribers ----

    internal Action<LogLevel, string>? logged;

    /// <summary>Shuts the systems down (physics, audio); the context is not used afterwards.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        using var _ = Enter();
        foreach (var s in systems.ToArray())
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Error($"system shutdown failed: {e.Message}"); }
        }
        systems.Clear();
    }
}

/// <summary>What a host tells the engine about the game it runs.</summary>
public sealed record HostOptions
{
    /// <summary>The game's name: the window title and the name of its data folder.</summary>
    public string GameName { get; init; } = "Game";
    /// <summary>The data folder's name under the per-user data home.</summary>
    public string DataFolderName { get; init; } = "game";
    /// <summary>Environment variable that moves the data folder (null: none).</summary>
    public string? DataFolderVariable { get; init; }
    /// <summary>A fixed data folder (command line, tests); overrides the variable and the default.</summary>
    public string? DataFolder { get; init; }

    public static HostOptions Default { get; } = new();
}
