/*
 * Drives game objects, their components and the engine systems through one frame at a time.
 * RunFrame advances the clocks, runs as many fixed steps as the elapsed time holds, then updates,
 * coroutines, late updates, destruction, GUI and drawing, and last of all scene loading.
 * Components go through Awake, OnEnable and Start, wait in per-callback lists while enabled, and
 * leave through OnDisable and OnDestroy. Objects in a scene still being built stay asleep until it
 * is finished. The state sits in the current EngineContext, and exceptions from component
 * callbacks are logged so that the frame goes on.
 */
using System.Diagnostics;
using System.Reflection;

namespace Platform;

/// <summary>A subsystem that hooks into the frame loop (physics, audio, particles, UI).</summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first.</summary>
    public virtual int Order => 0;
    /// <summary>Start of a frame, before any fixed step (physics restores real poses here).</summary>
    public virtual void FrameBegin() { }
    /// <summary>After the components' fixed updates: the world step and its collision callbacks.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After the frame's fixed steps; alpha is how far the frame lies between the last two steps.</summary>
    public virtual void AfterFixedSteps(float alpha) { }
    /// <summary>Before the per-frame updates (UI pointer events fire here).</summary>
    public virtual void BeforeUpdate() { }
    /// <summary>After late updates (particles, audio, layout).</summary>
    public virtual void AfterLateUpdate() { }
    /// <summary>
    /// Called when the component is already in the callback lists but before its own OnEnable.
    /// </summary>
    public virtual void ComponentEnabled(Component c) { }
    /// <summary>
    /// Called after the component has left the callback lists and before its own OnDisable.
    /// </summary>
    public virtual void ComponentDisabled(Component c) { }
    /// <summary>
    /// Called after OnDestroy, with destroyed already true but the component not yet taken off its
    /// object.
    /// </summary>
    public virtual void ComponentDestroyed(Component c) { }
    public virtual void LayerChanged(GameObject go) { }
    public virtual void Shutdown() { }
}

/// <summary>The scene and component engine: lifecycle, frame loop, scenes, destruction.</summary>
public static class Engine
{
    [Flags]
    enum Callbacks { None = 0, Fixed = 1, Update = 2, Late = 4, Gui = 8 }

    // Which callbacks a component type overrides: a fact about the type, shared by every engine.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Callbacks> TypeCallbacks = new();

    // The state lives in the current context; these read it under the names the engine always used.
    static EngineContext C => EngineContext.Current;
    static List<GameObject> AllObjects => C.allObjects;
    static CallbackList FixedList => C.fixedList;
    static CallbackList UpdateList => C.updateList;
    static CallbackList LateList => C.lateList;
    static CallbackList GuiList => C.guiList;
    static List<Component> PendingStart => C.pendingStart;
    static List<Component> PendingAwake => C.pendingAwake;
    static List<CoroutineRunner> Runners => C.runners;
    static List<EngineObject> DestroyQueue => C.destroyQueue;
    static List<(EngineObject obj, float at)> DelayedDestroys => C.delayedDestroys;
    static List<EngineSystem> Systems => C.systems;
    /// <summary>
    /// These return references, so an increment or assignment here writes straight into the field
    /// of the current context.
    /// </summary>
    static ref int _deferAwake => ref C._deferAwake;
    /// <summary>
    /// Scaled time not yet spent on fixed steps; after the step loop it is less than about one
    /// step.
    /// </summary>
    static ref float _fixedAccumulator => ref C._fixedAccumulator;
    /// <summary>
    /// A single slot filled by RequestSceneLoad and emptied at the end of the frame, so a later
    /// request in the same frame replaces an earlier one.
    /// </summary>
    static ref (string name, bool async, SceneLoadOperation? op)? _pendingLoad => ref C._pendingLoad;
    /// <summary>
    /// The build in progress, kept across frames until its step enumerator ends or a newer request
    /// drops it.
    /// </summary>
    static ref (Scene scene, IEnumerator<float> steps, SceneLoadOperation op)? _building => ref C._building;
    /// <summary>
    /// True only while a build step is executing, not between the steps of a build that spans
    /// frames; SceneForNewObjects relies on the difference.
    /// </summary>
    static ref bool _buildingNow => ref C._buildingNow;
    static ref Scene _active => ref C._active;
    static ref Scene _survivors => ref C._survivors;
    static ref bool _quitting => ref C._quitting;

    /// <summary>Real seconds since the engine was reset (a test host may drive it instead).</summary>
    public static double RealTime => C.manualRealTime ?? EngineContext.RealClock.Elapsed.TotalSeconds - C._realOffset;
    internal static double? ManualRealTime { get => C.manualRealTime; set => C.manualRealTime = value; }
    internal static float LevelLoadTime { get => C.levelLoadTime; set => C.levelLoadTime = value; }
    public static Scene ActiveScene => _active;
    public static bool IsQuitting => _quitting;

    /// <summary>Raised after the debug GUI of a frame: the desktop host draws here. Headless hosts leave it empty.</summary>
    public static event Action? Rendering { add => C.rendering += value; remove => C.rendering -= value; }

    internal static CoroutineRunner.Clock Clock => new()
    {
        Scaled = Time.time,
        Real = Time.unscaledTime,
        FixedSteps = Time.fixedStepCount,
    };

    /// <summary>Shuts the current engine down and starts a fresh one on this thread, with the same host options.</summary>
    public static void Reset(HostOptions? options = null)
    {
        // The old engine shuts down while it is still current, so its shutdown code can reach its
        // own state. Without new options the old ones carry over.
        var old = EngineContext.CurrentOrNull;
        old?.Shutdown();
        EngineContext.Current = new EngineContext(options ?? old?.options);
    }

    public static void AddSystem(EngineSystem s)
    {
        if (Systems.Contains(s)) return;
        Systems.Add(s);
        // List.Sort is not stable, so systems with the same Order have no guaranteed sequence
        // among themselves. Give them different values if one depends on the other.
        Systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// Returns the first match in Order, counting subclasses of T, or null when none has been
    /// added.
    /// </summary>
    public static T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in Systems) if (s is T t) return t;
        return null;
    }

    // ---- Frame loop ----

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    /// <summary>What the frame that just ran spent its time on (for the slow-frame log).</summary>
    internal struct FrameWork
    {
        public int fixedSteps, buildSteps, starts;
        public double fixedMs, updateMs, drawMs, buildMs;
        public float buildFrom, buildTo;
        public bool sceneWoke;
        public override readonly string ToString() =>
            $"{fixedSteps} fixed steps {fixedMs:0.0} ms, updates {updateMs:0.0} ms, draw {drawMs:0.0} ms" +
            (buildSteps > 0 ? $", {buildSteps} build steps {buildMs:0.0} ms ({buildFrom:0.000} to {buildTo:0.000})" : "") + (sceneWoke ? ", the scene woke" : "") +
            (starts > 0 ? $", {starts} starts" : "");
    }

    /// <summary>
    /// Copied from ThisFrame as the last act of RunFrame, so code that reads it during a frame sees
    /// the complete figures of the frame before.
    /// </summary>
    internal static ref FrameWork LastFrame => ref C.lastFrame;
    static ref FrameWork ThisFrame => ref C.thisFrame;
    static double Ms(long since) => Stopwatch.GetElapsedTime(since).TotalMilliseconds;

    public static void RunFrame(float realDelta)
    {
        // Clears the figures of the last frame; the counters below only add to this value.
        ThisFrame = default;
        // A bad delta counts as zero: the frame still runs its updates, but time stands still.
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        // The frame that finished building a scene was long; the new scene starts with one step, not a catch-up
        // of many fixed steps that would make its first frame as long again.
        if (_sceneJustLoaded)
        {
            _sceneJustLoaded = false;
            realDelta = MathF.Min(realDelta, Time.fixedDeltaTime);
        }
        // Caps what one long frame may add to the clocks: with a limit of 0.1 s, a 2 s stall
        // advances the game by 0.1 s.
        float unscaled = MathF.Min(realDelta, Time.maximumDeltaTime);
        Time.unscaledDeltaTime = unscaled;
        Time.unscaledTime += unscaled;
        // Only this delta is scaled. With a timeScale of 0 no new time reaches the fixed steps,
        // while Update and the unscaled clock go on.
        Time.frameDeltaTime = unscaled * Time.timeScale;
        Time.time += Time.frameDeltaTime;

        Input.BeginFrame(unscaled);
        RunSystems(Phase.FrameBegin, 0f);
        FlushStarts();

        _fixedAccumulator += Time.frameDeltaTime;
        float fdt = Time.fixedDeltaTime;
        if (fdt > 0)
        {
            // Keep the backlog bounded: a long frame runs slow rather than spiralling.
            float maxBacklog = Time.maximumDeltaTime + fdt;
            if (_fixedAccumulator > maxBacklog) _fixedAccumulator = maxBacklog;
            long fixedStart = Stopwatch.GetTimestamp();
            // With a step of 0.02 s and 0.05 s saved up, this runs two steps and leaves 0.01 s,
            // giving an alpha of 0.5. The factor just below 1 lets a step run when rounding leaves
            // the sum a hair short, and the clamp below then removes the tiny negative rest.
            while (_fixedAccumulator >= fdt * 0.99999f)
            {
                _fixedAccumulator -= fdt;
                if (_fixedAccumulator < 0) _fixedAccumulator = 0;
                FixedStep(fdt);
                ThisFrame.fixedSteps++;
            }
            ThisFrame.fixedMs = Ms(fixedStart);
            Time.interpolationAlpha = MathUtil.Clamp01(_fixedAccumulator / fdt);
        }
        RunSystems(Phase.AfterFixedSteps, Time.interpolationAlpha);

        RunSystems(Phase.BeforeUpdate, 0f);
        long updateStart = Stopwatch.GetTimestamp();
        // A second flush, so that components enabled during the fixed steps or by a system's
        // BeforeUpdate get Start before their first Update.
        FlushStarts();
        UpdateList.Run(c => c.Update());
        TickCoroutines();
        LateList.Run(c => c.LateUpdate());
        // Moves the delayed destructions that are due into the queue, which the next call empties
        // in the same frame.
        ProcessDelayedDestroys();
        ProcessDestroys();
        RunSystems(Phase.AfterLateUpdate, 0f);

        DebugGui.BeginFrame();
        GuiList.Run(c => c.OnGUI());
        DebugGui.EndFrame();
        ThisFrame.updateMs = Ms(updateStart);

        long drawStart = Stopwatch.GetTimestamp();
        try { C.rendering?.Invoke(); }
        catch (Exception e) { Log.Error($"drawing failed: {e}"); }
        ThisFrame.drawMs = Ms(drawStart);

        // Catches what was destroyed during GUI, drawing or the systems' AfterLateUpdate, before a
        // scene change can follow.
        ProcessDestroys();
        long buildStart = Stopwatch.GetTimestamp();
        // Comes after the callback passes, so no component list is being walked when a scene is
        // torn down or woken.
        ProcessSceneLoad();
        if (ThisFrame.buildSteps > 0 || ThisFrame.sceneWoke) ThisFrame.buildMs = Ms(buildStart);
        PlayerPrefs.FlushIfDirty();
        Time.frameCount++;
        LastFrame = ThisFrame;
    }

    static void FixedStep(float fdt)
    {
        Time.inFixedTimeStep = true;
        try
        {
            Time.fixedTime += fdt;
            // Start may thus run inside a fixed step, so that a component enabled by an earlier
            // step has started before its first FixedUpdate.
            FlushStarts();
            FixedList.Run(c => c.FixedUpdate());
            // Systems step after the components, so forces or moves made in FixedUpdate count in
            // this same step.
            RunSystems(Phase.FixedStep, fdt);
            Time.fixedStepCount++;
        }
        finally
        {
            Time.inFixedTimeStep = false;
        }
    }

    enum Phase { FrameBegin, FixedStep, AfterFixedSteps, BeforeUpdate, AfterLateUpdate }

    // By index: a system may be added while the loop runs (physics joins when the first body wakes).
    // No delegates here, so the frame loop allocates nothing.
    static void RunSystems(Phase phase, float arg)
    {
        // A system that throws is logged and the remaining ones still run.
        for (int i = 0; i < Systems.Count; i++)
        {
            var s = Systems[i];
            try
            {
                switch (phase)
                {
                    case Phase.FrameBegin: s.FrameBegin(); break;
                    case Phase.FixedStep: s.FixedStep(arg); break;
                    case Phase.AfterFixedSteps: s.AfterFixedSteps(arg); break;
                    case Phase.BeforeUpdate: s.BeforeUpdate(); break;
                    case Phase.AfterLateUpdate: s.AfterLateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"engine system {s.GetType().Name} failed: {e}"); }
        }
    }

    static void FlushStarts()
    {
        if (PendingStart.Count == 0) return;
        ThisFrame.starts += PendingStart.Count;
        // Works on a copy and empties the queue first: a Start that enables further components
        // adds them to the queue for the next flush, not to this loop.
        var list = Snapshot<Component>.Of(PendingStart);
        PendingStart.Clear();
        try
        {
            foreach (var c in list)
            {
                // A component disabled before its Start is dropped here. Enable queues it again
                // later because _started is still false.
                if (c._started || c.destroyed || !c.isActiveAndEnabled) continue;
                c._started = true;
                Call(c, "Start", static x => x.Start());
            }
        }
        finally { Snapshot<Component>.Return(list); }
    }

    static void TickCoroutines()
    {
        var clock = Clock;
        // Count is read on each turn, so a runner registered during the pass is ticked in it too.
        // Finished runners become null and are removed afterwards, which keeps the indexes steady
        // while coroutines run.
        for (int i = 0; i < Runners.Count; i++)
        {
            if (!Runners[i].Tick(clock)) { Runners[i] = null!; }
        }
        Runners.RemoveAll(r => r == null);
    }

    internal static void RegisterRunner(CoroutineRunner r) => Runners.Add(r);

    /// <summary>
    /// Runs one lifecycle callback and logs what it throws, so a failing script does not stop the
    /// engine's own steps around it.
    /// </summary>
    internal static void Call(Component c, string what, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{what} on '{c.name}' failed: {e}"); }
    }

    /// <summary>Components of one callback kind in enable order; removal leaves a hole until the pass ends.</summary>
    internal sealed class CallbackList
    {
        readonly List<Component?> _items = new();
        int _holes;
        /// <summary>
        /// Depth of passes under way. While it is above zero, entries may be blanked but not
        /// shifted, because a pass walks them by index.
        /// </summary>
        int _running;
        public void Add(Component c) => _items.Add(c);
        public void Remove(Component c)
        {
            int i = _items.IndexOf(c);
            if (i < 0) return;
            _items[i] = null;
            _holes++;
            // Outside a pass the hole is closed at once; during one, the outermost Run closes it
            // when it ends.
            if (_running == 0) Compact();
        }
        public void Clear() { _items.Clear(); _holes = 0; }
        public void Run(Action<Component> a)
        {
            _running++;
            try
            {
                // The count is taken once, so a component added during the pass has its first turn
                // in the next one.
                int n = _items.Count;
                for (int i = 0; i < n; i++)
                {
                    var c = _items[i];
                    // An enabled component is listed before its Start has run, so it is passed
                    // over until then. One marked for destruction gets no more calls, even though
                    // it is removed only later.
                    if (c == null || !c._started || c.destroyPending) continue;
                    try { a(c); }
                    catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.name}' failed: {e}"); }
                }
            }
            finally
            {
                _running--;
                if (_running == 0 && _holes > 0) Compact();
            }
        }
        void Compact()
        {
            _items.RemoveAll(x => x == null);
            _holes = 0;
        }
    }

    // ---- Lifecycle ----

    static Callbacks CallbacksOf(Type t)
    {
        // The reflection below runs once per type; later components of that type take the stored
        // answer.
        if (TypeCallbacks.TryGetValue(t, out var cb)) return cb;
        cb = Callbacks.None;
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // GetMethod finds the most derived version. If Component itself declares it, nothing
        // overrides it, so a type that overrides only Update is put in the update list alone.
        bool Overrides(string name) => t.GetMethod(name, F, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        if (Overrides("FixedUpdate")) cb |= Callbacks.Fixed;
        if (Overrides("Update")) cb |= Callbacks.Update;
        if (Overrides("LateUpdate")) cb |= Callbacks.Late;
        if (Overrides("OnGUI")) cb |= Callbacks.Gui;
        // Engines on other threads may work out the same type at once; the results are equal, so
        // it does not matter which is stored.
        TypeCallbacks.TryAdd(t, cb);
        return cb;
    }

    /// <summary>
    /// Holds back Awake while an object is put together. Calls may nest, and each needs its
    /// EndDeferAwake, or components would go on queuing without waking.
    /// </summary>
    internal static void BeginDeferAwake() => _deferAwake++;

    internal static void EndDeferAwake()
    {
        // Only the outermost end flushes: after two begins, the first end leaves the depth at 1
        // and returns.
        if (--_deferAwake > 0) return;
        _deferAwake = 0;
        FlushPendingAwake();
    }

    static void FlushPendingAwake()
    {
        if (PendingAwake.Count == 0) return;
        // Copied and cleared first, because Awake may add components that queue again.
        var list = PendingAwake.ToArray();
        PendingAwake.Clear();
        foreach (var c in list)
        {
            if (c.destroyed || c._awoken) continue;
            var go = c.gameObject;
            // Its scene is not finished, so it goes back in the queue until RunBuild wakes that
            // scene.
            if (go._scene is { isBuilding: true }) { PendingAwake.Add(c); continue; }
            // A component on an inactive object leaves the queue asleep; OnObjectActivated wakes
            // it when the object becomes active.
            if (go.activeInHierarchy) Awaken(c);
        }
    }

    internal static void Register(GameObject go) => AllObjects.Add(go);

    /// <summary>
    /// The parent's scene wins. Without a parent, objects made by a running build step go into the
    /// scene being built, while those the game makes between steps go into the active one.
    /// </summary>
    internal static Scene SceneForNewObjects(Transform? parent)
    {
        if (parent != null) return parent.gameObject._scene ?? _active;
        if (_building is { } b && _buildingNow) return b.scene;
        return _active;
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        if (_deferAwake > 0 || go._scene is { isBuilding: true })
        {
            PendingAwake.Add(c);
            return;
        }
        if (go.activeInHierarchy) Awaken(c);
    }

    static void Awaken(Component c)
    {
        if (c._awoken) return;
        // Set before the call, so that an Awake which activates its own object cannot run twice.
        c._awoken = true;
        Call(c, "Awake", static x => x.Awake());
        // Awake may have destroyed the component or its object; it must then not be enabled. The
        // next line reads enabled afresh because Awake may have changed it too.
        if (c.destroyed || c.destroyPending) return;
        if (c.enabled && c.gameObject.activeInHierarchy) Enable(c);
    }

    static void Enable(Component c)
    {
        // _enabledCalled keeps OnEnable and OnDisable in strict pairs and each component in a
        // callback list at most once.
        if (c._enabledCalled) return;
        c._enabledCalled = true;
        var cb = CallbacksOf(c.GetType());
        if ((cb & Callbacks.Fixed) != 0) FixedList.Add(c);
        if ((cb & Callbacks.Update) != 0) UpdateList.Add(c);
        if ((cb & Callbacks.Late) != 0) LateList.Add(c);
        if ((cb & Callbacks.Gui) != 0) GuiList.Add(c);
        for (int i = 0; i < Systems.Count; i++) Systems[i].ComponentEnabled(c);
        Call(c, "OnEnable", static x => x.OnEnable());
        // A component that has already started is not queued, so enabling it again brings OnEnable
        // but no second Start.
        if (!c._started) PendingStart.Add(c);
    }

    static void Disable(Component c)
    {
        // Does nothing for a component that was never enabled, so destroying one that stayed
        // inactive calls no OnDisable.
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        FixedList.Remove(c); UpdateList.Remove(c); LateList.Remove(c); GuiList.Remove(c);
        for (int i = 0; i < Systems.Count; i++) Systems[i].ComponentDisabled(c);
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    internal static void OnComponentEnabledChanged(Component c)
    {
        // Before Awake the change needs no action, since Awaken reads enabled itself.
        if (!c._awoken || c.destroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy) Enable(c);
        else Disable(c);
    }

    internal static void OnObjectActivated(GameObject go)
    {
        // A copy, because the callbacks may add or remove components on this object.
        var list = Snapshot<Component>.Of(go.components);
        try
        {
            foreach (var c in list)
            {
                if (c is Transform || c.destroyed) continue;
                if (!c._awoken)
                {
                    // The component may have been queued when it was added, hence the check for a
                    // duplicate.
                    if (_deferAwake > 0 || go._scene is { isBuilding: true }) { if (!PendingAwake.Contains(c)) PendingAwake.Add(c); }
                    else Awaken(c);
                }
                else if (c.enabled) Enable(c);
            }
        }
        finally { Snapshot<Component>.Return(list); }
    }

    internal static void OnObjectDeactivated(GameObject go)
    {
        var list = Snapshot<Component>.Of(go.components);
        try
        {
            foreach (var c in list)
                if (c is not Transform) Disable(c);
        }
        finally { Snapshot<Component>.Return(list); }
    }

    internal static void NotifyLayerChanged(GameObject go)
    {
        for (int i = 0; i < Systems.Count; i++) Systems[i].LayerChanged(go);
    }

    // ---- Destruction ----

    internal static void Destroy(EngineObject? obj, float delay)
    {
        // Repeated requests are ignored, including a delayed one that comes due after the object
        // is already gone.
        if (obj == null || obj.destroyed || obj.destroyPending) return;
        if (obj is Transform) throw new InvalidOperationException("a transform cannot be destroyed; destroy its object");
        if (delay > 0)
        {
            // Due in scaled time, so a timeScale of 0 holds it back. The object is not marked yet
            // and goes on running normally until then.
            DelayedDestroys.Add((obj, Time.time + delay));
            return;
        }
        MarkPending(obj);
        DestroyQueue.Add(obj);
    }

    /// <summary>
    /// Marks the whole tree at once, so that updates and searches pass over it from now on although
    /// the removal waits for ProcessDestroys.
    /// </summary>
    static void MarkPending(EngineObject obj)
    {
        obj.destroyPending = true;
        if (obj is GameObject g)
        {
            foreach (var c in g.components) c.destroyPending = true;
            foreach (var ch in g.transform.children) MarkPending(ch.gameObject);
        }
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        // Accepts objects already marked as pending, since ProcessDestroys empties its queue
        // through this method.
        if (obj == null || obj.destroyed) return;
        if (obj is GameObject g) DestroyObject(g);
        else if (obj is Component c) DestroyComponent(c);
    }

    static void ProcessDelayedDestroys()
    {
        if (DelayedDestroys.Count == 0) return;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, at) = DelayedDestroys[i];
            if (Time.time >= at)
            {
                DelayedDestroys.RemoveAt(i);
                Destroy(o, 0);
            }
        }
    }

    static void ProcessDestroys()
    {
        // OnDestroy may queue more objects; the loop goes on until nothing is left, so those go in
        // the same frame.
        while (DestroyQueue.Count > 0)
        {
            var list = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in list) DestroyImmediate(o);
        }
    }

    static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        // The order matters: OnDisable, then OnDestroy, and only then the destroyed flag, so both
        // callbacks run on a component that does not yet count as destroyed.
        Disable(c);
        // A component that never woke gets no OnDestroy.
        if (c._awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
        c.destroyed = true;
        c._coroutines?.StopAll();
        for (int i = 0; i < Systems.Count; i++) Systems[i].ComponentDestroyed(c);
        c.gameObject.RemoveComponentInternal(c);
    }

    static void DestroyObject(GameObject g)
    {
        if (g.destroyed) return;
        g.destroyPending = true;
        // Children first, so a parent's OnDestroy still sees a consistent tree above it.
        foreach (var ch in g.transform.children.ToArray()) DestroyObject(ch.gameObject);
        // A copy, because DestroyComponent takes each component off this list.
        foreach (var c in g.components.ToArray())
        {
            if (c is Transform) continue;
            DestroyComponent(c);
        }
        // The transform was skipped above and gets only the flag, as it takes no part in enabling
        // or disabling.
        g.transform.destroyed = true;
        g.destroyed = true;
        if (g.transform.parent is { } p && !p.gameObject.destroyed) p._children.Remove(g.transform);
        g._scene?.RemoveRoot(g);
        AllObjects.Remove(g);
    }

    internal static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        // Survival applies to whole trees: naming a child or a component keeps its root and
        // everything below it.
        var root = go.transform.root.gameObject;
        if (root._scene == _survivors) return;
        root._scene?.RemoveRoot(root);
        root.SetSceneRecursive(_survivors);
        // Unloading destroys the roots of the active scene, so a root held by this separate scene
        // stays.
        _survivors.AddRoot(root);
    }

    // ---- Finding ----

    static bool Visible(GameObject g) => !g.destroyed && !g.destroyPending && g._scene is { isBuilding: false };

    /// <summary>
    /// Searches linearly in the order of registration and returns the first active match; inactive
    /// objects and those in a scene still being built are not found.
    /// </summary>
    internal static GameObject? FindByName(string name)
    {
        foreach (var g in AllObjects)
            if (g.name == name && g.activeInHierarchy && Visible(g)) return g;
        return null;
    }

    internal static GameObject? FindWithTag(string tag)
    {
        foreach (var g in AllObjects)
            if (g.tag == tag && g.activeInHierarchy && Visible(g)) return g;
        return null;
    }

    internal static GameObject[] FindAllWithTag(string tag) =>
        AllObjects.Where(g => g.tag == tag && g.activeInHierarchy && Visible(g)).ToArray();

    /// <summary>
    /// Unless includeInactive is set, a disabled Behaviour is passed over, while other kinds of
    /// component match whatever their enabled flag says.
    /// </summary>
    internal static T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var g in AllObjects)
        {
            if (!Visible(g) || (!includeInactive && !g.activeInHierarchy)) continue;
            foreach (var c in g.components)
                if (c is T t && !c.destroyed && (includeInactive || c.enabled || c is not Behaviour)) return t;
        }
        return null;
    }

    /// <summary>
    /// Here includeInactive concerns the objects alone: a disabled component on an active object is
    /// returned too.
    /// </summary>
    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var r = new List<T>();
        foreach (var g in AllObjects)
        {
            if (!Visible(g) || (!includeInactive && !g.activeInHierarchy)) continue;
            foreach (var c in g.components)
                if (c is T t && !c.destroyed) r.Add(t);
        }
        return r.ToArray();
    }

    /// <summary>Every live object, for renderers and tools.</summary>
    public static IReadOnlyList<GameObject> Objects => AllObjects;

    // ---- Scenes ----

    internal static SceneLoadOperation? RequestSceneLoad(string name, bool async)
    {
        // For an unknown name nothing is queued and the running scene stays as it is.
        if (!SceneManager.Builders.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" is not registered");
            return async ? new SceneLoadOperation(name) : null;
        }
        var op = new SceneLoadOperation(name);
        // Even a load that is not async only starts in ProcessSceneLoad at the end of the frame,
        // so the caller's code still finishes in the old scene.
        _pendingLoad = (name, async, op);
        return op;
    }

    static ref bool _sceneJustLoaded => ref C._sceneJustLoaded;

    /// <summary>Time budget per frame for a scene that builds in steps (headless: one step a frame, whatever it costs).</summary>
    public static float AsyncBuildBudgetSeconds { get => C.asyncBuildBudgetSeconds; set => C.asyncBuildBudgetSeconds = value; }

    static void ProcessSceneLoad()
    {
        if (_pendingLoad is { } req)
        {
            _pendingLoad = null;
            if (_building is { } old)
            {
                // A newer request replaces a build in progress.
                DestroySceneObjects(old.scene);
                old.steps.Dispose();
                _building = null;
            }
            // With isBuilding set, its components queue for Awake and searches do not see its
            // objects.
            var scene = new Scene(req.name) { isBuilding = true };
            var steps = SceneManager.Builders[req.name]().GetEnumerator();
            _building = (scene, steps, req.op!);
            if (!req.async)
            {
                // Unload first so the new scene's Awake never sees the old scene's objects.
                UnloadActive();
                // An endless budget runs all steps now, so the new scene is complete before this
                // frame ends.
                RunBuild(float.PositiveInfinity);
                return;
            }
        }
        // An async build gets one slice per frame, the first in the frame of the request, while
        // the old scene plays on.
        if (_building != null) RunBuild(AsyncBuildBudgetSeconds);
    }

    static void RunBuild(float budget)
    {
        var (scene, steps, op) = _building!.Value;
        var sw = Stopwatch.StartNew();
        ThisFrame.buildFrom = op.progress;
        // Headless, one step a frame: the frame a scene finishes on must not depend on the machine's speed.
        bool batch = C.batchMode && !float.IsPositiveInfinity(budget);
        bool finished = false;
        _buildingNow = true;
        try
        {
            double before = 0;
            while (true)
            {
                ThisFrame.buildSteps++;
                if (!steps.MoveNext()) { finished = true; break; }
                // Held below 1 because the scene has yet to wake; the end is reported by
                // op.Complete.
                op.progress = MathUtil.Clamp(steps.Current, 0f, 0.99f);
                if (batch) break;
                // Another step only if one as long as the last still fits: the next is most likely much like it.
                double now = sw.Elapsed.TotalSeconds;
                // With a budget of 12 ms and a first step of 4 ms, 4 + 4 fits and another step
                // runs. If that one ends at 9 ms, 9 + 5 is over and the rest waits for the next
                // frame. The first step runs whatever the budget.
                double last = now - before;
                before = now;
                if (now + last > budget) break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"Building scene \"{scene.name}\" failed: {e}");
            // A failed build still counts as finished: the scene becomes active with what was made
            // before the error, rather than being tried again each frame.
            finished = true;
        }
        finally
        {
            _buildingNow = false;
            ThisFrame.buildTo = op.progress;
        }
        if (!finished) return;
        steps.Dispose();
        _building = null;
        // A load that was not async has already unloaded the old scene and left an empty
        // placeholder, which needs no unloading. An async one gives up the old scene only here.
        if (_active.name != "Untitled" || _active._roots.Count > 0) UnloadActive();
        // Must be cleared before FlushPendingAwake, which would otherwise put every component of
        // this scene back in the queue.
        scene.isBuilding = false;
        scene.isLoaded = true;
        ThisFrame.sceneWoke = true;
        // Set before anything wakes, so that objects created in Awake land in the new scene.
        _active = scene;
        LevelLoadTime = Time.time;
        _sceneJustLoaded = true;
        FlushPendingAwake();
        // Listeners run after Awake and OnEnable but before Start, which waits for the next
        // frame's flush.
        SceneManager.RaiseLoaded(scene);
        op.Complete();
    }

    static void UnloadActive()
    {
        var old = _active;
        if (!old.isLoaded) return;
        DestroySceneObjects(old);
        old.isLoaded = false;
        // A loaded, empty placeholder, so that there is a valid active scene until the next one
        // takes over, including while the listeners below run.
        _active = new Scene("Untitled") { isLoaded = true };
        SceneManager.RaiseUnloaded(old);
    }

    static void DestroySceneObjects(Scene s)
    {
        // A copy, because DestroyObject removes each root from the scene's own list.
        foreach (var g in s._roots.ToArray()) DestroyObject(g);
        s._roots.Clear();
        // Drops components that were destroyed before they ever woke, as happens when a build is
        // abandoned.
        PendingAwake.RemoveAll(c => c.destroyed);
    }

    // ---- Quit ----

    /// <summary>The quit path: every awake component gets OnApplicationQuit, preferences are saved.</summary>
    public static void Quit()
    {
        if (_quitting) return;
        // Set first, so that an OnApplicationQuit which calls Quit again returns at once.
        _quitting = true;
        // Copies, because the callbacks may create or destroy objects and components. Disabled
        // components are called too, provided they have woken.
        foreach (var g in AllObjects.ToArray())
            foreach (var c in g.components.ToArray())
                if (c._awoken && !c.destroyed) Call(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
        PlayerPrefs.Save();
    }
}
