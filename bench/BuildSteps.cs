using System.Diagnostics;
using Platform;
using Plugins.Scripts;

namespace Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- --build-steps [runs]`: every track scene built one step a frame
/// through the engine's own loader, each frame timed (the step, and the frame the scene wakes in), then the
/// frames up to five seconds after. Prints the slowest step of each kind per track, and the wake frame.
/// </summary>
static class BuildSteps
{
    public static void Run(int runs)
    {
        Log.ConsoleEnabled = false;
        for (int track = 0; track < 5; track++)
        {
            var worst = new SortedDictionary<string, double>();
            double wake = 0, after = 0;
            int steps = 0;
            for (int run = 0; run < runs; run++)
            {
                using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "drift-build-steps"));
                GameSetup.RegisterAll();
                host.Step(0.02f);
                var op = SceneManager.LoadSceneAsync(TrackScenes.SceneName(track));
                var sw = new Stopwatch();
                steps = 0;
                while (!op.isDone)
                {
                    sw.Restart();
                    host.Step(0.02f);
                    double ms = sw.Elapsed.TotalMilliseconds;
                    string label = op.isDone ? "wake" : "p=" + op.progress.ToString("0.0000");
                    if (op.isDone) wake = Math.Max(wake, ms);
                    else
                    {
                        steps++;
                        worst[label] = Math.Max(worst.GetValueOrDefault(label), ms);
                    }
                }
                for (int i = 0; i < 250; i++)
                {
                    sw.Restart();
                    host.Step(0.02f);
                    after = Math.Max(after, sw.Elapsed.TotalMilliseconds);
                }
            }
            Console.WriteLine($"track {track + 1}: {steps} steps, slowest {worst.Values.Max():0.0} ms, wake frame {wake:0.0} ms, next 5 s max frame {after:0.0} ms");
            foreach (var (k, v) in worst.OrderByDescending(p => p.Value).Take(12))
                Console.WriteLine($"    {v,7:0.0} ms  {k}");
        }
    }
}
