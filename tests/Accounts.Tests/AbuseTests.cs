using System.Net;
using System.Text;

namespace Accounts.Tests;

/// <summary>Rate limits and size limits.</summary>
public sealed class AbuseTests
{
    [Fact]
    public async Task SignInAttemptsOnOneAccountAreLimitedWithARetryTime()
    {
        await using var s = await ServiceHarness.StartAsync(o => { o.AttemptsPerAccount = 3; o.RateWindow = TimeSpan.FromMinutes(5); });
        await s.SignUp("jo@example.com", "right password");
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await s.SignIn("jo@example.com", "wrong password")).Status);

        var limited = await s.SignIn("jo@example.com", "right password");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.Equal("too_many_attempts", limited.Error);
        var retry = limited.Raw.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        Assert.InRange(retry!.Value.TotalSeconds, 1, 300);
        Assert.InRange(limited.Body.GetProperty("retryAfterSeconds").GetInt32(), 1, 300);

        // Another account from the same address is not held up.
        await s.SignUp("kim@example.com", "right password");
        Assert.Equal(HttpStatusCode.OK, (await s.SignIn("kim@example.com", "right password")).Status);
        // Nor are reset mails, which count apart.
        Assert.Equal(HttpStatusCode.Accepted, (await s.Post("/api/password/forgot", new { email = "jo@example.com" })).Status);
    }

    [Fact]
    public async Task ResetMailToOneAddressIsLimited()
    {
        await using var s = await ServiceHarness.StartAsync(o => o.AttemptsPerAccount = 2);
        await s.SignUp("lu@example.com", "long enough");
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.Accepted, (await s.Post("/api/password/forgot", new { email = "lu@example.com" })).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Post("/api/password/forgot", new { email = "LU@example.com" })).Status);
        Assert.Equal(2, (await s.OutboxFiles()).Length);
    }

    [Fact]
    public async Task OneClientAddressIsLimitedAcrossEveryOperation()
    {
        await using var s = await ServiceHarness.StartAsync(o => o.RequestsPerClientAddress = 4);
        await s.SignUp("mo@example.com", "long enough");
        await s.SignIn("mo@example.com", "long enough");
        await s.Send(HttpMethod.Get, "/api/me");
        await s.Post("/api/password/forgot", new { email = "x@example.com" });
        var limited = await s.SignIn("mo@example.com", "long enough");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.NotNull(limited.Raw.Headers.RetryAfter?.Delta);
        Assert.Equal("too_many_attempts", limited.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnOversizedBodyIsRefused(bool withLength)
    {
        await using var s = await ServiceHarness.StartAsync();
        string json = "{\"email\":\"a@example.com\",\"password\":\"" + new string('x', 1 << 20) + "\"}";
        HttpContent content = withLength ? new StringContent(json, Encoding.UTF8, "application/json") : new StreamContentWithoutLength(Encoding.UTF8.GetBytes(json));
        // With a length, the answer comes before the body is sent (as curl asks for a large body).
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/accounts") { Content = content };
        request.Headers.ExpectContinue = withLength;
        using var r = await s.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SignIn("a@example.com", "whatever long")).Status);
    }

    /// <summary>Sent chunked, so only reading the body finds its size.</summary>
    sealed class StreamContentWithoutLength : HttpContent
    {
        readonly byte[] _bytes;
        public StreamContentWithoutLength(byte[] bytes) { _bytes = bytes; Headers.ContentType = new("application/json"); }
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(_bytes).AsTask();
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }
}
