using Platform;

namespace Plugins.Scripts;

/// <summary>The track scene's start lights and match clock; the scene wires it now, the drift run fills it in.</summary>
public class CountDownTimer : Behaviour
{
    public List<Image> RedLights = new();
    public GameObject? Rays;
    public Text? CountDownTimerText;
    public Text? CountDownTimerTextUnderlay;
    public Text? GameTimerText;
    public float GameTime = 180f;
}

/// <summary>The track scene's results panel; the scene wires it now, the drift run fills it in.</summary>
public class LevelCompletePanel : Behaviour
{
    public Text? LongestDrift;
    public Text? TotalDriftTime;
    public Text? TotalDriftDistance;
    public Text? TotalCoinsEarned;
    public float PerDriftCoins = 2f;
    public float PerSecondCoins = 5f;
}
