/*
 * Runs the accounts service through its HTTP interface and checks what a player gets back from
 * signing up, signing in, sending bad input and signing out. xUnit builds a new instance of the
 * class for each test case, so InitializeAsync starts a harness before the test body and
 * DisposeAsync ends it afterwards. Tests can therefore reuse addresses and rely on the first
 * account having id 1. Most steps go through the harness's request helpers and compare status,
 * error code and fields; a few look past HTTP, into the database file or the server object.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Accounts.Tests;

/// <summary>Sign-up, sign-in, sessions and input handling against the running service.</summary>
public sealed class SignInTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before a test body runs, which is why the null is suppressed.
    /// </summary>
    ServiceHarness _s = null!;

    public async Task InitializeAsync() => _s = await ServiceHarness.StartAsync();
    public async Task DisposeAsync() => await _s.DisposeAsync();

    [Fact]
    public async Task ASignedUpPlayerSignsInAndTheSessionNamesTheAccount()
    {
        var up = await _s.SignUp("Ana@Example.com", "correct horse", "Ana");
        Assert.Equal(HttpStatusCode.Created, up.Status);
        Assert.Equal("ana@example.com", up.Str("email"));
        Assert.Equal("Ana", up.Str("displayName"));

        var me = await _s.Send(HttpMethod.Get, "/api/me", token: up.Str("token"));
        Assert.Equal(HttpStatusCode.OK, me.Status);
        Assert.Equal("Ana", me.Str("displayName"));

        // The address is one account however it is typed.
        var signIn = await _s.SignIn("  ANA@example.COM ", "correct horse");
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        Assert.Equal("Ana", signIn.Str("displayName"));
        // Signing in opens a second session with a token of its own and does not hand back the one
        // from sign-up.
        Assert.NotEqual(up.Str("token"), signIn.Str("token"));
        Assert.Equal(HttpStatusCode.OK, (await _s.Send(HttpMethod.Get, "/api/me", token: signIn.Str("token"))).Status);
    }

    [Fact]
    public async Task AWrongPasswordAndAnUnknownAddressGetTheSameRefusal()
    {
        await _s.SignUp("bo@example.com", "the right one");
        var wrong = await _s.SignIn("bo@example.com", "the wrong one");
        var unknown = await _s.SignIn("nobody@example.com", "the right one");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.Status);
        // The whole body is compared, not only the status: any difference would tell a caller
        // which addresses have accounts.
        Assert.Equal(wrong.Text, unknown.Text);
        Assert.Equal("invalid_credentials", wrong.Error);
    }

    [Fact]
    public async Task ASecondSignUpWithTheSameAddressIsRefusedAndTheFirstPasswordStands()
    {
        Assert.Equal(HttpStatusCode.Created, (await _s.SignUp("cy@example.com", "first password")).Status);
        // Only the letter case differs, so this is a conflict only if the address is normalised
        // before the uniqueness check.
        var again = await _s.SignUp("CY@example.com", "second password");
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        Assert.Equal("email_taken", again.Error);
        // The refused sign-up must leave the stored hash alone; otherwise anyone could replace a
        // password by signing up again.
        Assert.Equal(HttpStatusCode.OK, (await _s.SignIn("cy@example.com", "first password")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _s.SignIn("cy@example.com", "second password")).Status);
    }

    /// <summary>
    /// Each row breaks one rule and leaves the other fields acceptable, so the error code shows
    /// which check refused it. "7 chars" is itself seven characters long, one short of the accepted
    /// eight, and the long name is exactly 33.
    /// </summary>
    [Theory]
    [InlineData("no-at-sign.example.com", "long enough", "", "invalid_email")]
    [InlineData("no@dot", "long enough", "", "invalid_email")]
    [InlineData("two@@example.com", "long enough", "", "invalid_email")]
    [InlineData("spa ce@example.com", "long enough", "", "invalid_email")]
    [InlineData("a@example.com", "7 chars", "", "invalid_password")]
    [InlineData("a@example.com", "", "", "invalid_password")]
    [InlineData("a@example.com", "long enough", "a name of thirty-three characters", "invalid_name")]
    [InlineData("a@example.com", "long enough", "tab\tin name", "invalid_name")]
    public async Task SignUpRefusesInputOutsideTheRules(string email, string password, string name, string code)
    {
        var r = await _s.SignUp(email, password, name);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal(code, r.Error);
        // No account was left behind by the refusal. Sign-in also answers 401 for these malformed
        // values, not the 400 that sign-up gives.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _s.SignIn(email, password)).Status);
    }

    [Theory]
    [InlineData(8, HttpStatusCode.Created)]
    [InlineData(128, HttpStatusCode.Created)]
    [InlineData(129, HttpStatusCode.BadRequest)]
    public async Task PasswordsOfEightToOneHundredTwentyEightCharactersAreTaken(int length, HttpStatusCode expected)
    {
        // The last character takes two bytes in UTF-8, so a password of 128 characters is 129
        // bytes and must still be accepted: the limit counts characters, not bytes.
        string password = new string('p', length - 1) + "é";
        var r = await _s.SignUp($"len{length}@example.com", password);
        Assert.Equal(expected, r.Status);
        if (expected == HttpStatusCode.Created)
            Assert.Equal(HttpStatusCode.OK, (await _s.SignIn($"len{length}@example.com", password)).Status);
    }

    [Fact]
    public async Task AnEmptyNameIsAnAccountWithNoName()
    {
        var r = await _s.SignUp("noname@example.com", "long enough", "");
        Assert.Equal(HttpStatusCode.Created, r.Status);
        Assert.Equal("", r.Str("displayName"));
    }

    /// <summary>
    /// The rows are broken JSON, valid JSON with the wrong types, a valid JSON null that yields no
    /// object at all, and a form body. Only the last is refused for its media type, with 415; the
    /// others give 400.
    /// </summary>
    [Theory]
    [InlineData("{not json", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("{\"email\": 5, \"password\": true}", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("null", "application/json", HttpStatusCode.BadRequest)]
    [InlineData("email=a@example.com&password=long+enough", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    public async Task MalformedRequestsAreRefusedWithoutACrash(string body, string type, HttpStatusCode expected)
    {
        var content = new StringContent(body, System.Text.Encoding.UTF8, type);
        using var response = await _s.Http.PostAsync("/api/sessions", content);
        Assert.Equal(expected, response.StatusCode);
        // A later request still gets an answer, so the bad body did not take the service down.
        Assert.Equal(HttpStatusCode.OK, (await _s.Http.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task SqlLookingInputIsStoredAsText()
    {
        // The address is already lower case, so the stored value can be compared with it unchanged
        // after normalisation.
        const string email = "o'brien\";drop-table--@example.com";
        const string name = "'); DROP TABLE accounts;--";
        Assert.Equal(HttpStatusCode.Created, (await _s.SignUp(email, "' OR '1'='1", name)).Status);
        // A second insert succeeds only if the accounts table survived the first one.
        Assert.Equal(HttpStatusCode.Created, (await _s.SignUp("second@example.com", "long enough")).Status);

        var r = await _s.SignIn(email, "' OR '1'='1");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(name, r.Str("displayName"));
        // Were the password spliced into SQL, this condition would be true for every row; here it
        // is just a wrong password.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _s.SignIn(email, "' OR 1=1 --")).Status);

        // Reads the file directly while the service is running. Read-only mode keeps the test from
        // changing it, and without pooling the file handle is released on dispose.
        using var db = new SqliteConnection($"Data Source={_s.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT email, display_name FROM accounts ORDER BY id";
        using var rows = cmd.ExecuteReader();
        Assert.True(rows.Read());
        Assert.Equal(email, rows.GetString(0));
        Assert.Equal(name, rows.GetString(1));
        // Exactly two rows: the quotes and semicolons neither removed an account nor added one.
        Assert.True(rows.Read());
        Assert.False(rows.Read());
    }

    [Fact]
    public async Task SessionsEndAtSignOutAndWhenTheyExpire()
    {
        // Two sessions of one account, so that ending one can be told apart from ending both.
        var a = (await _s.SignUp("dee@example.com", "long enough")).Str("token");
        var b = (await _s.SignIn("dee@example.com", "long enough")).Str("token");

        // A service beside this one (the rooms) finds the account of a live session, and only of one.
        Assert.Equal(1, _s.Server.AccountOfSession(a)!.Id);
        Assert.Null(_s.Server.AccountOfSession("not a token"));
        Assert.Null(_s.Server.AccountOfSession(null));

        // Sign-out ends the session whose token is sent and leaves the other one working.
        Assert.Equal(HttpStatusCode.NoContent, (await _s.Send(HttpMethod.Delete, "/api/sessions/current", token: a)).Status);
        Assert.Null(_s.Server.AccountOfSession(a));
        Assert.Equal(HttpStatusCode.Unauthorized, (await _s.Send(HttpMethod.Get, "/api/me", token: a)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _s.Send(HttpMethod.Get, "/api/me", token: b)).Status);

        // Moves the harness clock instead of waiting. One second past the full lifetime, the
        // session must be refused although nobody signed it out.
        _s.Clock.Now += _s.Server.Options.SessionLifetime + TimeSpan.FromSeconds(1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _s.Send(HttpMethod.Get, "/api/me", token: b)).Status);
    }

    /// <summary>
    /// Nobody signs up in this test, so no token can be live. A missing token and an unknown one
    /// get the same status and error code.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task WithoutALiveSessionThereIsNoUser(string? token)
    {
        var r = await _s.Send(HttpMethod.Get, "/api/me", token: token);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("not_signed_in", r.Error);
    }
}
