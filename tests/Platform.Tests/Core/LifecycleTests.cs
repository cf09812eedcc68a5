using Platform;

namespace Platform.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly EngineFixture _f = new();
    /// <summary>
    /// The journal belongs to the thread and outlives a test, so entries left by an earlier test
    /// would break the exact comparisons below.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void OrderWithinFramesFollowsTheTwoLoops()
    {
        Time.fixedDeltaTime = 0.02f;
        var go = new GameObject("a");
        // The callback sets Id before Awake runs; otherwise the first entry would read ":Awake".
        go.AddComponent<Recorder>(r => r.Id = "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _f.Host.Step(0.025f); // one fixed step due
        // Start waits for the first frame and comes before that frame's fixed step, even though
        // Awake ran during AddComponent.
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _f.Host.Step(0.01f); // 0.005 + 0.01 < 0.02: no fixed step this frame
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnGUI" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _f.Host.Step(0.04f); // backlog 0.055: two fixed steps
        Assert.Equal(new[] { "a:FixedUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnGUI" }, Recorder.Journal);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndDisablesOnDeactivation()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        // The parent is switched off before the component is added, so Awake is held back until
        // the first activation.
        parent.SetActive(false);
        child.AddComponent<Recorder>(r => r.Id = "c");
        Assert.Empty(Recorder.Journal);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(false);
        _f.Host.Step();
        // A whole frame has run since the deactivation, so a lone OnDisable also shows that
        // inactive objects get no Start or Update.
        Assert.Equal(new[] { "c:OnDisable" }, Recorder.Journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var a = new GameObject("a");
        var ra = a.AddComponent<Recorder>(r => r.Id = "a");
        var b = new GameObject("b");
        b.AddComponent<Destroyer>(d => d.Target = a);
        _f.Host.Step();
        // Destroyed during b's Update: it takes effect after the late updates of that frame.
        Assert.True(a.destroyed);
        Assert.True(ra.destroyed);
        Assert.Contains("a:OnDisable", Recorder.Journal);
        Assert.Contains("a:OnDestroy", Recorder.Journal);
        Assert.Null(GameObject.Find("a"));
        // IndexOf gives -1 for a missing entry, which would pass this comparison; the two Contains
        // checks above rule that out.
        Assert.True(Recorder.Journal.IndexOf("a:OnDisable") < Recorder.Journal.IndexOf("a:OnDestroy"));
    }

    sealed class Destroyer : Behaviour
    {
        public GameObject? Target;
        protected internal override void Update()
        {
            if (Target != null)
            {
                // Destroy clears alive at once, while destroyed stays false until the end of the
                // frame, so the two flags disagree for the rest of this Update.
                EngineObject.Destroy(Target);
                Assert.False(Target.destroyed); // not yet
                Assert.False(Target.alive);
                // Cleared so that later frames don't destroy the same object again.
                Target = null;
            }
        }
    }

    [Fact]
    public void SceneLoadDestroysOldObjectsKeepsSurvivorsAndWakesTheNewScene()
    {
        SceneManager.Register("One", () =>
        {
            new GameObject("old").AddComponent<Recorder>(r => r.Id = "old");
            var keep = new GameObject("keeper");
            keep.AddComponent<Recorder>(r => r.Id = "keep");
            // Marks the object to outlive the next load, which destroys the rest of this scene.
            EngineObject.DontDestroyOnLoad(keep);
        });
        SceneManager.Register("Two", () =>
        {
            new GameObject("new").AddComponent<Recorder>(r => r.Id = "new");
            // Objects of a scene being built wake only after the builder ends.
            Assert.DoesNotContain("new:Awake", Recorder.Journal);
        });
        _f.Host.LoadScene("One");
        Assert.Equal("One", SceneManager.activeSceneName);
        _f.Host.Step();
        // Drops the entries of scene One, so what is found later comes from the switch to Two.
        Recorder.Journal.Clear();

        SceneManager.LoadScene("Two");
        Assert.Equal("One", SceneManager.activeSceneName); // takes effect at the end of the frame
        _f.Host.Step();
        Assert.Equal("Two", SceneManager.activeSceneName);
        Assert.Contains("old:OnDestroy", Recorder.Journal);
        Assert.DoesNotContain("keep:OnDestroy", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("old:OnDestroy") < Recorder.Journal.IndexOf("new:Awake"));
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("new"));
        Assert.Null(GameObject.Find("old"));

        Recorder.Journal.Clear();
        // The new object woke in the frame that switched scenes; its Start comes in this next one,
        // while the survivor goes on updating.
        _f.Host.Step();
        Assert.Contains("new:Start", Recorder.Journal);
        Assert.Contains("keep:Update", Recorder.Journal);
    }

    [Fact]
    public void StepwiseSceneBuildsOverFramesAndStaysHiddenUntilDone()
    {
        SceneManager.RegisterStepwise("Big", BigScene);
        // A budget that would take the whole scene in one frame: the headless host counts steps, one a frame,
        // so the frame a scene finishes on never depends on how fast the machine is.
        Engine.AsyncBuildBudgetSeconds = 10f;
        var op = SceneManager.LoadSceneAsync("Big");
        var seen = new List<float>();
        // The cap of 10 frames ends the loop if the load never finishes, and the comparison below
        // then fails instead of hanging.
        while (!op.isDone && seen.Count < 10)
        {
            _f.Host.Step();
            seen.Add(op.progress);
            if (!op.isDone)
            {
                // The builder has already created chunk0 by now, but it can't be found and hasn't
                // woken while the load is under way.
                Assert.Null(GameObject.Find("chunk0"));
                Assert.DoesNotContain("chunk0:Awake", Recorder.Journal);
            }
        }
        // The builder yields 0.25, 0.5, 0.75 and 1. The last is reported as 0.99 because the load
        // isn't done yet; a fifth frame finds the iterator at its end and gives 1.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0.99f, 1f }, seen);
        Assert.Equal("Big", SceneManager.activeSceneName);
        Assert.NotNull(GameObject.Find("chunk3"));
        Assert.Contains("chunk0:Awake", Recorder.Journal);
    }

    static IEnumerable<float> Timed(double[] stepMs, List<int> frameOfStep)
    {
        for (int i = 0; i < stepMs.Length; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalMilliseconds < stepMs[i]) { }
            frameOfStep.Add(Time.frameCount);
            yield return (i + 1f) / stepMs.Length;
        }
    }

    [Theory]
    // Steps over half the budget: one a frame, never a second one pushing the frame past the budget.
    [InlineData(20.0, 6, 1)]
    [InlineData(16.0, 6, 1)]
    // Short steps share frames (how many depends on the machine: under load a 2 ms step may take 14), never more than fit.
    [InlineData(2.0, 40, 2)]
    public void AWindowedBuildRunsAnotherStepOnlyIfOneLikeTheLastStillFitsTheBudget(double stepMs, int steps, int minPerFrame)
    {
        // With a wall clock (a window), the loader fits steps into its budget; headless it counts one a frame.
        EngineContext.Current.batchMode = false;
        Engine.AsyncBuildBudgetSeconds = 0.03f;
        var frames = new List<int>();
        SceneManager.RegisterStepwise("Timed", () => Timed(Enumerable.Repeat(stepMs, steps).ToArray(), frames));
        var op = SceneManager.LoadSceneAsync("Timed");
        for (int i = 0; i < 100 && !op.isDone; i++) _f.Host.Step();
        Assert.True(op.isDone);
        var perFrame = frames.GroupBy(f => f).Select(g => g.Count()).ToList();
        Assert.Equal(steps, frames.Count);
        // At most as many as fit: budget / step (a slow machine may fit fewer, never more).
        Assert.All(perFrame, n => Assert.InRange(n, 1, Math.Max(1, (int)(30.0 / stepMs))));
        if (minPerFrame > 1) Assert.Contains(perFrame, n => n >= minPerFrame);
    }

    sealed class StepCounter : Behaviour
    {
        /// <summary>
        /// Static, so the test can read the count without looking up the component in the loaded
        /// scene.
        /// </summary>
        public static int steps;
        protected internal override void FixedUpdate() => steps++;
    }

    [Fact]
    public void TheFirstFrameOfANewSceneRunsOneFixedStepNotTheLoadFramesBacklog()
    {
        SceneManager.RegisterStepwise("Counted", Counted);
        SceneManager.LoadSceneAsync("Counted");
        // A step a frame: the second frame finds the builder done.
        _f.Host.Step(1f / 60f);
        _f.Host.Step(1f / 60f);
        Assert.Equal("Counted", SceneManager.activeSceneName);
        StepCounter.steps = 0;
        // The frame that built it took 0.2 s: that is not game time the new scene has to catch up.
        _f.Host.Step(0.2f);
        // At 0.02 s a step, 0.2 s would make 10 fixed steps if the backlog were caught up; the
        // first frame of the new scene is held to one.
        Assert.Equal(1, StepCounter.steps);
        // Later long frames still catch up as before.
        StepCounter.steps = 0;
        _f.Host.Step(0.2f);
        Assert.Equal(10, StepCounter.steps);
    }

    static IEnumerable<float> Counted()
    {
        new GameObject("counter").AddComponent<StepCounter>();
        // One yield makes the load take two frames: the first builds the counter, the second finds
        // the iterator finished.
        yield return 1f;
    }

    static IEnumerable<float> BigScene()
    {
        for (int i = 0; i < 4; i++)
        {
            // The lambda captures the loop variable itself, not its value, so the names come out
            // right because AddComponent runs it before i moves on.
            new GameObject("chunk" + i).AddComponent<Recorder>(r => r.Id = "chunk" + i);
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void TemplateBuilderSetsFieldsBeforeAwake()
    {
        Templates.Register("Thing", root =>
        {
            // Id is set after AddComponent has returned, yet the journal reads "t:Awake": inside a
            // template builder, waking waits until the builder ends.
            root.AddComponent<Recorder>().Id = "t";
            new GameObject("Child", root.transform).tag = "Car";
        });
        var go = Templates.Instantiate("Thing", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.Equal(new[] { "t:Awake", "t:OnEnable" }, Recorder.Journal);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), go.transform.position);
        Assert.NotNull(GameObject.FindWithTag("Car"));
    }

    [Fact]
    public void QuitPathCallsEveryAwakeComponent()
    {
        new GameObject("a").AddComponent<Recorder>(r => r.Id = "a");
        _f.Host.Step();
        _f.Host.Quit();
        Assert.Contains("a:OnApplicationQuit", Recorder.Journal);
    }

    [Fact]
    public void ComponentsAreFoundOnObjectChildrenParentsAndScene()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var r = leaf.AddComponent<Recorder>();
        var top = root.AddComponent<Marker>();
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        Assert.Same(top, leaf.GetComponentInParent<Marker>());
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>());
        // The path starts below the root, so it names the children without "root" itself.
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
        mid.SetActive(false);
        // The leaf is inactive through its parent, and the default search skips it.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // Takes effect at once, unlike Destroy, so no frame has to be stepped before the lookup.
        EngineObject.DestroyImmediate(r);
        Assert.Null(leaf.GetComponent<Recorder>());
    }

    sealed class Marker : Behaviour { }
}
