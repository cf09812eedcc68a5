using System.Numerics;
using Rooms.Protocol;

namespace Platform;

/// <summary>A player in the current room, as this client knows it.</summary>
public sealed class RoomPlayer
{
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; } = "";
    public Props CustomProperties { get; internal set; } = new();
    public bool IsLocal { get; internal set; }
    public bool IsMasterClient { get; internal set; }
    /// <summary>A free slot for the game (the player's car, for example); never sent.</summary>
    public object? TagObject { get; set; }
    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room this client is in.</summary>
public sealed class RoomInfo
{
    public string Name { get; internal set; } = "";
    public string Lobby { get; internal set; } = "";
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    internal readonly SortedDictionary<int, RoomPlayer> players = new();
    public int PlayerCount => players.Count;
    /// <summary>The players by actor number, lowest first.</summary>
    public IReadOnlyCollection<RoomPlayer> Players => players.Values;
    public RoomPlayer? GetPlayer(int actor) => players.GetValueOrDefault(actor);
}

/// <summary>An object that exists on every client of a room, made from a registered template.</summary>
public sealed class NetworkObject
{
    internal readonly Dictionary<string, Action<RoomPlayer, byte[]>> calls = new(StringComparer.Ordinal);
    internal uint sendSeq;
    public int ViewId { get; internal set; }
    public RoomPlayer? Owner { get; internal set; }
    public int OwnerActor { get; internal set; }
    public bool IsMine { get; internal set; }
    public string Template { get; internal set; } = "";
    public Vector3 SpawnPosition { get; internal set; }
    public Quaternion SpawnRotation { get; internal set; }
    public byte[] SpawnData { get; internal set; } = Array.Empty<byte>();
    /// <summary>The scene object made from the template, when one is registered under its name.</summary>
    public GameObject? GameObject { get; internal set; }
    /// <summary>Fills the next record of the owner's stream (called at the send rate, only on the owner).</summary>
    public Action<NetStreamWriter>? Write { get; set; }
    /// <summary>Reads a record received from the owner (only on the others).</summary>
    public Action<NetStreamReader, RoomPlayer>? Read { get; set; }
    /// <summary>Sequence of the last record read; older ones never reach <see cref="Read"/>.</summary>
    public uint LastReceivedSeq { get; internal set; }
    internal bool anyReceived;
    internal bool madeHere;

    /// <summary>Handles the named remote call on this object.</summary>
    public void OnCall(string name, Action<RoomPlayer, byte[]> handler) => calls[name] = handler;
}

/// <summary>Links a networked scene object to its <see cref="NetworkObject"/>.</summary>
public sealed class NetworkView : Behaviour
{
    public NetworkObject? Object { get; internal set; }
    public RoomClient? Client { get; internal set; }
    public bool IsMine => Object?.IsMine ?? false;
    public int ViewId => Object?.ViewId ?? 0;
    public RoomPlayer? Owner => Object?.Owner;

    /// <summary>Sends a named call on this object to the room.</summary>
    public void Rpc(string name, CallTarget target, byte[]? args = null)
    {
        if (Object != null) Client?.Rpc(Object, name, target, args);
    }
}

/// <summary>Components on a networked object that take part in its stream.</summary>
public interface INetworkStreamed
{
    void OnNetworkWrite(NetStreamWriter w);
    void OnNetworkRead(NetStreamReader r, RoomPlayer sender);
}

/// <summary>Components on a networked object told when their object is bound to it (after creation, or when the
/// server's echo reaches an object the owner made itself).</summary>
public interface INetworkBound
{
    void OnNetworkBound(NetworkObject o, RoomClient client);
}

public sealed class RoomClientSettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    /// <summary>Records a second per owned object.</summary>
    public int SendRate { get; set; } = Limits.DefaultSendRate;
    public double PingInterval { get; set; } = 0.5;
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>After a failed or lost connection: first wait, doubled each time up to the longest.</summary>
    public double ReconnectFirstDelay { get; set; } = 0.5;
    public double ReconnectMaxDelay { get; set; } = 8;
    /// <summary>How long one connection attempt waits for the server's answer, in seconds.</summary>
    public double ConnectTimeout { get; set; } = 3;
    /// <summary>Seconds of failed attempts after which the client stops and says so.</summary>
    public double GiveUpAfter { get; set; } = 45;
    /// <summary>Added latency, jitter and loss (a debug setting: how play looks on a poor connection).</summary>
    public NetConditions Conditions { get; set; } = new();
    /// <summary>The version the client announces (only tests change it).</summary>
    public ushort ProtocolVersion { get; set; } = Limits.Version;
}

public enum ClientState { Disconnected, Connecting, Connected, Joining, InRoom, WaitingToReconnect }

/// <summary>
/// A poorer connection than the real one, made by the client: every message waits half of
/// <see cref="RoundTripMs"/> plus up to <see cref="JitterMs"/> each way, and unreliable ones (the streams, pings)
/// are lost at <see cref="LossPercent"/> each way. Reliable messages are delayed but never lost or reordered here:
/// the transport's resends would hide a loss but for the extra wait.
/// </summary>
public sealed class NetConditions
{
    /// <summary>Round trip added, in milliseconds.</summary>
    public double RoundTripMs { get; set; }
    /// <summary>Largest extra delay of one message each way, in milliseconds (uniform from 0).</summary>
    public double JitterMs { get; set; }
    /// <summary>Chance of losing an unreliable message each way, in percent.</summary>
    public double LossPercent { get; set; }
    /// <summary>Seed of the loss and jitter draws (0: a new one each run).</summary>
    public int Seed { get; set; }

    public bool Active => RoundTripMs > 0 || JitterMs > 0 || LossPercent > 0;

    /// <summary>"RTT[,JITTER[,LOSS%]]" as the command line takes it, e.g. "100,10,2"; null when malformed.</summary>
    public static NetConditions? Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length is < 1 or > 3) return null;
        var v = new double[3];
        for (int i = 0; i < parts.Length; i++)
            if (!double.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i])
                || !double.IsFinite(v[i]) || v[i] < 0)
                return null;
        if (v[0] > 5000 || v[1] > 5000 || v[2] > 100) return null;
        return new NetConditions { RoundTripMs = v[0], JitterMs = v[1], LossPercent = v[2] };
    }

    public override string ToString() => $"{RoundTripMs:0.#} ms round trip, {JitterMs:0.#} ms jitter, {LossPercent:0.#} % loss";
}
