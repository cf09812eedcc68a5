using Platform;
using Plugins.Scripts;

namespace Game.Tests.Settings;

/// <summary>A headless run of the game's screens over a temporary data folder, with the log and opened addresses captured.</summary>
public abstract class ScreenTestBase : IDisposable
{
    protected readonly string Folder = Directory.CreateTempSubdirectory("drift-screens-").FullName;
    protected HeadlessHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();
    protected readonly List<string> Opened = new();
    protected ScreenTestBase()
    {
        Log.ConsoleEnabled = false;
        Host = Start();
    }

    public void Dispose()
    {
        Host.Dispose(); // quitting saves the profile: still quiet
        Log.ConsoleEnabled = true;
        Directory.Delete(Folder, recursive: true);
    }

    void OnLogged(LogLevel level, string text) => Logged.Add((level, text));

    /// <summary>A fresh run of the game on the same data folder (the engine and the preference cache start over).</summary>
    protected HeadlessHost Start()
    {
        var host = new HeadlessHost(Folder);
        // The log and the browser belong to the engine: every fresh one is listened to again.
        Log.Logged += OnLogged;
        Application.UrlOpener = Opened.Add;
        GameSetup.RegisterAll();
        // These screens are tested on the placeholder menu, whatever menu the game registers.
        PlaceholderMenu.Register();
        return host;
    }

    protected void Restart()
    {
        Host.Dispose();
        Host = Start();
    }

    /// <summary>Loads a scene and runs a few frames, so its components have started.</summary>
    protected void Open(string scene)
    {
        Host.LoadScene(scene);
        Host.Run(0.05f);
    }

    protected string SavePath => Path.Combine(Folder, GameSetup.SaveFileName);

    protected static DATA Profile => DataHandler.Instance.inGameData;

    protected static T Get<T>(string name) where T : class => UiTest.Get<T>(name);

    protected static string TextOf(string name) => UiTest.Get<Text>(name).text;

    protected static bool Usable(string name) => UiTest.Get<Button>(name).IsInteractable();

    protected static AudioSource ClickSource => AudioManager.Instance!._clickSource!;
    protected static AudioSource MusicSource => AudioManager.Instance!._BgSource!;

    protected void ClickTimes(string name, int times)
    {
        for (int i = 0; i < times; i++) UiTest.Click(name);
    }

    /// <summary>Runs frames until the menu music plays (headless it is made before the first frame); false if it never does.</summary>
    protected bool WaitForMusic() => Host.RunUntil(() => AudioManager.Instance is { MusicPlaying: true }, 1f);

    /// <summary>Lets any sound that is playing run out.</summary>
    protected void Quiet() => Host.Run(0.3f);
}
