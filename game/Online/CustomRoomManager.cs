/*
 * Takes a player from the room panels into a lobby through the shared online client. A create or
 * join request only records what is wanted in activated and creatingRoom and then connects; the
 * room call itself is made in OnConnectedToMaster, once the server is reached. The attempt ends in
 * OnJoinedRoom, which hands the players to the lobby handler, or in Fail, and both clear
 * activated. NetworkManager listens to the same client events behind its own flag, so these
 * callbacks must keep returning early when no attempt of this component is running.
 */
using Platform;
using Rooms.Protocol;

namespace Plugins.Scripts;

/// <summary>Named rooms: create one for a chosen track, size and privacy, or join one by its name.</summary>
public class CustomRoomManager : Behaviour
{
    public GameObject? CreateRoomPanel, JoinRoomPanel, MultiplayerModesPanel;
    public InputField? JoinRoomField;
    public InputField? CreateRoomField;
    /// <summary>One picture per track, in track order.</summary>
    public List<Texture?> AllTracksSprites = new();
    public Image? TracksImage;
    public LobbyHandler? _LobbyHandler;
    public Text? RoomNameText;
    public SceneLoad? LoadingScreen;
    public int CurrentTrackIndex;
    public int maxPlayers = 2;
    public bool IsPrivate = true;
    public int SelectedTrack;
    /// <summary>A create or join by name is in progress; the connection callbacks act only while it is set.</summary>
    public bool activated;
    public bool creatingRoom;

    RoomClient? _client;
    /// <summary>
    /// True only between this component's own Disconnect call and the callback it causes, so that a
    /// deliberate drop is told apart from a lost or refused connection.
    /// </summary>
    bool _reconnectAfterDisconnect;

    protected override void Awake() => OnlineService.Install();

    protected override void OnEnable()
    {
        _client = OnlineService.Client;
        _client.ConnectedToMaster += OnConnectedToMaster;
        _client.Disconnected += OnDisconnected;
        _client.GaveUp += OnGaveUp;
        _client.CreateRoomFailed += OnFailed;
        _client.JoinRoomFailed += OnFailed;
        _client.JoinedRoom += OnJoinedRoom;
    }

    protected override void OnDisable()
    {
        // The handlers come off the client instance kept by OnEnable; without one there is nothing
        // to remove.
        if (_client == null) return;
        _client.ConnectedToMaster -= OnConnectedToMaster;
        _client.Disconnected -= OnDisconnected;
        _client.GaveUp -= OnGaveUp;
        _client.CreateRoomFailed -= OnFailed;
        _client.JoinRoomFailed -= OnFailed;
        _client.JoinedRoom -= OnJoinedRoom;
    }

    public void OpenCreateRoomPanel()
    {
        CreateRoomPanel?.SetActive(true);
        JoinRoomPanel?.SetActive(false);
        MultiplayerModesPanel?.SetActive(false);
    }

    public void OpenJoinRoomPanel()
    {
        JoinRoomPanel?.SetActive(true);
        CreateRoomPanel?.SetActive(false);
        MultiplayerModesPanel?.SetActive(false);
    }

    public void CloseCreateRoomPanel() => BackToModes();
    public void CloseJoinRoomPanel() => BackToModes();

    void BackToModes()
    {
        CreateRoomPanel?.SetActive(false);
        JoinRoomPanel?.SetActive(false);
        MultiplayerModesPanel?.SetActive(true);
    }

    public void NextTrack() => ShowTrack(AllTracksSprites.Count == 0 ? 0 : (CurrentTrackIndex + 1) % AllTracksSprites.Count);

    /// <summary>
    /// Steps back with wrap-around: with 5 pictures, index 0 goes to 4 and 4 goes to 3. An empty
    /// list gives 0 instead of -1.
    /// </summary>
    public void PreviousTrack() => ShowTrack(CurrentTrackIndex <= 0 ? Math.Max(0, AllTracksSprites.Count - 1) : CurrentTrackIndex - 1);

    void ShowTrack(int index)
    {
        CurrentTrackIndex = index;
        // With no pictures the index is still 0, so the bound check avoids reading an empty list;
        // the selection below is stored either way.
        if (TracksImage != null && index < AllTracksSprites.Count) TracksImage.texture = AllTracksSprites[index];
        SelectedTrack = CurrentTrackIndex;
    }

    public void SetPrivate(bool value) => IsPrivate = value;
    public void SelectPlayers(int qty) => maxPlayers = qty;

    public void tryToCreateRoom()
    {
        activated = true;
        creatingRoom = true;
        ShowLoading();
        CreateRoomPanel?.SetActive(false);
        Log.Warning("Trying TO Create Room");
        ConnectToMaster();
    }

    public void TryToJoinRoom()
    {
        // A blank name returns before any state changes, so no loading screen appears and no
        // attempt starts.
        if (string.IsNullOrWhiteSpace(JoinRoomField?.text)) return;
        activated = true;
        creatingRoom = false;
        ShowLoading();
        ConnectToMaster();
    }

    void ShowLoading()
    {
        if (LoadingScreen == null) return;
        LoadingScreen.IsCustomRoom = true;
        LoadingScreen.gameObject.SetActive(true);
    }

    public void ConnectToMaster()
    {
        // The client of this component's own engine, whichever engine the caller is in.
        var c = _client ??= OnlineService.Client;
        c.NickName = DataHandler.Instance.inGameData.UserName;
        c.SessionToken = Accounts.SessionFile.TokenFor(DataHandler.Instance.inGameData.IsLoggedIn);
        c.AutomaticallySyncScene = true;
        Log.Warning("connecting");
        if (c.IsConnected)
        {
            // Set before Disconnect, so the callback finds it even if it is raised inside that
            // call.
            _reconnectAfterDisconnect = true;
            c.Disconnect();
        }
        else c.Connect();
    }

    void OnDisconnected(string why)
    {
        if (!activated) return;
        Log.Warning("Disconnected");
        if (_reconnectAfterDisconnect)
        {
            // Cleared before connecting again, because ConnectToMaster sets it anew if the client
            // still counts as connected.
            _reconnectAfterDisconnect = false;
            ConnectToMaster();
            return;
        }
        // Lost connections are retried by the client with growing waits; a refusal ends the attempt here.
        if (_client!.State == ClientState.Disconnected) Fail(why);
    }

    void OnGaveUp(string message)
    {
        if (activated) Fail(message);
    }

    void OnConnectedToMaster()
    {
        if (!activated) return;
        var data = DataHandler.Instance.inGameData;
        _client!.LocalProperties = new Props().Set("Car", data.CurrentCar);
        if (!creatingRoom)
        {
            _client.JoinRoom(JoinRoomField?.text ?? "");
            return;
        }
        Log.Warning("Create Room");
        string name = CreateRoomField?.text?.Trim() ?? "";
        // The name is trimmed first, so one made only of spaces also ends the attempt here,
        // without a room request.
        if (name.Length == 0)
        {
            Fail("Please type a name for the room.");
            return;
        }
        // Track 2 gives the lobby "Track_02", the same naming quick match searches by; IsPrivate
        // is inverted into visible.
        _client.CreateRoom(name, NetworkManager.LobbyName(SelectedTrack), maxPlayers, visible: !IsPrivate);
    }

    void OnFailed(FailCode code, string message)
    {
        if (activated) Fail(message);
    }

    void OnJoinedRoom()
    {
        if (!activated) return;
        CreateRoomPanel?.SetActive(false);
        JoinRoomPanel?.SetActive(false);
        // From here on a disconnect or failure is no longer treated as a failed attempt.
        activated = false;
        if (RoomNameText != null) RoomNameText.text = "RoomName : " + _client!.CurrentRoom!.Name;
        // ActivateLobby waits two seconds before adding rows, so it gets a list fixed now; later
        // arrivals get theirs through PlayerEntered.
        _LobbyHandler?.ActivateLobby(_client!.PlayerList.ToList());
        LoadingScreen?.gameObject.SetActive(false);
    }

    /// <summary>Says why the room could not be made or entered and leads back to the online menu.</summary>
    void Fail(string message)
    {
        // Cleared first, so a further failure callback for the same attempt shows no second alert.
        activated = false;
        if (LoadingScreen != null)
        {
            LoadingScreen.IsCustomRoom = false;
            LoadingScreen.gameObject.SetActive(false);
        }
        BackToModes();
        AlertPopup.Show(message);
    }
}
