using System.Text.Json;
using Kavrel;
using Platform;
using Engine = Kavrel.Engine;
using Plugins.Scripts.Cars;

namespace Plugins.Scripts;

/// <summary>
/// Sits on every drivable car of a track scene: when the car is first shown it turns the player's bought levels into
/// changes of the engine, gearbox, suspension and differentials, then puts the chosen camber and wheel offsets into
/// the simulation. Each level is sized to be felt on the stopwatch (quicker to 100, a higher top speed, a car that
/// holds its line), so a level is worth the coins it costs.
/// </summary>
public class UpgradesApplier : Behaviour
{
    public TuningAccessoryAsset? _TuningData;
    public Vehicle? _Car;
    /// <summary>The car index of this object; unset (-1), the profile's current car's levels are applied.</summary>
    public int CarIndex = -1;

    // A car wears its own parts only, whatever the profile's current car is.
    int Car => CarIndex >= 0 ? CarIndex : DataHandler.Instance.inGameData.CurrentCar;

    // Per level above stock.
    public const float EngineTorquePerLevel = 0.06f;
    public const float EngineInertiaCutPerLevel = 0.04f;
    public const float CamTorquePerLevel = 0.035f;
    public const float CamLimiterCutMs = 10f;
    public const float EcuRpmPerLevel = 100f;
    public const float EcuTorquePerLevel = 0.025f;
    public const float ShiftCutPerLevel = 0.15f;
    public const float SpringPerLevel = 0.04f;
    public const float GripPerLevel = 0.02f;
    public const float DiffPerLevel = 0.1f;

    protected override void Start()
    {
        _Car ??= GetComponent<Vehicle>();
        _TuningData ??= TuningAccessoryAsset.Shared;
        if (_Car == null) return;
        Apply(_Car, _TuningData.For(Car));
        ApplyCamberValues();
    }

    protected override void Update()
    {
        // Debug key: the wheel offsets again (after the garage's camber screen changed them).
        if (Input.GetKeyDown(Key.Keypad7)) ApplyFlange();
    }

    /// <summary>Puts the current car's camber into the axles and its offsets into the wheels.</summary>
    public void ApplyCamberValues()
    {
        if (_Car?.mAxleList is not { Length: >= 2 } axles) return;
        var v = CamberValues(Car);
        axles[0].mCamberAngle = -v.FrontCamber;
        axles[1].mCamberAngle = -v.RearCamber;
        foreach (var axle in axles)
        {
            axle.mWheelLeft?.refreshParameters(axle);
            axle.mWheelRight?.refreshParameters(axle);
        }
        ApplyFlange();
    }

    void ApplyFlange()
    {
        if (_Car?.mAxleList is not { Length: >= 2 } axles) return;
        var v = CamberValues(Car);
        axles[0].mWheelLeft?.SetFlange(-v.FrontFlenge);
        axles[0].mWheelRight?.SetFlange(v.FrontFlenge);
        axles[1].mWheelLeft?.SetFlange(-v.RearFlenge);
        axles[1].mWheelRight?.SetFlange(v.RearFlenge);
    }

    // The camber screen keeps its values in the preference store (clamped as they are read); the tuning data's are the defaults.
    CarsCamberFlengeValues CamberValues(int car) =>
        CamberFlange.Load(car, (_TuningData ?? TuningAccessoryAsset.Shared).CamberFlengeValues);

    /// <summary>Applies the levels to a built car: engine and gearbox changes, then springs, anti-roll bars and differentials.</summary>
    public static void Apply(Vehicle car, IReadOnlyList<AccessoryStats> stats)
    {
        if (car.mEngine != null) ApplyEngine(car.mEngine, stats);
        var tr = car.mTransmission;
        var axles = car.mAxleList;
        foreach (var s in stats)
        {
            float d = MathF.Max(0f, (int)s.Level - 1);
            if (d <= 0f) continue;
            switch (s.Name.ToLowerInvariant())
            {
                case "transmission" when tr != null:
                    // Quicker shifts: less time off the power at every change.
                    float k = MathF.Max(0.25f, 1f - ShiftCutPerLevel * d);
                    tr.mChangeTime *= k;
                    tr.mClutchTime *= k;
                    break;
                case "suspension" when axles is { Length: >= 2 }:
                    var assists = car.GetComponent<ArcadeAssists>();
                    for (int i = 0; i < axles.Length; i++)
                        if (axles[i].mWheelOptions is { } o)
                        {
                            // Stiffer springs keep the tyres square to the road: a little more grip on both axles
                            // (on one axle only it would either kill the drift or spin it).
                            o.mSuspensionSpring *= 1f + SpringPerLevel * d;
                            float grip = 1f + GripPerLevel * d;
                            o.mLateralFriction *= grip;
                            assists?.ScaleBaseLateralGrip(i, grip);
                        }
                    car.mFrontAntiRollPower = d * 9f + 20f;
                    car.mRearAntiRollPower = d * 7f + 40f;
                    break;
                case "differential ratio" when axles != null:
                    foreach (var axle in axles)
                        axle.mDiffStrength = MathF.Min(1f, axle.mDiffStrength + DiffPerLevel * d);
                    break;
            }
        }
        tr?.refreshParameters(car);
        if (axles != null)
            foreach (var axle in axles)
            {
                axle.mWheelLeft?.refreshParameters(axle);
                axle.mWheelRight?.refreshParameters(axle);
            }
    }

    /// <summary>The engine changes of the levels: more torque, a lighter flywheel, a shorter cut, a higher limit.</summary>
    public static void ApplyEngine(Engine e, IReadOnlyList<AccessoryStats> stats)
    {
        float torque = 1f, topEnd = 1f;
        foreach (var s in stats)
        {
            float d = MathF.Max(0f, (int)s.Level - 1);
            if (d <= 0f) continue;
            switch (s.Name.ToLowerInvariant())
            {
                case "engine enhance":
                    torque *= 1f + EngineTorquePerLevel * d;
                    e.mEngineInertia *= MathF.Max(0.5f, 1f - EngineInertiaCutPerLevel * d);
                    break;
                case "camshafts":
                    topEnd *= 1f + CamTorquePerLevel * d;
                    e.mLimiterTime = MathF.Max(20f, e.mLimiterTime - CamLimiterCutMs * d);
                    break;
                case "ecu":
                    // A remap: a higher limit and a little more torque everywhere.
                    e.mLimitRpm += d * EcuRpmPerLevel;
                    torque *= 1f + EcuTorquePerLevel * d;
                    break;
            }
        }
        if (torque == 1f && topEnd == 1f) return;
        // Cams pay from the middle of the rev range up; below it the curve gains only the engine work.
        var curve = e.mTorqueCurve ?? Engine.DefaultTorqueCurve();
        var keys = curve.keys;
        float limit = e.mLimitRpm;
        for (int i = 0; i < keys.Length; i++)
        {
            float share = Math.Clamp((keys[i].time / MathF.Max(1f, limit) - 0.4f) / 0.3f, 0f, 1f);
            float f = torque * (1f + (topEnd - 1f) * share);
            keys[i].value *= f;
            keys[i].inTangent *= f;
            keys[i].outTangent *= f;
        }
        e.mTorqueCurve = new AnimationCurve(keys);
    }

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A car's engine as its preset builds it, without a vehicle (the garage's power figure).</summary>
    public static Engine StockEngine(int car)
    {
        var e = new Engine();
        foreach (var json in new[] { DefaultCar.Settings, CarPresets.Json(car) })
        {
            using var doc = JsonDocument.Parse(json, JsonOptions);
            if (doc.RootElement.TryGetProperty("mEngine", out var m))
                PresetJson.Apply(e, m.GetRawText(), CarTemplates.TemplateName(car) + ".mEngine");
        }
        e.mTorqueCurve ??= Engine.DefaultTorqueCurve();
        return e;
    }

    /// <summary>A car's engine with these levels fitted.</summary>
    public static Engine EngineFor(int car, IReadOnlyList<AccessoryStats> stats)
    {
        var e = StockEngine(car);
        ApplyEngine(e, stats);
        return e;
    }
}
