using System.Collections;
using System.Globalization;
using Platform;

namespace Plugins.Scripts;

/// <summary>One player's row in the lobby.</summary>
public class LobbyBar : Behaviour
{
    public Text? NameText;
    public void SetUpBar(string playerName) { if (NameText != null) NameText.text = playerName; }
}

/// <summary>
/// The room's lobby: the players by nickname and, on the master client, the wait before the race; when it
/// runs out the master closes the room and loads the track for everyone.
/// </summary>
public class LobbyHandler : Behaviour
{
    public GameObject? Panel;
    /// <summary>Template of one row (it carries a <see cref="LobbyBar"/>).</summary>
    public Template? LobbyBar;
    public Transform? LobbyParent;
    public Text? LobbyTimeText;
    public float LobbyWaitTime = 30;

    public const string SinglePlayerScene = "SinglePlayer_Gameplay";
    bool _ticking;
    RoomClient? _client;

    /// <summary>The online race scene: "Tracks_0", the track number (index + 1), "_New".</summary>
    public static string RaceScene(int levelIndex) =>
        "Tracks_0" + (levelIndex + 1).ToString(CultureInfo.InvariantCulture) + "_New";

    /// <summary>The race scene this game has: the online name when a scene is registered under it, else the
    /// track's own scene, so that a room is never sent to a scene that does not exist.</summary>
    public static string RaceSceneFor(int levelIndex)
    {
        string online = RaceScene(levelIndex);
        return SceneManager.Exists(online) ? online : SceneLoad.TrackSceneName(TrackScenes.BaseName, levelIndex);
    }

    protected override void OnEnable()
    {
        _client = OnlineService.Client;
        _client.PlayerEntered += OnPlayerEntered;
    }

    protected override void OnDisable()
    {
        if (_client != null) _client.PlayerEntered -= OnPlayerEntered;
    }

    void OnPlayerEntered(RoomPlayer p) => StartCoroutine(AddPlayer(p));

    public Coroutine ActivateLobby(IReadOnlyList<RoomPlayer> players) => StartCoroutine(Activate(players));

    IEnumerator Activate(IReadOnlyList<RoomPlayer> players)
    {
        ClearRows();
        yield return new WaitForSeconds(2);
        NetworkManager.Instance?.LoadingScreen?.SetActive(false);
        Panel?.SetActive(true);
        foreach (var p in players) AddRow(p.NickName);
        StartTicking();
    }

    public IEnumerator AddPlayer(RoomPlayer player)
    {
        yield return new WaitForSeconds(2);
        Panel?.SetActive(true);
        AddRow(player.NickName);
        // One countdown for the room: a later arrival does not start a second one that would double its pace.
        StartTicking();
    }

    void StartTicking()
    {
        if (_ticking) return;
        _ticking = true;
        InvokeRepeating(TryToLaunchGame, 0.1f, 0.1f);
    }

    public void TryToLaunchGame()
    {
        var c = OnlineService.Client;
        if (!c.IsMasterClient || c.CurrentRoom == null) return;
        int max = NetworkManager.Instance?.MaximumPlayers ?? c.CurrentRoom.MaxPlayers;
        float wait = c.CurrentRoom.PlayerCount < max ? LobbyWaitTime : MathF.Min(LobbyWaitTime, 3);
        LobbyWaitTime = wait - 0.1f;
        if (LobbyTimeText != null)
        {
            LobbyTimeText.gameObject.SetActive(true);
            LobbyTimeText.text = MathF.Max(0, MathF.Round(LobbyWaitTime)).ToString("00", CultureInfo.InvariantCulture);
        }
        if (LobbyWaitTime <= 0)
        {
            LobbyWaitTime = 0;
            if (LobbyTimeText != null) LobbyTimeText.text = "00";
            CancelInvoke();
            _ticking = false;
            StartGame();
        }
    }

    public void StartGame()
    {
        var data = DataHandler.Instance;
        if (!data.IsMultiplayer)
        {
            SceneManager.LoadScene(SinglePlayerScene);
            return;
        }
        var c = OnlineService.Client;
        c.CloseRoom();
        c.LoadLevel(RaceSceneFor(data.inGameData.LevelIndex));
    }

    /// <summary>The nicknames shown, in order.</summary>
    public IEnumerable<string> Rows =>
        LobbyParent == null ? Enumerable.Empty<string>()
            : Enumerable.Range(0, LobbyParent.childCount).Select(i => LobbyParent.GetChild(i).GetComponent<LobbyBar>()?.NameText?.text ?? "");

    void ClearRows()
    {
        if (LobbyParent == null) return;
        foreach (var t in Enumerable.Range(0, LobbyParent.childCount).Select(LobbyParent.GetChild).ToArray()) EngineObject.DestroyImmediate(t.gameObject);
    }

    void AddRow(string nick)
    {
        if (LobbyBar == null || LobbyParent == null) return;
        var row = LobbyBar.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, LobbyParent);
        row.GetComponent<LobbyBar>()?.SetUpBar(nick);
    }
}
