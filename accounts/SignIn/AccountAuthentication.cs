using Platform;

namespace Plugins.Scripts.Accounts;

/// <summary>
/// The log-in and sign-up panels: checks what was typed, asks the account service, tells the outcome in the message
/// box and, on success, records in the profile that the player is signed in and under which name. A signed-in player
/// never sees the panels. The session's token goes to its own file (<see cref="SessionFile"/>), never to the profile.
/// </summary>
public class AccountAuthentication : Behaviour
{
    public const string CheckLoginMessage = "Login Information needs to be checked";
    public const string CheckEmailMessage = "Please Double Check the E-mail Format.";
    public const string SignUpFailedMessage = "Cannot Sign Up";
    public const string LoginFailedMessage = "Cannot Log In";
    public const string ResetSentMessage = "Password Reset Link has been sent to given email";
    public const string ResetFailedMessage = "Forget Password Failed";
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;

    /// <summary>Shown while a service call runs.</summary>
    public GameObject? ConnectionLoading;
    public GameObject? loginPanel;
    public GameObject? signupPanel;
    /// <summary>Also the address of the forgot-password action.</summary>
    public InputField? loginEmailField;
    public InputField? loginPasswordField;
    public InputField? singUpPasswordField;
    public InputField? singUpEmailField;
    public InputField? singUpUserNameField;
    /// <summary>The service's client, taken when the component starts.</summary>
    public IAccountService? auth;
    public IAccountProfile? profile;
    public IGameLook? look;
    /// <summary>Raised on the main thread when a sign-up or log-in succeeded (the profile is updated by then).</summary>
    public event Action? SignedIn;

    bool _busy;

    /// <summary>True while a call is out; presses meanwhile are ignored, so one press is one request.</summary>
    public bool Busy => _busy;

    /// <summary>The local check of an address: an "@" and a "." anywhere; the service checks it properly.</summary>
    public static bool EmailLooksValid(string? email) => email != null && email.Contains('@') && email.Contains('.');

    /// <summary>8 to 128 characters, the service's own rule.</summary>
    public static bool PasswordLooksValid(string? password) => password is { Length: >= MinPasswordLength and <= MaxPasswordLength };

    protected override void Awake()
    {
        if (profile is { IsLoggedIn: true }) HidePanels();
        else ShowLogin();
        ConnectionLoading?.SetActive(false);
    }

    protected override void Start() => auth ??= AccountClient.Default;

    public void ShowLogin()
    {
        signupPanel?.SetActive(false);
        loginPanel?.SetActive(true);
    }

    public void ShowSignUp()
    {
        loginPanel?.SetActive(false);
        signupPanel?.SetActive(true);
    }

    public void HidePanels()
    {
        loginPanel?.SetActive(false);
        signupPanel?.SetActive(false);
    }

    public void signUpWithEmailAndPassword()
    {
        if (_busy) return;
        string email = singUpEmailField?.text ?? "", password = singUpPasswordField?.text ?? "";
        if (!EmailLooksValid(email) || !PasswordLooksValid(password)) { Popup(CheckLoginMessage); return; }
        string name = singUpUserNameField?.text ?? "";
        Log.Warning("trying to sign up " + email);
        Run(Service().CreateUser(email.Trim(), password, name), result =>
        {
            if (!result.Succeeded) { Refused(SignUpFailedMessage, result); return; }
            Log.Info("Signed up: " + result);
            Succeed(result, name);
        });
    }

    public void LoginWithEmailAndPassword()
    {
        if (_busy) return;
        string email = loginEmailField?.text ?? "", password = loginPasswordField?.text ?? "";
        if (!EmailLooksValid(email) || !PasswordLooksValid(password)) { Popup(CheckLoginMessage); return; }
        Log.Warning("Trying To Login");
        Run(Service().SignIn(email.Trim(), password), result =>
        {
            if (!result.Succeeded) { Refused(LoginFailedMessage, result); return; }
            Log.Info("Logged in: " + result);
            Succeed(result, result.DisplayName);
        });
    }

    public void ForgotPassword()
    {
        if (_busy) return;
        string email = loginEmailField?.text ?? "";
        if (!EmailLooksValid(email)) { Popup(CheckEmailMessage); return; }
        Run(Service().SendPasswordReset(email.Trim()), result =>
        {
            if (result.Succeeded) Popup(ResetSentMessage);
            else Refused(ResetFailedMessage, result);
        });
    }

    /// <summary>
    /// Ends the session on this computer: the token file goes, the service is told (when it can be reached), and the
    /// profile is a guest's again.
    /// </summary>
    public static void SignOut(IAccountProfile profile, IAccountService? service)
    {
        var session = SessionFile.Load();
        SessionFile.Delete();
        if (session != null && service != null) _ = service.SignOut(session.Token);
        profile.IsLoggedIn = false;
        profile.UserName = "Guest";
        Log.Info("Signed out");
    }

    IAccountService Service() => auth ??= AccountClient.Default ?? Unavailable.Instance;

    void Run(Task<AccountResult> call, Action<AccountResult> done)
    {
        _busy = true;
        ConnectionLoading?.SetActive(true);
        MainThread.Deliver(call, result =>
        {
            _busy = false;
            if (alive) ConnectionLoading?.SetActive(false);
            done(result);
        }, e => new AccountResult(AccountCallStatus.Failed, "error", e.Message));
    }

    void Succeed(AccountResult result, string userName)
    {
        if (result.SessionToken.Length > 0) SessionFile.Save(new SessionFile.Session(result.SessionToken, result.SessionExpires, result.Email));
        if (profile != null)
        {
            profile.IsLoggedIn = true;
            profile.UserName = userName;
        }
        // Typed passwords do not linger in the fields.
        if (loginPasswordField != null) loginPasswordField.text = "";
        if (singUpPasswordField != null) singUpPasswordField.text = "";
        if (alive) HidePanels();
        SignedIn?.Invoke();
    }

    void Refused(string message, AccountResult result)
    {
        // The service's reason goes to the log for whoever fixes things; the player gets the game's message.
        Log.Warning($"{message}: {result.Code} {result.Message}");
        Popup(message);
    }

    void Popup(string message)
    {
        if (look != null) look.Popup(message);
        else Log.Warning(message);
    }

    /// <summary>What the panels talk to when the game has no account service at all.</summary>
    sealed class Unavailable : IAccountService
    {
        public static readonly Unavailable Instance = new();
        static Task<AccountResult> No() => Task.FromResult(new AccountResult(AccountCallStatus.Failed, "no_service", "No account service is set up."));
        public Task<AccountResult> CreateUser(string email, string password, string displayName, CancellationToken ct = default) => No();
        public Task<AccountResult> SignIn(string email, string password, CancellationToken ct = default) => No();
        public Task<AccountResult> SendPasswordReset(string email, CancellationToken ct = default) => No();
        public Task<AccountResult> CurrentUser(string sessionToken, CancellationToken ct = default) => No();
        public Task<AccountResult> SignOut(string sessionToken, CancellationToken ct = default) => No();
    }
}

/// <summary>Edits the profile's player name: shown when it starts, stored at every edit.</summary>
public class NameSetter : Behaviour
{
    public InputField? field;
    public IAccountProfile? profile;

    protected override void Start()
    {
        if (field == null || profile == null) return;
        field.SetTextWithoutNotify(profile.UserName);
        field.onValueChanged.AddListener(OnTextEdit);
    }

    /// <summary>Shown again (after a sign-in or sign-out elsewhere), it shows the name as it is now.</summary>
    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (field != null && profile != null) field.SetTextWithoutNotify(profile.UserName);
    }

    public void OnTextEdit(string value)
    {
        if (profile != null) profile.UserName = value;
    }
}
