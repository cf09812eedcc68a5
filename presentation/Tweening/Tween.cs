using System.Numerics;
using Platform;

namespace Plugins.Scripts.Tweening;

/// <summary>
/// One running animation of a transform's scale or local position, or of a plain value. Runs in game time
/// (a paused game freezes it) unless <see cref="unscaled"/> is set. Created by the static helpers below.
/// </summary>
public sealed class Tween
{
    internal enum Kind { Scale, LocalPosition, Value }

    internal Kind kind;
    internal Transform? target;
    internal Vector3 from, to;
    internal Action<float>? setter;
    internal Action? onComplete;
    public float duration { get; internal set; }
    public float elapsed { get; internal set; }
    public Ease ease { get; internal set; }
    /// <summary>Runs in real time, so it plays on during a pause.</summary>
    public bool unscaled;
    /// <summary>Finished or cancelled.</summary>
    public bool done { get; internal set; }

    /// <summary>Called once when the animation reaches its end (not when it is cancelled).</summary>
    public Tween OnComplete(Action a) { onComplete = a; return this; }

    public Tween SetUnscaled(bool b = true) { unscaled = b; return this; }

    /// <summary>Stops it where it is; the completion call does not run.</summary>
    public void Cancel() => done = true;

    // ---- Starting ----

    /// <summary>Animates the local scale of <paramref name="obj"/> from one value to another.</summary>
    public static Tween Scale(GameObject obj, Vector3 from, Vector3 to, float seconds, Ease easing = Easing.Default) =>
        Start(Kind.Scale, obj.transform, from, to, seconds, easing, null);

    /// <summary>Animates the local scale from its current value.</summary>
    public static Tween ScaleTo(GameObject obj, Vector3 to, float seconds, Ease easing = Easing.Default) =>
        Start(Kind.Scale, obj.transform, obj.transform.localScale, to, seconds, easing, null);

    /// <summary>Animates the local position from its current value.</summary>
    public static Tween MoveLocal(GameObject obj, Vector3 to, float seconds, Ease easing = Easing.Default) =>
        Start(Kind.LocalPosition, obj.transform, obj.transform.localPosition, to, seconds, easing, null);

    /// <summary>Feeds an eased value from <paramref name="from"/> to <paramref name="to"/> into <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> setter, Ease easing = Easing.Default) =>
        Start(Kind.Value, null, new Vector3(from, 0, 0), new Vector3(to, 0, 0), seconds, easing, setter);

    /// <summary>Cancels every animation of this object's transform.</summary>
    public static void CancelAll(GameObject obj) => TweenSystem.current?.CancelFor(obj.transform);

    /// <summary>Whether any animation of this object's transform is running.</summary>
    public static bool IsTweening(GameObject obj) => TweenSystem.current?.IsRunning(obj.transform) ?? false;

    static Tween Start(Kind kind, Transform? t, Vector3 from, Vector3 to, float seconds, Ease easing, Action<float>? setter)
    {
        var tw = new Tween
        {
            kind = kind, target = t, from = from, to = to, setter = setter,
            duration = MathF.Max(0f, float.IsNaN(seconds) ? 0f : seconds), ease = easing,
        };
        tw.Apply(0f);
        TweenSystem.Ensure().Add(tw);
        return tw;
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
            _running.RemoveAll(static t => t.done);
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
