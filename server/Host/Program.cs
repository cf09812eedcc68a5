/*
 * Runs one server node: it parses the options, starts the account service if asked, then builds a
 * web host that carries the Orleans silo, the room service and a few status endpoints. The account
 * service starts first, since the room server looks up session tokens in it, and is disposed last.
 * The exit code is 0 after a normal stop or --help, 1 when the account service cannot start and 2
 * for bad options.
 */
using System.Net;
using DriftServer;
using Orleans.Configuration;
using Rooms;
using StackExchange.Redis;

var parsed = ServerArgs.Parse(args, Environment.GetEnvironmentVariable);
// Errors are checked before Help, so --help beside a bad option prints the error.
if (parsed.Error != null)
{
    Console.Error.WriteLine(parsed.Error);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (parsed.Help)
{
    Console.WriteLine(ServerArgs.Usage);
    return 0;
}
var o = parsed;

DriftAccounts.Service.AccountServer? accounts = null;
if (o.Accounts)
{
    // Only expected failures, such as a bad setting, a file error or a database error, become a
    // one-line message; others surface as a crash with their stack.
    try { accounts = await DriftAccounts.Service.AccountServer.StartAsync(AccountsHosting.Options(o, Environment.GetEnvironmentVariable)); }
    catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
    {
        Console.Error.WriteLine($"The account service did not start: {e.Message}");
        return 1;
    }
    // An account-only node waits here for its own shutdown and returns before a silo is built.
    if (o.NoRooms)
    {
        await accounts.App.WaitForShutdownAsync();
        await accounts.DisposeAsync();
        return 0;
    }
}

// Gets no arguments, because ServerArgs has already read the command line.
var builder = WebApplication.CreateSlimBuilder(Array.Empty<string>());
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });
builder.Logging.SetMinimumLevel(o.Verbose ? LogLevel.Debug : LogLevel.Information);
builder.Logging.AddFilter("Orleans", o.Verbose ? LogLevel.Information : LogLevel.Warning);
builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
builder.Logging.AddFilter("Polly", LogLevel.Warning);
builder.WebHost.UseUrls($"http://{o.Bind}:{o.HttpPort}");
builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(10));

// Must be registered before RoomService: hosted services start in order of registration and stop
// in reverse, so the silo is up before rooms open and still there while they close.
builder.UseOrleans(silo =>
{
    silo.Configure<ClusterOptions>(c => { c.ClusterId = o.ClusterId; c.ServiceId = "drift-rooms"; });
    // The same name as in NodeIdentity below; if they differed, other nodes would take this node's
    // rooms for dead.
    silo.Configure<SiloOptions>(s => s.SiloName = o.NodeName);
    silo.Configure<MessagingOptions>(m => m.ResponseTimeout = TimeSpan.FromSeconds(5));
    if (o.Redis is { } redis)
    {
        silo.ConfigureEndpoints(IPAddress.Parse(o.Bind == "0.0.0.0" ? "127.0.0.1" : o.Bind), o.SiloPort, o.GatewayPort, listenOnAnyHostAddress: o.Bind == "0.0.0.0");
        silo.UseRedisClustering(c => c.ConfigurationOptions = ConfigurationOptions.Parse(redis));
        silo.AddRedisGrainStorage(HostSetup.Storage, s => s.ConfigurationOptions = ConfigurationOptions.Parse(redis));
        if (o.FastFailover)
            silo.Configure<ClusterMembershipOptions>(m =>
            {
                // Declares a silent node dead in about two seconds instead of the default tens of seconds.
                m.ProbeTimeout = TimeSpan.FromMilliseconds(500);
                // Two missed probes of 500 ms make about one second of silence, and a single
                // node's vote is enough.
                m.NumMissedProbesLimit = 2;
                m.NumVotesForDeathDeclaration = 1;
                m.TableRefreshTimeout = TimeSpan.FromSeconds(1);
                m.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(2);
            });
    }
    else
    {
        // Without Redis the node is a cluster of one, and its lobby and directory state ends with
        // the process.
        silo.UseLocalhostClustering(o.SiloPort, o.GatewayPort);
        silo.AddMemoryGrainStorage(HostSetup.Storage);
    }
});

builder.Services.AddSingleton(new NodeIdentity(o.NodeName));
builder.Services.AddSingleton<Liveness>();
builder.Services.AddSingleton<IRoomDirectory, GrainRoomDirectory>();
// AccountName stays null without an account service; with one, a token that finds no account gives
// a null name.
builder.Services.AddSingleton(sp => new RoomServer(new RoomServerOptions
{
    Port = o.Port,
    BindAddress = IPAddress.Parse(o.Bind),
    PublicHost = o.PublicHost,
    NodeName = o.NodeName,
    AccountName = accounts == null ? null : token => accounts.AccountOfSession(token)?.DisplayName,
}, sp.GetRequiredService<IRoomDirectory>(), sp.GetRequiredService<ILoggerFactory>().CreateLogger("Rooms")));
builder.Services.AddHostedService<RoomService>();

var app = builder.Build();
// The same singleton that RoomService starts, so the counts in /status are those of the running
// server.
var rooms = app.Services.GetRequiredService<RoomServer>();
app.MapGet("/status", () => Results.Json(new StatusReply(o.NodeName, rooms.Port, rooms.RoomCount, rooms.PeerCount), StatusJson.Default.StatusReply));
app.MapGet("/lobby/{name}/node", async (string name, IGrainFactory g) => await g.GetGrain<ILobbyGrain>(name).HostNode());
app.MapGet("/room/{name}", async (string name, IRoomDirectory d) =>
    await d.FindAsync(name) is { } r ? Results.Text($"{r.Node} {r.Host}:{r.Port} {r.Players}/{r.MaxPlayers}") : Results.NotFound());

// Returns only after the hosted services have stopped, so the account service outlives the room
// server that calls into it.
await app.RunAsync();
if (accounts != null) await accounts.DisposeAsync();
return 0;

/// <summary>Starts the room service once the silo is up and stops it first on shutdown.</summary>
sealed class RoomService(RoomServer rooms, ILogger<RoomService> log) : IHostedService
{
    public Task StartAsync(CancellationToken ct)
    {
        rooms.Start();
        // The line a supervisor (or a test) waits for.
        log.LogInformation("ready: node {Node} rooms on udp {Port}", rooms.NodeName, rooms.Port);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken ct)
    {
        rooms.Stop();
        return Task.CompletedTask;
    }
}

public static class HostSetup
{
    /// <summary>
    /// Names the storage provider in the grains' attributes and in both registrations above; a
    /// grain whose name has no provider cannot be activated.
    /// </summary>
    public const string Storage = "rooms";
}

public sealed record StatusReply(string Node, int Port, int Rooms, int Peers);

[System.Text.Json.Serialization.JsonSerializable(typeof(StatusReply))]
partial class StatusJson : System.Text.Json.Serialization.JsonSerializerContext;
