using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kavrel;
using Platform;

namespace Bench;

/// <summary>
/// The rewind's recording: one snapshot of a driving car (what every physics step pays per car), and the
/// memory a ring of 10 s at 50 steps a second takes for eight cars. The best-run recorder: one step of a car
/// (its input, and every 25th step a keyframe from the pool), and the bytes its file takes per minute of driving.
/// </summary>
[MemoryDiagnoser]
public class RewindBench
{
    HeadlessHost _host = null!;
    Vehicle _car = null!;
    VehicleState _state = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "kavrel-bench"));
        Log.ConsoleEnabled = false;
        BenchWorld.Ground();
        _car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        _car.mStandardInput.mReadInputs = false;
        for (int i = 0; i < 200; i++)
            BenchWorld.Drive(_host, _car);
        _car.saveState(ref _state);
        _recorder = new GameObject("BestRunRecorder").AddComponent<Plugins.Scripts.BestRunRecorder>();

        // A minute of the circle recorded and written: the throttle of a proportional control changes every step,
        // the steering not at all (a keyboard run on a track, steering ramping in and out, came to ~20 KB a minute).
        _recorder.Begin(_car, 0, 0, 1, 2, 60f);
        for (int i = 0; i < 3000; i++)
        {
            _recorder.OnStep(_car);
            BenchWorld.Drive(_host, _car);
        }
        var minute = _recorder.End()!;
        Console.WriteLine($"// best-run file: {minute.Encode().Length} bytes for {minute.Seconds:0} s of driving ({minute.Keyframes.Count} keyframes)");
    }

    Plugins.Scripts.BestRunRecorder _recorder = null!;

    /// <summary>A fresh recording before each batch of steps: its lists and keyframe pool are made there, not in the steps.</summary>
    [IterationSetup(Target = nameof(BestRunRecordStep))]
    public void BeginRecording() => _recorder.Begin(_car, 0, 0, 1, 2, 60f);

    /// <summary>One physics step of the best-run recorder for one car.</summary>
    [Benchmark, InvocationCount(2000)]
    public int BestRunRecordStep()
    {
        _recorder.OnStep(_car);
        return _recorder.Current!.Steps.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One car's snapshot into a slot filled before (the ring's steady state).</summary>
    [Benchmark]
    public float SaveState()
    {
        _car.saveState(ref _state);
        return _state.mRpm;
    }

    /// <summary>Putting a snapshot back (each step of a rewind, per car).</summary>
    [Benchmark]
    public float LoadState()
    {
        _car.loadState(_state);
        return _car.mEngine.mRpm;
    }

    /// <summary>A 10 s ring for eight cars, every slot filled once as the recorder does: its allocation is the ring's memory.</summary>
    [Benchmark]
    public int TenSecondRingForEightCars()
    {
        const int cars = 8, slots = 500;
        var ring = new VehicleState[cars, slots];
        for (int c = 0; c < cars; c++)
            for (int s = 0; s < slots; s++)
            {
                var st = new VehicleState();
                _car.saveState(ref st);
                ring[c, s] = st;
            }
        return ring.Length;
    }
}
