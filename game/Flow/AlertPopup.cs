using Platform;

namespace Plugins.Scripts;

/// <summary>The current scene's message box for short messages to the player.</summary>
public class AlertPopup : Behaviour
{
    public static AlertPopup? Instance;

    /// <summary>The message label.</summary>
    public Text? Text;
    /// <summary>The box that is shown and hidden.</summary>
    public GameObject? Popup;
    public Button? OkButton;

    static AlertPopup() => Engine.EngineReset += () => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        OkButton?.onClick.AddListener(ClosePopup);
    }

    public void ShowPopup(string message)
    {
        if (Text != null) Text.text = message;
        Popup?.SetActive(true);
        Log.Warning(message);
    }

    public void ClosePopup()
    {
        Popup?.SetActive(false);
        if (Text != null) Text.text = "";
    }

    /// <summary>Shows the message in the current scene's popup; with none, the message is only logged.</summary>
    public static void Show(string message)
    {
        if (Instance != null && Instance.alive) Instance.ShowPopup(message);
        else Log.Warning(message);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
