using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.Tweening;

/// <summary>
/// A started tween as its caller holds it. Tweens are pooled, so starting one allocates nothing; the handle
/// knows which run of the pooled tween it belongs to, and once that run is over it does nothing.
/// </summary>
public readonly struct TweenHandle
{
    readonly Tween? _tween;
    readonly int _run;

    internal TweenHandle(Tween t) { _tween = t; _run = t.run; }

    bool Live => _tween != null && _tween.run == _run && !_tween.done;

    /// <summary>Finished or cancelled (also true for a handle that never held a tween).</summary>
    public bool done => !Live;

    /// <summary>Called once when the animation reaches its end (not when it is cancelled).</summary>
    public TweenHandle OnComplete(Action a) { if (Live) _tween!.onComplete = a; return this; }

    /// <summary>Runs in real time, so it plays on during a pause.</summary>
    public TweenHandle SetUnscaled(bool b = true) { if (Live) _tween!.unscaled = b; return this; }

    /// <summary>Stops it where it is; the completion call does not run.</summary>
    public void Cancel() { if (Live) _tween!.done = true; }
}

/// <summary>
/// One running animation of a transform's scale or local position, or of a plain value. Runs in game time
/// (a paused game freezes it) unless <see cref="unscaled"/> is set. Started by the static helpers below, which
/// hand out a <see cref="TweenHandle"/>; the tween itself goes back to its system's pool when it ends.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Scale, LocalPosition, Value }

    /// <summary>Counts the runs of this pooled tween, so a handle of an earlier run can tell it is stale.</summary>
    internal int run;

    internal Kind kind;
    internal Transform? target;
    internal Vector3 from, to;
    internal Action<float>? setter;
    internal Action? onComplete;
    internal float duration, elapsed;
    internal Ease ease;
    internal bool unscaled;
    internal bool done;

    // ---- Starting ----

    /// <summary>Animates the local scale of <paramref name="obj"/> from one value to another.</summary>
    public static TweenHandle Scale(GameObject obj, Vector3 from, Vector3 to, float seconds, Ease easing = Easing.Default) =>
        Start(Kind.Scale, obj.transform, from, to, seconds, easing, null);

    /// <summary>Animates the local scale from its current value.</summary>
    public static TweenHandle ScaleTo(GameObject obj, Vector3 to, float seconds, Ease easing = Easing.Default) =>
        Start(Kind.Scale, obj.transform, obj.transform.localScale, to, seconds, easing, null);

    /// <summary>Animates the local position from its current value.</summary>
    public static TweenHandle MoveLocal(GameObject obj, Vector3 to, float seconds, Ease easing = Easing.Default) =>
        Start(Kind.LocalPosition, obj.transform, obj.transform.localPosition, to, seconds, easing, null);

    /// <summary>Feeds an eased value from <paramref name="from"/> to <paramref name="to"/> into <paramref name="setter"/>.</summary>
    public static TweenHandle Value(float from, float to, float seconds, Action<float> setter, Ease easing = Easing.Default) =>
        Start(Kind.Value, null, new Vector3(from, 0, 0), new Vector3(to, 0, 0), seconds, easing, setter);

    /// <summary>Cancels every animation of this object's transform.</summary>
    public static void CancelAll(GameObject obj) => TweenSystem.current?.CancelFor(obj.transform);

    /// <summary>Whether any animation of this object's transform is running.</summary>
    public static bool IsTweening(GameObject obj) => TweenSystem.current?.IsRunning(obj.transform) ?? false;

    static TweenHandle Start(Kind kind, Transform? t, Vector3 from, Vector3 to, float seconds, Ease easing, Action<float>? setter)
    {
        var system = TweenSystem.Ensure();
        var tw = system.Rent();
        tw.kind = kind; tw.target = t; tw.from = from; tw.to = to; tw.setter = setter;
        tw.duration = MathF.Max(0f, float.IsNaN(seconds) ? 0f : seconds);
        tw.ease = easing;
        tw.elapsed = 0f;
        tw.unscaled = false;
        tw.done = false;
        tw.onComplete = null;
        tw.Apply(0f);
        system.Add(tw);
        return new TweenHandle(tw);
    }

    /// <summary>Advances by dt; true when it has finished.</summary>
    internal bool Step(float dt)
    {
        if (done) return true;
        if (target != null && target.destroyed) { done = true; return true; }
        elapsed += dt;
        float t = duration > 0f ? MathUtil.Clamp01(elapsed / duration) : 1f;
        Apply(Easing.Evaluate(ease, t));
        if (t < 1f) return false;
        done = true;
        if (onComplete != null)
        {
            try { onComplete(); }
            catch (Exception e) { Log.Error($"tween completion failed: {e}"); }
        }
        return true;
    }

    void Apply(float k)
    {
        // Unclamped: overshooting curves go past the end value on purpose.
        var v = from + (to - from) * k;
        switch (kind)
        {
            case Kind.Scale: if (target != null) target.localScale = v; break;
            case Kind.LocalPosition: if (target != null) target.localPosition = v; break;
            case Kind.Value: setter?.Invoke(v.X); break;
        }
    }
}

/// <summary>Steps the running tweens once a frame, after the late updates (cameras and HUD have read the car).</summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> _running = new();
    readonly List<Tween> _adding = new();
    // A few to start with: the HUD's pops overlap, and a pool that grows mid-run allocates.
    readonly Stack<Tween> _pool = new(Enumerable.Range(0, 16).Select(_ => new Tween()));
    bool _stepping;

    public static TweenSystem? current => Engine.GetSystem<TweenSystem>();

    public static TweenSystem Ensure()
    {
        var s = current;
        if (s != null) return s;
        s = new TweenSystem();
        Engine.AddSystem(s);
        return s;
    }

    public int runningCount => _running.Count + _adding.Count;

    internal Tween Rent()
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.run++;
        return t;
    }

    internal void Add(Tween t)
    {
        // A completion call may start the next tween while we step.
        if (_stepping) _adding.Add(t);
        else _running.Add(t);
    }

    public override void AfterLateUpdate()
    {
        _stepping = true;
        try
        {
            float scaled = Time.deltaTime, real = Time.unscaledDeltaTime;
            for (int i = 0; i < _running.Count; i++)
                _running[i].Step(_running[i].unscaled ? real : scaled);
            // Finished tweens go back to the pool, their references let go.
            int kept = 0;
            for (int i = 0; i < _running.Count; i++)
            {
                var t = _running[i];
                if (!t.done) { _running[kept++] = t; continue; }
                t.target = null; t.setter = null; t.onComplete = null;
                t.run++;
                _pool.Push(t);
            }
            _running.RemoveRange(kept, _running.Count - kept);
        }
        finally
        {
            _stepping = false;
        }
        if (_adding.Count > 0)
        {
            _running.AddRange(_adding);
            _adding.Clear();
        }
    }

    internal void CancelFor(Transform t)
    {
        foreach (var tw in _running) if (ReferenceEquals(tw.target, t)) tw.done = true;
        foreach (var tw in _adding) if (ReferenceEquals(tw.target, t)) tw.done = true;
    }

    internal bool IsRunning(Transform t)
    {
        foreach (var tw in _running) if (!tw.done && ReferenceEquals(tw.target, t)) return true;
        foreach (var tw in _adding) if (!tw.done && ReferenceEquals(tw.target, t)) return true;
        return false;
    }

    public override void Shutdown()
    {
        _running.Clear();
        _adding.Clear();
    }
}
