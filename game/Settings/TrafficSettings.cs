using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Practice with traffic: whether computer cars join a single-player run and how many (0 to 7), kept in the
/// preference store ("TrafficOn" 1 = on, "TrafficCount"). A value out of range (an edited or older file) is
/// clamped as it is read.
/// </summary>
public static class TrafficSettings
{
    public const string EnabledKey = "TrafficOn";
    public const string CountKey = "TrafficCount";
    public const int MaxCars = 7;
    public const int DefaultCount = 3;

    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(EnabledKey, 0) == 1;
        set { PlayerPrefs.SetInt(EnabledKey, value ? 1 : 0); PlayerPrefs.Save(); }
    }

    public static int Count
    {
        get => Math.Clamp(PlayerPrefs.GetInt(CountKey, DefaultCount), 0, MaxCars);
        set { PlayerPrefs.SetInt(CountKey, Math.Clamp(value, 0, MaxCars)); PlayerPrefs.Save(); }
    }

    /// <summary>Computer cars for the next single-player run: the count when traffic is on, else none.</summary>
    public static int CarsForRun => Enabled ? Count : 0;
}
