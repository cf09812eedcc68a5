using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The bought upgrade levels on disk: "upgrades.json" in the data folder, beside the profile. Only levels and weights
/// are kept; prices follow from the levels, so a hand-edited file cannot make a level cheap. A file that cannot be read
/// is set aside under a new name, the player is told, and every car starts at stock.
/// </summary>
public static class UpgradeFile
{
    public const int Version = 1;
    /// <summary>Far above what eleven cars' levels take; a bigger file is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    sealed class State { public bool saveFailing; public string? kept; }
    static State S => EngineContext.Current.Get<State>();

    /// <summary>Where the unreadable file of the last load was put (null when there was none).</summary>
    public static string? KeptUnreadableFile => S.kept;

    public static string FullPath => Storage.PathOf(TuningAccessoryAsset.FileName);

    /// <summary>What the player reads when the upgrade file could not be read.</summary>
    public static string UnreadableMessage(string keptAs, string folder) =>
        $"Your saved upgrades could not be read, so every car is back to stock parts. The old file was kept as \"{keptAs}\" in {folder}.";

    public static string SaveFailedMessage(string folder) =>
        $"Your upgrades could not be saved. Check that {folder} is writable and not full.";

    public static TuningAccessoryAsset Load()
    {
        var stock = TuningAccessoryAsset.Stock();
        S.kept = null;
        string path;
        try { path = FullPath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("The upgrades could not be loaded: " + e.Message);
            return stock;
        }
        if (!File.Exists(path)) return stock;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes) throw new InvalidDataException($"the file is {info.Length} bytes, more than {MaxBytes}");
            var fixes = new List<string>();
            Read(File.ReadAllBytes(path), stock, fixes);
            if (fixes.Count > 0) Log.Warning("The upgrade file held values out of range, brought back into range: " + string.Join(", ", fixes));
            return stock;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            Log.Error("Error loading upgrades: " + e.Message);
            SetAside(path);
            return TuningAccessoryAsset.Stock();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Present but not readable now: keep it where it is, drive on stock, and never overwrite it blindly.
            Log.Error("Error loading upgrades: " + e.Message);
            return TuningAccessoryAsset.Stock();
        }
    }

    static void SetAside(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? "";
        try
        {
            S.kept = SaveFileStorage.MoveAside(path);
            if (S.kept != null) Log.Warning("The unreadable upgrade file was kept as " + Path.GetFileName(S.kept));
            AlertPopup.Notify(UnreadableMessage(Path.GetFileName(S.kept ?? path), folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The unreadable upgrade file could not be set aside: " + e.Message);
        }
    }

    /// <summary>Reads the file's levels into <paramref name="into"/> (stock data); out-of-range values are clamped and named in <paramref name="fixes"/>.</summary>
    public static void Read(ReadOnlySpan<byte> bytes, TuningAccessoryAsset into, List<string> fixes)
    {
        if (bytes.Length > MaxBytes) throw new InvalidDataException("the file is too big");
        var root = JsonNode.Parse(bytes.ToArray(), documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) as JsonObject
            ?? throw new InvalidDataException("the file is not a JSON object");
        int version = root["version"]?.GetValue<int>() ?? throw new InvalidDataException("no version");
        if (version != Version) throw new InvalidDataException($"version {version} is not {Version}");
        var cars = root["cars"] as JsonArray ?? throw new InvalidDataException("no car list");
        var seen = new HashSet<int>();
        foreach (var node in cars)
        {
            var car = node as JsonObject ?? throw new InvalidDataException("a car entry is not an object");
            int index = car["car"]?.GetValue<int>() ?? throw new InvalidDataException("a car entry has no index");
            if (index < 0 || index >= into.AllAccessories.Count)
            {
                fixes.Add($"car {index} (no such car, ignored)");
                continue;
            }
            if (!seen.Add(index)) throw new InvalidDataException($"car {index} is listed twice");
            var stats = into.AllAccessories[index]._stats;
            var used = new bool[stats.Count];
            int purchases = 0;
            var levels = car["levels"] as JsonArray ?? throw new InvalidDataException($"car {index} has no levels");
            foreach (var ln in levels)
            {
                var l = ln as JsonObject ?? throw new InvalidDataException($"car {index}: a level is not an object");
                string name = l["name"]?.GetValue<string>() ?? throw new InvalidDataException($"car {index}: a level has no name");
                int level = l["level"]?.GetValue<int>() ?? throw new InvalidDataException($"car {index}: {name} has no level");
                int slot = -1;
                for (int i = 0; i < stats.Count; i++)
                    if (!used[i] && stats[i].Name == name) { slot = i; break; }
                if (slot < 0)
                {
                    fixes.Add($"car {index} {name} (no such part, ignored)");
                    continue;
                }
                used[slot] = true;
                var s = stats[slot];
                int max = (int)s.MaxLevel;
                int clamped = Math.Clamp(level, 1, max);
                if (clamped != level) fixes.Add($"car {index} {name} level {level}");
                s.Price = TuningAccessoryAsset.PriceAt(s.Price, clamped);
                s.Level = clamped;
                purchases += clamped - 1;
            }
            // Each purchase adds 0..5 kg (parts have weight); a weight outside that range is the stock one.
            int stockMass = into.Weights[index];
            into.Weights[index] = Weight(car, "weight", stockMass, purchases, index, fixes);
            into.OldWeights[index] = Weight(car, "oldWeight", stockMass, purchases, index, fixes);
            into.mLimitRpm[index] = UpgradesApplier.EngineFor(index, stats).mLimitRpm;
        }
    }

    static int Weight(JsonObject car, string key, int stock, int purchases, int index, List<string> fixes)
    {
        int w = car[key]?.GetValue<int>() ?? stock;
        if (w < stock || w > stock + 5 * purchases)
        {
            fixes.Add($"car {index} {key} {w}");
            return stock;
        }
        return w;
    }

    public static byte[] ToBytes(TuningAccessoryAsset t)
    {
        var cars = new JsonArray();
        for (int c = 0; c < t.AllAccessories.Count; c++)
        {
            var levels = new JsonArray();
            foreach (var s in t.AllAccessories[c]._stats)
                levels.Add(new JsonObject { ["name"] = s.Name, ["level"] = (int)s.Level });
            cars.Add(new JsonObject
            {
                ["car"] = c,
                ["weight"] = c < t.Weights.Count ? t.Weights[c] : 0,
                ["oldWeight"] = c < t.OldWeights.Count ? t.OldWeights[c] : 0,
                ["levels"] = levels,
            });
        }
        var root = new JsonObject { ["version"] = Version, ["cars"] = cars };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Writes the file atomically; a failure is logged and told to the player once until a write succeeds.</summary>
    public static bool Save(TuningAccessoryAsset t)
    {
        string folder = "";
        try
        {
            string path = FullPath;
            folder = Path.GetDirectoryName(path) ?? "";
            Storage.WriteAtomic(path, ToBytes(t));
            S.saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Error saving upgrades: " + e.Message);
            if (!S.saveFailing) AlertPopup.Notify(SaveFailedMessage(folder));
            S.saveFailing = true;
            return false;
        }
    }
}
