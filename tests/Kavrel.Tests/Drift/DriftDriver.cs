using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.Drift;

/// <summary>
/// The default car on flat ground driven like a keyboard player would: keys are on or off (steer −1, 0
/// or 1, throttle 0 or 1, handbrake tap), the car's own input filter does the rest.
/// </summary>
sealed class DriftDriver : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost Host = new();
    public readonly Vehicle Car;
    public float Time;
    // Longest run with the rear over 20 degrees at over 3 m/s, and the current one.
    public float Longest, Current;
    public float MaxAngle;

    public DriftDriver(Action<Vehicle>? configure = null, Action<ArcadeAssists>? assists = null)
    {
        TestGround.Flat(1500f, 100f);
        Car = DefaultCar.Create(new Vector3(0f, 0.3f, -1000f), Quaternion.Identity, configure);
        if (assists != null)
            assists(Car.GetComponent<ArcadeAssists>()!);
        Car.mStandardInput.mReadInputs = false;
        for (int i = 0; i < 60; i++)
            Keys(0, 0, false);
    }

    public float DriftAngle => Car.getSteerDeltaAngle(false);
    public float Speed => Car.getVelocitySize();
    public bool Drifting => MathF.Abs(DriftAngle) > 20f && Speed > 3f;

    public void Keys(int throttle, int steer, bool handbrake, int brake = 0)
    {
        Car.mStandardInput.setInputs(throttle, brake, steer, 0f, 0, handbrake);
        Host.Step(Frame);
        Time += Frame;
        if (Drifting)
        {
            Current += Frame;
            Longest = MathF.Max(Longest, Current);
        }
        else
        {
            Current = 0f;
        }
        MaxAngle = MathF.Max(MaxAngle, MathF.Abs(DriftAngle));
    }

    /// <summary>Straight ahead on full throttle up to a speed.</summary>
    public void Accelerate(float kmh, float maxSeconds = 15f)
    {
        float until = Time + maxSeconds;
        while (Car.getKMHSpeed() < kmh && Time < until)
            Keys(1, 0, false);
    }

    /// <summary>Turn in and tap the handbrake with the throttle held.</summary>
    public void Flick(int direction, float handbrakeSeconds = 0.3f, float turnSeconds = 0.5f)
    {
        float start = Time;
        while (Time - start < turnSeconds)
            Keys(1, direction, Time - start < handbrakeSeconds);
    }

    /// <summary>
    /// Holds a drift turning toward `direction` for `seconds`: counter-steer when the rear swings out past
    /// `high` degrees, steer in below `low`, hands off between; lift off the throttle past `lift`.
    /// </summary>
    public void Hold(int direction, float seconds, float low = 28f, float high = 42f, float lift = 55f)
    {
        float until = Time + seconds;
        while (Time < until)
        {
            // Turning left (direction −1) the rear slides right: the angle is negative.
            float a = -direction * DriftAngle;
            int steer = a > high ? -direction : a < low ? direction : 0;
            int throttle = a > lift ? 0 : 1;
            Keys(throttle, steer, false);
        }
    }

    public void Dispose() => Host.Dispose();
}
