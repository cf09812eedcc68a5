using Platform;
using Plugins.Scripts.Accounts.Consent;
using Plugins.Scripts.Presentation.Controls;

namespace Plugins.Scripts;

/// <summary>Registers the game's scenes; the app calls <see cref="RegisterAll"/> and then loads <see cref="FirstScene"/>.</summary>
public static class GameSetup
{
    public const string FirstScene = ConsentScene.Name;
    public const string MainMenu = "MainMenu";
    /// <summary>The profile's file in the data folder.</summary>
    public const string SaveFileName = "profile.dat";

    public static void RegisterAll()
    {
        ConsentScene.Register(AccountsLook.Instance, MainMenu, EnsureServices);
        TrackScenes.Register();
        MainMenuScene.Register();
        // The vehicle package's test bench, which Settings opens for players who like to tinker.
        Kavrel.Samples.Sandbox.Register();
    }

    /// <summary>
    /// Creates the services that live for the whole run (profile owner, audio manager, frame-rate component)
    /// unless they exist already. The first scene calls it, so the profile loads when that scene wakes; any
    /// scene may call it again, so a scene opened directly (a test, a command line) still has them.
    /// </summary>
    public static void EnsureServices()
    {
        if (EngineObject.FindObjectOfType<DataHandler>(includeInactive: true) == null)
            new GameObject("DataHandler").AddComponent<DataHandler>(d => d.fileName = SaveFileName);
        // The bought upgrade levels, read at start so a broken file is told before the menu shows.
        _ = TuningAccessoryAsset.Shared;
        if (EngineObject.FindObjectOfType<AudioManager>(includeInactive: true) == null)
            new GameObject("AudioManager").AddComponent<AudioManager>();
        if (EngineObject.FindObjectOfType<FramerateUnlocker>(includeInactive: true) == null)
            new GameObject("FramerateUnlocker").AddComponent<FramerateUnlocker>();
        TouchControls.Watch();
    }
}
