using System.Numerics;
using Platform;

namespace Plugins.Scripts.Accounts.Consent;

/// <summary>
/// The first scene, "Consent": the run's services (profile owner, audio, frame rate), which the game starts, and
/// the consent screen in the game's look. Element names: "PrivacyPolicyToggle", "EulaToggle", "PrivacyPolicyLinkButton", "EulaLinkButton",
/// "ContinueButton", and the policy panel's (see <see cref="PolicyPanel"/>).
/// </summary>
public static class ConsentScene
{
    public const string Name = "Consent";

    /// <param name="startServices">Runs first when the scene is built: the profile then loads with this scene.</param>
    public static void Register(IGameLook look, string nextScene = "MainMenu", Action? startServices = null) =>
        SceneManager.Register(Name, () =>
        {
            startServices?.Invoke();
            Build(look, nextScene);
        });

    public static void Build(IGameLook look, string nextScene)
    {
        var canvas = look.Canvas("ConsentCanvas");
        var screen = Ui.Rect(canvas, "ConsentScreen");
        screen.Stretch();
        look.Title(screen, "Street drifting, your way");

        var panel = Ui.Panel(screen, "ConsentPanel");
        panel.rectTransform.Place(Ui.Center, new Vector2(0, 60), new Vector2(1080, 660));

        var heading = Ui.Label(panel, "ConsentTitle", "Before you start", UiStyle.titleFontSize, TextAnchor.MiddleLeft, bold: true);
        heading.rectTransform.Place(Ui.TopLeft, new Vector2(70, 48), new Vector2(900, 70));
        var bar = Ui.Image(panel, "ConsentTitleBar", UiStyle.accent, 3f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, new Vector2(72, 120), new Vector2(90, 6));

        var body = Ui.Label(panel, "ConsentText",
            "Welcome to the garage! Your cars, coins and customisations are kept on this device. "
            + "Please read our Privacy Policy and End-User Licence Agreement, and accept both to start driving.",
            UiStyle.fontSize, TextAnchor.UpperLeft);
        body.color = UiStyle.textDim;
        body.lineSpacing = 1.1f;
        body.rectTransform.Place(Ui.TopLeft, new Vector2(70, 150), new Vector2(940, 130));

        var privacy = AgreementRow(panel, "PrivacyPolicyToggle", "I agree to the Privacy Policy", "PrivacyPolicyLinkButton", 310, out var privacyLink);
        var eula = AgreementRow(panel, "EulaToggle", "I accept the End-User Licence Agreement", "EulaLinkButton", 400, out var eulaLink);

        var cont = Ui.Button(panel, "ContinueButton", "Continue", primary: true);
        cont.rectTransform.Place(Ui.Bottom, new Vector2(0, -56), new Vector2(400, UiStyle.buttonHeight + 8));

        // Over the screen, under the message box.
        var policy = PolicyPanel.Build(canvas, look);
        var manager = canvas.gameObject.AddComponent<AgreementManager>(m =>
        {
            m.privacyPolicyToggle = privacy;
            m.eulaToggle = eula;
            m.continueButton = cont;
            m.privacyPolicyLinkButton = privacyLink;
            m.eulaLinkButton = eulaLink;
            m.sceneToLoad = nextScene;
            m.screenRoot = screen.gameObject;
            m.policyPanel = policy;
            m.look = look;
        });
        cont.onClick.AddListener(manager.OnContinueButtonClicked);
        // Keys and the pad work here too: the focus starts on the first agreement; Escape does nothing.
        look.Keys(screen, privacy, null);
        privacy.onValueChanged.AddListener(_ => look.Click());
        eula.onValueChanged.AddListener(_ => look.Click());
        // The profile loads with this scene: a problem with it is told here, on the first screen.
        look.MessageBox(canvas);
    }

    static Toggle AgreementRow(Component panel, string toggleName, string caption, string linkName, float y, out Button link)
    {
        var row = Ui.Image(panel, toggleName + "Row", UiStyle.panelLight, UiStyle.smallRadius);
        row.raycastTarget = false;
        row.rectTransform.Place(Ui.TopLeft, new Vector2(60, y), new Vector2(960, 76));
        var toggle = Ui.Toggle(row, toggleName, caption);
        toggle.rectTransform.Place(Ui.Left, new Vector2(20, 0), new Vector2(700, UiStyle.fieldHeight));
        link = Ui.Button(row, linkName, "Read");
        link.rectTransform.Place(Ui.Right, new Vector2(-14, 0), new Vector2(180, 56));
        return toggle;
    }
}
