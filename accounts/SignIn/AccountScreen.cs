/*
 * Builds the account overlay in code and keeps it in step with the profile's signed-in flag. Build
 * creates the controls, wires them to NameSetter, AccountAuthentication and AccountScreen, which
 * share one profile, and leaves the overlay hidden until Show. The buttons call
 * AccountAuthentication, which talks to the service and updates the profile; its SignedIn event
 * then leads back to Refresh. Nothing here polls the profile, so code that changes the signed-in
 * flag elsewhere has to call Refresh for an open screen to follow.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts.Accounts;

/// <summary>
/// The account screen over the settings: the player's name, and either the log-in and sign-up panels or, when
/// signed in, the account and a sign-out. Element names: "AccountOverlay", "AccountBox", "PlayerNameField" (with
/// <see cref="NameSetter"/>), "SignedInPanel" with "SignedInText" and "SignOutButton"; "LoginPanel" with
/// "LoginEmailField", "LoginPasswordField", "LoginButton", "ForgotPasswordButton", "ShowSignUpButton";
/// "SignupPanel" with "SignupEmailField", "SignupPasswordField", "SignupUserNameField", "SignupButton",
/// "ShowLoginButton"; the busy indicator "ConnectionLoading"; "CloseAccountButton".
/// </summary>
public class AccountScreen : Behaviour
{
    public AccountAuthentication? auth;
    public IAccountProfile? profile;
    public GameObject? signedInPanel;
    public Text? signedInText;
    /// <summary>The overlay that is shown and hidden.</summary>
    public GameObject? Root;

    public bool IsOpen => Root != null && Root.activeSelf;

    /// <summary>
    /// Refreshes on every opening, because the profile may have changed while the overlay was
    /// hidden.
    /// </summary>
    public void Show()
    {
        Root?.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// Hides without destroying, so Show can reopen the same screen; a sign-up panel left open is
    /// still the one showing then.
    /// </summary>
    public void Close() => Root?.SetActive(false);

    /// <summary>Signed in: the account; signed out: the log-in panel (or the sign-up one, if that was open).</summary>
    public void Refresh()
    {
        // A missing profile counts as signed out.
        bool signedIn = profile is { IsLoggedIn: true };
        signedInPanel?.SetActive(signedIn);
        if (signedInText != null)
        {
            string email = signedIn ? SessionFile.Load()?.Email ?? "" : "";
            signedInText.text = email.Length > 0 ? "Signed in as " + email : "Signed in";
        }
        if (auth == null) return;
        // The log-in panel is brought up only when both forms are off, as after a sign-out. If the
        // player has switched to sign-up, that panel is active, the test fails and the form stays.
        if (signedIn) auth.HidePanels();
        else if (auth.loginPanel is { activeSelf: false } && auth.signupPanel is { activeSelf: false }) auth.ShowLogin();
    }

    public void SignOut()
    {
        if (profile == null) return;
        // The service held by the authentication component is preferred; it can still be null
        // before that component has started, hence the fallback. With neither, the sign-out is
        // still done locally.
        AccountAuthentication.SignOut(profile, auth?.auth ?? AccountClient.Default);
        // The static SignOut has just set the profile's name to "Guest", so the name field is
        // reloaded after it, not before.
        names?.Refresh();
        Refresh();
    }

    public NameSetter? names;

    protected override void Awake() => Refresh();

    /// <summary>
    /// X is the margin on both sides, which leaves 1000 - 2 * 70 = 860 units for the fields.
    /// </summary>
    const float Width = 1000, Height = 860, X = 70, FieldWidth = Width - 2 * X;

    /// <summary>Builds the screen under <paramref name="parent"/>, hidden; open it with <see cref="Show"/>.</summary>
    public static AccountScreen Build(Component parent, IGameLook look, IAccountProfile profile)
    {
        var overlay = look.Overlay(parent, "AccountOverlay");
        var box = Ui.Panel(overlay, "AccountBox");
        box.color = UiStyle.panel.WithAlpha(1f);
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(Width, Height));
        box.rectTransform.InPortrait(Ui.Center, Vector2.Zero, scale: 0.9f);

        var title = Ui.Label(box, "AccountTitle", "Account", UiStyle.titleFontSize, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Place(Ui.TopLeft, new Vector2(X, 44), new Vector2(600, 70));
        var bar = Ui.Image(box, "AccountTitleBar", UiStyle.accent, 3f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, new Vector2(X + 2, 116), new Vector2(90, 6));

        var nameLabel = Ui.Label(box, "PlayerNameLabel", "Player name", UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        nameLabel.rectTransform.Place(Ui.TopLeft, new Vector2(X, 150), new Vector2(260, UiStyle.fieldHeight));
        // Same limit of 32 as the sign-up form's name field, since both end up as the profile's
        // UserName; change them together.
        var nameField = Ui.InputField(box, "PlayerNameField", "Your name online", characterLimit: 32);
        // Label 260 plus a gap of 20 gives the offset 280; the field takes the remaining 580 and
        // ends at 930, on the right margin.
        nameField.rectTransform.Place(Ui.TopLeft, new Vector2(X + 280, 150), new Vector2(FieldWidth - 280, UiStyle.fieldHeight));
        var names = nameField.gameObject.AddComponent<NameSetter>(n => { n.field = nameField; n.profile = profile; });

        // The three states share the middle of the box.
        var signedIn = Section(box, "SignedInPanel");
        var signedInText = Ui.Label(signedIn, "SignedInText", "Signed in", UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        signedInText.rectTransform.Place(Ui.TopLeft, new Vector2(0, 20), new Vector2(FieldWidth, 60));
        var signedInHint = Ui.Label(signedIn, "SignedInHint", "Your name above is the one other drivers see online.", UiStyle.smallFontSize, TextAnchor.MiddleLeft);
        signedInHint.color = UiStyle.textDim;
        signedInHint.rectTransform.Place(Ui.TopLeft, new Vector2(0, 90), new Vector2(FieldWidth, 50));
        var signOut = Ui.Button(signedIn, "SignOutButton", "Sign out");
        signOut.rectTransform.Place(Ui.TopLeft, new Vector2(0, 170), new Vector2(360, UiStyle.buttonHeight));

        var login = Section(box, "LoginPanel");
        Caption(login, "LoginHeading", "Sign in with your e-mail");
        var loginEmail = Field(login, "LoginEmailField", "E-mail address", 70, InputContentType.Email);
        // The lengths in this text repeat MinPasswordLength and MaxPasswordLength by hand and have
        // to follow them.
        var loginPassword = Field(login, "LoginPasswordField", "Password (8 to 128 characters)", 150, InputContentType.Password);
        var loginButton = Ui.Button(login, "LoginButton", "Sign in", primary: true);
        loginButton.rectTransform.Place(Ui.TopLeft, new Vector2(0, 250), new Vector2(400, UiStyle.buttonHeight));
        var forgot = Ui.Button(login, "ForgotPasswordButton", "Forgot password?");
        forgot.rectTransform.Place(Ui.TopRight, new Vector2(0, 250), new Vector2(420, UiStyle.buttonHeight));
        var toSignUp = Ui.Button(login, "ShowSignUpButton", "Create an account");
        toSignUp.rectTransform.Place(Ui.TopLeft, new Vector2(0, 350), new Vector2(400, UiStyle.buttonHeight));

        var signup = Section(box, "SignupPanel");
        Caption(signup, "SignupHeading", "Create an account");
        var signupEmail = Field(signup, "SignupEmailField", "E-mail address", 70, InputContentType.Email);
        var signupPassword = Field(signup, "SignupPasswordField", "Password (8 to 128 characters)", 150, InputContentType.Password);
        var signupName = Field(signup, "SignupUserNameField", "Player name", 230, InputContentType.Standard, 32);
        var signupButton = Ui.Button(signup, "SignupButton", "Create account", primary: true);
        // The third field pushes this row down by one field step of 80: 330 here against 250 on
        // the log-in form.
        signupButton.rectTransform.Place(Ui.TopLeft, new Vector2(0, 330), new Vector2(400, UiStyle.buttonHeight));
        var toLogin = Ui.Button(signup, "ShowLoginButton", "I have an account");
        toLogin.rectTransform.Place(Ui.TopRight, new Vector2(0, 330), new Vector2(420, UiStyle.buttonHeight));

        var close = Ui.Button(box, "CloseAccountButton", "Done", primary: true);
        close.rectTransform.Place(Ui.BottomRight, new Vector2(-X, -44), new Vector2(300, UiStyle.buttonHeight));

        // Over everything in the box, taking the pointer and the keys while a call is out.
        var loading = look.Overlay(box, "ConnectionLoading");
        // The dimmer covers just the box, so it takes the box's rounding to keep its corners from
        // showing outside.
        loading.cornerRadius = box.cornerRadius;
        var spinner = Ui.Image(loading, "ConnectionSpinner", UiStyle.accent, 6f);
        spinner.raycastTarget = false;
        spinner.rectTransform.Place(Ui.Center, new Vector2(0, -50), new Vector2(64, 64));
        spinner.gameObject.AddComponent<Spin>();
        var loadingText = Ui.Label(loading, "ConnectionLoadingText", "Connecting…", UiStyle.fontSize, TextAnchor.MiddleCenter, bold: true);
        loadingText.rectTransform.Place(Ui.Center, new Vector2(0, 40), new Vector2(600, 60));

        // The component's Awake chooses the panel from the profile and switches the loading
        // overlay off, so its references are assigned in this callback rather than after the call.
        var auth = box.gameObject.AddComponent<AccountAuthentication>(a =>
        {
            a.ConnectionLoading = loading.gameObject;
            a.loginPanel = login.gameObject;
            a.signupPanel = signup.gameObject;
            a.loginEmailField = loginEmail;
            a.loginPasswordField = loginPassword;
            a.singUpEmailField = signupEmail;
            a.singUpPasswordField = signupPassword;
            a.singUpUserNameField = signupName;
            a.profile = profile;
            a.look = look;
        });
        var screen = overlay.gameObject.AddComponent<AccountScreen>(s =>
        {
            s.auth = auth;
            s.profile = profile;
            s.signedInPanel = signedIn.gameObject;
            s.signedInText = signedInText;
            s.Root = overlay.gameObject;
            s.names = names;
        });
        // A successful call hides both forms but does not touch the signed-in panel; without this
        // refresh the middle of the box would stay empty. The name is reloaded too, as the sign-in
        // may have replaced it.
        auth.SignedIn += () =>
        {
            names.Refresh();
            screen.Refresh();
        };

        void Press(Button b, Action a) => b.onClick.AddListener(() => { look.Click(); a(); });
        Press(loginButton, auth.LoginWithEmailAndPassword);
        Press(forgot, auth.ForgotPassword);
        Press(toSignUp, auth.ShowSignUp);
        Press(signupButton, auth.signUpWithEmailAndPassword);
        Press(toLogin, auth.ShowLogin);
        Press(signOut, screen.SignOut);
        Press(close, screen.Close);
        // Enter in a password field sends the form it is on.
        loginPassword.onSubmit.AddListener(_ => auth.LoginWithEmailAndPassword());
        // On the sign-up form Enter is wired to the name, its last field, not to the password.
        signupName.onSubmit.AddListener(_ => auth.signUpWithEmailAndPassword());
        look.Keys(overlay, nameField, close);
        // No first control and no back control: Escape must not press "Done" while a call is out.
        look.Keys(loading, null, null);
        overlay.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// All sections get the same rectangle and overlap fully, so only one may be active at a time;
    /// Refresh and the panel switches in AccountAuthentication keep to that.
    /// </summary>
    static RectTransform Section(Component box, string name)
    {
        var r = Ui.Rect(box, name);
        r.Place(Ui.TopLeft, new Vector2(X, 250), new Vector2(FieldWidth, 460));
        return r;
    }

    static void Caption(Component section, string name, string text)
    {
        var t = Ui.Label(section, name, text, UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        t.color = UiStyle.textDim;
        t.rectTransform.Place(Ui.TopLeft, new Vector2(0, 0), new Vector2(FieldWidth, 56));
    }

    /// <summary>
    /// The y offset counts down from the section's top. The password type is passed on twice, as
    /// the factory's flag and as the content type.
    /// </summary>
    static InputField Field(Component section, string name, string placeholder, float y, InputContentType type, int limit = 0)
    {
        var f = Ui.InputField(section, name, placeholder, type == InputContentType.Password, limit);
        f.contentType = type;
        f.rectTransform.Place(Ui.TopLeft, new Vector2(0, y), new Vector2(FieldWidth, UiStyle.fieldHeight));
        return f;
    }

    /// <summary>Turns the busy indicator's mark.</summary>
    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Adds 4 radians per second to the current rotation, a full turn in about 1.6 seconds.
        /// Unscaled time keeps it turning even when the game's time is stopped.
        /// </summary>
        protected override void Update() =>
            transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.unscaledDeltaTime * 4f);
    }
}
