using System.Diagnostics;
using Platform;
using Plugins.Scripts;

namespace Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- --build-steps [runs]`: every track scene built one step a frame
/// through the engine's own loader, each frame timed (the steps, and the frame the scene wakes in), then five
/// seconds of frames after. One build of the first track goes first, unmeasured, so the code is compiled; the
/// figures are medians over the runs (the machine is shared), with the slowest steps by their progress.
/// </summary>
static class BuildSteps
{
    public static void Run(int runs)
    {
        Log.ConsoleEnabled = false;
        Build(0, out _, out _, out _, out _);
        for (int track = 0; track < 5; track++)
        {
            var slowest = new List<double>();
            var wakes = new List<double>();
            var afters = new List<double>();
            var byStep = new Dictionary<string, List<double>>();
            int steps = 0;
            for (int run = 0; run < runs; run++)
            {
                steps = Build(track, out var perStep, out double wake, out double after, out double worst);
                slowest.Add(worst);
                wakes.Add(wake);
                afters.Add(after);
                foreach (var (k, v) in perStep)
                {
                    if (!byStep.TryGetValue(k, out var l)) byStep[k] = l = new List<double>();
                    l.Add(v);
                }
            }
            Console.WriteLine($"track {track + 1}: {steps} steps, slowest step {Median(slowest):0.0} ms, wake frame {Median(wakes):0.0} ms, " +
                $"longest frame of the next 5 s {Median(afters):0.0} ms (medians of {runs} runs)");
            foreach (var (k, v) in byStep.Select(p => (p.Key, Median(p.Value))).OrderByDescending(p => p.Item2).Take(5))
                Console.WriteLine($"    {v,7:0.0} ms  step ending at {k}");
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    static int Build(int track, out Dictionary<string, double> perStep, out double wake, out double after, out double worst)
    {
        perStep = new Dictionary<string, double>();
        wake = after = worst = 0;
        using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "drift-build-steps"));
        GameSetup.RegisterAll();
        host.Step(0.02f);
        var op = SceneManager.LoadSceneAsync(TrackScenes.SceneName(track));
        var sw = new Stopwatch();
        int steps = 0;
        while (!op.isDone)
        {
            sw.Restart();
            host.Step(0.02f);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (op.isDone) { wake = ms; break; }
            steps++;
            worst = Math.Max(worst, ms);
            string label = op.progress.ToString("0.000");
            perStep[label] = Math.Max(perStep.GetValueOrDefault(label), ms);
        }
        for (int i = 0; i < 250; i++)
        {
            sw.Restart();
            host.Step(0.02f);
            after = Math.Max(after, sw.Elapsed.TotalMilliseconds);
        }
        return steps;
    }
}
