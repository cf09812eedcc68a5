/*
 * Runs enumerators as resumable timed steps, with one CoroutineRunner per component. Start drives
 * a routine to its first wait at once; after that the engine ticks the runner once a frame,
 * between Update and LateUpdate, and Advance moves on the steps whose wait is over. Yielded
 * instructions are armed with Begin and polled with KeepWaiting against a Clock snapshot. A runner
 * registers with the engine when something starts and drops out when Tick returns false, so an
 * idle component costs nothing per frame.
 */
using System.Collections;

namespace Platform;

/// <summary>What a timed step yields to wait. Yield null to wait one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>
    /// Polled straight after Begin and then once per tick; false lets the step go on.
    /// </summary>
    internal abstract bool KeepWaiting(CoroutineRunner.Clock clock);
    /// <summary>
    /// Called when the instruction is yielded, not when it is built, so a deadline counts from the
    /// yield.
    /// </summary>
    internal virtual void Begin(CoroutineRunner.Clock clock) { }
}

/// <summary>Waits the given number of scaled seconds; does not advance while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float _seconds;
    float _until;
    public WaitForSeconds(float seconds) { _seconds = seconds; }
    internal override void Begin(CoroutineRunner.Clock clock) => _until = clock.Scaled + _seconds;
    /// <summary>
    /// Yielded at 2.0 with 0.5 seconds, this waits while Scaled is below 2.5. A wait of 0 is over
    /// at once and costs no frame.
    /// </summary>
    internal override bool KeepWaiting(CoroutineRunner.Clock clock) => clock.Scaled < _until;
}

/// <summary>Waits real seconds, also while the game is paused.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float _seconds;
    double _until;
    public WaitForSecondsRealtime(float seconds) { _seconds = seconds; }
    internal override void Begin(CoroutineRunner.Clock clock) => _until = clock.Real + _seconds;
    internal override bool KeepWaiting(CoroutineRunner.Clock clock) => clock.Real < _until;
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    /// <summary>
    /// The condition is first tested at the yield itself, so one that already holds lets the step
    /// go on in the same frame.
    /// </summary>
    internal override bool KeepWaiting(CoroutineRunner.Clock clock) => !_condition();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    internal override bool KeepWaiting(CoroutineRunner.Clock clock) => _condition();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    int _fixedCount;
    internal override void Begin(CoroutineRunner.Clock clock) => _fixedCount = clock.FixedSteps;
    /// <summary>
    /// Coroutines tick after the frame's fixed steps, so a frame without a fixed step leaves the
    /// count unchanged and the wait goes on.
    /// </summary>
    internal override bool KeepWaiting(CoroutineRunner.Clock clock) => clock.FixedSteps == _fixedCount;
}

/// <summary>A running timed step; yield it from another to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost nested enumerator is on top; when it ends it is popped and the one below
    /// resumes.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal YieldInstruction? Waiting;
    internal bool WaitFrame;
    public bool done { get; internal set; }
    internal Coroutine(IEnumerator e) { Stack.Push(e); }
    /// <summary>
    /// Stopping a coroutine also sets done, so a step waiting on a stopped one is released rather
    /// than held.
    /// </summary>
    internal override bool KeepWaiting(CoroutineRunner.Clock clock) => !done;
}

/// <summary>Runs the timed steps and delayed calls of one component.</summary>
internal sealed class CoroutineRunner
{
    internal struct Clock
    {
        public float Scaled;
        /// <summary>
        /// Filled from Time.unscaledTime, which adds up capped frame times, so a long hitch counts
        /// only up to the cap.
        /// </summary>
        public double Real;
        public int FixedSteps;
    }

    readonly Component _owner;
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _invokes = new();
    bool _registered;

    public CoroutineRunner(Component owner) { _owner = owner; }

    /// <summary>
    /// Finished entries stay listed until the next tick clears them, hence the test of done.
    /// </summary>
    public bool HasInvokes => _invokes.Exists(c => !c.done);
    public bool Empty => _running.Count == 0;

    public Coroutine Start(IEnumerator routine)
    {
        var c = new Coroutine(routine);
        // Listed before the first Advance, so a StopAll from inside the routine's first part
        // reaches it and ends the loop.
        _running.Add(c);
        // Like a first resume: run up to the first yield now.
        Advance(c, Engine.Clock);
        EnsureRegistered();
        return c;
    }

    void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        Engine.RegisterRunner(this);
    }

    public void Invoke(Action action, float delay, float rate)
    {
        var c = Start(InvokeRoutine(action, delay, rate));
        _invokes.Add(c);
    }

    /// <summary>
    /// A delay of 0 or less still waits one frame. With delay 2 and rate 0.5 the action runs after
    /// 2 seconds, then again 0.5 seconds after the frame of each run; a rate of 0 or less runs it
    /// once.
    /// </summary>
    static IEnumerator InvokeRoutine(Action action, float delay, float rate)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        else yield return null;
        do
        {
            action();
            if (rate <= 0) yield break;
            yield return new WaitForSeconds(rate);
        } while (true);
    }

    public void Stop(Coroutine c)
    {
        // The flag ends an Advance loop that is running this very coroutine, which removal from
        // the lists alone would not do.
        c.done = true;
        _running.Remove(c);
        _invokes.Remove(c);
    }

    public void StopAll()
    {
        foreach (var c in _running) c.done = true;
        _running.Clear();
        _invokes.Clear();
    }

    public void CancelInvokes()
    {
        foreach (var c in _invokes) { c.done = true; _running.Remove(c); }
        _invokes.Clear();
    }

    /// <summary>Resumes every step whose wait is over. Returns false when nothing is left.</summary>
    internal bool Tick(Clock clock)
    {
        if (_owner.destroyed)
        {
            StopAll();
            _registered = false;
            return false;
        }
        if (!_owner.gameObject.activeInHierarchy)
        {
            // Deactivating an object ends its timed steps.
            StopAll();
            _registered = false;
            return false;
        }
        // Steps started during this tick have already run to their first yield, so the count taken
        // here leaves them for the next one. The second bound covers a list that shrinks when a
        // step stops others.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.done) continue;
            if (c.WaitFrame) { c.WaitFrame = false; Advance(c, clock); continue; }
            if (c.Waiting != null && c.Waiting.KeepWaiting(clock)) continue;
            c.Waiting = null;
            Advance(c, clock);
        }
        _running.RemoveAll(c => c.done);
        _invokes.RemoveAll(c => c.done);
        if (_running.Count == 0) { _registered = false; return false; }
        return true;
    }

    void Advance(Coroutine c, Clock clock)
    {
        while (!c.done)
        {
            if (c.Stack.Count == 0) { c.done = true; return; }
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failure ends the whole coroutine, outer enumerators included; the owner's
                // other steps go on.
                Log.Error($"Timed step of {_owner.GetType().Name} on '{_owner.name}' failed: {e}");
                c.done = true;
                return;
            }
            // The outer enumerator resumes in the same frame its nested one ends.
            if (!moved) { c.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    c.WaitFrame = true;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case YieldInstruction y:
                    y.Begin(clock);
                    // An instruction that is already satisfied does not cost a frame.
                    if (!y.KeepWaiting(clock)) continue;
                    c.Waiting = y;
                    return;
                // Any other yielded value, such as a number, waits one frame like null.
                default:
                    c.WaitFrame = true;
                    return;
            }
        }
    }
}
