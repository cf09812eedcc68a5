using System.Net.Sockets;
using Platform;
using Rooms;

namespace Plugins.Scripts;

/// <summary>
/// The game's one connection to the room service. With no server address set, the game hosts the service
/// itself on 127.0.0.1, or uses the one a game already running on this machine hosts, so that two windows
/// play together out of the box.
/// </summary>
public static class OnlineService
{
    public const int DefaultPort = 5055;

    sealed class State
    {
        public RoomClient? client;
        public RoomServer? localServer;
        public string? serverAddress;
        public int localPort = DefaultPort;
        public bool syncScene;
    }
    static State S => EngineContext.Current.Get<State>();

    /// <summary>The address given to the process (the command line), for every engine it runs.</summary>
    public static string? ConfiguredAddress { get; set; }

    /// <summary>Latency, jitter and loss added on this client (the command line's debug option), for every engine.</summary>
    public static NetConditions? ConfiguredConditions { get; set; }

    /// <summary>"host" or "host:port" of a room server; null: this machine.</summary>
    public static string? ServerAddress { get => S.serverAddress ?? ConfiguredAddress; set => S.serverAddress = string.IsNullOrWhiteSpace(value) ? null : value.Trim(); }

    /// <summary>Host and port of "host" or "host:port" (the default port when none is given); null when malformed.</summary>
    public static (string host, int port)? ParseAddress(string address)
    {
        address = address.Trim();
        string host = address;
        int port = DefaultPort;
        int colon = address.LastIndexOf(':');
        if (colon >= 0)
        {
            if (!int.TryParse(address[(colon + 1)..], out port) || port is < 1 or > 65535) return null;
            host = address[..colon];
        }
        if (host.Length == 0 || host.Length > 253 || Uri.CheckHostName(host) == UriHostNameType.Unknown) return null;
        return (host, port);
    }
    /// <summary>The port of the service on this machine (tests pick a free one).</summary>
    public static int LocalPort { get => S.localPort; set => S.localPort = value; }
    /// <summary>The service this game hosts, if it does.</summary>
    public static RoomServer? LocalServer => S.localServer;

    /// <summary>A scene the room's master loads is loaded by every player. Kept here until the client is made, so
    /// that asking for it at start-up neither connects nor hosts the service.</summary>
    public static bool AutomaticallySyncScene
    {
        get => S.client?.AutomaticallySyncScene ?? S.syncScene;
        set
        {
            S.syncScene = value;
            if (S.client != null) S.client.AutomaticallySyncScene = value;
        }
    }

    /// <summary>The client, made on first use and pumped every frame from then on.</summary>
    public static RoomClient Client
    {
        get
        {
            var s = S;
            if (s.client != null) return s.client;
            var settings = new RoomClientSettings();
            if (ServerAddress is { } address && ParseAddress(address) is { } at)
            {
                settings.Host = at.host;
                settings.Port = at.port;
            }
            else
            {
                EnsureLocalServer();
                settings.Port = s.localServer?.Port ?? s.localPort;
            }
            if (ConfiguredConditions is { Active: true } conditions)
            {
                settings.Conditions = new NetConditions
                {
                    RoundTripMs = conditions.RoundTripMs, JitterMs = conditions.JitterMs, LossPercent = conditions.LossPercent, Seed = conditions.Seed,
                };
                Log.Info($"online: network conditions {settings.Conditions}");
            }
            s.client = new RoomClient(settings) { AutomaticallySyncScene = s.syncScene, ObjectFactory = OnlineCars.Make };
            s.client.AttachToEngine();
            Engine.AddSystem(new Closer());
            return s.client;
        }
    }

    static void EnsureLocalServer()
    {
        var s = S;
        if (s.localServer != null) return;
        var server = new RoomServer(new RoomServerOptions { Port = s.localPort, NodeName = "local" });
        try
        {
            server.Start();
            s.localServer = server;
            Log.Info($"online: hosting the room service on 127.0.0.1:{server.Port}");
        }
        catch (SocketException)
        {
            // Another game on this machine hosts it: play through that one.
            server.Dispose();
            Log.Info($"online: using the room service already on 127.0.0.1:{s.localPort}");
        }
    }

    /// <summary>Connects the game's online hooks (the loading screen, the track's manager, the start lights) to the service.</summary>
    public static void Install()
    {
        SceneLoad.ConnectToMaster = () => NetworkManager.Instance?.ConnectToMaster();
        GameManager.LocalActorNumber = () => Client.LocalPlayer?.ActorNumber ?? 1;
        GameManager.LocalPlayerCar = () => Client.LocalPlayer?.CustomProperties["Car"] is int car ? car : 0;
        GameManager.LeaveRoom = () => Client.LeaveRoom();
        GameManager.SpawnOnlineCar = (template, spawn) => OnlineCars.SpawnOwn(Client, template, spawn);
        CountDownTimer.IsMasterClient = () => Client.IsMasterClient;
        CountDownTimer.Network = () => Client;
    }

    sealed class Closer : EngineSystem
    {
        public override void Shutdown()
        {
            var s = S;
            s.client?.Dispose();
            s.localServer?.Dispose();
            s.client = null;
            s.localServer = null;
        }
    }
}
