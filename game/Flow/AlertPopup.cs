using Platform;

namespace Plugins.Scripts;

/// <summary>The current scene's message box for short messages to the player.</summary>
public class AlertPopup : Behaviour
{
    sealed class State { public AlertPopup? instance; public readonly List<string> notices = new(); }
    static State S => EngineContext.Current.Get<State>();

    public static AlertPopup? Instance { get => S.instance; set => S.instance = value; }

    /// <summary>The message label.</summary>
    public Text? Text;
    /// <summary>The box that is shown and hidden.</summary>
    public GameObject? Popup;
    public Button? OkButton;

    // Messages that must reach the player even when raised where no box is (the profile loads before any
    // screen exists). Each stays queued until the player closes it, so a scene change cannot swallow it.
    static List<string> _notices => S.notices;
    string? _showingNotice;
    int _framesAlive;


    /// <summary>Messages waiting for the player (or shown and not yet closed).</summary>
    public static IReadOnlyList<string> PendingNotices => _notices;

    protected override void Awake()
    {
        Instance = this;
        OkButton?.onClick.AddListener(ClosePopup);
    }

    public void ShowPopup(string message)
    {
        if (Text != null) Text.text = message;
        Popup?.SetActive(true);
        _showingNotice = _notices.Contains(message) ? message : null;
        Log.Warning(message);
    }

    public void ClosePopup()
    {
        if (_showingNotice != null) _notices.Remove(_showingNotice);
        _showingNotice = null;
        Popup?.SetActive(false);
        if (Text != null) Text.text = "";
    }

    /// <summary>Shows the message in the current scene's popup; with none, the message is only logged.</summary>
    public static void Show(string message)
    {
        if (Instance != null && Instance.alive) Instance.ShowPopup(message);
        else Log.Warning(message);
    }

    /// <summary>
    /// Queues a message for the next popup that is free: shown once its scene has run a frame (a screen that
    /// moves straight on never flashes it) and kept until the player closes it. The same text is queued once.
    /// </summary>
    public static void Notify(string message)
    {
        if (string.IsNullOrEmpty(message) || _notices.Contains(message)) return;
        _notices.Add(message);
    }

    protected override void Update()
    {
        _framesAlive++;
        if (_notices.Count == 0 || _framesAlive < 2 || !ReferenceEquals(Instance, this)) return;
        if (Popup == null || Popup.activeSelf) return;
        ShowPopup(_notices[0]);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
