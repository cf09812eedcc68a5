using System.Diagnostics;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Flow;

/// <summary>The game with all its scenes registered, in a fresh engine and data folder per test.</summary>
public abstract class FlowTestBase : IDisposable
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "drift-flow-" + Guid.NewGuid().ToString("N"));
    protected HeadlessHost Host;
    protected readonly List<string> Errors = new();
    /// <summary>Longest wall-clock frame seen while a scene was loading behind the loading screen (ms).</summary>
    protected double LongestLoadingFrameMs;

    protected FlowTestBase()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
        Log.Logged += OnLog;
        Time.timeScale = 1f;
        GameSetup.RegisterAll();
    }

    void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) Errors.Add(text); }

    public void Dispose()
    {
        Log.Logged -= OnLog;
        Host.Dispose();
        Engine.Reset();
        Time.timeScale = 1f;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    protected static string Scene => SceneManager.activeSceneName;

    protected void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(); }

    /// <summary>Steps until the scene is active and has run a few frames; fails after the limit.</summary>
    protected void WaitForScene(string name, float maxSeconds = 30f)
    {
        var sw = new Stopwatch();
        int n = (int)(maxSeconds * 60);
        for (int i = 0; i < n && Scene != name; i++)
        {
            sw.Restart();
            Host.Step();
            LongestLoadingFrameMs = Math.Max(LongestLoadingFrameMs, sw.Elapsed.TotalMilliseconds);
        }
        Assert.Equal(name, Scene);
        Frames(3);
    }

    /// <summary>Opens the menu through the consent screen, agreeing to both documents.</summary>
    protected void ToMenu()
    {
        Host.LoadScene(GameSetup.FirstScene);
        Frames(2);
        if (Scene == GameSetup.FirstScene)
        {
            UiTest.Click("PrivacyPolicyToggle");
            UiTest.Click("EulaToggle");
            Assert.True(UiTest.Click("ContinueButton"));
        }
        WaitForScene(GameSetup.MainMenu);
    }

    protected static bool Active(string name) => GameObject.Find(name) is { activeInHierarchy: true };
}
