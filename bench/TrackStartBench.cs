using BenchmarkDotNet.Attributes;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Bench;

/// <summary>
/// The first physics steps on a freshly built track (the circuit, with one car on the grid): what the player
/// pays between the loading screen and the green light.
/// </summary>
[MemoryDiagnoser]
public class TrackStartBench
{
    HeadlessHost _host = null!;
    PhysicsSystem _physics = null!;

    [IterationSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var track = TrackBuilder.BuildNow(1);
        var grid = track.SpawnPoints[0];
        CarTemplates.Create(0, grid.position, grid.rotation);
        _physics = PhysicsSystem.Instance;
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The first half second of steps after the build.</summary>
    [Benchmark]
    public void First25Steps()
    {
        for (int i = 0; i < 25; i++) _physics.FixedStep(Time.fixedDeltaTime);
    }
}
