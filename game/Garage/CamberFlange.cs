using System.Globalization;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The camber and offset of every car (camber in degrees, positive leaning the top of the wheel in toward the car,
/// what a driver calls negative camber; flange in metres, the wheel's sideways distance from the centre line), their ranges, their values as built and their keys in the preference store.
/// The preference store keeps them across restarts; <see cref="Shared"/> holds them for the run and is what a car on
/// the track reads.
/// </summary>
public static class CamberFlange
{
    public const string FrontFlengeKey = "FrontFlenge_", RearFlengeKey = "RearFlenge_";
    public const string FrontCamberKey = "FrontCamber_", RearCamberKey = "RearCamber_";

    /// <summary>Stored camber range in degrees: 10° leaning in to 5° leaning out.</summary>
    public const float CamberMin = -5f, CamberMax = 10f;
    /// <summary>How far a wheel may move out or in from where the car was built, metres.</summary>
    public const float FlangeTravel = 0.05f;

    /// <summary>The run's values, one entry per car index: those of the shared tuning data.</summary>
    public static List<CarsCamberFlengeValues> Shared => TuningAccessoryAsset.Shared.CamberFlengeValues;

    public static List<CarsCamberFlengeValues> AsBuilt()
    {
        var list = new List<CarsCamberFlengeValues>(CarCatalog.Count);
        for (int i = 0; i < CarCatalog.Count; i++) list.Add(AsBuilt(i));
        return list;
    }

    /// <summary>No camber, and the wheels where the body was built around them.</summary>
    public static CarsCamberFlengeValues AsBuilt(int car)
    {
        var spec = CarCatalog.Get(Math.Clamp(car, 0, CarCatalog.Count - 1));
        return new CarsCamberFlengeValues
        {
            FrontFlenge = MathF.Abs(spec.WheelPosition(0, true).X),
            RearFlenge = MathF.Abs(spec.WheelPosition(1, true).X),
        };
    }

    public static float FlangeMin(int car, bool front) => BuiltFlange(car, front) - FlangeTravel;
    public static float FlangeMax(int car, bool front) => BuiltFlange(car, front) + FlangeTravel;
    static float BuiltFlange(int car, bool front) { var b = AsBuilt(car); return front ? b.FrontFlenge : b.RearFlenge; }

    public static float ClampCamber(float v) => float.IsFinite(v) ? Math.Clamp(v, CamberMin, CamberMax) : 0f;

    public static float ClampFlange(int car, bool front, float v) =>
        float.IsFinite(v) ? Math.Clamp(v, FlangeMin(car, front), FlangeMax(car, front)) : BuiltFlange(car, front);

    /// <summary>The entry of a car in the run's values (the values as built for an index outside the catalogue).</summary>
    public static CarsCamberFlengeValues Of(int car, List<CarsCamberFlengeValues>? table = null)
    {
        table ??= Shared;
        return car >= 0 && car < table.Count ? table[car] : AsBuilt(car);
    }

    static string Key(string stem, int car) => stem + car.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a car's four values from the preference store, the run's values where a key is absent, each clamped to its
    /// range (a hand-edited or older file cannot put a wheel inside the body), and keeps them as the run's values.
    /// </summary>
    public static CarsCamberFlengeValues Load(int car, List<CarsCamberFlengeValues>? table = null)
    {
        table ??= Shared;
        var d = Of(car, table);
        var v = new CarsCamberFlengeValues
        {
            FrontFlenge = ClampFlange(car, true, PlayerPrefs.GetFloat(Key(FrontFlengeKey, car), d.FrontFlenge)),
            RearFlenge = ClampFlange(car, false, PlayerPrefs.GetFloat(Key(RearFlengeKey, car), d.RearFlenge)),
            FrontCamber = ClampCamber(PlayerPrefs.GetFloat(Key(FrontCamberKey, car), d.FrontCamber)),
            RearCamber = ClampCamber(PlayerPrefs.GetFloat(Key(RearCamberKey, car), d.RearCamber)),
        };
        if (car >= 0 && car < table.Count) table[car] = v;
        return v;
    }

    /// <summary>Stores one value in the run's values and in the preference store, written to disk at once.</summary>
    public static void Store(int car, string stem, float value, List<CarsCamberFlengeValues>? table = null)
    {
        table ??= Shared;
        if (car >= 0 && car < table.Count) Set(table[car], stem, value);
        PlayerPrefs.SetFloat(Key(stem, car), value);
        PlayerPrefs.Save();
    }

    /// <summary>Sets the field of an entry that a key stem names.</summary>
    public static void Set(CarsCamberFlengeValues e, string stem, float value)
    {
        switch (stem)
        {
            case FrontFlengeKey: e.FrontFlenge = value; break;
            case RearFlengeKey: e.RearFlenge = value; break;
            case FrontCamberKey: e.FrontCamber = value; break;
            case RearCamberKey: e.RearCamber = value; break;
            default: throw new ArgumentException("not a camber or flange key: " + stem, nameof(stem));
        }
    }
}
