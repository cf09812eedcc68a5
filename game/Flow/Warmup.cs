using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Runs a track scene for a moment in an engine of its own, on a background thread, while the player is still in
/// the menus: the code a track's first load and first seconds run is compiled by then, not in the frames between
/// Play and the green light (the first car cost a quarter of a second to make, its first physics step 30-60 ms).
/// Its engine keeps its own data folder (a temporary one, removed after), so nothing of the player's is touched.
/// </summary>
public static class Warmup
{
    static int _started;

    /// <summary>Starts the warm-up once per process; does nothing after the first call.</summary>
    public static void Start(int trackIndex = 0)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var thread = new Thread(() => Run(trackIndex))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Warm-up",
        };
        thread.Start();
    }

    /// <summary>The warm-up itself, on the calling thread; its temporary folder's path goes to <paramref name="folder"/>.</summary>
    internal static void Run(int trackIndex, Action<string>? folder = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drift-warmup-" + Guid.NewGuid().ToString("N"));
        folder?.Invoke(dir);
        try
        {
            Directory.CreateDirectory(dir);
            using (var host = new HeadlessHost(dir))
            {
                GameSetup.RegisterAll();
                SceneManager.LoadScene(TrackScenes.SceneName(trackIndex));
                // The scene wakes, every start runs, the player's car settles: a second of game time.
                for (int i = 0; i < 60; i++) host.Step(1f / 60f);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"warm-up stopped: {e.Message}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
