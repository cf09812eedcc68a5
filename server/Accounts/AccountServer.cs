/*
 * Builds, starts and stops the web host of the account service. StartAsync passes the options to
 * Build, which checks them, registers the store, mail queue, cleanup worker and handlers as
 * singletons and maps the routes; only after the host has started can it fill in Address and the
 * LinkBase value. A request passes the header middleware, then the rate limiter, then its handler.
 * DisposeAsync drains the mail, stops the host and disposes the container together with the store
 * it created.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DriftAccounts.Service;

/// <summary>
/// The account service as a running web server: build it with its options, start it, read <see cref="Address"/>.
/// The server executable hosts it beside the room service, the game hosts it in-process, the tests on a free port.
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    public const string ClientPolicy = "per-client-address";

    public WebApplication App { get; }
    public AccountServiceOptions Options { get; }
    /// <summary>Where the service listens, e.g. http://127.0.0.1:41234/ (known once started).</summary>
    public Uri Address { get; private set; } = new("http://127.0.0.1/");
    /// <summary>
    /// Resolved from the container at each read, so this is the same instance the handlers use;
    /// once App is disposed the lookup throws.
    /// </summary>
    public AccountStore Store => App.Services.GetRequiredService<AccountStore>();
    public MailQueue Mail => App.Services.GetRequiredService<MailQueue>();

    AccountServer(WebApplication app, AccountServiceOptions options)
    {
        App = app;
        Options = options;
    }

    /// <param name="logging">Replaces the console log (tests collect the lines).</param>
    public static async Task<AccountServer> StartAsync(AccountServiceOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        // Build throws on a bad option or a database that cannot be opened, so nothing is
        // listening yet when that happens.
        var server = new AccountServer(Build(options, logging), options);
        await server.App.StartAsync(ct);
        // With port 0 the system picks the port during the start, so the address has to come from
        // the server and not from the options.
        var addresses = server.App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var bound = new Uri(addresses.First().Replace("://[::]", "://[::1]").Replace("://0.0.0.0", "://127.0.0.1"));
        server.Address = new Uri(bound.GetLeftPart(UriPartial.Authority) + "/");
        var links = server.App.Services.GetRequiredService<LinkBase>();
        // Both branches give a value without a trailing slash, so a path that begins with one can
        // be appended directly.
        links.Value = options.PublicUrl is { Length: > 0 } p ? p.TrimEnd('/') : server.Address.GetLeftPart(UriPartial.Authority);
        server.App.Logger.LogInformation("ready: accounts on {Address}", server.Address);
        return server;
    }

    /// <summary>
    /// The account a live session token belongs to, or null: for a service in the same process (the room service
    /// shows a signed-in player under the account's name). Over HTTP the same is GET /api/me.
    /// </summary>
    public Account? AccountOfSession(string? token) =>
        Tokens.LooksValid(token) ? Store.FindSession(Tokens.Digest(token!), Options.Time.GetUtcNow()) : null;

    public async Task StopAsync()
    {
        // Must come before the host stops: stopping cancels the queue's worker, and messages still
        // waiting would stay unsent. The wait gives up after five seconds, so a dead mail server
        // cannot block shutdown.
        await Mail.DrainAsync(TimeSpan.FromSeconds(5));
        await App.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // After App has been disposed, resolving the mail queue throws ObjectDisposedException;
        // catching it lets a repeated dispose pass.
        try { await StopAsync(); }
        catch (ObjectDisposedException) { }
        await App.DisposeAsync();
    }

    static WebApplication Build(AccountServiceOptions o, Action<ILoggingBuilder>? logging)
    {
        // PasswordHasher.Hash rejects such a count too, but only when a password is hashed; here
        // it stops the start.
        if (o.Pbkdf2Iterations < 1) throw new ArgumentException("Pbkdf2Iterations must be positive");
        // Takes a literal address only; a host name such as localhost does not parse and ends the
        // start.
        if (!IPAddress.TryParse(o.BindAddress, out var bind)) throw new ArgumentException($"\"{o.BindAddress}\" is not an IP address");
        // Passwords cross this connection: anything but loopback needs TLS.
        if (!IPAddress.IsLoopback(bind) && o.CertificatePath.Length == 0)
            throw new ArgumentException($"Listening on {o.BindAddress} needs a certificate (HTTPS); plain HTTP is for 127.0.0.1 only");

        // The empty argument list keeps the hosting process's command line out of this server's
        // configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ApplicationName = typeof(AccountServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        // A caller's delegate replaces both the console and the Microsoft filter, so it also
        // receives the framework's lower-level lines unless it filters them itself.
        if (logging != null) logging(builder.Logging);
        else
        {
            builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = o.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Listen(bind, o.Port, listen =>
            {
                // This is the one endpoint, so with a certificate there is no plain HTTP beside
                // it. An empty password is passed as null.
                if (o.CertificatePath.Length > 0)
                    listen.UseHttps(System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(
                        o.CertificatePath, o.CertificatePassword.Length > 0 ? o.CertificatePassword : null));
            });
        });

        builder.Services.AddSingleton(o);
        // Registered through a factory so that the container owns the store and disposes it; an
        // instance handed over ready-made would not be disposed.
        builder.Services.AddSingleton(_ => new AccountStore(o.DatabasePath));
        // SMTP needs both a settings object and a non-empty host; settings with an empty host
        // still write to the outbox folder.
        builder.Services.AddSingleton<IMailTransport>(_ => o.Smtp is { Host.Length: > 0 } smtp ? new SmtpTransport(smtp) : new OutboxTransport(o.OutboxFolder));
        builder.Services.AddSingleton<MailQueue>();
        // Hosts the singleton registered above. Registering the type directly would create a
        // second queue with its own channel, and messages enqueued by requests would never be
        // read.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        builder.Services.AddHostedService<Housekeeping>();
        builder.Services.AddSingleton<LinkBase>();
        builder.Services.AddSingleton<AccountHandlers>();
        builder.Services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (ctx, ct) => new ValueTask(AccountHandlers.TooMany(ctx.Lease, o.RateWindow).ExecuteAsync(ctx.HttpContext));
            // One counter per remote address; requests without an address share the "unknown" one.
            // With the default of 60 per minute, the 61st request in a window is refused at once,
            // because nothing is queued.
            r.AddPolicy(ClientPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = o.RequestsPerClientAddress, Window = o.RateWindow, QueueLimit = 0 }));
        });

        var app = builder.Build();
        // Opened now, so a broken database stops the start instead of the first request.
        _ = app.Services.GetRequiredService<AccountStore>();
        // Runs ahead of the limiter and sets the headers before calling on, so refused requests
        // carry them too.
        app.Use(async (http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.CacheControl = "no-store";
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            await next(http);
        });
        app.UseRateLimiter();

        var h = app.Services.GetRequiredService<AccountHandlers>();
        // The routes of this group and /reset name the same policy and so draw on one allowance
        // per address; /reset.js and /health are not limited.
        var api = app.MapGroup("/api").RequireRateLimiting(ClientPolicy);
        api.MapPost("/accounts", h.SignUp);
        api.MapPost("/sessions", h.SignIn);
        api.MapDelete("/sessions/current", h.SignOut);
        api.MapGet("/me", h.Me);
        api.MapPost("/password/forgot", h.ForgotPassword);
        api.MapPost("/password/reset", h.ResetPassword);
        app.MapGet("/reset", () => ResetPage.Html()).RequireRateLimiting(ClientPolicy);
        app.MapGet("/reset.js", () => ResetPage.Script());
        app.MapGet("/health", () => Results.Text("ok"));
        return app;
    }
}

/// <summary>The scheme, host and port that links in mail start with; set once the service knows its address.</summary>
public sealed class LinkBase
{
    /// <summary>
    /// StartAsync replaces the default after the host is up, so read it when a link is built and do
    /// not keep an earlier copy.
    /// </summary>
    public string Value { get; set; } = "http://127.0.0.1";
}

/// <summary>Drops expired sessions and reset tokens now and then.</summary>
sealed class Housekeeping(AccountStore store, AccountServiceOptions o, ILogger<Housekeeping> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The loop purges before its first wait, so leftovers go at startup and then every ten
        // minutes.
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10));
        try
        {
            do
            {
                // The inner try keeps one failed purge from ending the loop; the outer one ends it
                // quietly when shutdown cancels the wait.
                try
                {
                    int n = store.Purge(o.Time.GetUtcNow());
                    if (n > 0) log.LogInformation("Purged {Count} expired sessions and reset tokens", n);
                }
                catch (Exception e) { log.LogError("Purge failed: {Reason}", e.Message); }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) { }
    }
}
