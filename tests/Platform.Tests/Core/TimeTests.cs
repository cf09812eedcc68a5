/*
 * Checks how coroutines, delayed calls and fixed steps follow scaled time, real time and pauses.
 * Waiter's routines leave a mark when they pass a wait, and the tests run the host for a set time
 * and look at which marks are there. Run lengths stop just short of or just past a deadline, so
 * that rounding in the summed frame times doesn't decide the result.
 */
using System.Collections;
using Platform;

namespace Platform.Tests.Core;

public class TimeTests : IDisposable
{
    readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    sealed class Waiter : Behaviour
    {
        public readonly List<string> Marks = new();
        public IEnumerator Scaled(float s)
        {
            Marks.Add("begin");
            yield return new WaitForSeconds(s);
            Marks.Add("after");
        }
        public IEnumerator Real(float s)
        {
            yield return new WaitForSecondsRealtime(s);
            Marks.Add("real");
        }
    }

    [Fact]
    public void ScaledWaitFreezesAtTimeScaleZeroAndResumesWhereItWas()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Scaled(5f));
        w.StartCoroutine(w.Real(2f));
        _f.Host.Run(3f, 0.1f);              // 3 s of the 5 elapsed
        Time.timeScale = 0f;
        _f.Host.Run(10f, 0.1f);             // paused: nothing advances
        Assert.Equal(new[] { "begin", "real" }, w.Marks);
        Assert.Equal(0, Time.frameDeltaTime);
        Time.timeScale = 1f;
        _f.Host.Run(1.9f, 0.1f);            // 4.9 s scaled
        Assert.DoesNotContain("after", w.Marks);
        _f.Host.Run(0.2f, 0.1f);            // 5.1 s
        Assert.Contains("after", w.Marks);
    }

    [Fact]
    public void NoFixedStepsWhilePaused()
    {
        Time.timeScale = 0f;
        // Steps are counted from here, so the test doesn't depend on the count starting at 0.
        int before = Time.fixedStepCount;
        _f.Host.Run(1f);
        Assert.Equal(before, Time.fixedStepCount);
        Time.timeScale = 1f;
        _f.Host.Run(1f, 0.02f);
        // One second at 0.02 s makes 50 steps; one either way is allowed for rounding.
        Assert.InRange(Time.fixedStepCount - before, 49, 51);
    }

    [Fact]
    public void TimedStepsEndWithTheirComponent()
    {
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        w.StartCoroutine(w.Scaled(0.5f));
        EngineObject.Destroy(go);
        // Runs for twice the 0.5 s wait, so a routine that had outlived its object would have left
        // "after".
        _f.Host.Run(1f, 0.1f);
        Assert.Equal(new[] { "begin" }, w.Marks);
    }

    [Fact]
    public void DelayedAndRepeatingCallsUseScaledTime()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        int once = 0, repeats = 0;
        w.Invoke(() => once++, 0.5f);
        w.InvokeRepeating(() => repeats++, 0.1f, 0.2f);
        _f.Host.Run(0.45f, 0.05f);
        Assert.Equal(0, once);
        Time.timeScale = 0;
        // A pause of 2 s is longer than either delay, so calls that ran on real time would fire
        // here.
        _f.Host.Run(2f, 0.05f);
        Assert.Equal(0, once);
        Time.timeScale = 1;
        _f.Host.Run(0.6f, 0.05f);           // 1.05 s scaled in total
        Assert.Equal(1, once);
        // The next call would be due at 1.1, past the 1.05 s run so far; 4 is accepted because
        // rounding can push a call into a later frame.
        Assert.InRange(repeats, 4, 5);      // at 0.1, 0.3, 0.5, 0.7, 0.9
        w.CancelInvoke();
        int r = repeats;
        // Another second has room for five more calls, so an unchanged count shows that the
        // repeating one was cancelled.
        _f.Host.Run(1f, 0.05f);
        Assert.Equal(r, repeats);
    }

    [Fact]
    public void WaitUntilAndNestedSteps()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        bool flag = false;
        var log = new List<int>();
        IEnumerator Inner() { log.Add(1); yield return null; log.Add(2); }
        // Yielding another routine runs it to its end before this one goes on, which puts 3 after
        // 2.
        IEnumerator Outer() { yield return new WaitUntil(() => flag); yield return Inner(); log.Add(3); }
        w.StartCoroutine(Outer());
        _f.Host.Run(0.5f);
        Assert.Empty(log);
        flag = true;
        // Inner's null yield spends a frame, so the chain can't finish in one; three steps leave
        // room for the condition, the inner routine and the return to the outer one.
        _f.Host.Step();
        _f.Host.Step();
        _f.Host.Step();
        Assert.Equal(new[] { 1, 2, 3 }, log);
    }
}
