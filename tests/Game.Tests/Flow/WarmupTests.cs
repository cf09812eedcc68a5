/*
 * Runs Warmup.Run on a second thread while a HeadlessHost steps the main menu on the test's own,
 * then checks that the scene, the data folder and the log show no trace of it. The order carries
 * the test: the menu's saves settle, the files are listed, the warm-up runs and is joined, and
 * only then are the files listed again.
 */
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Flow;

[Collection(RunsAlone.Name)]
public class WarmupTests
{
    [Fact]
    public void The_warm_up_runs_a_track_beside_the_game_and_leaves_the_game_and_its_files_alone()
    {
        string data = Path.Combine(Path.GetTempPath(), "drift-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(data);
            GameSetup.RegisterAll();
            SceneManager.LoadScene(GameSetup.MainMenu);
            // The menu's own first saves (written off the frame) done before the files are listed.
            host.Run(0.5f);
            Thread.Sleep(300);
            // The write time sits beside the name, so a rewritten file shows as well as a new one.
            // Sorting makes two listings comparable.
            string[] Files() => Directory.GetFileSystemEntries(data, "*", SearchOption.AllDirectories)
                .Select(f => $"{Path.GetFileName(f)} {File.GetLastWriteTimeUtc(f).Ticks}").OrderBy(f => f).ToArray();
            var files = Files();
            var errors = new List<string>();
            void Watch(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
            Log.Logged += Watch;
            string? folder = null;
            // The callback sets the folder on the warm-up thread; it is read after Join, when the
            // write is visible.
            var warm = new Thread(() => Warmup.Run(0, f => folder = f));
            warm.Start();
            // The game's engine runs frames meanwhile (less than its auto-save's period), on its own thread.
            for (int i = 0; i < 60 && warm.IsAlive; i++) host.Step();
            warm.Join();
            Log.Logged -= Watch;
            host.Step();
            Thread.Sleep(300);

            Assert.Equal(GameSetup.MainMenu, SceneManager.activeSceneName);
            Assert.Null(GameObject.Find(Plugins.Scripts.Content.Tracks.TrackBuilder.RootName));
            Assert.Equal(files, Files());
            Assert.NotNull(folder);
            Assert.False(Directory.Exists(folder), "the warm-up's own folder is removed");
            // Only errors that mention the warm-up or its track count here.
            Assert.DoesNotContain(errors, e => e.Contains("warm-up", StringComparison.OrdinalIgnoreCase) || e.Contains("Track_01", StringComparison.Ordinal));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
