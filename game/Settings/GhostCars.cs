using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Online, the other players' cars as ghosts: see-through, and passing through the player's car and each other.
/// Kept in the preference store ("GhostCars", 1 = on) beside the touch-button choice; off by default.
/// </summary>
public static class GhostCars
{
    public const string Key = "GhostCars";

    public static bool Enabled
    {
        get => PlayerPrefs.GetInt(Key, 0) == 1;
        set { PlayerPrefs.SetInt(Key, value ? 1 : 0); PlayerPrefs.Save(); }
    }
}
