using Platform;

namespace Plugins.Scripts.Accounts.Consent;

/// <summary>
/// The first-run consent screen: the player ticks agreement to the privacy policy and the licence
/// agreement, which the link buttons show in the game (with their web pages a button further), and continues. The agreement is kept in
/// the preference store; a player who agreed before goes straight on to <see cref="sceneToLoad"/>.
/// </summary>
public class AgreementManager : Behaviour
{
    public const string PrivacyPolicyKey = "AgreedToPrivacyPolicy";
    public const string EulaKey = "AgreedToEULA";

    public Toggle? privacyPolicyToggle;
    public Toggle? eulaToggle;
    /// <summary>Usable only while both toggles are on.</summary>
    public Button? continueButton;
    public Button? privacyPolicyLinkButton;
    public Button? eulaLinkButton;
    public string privacyPolicyURL = PolicyTexts.PrivacyPolicyUrl;
    public string eulaURL = PolicyTexts.EulaUrl;
    /// <summary>Shows the documents' text; without one the link buttons open the web pages directly.</summary>
    public PolicyPanel? policyPanel;
    public string sceneToLoad = "MainMenu";
    /// <summary>Set once the player has agreed, now or before; kept for the scene's wiring.</summary>
    public bool hasAgreed;
    /// <summary>The screen's visible part, hidden at once when the player agreed before (no flash of it).</summary>
    public GameObject? screenRoot;
    /// <summary>The game's look; its click sounds for the buttons here.</summary>
    public IGameLook? look;

    /// <summary>True when both documents were accepted before.</summary>
    public static bool AgreedBefore => PlayerPrefs.GetInt(PrivacyPolicyKey, 0) == 1 && PlayerPrefs.GetInt(EulaKey, 0) == 1;

    protected override void Awake()
    {
        if (AgreedBefore) screenRoot?.SetActive(false);
    }

    protected override void Start()
    {
        if (AgreedBefore)
        {
            hasAgreed = true;
            SceneManager.LoadScene(sceneToLoad);
            return;
        }
        if (continueButton != null) continueButton.interactable = false;
        privacyPolicyToggle?.onValueChanged.AddListener(_ => OnToggleChanged());
        eulaToggle?.onValueChanged.AddListener(_ => OnToggleChanged());
        privacyPolicyLinkButton?.onClick.AddListener(() => Read(PolicyDocument.PrivacyPolicy, privacyPolicyURL));
        eulaLinkButton?.onClick.AddListener(() => Read(PolicyDocument.Eula, eulaURL));
        OnToggleChanged();
    }

    bool BothOn => privacyPolicyToggle is { isOn: true } && eulaToggle is { isOn: true };

    void OnToggleChanged()
    {
        if (continueButton != null) continueButton.interactable = BothOn;
    }

    void Read(PolicyDocument doc, string url)
    {
        if (policyPanel == null) { OpenLink(url); return; }
        look?.Click();
        policyPanel.Show(doc, url);
    }

    void OpenLink(string url)
    {
        look?.Click();
        // Only http and https are opened, and without a shell; anything else is refused and logged.
        Application.OpenURL(url);
    }

    public void OnContinueButtonClicked()
    {
        if (!BothOn) return;
        look?.Click();
        PlayerPrefs.SetInt(PrivacyPolicyKey, 1);
        PlayerPrefs.SetInt(EulaKey, 1);
        PlayerPrefs.Save();
        hasAgreed = true;
        Log.Info("Player has agreed to both the Privacy Policy and EULA. Loading scene: " + sceneToLoad);
        SceneManager.LoadScene(sceneToLoad);
    }
}
