using System.Net;
using System.Net.Sockets;
using Platform;
using Plugins.Scripts.Accounts;

namespace Accounts.Tests;

/// <summary>
/// The account screen through its elements, against the real service. Synchronous throughout: the engine belongs to
/// the test's thread, and an await could resume on another.
/// </summary>
public sealed class SignInScreenTests : IDisposable
{
    readonly ServiceHarness _s;
    readonly ScreenHarness _game;
    readonly HttpAccountService _client;

    public SignInScreenTests()
    {
        _s = ServiceHarness.StartAsync().GetAwaiter().GetResult();
        _client = new HttpAccountService(_s.Server.Address);
        _game = new ScreenHarness(_client);
        _game.OpenAccount();
    }

    public void Dispose()
    {
        _game.Dispose();
        _client.Dispose();
        _s.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    static T Wait<T>(Task<T> t) => t.GetAwaiter().GetResult();

    [Fact]
    public void AGuestSeesTheLogInPanelAndCanSwitchToSignUp()
    {
        Assert.True(ScreenHarness.Shown("LoginPanel"));
        Assert.False(ScreenHarness.Shown("SignupPanel"));
        Assert.False(ScreenHarness.Shown("SignedInPanel"));
        Assert.False(ScreenHarness.Shown("ConnectionLoading"));
        UiTest.Click("ShowSignUpButton");
        Assert.True(ScreenHarness.Shown("SignupPanel"));
        Assert.False(ScreenHarness.Shown("LoginPanel"));
        UiTest.Click("ShowLoginButton");
        Assert.True(ScreenHarness.Shown("LoginPanel"));
    }

    [Theory]
    [InlineData("LoginButton", "a@example", "long enough", AccountAuthentication.CheckLoginMessage)]
    [InlineData("LoginButton", "example.com", "long enough", AccountAuthentication.CheckLoginMessage)]
    [InlineData("LoginButton", "a@example.com", "7 chars", AccountAuthentication.CheckLoginMessage)]
    [InlineData("LoginButton", "a@example.com", "", AccountAuthentication.CheckLoginMessage)]
    [InlineData("ForgotPasswordButton", "a@example", "", AccountAuthentication.CheckEmailMessage)]
    [InlineData("SignupButton", "a@example", "long enough", AccountAuthentication.CheckLoginMessage)]
    [InlineData("SignupButton", "a@example.com", "1234567", AccountAuthentication.CheckLoginMessage)]
    public void TheLocalChecksRefuseWithTheirMessageAndAskNothing(string button, string email, string password, string message)
    {
        bool signUp = button == "SignupButton";
        if (signUp) UiTest.Click("ShowSignUpButton");
        _game.Type(signUp ? "SignupEmailField" : "LoginEmailField", email);
        _game.Type(signUp ? "SignupPasswordField" : "LoginPasswordField", password);
        UiTest.Click(button);
        Assert.False(_game.Auth.Busy);
        Assert.False(ScreenHarness.Shown("ConnectionLoading"));
        Assert.Equal(message, _game.TakePopup());
        Assert.DoesNotContain(_s.Logs.Lines, l => l.Contains("/api/"));
        Assert.False(ScreenHarness.Profile.IsLoggedIn);
    }

    [Fact]
    public void ALongPasswordIsNoLongerRefusedButOneOverTheServicesLimitIs()
    {
        UiTest.Click("ShowSignUpButton");
        _game.Type("SignupEmailField", "long@example.com");
        _game.Type("SignupPasswordField", new string('x', 129));
        UiTest.Click("SignupButton");
        Assert.Equal(AccountAuthentication.CheckLoginMessage, _game.TakePopup());

        // Nine characters and more are fine (the old rule refused them).
        _game.Type("SignupPasswordField", "nine char");
        UiTest.Click("SignupButton");
        Assert.True(ScreenHarness.Shown("ConnectionLoading"));
        _game.WaitForAnswer();
        Assert.Null(_game.TakePopup());
        Assert.True(ScreenHarness.Profile.IsLoggedIn);
    }

    [Fact]
    public void SigningUpSignsInUnderTheTypedNameAndKeepsTheTokenOutOfTheProfile()
    {
        UiTest.Click("ShowSignUpButton");
        _game.Type("SignupEmailField", "una@example.com");
        _game.Type("SignupPasswordField", "una's password");
        _game.Type("SignupUserNameField", "Una");
        UiTest.Click("SignupButton");
        Assert.True(_game.Auth.Busy);
        Assert.True(ScreenHarness.Shown("ConnectionLoading"));
        _game.WaitForAnswer();

        Assert.Null(_game.TakePopup());
        Assert.False(ScreenHarness.Shown("ConnectionLoading"));
        Assert.True(ScreenHarness.Profile.IsLoggedIn);
        Assert.Equal("Una", ScreenHarness.Profile.UserName);
        Assert.False(ScreenHarness.Shown("LoginPanel"));
        Assert.False(ScreenHarness.Shown("SignupPanel"));
        Assert.True(ScreenHarness.Shown("SignedInPanel"));
        Assert.Equal("Signed in as una@example.com", UiTest.Get<Text>("SignedInText").text);
        Assert.Equal("Una", UiTest.Get<InputField>("PlayerNameField").text);
        Assert.Equal("", _game.Auth.singUpPasswordField!.text);

        var session = SessionFile.Load()!;
        Assert.Equal(HttpStatusCode.OK, (Wait(_s.Send(HttpMethod.Get, "/api/me", token: session.Token)).Status));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile.Path));
        Plugins.Scripts.DataHandler.Instance.saveData();
        string saved = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(_game.Folder, Plugins.Scripts.GameSetup.SaveFileName)));
        Assert.DoesNotContain(session.Token, saved);
        Assert.DoesNotContain("una's password", saved);
        Assert.True(File.Exists(Path.Combine(_game.Folder, SessionFile.FileName)));
        Assert.Contains(_game.Logged, l => l.Contains("trying to sign up una@example.com"));
        Assert.DoesNotContain(_game.Logged, l => l.Contains("una's password") || l.Contains(session.Token));
    }

    [Fact]
    public void AnEmptyNameAtSignUpBecomesTheProfilesName()
    {
        UiTest.Click("ShowSignUpButton");
        _game.Type("SignupEmailField", "vic@example.com");
        _game.Type("SignupPasswordField", "long enough");
        UiTest.Click("SignupButton");
        _game.WaitForAnswer();
        Assert.True(ScreenHarness.Profile.IsLoggedIn);
        Assert.Equal("", ScreenHarness.Profile.UserName);
    }

    [Fact]
    public void LoggingInTakesTheAccountsNameAndAWrongPasswordChangesNothing()
    {
        Wait(_s.SignUp("wes@example.com", "wes password", "Wes"));
        _game.Type("LoginEmailField", "wes@example.com");
        _game.Type("LoginPasswordField", "not wes password");
        UiTest.Click("LoginButton");
        _game.WaitForAnswer();
        Assert.Equal(AccountAuthentication.LoginFailedMessage, _game.TakePopup());
        Assert.False(ScreenHarness.Profile.IsLoggedIn);
        Assert.Equal("Guest", ScreenHarness.Profile.UserName);
        Assert.True(ScreenHarness.Shown("LoginPanel"));
        Assert.False(ScreenHarness.Shown("ConnectionLoading"));
        Assert.Null(SessionFile.Load());

        _game.Type("LoginPasswordField", "wes password");
        UiTest.Click("LoginButton");
        _game.WaitForAnswer();
        Assert.Null(_game.TakePopup());
        Assert.True(ScreenHarness.Profile.IsLoggedIn);
        Assert.Equal("Wes", ScreenHarness.Profile.UserName);
    }

    [Fact]
    public void ASecondSignUpForAnAddressCannotSignUp()
    {
        Wait(_s.SignUp("xia@example.com", "long enough"));
        UiTest.Click("ShowSignUpButton");
        _game.Type("SignupEmailField", "xia@example.com");
        _game.Type("SignupPasswordField", "other password");
        UiTest.Click("SignupButton");
        _game.WaitForAnswer();
        Assert.Equal(AccountAuthentication.SignUpFailedMessage, _game.TakePopup());
        Assert.False(ScreenHarness.Profile.IsLoggedIn);
        Assert.True(ScreenHarness.Shown("SignupPanel"));
    }

    [Fact]
    public void ForgotPasswordSendsTheMailToTheLogInPanelsAddress()
    {
        Wait(_s.SignUp("yan@example.com", "long enough"));
        UiTest.Click("ShowSignUpButton");
        _game.Type("SignupEmailField", "yan@example.com");
        UiTest.Click("ShowLoginButton");
        UiTest.Click("ForgotPasswordButton");
        Assert.Equal(AccountAuthentication.CheckEmailMessage, _game.TakePopup());

        _game.Type("LoginEmailField", "yan@example.com");
        UiTest.Click("ForgotPasswordButton");
        _game.WaitForAnswer();
        Assert.Equal(AccountAuthentication.ResetSentMessage, _game.TakePopup());
        var mail = MimeKit.MimeMessage.Load((Wait(_s.OutboxFiles()).Single()));
        Assert.Equal("yan@example.com", mail.To.Mailboxes.Single().Address);
    }

    [Fact]
    public void ASignedInPlayerSeesNoPanelsAndSigningOutEndsTheSession()
    {
        UiTest.Click("ShowSignUpButton");
        _game.Type("SignupEmailField", "zed@example.com");
        _game.Type("SignupPasswordField", "long enough");
        _game.Type("SignupUserNameField", "Zed");
        UiTest.Click("SignupButton");
        _game.WaitForAnswer();
        string token = SessionFile.Load()!.Token;

        UiTest.Click("CloseAccountButton");
        _game.OpenAccount();
        Assert.False(ScreenHarness.Shown("LoginPanel"));
        Assert.False(ScreenHarness.Shown("SignupPanel"));
        Assert.True(ScreenHarness.Shown("SignedInPanel"));

        UiTest.Click("SignOutButton");
        Assert.False(ScreenHarness.Profile.IsLoggedIn);
        Assert.Equal("Guest", ScreenHarness.Profile.UserName);
        Assert.Equal("Guest", UiTest.Get<InputField>("PlayerNameField").text);
        Assert.False(File.Exists(SessionFile.Path));
        Assert.True(ScreenHarness.Shown("LoginPanel"));
        Assert.False(ScreenHarness.Shown("SignedInPanel"));
        // The service is told in the background.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        HttpStatusCode status;
        while ((status = Wait(_s.Send(HttpMethod.Get, "/api/me", token: token)).Status) == HttpStatusCode.OK && DateTime.UtcNow < end) Thread.Sleep(20);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public void TheNameFieldShowsAndStoresTheProfilesName()
    {
        Assert.Equal("Guest", UiTest.Get<InputField>("PlayerNameField").text);
        _game.Type("PlayerNameField", "Nova");
        Assert.Equal("Nova", ScreenHarness.Profile.UserName);
    }
}

/// <summary>Every call ends in its failure message when the service cannot be reached.</summary>
public sealed class ServiceDownTests : IDisposable
{
    readonly HttpAccountService _client;
    readonly ScreenHarness _game;

    public ServiceDownTests()
    {
        // A port that was free a moment ago: nothing answers there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _client = new HttpAccountService(new Uri($"http://127.0.0.1:{port}/"));
        _game = new ScreenHarness(_client);
        _game.OpenAccount();
    }

    public void Dispose()
    {
        _game.Dispose();
        _client.Dispose();
    }

    [Theory]
    [InlineData("LoginButton", AccountAuthentication.LoginFailedMessage)]
    [InlineData("SignupButton", AccountAuthentication.SignUpFailedMessage)]
    [InlineData("ForgotPasswordButton", AccountAuthentication.ResetFailedMessage)]
    public void EachCallShowsItsFailureAndLeavesTheProfileAlone(string button, string message)
    {
        bool signUp = button == "SignupButton";
        if (signUp) UiTest.Click("ShowSignUpButton");
        _game.Type(signUp ? "SignupEmailField" : "LoginEmailField", "amy@example.com");
        _game.Type(signUp ? "SignupPasswordField" : "LoginPasswordField", "long enough");
        UiTest.Click(button);
        Assert.True(ScreenHarness.Shown("ConnectionLoading"));
        // Presses while the call is out start nothing more.
        UiTest.Click(button);
        _game.WaitForAnswer();
        Assert.Equal(message, _game.TakePopup());
        Assert.Null(_game.TakePopup());
        Assert.False(ScreenHarness.Shown("ConnectionLoading"));
        Assert.False(ScreenHarness.Profile.IsLoggedIn);
        Assert.Equal("Guest", ScreenHarness.Profile.UserName);
        Assert.True(ScreenHarness.Shown(signUp ? "SignupPanel" : "LoginPanel"));
    }
}
