using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kavrel;
using Platform;

namespace Bench;

/// <summary>
/// One physics step (0.02 s, 250 Hz sub-steps) of the default car driving circles on a triangle-mesh ground:
/// the car's own step (<see cref="CarStep"/>) and a whole engine frame with the physics world (<see cref="EngineFrame"/>).
/// </summary>
[MemoryDiagnoser]
public class VehicleBench
{
    [Params(CastType.RAY, CastType.SPHERE, CastType.CONVEX)]
    public CastType Cast;

    [Params("Tire96", "TireMF61", "TireSimple")]
    public string Tire = "Tire96";

    HeadlessHost _host = null!;
    Vehicle _car = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "kavrel-bench"));
        Log.ConsoleEnabled = false;
        BenchWorld.Ground();
        Tire tire = Tire switch { "TireMF61" => new TireMF61(), "TireSimple" => new TireSimple(), _ => Tire96.CreateBasic() };
        _car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity, v =>
        {
            v.mCastType = Cast;
            foreach (var axle in v.mAxleList)
                axle.mWheelOptions.mTireModel = tire;
        });
        _car.mStandardInput.mReadInputs = false;
        // Settle and get going, so the steady state is a car at speed in a slide-free circle.
        for (int i = 0; i < 400; i++)
            BenchWorld.Drive(_host, _car);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The car's physics step alone (ground casts, drivetrain, tires, force application).</summary>
    [Benchmark]
    public float CarStep()
    {
        _car.myFixedUpdate(0.02f);
        return _car.mWheelForces[0].Y;
    }

    /// <summary>One physics step's ground searches of the four wheels (ray fan, sphere or hull sweep) and their springs.</summary>
    [Benchmark]
    public float GroundSearch4Wheels()
    {
        float sum = 0f;
        foreach (var axle in _car.mAxleList)
        {
            axle.mWheelLeft.suspensionUpdate(0.02f);
            axle.mWheelRight.suspensionUpdate(0.02f);
            sum += axle.mWheelLeft.mCompressedLength + axle.mWheelRight.mCompressedLength;
        }
        return sum;
    }

    /// <summary>A whole 0.02 s frame: input, the car's step, the physics world step, visuals.</summary>
    [Benchmark]
    public float EngineFrame()
    {
        BenchWorld.Drive(_host, _car);
        return _car.getKMHSpeed();
    }
}

/// <summary>Many cars on one ground: the cost of a frame per car tells how many run in real time on one core.</summary>
[MemoryDiagnoser]
public class VehicleFleetBench
{
    [Params(1, 16)]
    public int Cars;

    HeadlessHost _host = null!;
    readonly List<Vehicle> _cars = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "kavrel-bench"));
        Log.ConsoleEnabled = false;
        BenchWorld.Ground();
        for (int i = 0; i < Cars; i++)
        {
            var car = DefaultCar.Create(new Vector3((i % 4) * 60f - 90f, 0.2f, (i / 4) * 60f - 90f), Quaternion.Identity, null, "Car" + i);
            car.mStandardInput.mReadInputs = false;
            _cars.Add(car);
        }
        for (int i = 0; i < 400; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        foreach (var car in _cars)
            BenchWorld.Hold(car);
        _host.Step(0.02f);
    }
}

static class BenchWorld
{
    /// <summary>A 1 km square of 20 m triangle cells at height 0.</summary>
    public static void Ground() =>
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Plane(1000f, 1000f, 50, name: "BenchGround");

    /// <summary>About 30 km/h on half lock: a circle of a few car lengths, forever on the ground.</summary>
    public static void Hold(Vehicle car)
    {
        float throttle = Math.Clamp((30f - car.getKMHSpeed()) * 0.1f, 0f, 1f);
        car.mStandardInput.setInputs(throttle, 0f, 0.5f, 0f, 0, false);
    }

    public static void Drive(HeadlessHost host, Vehicle car)
    {
        Hold(car);
        host.Step(0.02f);
    }
}

/// <summary>
/// One car's physics step with every stability aid (ABS, ASR, ESP, anti-roll bars, hard contacts,
/// aerodynamics) and every arcade assist on, sliding through a handbrake-started drift circle.
/// </summary>
[MemoryDiagnoser]
public class VehicleAidsBench
{
    [Params(CastType.RAY, CastType.CONVEX)]
    public CastType Cast;

    HeadlessHost _host = null!;
    Vehicle _car = null!;
    ArcadeAssists _assists = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "kavrel-bench"));
        Log.ConsoleEnabled = false;
        BenchWorld.Ground();
        _car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity, v =>
        {
            v.mCastType = Cast;
            v.mHardContact = true;
            v.mABS = 50f;
            v.mASR = 30f;
            v.mOverSteerAssist = 40f;
            v.mUnderSteerAssist = 40f;
            v.mFrontAntiRollPower = 30f;
            v.mRearAntiRollPower = 20f;
        });
        _car.mStandardInput.mReadInputs = false;
        _host.Step(0.02f); // the template's assists take their base values at their first frame
        _assists = _car.GetComponent<ArcadeAssists>()!;
        _assists.EnableRecoverAssists = _assists.EnableAntiRollBars = _assists.EnableTractionAssist = true;
        _assists.EnableDriftAssist = _assists.EnableTorqueSplitter = true;
        _assists.UnderSteerRecoverPower = 10f;
        _assists.OverSteerRecoverPower = 10f;
        _assists.FrontAntiRollPower = _assists.RearAntiRollPower = 20f;
        _assists.DriftAssistFrontRatio = 20f;
        _assists.DriftAssistRearRatio = 20f;
        _assists.TorqueSplitterRatio = 50f;
        for (int i = 0; i < 400; i++)
        {
            float t = i * 0.02f;
            _car.mStandardInput.setInputs(1f, 0f, t > 4f ? 0.8f : 0.3f, 0f, 0, t > 4f && t < 4.3f);
            _host.Step(0.02f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The car's step; the assists run inside it, at its start.</summary>
    [Benchmark]
    public float CarStepAllAids()
    {
        _car.myFixedUpdate(0.02f);
        return _car.mWheelForces[0].Y;
    }
}
