using Platform;
using Rooms.Protocol;

namespace Plugins.Scripts;

/// <summary>Quick match: connect, join a random open room of the current track's lobby, or create one.</summary>
public class NetworkManager : Behaviour
{
    sealed class State { public NetworkManager? instance; }
    static State S => EngineContext.Current.Get<State>();

    /// <summary>The last network manager to wake (the loading screen and the lobby use it).</summary>
    public static NetworkManager? Instance { get => S.instance; set => S.instance = value; }

    /// <summary>Room size for a quick match.</summary>
    public byte MaximumPlayers = 8;
    public LobbyHandler? _LobbyHandler;
    public GameObject? LoadingScreen;
    /// <summary>A quick match is in progress; the connection callbacks act only while it is set.</summary>
    public bool ButtonClicked;

    RoomClient? _client;
    bool _reconnectAfterDisconnect;

    /// <summary>The lobby of a track: "Track_0" and the track number, with no further zeros.</summary>
    public static string LobbyName(int track) => "Track_0" + track.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        Instance = this;
        OnlineService.Install();
    }

    protected override void OnEnable()
    {
        _client = OnlineService.Client;
        _client.ConnectedToMaster += OnConnectedToMaster;
        _client.Disconnected += OnDisconnected;
        _client.GaveUp += OnGaveUp;
        _client.JoinRandomFailed += OnJoinRandomFailed;
        _client.CreateRoomFailed += OnCreateRoomFailed;
        _client.JoinedRoom += OnJoinedRoom;
    }

    protected override void OnDisable()
    {
        if (_client == null) return;
        _client.ConnectedToMaster -= OnConnectedToMaster;
        _client.Disconnected -= OnDisconnected;
        _client.GaveUp -= OnGaveUp;
        _client.JoinRandomFailed -= OnJoinRandomFailed;
        _client.CreateRoomFailed -= OnCreateRoomFailed;
        _client.JoinedRoom -= OnJoinedRoom;
    }

    public void ConnectToMaster()
    {
        // The client of this component's own engine, whichever engine the caller is in.
        var c = _client ??= OnlineService.Client;
        c.NickName = DataHandler.Instance.inGameData.UserName;
        c.SessionToken = Accounts.SessionFile.TokenFor(DataHandler.Instance.inGameData.IsLoggedIn);
        c.AutomaticallySyncScene = true;
        ButtonClicked = true;
        Log.Warning("connecting");
        if (c.IsConnected)
        {
            // A fresh connection for a fresh match: the disconnected callback connects again.
            _reconnectAfterDisconnect = true;
            c.Disconnect();
        }
        else c.Connect();
    }

    void OnDisconnected(string why)
    {
        if (!ButtonClicked) return;
        if (_reconnectAfterDisconnect)
        {
            _reconnectAfterDisconnect = false;
            ConnectToMaster();
            return;
        }
        // The client retries a lost connection itself, waiting longer each time; a refusal ends the match here.
        if (_client!.State == ClientState.Disconnected) Stop(why);
    }

    void OnGaveUp(string message)
    {
        if (ButtonClicked) Stop(message);
    }

    void OnConnectedToMaster()
    {
        if (ButtonClicked) JoinRandomRoom();
    }

    public void JoinRandomRoom()
    {
        Log.Warning("joinign random room");
        var data = DataHandler.Instance.inGameData;
        _client!.LocalProperties = new Props().Set("Car", data.CurrentCar);
        _client.JoinRandomRoom(LobbyName(data.LevelIndex), MaximumPlayers);
    }

    void OnJoinRandomFailed(FailCode code, string message)
    {
        if (!ButtonClicked) return;
        Log.Warning("JoinRandomRoomFailed");
        if (code == FailCode.NoRandomRoom) CreateRoom();
        else Stop(message);
    }

    public void CreateRoom()
    {
        Log.Warning("Create Room");
        _client!.CreateRoom(null, LobbyName(DataHandler.Instance.inGameData.LevelIndex), MaximumPlayers);
    }

    void OnCreateRoomFailed(FailCode code, string message)
    {
        if (ButtonClicked) Stop(message);
    }

    void OnJoinedRoom()
    {
        if (!ButtonClicked) return;
        ButtonClicked = false;
        Log.Warning("Room Joined");
        _LobbyHandler?.ActivateLobby(_client!.PlayerList.ToList());
    }

    /// <summary>The match could not be made: say why and go back to the menu.</summary>
    void Stop(string message)
    {
        ButtonClicked = false;
        LoadingScreen?.SetActive(false);
        AlertPopup.Show(message);
    }
}
