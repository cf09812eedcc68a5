using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using DriftAccounts.Service;
using Microsoft.Extensions.Logging;

namespace Accounts.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Every log line of the service, at every level, for checking what it writes.</summary>
public sealed class LogCollector : ILoggerProvider
{
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }
    public string All => string.Join("\n", Lines);

    sealed class Logger(LogCollector owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{level} {category}: {formatter(state, e)} {e}");
    }
}

/// <summary>
/// The real service on 127.0.0.1 with a free port and a database in a fresh folder. Hashes use few rounds unless a test
/// asks for the real count.
/// </summary>
public sealed class ServiceHarness : IAsyncDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("drift-accounts-").FullName;
    public readonly ManualClock Clock = new();
    public readonly LogCollector Logs = new();
    public AccountServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string DatabasePath => Path.Combine(Folder, "accounts.db");
    public string Outbox => Path.Combine(Folder, "outbox");

    public static async Task<ServiceHarness> StartAsync(Action<AccountServiceOptions>? configure = null)
    {
        var h = new ServiceHarness();
        await h.StartServerAsync(configure);
        return h;
    }

    public async Task StartServerAsync(Action<AccountServiceOptions>? configure = null)
    {
        var o = new AccountServiceOptions
        {
            DatabasePath = DatabasePath,
            OutboxFolder = Outbox,
            Pbkdf2Iterations = 1000,
            Time = Clock,
            RequestsPerClientAddress = 10_000,
            AttemptsPerAccount = 1000,
        };
        configure?.Invoke(o);
        Server = await AccountServer.StartAsync(o, l => { l.AddProvider(Logs); l.SetMinimumLevel(LogLevel.Trace); });
        Http = new HttpClient { BaseAddress = Server.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task StopServerAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }

    public async Task<Reply> Send(HttpMethod method, string path, object? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return await Reply.From(response);
    }

    public Task<Reply> Post(string path, object body, string? token = null) => Send(HttpMethod.Post, path, body, token);

    public Task<Reply> SignUp(string email, string password, string name = "Driver") =>
        Post("/api/accounts", new { email, password, displayName = name });

    public Task<Reply> SignIn(string email, string password) => Post("/api/sessions", new { email, password });

    /// <summary>The .eml files written so far (waits for the mail queue first).</summary>
    public async Task<string[]> OutboxFiles()
    {
        await Server.Mail.DrainAsync(TimeSpan.FromSeconds(10));
        return Directory.Exists(Outbox) ? Directory.GetFiles(Outbox, "*.eml").Order().ToArray() : Array.Empty<string>();
    }

    /// <summary>Every byte the service stored: the database with its journal, and the outbox.</summary>
    public string StoredText()
    {
        var sb = new StringBuilder();
        foreach (var f in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            using var fs = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var ms = new MemoryStream();
            fs.CopyTo(ms);
            sb.Append(Encoding.Latin1.GetString(ms.ToArray())).Append('\n');
        }
        return sb.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed record Reply(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Raw, string Text)
{
    public static async Task<Reply> From(HttpResponseMessage r)
    {
        string text = await r.Content.ReadAsStringAsync();
        JsonElement body = default;
        if (text.Length > 0 && r.Content.Headers.ContentType?.MediaType == "application/json")
            body = JsonDocument.Parse(text).RootElement.Clone();
        return new Reply(r.StatusCode, body, r, text);
    }

    public string Str(string name) => Body.GetProperty(name).GetString()!;
    public string Error => Str("error");
}
