using System.Diagnostics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Accounts;

namespace Accounts.Tests;

/// <summary>
/// The game headless on a temporary data folder, with a small menu holding the settings (and through them the
/// account screen) and the message box.
/// </summary>
public sealed class ScreenHarness : IDisposable
{
    public const string Scene = "AccountsTestMenu";
    public readonly string Folder = Directory.CreateTempSubdirectory("drift-account-screens-").FullName;
    public readonly HeadlessHost Host;
    /// <summary>The game's log lines.</summary>
    public readonly List<string> Logged = new();

    public ScreenHarness(IAccountService? service)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost(Folder);
        Log.Logged += (_, text) => Logged.Add(text);
        AccountClient.Default = service;
        GameSetup.RegisterAll();
        SceneManager.Register(Scene, () =>
        {
            GameSetup.EnsureServices();
            var canvas = ScreenLook.Canvas("TestCanvas");
            SettingsScreen.Build(canvas);
            MenuLook.Popup(canvas);
        });
        Host.LoadScene(Scene);
        Host.Run(0.05f);
    }

    public static DATA Profile => DataHandler.Instance.inGameData;

    /// <summary>Opens the settings and in them the account screen.</summary>
    public void OpenAccount()
    {
        EngineObject.FindObjectOfType<SettingsPanel>(includeInactive: true)!.transform.parent!.gameObject.SetActive(true);
        Host.Run(0.05f);
        Assert.True(UiTest.Click("AccountButton"));
        Host.Run(0.05f);
    }

    public AccountAuthentication Auth => EngineObject.FindObjectOfType<AccountAuthentication>(includeInactive: true)!;

    public static bool Shown(string name) => GameObject.Find(name) != null;

    /// <summary>The message box's text, or null when it is closed; closes it.</summary>
    public string? TakePopup()
    {
        if (!Shown("AlertOverlay")) return null;
        string text = UiTest.Get<Text>("AlertText").text;
        UiTest.Click("OkButton");
        Host.Run(0.02f);
        return text;
    }

    /// <summary>Runs frames in real time until the call is answered (the answer arrives from another thread).</summary>
    public void WaitForAnswer(double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (Auth.Busy && sw.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(2);
        }
        Assert.False(Auth.Busy, "no answer from the account service");
        Host.Run(0.02f);
    }

    public void Type(string field, string text)
    {
        UiTest.Get<InputField>(field).text = "";
        UiTest.Type(field, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.ConsoleEnabled = true;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
