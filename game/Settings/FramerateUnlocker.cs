using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Start-up component that lives for the whole run: when it wakes it turns on the room service's scene
/// synchronisation (a scene the room's master loads is loaded by every player); when it starts it lifts the
/// frame-rate cap to 244 and logs the display's refresh rate.
/// </summary>
public class FramerateUnlocker : Behaviour
{
    public const int TargetFrameRate = 244;

    /// <summary>The display's refresh rate in Hz as the window backend reports it; 0 while unknown.</summary>
    sealed class State { public int displayRefreshRate; }
    public static int DisplayRefreshRate { get => EngineContext.Current.Get<State>().displayRefreshRate; set => EngineContext.Current.Get<State>().displayRefreshRate = value; }


    protected override void Awake()
    {
        OnlineService.AutomaticallySyncScene = true;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        Application.targetFrameRate = TargetFrameRate;
        if (DisplayRefreshRate <= 0) DisplayRefreshRate = Screen.refreshRate;
        string rate = DisplayRefreshRate > 0 ? DisplayRefreshRate.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unknown ";
        Log.Info("Current Refresh Rate: " + rate + "Hz");
    }
}
