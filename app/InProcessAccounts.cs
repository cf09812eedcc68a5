using DriftAccounts.Service;
using Microsoft.Extensions.Logging;
using Platform;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace DriftApp;

/// <summary>
/// The game's account client: the service at the configured address, else the account service started inside the
/// game on 127.0.0.1 (database and mail outbox in the data folder), so accounts work on one machine without setup.
/// It starts on first use, off the main thread.
/// </summary>
static class InProcessAccounts
{
    public const string AddressVariable = "DRIFT_ACCOUNTS_URL";
    static readonly object Gate = new();
    static Task<AccountServer>? _server;

    /// <summary>
    /// An address the game may send passwords to: https anywhere, plain http only to this machine. Null when it is
    /// fine, else why not.
    /// </summary>
    public static string? Refusal(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return "must be an http or https address";
        if (uri.Scheme == "http" && !uri.IsLoopback)
            return "must use https unless the service runs on this machine (passwords are sent to it)";
        return null;
    }

    /// <returns>False (with the reason logged) when the configured address is refused.</returns>
    public static bool Configure(string? address)
    {
        address ??= Environment.GetEnvironmentVariable(AddressVariable) is { Length: > 0 } v ? v : null;
        if (address != null)
        {
            if (Refusal(address) is { } why)
            {
                Console.Error.WriteLine($"The account service address \"{address}\" {why}");
                return false;
            }
            var uri = new Uri(address.EndsWith('/') ? address : address + "/");
            AccountClient.Factory = () => new HttpAccountService(uri);
            return true;
        }
        AccountClient.Factory = () =>
        {
            // Read here, on the main thread: the data folder belongs to the engine.
            string folder = Path.Combine(Storage.DataFolder, "accounts");
            return new HttpAccountService(async () => (await Start(folder)).Address);
        };
        return true;
    }

    static Task<AccountServer> Start(string folder)
    {
        lock (Gate)
        {
            if (_server is { IsFaulted: false }) return _server;
            return _server = Task.Run(() => AccountServer.StartAsync(new AccountServiceOptions
            {
                DatabasePath = Path.Combine(folder, "accounts.db"),
                OutboxFolder = Path.Combine(folder, "outbox"),
                BindAddress = "127.0.0.1",
                Port = 0,
            }, logging => logging.AddProvider(new GameLog())));
        }
    }

    public static void Stop()
    {
        Task<AccountServer>? s;
        lock (Gate) { s = _server; _server = null; }
        if (s is { IsCompletedSuccessfully: true }) s.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>The service's own lines in the game's log (it writes no secrets).</summary>
    sealed class GameLog : ILoggerProvider
    {
        public ILogger CreateLogger(string category) => new Logger(category);
        public void Dispose() { }

        sealed class Logger(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel level) => level >= (category.StartsWith("Microsoft", StringComparison.Ordinal) ? LogLevel.Warning : LogLevel.Information);
            public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(level)) return;
                string line = "accounts: " + formatter(state, e);
                if (level >= LogLevel.Error) Platform.Log.Error(line);
                else if (level >= LogLevel.Warning) Platform.Log.Warning(line);
                else Platform.Log.Info(line);
            }
        }
    }
}
