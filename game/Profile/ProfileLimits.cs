using Platform;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts;

/// <summary>
/// Brings a profile read from disk into the ranges the game can show and use. The file may have been edited
/// by hand or written by an older build; the format is left alone, only the loaded values change.
/// </summary>
public static class ProfileLimits
{
    /// <summary>Balances above this are treated as a typo or an edit; nine digits still fit every chip.</summary>
    public const int MaxCurrency = 999_999_999;
    public const int MaxUserNameLength = 32;
    public const string DefaultUserName = "Guest";
    public const string DefaultColor = "#FFFFFF";

    /// <summary>
    /// Clamps <paramref name="data"/> in place and returns the names of the fields that changed (empty when
    /// the profile was already sane).
    /// </summary>
    public static List<string> Clamp(DATA data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var changed = new List<string>();
        void Note(string field) { if (!changed.Contains(field)) changed.Add(field); }

        data.Coins = Range(data.Coins, 0, MaxCurrency, nameof(DATA.Coins), Note);
        data.Gems = Range(data.Gems, 0, MaxCurrency, nameof(DATA.Gems), Note);
        data.GraphicsSettings = Range(data.GraphicsSettings, 1, SettingsPanel.GraphicsLevelCount, nameof(DATA.GraphicsSettings), Note);
        data.SoundSettings = Range(data.SoundSettings, 1, SettingsPanel.VolumeLevelCount, nameof(DATA.SoundSettings), Note);
        data.MusicSettings = Range(data.MusicSettings, 1, SettingsPanel.VolumeLevelCount, nameof(DATA.MusicSettings), Note);
        data.LevelIndex = Range(data.LevelIndex, 0, TrackLayouts.Count - 1, nameof(DATA.LevelIndex), Note);

        string name = data.UserName ?? "";
        string trimmed = name.Trim();
        if (trimmed.Length == 0) trimmed = DefaultUserName;
        if (trimmed.Length > MaxUserNameLength) trimmed = trimmed[..MaxUserNameLength];
        if (trimmed != name) { data.UserName = trimmed; Note(nameof(DATA.UserName)); }

        // Owned cars: known indexes, each once, and the starter car always (it is never sold).
        var owned = new List<int>();
        foreach (int car in data.UnlockedCars ?? new List<int>())
            if (IsCar(car) && !owned.Contains(car)) owned.Add(car);
        if (!owned.Contains(0)) owned.Insert(0, 0);
        if (data.UnlockedCars == null || !owned.SequenceEqual(data.UnlockedCars))
        {
            // Same list object when it exists: its capacity is part of what the next save writes.
            if (data.UnlockedCars == null) data.UnlockedCars = owned;
            else { data.UnlockedCars.Clear(); data.UnlockedCars.AddRange(owned); }
            Note(nameof(DATA.UnlockedCars));
        }
        if (!owned.Contains(data.CurrentCar)) { data.CurrentCar = 0; Note(nameof(DATA.CurrentCar)); }

        data.CurrentCarRim ??= new Dictionary<int, int>();
        data.CurrentBodyKit ??= new Dictionary<int, int>();
        data.CurrentCarColor ??= new Dictionary<int, string>();
        ClampMap(data.CurrentCarRim, v => v is >= 0 and <= WheelMeshes.OwnRimIndex, WheelMeshes.OwnRimIndex, nameof(DATA.CurrentCarRim), Note);
        ClampMap(data.CurrentBodyKit, v => v is >= 0 and < CarModels.KitCountWithKits, 0, nameof(DATA.CurrentBodyKit), Note);
        ClampMap(data.CurrentCarColor, v => v != null && v.StartsWith('#') && Color.TryParseHtml(v, out _), DefaultColor, nameof(DATA.CurrentCarColor), Note);

        data.CarRimsUnlocked ??= new Dictionary();
        data.CarBodyKit ??= new Dictionary();
        data.CarsColorUnlocked ??= new Dictionary();
        data.CarsDecalsUnlocked ??= new Dictionary();
        return changed;
    }

    static bool IsCar(int index) => index >= 0 && index < CarCatalog.Count;

    static int Range(int value, int min, int max, string field, Action<string> note)
    {
        int c = Math.Clamp(value, min, max);
        if (c != value) note(field);
        return c;
    }

    // Entries for cars that do not exist go; a fitted item outside its list goes back to the stock one.
    static void ClampMap<T>(Dictionary<int, T> map, Func<T, bool> valid, T fallback, string field, Action<string> note)
    {
        List<int>? drop = null;
        List<int>? reset = null;
        foreach (var (car, value) in map)
        {
            if (!IsCar(car)) (drop ??= new()).Add(car);
            else if (!valid(value)) (reset ??= new()).Add(car);
        }
        if (drop == null && reset == null) return;
        if (drop != null) foreach (int car in drop) map.Remove(car);
        if (reset != null) foreach (int car in reset) map[car] = fallback;
        note(field);
    }
}
