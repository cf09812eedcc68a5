using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kavrel;
using Platform;

namespace Bench;

/// <summary>
/// A whole 0.02 s frame of the two-wheeler on its balance helper riding a circle, against the default car with
/// and without the bump-stop joints (whose anchors are re-aimed every step).
/// </summary>
[MemoryDiagnoser]
public class BikeBench
{
    [Params("Bike", "Car", "CarWithStops")]
    public string Ride = "Bike";

    HeadlessHost _host = null!;
    Vehicle _v = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "kavrel-bench"));
        Log.ConsoleEnabled = false;
        BenchWorld.Ground();
        _v = Ride == "Bike"
            ? DefaultBike.Create(new Vector3(0f, 0.05f, 0f), Quaternion.Identity)
            : DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity);
        if (Ride == "CarWithStops")
            _v.gameObject.AddComponent<SuspensionConstraint>(s => s.Vehicle = _v);
        _v.mStandardInput.mReadInputs = false;
        for (int i = 0; i < 400; i++)
            Drive();
    }

    void Drive()
    {
        float throttle = Math.Clamp((25f - _v.getKMHSpeed()) * 0.1f, 0f, 1f);
        _v.mStandardInput.setInputs(throttle, 0f, 0.3f, 0f, 0, false);
        _host.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float EngineFrame()
    {
        Drive();
        return _v.getKMHSpeed();
    }
}
