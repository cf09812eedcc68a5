using BenchmarkDotNet.Attributes;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Bench;

/// <summary>
/// Computer drivers on the circuit, headless: one driver's frame (nearest point, two walks, probes, inputs) and a
/// whole frame of eight computer cars, one 0.02 s physics step with the AI, the vehicles and their effects.
/// </summary>
[MemoryDiagnoser]
public class AiBench
{
    HeadlessHost _host = null!;
    readonly List<AIController> _drivers = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "kavrel-bench"));
        Log.ConsoleEnabled = false;
        var track = TrackBuilder.BuildNow(1);
        for (int i = 0; i < 8; i++)
        {
            var s = track.SpawnPoints[i];
            var car = CarTemplates.Create(i, s.position, s.rotation);
            var ai = AiDrivers.Attach(car, track.Spline, 1);
            ai.setActive(true);
            _drivers.Add(ai);
        }
        // Off the grid and strung out along the first straight.
        for (int i = 0; i < 250; i++) _host.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One driver's decisions and their hand-over to the car.</summary>
    [Benchmark]
    public float AiUpdate()
    {
        var ai = _drivers[3];
        ai.updateInputs(1f / 60f);
        ai.applyInputs(1f / 60f);
        return ai.mSteeringInput;
    }

    /// <summary>A frame with one physics step for eight computer cars: drivers, vehicles, physics world, effects.</summary>
    [Benchmark]
    public float EightCarFrame()
    {
        _host.Step(0.02f);
        return _drivers[0].mCurrentSplineParam;
    }
}
