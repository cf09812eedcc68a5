/*
 * Builds the online overlay once, hidden, and wires its buttons to the components that do the room
 * work. Build lays out the panels first, then adds LobbyHandler, NetworkManager, CustomRoomManager
 * and RoomView to the overlay object, and last attaches the button handlers, which capture those
 * components. Connect must follow with the loading screen, since quick match does nothing visible
 * until CustomRoomManager has it. While the overlay is open, StatusLine polls the shared client's
 * state and RoomView reacts to its room events. The choice to play online is carried in
 * DataHandler's IsMultiplayer flag, set by the quick match, create and join buttons and cleared by
 * Back.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The garage's online menu: quick match on the chosen track, a named room to create or join, and the lobby of
/// the room joined. Everything is on one overlay, so the garage only gets its opener button.
/// </summary>
public static class OnlineScreen
{
    /// <summary>Shows where the connection stands.</summary>
    public sealed class StatusLine : Behaviour
    {
        public Text? Label;
        /// <summary>
        /// The state the label was last written for. It starts at -1, which must stay unequal to
        /// every real state so that the first Update writes the text.
        /// </summary>
        ClientState _shown = (ClientState)(-1);

        protected override void Update()
        {
            var c = OnlineService.Client;
            // Text is built only when the state changes, not every frame. The server address is
            // therefore read on entering Connected, and a later change to it alone would not reach
            // the label.
            if (Label == null || c.State == _shown) return;
            _shown = c.State;
            Label.text = c.State switch
            {
                ClientState.Connecting => "Connecting...",
                ClientState.WaitingToReconnect => "Connection lost; trying again...",
                ClientState.Connected => "Connected to " + (OnlineService.ServerAddress ?? "this computer"),
                ClientState.Joining => "Finding a room...",
                ClientState.InRoom => "In a room",
                _ => "Not connected",
            };
        }
    }

    /// <summary>Swaps the ways in for the lobby while the player is in a room.</summary>
    public sealed class RoomView : Behaviour
    {
        public GameObject? Modes, Create, Join, Lobby;
        public Text? RoomName;
        /// <summary>
        /// The client subscribed to in OnEnable, kept so that OnDisable removes the handlers from
        /// that same object rather than from whatever OnlineService.Client returns by then.
        /// </summary>
        RoomClient? _client;

        /// <summary>
        /// Subscribing on enable and unsubscribing on disable means room events are followed only
        /// while the overlay is active, and that reopening it does not stack up duplicate handlers.
        /// </summary>
        protected override void OnEnable()
        {
            _client = OnlineService.Client;
            _client.JoinedRoom += Joined;
            _client.LeftRoom += Left;
        }

        protected override void OnDisable()
        {
            if (_client == null) return;
            _client.JoinedRoom -= Joined;
            _client.LeftRoom -= Left;
        }

        /// <summary>
        /// Only hides the ways in and writes the room's name; it does not show the lobby, whose
        /// panel Build also hands to LobbyHandler. It relies on CurrentRoom being set by the time
        /// JoinedRoom is raised.
        /// </summary>
        void Joined()
        {
            Modes?.SetActive(false);
            Create?.SetActive(false);
            Join?.SetActive(false);
            if (RoomName != null) RoomName.text = "RoomName : " + _client!.CurrentRoom!.Name;
        }

        /// <summary>
        /// Create and Join are left alone because Joined has already hidden them, so bringing back
        /// Modes is enough to return to the first choice.
        /// </summary>
        void Left()
        {
            Lobby?.SetActive(false);
            Modes?.SetActive(true);
        }
    }

    /// <summary>The garage's "Online" button; built with the garage's own buttons, under every screen.</summary>
    public static Button Opener(Canvas canvas)
    {
        var opener = Ui.Button(canvas, "OnlineButton", "Online");
        opener.GetComponent<Image>()!.cornerRadius = 32f;
        return opener;
    }

    /// <summary>
    /// Builds the overlay (hidden) that <paramref name="opener"/> shows. The loading screen and the message box
    /// are built after it, so that they stand over it; <see cref="Connect"/> hands the loading screen in.
    /// </summary>
    public static NetworkManager Build(Canvas canvas, Button opener)
    {
        var overlay = ScreenLook.Overlay(canvas, "OnlineOverlay");
        var box = Ui.Panel(overlay, "OnlineBox");
        // Forces the panel's colour fully opaque, whatever alpha it came with, so what lies behind
        // does not show through the text.
        box.color = box.color.WithAlpha(1f);
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(980, 760));
        ScreenLook.PanelHeading(box, "OnlineTitle", "OnlineTitleBar", "ONLINE", new Vector2(48, 36), 500);
        var status = Ui.Label(box, "OnlineStatus", "Not connected", UiStyle.smallFontSize, TextAnchor.MiddleRight);
        status.color = UiStyle.textDim;
        status.rectTransform.Place(Ui.TopRight, new Vector2(-48, 50), new Vector2(420, 44));
        box.gameObject.AddComponent<StatusLine>(s => s.Label = status);

        // The three ways in.
        var modes = Ui.Rect(box, "MultiplayerModesPanel");
        // The modes, create and join panels share this exact rectangle, so just one of them should
        // be active at a time. Create and join are switched off once they are filled, which leaves
        // modes as the starting view.
        modes.Place(Ui.TopLeft, new Vector2(48, 150), new Vector2(884, 470));
        var quick = Ui.Button(modes, "QuickMatchButton", "Quick match", primary: true);
        quick.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(884, 96));
        var openCreate = Ui.Button(modes, "OpenCreateRoomButton", "Create a room");
        openCreate.rectTransform.Place(Ui.TopLeft, new Vector2(0, 120), new Vector2(430, UiStyle.buttonHeight));
        var openJoin = Ui.Button(modes, "OpenJoinRoomButton", "Join a room");
        openJoin.rectTransform.Place(Ui.TopRight, new Vector2(0, 120), new Vector2(430, UiStyle.buttonHeight));

        var create = Ui.Rect(box, "CreateRoomPanel");
        create.Place(Ui.TopLeft, new Vector2(48, 150), new Vector2(884, 470));
        var createField = Ui.InputField(create, "CreateRoomField", "Room name", characterLimit: 32);
        createField.GetComponent<RectTransform>()!.Place(Ui.TopLeft, Vector2.Zero, new Vector2(884, 80));
        // Build registers a listener for changes but does not pass this starting value on, so it
        // has to agree with the private setting CustomRoomManager starts with.
        var priv = Ui.Toggle(create, "PrivateToggle", "Private (join by name only)", isOn: true);
        priv.GetComponent<RectTransform>()!.Place(Ui.TopLeft, new Vector2(0, 100), new Vector2(600, 64));
        // The 2 is literal text; ShowPlayers first runs on a press of minus or plus. Keep it equal
        // to the starting maxPlayers of CustomRoomManager.
        var players = Ui.Label(create, "PlayersText", "Players: 2", UiStyle.fontSize);
        players.rectTransform.Place(Ui.TopLeft, new Vector2(0, 184), new Vector2(400, 64));
        var fewer = MenuLook.IconButton(create, "FewerPlayersButton", "-", Ui.TopLeft, new Vector2(420, 184), 64f);
        var more = MenuLook.IconButton(create, "MorePlayersButton", "+", Ui.TopLeft, new Vector2(500, 184), 64f);
        var doCreate = Ui.Button(create, "CreateRoomButton", "Create", primary: true);
        doCreate.rectTransform.Place(Ui.TopLeft, new Vector2(0, 280), new Vector2(430, UiStyle.buttonHeight));
        var closeCreate = Ui.Button(create, "CloseCreateRoomButton", "Back");
        closeCreate.rectTransform.Place(Ui.TopRight, new Vector2(0, 280), new Vector2(430, UiStyle.buttonHeight));
        create.gameObject.SetActive(false);

        var join = Ui.Rect(box, "JoinRoomPanel");
        join.Place(Ui.TopLeft, new Vector2(48, 150), new Vector2(884, 470));
        var joinField = Ui.InputField(join, "JoinRoomField", "Room name", characterLimit: 32);
        joinField.GetComponent<RectTransform>()!.Place(Ui.TopLeft, Vector2.Zero, new Vector2(884, 80));
        var doJoin = Ui.Button(join, "JoinRoomButton", "Join", primary: true);
        doJoin.rectTransform.Place(Ui.TopLeft, new Vector2(0, 120), new Vector2(430, UiStyle.buttonHeight));
        var closeJoin = Ui.Button(join, "CloseJoinRoomButton", "Back");
        closeJoin.rectTransform.Place(Ui.TopRight, new Vector2(0, 120), new Vector2(430, UiStyle.buttonHeight));
        join.gameObject.SetActive(false);

        // The lobby of the room joined: the players by name and, on the master, the wait.
        var lobbyPanel = Ui.Rect(box, "LobbyPanel");
        lobbyPanel.Place(Ui.TopLeft, new Vector2(48, 130), new Vector2(884, 500));
        var roomName = Ui.Label(lobbyPanel, "RoomNameText", "", UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        roomName.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(640, 56));
        var time = Ui.Label(lobbyPanel, "LobbyTimeText", "", UiStyle.titleFontSize, TextAnchor.MiddleRight, bold: true);
        time.color = UiStyle.accent;
        time.rectTransform.Place(Ui.TopRight, Vector2.Zero, new Vector2(220, 70));
        time.gameObject.SetActive(false);
        var rows = Ui.Rect(lobbyPanel, "LobbyParent");
        rows.Place(Ui.TopLeft, new Vector2(0, 80), new Vector2(884, 420));
        // The row prefab: this callback runs for each row created, not here, so it must take
        // everything from the new object it is given.
        var bar = new Template("LobbyBar", go =>
        {
            var rt = go.AddComponent<RectTransform>();
            var bg = go.AddComponent<Image>(i => { i.color = UiStyle.button; i.cornerRadius = 12f; });
            _ = bg;
            // The row counts itself among its parent's children, hence the minus one; without a
            // parent the index is 0. The third row sees childCount 3, gets index 2 and sits 2 * 58
            // = 116 down, leaving 8 between rows 50 high. The place is worked out once, so rows do
            // not move up by themselves.
            int index = go.transform.parent?.childCount - 1 ?? 0;
            rt.Place(Ui.TopLeft, new Vector2(0, index * 58), new Vector2(884, 50));
            var name = Ui.Label(go.GetComponent<RectTransform>()!, "NameText", "", UiStyle.fontSize);
            name.rectTransform.Place(Ui.Left, new Vector2(24, 0), new Vector2(800, 50));
            go.AddComponent<LobbyBar>(b => b.NameText = name);
        });
        lobbyPanel.gameObject.SetActive(false);

        var back = Ui.Button(box, "OnlineBackButton", "Back");
        back.rectTransform.Place(Ui.Bottom, new Vector2(0, -40), new Vector2(300, UiStyle.buttonHeight));

        // Added before the two managers because both take a reference to it.
        var lobby = overlay.gameObject.AddComponent<LobbyHandler>(l =>
        {
            l.Panel = lobbyPanel.gameObject;
            l.LobbyBar = bar;
            l.LobbyParent = rows.transform;
            l.LobbyTimeText = time;
        });
        var manager = overlay.gameObject.AddComponent<NetworkManager>(n =>
        {
            n._LobbyHandler = lobby;
            // Matches the upper limit of the plus button below; change the two together.
            n.MaximumPlayers = 8;
        });
        // Has to sit on the same object as NetworkManager, because Connect finds it through
        // GetComponent on the manager.
        var rooms = overlay.gameObject.AddComponent<CustomRoomManager>(r =>
        {
            r.MultiplayerModesPanel = modes.gameObject;
            r.CreateRoomPanel = create.gameObject;
            r.JoinRoomPanel = join.gameObject;
            r.CreateRoomField = createField;
            r.JoinRoomField = joinField;
            r.RoomNameText = roomName;
            r._LobbyHandler = lobby;
        });

        overlay.gameObject.AddComponent<RoomView>(v =>
        {
            v.Modes = modes.gameObject;
            v.Create = create.gameObject;
            v.Join = join.gameObject;
            v.Lobby = lobbyPanel.gameObject;
            v.RoomName = roomName;
        });

        // Reads the count back from the manager after SelectPlayers, so the label shows what was
        // stored rather than what was asked for.
        void ShowPlayers() => players.text = $"Players: {rooms.maxPlayers}";
        MenuLook.OnPress(quick, () =>
        {
            DataHandler.Instance.IsMultiplayer = true;
            // Null until Connect has run; the press then ends here with only the multiplayer flag
            // set.
            if (rooms.LoadingScreen is not { } sceneLoad) return;
            sceneLoad.IsCustomRoom = false;
            sceneLoad.gameObject.SetActive(true);
            // The loading screen is already showing at this point, so when LoadScene returns false
            // it is hidden again, or it would stay over the menu.
            if (!sceneLoad.LoadScene()) sceneLoad.gameObject.SetActive(false);
        });
        MenuLook.OnPress(openCreate, rooms.OpenCreateRoomPanel);
        MenuLook.OnPress(openJoin, rooms.OpenJoinRoomPanel);
        MenuLook.OnPress(closeCreate, rooms.CloseCreateRoomPanel);
        MenuLook.OnPress(closeJoin, rooms.CloseJoinRoomPanel);
        priv.onValueChanged.AddListener(rooms.SetPrivate);
        // The count is kept within 2 to 8: at 2, minus gives Max(2, 1) = 2, and at 8, plus gives
        // Min(8, 9) = 8.
        MenuLook.OnPress(fewer, () => { rooms.SelectPlayers(Math.Max(2, rooms.maxPlayers - 1)); ShowPlayers(); });
        MenuLook.OnPress(more, () => { rooms.SelectPlayers(Math.Min(8, rooms.maxPlayers + 1)); ShowPlayers(); });
        MenuLook.OnPress(doCreate, () =>
        {
            DataHandler.Instance.IsMultiplayer = true;
            // Read at the press, not when the menu is built, so a track picked in between is the
            // one used.
            rooms.SelectedTrack = DataHandler.Instance.inGameData.LevelIndex;
            rooms.tryToCreateRoom();
        });
        MenuLook.OnPress(doJoin, () =>
        {
            DataHandler.Instance.IsMultiplayer = true;
            rooms.TryToJoinRoom();
        });
        MenuLook.OnPress(back, () =>
        {
            var c = OnlineService.Client;
            // Leaving comes before the overlay is hidden, while RoomView is still subscribed. The
            // lobby is also hidden directly below, so that does not depend on LeftRoom arriving in
            // time.
            if (c.InRoom) c.LeaveRoom();
            // The overlay is reused, not rebuilt, so this flag and the next would otherwise carry
            // over into the next visit.
            manager.ButtonClicked = false;
            rooms.activated = false;
            lobbyPanel.gameObject.SetActive(false);
            rooms.CloseCreateRoomPanel();
            // Undoes what the quick match, create and join buttons set, so the garage does not go
            // on in multiplayer mode after the player backs out.
            DataHandler.Instance.IsMultiplayer = false;
            overlay.gameObject.SetActive(false);
        });
        ScreenLook.Keys(overlay, quick, back);
        // Hidden only after everything is built and wired. Opening merely activates it again, so
        // the components and their state last from one visit to the next.
        overlay.gameObject.SetActive(false);

        MenuLook.OnPress(opener, () => overlay.gameObject.SetActive(true));
        return manager;
    }

    /// <summary>Hands the menu's loading screen to the online flows.</summary>
    public static void Connect(NetworkManager manager, SceneLoad loading)
    {
        // The two managers take different things: NetworkManager gets the plain game object, while
        // CustomRoomManager gets the SceneLoad itself, on which quick match sets IsCustomRoom and
        // calls LoadScene.
        manager.LoadingScreen = loading.gameObject;
        if (manager.GetComponent<CustomRoomManager>() is { } rooms) rooms.LoadingScreen = loading;
    }
}
