using System.Numerics;
using Platform;

namespace Kavrel.Tests.VehicleCore;

/// <summary>Collects error lines while alive.</summary>
sealed class LogCapture : IDisposable
{
    public readonly List<string> Errors = new();
    readonly Action<LogLevel, string> handler;

    public LogCapture()
    {
        handler = (level, text) => { if (level == LogLevel.Error) Errors.Add(text); };
        Log.Logged += handler;
    }

    public void Dispose() => Log.Logged -= handler;
}

static class TestCars
{
    /// <summary>A default car high in the air, stepped by hand (no ground, no automatic steps).</summary>
    public static Vehicle Airborne(Action<Vehicle>? configure = null)
        => DefaultCar.Create(new Vector3(0f, 50f, 0f), Quaternion.Identity, v =>
        {
            v.mManualUpdate = true;
            configure?.Invoke(v);
        });

    /// <summary>A car without axles: the step runs only the drivetrain, so no force reaches the body.</summary>
    public static Vehicle Bare(Action<Vehicle>? configure = null)
    {
        KavrelResources.Register();
        var go = new GameObject("Bare");
        go.AddComponent<Rigidbody>();
        return go.AddComponent<Vehicle>(v =>
        {
            v.mAxleList = Array.Empty<Axle>();
            v.mManualUpdate = true;
            configure?.Invoke(v);
        });
    }
}
