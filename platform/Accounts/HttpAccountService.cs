/*
 * Turns each account operation into one JSON request and folds the answer into an AccountResult.
 * The public methods choose the verb, path, body and token; Call waits for the base address,
 * sends, reads a JSON reply and maps the status. A 2xx becomes Succeeded and a 4xx Refused; other
 * statuses, unreadable JSON, network errors and timeouts become Failed, and the caller's own
 * cancellation Cancelled. AccountWire supplies the generated serializers, with camel-case names
 * and null properties left out.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>
/// The account service over HTTP. The address may not be known yet (a service that is still starting): each call
/// waits for it. Every failure becomes a result, never an exception.
/// </summary>
public sealed class HttpAccountService : IAccountService, IDisposable
{
    readonly HttpClient _http;
    /// <summary>
    /// Invoked anew for each call, inside the try of Call, so a fault while finding the address
    /// also ends as Failed.
    /// </summary>
    readonly Func<Task<Uri>> _address;

    public HttpAccountService(Uri address, TimeSpan? timeout = null) : this(() => Task.FromResult(address), timeout) { }

    public HttpAccountService(Func<Task<Uri>> address, TimeSpan? timeout = null)
    {
        _address = address;
        // Redirects are not followed: a 302 comes back as it is and ends as Failed, with the code
        // http_302 unless the reply names its own error.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            // Covers sending and buffering the reply, but not the wait for the address, which only
            // the caller's token can cut short. A reply above the 64 KiB limit below throws and
            // becomes Failed.
            Timeout = timeout ?? TimeSpan.FromSeconds(15),
            MaxResponseContentBufferSize = 64 * 1024,
        };
    }

    public Task<AccountResult> CreateUser(string email, string password, string displayName, CancellationToken ct = default) =>
        Call(HttpMethod.Post, "api/accounts", new Body { Email = email, Password = password, DisplayName = displayName }, null, ct);

    public Task<AccountResult> SignIn(string email, string password, CancellationToken ct = default) =>
        Call(HttpMethod.Post, "api/sessions", new Body { Email = email, Password = password }, null, ct);

    public Task<AccountResult> SendPasswordReset(string email, CancellationToken ct = default) =>
        Call(HttpMethod.Post, "api/password/forgot", new Body { Email = email }, null, ct);

    public Task<AccountResult> CurrentUser(string sessionToken, CancellationToken ct = default) =>
        Call(HttpMethod.Get, "api/me", null, sessionToken, ct);

    public Task<AccountResult> SignOut(string sessionToken, CancellationToken ct = default) =>
        Call(HttpMethod.Delete, "api/sessions/current", null, sessionToken, ct);

    async Task<AccountResult> Call(HttpMethod method, string path, Body? body, string? token, CancellationToken ct)
    {
        try
        {
            // WaitAsync abandons the wait when the caller cancels but leaves the address task
            // itself running, so other calls can still use it.
            var baseUri = await _address().WaitAsync(ct);
            using var request = new HttpRequestMessage(method, new Uri(baseUri, path));
            if (body != null) request.Content = JsonContent.Create(body, AccountWire.Default.Body);
            if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var response = await _http.SendAsync(request, ct);
            Reply? reply = null;
            // Another content type leaves reply null; the result then falls back to empty fields
            // or the bare status code.
            if (response.Content.Headers.ContentType?.MediaType == "application/json")
            {
                try { reply = await response.Content.ReadFromJsonAsync(AccountWire.Default.Reply, ct); }
                catch (JsonException) { return new AccountResult(AccountCallStatus.Failed, "bad_reply", "The service's answer could not be read."); }
            }
            if (response.IsSuccessStatusCode)
                return new AccountResult(AccountCallStatus.Succeeded, "", reply?.Message ?? "")
                {
                    SessionToken = reply?.Token ?? "",
                    SessionExpires = reply?.ExpiresAt ?? default,
                    Email = reply?.Email ?? "",
                    DisplayName = reply?.DisplayName ?? "",
                };
            int status = (int)response.StatusCode;
            // A 404 is thus Refused and a 503 Failed.
            var kind = status is >= 400 and < 500 ? AccountCallStatus.Refused : AccountCallStatus.Failed;
            return new AccountResult(kind, reply?.Error ?? "http_" + status, reply?.Message ?? response.ReasonPhrase ?? "")
            {
                RetryAfter = response.StatusCode == HttpStatusCode.TooManyRequests ? response.Headers.RetryAfter?.Delta : null,
            };
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return new AccountResult(AccountCallStatus.Cancelled, "cancelled", "Cancelled.");
        }
        catch (Exception e)
        {
            // A timeout shows up as a cancellation the caller did not ask for.
            return new AccountResult(AccountCallStatus.Failed, "unreachable", e is OperationCanceledException ? "The service did not answer in time." : e.Message);
        }
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// One shape for every request: sign-in leaves DisplayName null, so it is not written to the
    /// JSON at all.
    /// </summary>
    internal sealed class Body
    {
        public string? Email { get; set; }
        public string? Password { get; set; }
        public string? DisplayName { get; set; }
    }

    /// <summary>
    /// Holds both good and refused answers, so each property may be missing; Call replaces null
    /// with an empty string or a default.
    /// </summary>
    internal sealed class Reply
    {
        public string? Token { get; set; }
        public DateTimeOffset? ExpiresAt { get; set; }
        public string? Email { get; set; }
        public string? DisplayName { get; set; }
        public string? Message { get; set; }
        public string? Error { get; set; }
    }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(HttpAccountService.Body))]
[JsonSerializable(typeof(HttpAccountService.Reply))]
internal sealed partial class AccountWire : JsonSerializerContext;
