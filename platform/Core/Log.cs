/*
 * Writes each message to the console, to an optional per-run file and to the current engine's
 * subscribers. Info, Warning and Error all go through Write, which holds Gate for the console and
 * file output, as OpenFile and CloseFile do when they swap the writer. Logging works before
 * OpenFile and after CloseFile; the file part is then skipped.
 */
namespace Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: console plus one file per run in the data folder.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;

    /// <summary>Every line the current engine logs, for tests and the in-game console; bounded.</summary>
    public static event Action<LogLevel, string>? Logged
    {
        // The handler is stored on the engine that is current now, so remove it with that same
        // engine current.
        add => EngineContext.Current.logged += value;
        remove => EngineContext.Current.logged -= value;
    }

    public static bool ConsoleEnabled { get; set; } = true;
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts the per-run log file in <paramref name="folder"/>, keeping the last few runs.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            // Takes Gate again on the same thread, which is fine because the lock is re-entrant.
            CloseFile();
            try
            {
                string dir = Path.Combine(folder, "logs");
                Directory.CreateDirectory(dir);
                // The names hold a fixed-width timestamp, so sorting by name sorts by age. The
                // newest nine stay and the new file makes ten: with 12 old logs, 3 are deleted.
                var old = new DirectoryInfo(dir).GetFiles("run-*.log").OrderByDescending(f => f.Name).Skip(9);
                foreach (var f in old) f.Delete();
                FilePath = Path.Combine(dir, $"run-{DateTime.Now:yyyyMMdd-HHmmss-fff}.log");
                _file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                // A failure in any step above, even deleting an old log, leaves the run without a
                // log file but doesn't stop it.
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"[warning] log file not opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    static void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine($"[{tag}] {message}");
            }
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}");
        }
        // Raised outside the lock, so a slow handler doesn't block other threads' logging. Without
        // a current engine nobody is notified.
        EngineContext.CurrentOrNull?.logged?.Invoke(level, message);
    }
}
