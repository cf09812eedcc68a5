using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform;

/// <summary>The per-user data folder and whole-file access inside it.</summary>
public static class Storage
{
    /// <summary>Where the game keeps its files: the host's data folder, else the folder its variable names,
    /// else $XDG_DATA_HOME/&lt;data folder name&gt; (or ~/.local/share/&lt;data folder name&gt;).</summary>
    public static string DataFolder
    {
        get
        {
            var o = EngineContext.Current.options;
            string dir = o.DataFolder is { Length: > 0 } f ? Path.GetFullPath(f) : DefaultFolder(o);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Points the data folder elsewhere (command line, tests). Null restores the default.</summary>
    public static void SetDataFolder(string? path)
    {
        var ctx = EngineContext.Current;
        ctx.options = ctx.options with { DataFolder = string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path) };
        PlayerPrefs.Reload();
    }

    static string DefaultFolder(HostOptions o)
    {
        string? env = o.DataFolderVariable is { Length: > 0 } v ? Environment.GetEnvironmentVariable(v) : null;
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, o.DataFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), o.DataFolderName);
    }

    /// <summary>A file name inside the data folder; rejects names that would leave it.</summary>
    public static string PathOf(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) throw new ArgumentException("empty file name");
        string root = DataFolder;
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"\"{fileName}\" is outside the data folder");
        return full;
    }

    public static bool Exists(string fileName) => File.Exists(PathOf(fileName));
    public static string ReadAllText(string fileName) => File.ReadAllText(PathOf(fileName), Encoding.UTF8);
    public static byte[] ReadAllBytes(string fileName) => File.ReadAllBytes(PathOf(fileName));
    public static void WriteAllText(string fileName, string text) => WriteAtomic(PathOf(fileName), Encoding.UTF8.GetBytes(text));
    public static void WriteAllBytes(string fileName, byte[] bytes) => WriteAtomic(PathOf(fileName), bytes);
    public static void Delete(string fileName) { var p = PathOf(fileName); if (File.Exists(p)) File.Delete(p); }

    /// <summary>Test hook: called after the temporary file is partly written, before it is flushed and renamed.</summary>
    [ThreadStatic] internal static Action<string>? AfterPartialWrite;

    /// <summary>
    /// Writes a temporary file next to <paramref name="fullPath"/>, flushes it to disk and renames it over
    /// the old file, so a crash mid-write leaves the previous contents intact.
    /// </summary>
    public static void WriteAtomic(string fullPath, ReadOnlySpan<byte> bytes)
    {
        string dir = Path.GetDirectoryName(fullPath) ?? ".";
        Directory.CreateDirectory(dir);
        // Named by process and thread: engines on several threads may write the same file at once.
        string tmp = Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                int half = bytes.Length / 2;
                fs.Write(bytes[..half]);
                AfterPartialWrite?.Invoke(tmp);
                fs.Write(bytes[half..]);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, fullPath, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}

/// <summary>The key-value preference store: int, float and string values in one JSON file.</summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    const int MaxFileBytes = 1 << 20;
    sealed class State { public Dictionary<string, JsonNode?>? values; public bool dirty; }
    static State S => EngineContext.Current.Get<State>();
    static ref Dictionary<string, JsonNode?>? _values => ref S.values;
    static ref bool _dirty => ref S.dirty;

    static Dictionary<string, JsonNode?> Values => _values ??= LoadFile();

    internal static void Reload()
    {
        _values = null;
        _dirty = false;
    }

    static Dictionary<string, JsonNode?> LoadFile()
    {
        var d = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        string path;
        try { path = Storage.PathOf(FileName); }
        catch (Exception e) { Log.Error($"Preferences unavailable: {e.Message}"); return d; }
        if (!File.Exists(path)) return d;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) throw new InvalidDataException("file too large");
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
                foreach (var kv in obj) d[kv.Key] = kv.Value?.DeepClone();
        }
        catch (Exception e)
        {
            Log.Error($"Preferences file \"{path}\" unreadable, starting empty: {e.Message}");
            try { File.Copy(path, path + ".unreadable", overwrite: true); } catch (IOException) { }
        }
        return d;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (Values.TryGetValue(key, out var n) && n is JsonValue v)
        {
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out double dd) && dd >= int.MinValue && dd <= int.MaxValue) return (int)dd;
        }
        return defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (Values.TryGetValue(key, out var n) && n is JsonValue v)
        {
            if (v.TryGetValue(out double d)) return (float)d;
            if (v.TryGetValue(out int i)) return i;
        }
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (Values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue(out string? s)) return s ?? defaultValue;
        return defaultValue;
    }

    public static void SetInt(string key, int value) { Values[key] = JsonValue.Create(value); _dirty = true; }
    public static void SetFloat(string key, float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value)) value = 0f;
        Values[key] = JsonValue.Create((double)value);
        _dirty = true;
    }
    public static void SetString(string key, string value) { Values[key] = JsonValue.Create(value ?? ""); _dirty = true; }

    /// <summary>Writes the store atomically.</summary>
    public static void Save()
    {
        if (_values == null) return;
        var obj = new JsonObject();
        foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            Storage.WriteAtomic(Storage.PathOf(FileName),
                Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            _dirty = false;
        }
        catch (Exception e)
        {
            Log.Error($"Saving preferences failed: {e.Message}");
        }
    }

    internal static void FlushIfDirty()
    {
        if (_dirty) Save();
    }
}

/// <summary>Application-wide facts and requests.</summary>
public static class Application
{
    public static bool isPlaying => true;
    /// <summary>Frame-rate cap the host honours; -1 means the platform default (vsync).</summary>
    sealed class State { public int targetFrameRate = -1; public bool quitRequested; public Action<string>? urlOpener; }
    static State S => EngineContext.Current.Get<State>();

    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool quitRequested { get => S.quitRequested; private set => S.quitRequested = value; }
    public static string persistentDataPath => Storage.DataFolder;
    public static bool isMobilePlatform => false;
    /// <summary>
    /// True under the headless host: a run must repeat frame for frame, so work that would finish in the background
    /// "when ready" is waited for instead.
    /// </summary>
    public static bool isBatchMode => EngineContext.Current.batchMode;
    public static string version => "0.1.0";

    /// <summary>Asks the host to run the quit path and close.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>Test hook: receives the address instead of a browser.</summary>
    public static Action<string>? UrlOpener { get => S.urlOpener; set => S.urlOpener = value; }

    /// <summary>Opens an http or https address in the system's browser, without a shell. Others are refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        if (UrlOpener != null) { UrlOpener(uri.AbsoluteUri); return true; }
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open a browser for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    internal static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
