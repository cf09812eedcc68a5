/*
 * Runs the consent scene in a headless host with a recording look in place of the game's own.
 * RecordingLook notes which parts the scene asks for, in order, and counts clicks, while still
 * building the canvas, overlay and key scope the scene needs to work. The test registers the
 * scene, loads it and presses its way through to the next one.
 */
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Accounts;
using Plugins.Scripts.Accounts.Consent;

namespace Game.Tests.Consent;

/// <summary>The consent screen on its own: the look and the click it is handed, none of the game's services.</summary>
public sealed class ConsentLookTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("drift-consent-look-").FullName;
    readonly HeadlessHost _host;
    readonly RecordingLook _look = new();

    public ConsentLookTests() => _host = new HeadlessHost(_folder);

    /// <summary>
    /// The host is shut down before its folder is deleted, so that it no longer uses the files in
    /// it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    sealed class RecordingLook : IGameLook
    {
        public readonly List<string> Built = new();
        public int Clicks;

        public Canvas Canvas(string name)
        {
            Built.Add("canvas");
            return Ui.Canvas(name);
        }

        public void Title(Component parent, string subtitle) => Built.Add("title");

        public Image Overlay(Component parent, string name)
        {
            Built.Add("overlay");
            var dim = Ui.Image(parent, name, new Color(0f, 0f, 0f, 0.5f));
            dim.rectTransform.Stretch();
            dim.gameObject.AddComponent<NavigationScope>();
            return dim;
        }

        public NavigationScope Keys(Component screen, Selectable? first, Selectable? back)
        {
            // An overlay made above already carries a scope, which is reused so that one object
            // doesn't end up with two.
            var scope = screen.gameObject.GetComponent<NavigationScope>() ?? screen.gameObject.AddComponent<NavigationScope>();
            scope.firstSelected = first;
            scope.cancelButton = back;
            return scope;
        }

        public void MessageBox(Component canvas) => Built.Add("message box");

        public void Click() => Clicks++;
    }

    [Fact]
    public void TheScreenWearsTheLookItIsHandedAndEveryButtonClicksThroughIt()
    {
        int started = 0;
        ConsentScene.Register(_look, "Next", () => started++);
        // Continue loads this scene by name, so it has to be registered before the last press.
        SceneManager.Register("Next", () => new GameObject("NextScene"));
        _host.LoadScene(ConsentScene.Name);
        _host.Run(0.05f);

        Assert.Equal(1, started);
        // Finding neither object, even among inactive ones, shows that the scene did not bring in
        // the game's services.
        Assert.Null(EngineObject.FindObjectOfType<DataHandler>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<AudioManager>(includeInactive: true));
        Assert.Equal(new[] { "canvas", "title", "overlay", "message box" }, _look.Built); // the message box over everything

        // The order matters: both toggles must be on before Continue can be clicked, and the
        // policy opened by the link has to be closed first.
        string[] presses = { "PrivacyPolicyToggle", "EulaToggle", "PrivacyPolicyLinkButton", "PolicyCloseButton", "ContinueButton" };
        foreach (var name in presses) Assert.True(UiTest.Click(name), name);
        Assert.Equal(presses.Length, _look.Clicks);
        _host.Run(0.05f);
        Assert.Equal("Next", SceneManager.activeSceneName);
    }
}
