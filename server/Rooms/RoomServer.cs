/*
 * Runs the room service on one background thread: each loop turn drains posted actions, polls the
 * transport, whose events call the handlers below, and then flushes what was sent. A received
 * message passes the rate, size and channel checks in OnReceive, goes to Handle, and ends in a
 * change to a room plus a Send or Broadcast. Questions to the directory go through Ask, which
 * posts the answer back to the loop, so rooms and clients need no locks. Outgoing messages share
 * one writer, so each must be sent before the next is begun. Start comes before Stop, which shuts
 * down through the same queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Rooms.Protocol;

namespace Rooms;

/// <summary>Counters of what the server took in and threw away; read from any thread.</summary>
public sealed class RoomServerStats
{
    /// <summary>
    /// Raised with Interlocked on the server's thread. One message can raise several: a refused one
    /// counts in both refused and dropped, a malformed one in both malformed and dropped.
    /// </summary>
    internal long received, dropped, malformed, refused, rateLimited, kicked, relayed, bytesIn, bytesOut, implausible;
    public long Received => Interlocked.Read(ref received);
    /// <summary>Every message not acted on, for whatever reason.</summary>
    public long Dropped => Interlocked.Read(ref dropped);
    public long Malformed => Interlocked.Read(ref malformed);
    /// <summary>Well-formed but not allowed: another's object, a master's action, out of turn.</summary>
    public long Refused => Interlocked.Read(ref refused);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    public long Kicked => Interlocked.Read(ref kicked);
    /// <summary>
    /// Counts recipients, not messages: a stream record in a room of eight adds seven, because its
    /// sender is left out.
    /// </summary>
    public long Relayed => Interlocked.Read(ref relayed);
    /// <summary>Car records dropped for a pose the car could not have reached, or a speed it cannot have.</summary>
    public long Implausible => Interlocked.Read(ref implausible);
    /// <summary>
    /// Payload bytes from known clients, counted before the rate check, so messages dropped for
    /// rate are included.
    /// </summary>
    public long BytesIn => Interlocked.Read(ref bytesIn);
    public long BytesOut => Interlocked.Read(ref bytesOut);
}

/// <summary>
/// The room service: one UDP port, rooms of players with a master, networked objects, streams, calls and
/// scene loads relayed among a room's players. All room state lives on one thread; the directory's answers
/// are posted back to it. Nothing a client sends is trusted: each message is checked for its channel, its
/// length and its sender's right to send it before it is used or relayed.
/// </summary>
public sealed class RoomServer : IDisposable
{
    readonly RoomServerOptions _o;
    readonly IRoomDirectory _directory;
    readonly ILogger _log;
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    /// <summary>
    /// The way in for other threads; the loop empties it at the start of each turn.
    /// </summary>
    readonly ConcurrentQueue<Action> _posted = new();
    readonly Dictionary<int, Client> _clients = new();
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The one buffer behind outgoing messages. W resets it, so a writer obtained from W is good
    /// only until the next call to W.
    /// </summary>
    readonly WireWriter _w = new(512);
    readonly ManualResetEventSlim _stopped = new(false);
    Thread? _thread;
    /// <summary>
    /// Volatile because Stop may clear it from another thread while the loop is reading it.
    /// </summary>
    volatile bool _running;
    /// <summary>
    /// Copies of the dictionary counts, so other threads can read them without touching
    /// dictionaries that belong to the loop. Update them wherever the dictionaries change.
    /// </summary>
    volatile int _roomCount, _peerCount;
    /// <summary>
    /// Set by Send and cleared by the loop, which then wakes the transport once for the whole
    /// turn's output instead of once per message.
    /// </summary>
    bool _sent;
    long _roomSerial;

    public RoomServerStats Stats { get; } = new();
    /// <summary>
    /// The port actually bound, which differs from the option when that is 0 and the system picks
    /// one.
    /// </summary>
    public int Port => _net.LocalPort;
    public string NodeName => _o.NodeName;
    public int RoomCount => _roomCount;
    public int PeerCount => _peerCount;
    public RoomServerOptions Options => _o;

    public RoomServer(RoomServerOptions? options = null, IRoomDirectory? directory = null, ILogger? logger = null)
    {
        _o = options ?? new RoomServerOptions();
        _directory = directory ?? new LocalRoomDirectory();
        _log = logger ?? NullLogger.Instance;
        NetLogging.Route(_log);
        // The ping interval is a quarter of the disconnect timeout, held between 100 and 1000 ms:
        // a timeout of 2000 gives 500, 8000 gives 1000 and 200 gives 100. Several pings thus fit
        // into a timeout of ordinary length before a peer is given up.
        _net = new NetManager(_listener)
        {
            ChannelsCount = Channel.Count,
            DisconnectTimeout = _o.DisconnectTimeoutMs,
            PingInterval = Math.Max(100, Math.Min(1000, _o.DisconnectTimeoutMs / 4)),
            IPv6Enabled = false,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            EnableStatistics = true,
        };
        // The transport queues these events and raises them inside PollEvents, so the handlers run
        // on the loop's thread and may use room state directly.
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += (ep, err) => _log.LogDebug("socket error {Error} from {EndPoint}", err, ep);
    }

    /// <summary>Binds the port and starts the server's thread.</summary>
    public void Start()
    {
        // Binding comes before the thread is created, so a failure throws with nothing left
        // running. The IPv6 address only fills the parameter, as IPv6 is switched off.
        if (!_net.Start(_o.BindAddress, IPAddress.IPv6Loopback, _o.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        // Must be set before the thread starts, or Loop could see false and end at once.
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = $"rooms {_o.NodeName}" };
        _thread.Start();
        _log.LogInformation("room service {Node} listening on {Address}:{Port}", _o.NodeName, _o.BindAddress, Port);
    }

    /// <summary>Tells every peer the server is going, then stops.</summary>
    public void Stop()
    {
        // Makes a second Stop, or a Stop without a Start, do nothing; Dispose relies on this.
        if (!_running) return;
        // Posted because peers and rooms belong to the loop. Stop must not be called from the
        // loop's own thread: it would wait for an action that only that thread can run.
        Post(() =>
        {
            var bye = Hello.Refusal(RefuseCode.ShuttingDown, "The server is shutting down.");
            _net.DisconnectAll(bye);
            // The removals are started but not awaited, so shutting down does not depend on how
            // fast the directory answers.
            foreach (var room in _rooms.Values.ToArray()) _ = _directory.RemoveAsync(Record(room));
            _running = false;
        });
        // If the loop is stuck and has not finished within 3 seconds, the flag is cleared from
        // here so that it ends at its next check. With the Join below, Stop waits about 5 seconds
        // at the longest before it closes the socket.
        if (!_stopped.Wait(3000)) _running = false;
        _thread?.Join(2000);
        _net.Stop();
        _log.LogInformation("room service {Node} stopped", _o.NodeName);
    }

    public void Dispose() => Stop();

    /// <summary>Runs an action on the server's thread.</summary>
    internal void Post(Action a) => _posted.Enqueue(a);

    void Loop()
    {
        while (_running)
        {
            // The try covers a single turn. An action that throws has already been dequeued and is
            // lost, but those behind it stay queued for the next turn.
            try
            {
                while (_posted.TryDequeue(out var a)) a();
                _net.PollEvents();
                // Without this, replies would wait for the transport's own update timer before
                // going out.
                if (_sent) { _sent = false; _net.TriggerUpdate(); }
            }
            catch (Exception e)
            {
                // One bad turn must not take every room down.
                _log.LogError(e, "room service loop error");
            }
            // Keeps an idle server from spinning, at the price of a short wait before newly
            // arrived messages are handled.
            Thread.Sleep(1);
        }
        _stopped.Set();
    }

    // ---- Connections ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        // The greeting is judged in order: readable, right version, room on the server. Only then
        // is the name looked up, so a connection about to be rejected costs no lookup.
        var data = request.Data.GetRemainingBytesSpan();
        if (!Hello.TryRead(data, out ushort version, out string nick, out string sessionToken))
        {
            Interlocked.Increment(ref Stats.refused);
            request.Reject(Hello.Refusal(RefuseCode.Malformed, "This is a game room server; the request was not understood."));
            return;
        }
        if (version != Limits.Version)
        {
            Interlocked.Increment(ref Stats.refused);
            request.Reject(Hello.Refusal(RefuseCode.Version,
                $"This server speaks protocol version {Limits.Version}; the game speaks version {version}. Please update the game."));
            return;
        }
        // Clients are added on acceptance, so those still completing their connection count
        // towards the limit too.
        if (_clients.Count >= _o.MaxPeers)
        {
            request.Reject(Hello.Refusal(RefuseCode.ServerFull, "The server is full. Please try again later."));
            return;
        }
        // A name found for the session token replaces the one the client gave. An empty answer or
        // an exception keeps the client's own and does not refuse the connection. The lookup runs
        // on the loop's thread, so rooms stand still until it returns.
        if (sessionToken.Length > 0 && _o.AccountName != null)
        {
            try
            {
                if (_o.AccountName(sessionToken) is { Length: > 0 } account) nick = account;
            }
            catch (Exception e) { _log.LogWarning("Account name lookup failed: {Reason}", e.Message); }
        }
        var peer = request.Accept();
        // Registered here rather than in OnPeerConnected, which looks the client up and
        // disconnects a peer it cannot find. The name goes through CleanNick whichever source it
        // came from.
        _clients[peer.Id] = new Client(peer, Names.CleanNick(nick), _o, Stopwatch.GetTimestamp());
        _peerCount = _clients.Count;
    }

    void OnPeerConnected(NetPeer peer)
    {
        if (!_clients.TryGetValue(peer.Id, out var c)) { peer.Disconnect(); return; }
        // Carries the server's clock in seconds, the same clock that Pong reports.
        Send(c, Channel.Control, W(Msg.Welcome).U16(Limits.Version).Str(_o.NodeName).F64(Now()));
        _log.LogDebug("{Client} connected", c);
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_clients.Remove(peer.Id, out var c)) return;
        _peerCount = _clients.Count;
        // Set before leaving the room, so nothing more is sent to this client and a directory
        // answer still under way takes the path for a client that has gone.
        c.Dropped = true;
        _log.LogDebug("{Client} gone: {Reason}", c, info.Reason);
        LeaveRoom(c);
    }

    void Kick(Client c, string why)
    {
        // The flag makes a second kick harmless and has OnReceive discard whatever the client
        // still has queued. The client stays in its room until the disconnect event reaches
        // OnPeerDisconnected, which does the cleaning up.
        if (c.Dropped) return;
        c.Dropped = true;
        Interlocked.Increment(ref Stats.kicked);
        _log.LogWarning("dropping {Client}: {Why}", c, why);
        c.Peer.Disconnect(Hello.Refusal(RefuseCode.Kicked, why));
    }

    // ---- Receiving ----

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        Interlocked.Increment(ref Stats.received);
        if (!_clients.TryGetValue(peer.Id, out var c) || c.Dropped) { Interlocked.Increment(ref Stats.dropped); return; }
        var data = reader.GetRemainingBytesSpan();
        Interlocked.Add(ref Stats.bytesIn, data.Length);
        long now = Stopwatch.GetTimestamp();
        // The byte allowance is charged before anything is parsed, so oversized and malformed
        // messages use it up as well.
        if (!c.Bytes.Take(data.Length, now)) { RateDrop(); return; }
        if (data.Length == 0 || data.Length > Limits.MaxMessage) { Bad(c, "message size"); return; }
        var r = new WireReader(data);
        // The result can be ignored: the length check above guarantees at least one byte.
        r.U8(out byte type);
        var msg = (Msg)type;
        // An unreliable datagram carries no channel: the transport hands it over on channel 0.
        bool unreliable = method == DeliveryMethod.Unreliable;
        // Both the channel and the delivery method must fit the message type. A stream record
        // passes on the stream channel with that channel's delivery, or unreliably on channel 0; a
        // call sent unreliably fails, since only pings and stream records may be.
        if (!ChannelOf(msg, out byte expected, out bool unreliableOk) || !(channel == expected || (unreliable && unreliableOk && channel == 0))
            || (method != Channel.Delivery(expected) && !(unreliableOk && unreliable)))
        {
            Bad(c, $"message {type} on channel {channel} ({method})");
            return;
        }
        // Separate allowances keep one kind of traffic from starving another: a burst of stream
        // records does not use up the tokens for calls or pings.
        bool allowed = expected switch
        {
            Channel.Stream => c.Stream.Take(1, now),
            Channel.Call => c.Call.Take(1, now),
            Channel.Scene => c.Scene.Take(1, now),
            _ => msg == Msg.Ping ? c.Ping.Take(1, now) : c.Control.Take(1, now),
        };
        if (!allowed) { RateDrop(); return; }
        try
        {
            // A false result and an exception both end in Bad. Catching here confines a failure to
            // its one message, so the rest of the turn goes on.
            if (!Handle(c, msg, ref r)) Bad(c, $"malformed {msg}");
        }
        catch (Exception e)
        {
            _log.LogError(e, "error handling {Msg} from {Client}", msg, c);
            Bad(c, $"failed {msg}");
        }
    }

    /// <summary>
    /// Takes nothing from the offence allowance, so sending too fast loses messages but does not by
    /// itself get a client kicked.
    /// </summary>
    void RateDrop()
    {
        Interlocked.Increment(ref Stats.rateLimited);
        Interlocked.Increment(ref Stats.dropped);
    }

    void Bad(Client c, string what)
    {
        Interlocked.Increment(ref Stats.malformed);
        Interlocked.Increment(ref Stats.dropped);
        _log.LogDebug("dropped {What} from {Client}", what, c);
        // Offences draw on an allowance of their own, shared with Refuse, so an occasional bad
        // message is tolerated and the client is kicked only when no token is left.
        if (!c.Offences.Take(1, Stopwatch.GetTimestamp())) Kick(c, "Too many invalid messages.");
    }

    /// <summary>Well formed but not the sender's to send: dropped, and counted against it.</summary>
    bool Refuse(Client c, string what)
    {
        Interlocked.Increment(ref Stats.refused);
        Interlocked.Increment(ref Stats.dropped);
        _log.LogDebug("refused {What} from {Client}", what, c);
        if (!c.Offences.Take(1, Stopwatch.GetTimestamp())) Kick(c, "Too many messages that were not allowed.");
        // True tells Handle's caller that the message was well formed, so it is not counted a
        // second time as malformed. It also lets cases write "return Refuse(...)".
        return true;
    }

    /// <summary>
    /// Maps a type to the channel it must arrive on. Types not listed, including those only the
    /// server sends such as Welcome, return false and count as malformed. A new client message
    /// needs an entry here as well as a case in Handle.
    /// </summary>
    static bool ChannelOf(Msg m, out byte channel, out bool unreliableOk)
    {
        unreliableOk = false;
        channel = Channel.Control;
        switch (m)
        {
            case Msg.Ping: unreliableOk = true; return true;
            case Msg.JoinRandom or Msg.CreateRoom or Msg.JoinRoom or Msg.LeaveRoom or Msg.SetPlayerProps
                or Msg.SetRoomFlags or Msg.Instantiate or Msg.Destroy: return true;
            case Msg.Stream: channel = Channel.Stream; unreliableOk = true; return true;
            case Msg.Call: channel = Channel.Call; return true;
            case Msg.LoadScene: channel = Channel.Scene; return true;
            default: return false;
        }
    }

    /// <summary>False for a malformed message; a well-formed one that is not allowed is refused inside.</summary>
    bool Handle(Client c, Msg msg, ref WireReader r)
    {
        // Cases read and check their fields before changing anything, so a false return leaves the
        // room as it was. The AtEnd tests reject messages with bytes left over.
        switch (msg)
        {
            case Msg.Ping:
            {
                if (!r.F64(out double t) || !r.AtEnd) return false;
                // The client's own time goes back unchanged beside the server's, so the client can
                // work out the round trip. It is sent unreliably because a late answer resent
                // would measure the resending.
                Send(c, Channel.Control, W(Msg.Pong).F64(t).F64(Now()), DeliveryMethod.Unreliable);
                return true;
            }
            case Msg.JoinRandom:
            {
                if (!r.Str(out string lobby, Limits.MaxLobbyName) || !r.U8(out byte size) || !Props.TryRead(ref r, out var props) || !r.AtEnd)
                    return false;
                if (!Names.IsValidName(lobby, Limits.MaxLobbyName) || size > Limits.MaxPlayersPerRoom) return false;
                // True although nothing was joined: CanStartOp has already answered the client or
                // counted the offence.
                if (!CanStartOp(c, msg)) return true;
                JoinRandom(c, lobby, size, props);
                return true;
            }
            case Msg.CreateRoom:
            {
                if (!r.Str(out string name, Limits.MaxRoomName) || !r.Str(out string lobby, Limits.MaxLobbyName) || !r.U8(out byte max)
                    || !r.U8(out byte flags) || !Props.TryRead(ref r, out var props) || !r.AtEnd)
                    return false;
                // An empty name is allowed here, and CreateRoom then makes one up. Flags above 3
                // have bits outside the lowest two and are malformed.
                if ((name.Length > 0 && !Names.IsValidName(name, Limits.MaxRoomName)) || !Names.IsValidName(lobby, Limits.MaxLobbyName)
                    || max < 1 || max > Limits.MaxPlayersPerRoom || flags > 3)
                    return false;
                if (!CanStartOp(c, msg)) return true;
                // Only the Visible flag is used; a new room starts open whatever the sender put in
                // the Open flag.
                CreateRoom(c, name, lobby, max, ((RoomFlags)flags).HasFlag(RoomFlags.Visible), props);
                return true;
            }
            case Msg.JoinRoom:
            {
                if (!r.Str(out string name, Limits.MaxRoomName) || !Props.TryRead(ref r, out var props) || !r.AtEnd) return false;
                if (!Names.IsValidName(name, Limits.MaxRoomName)) return false;
                if (!CanStartOp(c, msg)) return true;
                JoinByName(c, name, props);
                return true;
            }
            case Msg.LeaveRoom:
            {
                if (!r.AtEnd) return false;
                if (c.Room == null) return Refuse(c, "leave outside a room");
                LeaveRoom(c);
                Send(c, Channel.Control, W(Msg.Left));
                return true;
            }
            case Msg.SetPlayerProps:
            {
                if (!r.I32(out int actor) || !Props.TryRead(ref r, out var props) || !r.AtEnd) return false;
                if (c.Room is not { } room) return Refuse(c, "properties outside a room");
                // A player may change only its own properties; even the master cannot set
                // another's.
                if (actor != c.Actor) return Refuse(c, $"properties of actor {actor}");
                if (!c.Props.TryMerge(props)) return Refuse(c, "too many properties");
                // Only the properties just sent are relayed, to the sender as well. Later joiners
                // get the merged set from Enter.
                Broadcast(room, Channel.Control, W(Msg.PlayerProps).I32(c.Actor).Also(props.Write));
                return true;
            }
            case Msg.SetRoomFlags:
            {
                if (!r.U8(out byte flags) || flags > 3 || !r.AtEnd) return false;
                if (c.Room is not { } room) return Refuse(c, "room flags outside a room");
                if (room.Master != c.Actor) return Refuse(c, "room flags from a client that is not the master");
                room.Open = ((RoomFlags)flags).HasFlag(RoomFlags.Open);
                room.Visible = ((RoomFlags)flags).HasFlag(RoomFlags.Visible);
                Broadcast(room, Channel.Control, W(Msg.RoomFlags).U8((byte)room.Flags));
                // Started and not awaited, since waiting would stall the loop; the directory may
                // lag behind the room for a moment.
                _ = _directory.UpdateAsync(Record(room));
                return true;
            }
            case Msg.Instantiate:
            {
                if (!r.Str(out string template, Limits.MaxTemplateName) || !r.Vec3(out var pos) || !r.Quat(out var rot)
                    || !r.Bytes(out byte[] data, Limits.MaxSpawnData) || !r.AtEnd)
                    return false;
                if (!Names.IsValidName(template, Limits.MaxTemplateName)) return false;
                if (c.Room is not { } room) return Refuse(c, "instantiate outside a room");
                if (c.ObjectCount >= Limits.MaxObjectsPerActor || room.Objects.Count >= Limits.MaxObjectsPerRoom)
                    return Refuse(c, "too many objects");
                // LastPose starts at the spawn point, so the first record is measured from there.
                // LastJumpAt is half of long.MinValue so that now minus it is huge and the first
                // reset is allowed; with long.MinValue itself the subtraction would overflow to a
                // negative number.
                var o = new NetObject
                {
                    ViewId = room.NextView++, Owner = c.Actor, Template = template, Position = pos, Rotation = rot, Data = data,
                    LastPose = pos, LastPoseAt = Stopwatch.GetTimestamp(), LastJumpAt = long.MinValue / 2,
                };
                room.Objects[o.ViewId] = o;
                c.ObjectCount++;
                // The sender is included, because this message is how it learns the view number
                // the server chose.
                Broadcast(room, Channel.Control, WriteObject(W(Msg.Instantiated), o));
                return true;
            }
            case Msg.Destroy:
            {
                if (!r.I32(out int viewId) || !r.AtEnd) return false;
                if (c.Room is not { } room || !room.Objects.TryGetValue(viewId, out var o)) return Refuse(c, $"destroy of unknown object {viewId}");
                // The owner may destroy its object, and the master may destroy anyone's.
                if (o.Owner != c.Actor && room.Master != c.Actor) return Refuse(c, $"destroy of object {viewId} owned by {o.Owner}");
                DestroyObject(room, o);
                return true;
            }
            case Msg.Stream:
            {
                if (!StreamHeader.TryRead(ref r, out int viewId, out uint seq, out var payload)) return false;
                if (c.Room is not { } room || !room.Objects.TryGetValue(viewId, out var o)) return Refuse(c, $"stream of unknown object {viewId}");
                if (o.Owner != c.Actor) return Refuse(c, $"stream of object {viewId} owned by {o.Owner}");
                // Older or repeated records are dropped: a replay cannot move an object back.
                if (o.AnyStream && (int)(seq - o.LastSeq) <= 0)
                {
                    // The signed difference survives the counter wrapping round: after 0xFFFFFFFE,
                    // number 2 gives +4 and is accepted, while 5 after 7 gives -2 and is dropped.
                    // AnyStream lets the first record start at any number.
                    Interlocked.Increment(ref Stats.dropped);
                    return true;
                }
                // A record turned down here leaves LastSeq and the last pose alone, so later
                // records are still measured against the last one accepted.
                if (!PlausiblePose(o, payload))
                {
                    // Not an offence: a real car after a hitch or a crash can be caught out too, and it goes on
                    // streaming; its records are let through again once the car is where it could be.
                    Interlocked.Increment(ref Stats.implausible);
                    Interlocked.Increment(ref Stats.dropped);
                    return true;
                }
                o.AnyStream = true;
                o.LastSeq = seq;
                Broadcast(room, Channel.Stream, StreamHeader.WriteRelay(W(Msg.StreamData), viewId, c.Actor, seq, payload), except: c);
                return true;
            }
            case Msg.Call:
            {
                if (!r.I32(out int viewId) || !r.Str(out string name, Limits.MaxCallName) || !r.U8(out byte target) || target > 2
                    || !r.Bytes(out byte[] args, Limits.MaxCallArgs) || !r.AtEnd)
                    return false;
                if (!Names.IsValidName(name, Limits.MaxCallName)) return false;
                if (c.Room is not { } room) return Refuse(c, "call outside a room");
                // View 0 means the call is tied to no object. It cannot clash with a real one,
                // since view numbers start at 1.
                if (viewId != 0 && !room.Objects.ContainsKey(viewId)) return Refuse(c, $"call on unknown object {viewId}");
                // Built once and sent from the same buffer to whichever targets are chosen. The
                // actor number is the server's own record of the sender, not something read from
                // the message.
                var w = W(Msg.CallData).I32(viewId).I32(c.Actor).Str(name).Bytes(args);
                switch ((CallTarget)target)
                {
                    case CallTarget.All: Broadcast(room, Channel.Call, w); break;
                    case CallTarget.Others: Broadcast(room, Channel.Call, w, except: c); break;
                    case CallTarget.Master:
                        // If the caller is itself the master, the call comes back to it.
                        if (room.Players.TryGetValue(room.Master, out var m)) Send(m, Channel.Call, w);
                        break;
                }
                return true;
            }
            case Msg.LoadScene:
            {
                if (!r.Str(out string scene, Limits.MaxSceneName) || !r.AtEnd) return false;
                if (!Names.IsValidName(scene, Limits.MaxSceneName)) return false;
                if (c.Room is not { } room) return Refuse(c, "scene load outside a room");
                if (room.Master != c.Actor) return Refuse(c, "scene load from a client that is not the master");
                // Kept so that Enter can tell later joiners which scene the room is in.
                room.Scene = scene;
                Broadcast(room, Channel.Scene, W(Msg.SceneLoad).Str(scene).I32(c.Actor));
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether a car record's pose is one the car could have reached: no faster than the fastest car since the last
    /// pose let through (with a little slack for the send timing), at a speed and spin a car can have. A large move
    /// is let through as a reset only at rest (a reset stands the car still) and at most once a reset's hold apart.
    /// Records that are not a car's pass unread.
    /// </summary>
    bool PlausiblePose(NetObject o, ReadOnlySpan<byte> record)
    {
        if (!CarRecord.TryReadPose(record, out var pos, out var vel, out var spin)) return true;
        // Needed before the comparisons: NaN makes each "greater than" false and would pass them,
        // and once stored in LastPose it would make later distances NaN too.
        if (!Finite(pos) || !Finite(vel) || !Finite(spin)) return false;
        if (vel.Length() > _o.MaxCarSpeed || spin.Length() > _o.MaxCarSpin) return false;
        long now = Stopwatch.GetTimestamp();
        // Measured from the last accepted pose, not the last received one. While records are being
        // turned down the permitted distance keeps growing, which is how a car gets back in.
        double since = (now - o.LastPoseAt) / (double)Stopwatch.Frequency;
        float moved = Vector3.Distance(pos, o.LastPose);
        // With a top speed of 100 and a slack of 5, for example, a car may move 15 units in 0.1 s;
        // a move of 16 must qualify as a reset.
        if (moved > _o.MaxCarSpeed * since + _o.PoseSlack)
        {
            // The one threshold serves for both speed and spin.
            bool atRest = vel.Length() <= _o.ResetRestSpeed && spin.Length() <= _o.ResetRestSpeed;
            double sinceJump = (now - o.LastJumpAt) / (double)Stopwatch.Frequency;
            if (!atRest || moved > _o.MaxResetJump || sinceJump < _o.ResetInterval) return false;
            // Only an accepted jump restarts the interval; rejected attempts do not push the next
            // permitted reset further away.
            o.LastJumpAt = now;
        }
        // Pose and time move forward together, as the distance allowed next time is worked out
        // from both.
        o.LastPose = pos;
        o.LastPoseAt = now;
        return true;
    }

    /// <summary>
    /// On false the client has been dealt with: being in a room already gets a failure reply, while
    /// starting a second operation during a directory call counts as an offence and gets no reply.
    /// </summary>
    bool CanStartOp(Client c, Msg op)
    {
        if (c.Room != null) { Fail(c, op, FailCode.AlreadyInRoom, $"Already in the room \"{c.Room.Name}\"."); return false; }
        if (c.Busy) { Refuse(c, $"{op} while another is running"); return false; }
        return true;
    }

    // ---- Rooms ----

    void JoinRandom(Client c, string lobby, int size, Props props)
    {
        // Set before asking and cleared by Ask when the answer comes, so a client has one
        // directory call running at a time.
        c.Busy = true;
        Ask(c, _directory.FindRandomAsync(lobby, size), rec =>
        {
            if (rec == null)
            {
                Fail(c, Msg.JoinRandom, FailCode.NoRandomRoom, $"No open room in the lobby \"{lobby}\".");
                return;
            }
            if (rec.Node != _o.NodeName)
            {
                Redirect(c, rec);
                return;
            }
            // Checked again because the directory's record may be out of date: the room can have
            // filled, closed or gone while the answer was on its way.
            if (!_rooms.TryGetValue(rec.Name, out var room) || !room.Open || !room.Visible || room.Players.Count >= room.MaxPlayers)
            {
                Fail(c, Msg.JoinRandom, FailCode.NoRandomRoom, $"No open room in the lobby \"{lobby}\".");
                return;
            }
            Enter(c, room, props);
        });
    }

    void CreateRoom(Client c, string name, string lobby, int max, bool visible, Props props)
    {
        if (_rooms.Count >= _o.MaxRooms)
        {
            Fail(c, Msg.CreateRoom, FailCode.ServerBusy, "The server holds as many rooms as it can. Please try again later.");
            return;
        }
        bool named = name.Length > 0;
        // Gives names such as "eu1-12-0a3f" for node eu1. The serial separates rooms within this
        // run, and the random part makes a clash with names from an earlier run unlikely.
        if (!named) name = $"{_o.NodeName}-{Interlocked.Increment(ref _roomSerial)}-{Random.Shared.Next(0x10000):x4}";
        if (_rooms.ContainsKey(name))
        {
            Fail(c, Msg.CreateRoom, FailCode.NameTaken, $"A room named \"{name}\" already exists.");
            return;
        }
        var room = new Room(name, lobby, max, visible);
        c.Busy = true;
        // Held here until the directory answers, so a second create of the name on this node waits for nothing.
        _rooms[name] = room;
        _roomCount = _rooms.Count;
        // The check above covers this node only; the directory decides whether the name is free
        // across nodes. If the call fails or the client has gone, onError forgets the room here,
        // and for a client that has gone onGone also gives back a name that was granted.
        Ask(c, _directory.TryCreateAsync(Record(room)), ok =>
        {
            if (!ok)
            {
                _rooms.Remove(name);
                _roomCount = _rooms.Count;
                Fail(c, Msg.CreateRoom, FailCode.NameTaken, $"A room named \"{name}\" already exists.");
                return;
            }
            _log.LogInformation("room {Room} created in {Lobby} for {Max}", name, lobby, max);
            Enter(c, room, props);
        }, onError: () => { _rooms.Remove(name); _roomCount = _rooms.Count; },
           onGone: ok => { if (ok) _ = _directory.RemoveAsync(Record(room)); });
    }

    void JoinByName(Client c, string name, Props props)
    {
        // A room on this node is entered at once, without asking the directory or marking the
        // client busy.
        if (_rooms.TryGetValue(name, out var local))
        {
            TryEnter(c, local, props);
            return;
        }
        c.Busy = true;
        Ask(c, _directory.FindAsync(name), rec =>
        {
            if (rec == null) { Fail(c, Msg.JoinRoom, FailCode.RoomNotFound, $"No room named \"{name}\" was found."); return; }
            if (rec.Node != _o.NodeName) { Redirect(c, rec); return; }
            if (!_rooms.TryGetValue(name, out var room))
            {
                Fail(c, Msg.JoinRoom, FailCode.RoomNotFound, $"No room named \"{name}\" was found.");
                // The directory places the room on this node but it is not here, so the outdated
                // record is removed to stop it misleading the next client.
                _ = _directory.RemoveAsync(rec);
                return;
            }
            TryEnter(c, room, props);
        });
    }

    /// <summary>
    /// Visible is not checked: a hidden room is left out of random joins but can still be entered
    /// by name.
    /// </summary>
    void TryEnter(Client c, Room room, Props props)
    {
        if (room.Players.Count >= room.MaxPlayers) Fail(c, Msg.JoinRoom, FailCode.RoomFull, $"The room \"{room.Name}\" is full.");
        else if (!room.Open) Fail(c, Msg.JoinRoom, FailCode.RoomClosed, $"The room \"{room.Name}\" is closed.");
        else Enter(c, room, props);
    }

    /// <summary>Runs <paramref name="then"/> on the server's thread with the directory's answer, if the client is still here;
    /// <paramref name="onGone"/> gets the answer when the client left meanwhile (a claimed name is given back).</summary>
    void Ask<T>(Client c, Task<T> task, Action<T> then, Action? onError = null, Action<T>? onGone = null)
    {
        // The continuation runs on a pool thread and does nothing but post; the client and rooms
        // are touched only once the loop runs the action.
        task.ContinueWith(t => Post(() =>
        {
            // Cleared first and on every outcome, so a failed call does not bar the client from
            // trying again.
            c.Busy = false;
            if (t.IsFaulted || t.IsCanceled)
            {
                _log.LogWarning(t.Exception?.GetBaseException(), "directory call failed for {Client}", c);
                onError?.Invoke();
                // The operation goes out as 0 because Ask is not told which one it was serving.
                if (!c.Dropped) Fail(c, 0, FailCode.ServerBusy, "The server could not reach its room directory. Please try again.");
                return;
            }
            // The answer no longer applies. onError undoes the local preparations first, then
            // onGone deals with what the directory granted.
            if (c.Dropped || c.Room != null)
            {
                onError?.Invoke();
                onGone?.Invoke(t.Result);
                return;
            }
            then(t.Result);
        }), TaskScheduler.Default);
    }

    void Redirect(Client c, RoomRecord rec)
    {
        _log.LogDebug("{Client} sent to node {Node} for room {Room}", c, rec.Node, rec.Name);
        // Nothing changes on this node: the client has to connect to the named host and ask for
        // the room there.
        Send(c, Channel.Control, W(Msg.Redirect).Str(rec.Host).U16((ushort)rec.Port).Str(rec.Name));
    }

    /// <summary>
    /// Callers must already have checked that the room is open and has a free place; nothing is
    /// checked here.
    /// </summary>
    void Enter(Client c, Room room, Props props)
    {
        c.Room = room;
        c.Actor = room.NextActor++;
        c.Props = props;
        c.ObjectCount = 0;
        // Actor numbers are not reused within a room, so the first to enter an empty room becomes
        // master under its fresh number.
        if (room.Players.Count == 0) room.Master = c.Actor;
        // Sent before the newcomer is added, so only the others get it; the newcomer gets the
        // fuller Joined message below. It must also be finished before that one is begun, as both
        // use the same buffer.
        Broadcast(room, Channel.Control, W(Msg.PlayerJoined).I32(c.Actor).Str(c.Nick).Also(props.Write));
        room.Players[c.Actor] = c;

        var w = W(Msg.Joined).Str(room.Name).Str(room.Lobby).U8((byte)room.MaxPlayers).U8((byte)room.Flags)
            .I32(c.Actor).I32(room.Master).U8((byte)room.Players.Count);
        // The newcomer is in the list by now, so the count written above and this loop both
        // include it.
        foreach (var p in room.Players.Values) p.Props.Write(w.I32(p.Actor).Str(p.Nick));
        // The count is a single byte, so the limit on objects per room has to stay at or below
        // 255; 256 would be written as 0.
        w.U8((byte)room.Objects.Count);
        foreach (var o in room.Objects.Values) WriteObject(w, o);
        w.Str(room.Scene);
        Send(c, Channel.Control, w);
        _ = _directory.UpdateAsync(Record(room));
    }

    void LeaveRoom(Client c)
    {
        // Leaving twice is harmless, so a client that left by message and then disconnects is not
        // processed again.
        if (c.Room is not { } room) return;
        // Removed before its objects are destroyed, so the leaver is not sent a message for each
        // one.
        room.Players.Remove(c.Actor);
        c.Room = null;
        // Copied to an array because DestroyObject removes from the dictionary being searched.
        foreach (var o in room.Objects.Values.Where(o => o.Owner == c.Actor).ToArray()) DestroyObject(room, o);
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomCount = _rooms.Count;
            _ = _directory.RemoveAsync(Record(room));
            _log.LogInformation("room {Room} closed: empty", room.Name);
            return;
        }
        // The longest-present player takes over; the others learn of it with the departure.
        if (room.Master == c.Actor) room.Master = room.Players.Keys.First();
        // The master's number is sent whether or not it changed. If actors 3, 5 and 8 are present
        // and 3 leaves as master, the message names 5, the lowest number left.
        Broadcast(room, Channel.Control, W(Msg.PlayerLeft).I32(c.Actor).I32(room.Master));
        _ = _directory.UpdateAsync(Record(room));
    }

    void DestroyObject(Room room, NetObject o)
    {
        room.Objects.Remove(o.ViewId);
        // The owner is missing when this is called from LeaveRoom; its count needs no correcting
        // then, as Enter sets it to 0.
        if (room.Players.TryGetValue(o.Owner, out var owner)) owner.ObjectCount--;
        Broadcast(room, Channel.Control, W(Msg.Destroyed).I32(o.ViewId));
    }

    /// <summary>
    /// A snapshot of the room as it is now. Later changes reach the directory only through another
    /// call with a new record.
    /// </summary>
    RoomRecord Record(Room room) => new(room.Name, room.Lobby, _o.NodeName, _o.PublicHost, Port,
        room.MaxPlayers, room.Players.Count, room.Open, room.Visible);

    /// <summary>
    /// Instantiated and Joined share this layout, so a change here alters both. Position and
    /// Rotation are those of the spawn, as stream records do not update them; a newcomer sees the
    /// current pose with the next record.
    /// </summary>
    static WireWriter WriteObject(WireWriter w, NetObject o) =>
        w.I32(o.ViewId).I32(o.Owner).Str(o.Template).Vec3(o.Position).Quat(o.Rotation).Bytes(o.Data);

    void Fail(Client c, Msg op, FailCode code, string message)
    {
        _log.LogDebug("{Op} of {Client} failed: {Message}", op, c, message);
        Send(c, Channel.Control, W(Msg.OpFailed).U8((byte)op).U8((byte)code).Str(message));
    }

    // ---- Sending ----

    WireWriter W(Msg m) { _w.Reset(); return _w.U8((byte)m); }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void Send(Client c, byte channel, WireWriter w, DeliveryMethod? method = null)
    {
        // Lets callers send without checking whether the client was kicked earlier in the same
        // turn.
        if (c.Dropped) return;
        c.Peer.Send(w.Buffer, 0, w.Length, channel, method ?? Channel.Delivery(channel));
        Interlocked.Add(ref Stats.bytesOut, w.Length);
        _sent = true;
    }

    /// <summary>
    /// Sends the same buffer to each player, so the writer must be complete by now. Players must
    /// not be added or removed while this runs, or the enumeration throws.
    /// </summary>
    void Broadcast(Room room, byte channel, WireWriter w, Client? except = null)
    {
        foreach (var p in room.Players.Values)
        {
            if (p == except) continue;
            Send(p, channel, w);
            Interlocked.Increment(ref Stats.relayed);
        }
    }

    /// <summary>
    /// Seconds on the stopwatch's steady clock. It has no tie to the time of day, so only
    /// differences between two readings mean anything.
    /// </summary>
    static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}

internal static class WireWriterExtensions
{
    /// <summary>
    /// Lets a method that writes into a given writer, such as Props.Write, take its place in the
    /// middle of a chain of calls.
    /// </summary>
    public static WireWriter Also(this WireWriter w, Action<WireWriter> write) { write(w); return w; }
}
