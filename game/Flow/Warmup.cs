using System.Numerics;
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
        var thread = new Thread(() =>
        {
            Run(trackIndex);
            // The sounds too, else each is made the first time it plays: the "GO" beep in the frame of "GO", a crash
            // sound in the frame of the first crash.
            try { Plugins.Scripts.Content.Audio.SoundBank.Preload(); }
            catch (Exception e) { Log.Warning($"sound preload stopped: {e.Message}"); }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Warm-up",
        };
        thread.Start();
    }

    /// <summary>
    /// Two boxes dropped on the road beside the car, one on the other: a car's first touch of a wall or another car
    /// compiles the contact code (box on triangle, box on box), 30-45 ms in one physics step a second after the start
    /// with traffic.
    /// </summary>
    static void DropBoxes()
    {
        var car = GameManager.Instance?.PlayerVehicle;
        if (car == null) return;
        var t = car.transform;
        var at = t.position + t.right * 5f + Vector3.UnitY * 0.9f;
        for (int i = 0; i < 2; i++)
        {
            var box = new GameObject("WarmupBox" + i);
            box.transform.position = at + Vector3.UnitY * (1.3f * i) + t.forward * (0.3f * i);
            box.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.8f, 4f);
            box.AddComponent<Rigidbody>().mass = 1200f;
        }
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
                DropBoxes();
                for (int i = 0; i < 40; i++) host.Step(1f / 60f);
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
