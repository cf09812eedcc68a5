/*
 * Checks that engine state reached through static members such as Time, Physics and Input belongs
 * to the current host. One test changes many settings under a first host and expects defaults
 * under a second, another runs two engines side by side on separate threads, and the last follows
 * the choice of data folder. A host must be created on the thread that uses it before these
 * members are read.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Core;

/// <summary>The engine as an instance: a reset is a fresh one, each thread has its own, the host names the game.</summary>
public class EngineContextTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("drift-context-").FullName;
    /// <summary>
    /// A folder that cannot be deleted yet must not fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void a_new_engine_starts_from_the_defaults_whatever_the_last_one_changed()
    {
        // The block ends by disposing the first host, so the second is created only after it is
        // gone.
        using (var first = new HeadlessHost(_dir))
        {
            RenderQuality.level = QualityLevel.Low;
            RenderSettings.fog = false;
            Screen.SetSize(640, 480);
            Physics.gravity = new Vector3(0, -1, 0);
            AudioListener.volume = 0.25f;
            DebugGui.visible = true;
            Time.timeScale = 0f;
            Input.SetKey(Key.Space, true);
            Clipboard.Set("copied");
            Templates.Register("Thing", _ => { });
            SceneManager.Register("Somewhere", () => { });
            new GameObject("Leftover");
            first.Step();
        }

        using var second = new HeadlessHost(_dir);
        Assert.Equal(QualityLevel.High, RenderQuality.level);
        Assert.True(RenderSettings.fog);
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.gravity);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(DebugGui.visible);
        Assert.Equal(1f, Time.timeScale);
        // Read before the step below, which raises the count.
        Assert.Equal(0, Time.frameCount);
        second.Step();
        Assert.False(Input.GetKey(Key.Space));
        Assert.Equal("", Clipboard.Get());
        Assert.False(Templates.Exists("Thing"));
        Assert.False(SceneManager.Exists("Somewhere"));
        Assert.Null(GameObject.Find("Leftover"));
        // The host's options outlive the reset: the data folder stays where it was put.
        Assert.Equal(Path.GetFullPath(_dir), Storage.DataFolder);
    }

    [Fact]
    public async Task engines_on_two_threads_at_once_each_see_only_their_own()
    {
        // Both threads wait here after creating their hosts, so both engines exist before either
        // makes an object or takes a step.
        var start = new Barrier(2);
        (int frames, int objects, float time) Run(int frames, float dt)
        {
            using var host = new HeadlessHost(Path.Combine(_dir, frames.ToString()));
            start.SignalAndWait();
            for (int i = 0; i < frames; i++)
            {
                new GameObject("Made");
                host.Step(dt);
            }
            // Each object made brings one Transform, so the count equals the frames. A shared
            // world would mix the two runs, up to 800 objects, and a shared clock would pass 5 s.
            return (Time.frameCount, EngineObject.FindObjectsOfType<Transform>().Length, Time.time);
        }
        // LongRunning gives each run a thread of its own under the default scheduler, and Run
        // contains no await, so it stays on the thread that holds its engine. 300 / 60 and 500 /
        // 100 both make 5 s.
        var a = Task.Factory.StartNew(() => Run(300, 1f / 60f), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run(500, 1f / 100f), TaskCreationOptions.LongRunning);
        var (ra, rb) = (await a, await b);
        Assert.Equal((300, 300), (ra.frames, ra.objects));
        Assert.Equal(5f, ra.time, 3);
        Assert.Equal((500, 500), (rb.frames, rb.objects));
        Assert.Equal(5f, rb.time, 3);
    }

    [Fact]
    public void the_host_options_name_the_data_folder_and_the_variable_that_moves_it()
    {
        // A variable of this test's own: nothing else in the process reads it.
        string variable = "ENGINE_TEST_DATA_" + Guid.NewGuid().ToString("N");
        string moved = Path.Combine(_dir, "moved");
        // Set before the host is created, which then takes its folder from the variable and not
        // from DataFolderName.
        Environment.SetEnvironmentVariable(variable, moved);
        try
        {
            using var host = new HeadlessHost(new HostOptions { GameName = "Test", DataFolderName = "test-game", DataFolderVariable = variable });
            Assert.Equal(moved, Storage.DataFolder);
            Assert.Equal("Test", host.Context.options.GameName);
            // Without the variable the folder is the platform's own under the game's folder name.
            Environment.SetEnvironmentVariable(variable, null);
            // DataFolder is given here, so with the variable cleared that path is used as it
            // stands. The first host is still alive, and Storage answers for the newer one.
            using var other = new HeadlessHost(new HostOptions { DataFolderName = "test-game", DataFolderVariable = variable, DataFolder = Path.Combine(_dir, "given") });
            Assert.Equal(Path.Combine(_dir, "given"), Storage.DataFolder);
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }
}
