using System.Globalization;
using Platform;

namespace Plugins.Scripts;

/// <summary>The loading screen's scene starter: builds the chosen track's scene name and loads it.</summary>
public class SceneLoad : Behaviour
{
    /// <summary>The track scenes' base name.</summary>
    public string SceneName = "Track";
    /// <summary>Set by the custom-room screen, which starts the match itself.</summary>
    public bool IsCustomRoom;

    /// <summary>Connects to the multiplayer service for a quick match; set by the online layer.</summary>
    sealed class State { public Action? connectToMaster; }
    public static Action? ConnectToMaster { get => EngineContext.Current.Get<State>().connectToMaster; set => EngineContext.Current.Get<State>().connectToMaster = value; }

    /// <summary>The scene of a track: base name, "_0", track number (index + 1), "_New"; the 0 is always there.</summary>
    public static string TrackSceneName(string baseName, int levelIndex) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_0{1}_New", baseName, levelIndex + 1);

    /// <summary>The scene it would load now (single player).</summary>
    public string TargetScene => TrackSceneName(SceneName, DataHandler.Instance.inGameData.LevelIndex);

    /// <summary>Run once the loading screen is shown. False when nothing was started (the caller hides the screen).</summary>
    public bool LoadScene()
    {
        if (IsCustomRoom) return true;
        var data = DataHandler.Instance;
        if (data.IsMultiplayer)
        {
            if (ConnectToMaster != null)
            {
                ConnectToMaster();
                return true;
            }
            AlertPopup.Show("Online play is not available right now.");
            return false;
        }
        string scene = TargetScene;
        Log.Warning(scene);
        var view = GetComponent<LoadingScreen>();
        bool started = view != null ? view.Begin(scene) : LoadingScreen.Load(scene) != null;
        if (!started) AlertPopup.Show("This track is not available.");
        return started;
    }
}
