using System.Net;
using System.Text.RegularExpressions;
using MimeKit;

namespace Accounts.Tests;

/// <summary>Password reset by mail: the outbox when no SMTP server is set, and a real SMTP exchange.</summary>
public sealed class ResetTests : IAsyncLifetime
{
    ServiceHarness _s = null!;

    public async Task InitializeAsync() => _s = await ServiceHarness.StartAsync();
    public async Task DisposeAsync() => await _s.DisposeAsync();

    internal static string LinkToken(MimeMessage m, out string link)
    {
        var match = Regex.Match(m.TextBody ?? "", @"(http://\S+/reset#token=([A-Za-z0-9_-]+))");
        Assert.True(match.Success, m.TextBody);
        link = match.Groups[1].Value;
        Assert.Contains(System.Net.WebUtility.HtmlEncode(link), m.HtmlBody);
        return match.Groups[2].Value;
    }

    async Task<string> RequestReset(string email)
    {
        var r = await _s.Post("/api/password/forgot", new { email });
        Assert.Equal(HttpStatusCode.Accepted, r.Status);
        var files = await _s.OutboxFiles();
        return files.Last();
    }

    [Fact]
    public async Task TheResetMailsLinkSetsANewPasswordOnce()
    {
        var old = (await _s.SignUp("eve@example.com", "old password")).Str("token");
        var message = MimeMessage.Load(await RequestReset("EVE@example.com"));
        Assert.Equal("eve@example.com", message.To.Mailboxes.Single().Address);
        Assert.Equal("Reset your Drift password", message.Subject);
        Assert.NotNull(message.TextBody);
        Assert.NotNull(message.HtmlBody);
        string token = LinkToken(message, out var link);
        Assert.StartsWith(_s.Server.Address.GetLeftPart(UriPartial.Authority) + "/reset#", link);
        // The page the link opens is served.
        var page = await _s.Http.GetAsync("/reset");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());

        var reset = await _s.Post("/api/password/reset", new { token, password = "new password" });
        Assert.Equal(HttpStatusCode.OK, reset.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _s.SignIn("eve@example.com", "old password")).Status);
        Assert.Equal(HttpStatusCode.OK, (await _s.SignIn("eve@example.com", "new password")).Status);
        // Sessions from before the reset are over.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _s.Send(HttpMethod.Get, "/api/me", token: old)).Status);

        var again = await _s.Post("/api/password/reset", new { token, password = "third password" });
        Assert.Equal(HttpStatusCode.BadRequest, again.Status);
        Assert.Equal("invalid_token", again.Error);
        Assert.Equal(HttpStatusCode.OK, (await _s.SignIn("eve@example.com", "new password")).Status);
    }

    [Fact]
    public async Task AnAddressWithoutAnAccountGetsTheSameAnswerAndNoMail()
    {
        await _s.SignUp("fay@example.com", "long enough");
        var known = await _s.Post("/api/password/forgot", new { email = "fay@example.com" });
        var unknown = await _s.Post("/api/password/forgot", new { email = "ghost@example.com" });
        Assert.Equal(known.Status, unknown.Status);
        Assert.Equal(known.Text, unknown.Text);
        Assert.Single(await _s.OutboxFiles());
    }

    [Fact]
    public async Task AResetLinkExpiresAfterAnHour()
    {
        await _s.SignUp("gus@example.com", "old password");
        string token = LinkToken(MimeMessage.Load(await RequestReset("gus@example.com")), out _);
        _s.Clock.Now += TimeSpan.FromMinutes(61);
        var r = await _s.Post("/api/password/reset", new { token, password = "new password" });
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal(HttpStatusCode.OK, (await _s.SignIn("gus@example.com", "old password")).Status);
    }

    [Fact]
    public async Task ALinkWithinTheHourWorksAndAnOlderOneStaysValidUntilUsed()
    {
        await _s.SignUp("hal@example.com", "old password");
        string first = LinkToken(MimeMessage.Load(await RequestReset("hal@example.com")), out _);
        _s.Clock.Now += TimeSpan.FromMinutes(30);
        string second = LinkToken(MimeMessage.Load(await RequestReset("hal@example.com")), out _);
        Assert.NotEqual(first, second);
        _s.Clock.Now += TimeSpan.FromMinutes(29);
        Assert.Equal(HttpStatusCode.OK, (await _s.Post("/api/password/reset", new { token = first, password = "new password" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await _s.SignIn("hal@example.com", "new password")).Status);
    }

    [Theory]
    [InlineData("", "new password", "invalid_token")]
    [InlineData("short", "new password", "invalid_token")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "new password", "invalid_token")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "short", "invalid_password")]
    public async Task ABadTokenOrPasswordChangesNothing(string token, string password, string code)
    {
        var r = await _s.Post("/api/password/reset", new { token, password });
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal(code, r.Error);
    }
}

/// <summary>With an SMTP server set, the reset mail goes out over SMTP (to a server inside the test).</summary>
public sealed class SmtpResetTests
{
    [Fact]
    public async Task TheResetMailIsSentOverSmtp()
    {
        await using var sink = await SmtpSink.StartAsync();
        await using var s = await ServiceHarness.StartAsync(o => o.Smtp = new DriftAccounts.Service.SmtpSettings
        {
            Host = "127.0.0.1", Port = sink.Port, Security = DriftAccounts.Service.SmtpSecurity.None,
        });
        await s.SignUp("ida@example.com", "old password");
        Assert.Equal(HttpStatusCode.Accepted, (await s.Post("/api/password/forgot", new { email = "ida@example.com" })).Status);

        var message = await sink.Next(TimeSpan.FromSeconds(20));
        Assert.Equal("ida@example.com", message.To.Mailboxes.Single().Address);
        string token = ResetTests.LinkToken(message, out _);
        Assert.Empty(await s.OutboxFiles());
        Assert.Equal(HttpStatusCode.OK, (await s.Post("/api/password/reset", new { token, password = "new password" })).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.SignIn("ida@example.com", "new password")).Status);
    }
}
