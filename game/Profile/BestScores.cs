using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The best drift score per track and car, in a small file of its own in the data folder ("best-scores.json"), so a
/// broken profile never loses it and a broken score file never touches the profile. Read whole on every look-up
/// (it is tiny), written atomically when a run beats its best. Anything wrong with the file reads as no scores.
/// </summary>
public static class BestScores
{
    public const string FileName = "best-scores.json";
    public const int MaxFileBytes = 64 * 1024;
    public const int MaxEntries = 2048;
    public const int MaxTrack = 63, MaxCar = 255;
    /// <summary>No run scores anywhere near this; a larger figure in the file is not believed.</summary>
    public const long MaxScore = 1_000_000_000_000L;

    /// <summary>Every kept best, by (track, car).</summary>
    public static Dictionary<(int track, int car), long> Load()
    {
        var scores = new Dictionary<(int, int), long>();
        string path;
        try
        {
            path = Storage.PathOf(FileName);
            if (!File.Exists(path)) return scores;
        }
        catch (Exception e)
        {
            Log.Warning("Best scores unavailable: " + e.Message);
            return scores;
        }
        try
        {
            byte[] bytes;
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (f.Length > MaxFileBytes) throw new InvalidDataException($"{f.Length} bytes, more than {MaxFileBytes}");
                bytes = new byte[f.Length];
                f.ReadExactly(bytes);
            }
            if (JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }) is not JsonObject root
                || root["scores"] is not JsonArray list)
                throw new InvalidDataException("no score list");
            foreach (var item in list)
            {
                if (scores.Count >= MaxEntries) break;
                if (item is not JsonObject o) continue;
                if (!TryInt(o["track"], 0, MaxTrack, out long track) || !TryInt(o["car"], 0, MaxCar, out long car)
                    || !TryInt(o["score"], 1, MaxScore, out long score))
                    continue;
                var key = ((int)track, (int)car);
                if (!scores.TryGetValue(key, out long had) || score > had) scores[key] = score;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Best scores file \"{FileName}\" unreadable, no bests shown: {e.Message}");
            scores.Clear();
        }
        return scores;
    }

    static bool TryInt(JsonNode? n, long min, long max, out long value)
    {
        value = 0;
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        if (!v.TryGetValue(out double d) || !double.IsFinite(d) || d < min || d > max || d != Math.Floor(d)) return false;
        value = (long)d;
        return true;
    }

    /// <summary>The best kept for this track and car; 0 with none.</summary>
    public static long Get(int track, int car) => Load().TryGetValue((track, car), out long s) ? s : 0;

    /// <summary>
    /// Keeps <paramref name="score"/> if it beats the best of this track and car. Returns the best before, and
    /// whether this one is new. A file that cannot be written is logged; the run's result still stands.
    /// </summary>
    public static (long previous, bool isNew) Record(int track, int car, long score)
    {
        if (track < 0 || track > MaxTrack || car < 0 || car > MaxCar) return (0, false);
        score = Math.Clamp(score, 0, MaxScore);
        var all = Load();
        long previous = all.TryGetValue((track, car), out long s) ? s : 0;
        if (score <= previous) return (previous, false);
        all[(track, car)] = score;
        try
        {
            Storage.WriteAtomic(Storage.PathOf(FileName), Encode(all));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Saving the best score failed: " + e.Message);
        }
        return (previous, true);
    }

    static byte[] Encode(Dictionary<(int track, int car), long> all)
    {
        var list = new JsonArray();
        foreach (var kv in all.OrderBy(k => k.Key.track).ThenBy(k => k.Key.car))
            list.Add(new JsonObject { ["track"] = kv.Key.track, ["car"] = kv.Key.car, ["score"] = kv.Value });
        var root = new JsonObject { ["version"] = 1, ["scores"] = list };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>A score as the screens write it: whole points with thousands separators.</summary>
    public static string Format(long score) => Math.Max(0, score).ToString("N0", CultureInfo.InvariantCulture);
}
