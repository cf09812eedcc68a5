/*
 * Drives the consent screen as the game starts it, from GameSetup.FirstScene, and checks what is
 * shown, stored and opened. The usual path is to prepare the store or the save, Open the scene,
 * click controls by name and step the host so that the effects land. StoreAgreement plays the part
 * of an earlier run by writing the keys and restarting. Agreement counts only when both keys are
 * exactly 1; otherwise the screen stays until both boxes are ticked and Continue is clicked.
 */
using Game.Tests.Settings;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Accounts.Consent;

namespace Game.Tests.Consent;

public sealed class ConsentScreenTests : ScreenTestBase
{
    const string Privacy = "PrivacyPolicyToggle", Eula = "EulaToggle", Continue = "ContinueButton";

    /// <summary>
    /// Looked up afresh on each use because a restart or scene load replaces the object. It exists
    /// only while the consent scene is loaded.
    /// </summary>
    static AgreementManager Manager => EngineObject.FindObjectOfType<AgreementManager>()!;

    /// <summary>
    /// A negative value leaves that key unset, so (1, -1) stores the privacy key alone. The store
    /// is saved before Restart so that the next start finds the keys on disk.
    /// </summary>
    void StoreAgreement(int privacy, int eula)
    {
        if (privacy >= 0) PlayerPrefs.SetInt(AgreementManager.PrivacyPolicyKey, privacy);
        if (eula >= 0) PlayerPrefs.SetInt(AgreementManager.EulaKey, eula);
        PlayerPrefs.Save();
        Restart();
    }

    [Fact]
    public void FirstStartShowsTheScreenWithContinueUnusable()
    {
        Open(GameSetup.FirstScene);

        Assert.Equal("Consent", SceneManager.activeSceneName);
        Assert.False(Get<Toggle>(Privacy).isOn);
        Assert.False(Get<Toggle>(Eula).isOn);
        Assert.False(Usable(Continue));
        // Click returns false for a button that can't be used; the checks below make sure that the
        // attempt neither changed the scene nor stored anything.
        Assert.False(UiTest.Click(Continue));
        Host.Run(0.1f);
        Assert.Equal("Consent", SceneManager.activeSceneName);
        Assert.False(PlayerPrefs.HasKey(AgreementManager.PrivacyPolicyKey));
        Assert.False(PlayerPrefs.HasKey(AgreementManager.EulaKey));
    }

    [Theory]
    [InlineData(new[] { Privacy }, false)]
    [InlineData(new[] { Eula }, false)]
    [InlineData(new[] { Privacy, Eula }, true)]
    [InlineData(new[] { Eula, Privacy }, true)]
    [InlineData(new[] { Privacy, Eula, Eula }, false)]          // ticking and unticking one disables it again
    [InlineData(new[] { Privacy, Eula, Privacy, Privacy }, true)]
    public void ContinueIsUsableExactlyWhileBothAreTicked(string[] clicks, bool usable)
    {
        Open(GameSetup.FirstScene);
        // Each click flips its toggle, so only the parity counts: in the last case Privacy is
        // clicked three times and ends up on.
        foreach (var c in clicks) Assert.True(UiTest.Click(c));
        Assert.Equal(usable, Usable(Continue));
    }

    [Fact]
    public void AgreeingStoresBothKeysOnDiskAndGoesToTheNextScene()
    {
        Open(GameSetup.FirstScene);
        UiTest.Click(Privacy);
        UiTest.Click(Eula);
        Assert.True(UiTest.Click(Continue));
        // On disk at once, before the frame's own flush of the store.
        string onDisk = File.ReadAllText(Path.Combine(Folder, PlayerPrefs.FileName));
        Assert.Contains("\"AgreedToPrivacyPolicy\": 1", onDisk);
        Assert.Contains("\"AgreedToEULA\": 1", onDisk);
        // The scene change takes effect in the host's next step, not inside the click.
        Host.Step();

        Assert.Equal("MainMenu", SceneManager.activeSceneName);
        Assert.Contains((LogLevel.Info, "Player has agreed to both the Privacy Policy and EULA. Loading scene: MainMenu"), Logged);
        // Restarting first makes the reads below come from the saved store and not from values
        // still in memory.
        Restart();
        Assert.Equal(1, PlayerPrefs.GetInt(AgreementManager.PrivacyPolicyKey));
        Assert.Equal(1, PlayerPrefs.GetInt(AgreementManager.EulaKey));
    }

    [Fact]
    public void ContinueWithAToggleOffDoesNothing()
    {
        Open(GameSetup.FirstScene);
        UiTest.Click(Privacy);
        // Calls the handler directly, since a click would be stopped by the disabled button. This
        // way the handler's own check of the toggles is tested.
        Manager.OnContinueButtonClicked();
        Host.Run(0.1f);

        Assert.Equal("Consent", SceneManager.activeSceneName);
        Assert.False(PlayerPrefs.HasKey(AgreementManager.PrivacyPolicyKey));
    }

    [Fact]
    public void ALaterStartGoesStraightOnWithoutShowingTheScreen()
    {
        StoreAgreement(1, 1);
        // Loaded without running a frame, so the next line sees the scene before its first frame;
        // the run after it lets the switch to the menu happen.
        Host.LoadScene(GameSetup.FirstScene);
        Assert.Null(GameObject.Find(Continue)); // hidden from its first frame
        Host.Run(0.05f);
        Assert.Equal("MainMenu", SceneManager.activeSceneName);
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(-1, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    public void AnythingButBothKeysAtOneShowsTheScreenAgain(int privacy, int eula)
    {
        // The cases cover a missing key, a 0 and a 2: a value other than 1 is no agreement, even
        // beside a valid one.
        StoreAgreement(privacy, eula);
        Open(GameSetup.FirstScene);
        Assert.Equal("Consent", SceneManager.activeSceneName);
        Assert.NotNull(GameObject.Find(Continue));
        Assert.False(Usable(Continue));
    }

    [Theory]
    [InlineData("PrivacyPolicyLinkButton", true)]
    [InlineData("EulaLinkButton", false)]
    public void ReadShowsTheTextInTheGameAndTheWebPageIsOneButtonFurther(string link, bool privacy)
    {
        Open(GameSetup.FirstScene);
        Assert.True(UiTest.Click(link));
        Host.Step();

        var doc = privacy ? PolicyDocument.PrivacyPolicy : PolicyDocument.Eula;
        Assert.Equal(PolicyTexts.Title(doc), Get<Text>("PolicyTitle").text);
        Assert.Equal(PolicyTexts.Text(doc), Get<Text>("PolicyText").text);
        Assert.Empty(Opened); // no browser needed to read it

        Assert.True(UiTest.Click("PolicyWebButton"));
        string expected = privacy ? Manager.privacyPolicyURL : Manager.eulaURL;
        // Compares the whole list, so a second address or a repeated one fails as well.
        Assert.Equal([expected], Opened);
        Assert.Equal("https", new Uri(expected).Scheme);
        // If both addresses were the same, the check above could not tell a button wired to the
        // wrong document.
        Assert.NotEqual(Manager.privacyPolicyURL, Manager.eulaURL);
        Assert.Equal("Consent", SceneManager.activeSceneName);

        Assert.True(UiTest.Click("PolicyCloseButton"));
        Host.Step();
        Assert.Null(GameObject.Find("PolicyOverlay"));
        // A click on a control beneath the overlay gets through only once the overlay has stopped
        // blocking input.
        Assert.True(UiTest.Click(Privacy)); // the screen under it works again
    }

    [Fact]
    public void TheTextScrollsByWheelAndKeysAndStaysInsideItsList()
    {
        Open(GameSetup.FirstScene);
        UiTest.Click("EulaLinkButton");
        Host.Step();
        var scroll = Get<ScrollView>("PolicyScroll");
        // Makes sure there is enough to scroll; with a short text the offset would stay at 0 and
        // the later steps would prove nothing.
        Assert.True(scroll.maxOffset.Y > 200f, $"the text is longer than its list ({scroll.maxOffset.Y})");
        Assert.Equal(0f, scroll.scrollOffset.Y);

        // The wheel over the list.
        Input.SetMousePosition(UiTest.ScreenCenter("PolicyScroll"));
        // A negative wheel step scrolls down, which raises the offset. The pointer has to be over
        // the list beforehand for the wheel to reach it.
        Input.AddScroll(new System.Numerics.Vector2(0, -2));
        Host.Step();
        float wheeled = scroll.scrollOffset.Y;
        Assert.True(wheeled > 0f);

        Input.SetKey(Key.PageDown, true);
        Host.Step();
        // The key is released and a frame run before the next key, so that each press is seen as a
        // single new one.
        Input.SetKey(Key.PageDown, false);
        Host.Step();
        Assert.True(scroll.scrollOffset.Y > wheeled);

        Input.SetKey(Key.End, true);
        Host.Step();
        Input.SetKey(Key.End, false);
        Host.Step();
        Assert.Equal(scroll.maxOffset.Y, scroll.scrollOffset.Y);
        // The last line sits inside the list at the end.
        var text = Get<Text>("PolicyText");
        var list = RectTransform.Of(UiTest.Find("PolicyScroll")).screenRect;
        var lines = text.GetLines();
        // Height of one line in screen pixels: the font size times both spacing factors, then
        // times the scale of the text's placement, because screenRect below is in screen units.
        float lineH = text.fontSize * UiText.LineHeight * text.lineSpacing * RectTransform.Of(text.gameObject).placement.scale.Y;
        // The text's rectangle has moved up with the scrolling, so its top plus the height of its
        // lines gives where the last one ends on screen.
        float lastBottom = RectTransform.Of(text.gameObject).screenRect.y + lines.Count * lineH;
        // One pixel of slack at the bottom allows for rounding.
        Assert.InRange(lastBottom, list.y, list.y + list.height + 1f);

        // Escape closes it, like its Close button; opening again starts at the top.
        Input.SetKey(Key.Escape, true);
        Host.Step();
        Input.SetKey(Key.Escape, false);
        Host.Step();
        Assert.Null(GameObject.Find("PolicyOverlay"));
        Assert.Equal("Consent", SceneManager.activeSceneName);
        UiTest.Click("PrivacyPolicyLinkButton");
        Host.Step();
        // Reads the ScrollView found before closing, so this relies on the overlay being hidden
        // and reused, not built anew for each document.
        Assert.Equal(0f, scroll.scrollOffset.Y);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("cmd /c calc")]
    [InlineData("")]
    public void AnAddressThatIsNotWebIsRefused(string url)
    {
        Open(GameSetup.FirstScene);
        // Set after Open, because the manager comes with the scene, and before the clicks that use
        // the address.
        Manager.privacyPolicyURL = url;
        UiTest.Click("PrivacyPolicyLinkButton");
        UiTest.Click("PolicyWebButton");

        Assert.Empty(Opened);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Refused to open"));
        // The player is told on the screen too; the warning in the log alone would leave the
        // button looking dead.
        Assert.StartsWith("The page could not be opened here", Get<Text>("PolicyAddress").text);
    }

    [Fact]
    public void TheFirstSceneLoadsTheSavedProfileAndKeepsItIntoTheMenu()
    {
        var saved = new DATA { Coins = 4321, Gems = 12 };
        // The profile is written before StoreAgreement restarts the game, so that it is already on
        // disk when the first scene loads it.
        SaveFileStorage.Save(SavePath, saved);
        StoreAgreement(1, 1);

        Open(GameSetup.FirstScene);
        Host.Run(0.3f);

        Assert.Equal("MainMenu", SceneManager.activeSceneName);
        Assert.Equal(SavePath, DataHandler.Instance.path);
        // Exactly one handler may be left in the menu: the one from the first scene has to survive
        // the change without the menu adding its own.
        Assert.Single(EngineObject.FindObjectsOfType<DataHandler>());
        Assert.Equal("4321", TextOf("CoinsText"));
        Assert.Equal("12", TextOf("GemsText"));
    }
}
