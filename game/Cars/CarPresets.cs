using System.Globalization;
using System.Text;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts.Cars;

/// <summary>How an engine's torque falls over its rev range; the peak is scaled to the car's power.</summary>
public enum EngineShape { HighRevving, Balanced, Turbo, BigV8 }

/// <summary>
/// The handful of numbers that give a car its character; the preset JSON and the car's arcade assists are written
/// from them. Grips are tyre friction coefficients, steering in degrees and per second. The drift ratios are the
/// percent of lateral grip the drift assist adds per axle (negative: takes away) once the rear is out
/// <c>DriftFullAngle</c> degrees; <c>SpinDamping</c> the yaw damping in a slide for a 1200 kg car (scaled by mass,
/// so every car feels the same pull), <c>TurnIn</c> the pull toward the front wheels; <c>LockAt80</c> the share of
/// the lock a full key press gives at 80 km/h; <c>CounterSteer</c> the percent of the slip angle the wheels follow
/// on their own.
/// </summary>
public sealed record CarTune(
    EngineShape Engine,
    float TopSpeedKmh,
    float FrontGrip,
    float RearGrip,
    float SteerAngle,
    float Stiffness,
    float CenterOfMassZ,
    float DiffStrength,
    float DriftFront,
    float DriftRear,
    float SpinDamping,
    float SteerSpeed,
    float TurnIn = 25f,
    float LockAt80 = 0.3f,
    float HandBrake = 1.5f,
    float CounterSteer = 100f,
    float DriftFullAngle = 30f,
    float DriftFadeAngle = 40f);

/// <summary>
/// The per-car vehicle presets. Each one is the default car's settings with a JSON override on top, written from the
/// car's mass and power (its spec) and its tune. Every car shares one keyboard recipe: the wheels follow a slide by
/// themselves (a released key lets the car straighten; a held key adds angle), the lock a key gives is cut hard with
/// speed (a tap at 120 km/h turns the car, it does not throw it round), both axles lose a share of their side grip
/// once the rear is out (the tyres grip at about twice the load, which would scrub a drift down to a crawl), and
/// the yaw is damped in a slide; reverse is a slow gear. The character comes from mass, power, engine shape,
/// gearing, springs and small grip differences.
/// </summary>
public static class CarPresets
{
    // Indexed by car index; the comments say what the numbers are after.
    static readonly CarTune[] Tunes =
    {
        // 0 Kaze Hatch: tiny power, so a looser rear lets the handbrake and the weight do the work.
        new(EngineShape.HighRevving, 190f, 1.05f, 0.84f, 45f, 1.00f, 0.02f, 0.5f, -40f, -40f, 500f, 4.0f),
        // 1 Senka Coupe: the balanced teacher.
        new(EngineShape.Balanced, 215f, 1.05f, 0.93f, 45f, 1.00f, 0.04f, 0.5f, -40f, -40f, 500f, 4.0f),
        // 2 Tora Roadster: short and darty, quickest steering of all.
        new(EngineShape.HighRevving, 200f, 1.06f, 0.90f, 45f, 0.95f, 0.0f, 0.5f, -40f, -40f, 500f, 4.3f),
        // 3 Vela Sport Sedan: heavy-ish, stable, predictable.
        new(EngineShape.Turbo, 235f, 1.05f, 0.95f, 45f, 1.05f, 0.06f, 0.5f, -40f, -40f, 500f, 3.8f),
        // 4 Hoshi GT: fast and smooth, long sweeping drifts.
        new(EngineShape.Balanced, 260f, 1.05f, 0.95f, 45f, 1.05f, 0.08f, 0.5f, -40f, -40f, 500f, 3.8f),
        // 5 Raiden R: turbo kick snaps the tail out.
        new(EngineShape.Turbo, 245f, 1.05f, 0.94f, 45f, 1.05f, 0.04f, 0.55f, -40f, -40f, 500f, 4.0f),
        // 6 Kuro Wagon: long wheelbase, lazy but steady.
        new(EngineShape.Turbo, 230f, 1.05f, 0.91f, 45f, 1.0f, 0.0f, 0.5f, -40f, -40f, 500f, 3.6f),
        // 7 Brute V8: heavy, huge torque, the tail goes on the throttle.
        new(EngineShape.BigV8, 265f, 1.05f, 0.96f, 45f, 1.1f, 0.1f, 0.55f, -40f, -40f, 500f, 3.6f),
        // 8 Stallion 70: classic muscle, softer and livelier.
        new(EngineShape.BigV8, 250f, 1.04f, 0.95f, 45f, 0.9f, 0.1f, 0.55f, -40f, -40f, 500f, 3.6f),
        // 9 Atlas Super: mid-engine grip and fierce power.
        new(EngineShape.Turbo, 300f, 1.08f, 1.0f, 45f, 1.25f, -0.1f, 0.55f, -40f, -40f, 500f, 3.8f),
        // 10 Oni Widebody: built for angle: steep lock, tight diff.
        new(EngineShape.Turbo, 270f, 1.05f, 0.95f, 50f, 1.15f, 0.02f, 0.6f, -40f, -40f, 500f, 4.2f),
    };

    public static int Count => Tunes.Length;

    /// <summary>The tune of a car, clamped into the list.</summary>
    public static CarTune Tune(int carIndex) => Tunes[Math.Clamp(carIndex, 0, Tunes.Length - 1)];

    // Torque shapes, peak 1, as (rpm, share of peak).
    static (float rpm, float t)[] Shape(EngineShape s) => s switch
    {
        EngineShape.HighRevving => new[] { (0f, 0f), (1000f, 0.55f), (3000f, 0.78f), (5000f, 0.92f), (6500f, 1f), (7500f, 0.93f), (8000f, 0.85f) },
        EngineShape.Turbo => new[] { (0f, 0f), (1000f, 0.42f), (2500f, 0.65f), (3500f, 1f), (5500f, 1f), (6500f, 0.88f), (7200f, 0.76f) },
        EngineShape.BigV8 => new[] { (0f, 0f), (1000f, 0.72f), (2500f, 0.93f), (4000f, 1f), (5200f, 0.95f), (6500f, 0.78f) },
        _ => new[] { (0f, 0f), (1000f, 0.58f), (3000f, 0.88f), (4500f, 1f), (6000f, 0.94f), (7000f, 0.79f) },
    };

    static float Idle(EngineShape s) => s == EngineShape.BigV8 ? 750f : 900f;

    static readonly float[] Gears = { 3.3f, 2.15f, 1.56f, 1.22f, 1.0f };
    const float ReverseRatio = 3.2f;
    /// <summary>Reverse is a slow gear, as in a road car.</summary>
    public const float ReverseKmh = 35f;
    /// <summary>Percent of the lock a held key adds against the wheels' own counter-steer in a slide.</summary>
    public const float SlideLock = 25f;

    /// <summary>The JSON override applied over the default car's settings for this car.</summary>
    public static string Json(int carIndex) => Json(carIndex, Tune(carIndex));

    /// <summary>The JSON override for car <paramref name="carIndex"/>'s body and spec with another tune.</summary>
    public static string Json(int carIndex, CarTune tune)
    {
        var spec = CarCatalog.Get(carIndex);
        var shape = Shape(tune.Engine);
        float limit = shape[^1].rpm;

        // Peak torque from the wanted power: the largest rpm x share on the curve carries the car's horsepower.
        float best = 0f;
        foreach (var (rpm, t) in shape) best = MathF.Max(best, rpm * t);
        float peakKw = spec.PowerHp / 1.34102f;
        float peakTorque = peakKw * 9548.8f / best;

        // Final drive so the top gear runs out at the car's top speed at the limiter.
        float topMs = tune.TopSpeedKmh / 3.6f;
        float final = limit * (MathF.PI / 30f) * spec.WheelRadius / (Gears[^1] * topMs);

        float massK = spec.Mass / 1200f;
        float spring = 36f * massK * tune.Stiffness;
        float damper = 2600f * massK * MathF.Sqrt(tune.Stiffness);
        float brakeF = 1800f * massK, brakeR = 1200f * massK;

        var sb = new StringBuilder();
        sb.Append('{');
        Num(sb, "mMass", spec.Mass); sb.Append(',');
        sb.Append($"\"mCenterofMass\":[0,-0.3,{F(tune.CenterOfMassZ)}],");
        Num(sb, "mHandBrakePower", tune.HandBrake); sb.Append(',');
        sb.Append("\"mEngine\":{\"mTorqueCurve\":[");
        for (int i = 0; i < shape.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(F(shape[i].rpm)).Append(',').Append(F(shape[i].t * peakTorque)).Append(']');
        }
        sb.Append("],");
        // The curve already carries the car's power: the default car's extra scale must not stack on it.
        Num(sb, "mTorqueScale", 1f); sb.Append(',');
        Num(sb, "mIdleRpm", Idle(tune.Engine)); sb.Append(',');
        Num(sb, "mLimitRpm", limit); sb.Append(',');
        Num(sb, "mEngineInertia", 0.16f + 0.0004f * peakTorque); sb.Append(',');
        Num(sb, "mFrictionTorque", 30f + 0.12f * peakTorque);
        sb.Append("},");
        sb.Append("\"mTransmission\":{\"mGearRatios\":[");
        foreach (var g in Gears) sb.Append(F(g)).Append(',');
        sb.Append(F(ReverseRatio)).Append("],");
        Num(sb, "mFinalGearRatio", final); sb.Append(',');
        Num(sb, "mReverseSpeedLimit", ReverseKmh);
        sb.Append("},");
        sb.Append("\"mAxleList\":[");
        Axle(sb, tune.SteerAngle, 0.35f, tune.FrontGrip, spec.WheelRadius, spec.TyreWidth, spring, damper, brakeF);
        sb.Append(',');
        Axle(sb, 0f, tune.DiffStrength, tune.RearGrip, spec.WheelRadius, spec.TyreWidth, spring * 0.92f, damper, brakeR);
        sb.Append("],");
        sb.Append("\"mStandardInput\":{\"mSteerSpeedCurve\":[[0,").Append(F(tune.SteerSpeed)).Append("],[100,")
          .Append(F(tune.SteerSpeed * 0.75f)).Append("],[200,").Append(F(tune.SteerSpeed * 0.5f)).Append("]],");
        // Full lock at parking speeds, cut back with speed so an on/off key does not throw the car round at 80 km/h.
        float l80 = tune.LockAt80 * 100f;
        sb.Append("\"mSteerLimitCurve\":[[0,100],[25,100],[50,").Append(F(MathF.Min(l80 * 1.6f, 100f))).Append("],[80,").Append(F(l80))
          .Append("],[140,").Append(F(l80 * 0.7f)).Append("],[220,").Append(F(l80 * 0.5f)).Append("]],");
        Num(sb, "mSteeringAssist", tune.CounterSteer); sb.Append(',');
        Num(sb, "mSteeringAssistThresholdAngle", 2f); sb.Append(',');
        Num(sb, "mSlideSteerLimit", SlideLock); sb.Append(',');
        sb.Append("\"mSteerLimitScales\":true,");
        sb.Append("\"mCounterSteerOverLimit\":true}");
        sb.Append('}');
        return sb.ToString();
    }

    static void Axle(StringBuilder sb, float steer, float diff, float grip, float radius, float width,
        float spring, float damper, float brake)
    {
        sb.Append('{');
        Num(sb, "mMaxSteerAngle", steer); sb.Append(',');
        Num(sb, "mDiffStrength", diff); sb.Append(',');
        sb.Append("\"mWheelOptions\":{");
        Num(sb, "mLateralFriction", grip); sb.Append(',');
        Num(sb, "mRadius", radius); sb.Append(',');
        Num(sb, "mWidth", width); sb.Append(',');
        Num(sb, "mBrakeTorque", brake); sb.Append(',');
        Num(sb, "mSuspensionSpring", spring); sb.Append(',');
        Num(sb, "mCompressionDamper", damper); sb.Append(',');
        Num(sb, "mRelaxationDamper", damper * 1.15f);
        sb.Append("}}");
    }

    static void Num(StringBuilder sb, string name, float v) => sb.Append('"').Append(name).Append("\":").Append(F(v));
    static string F(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
