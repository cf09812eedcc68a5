/*
 * Keeps one connection to a room server and a local mirror of the room it is in: players, master,
 * flags and networked objects. Connect starts an attempt, and Service then drives the rest: it
 * polls the transport, whose events pass through OnReceive and Receive to Handle, which updates
 * the mirror and raises the callbacks. Requests such as joining, leaving or instantiating just
 * send a message; the mirror changes when the server's answer arrives. A lost connection empties
 * the mirror and leads to a timed retry, a redirect to another node, or a final stop.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using Rooms.Protocol;

namespace Platform;

/// <summary>
/// The client of the room service. Every callback is raised from <see cref="Service"/>, which the engine
/// calls once a frame (<see cref="AttachToEngine"/>) or a test calls in its loop, so game code sees them
/// on its own thread. The transport runs on its own thread and is woken after every send.
/// </summary>
public sealed class RoomClient : IDisposable
{
    readonly EventBasedNetListener _listener = new();
    readonly NetManager _net;
    /// <summary>
    /// One buffer shared by the outgoing messages: W clears it, so a message must be completely
    /// built and passed to Send before the next W call.
    /// </summary>
    readonly WireWriter _w = new(512);
    readonly NetStreamWriter _streamWriter = new();
    readonly NetStreamReader _streamReader = new();
    readonly Dictionary<int, NetworkObject> _objects = new();
    /// <summary>
    /// Scene objects waiting for the server's echo, oldest first. Spawn takes the first entry whose
    /// template matches, and ClearRoom drops those still waiting.
    /// </summary>
    readonly List<(string template, GameObject copy)> _pendingOwn = new();
    readonly EngineContext? _engine;
    /// <summary>
    /// The connection currently in use. Transport events and held messages that belong to a
    /// different peer are ignored, so leftovers of an earlier connection cannot touch the present
    /// one.
    /// </summary>
    NetPeer? _peer;
    /// <summary>
    /// _wantConnection permits retries, and _noRetry overrides it after a refusal that cannot be
    /// mended. _redirecting marks the next disconnect as a move between nodes. _sent records that
    /// something was queued without waking the transport, which Service or SendNow then does once.
    /// </summary>
    bool _wantConnection, _sent, _redirecting, _noRetry;
    string _host;
    int _port;
    /// <summary>
    /// Set by a Redirect message and consumed by the next Welcome, which joins this room instead of
    /// announcing the connection.
    /// </summary>
    string? _pendingRedirectRoom;
    // Messages held back by the network conditions: going out to the peer, and come in, each due at its time.
    readonly List<Held> _outHeld = new(), _inHeld = new();
    /// <summary>
    /// Latest due time given to a reliable message on each channel, kept apart for the two
    /// directions; Hold uses it to stop a later message from overtaking an earlier one.
    /// </summary>
    readonly double[] _lastOutDue = new double[Channel.Count], _lastInDue = new double[Channel.Count];
    Random? _conditionsRandom;
    /// <summary>
    /// Times are in seconds on the clock of Now. A negative _firstFailureAt means that no run of
    /// failures is in progress; Connect and Welcome both put it back to -1.
    /// </summary>
    double _retryAt, _firstFailureAt = -1, _retryDelay, _nextPing, _nextSend;
    int _attempt;

    public RoomClientSettings Settings { get; }
    /// <summary>
    /// Read when a connection attempt builds its hello, so a change made while connected reaches
    /// the server with the next attempt.
    /// </summary>
    public string NickName { get; set; } = "Player";
    /// <summary>A signed-in player's account session: the server then shows the account's name instead of the nickname.</summary>
    public string SessionToken { get; set; } = "";
    public ClientState State { get; private set; } = ClientState.Disconnected;
    /// <summary>
    /// _peer is already set while an attempt is under way, so the state is tested too: the
    /// Connecting phase does not count as connected until the server's Welcome arrives.
    /// </summary>
    public bool IsConnected => _peer != null && State is ClientState.Connected or ClientState.Joining or ClientState.InRoom;
    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;
    public RoomInfo? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public RoomPlayer? MasterClient => CurrentRoom?.Players.FirstOrDefault(p => p.IsMasterClient);
    public bool IsMasterClient => LocalPlayer?.IsMasterClient ?? false;
    public IReadOnlyCollection<RoomPlayer> PlayerList => CurrentRoom?.Players ?? (IReadOnlyCollection<RoomPlayer>)Array.Empty<RoomPlayer>();
    /// <summary>The properties sent with the next create or join, and kept as the local player's.</summary>
    public Props LocalProperties { get; set; } = new();
    /// <summary>When the room's master loads a scene, this client loads it too.</summary>
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>Round trip of our own timestamped pings, in milliseconds (smoothed); the library's own is whole milliseconds.</summary>
    public double RoundTripTime { get; private set; }
    public double LastRoundTripTime { get; private set; }
    /// <summary>The node that answered (its name from the welcome).</summary>
    public string ServerNode { get; private set; } = "";
    public IReadOnlyCollection<NetworkObject> Objects => _objects.Values;
    /// <summary>The last failure or refusal, for a message to the player.</summary>
    public string? LastError { get; private set; }
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;
    /// <summary>Datagrams sent and received (each carries a further 28 bytes of IPv4 and UDP header on the wire).</summary>
    public long PacketsSent => _net.Statistics.PacketsSent;
    public long PacketsReceived => _net.Statistics.PacketsReceived;

    public event Action? ConnectedToMaster;
    /// <summary>The connection ended; the text says why.</summary>
    public event Action<string>? Disconnected;
    /// <summary>A retry is due in the given seconds (attempt number, delay).</summary>
    public event Action<int, double>? Reconnecting;
    /// <summary>Retrying stopped; the text is for the player.</summary>
    public event Action<string>? GaveUp;
    /// <summary>
    /// Raised from two places: by ReadyForOp, inside the caller's own request, when the client is
    /// in the wrong state, and by Handle when the server answers with OpFailed.
    /// </summary>
    public event Action<FailCode, string>? JoinRandomFailed;
    public event Action<FailCode, string>? CreateRoomFailed;
    public event Action<FailCode, string>? JoinRoomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<RoomPlayer, Props>? PlayerPropertiesChanged;
    public event Action? RoomFlagsChanged;
    public event Action<string>? SceneLoadRequested;
    public event Action<NetworkObject>? ObjectInstantiated;
    /// <summary>Makes the scene object of a received object (null: none now; <see cref="RespawnMissing"/> asks again).
    /// Unset, the template of the object's name is instantiated.</summary>
    public Func<NetworkObject, GameObject?>? ObjectFactory { get; set; }
    public event Action<NetworkObject>? ObjectDestroyed;
    /// <summary>A named call arrived: the object (null for a room-wide call), the sender, the name, the arguments.</summary>
    public event Action<NetworkObject?, RoomPlayer, string, byte[]>? CallReceived;

    public RoomClient(RoomClientSettings? settings = null)
    {
        Settings = settings ?? new RoomClientSettings();
        _host = Settings.Host;
        _port = Settings.Port;
        _engine = EngineContext.CurrentOrNull;
        // The transport's ping interval is a quarter of the disconnect timeout, held between 100
        // and 1000 ms: a timeout of 2000 gives 500, one of 8000 gives 1000. Connect attempts are
        // 100 ms apart, so a ConnectTimeout of 5 seconds becomes 50 attempts, and at least one is
        // made. With AutoRecycle a packet's reader goes back to the pool after the receive
        // handler, so bytes kept for later must be copied.
        _net = new NetManager(_listener)
        {
            ChannelsCount = Channel.Count,
            DisconnectTimeout = Settings.DisconnectTimeoutMs,
            PingInterval = Math.Max(100, Math.Min(1000, Settings.DisconnectTimeoutMs / 4)),
            IPv6Enabled = false,
            AutoRecycle = true,
            ReconnectDelay = 100,
            MaxConnectAttempts = Math.Max(1, (int)Math.Round(Settings.ConnectTimeout / 0.1)),
            DisconnectOnUnreachable = true,
            EnableStatistics = true,
        };
        // A transport connection by itself changes nothing here; the state becomes Connected when
        // the Welcome message is handled.
        _listener.PeerConnectedEvent += _ => { };
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        // A configured loopback address binds the socket to loopback. A host name does not parse
        // as an address, so even "localhost" takes the branch that binds all interfaces. Port 0
        // lets the system choose a free local port.
        _net.Start(IPAddress.Loopback.Equals(TryParse(Settings.Host)) ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6Any, 0);
    }

    /// <summary>
    /// Data is a private copy, since the send buffer and the received packet are both reused before
    /// the message is due. Peer is the connection it belongs to, checked again on release.
    /// </summary>
    readonly record struct Held(double Due, byte Channel, DeliveryMethod Method, byte[] Data, NetPeer? Peer);

    /// <summary>
    /// Created on first use and then kept, so a seed changed later has no effect. A seed other than
    /// 0 makes the sequence of delays and losses repeatable.
    /// </summary>
    Random ConditionsRandom => _conditionsRandom ??= Settings.Conditions.Seed != 0 ? new Random(Settings.Conditions.Seed) : new Random();

    /// <summary>When a message held by the conditions is due; false when it is lost. Reliable ones keep their order.</summary>
    bool Hold(byte channel, DeliveryMethod method, double[] lastDue, out double due)
    {
        // Each direction bears half of the round trip plus its own random jitter: with RoundTripMs
        // 100 and JitterMs 20, a message is due 50 to 70 ms from now.
        var c = Settings.Conditions;
        var rng = ConditionsRandom;
        bool reliable = method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced;
        due = Now() + (c.RoundTripMs * 0.5 + (c.JitterMs > 0 ? rng.NextDouble() * c.JitterMs : 0)) * 0.001;
        // Unreliable messages return here, before the ordering step, so they may be lost or
        // overtake one another. Reliable ones are delayed but not dropped.
        if (!reliable) return !(c.LossPercent > 0 && rng.NextDouble() * 100 < c.LossPercent);
        if (channel < lastDue.Length)
        {
            // If the previous message on the channel is due at 10.070 and this one drew 10.055, it
            // is moved to 10.070. ReleaseHeld walks its list in the order of arrival, so equal
            // times keep that order.
            due = Math.Max(due, lastDue[channel]);
            lastDue[channel] = due;
        }
        return true;
    }

    /// <summary>
    /// Called from Service after polling. Outgoing messages go first, so a reply that a callback
    /// sends during the second loop waits in _outHeld until a later call.
    /// </summary>
    void ReleaseHeld()
    {
        double now = Now();
        for (int i = 0; i < _outHeld.Count; i++)
        {
            var h = _outHeld[i];
            if (h.Due > now) continue;
            // The index steps back because removal shifts the next message into this slot; without
            // that it would be skipped.
            _outHeld.RemoveAt(i--);
            // A message meant for a connection that has since ended is discarded, not sent to its
            // successor.
            if (h.Peer == _peer && _peer is { ConnectionState: ConnectionState.Connected })
            {
                _peer.Send(h.Data, 0, h.Data.Length, h.Channel, h.Method);
                _sent = true;
            }
        }
        for (int i = 0; i < _inHeld.Count; i++)
        {
            var h = _inHeld[i];
            if (h.Due > now) continue;
            _inHeld.RemoveAt(i--);
            if (h.Peer == _peer) Receive(h.Data, h.Channel);
        }
    }

    static IPAddress? TryParse(string host) => IPAddress.TryParse(host, out var a) ? a : null;

    /// <summary>
    /// Seconds from the monotonic stopwatch, unaffected by changes to the system clock. The zero
    /// point is arbitrary, so values can be compared only within this machine; pings carry one out
    /// and get the same one back.
    /// </summary>
    static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Runs <see cref="Service"/> every frame of the current engine.</summary>
    public void AttachToEngine() => Engine.AddSystem(new Pump(this));

    /// <summary>
    /// Ties the client to the engine's life: one Service call at the start of a frame, and Dispose
    /// when the engine shuts down.
    /// </summary>
    sealed class Pump(RoomClient client) : EngineSystem
    {
        public override int Order => -100;
        public override void FrameBegin() => client.Service();
        public override void Shutdown() => client.Dispose();
    }

    // ---- Connection ----

    /// <summary>Connects to the configured server; the connected callback follows, or retries with back-off.</summary>
    public void Connect()
    {
        _wantConnection = true;
        _noRetry = false;
        _firstFailureAt = -1;
        _attempt = 0;
        _retryDelay = Settings.ReconnectFirstDelay;
        // A redirect overwrites the address, and the automatic retries keep using that one. An
        // explicit Connect returns to the configured server.
        _host = Settings.Host;
        _port = Settings.Port;
        LastError = null;
        StartConnect();
    }

    /// <summary>
    /// Shared by Connect, the timed retry and the redirect, so it leaves the back-off counters
    /// alone. The hello travels as the data of the connection request, which lets the server refuse
    /// before any message is exchanged.
    /// </summary>
    void StartConnect()
    {
        State = ClientState.Connecting;
        var hello = Hello.Write(NickName, Settings.ProtocolVersion, SessionToken);
        var w = new LiteNetLib.Utils.NetDataWriter();
        w.Put(hello);
        IPEndPoint ep;
        try
        {
            // A literal address needs no lookup. For a name the first IPv4 result is taken, as
            // IPv6 is off in the transport; if there is none, First throws and the catch below
            // treats it like a failed lookup.
            var addr = TryParse(_host) ?? Dns.GetHostAddresses(_host).First(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            ep = new IPEndPoint(addr, _port);
        }
        catch (Exception e)
        {
            ConnectionFailed($"The server address \"{_host}\" could not be resolved ({e.Message}).");
            return;
        }
        _peer = _net.Connect(ep, w);
        if (_peer == null) ConnectionFailed("The connection could not be started.");
        _net.TriggerUpdate();
    }

    /// <summary>Ends the connection and stops retrying; the disconnected callback follows.</summary>
    public void Disconnect()
    {
        // Cleared before the peer is told, because OnPeerDisconnected reads it to choose between a
        // retry and a final stop.
        _wantConnection = false;
        // With a peer, the callback comes later, when Service polls the transport's disconnect
        // event. Between retries there is no peer and no such event would come, so the end is
        // announced right here.
        if (_peer != null) _peer.Disconnect();
        else if (State != ClientState.Disconnected) SetDisconnected("Disconnected.");
        _net.TriggerUpdate();
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        // Must come before ClearRoom, which looks at _peer to decide whether the state falls back
        // to Connected or Disconnected.
        _peer = null;
        // Remembered now because ClearRoom sets CurrentRoom to null, and LeftRoom is raised after
        // the mirror has been emptied.
        bool wasInRoom = CurrentRoom != null;
        ClearRoom();
        if (wasInRoom) LeftRoom?.Invoke();
        if (_redirecting)
        {
            // Moving to the node that hosts the room: not a failure.
            _redirecting = false;
            StartConnect();
            return;
        }
        // The first arm applies when the peer's closing data holds a readable refusal; otherwise
        // the same reasons fall through to the general texts. Refused also sets _noRetry, so this
        // switch has to run before the retry decision below.
        string why = info.Reason switch
        {
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled
                when info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
                && Hello.TryReadRefusal(info.AdditionalData.GetRemainingBytesSpan(), out var code, out var msg)
                => Refused(code, msg),
            DisconnectReason.DisconnectPeerCalled => "Disconnected.",
            DisconnectReason.Timeout => "The connection to the server was lost.",
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                => $"Could not reach the server at {_host}:{_port}.",
            _ => $"Disconnected from the server ({info.Reason}).",
        };
        if (_wantConnection && !_noRetry) ConnectionFailed(why);
        else SetDisconnected(why);
    }

    string Refused(RefuseCode code, string message)
    {
        // A refusal for a reason that a retry cannot mend ends the attempts.
        if (code is RefuseCode.Version or RefuseCode.Kicked or RefuseCode.Malformed) _noRetry = true;
        return message;
    }

    /// <summary>
    /// State and text are set before the event, so a handler sees the final values and may call
    /// Connect at once without having its new state overwritten.
    /// </summary>
    void SetDisconnected(string why)
    {
        State = ClientState.Disconnected;
        LastError = why;
        Disconnected?.Invoke(why);
    }

    /// <summary>
    /// Handles failed attempts as well as the loss of a working connection, so Disconnected is
    /// raised for each failed attempt in a run. The limit is the time since the first failure, not
    /// a number of attempts; with GiveUpAfter at 0 the first failure is already the last.
    /// </summary>
    void ConnectionFailed(string why)
    {
        double now = Now();
        LastError = why;
        if (_firstFailureAt < 0) _firstFailureAt = now;
        Disconnected?.Invoke(why);
        if (now - _firstFailureAt >= Settings.GiveUpAfter)
        {
            _wantConnection = false;
            State = ClientState.Disconnected;
            string msg = $"Could not connect to the server at {_host}:{_port}. Please check your connection and try again.";
            LastError = msg;
            GaveUp?.Invoke(msg);
            return;
        }
        State = ClientState.WaitingToReconnect;
        _attempt++;
        _retryAt = now + _retryDelay;
        Reconnecting?.Invoke(_attempt, _retryDelay);
        // The delay doubles after it has been used, up to the maximum: a first delay of 1 second
        // and a maximum of 8 gives 1, 2, 4, 8, 8.
        _retryDelay = Math.Min(Settings.ReconnectMaxDelay, _retryDelay * 2);
    }

    // ---- Rooms ----

    public bool JoinRandomRoom(string lobby, int expectedMaxPlayers = 0)
    {
        // The result says whether the request was handed over, not whether a room was found; that
        // comes as JoinedRoom or JoinRandomFailed. The Joining state set next makes ReadyForOp
        // turn away a second request in the meantime.
        if (!ReadyForOp(JoinRandomFailed)) return false;
        State = ClientState.Joining;
        // The count is clamped before it is cut to a byte, so -5 goes out as 0 and a value over
        // the room limit as the limit.
        var w = W(Msg.JoinRandom).Str(lobby).U8((byte)Math.Clamp(expectedMaxPlayers, 0, Limits.MaxPlayersPerRoom));
        LocalProperties.Write(w);
        return Send(Channel.Control, w);
    }

    /// <summary>Creates a room (the server names it when <paramref name="name"/> is empty) and joins it.</summary>
    public bool CreateRoom(string? name, string lobby, int maxPlayers, bool visible = true)
    {
        if (!ReadyForOp(CreateRoomFailed)) return false;
        // Checked before the state changes, so a wrong size leaves the client Connected and able
        // to ask again. It also guards the cast to a byte below.
        if (maxPlayers < 1 || maxPlayers > Limits.MaxPlayersPerRoom)
        {
            CreateRoomFailed?.Invoke(FailCode.Invalid, $"A room holds 1 to {Limits.MaxPlayersPerRoom} players.");
            return false;
        }
        State = ClientState.Joining;
        var w = W(Msg.CreateRoom).Str(name?.Trim() ?? "").Str(lobby).U8((byte)maxPlayers)
            .U8((byte)(RoomFlags.Open | (visible ? RoomFlags.Visible : 0)));
        LocalProperties.Write(w);
        return Send(Channel.Control, w);
    }

    public bool JoinRoom(string name)
    {
        if (!ReadyForOp(JoinRoomFailed)) return false;
        State = ClientState.Joining;
        var w = W(Msg.JoinRoom).Str(name.Trim());
        LocalProperties.Write(w);
        return Send(Channel.Control, w);
    }

    /// <summary>
    /// A request to enter a room is allowed in the Connected state alone. While connecting, joining
    /// or waiting to retry, the caller gets the same NotInRoom code with the "not connected" text,
    /// delivered through the event of its own operation before the method returns.
    /// </summary>
    bool ReadyForOp(Action<FailCode, string>? failed)
    {
        if (State == ClientState.Connected) return true;
        string msg = InRoom ? "Already in a room." : "Not connected to the server.";
        failed?.Invoke(InRoom ? FailCode.AlreadyInRoom : FailCode.NotInRoom, msg);
        return false;
    }

    public void LeaveRoom()
    {
        if (!InRoom) return;
        // The room stays in place, and InRoom stays true, until the server's Left message is
        // handled.
        Send(Channel.Control, W(Msg.LeaveRoom));
    }

    /// <summary>Merges properties into the local player's (sent to the room when in one).</summary>
    public void SetLocalProperties(Props props)
    {
        // The merge happens in or out of a room, so the next create or join sends the combined
        // set. In a room just the given properties are sent, not the merged set, and
        // LocalPlayer.CustomProperties is left for a PlayerProps message to update.
        LocalProperties.TryMerge(props);
        if (InRoom && LocalPlayer != null)
        {
            var w = W(Msg.SetPlayerProps).I32(LocalPlayer.ActorNumber);
            props.Write(w);
            Send(Channel.Control, w);
        }
    }

    /// <summary>Master only: opens or closes the room to newcomers and shows or hides it from matching.</summary>
    public void SetRoomFlags(bool open, bool visible)
    {
        if (!InRoom) return;
        Send(Channel.Control, W(Msg.SetRoomFlags).U8((byte)((open ? RoomFlags.Open : 0) | (visible ? RoomFlags.Visible : 0))));
    }

    /// <summary>
    /// Keeps the current visibility, because the flags message carries both settings. The fallback
    /// to true has no effect: without a room SetRoomFlags sends nothing.
    /// </summary>
    public void CloseRoom() => SetRoomFlags(false, CurrentRoom?.IsVisible ?? true);

    /// <summary>Master only: every client of the room loads the scene.</summary>
    public void LoadLevel(string scene)
    {
        if (!InRoom) return;
        // No scene is loaded here; RequestScene runs when the server's SceneLoad message comes in.
        Send(Channel.Scene, W(Msg.LoadScene).Str(scene));
    }

    /// <summary>Asks for an object from the template on every client; it appears with <see cref="ObjectInstantiated"/>.</summary>
    public void Instantiate(string template, Vector3 position, Quaternion rotation, byte[]? data = null)
    {
        if (!InRoom) return;
        // The view id is assigned in the server's Instantiated message, so there is no object to
        // return yet. Missing data goes out as an empty array.
        Send(Channel.Control, W(Msg.Instantiate).Str(template).Vec3(position).Quat(rotation).Bytes(data ?? Array.Empty<byte>()));
    }

    /// <summary>
    /// Asks for an object as <see cref="Instantiate"/> does, but the scene object already exists here: the owner's
    /// copy is made at once (a car the player drives from the first frame), and the server's echo binds it.
    /// </summary>
    public void InstantiateOwn(string template, GameObject ownCopy, Vector3 position, Quaternion rotation, byte[]? data = null)
    {
        if (!InRoom) return;
        // Queued before the request so that the echo finds it. The match is by template name and
        // oldest first: with two copies of "car" waiting, the first owned "car" to arrive gets the
        // first copy. Plain Instantiate calls for the same template compete for the same entries.
        _pendingOwn.Add((template, ownCopy));
        Instantiate(template, position, rotation, data);
    }

    /// <summary>Makes the scene objects of received objects that have none (their scene was unloaded, or the
    /// factory was not ready for them when they arrived).</summary>
    public void RespawnMissing()
    {
        if (CurrentRoom == null) return;
        using var _ = _engine?.Enter();
        // Works on a snapshot, since the factory and the bound callbacks are outside code that may
        // change _objects while the loop runs.
        foreach (var o in _objects.Values.ToArray())
            if (o.GameObject == null || o.GameObject.destroyed)
            {
                // MakeSceneObject may return without making anything; clearing first leaves null
                // in that case, not a reference to a destroyed object.
                o.GameObject = null;
                MakeSceneObject(o);
            }
    }

    public void Destroy(NetworkObject o)
    {
        if (!InRoom) return;
        // The object stays in the mirror and in the scene until the server's Destroyed message
        // removes it.
        Send(Channel.Control, W(Msg.Destroy).I32(o.ViewId));
    }

    public void Rpc(NetworkObject? o, string name, CallTarget target, byte[]? args = null)
    {
        if (!InRoom) return;
        // View id 0 stands for a room-wide call; Handle reads it back as a null object.
        Send(Channel.Call, W(Msg.Call).I32(o?.ViewId ?? 0).Str(name).U8((byte)target).Bytes(args ?? Array.Empty<byte>()));
    }

    public NetworkObject? GetObject(int viewId) => _objects.GetValueOrDefault(viewId);

    // ---- The pump ----

    /// <summary>Raises the callbacks of everything received, pings, streams the owned objects, retries.</summary>
    public void Service()
    {
        // Polling comes first, so the retry, ping and send decisions below use the state left by
        // this frame's messages.
        using var _ = _engine?.Enter();
        _net.PollEvents();
        // Tests the queues and not the setting, so messages already held still drain after the
        // network conditions are switched off.
        if (_outHeld.Count > 0 || _inHeld.Count > 0) ReleaseHeld();
        double now = Now();
        if (State == ClientState.WaitingToReconnect && _wantConnection && now >= _retryAt) StartConnect();
        bool sendDue = InRoom && now >= _nextSend;
        // In a room a ping waits for the next send (one send interval at most) and travels in the records' datagram:
        // a datagram of its own would cost 28 bytes of UDP/IP for 9 of ping.
        if (IsConnected && now >= _nextPing && (!InRoom || sendDue))
        {
            // The time of sending is the ping's payload; the Pong returns it and Handle subtracts
            // it from the current time, so no clock needs to be synchronised.
            _nextPing = now + Settings.PingInterval;
            Send(Channel.Control, W(Msg.Ping).F64(now), DeliveryMethod.Unreliable, trigger: false);
        }
        if (sendDue)
        {
            // Steps from the planned time, not from now, so late frames do not lower the rate: at
            // 20 sends a second, a tick planned for 10.00 and served at 10.01 is followed by
            // 10.05. After a long stall the maximum moves the plan up to now, so missed ticks are
            // not all made up.
            _nextSend = Math.Max(now, _nextSend + 1.0 / Settings.SendRate);
            // The dictionary is enumerated directly, so a write callback must not call Service,
            // which could spawn an object in the middle of the loop.
            foreach (var o in _objects.Values)
                if (o.IsMine) SendRecord(o);
        }
        // One wake of the transport thread covers the ping and all records queued above, letting
        // them share a datagram.
        if (_sent) { _sent = false; _net.TriggerUpdate(); }
    }

    /// <summary>Sends the next record of an owned object now, not at the next send tick: for a change the others
    /// must see in the same frame (a race start), not up to a send interval later.</summary>
    public void SendNow(NetworkObject o)
    {
        // The lookup by view id rejects an object that game code still holds after it has left the
        // mirror. The send schedule is not touched, so the regular record follows at its usual
        // time.
        if (!InRoom || !o.IsMine || !_objects.ContainsKey(o.ViewId)) return;
        using var _ = _engine?.Enter();
        SendRecord(o);
        if (_sent) { _sent = false; _net.TriggerUpdate(); }
    }

    void SendRecord(NetworkObject o)
    {
        // The object's own Write delegate comes first, then the streamed components in the order
        // the engine returns them. The record is finished before W clears the shared message
        // buffer, so a callback that sends a call cannot spoil a half-built stream message.
        _streamWriter.Reset();
        o.Write?.Invoke(_streamWriter);
        if (o.GameObject != null && !o.GameObject.destroyed)
            foreach (var s in o.GameObject.GetComponents<INetworkStreamed>()) s.OnNetworkWrite(_streamWriter);
        // An empty or oversized record is not sent and uses up no sequence number.
        if (_streamWriter.Length == 0 || _streamWriter.Length > Limits.MaxStreamPayload) return;
        o.sendSeq++;
        Send(Channel.Stream, StreamHeader.Write(W(Msg.Stream), o.ViewId, o.sendSeq, _streamWriter.w.Span), trigger: false);
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer) return;
        if (Settings.Conditions.Active)
        {
            if (Hold(channel, method, _lastInDue, out double due))
                _inHeld.Add(new Held(due, channel, method, reader.GetRemainingBytesSpan().ToArray(), peer));
            return;
        }
        // The span points into the transport's packet and is valid during this call alone;
        // whatever must outlast it has to be copied.
        Receive(reader.GetRemainingBytesSpan(), channel);
    }

    void Receive(ReadOnlySpan<byte> data, byte channel)
    {
        // A message that Handle rejects is logged and dropped, and the connection goes on.
        var r = new WireReader(data);
        if (!r.U8(out byte type) || !Handle((Msg)type, ref r))
            Log.Warning($"room client: dropped a malformed message {type} on channel {channel}");
    }

    /// <summary>
    /// False means unreadable, of unknown type, or about a room when there is none; true covers
    /// messages that are understood but no longer matter, which are ignored without a warning. A
    /// case reads its fields before it changes the mirror, so a truncated message leaves no partial
    /// update, and new cases should keep to that.
    /// </summary>
    bool Handle(Msg msg, ref WireReader r)
    {
        switch (msg)
        {
            case Msg.Welcome:
            {
                if (!r.U16(out _) || !r.Str(out string node) || !r.F64(out _)) return false;
                ServerNode = node;
                State = ClientState.Connected;
                // A completed handshake ends the run of failures, so the next loss starts again
                // with the first delay and the full time before giving up.
                _firstFailureAt = -1;
                _attempt = 0;
                _retryDelay = Settings.ReconnectFirstDelay;
                if (_pendingRedirectRoom is { } room)
                {
                    // Cleared before the join is sent, so a later reconnect does not try to enter
                    // the same room again. ConnectedToMaster is not raised on this path: for the
                    // game the redirect is still the same join.
                    _pendingRedirectRoom = null;
                    State = ClientState.Joining;
                    var w = W(Msg.JoinRoom).Str(room);
                    LocalProperties.Write(w);
                    Send(Channel.Control, w);
                    return true;
                }
                ConnectedToMaster?.Invoke();
                return true;
            }
            case Msg.Pong:
            {
                if (!r.F64(out double sent) || !r.F64(out _)) return false;
                double rtt = Math.Max(0, (Now() - sent) * 1000);
                LastRoundTripTime = rtt;
                // The first sample is taken as it is, with 0 meaning none yet; after that a new
                // one counts for a quarter: 40 ms followed by 80 gives 40 * 0.75 + 80 * 0.25 = 50.
                RoundTripTime = RoundTripTime == 0 ? rtt : RoundTripTime * 0.75 + rtt * 0.25;
                return true;
            }
            case Msg.OpFailed:
            {
                if (!r.U8(out byte op) || !r.U8(out byte code) || !r.Str(out string text)) return false;
                // Only a pending join falls back to Connected; a refusal that arrives while in a
                // room leaves the client there.
                if (State == ClientState.Joining) State = ClientState.Connected;
                LastError = text;
                var handler = (Msg)op switch
                {
                    Msg.JoinRandom => JoinRandomFailed,
                    Msg.CreateRoom => CreateRoomFailed,
                    _ => JoinRoomFailed,
                };
                handler?.Invoke((FailCode)code, text);
                return true;
            }
            case Msg.Redirect:
            {
                if (!r.Str(out string host) || !r.U16(out ushort port) || !r.Str(out string room, Limits.MaxRoomName)) return false;
                // The new address, the room and the flag are set before the disconnect.
                // OnPeerDisconnected then sees _redirecting and connects to the new node without
                // reporting a failure, and that node's Welcome joins the stored room.
                _host = host;
                _port = port;
                _pendingRedirectRoom = room;
                _redirecting = true;
                _peer?.Disconnect();
                return true;
            }
            case Msg.Joined: return ReadJoined(ref r);
            case Msg.PlayerJoined:
            {
                if (CurrentRoom == null || !r.I32(out int actor) || !r.Str(out string nick) || !Props.TryRead(ref r, out var props)) return false;
                var p = new RoomPlayer { ActorNumber = actor, NickName = nick, CustomProperties = props };
                CurrentRoom.players[actor] = p;
                PlayerEntered?.Invoke(p);
                return true;
            }
            case Msg.PlayerLeft:
            {
                if (CurrentRoom == null || !r.I32(out int actor) || !r.I32(out int master)) return false;
                // The player is out of the list before the event is raised. An unknown actor
                // raises nothing, but the new master is applied either way. The player's objects
                // stay until Destroyed messages name them.
                if (CurrentRoom.players.Remove(actor, out var gone)) PlayerLeft?.Invoke(gone);
                SetMaster(master);
                return true;
            }
            case Msg.PlayerProps:
            {
                if (CurrentRoom == null || !r.I32(out int actor) || !Props.TryRead(ref r, out var props)) return false;
                if (CurrentRoom.GetPlayer(actor) is { } p)
                {
                    // The message holds the changes, which are merged into the known set; the
                    // event passes on the changes alone.
                    p.CustomProperties.TryMerge(props);
                    PlayerPropertiesChanged?.Invoke(p, props);
                }
                return true;
            }
            case Msg.RoomFlags:
            {
                if (CurrentRoom == null || !r.U8(out byte f)) return false;
                CurrentRoom.IsOpen = ((RoomFlags)f).HasFlag(RoomFlags.Open);
                CurrentRoom.IsVisible = ((RoomFlags)f).HasFlag(RoomFlags.Visible);
                RoomFlagsChanged?.Invoke();
                return true;
            }
            case Msg.Instantiated:
            {
                if (CurrentRoom == null || !ReadObject(ref r, out var o)) return false;
                Spawn(o);
                return true;
            }
            case Msg.Destroyed:
            {
                if (!r.I32(out int viewId)) return false;
                // Removed before Despawn, so GetObject no longer finds the object when
                // ObjectDestroyed is raised. An unknown id is ignored.
                if (_objects.Remove(viewId, out var o)) Despawn(o);
                return true;
            }
            case Msg.StreamData:
            {
                if (!StreamHeader.TryReadRelay(ref r, out int viewId, out int sender, out uint seq, out var record)) return false;
                // Records for an object not present, for our own, or from a sender who is not the
                // owner are skipped as out of place, not reported as malformed.
                if (!_objects.TryGetValue(viewId, out var o) || o.IsMine || o.OwnerActor != sender) return true;
                // The signed difference keeps the order across wrap-around: after 4294967295,
                // number 1 gives +2 and is taken, while 5 after 7 gives -2 and is dropped, as is a
                // repeat. The first record is accepted whatever its number, since this client may
                // have joined long after the owner began sending.
                if (o.anyReceived && (int)(seq - o.LastReceivedSeq) <= 0) return true;
                if (CurrentRoom?.GetPlayer(sender) is not { } from) return true;
                o.anyReceived = true;
                o.LastReceivedSeq = seq;
                _streamReader.Reset(record);
                o.Read?.Invoke(_streamReader, from);
                if (o.GameObject != null && !o.GameObject.destroyed)
                    foreach (var s in o.GameObject.GetComponents<INetworkStreamed>())
                    {
                        // Each component starts at the first value of the record, however much the
                        // Read delegate or an earlier component consumed.
                        _streamReader.Rewind();
                        s.OnNetworkRead(_streamReader, from);
                    }
                return true;
            }
            case Msg.CallData:
            {
                if (!r.I32(out int viewId) || !r.I32(out int sender) || !r.Str(out string name, Limits.MaxCallName) || !r.Bytes(out byte[] args, Limits.MaxCallArgs))
                    return false;
                if (CurrentRoom?.GetPlayer(sender) is not { } from) return true;
                NetworkObject? o = null;
                // A call for an object that is not here is dropped entirely; it must not reach
                // CallReceived with null, which would look like a room-wide call.
                if (viewId != 0 && !_objects.TryGetValue(viewId, out o)) return true;
                // The handler registered on the object runs first, and CallReceived follows even
                // when there was one.
                if (o != null && o.calls.TryGetValue(name, out var h)) h(from, args);
                CallReceived?.Invoke(o, from, name, args);
                return true;
            }
            case Msg.SceneLoad:
            {
                if (!r.Str(out string scene, Limits.MaxSceneName) || !r.I32(out _)) return false;
                RequestScene(scene);
                return true;
            }
            case Msg.Left:
            {
                // Checked so that LeftRoom is raised once per stay, not again if the room is
                // already gone.
                bool was = CurrentRoom != null;
                ClearRoom();
                State = ClientState.Connected;
                if (was) LeftRoom?.Invoke();
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Reads the whole snapshot into locals before touching the mirror, so a message that breaks
    /// off midway leaves the current state as it was.
    /// </summary>
    bool ReadJoined(ref WireReader r)
    {
        if (!r.Str(out string name) || !r.Str(out string lobby) || !r.U8(out byte max) || !r.U8(out byte flags)
            || !r.I32(out int me) || !r.I32(out int master) || !r.U8(out byte n))
            return false;
        var room = new RoomInfo
        {
            Name = name, Lobby = lobby, MaxPlayers = max,
            IsOpen = ((RoomFlags)flags).HasFlag(RoomFlags.Open), IsVisible = ((RoomFlags)flags).HasFlag(RoomFlags.Visible),
        };
        for (int i = 0; i < n; i++)
        {
            if (!r.I32(out int actor) || !r.Str(out string nick) || !Props.TryRead(ref r, out var props)) return false;
            room.players[actor] = new RoomPlayer { ActorNumber = actor, NickName = nick, CustomProperties = props, IsLocal = actor == me };
        }
        if (!r.U8(out byte nObjects)) return false;
        var objects = new List<NetworkObject>();
        for (int i = 0; i < nObjects; i++)
        {
            if (!ReadObject(ref r, out var o)) return false;
            objects.Add(o);
        }
        if (!r.Str(out string scene, Limits.MaxSceneName)) return false;
        // The old room goes first, since ClearRoom also resets CurrentRoom and LocalPlayer. Both
        // must be set again before Spawn, which uses them to find an object's owner and to tell
        // whether it is ours.
        ClearRoom();
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(me);
        State = ClientState.InRoom;
        // The master found on joining is the starting situation, not a switch, so no event is
        // raised.
        SetMaster(master, announce: false);
        // Raised before the scene request and the existing objects, so a handler can still set
        // ObjectFactory or prepare the scene for them.
        JoinedRoom?.Invoke();
        if (scene.Length > 0) RequestScene(scene);
        foreach (var o in objects) Spawn(o);
        return true;
    }

    /// <summary>
    /// The out object exists even on failure but is then left unfilled, so callers must discard it
    /// when the result is false.
    /// </summary>
    bool ReadObject(ref WireReader r, out NetworkObject o)
    {
        o = new NetworkObject();
        if (!r.I32(out int viewId) || !r.I32(out int owner) || !r.Str(out string template, Limits.MaxTemplateName)
            || !r.Vec3(out var pos) || !r.Quat(out var rot) || !r.Bytes(out byte[] data, Limits.MaxSpawnData))
            return false;
        o.ViewId = viewId;
        o.OwnerActor = owner;
        o.Template = template;
        o.SpawnPosition = pos;
        o.SpawnRotation = rot;
        o.SpawnData = data;
        return true;
    }

    void Spawn(NetworkObject o)
    {
        // A repeated view id is ignored and the first object kept. Owner stays null when the
        // owning actor is not in the player list.
        if (CurrentRoom == null || _objects.ContainsKey(o.ViewId)) return;
        o.Owner = CurrentRoom.GetPlayer(o.OwnerActor);
        o.IsMine = LocalPlayer != null && o.OwnerActor == LocalPlayer.ActorNumber;
        // Registered before the scene object is bound, so that code run from OnNetworkBound can
        // already find it by id.
        _objects[o.ViewId] = o;
        int own = o.IsMine ? _pendingOwn.FindIndex(p => p.template == o.Template) : -1;
        if (own >= 0)
        {
            var go = _pendingOwn[own].copy;
            _pendingOwn.RemoveAt(own);
            // Marks the scene object as the player's own, which ClearRoom then leaves standing. If
            // the copy was destroyed while the echo was under way, the object stays in the mirror
            // without one, and RespawnMissing can supply it.
            o.madeHere = true;
            if (!go.destroyed) Bind(o, go);
        }
        else MakeSceneObject(o);
        ObjectInstantiated?.Invoke(o);
    }

    void MakeSceneObject(NetworkObject o)
    {
        // Without an engine the mirror still works and ObjectInstantiated is still raised; objects
        // simply have no scene object.
        if (_engine == null) return;
        GameObject? go;
        // A factory replaces the template lookup altogether: when it returns null, the template is
        // not tried.
        if (ObjectFactory != null) go = ObjectFactory(o);
        else if (Templates.Exists(o.Template)) go = Templates.Instantiate(o.Template, o.SpawnPosition, o.SpawnRotation);
        else
        {
            Log.Warning($"room client: no template named \"{o.Template}\" for object {o.ViewId}");
            return;
        }
        if (go != null) Bind(o, go);
    }

    void Bind(NetworkObject o, GameObject go)
    {
        // An existing view is reused, so binding again does not add a second one. The links in
        // both directions are set before the components are told, because they may use them at
        // once.
        var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
        view.Object = o;
        view.Client = this;
        o.GameObject = go;
        foreach (var b in go.GetComponents<INetworkBound>()) b.OnNetworkBound(o, this);
    }

    /// <summary>
    /// Callers take the object out of _objects themselves. The event is raised even when there is
    /// no scene object to destroy.
    /// </summary>
    void Despawn(NetworkObject o)
    {
        if (o.GameObject != null && !o.GameObject.destroyed) EngineObject.Destroy(o.GameObject);
        ObjectDestroyed?.Invoke(o);
    }

    void RequestScene(string scene)
    {
        // The event is raised whether or not the scene is then loaded here, so a game that leaves
        // AutomaticallySyncScene off can do its own loading.
        SceneLoadRequested?.Invoke(scene);
        if (AutomaticallySyncScene && _engine != null)
        {
            if (SceneManager.Exists(scene)) SceneManager.LoadScene(scene);
            else Log.Warning($"room client: the room loads \"{scene}\", which this game does not have");
        }
    }

    void SetMaster(int master, bool announce = true)
    {
        if (CurrentRoom == null) return;
        RoomPlayer? switched = null;
        // Flags are updated for all players before the event, so a handler finds a single
        // consistent master. A number that matches nobody clears the flags and raises nothing.
        foreach (var p in CurrentRoom.Players)
        {
            bool m = p.ActorNumber == master;
            if (m && !p.IsMasterClient) switched = p;
            p.IsMasterClient = m;
        }
        if (announce && switched != null) MasterClientSwitched?.Invoke(switched);
    }

    void ClearRoom()
    {
        // What the player made here (its own car) stays when the room goes: it is the player's, not the room's.
        foreach (var o in _objects.Values.ToArray())
        {
            // Dropping the reference makes Despawn skip the destruction, while ObjectDestroyed is
            // still raised. A Destroyed message during the stay does not pass through here and
            // removes such a copy as well.
            if (o.madeHere) o.GameObject = null;
            Despawn(o);
        }
        _objects.Clear();
        _pendingOwn.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        // Other states are left alone, so a pending connection or retry is not disturbed.
        if (State is ClientState.InRoom or ClientState.Joining) State = _peer != null ? ClientState.Connected : ClientState.Disconnected;
    }

    WireWriter W(Msg m) { _w.Reset(); return _w.U8((byte)m); }

    /// <summary>
    /// Returns false when there is no established connection. The trigger argument chooses between
    /// waking the transport now and leaving it to the single wake at the end of Service or SendNow.
    /// </summary>
    bool Send(byte channel, WireWriter w, DeliveryMethod? method = null, bool trigger = true)
    {
        if (_peer == null || _peer.ConnectionState != ConnectionState.Connected) return false;
        var how = method ?? Channel.Delivery(channel);
        if (Settings.Conditions.Active)
        {
            if (Hold(channel, how, _lastOutDue, out double due))
                _outHeld.Add(new Held(due, channel, how, w.Span.ToArray(), _peer));
            // True even if Hold decided to lose the message: as on a real network, the sender does
            // not learn of it.
            return true;
        }
        _peer.Send(w.Buffer, 0, w.Length, channel, how);
        if (trigger) _net.TriggerUpdate();
        else _sent = true;
        return true;
    }

    /// <summary>Sends raw bytes on a channel: for tests of how the server takes what a game would never send.</summary>
    internal void SendRaw(byte channel, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        // Goes straight to the peer, past the simulated network conditions and the channel's usual
        // delivery method.
        _peer?.Send(data.ToArray(), channel, method);
        _net.TriggerUpdate();
    }

    public void Dispose()
    {
        // Without this a later Service call could start a new attempt on the stopped transport.
        _wantConnection = false;
        _net.Stop();
    }

    /// <summary>Stops without a word to the server, as a crashed or unplugged game would.</summary>
    internal void Vanish()
    {
        _wantConnection = false;
        _net.Stop(false);
        _peer = null;
    }
}
