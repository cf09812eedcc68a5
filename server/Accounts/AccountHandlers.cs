/*
 * Answers the account requests over HTTP: sign-up, sign-in, who is signed in, sign-out and the
 * two-step password reset. Handlers that take a body pass it through Read, check its fields and
 * only then touch the store. Sign-up and sign-in end in NewSession, whose token the client sends
 * back as a bearer header for Me and SignOut to look up. A reset begins in ForgotPassword, which
 * stores a token's digest and queues the mail, and ends in ResetPassword, which spends that token.
 * The handlers share the store, the options with their clock, and one limiter that counts sign-in
 * and reset attempts by address.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace DriftAccounts.Service;

/// <summary>
/// The operations. Passwords and tokens are never logged; accounts appear in the log by id only, and an address
/// without an account not at all.
/// </summary>
sealed class AccountHandlers
{
    readonly AccountStore _store;
    readonly AccountServiceOptions _o;
    readonly MailQueue _mail;
    readonly LinkBase _links;
    readonly ILogger _log;
    /// <summary>
    /// Keyed by purpose and normalized address ("sign-in:" or "reset:" in front), so using up the
    /// reset attempts does not block signing in.
    /// </summary>
    readonly PartitionedRateLimiter<string> _perAccount;
    /// <summary>
    /// Lazy runs the costly hash once, at the first sign-in with an unknown address, and later
    /// requests share the result.
    /// </summary>
    readonly Lazy<PasswordHash> _decoy;

    public AccountHandlers(AccountStore store, AccountServiceOptions o, MailQueue mail, LinkBase links, ILogger<AccountHandlers> log)
    {
        _store = store;
        _o = o;
        _mail = mail;
        _links = links;
        _log = log;
        // With a queue limit of 0 an attempt over the limit is refused at once instead of waiting:
        // if the limit were 5, the sixth in a window would get no lease.
        _perAccount = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = o.AttemptsPerAccount, Window = o.RateWindow, QueueLimit = 0 }));
        // An unknown address is checked against this, so it costs as long as a known one and the timing tells nothing.
        _decoy = new Lazy<PasswordHash>(() => PasswordHasher.Hash(Tokens.New(), o.Pbkdf2Iterations));
    }

    /// <summary>
    /// Read afresh on each use; a method that needs two matching times keeps one reading in a
    /// local.
    /// </summary>
    DateTimeOffset Now => _o.Time.GetUtcNow();

    public async Task<IResult> SignUp(HttpRequest request)
    {
        var (body, error) = await Read(request, AccountJson.Default.SignUpRequest);
        if (body == null) return error!;
        if (!Validation.IsEmail(body.Email)) return Fail(400, ErrorCodes.InvalidEmail, "That is not an e-mail address.");
        if (!Validation.IsPassword(body.Password))
            return Fail(400, ErrorCodes.InvalidPassword, $"A password has {Validation.MinPasswordLength} to {Validation.MaxPasswordLength} characters.");
        // A missing name counts as empty, and blanks around a name are cut before its length is
        // checked.
        string name = (body.DisplayName ?? "").Trim();
        if (!Validation.IsDisplayName(name)) return Fail(400, ErrorCodes.InvalidName, $"A name has at most {Validation.MaxDisplayNameLength} characters.");

        string email = Validation.NormalizeEmail(body.Email!);
        var hash = PasswordHasher.Hash(body.Password!, _o.Pbkdf2Iterations);
        // The store's own answer decides whether the address is free: null means taken. A separate
        // lookup beforehand could be overtaken by another sign-up for the same address.
        if (_store.CreateAccount(email, name, hash, Now) is not { } id)
            return Fail(409, ErrorCodes.EmailTaken, "That address has an account already.");
        _log.LogInformation("Account {Id} created", id);
        return Results.Json(NewSession(id, email, name), AccountJson.Default.SessionReply, statusCode: 201);
    }

    public async Task<IResult> SignIn(HttpRequest request)
    {
        var (body, error) = await Read(request, AccountJson.Default.SignInRequest);
        if (body == null) return error!;
        // Malformed input gets the same 401 as a wrong password, and returns before it takes an
        // attempt from the limiter.
        if (!Validation.IsEmail(body.Email) || !Validation.IsPassword(body.Password)) return WrongCredentials();
        string email = Validation.NormalizeEmail(body.Email!);
        // Taken after normalizing, so spellings that normalize alike share one count. Successful
        // sign-ins use up attempts too, and disposing the lease does not give one back.
        using (var lease = _perAccount.AttemptAcquire("sign-in:" + email))
            if (!lease.IsAcquired) return TooMany(lease, _o.RateWindow);

        var account = _store.FindByEmail(email);
        if (account == null)
        {
            // The result is ignored on purpose: the answer is 401 whatever it says.
            PasswordHasher.Verify(body.Password!, _decoy.Value);
            return WrongCredentials();
        }
        if (!PasswordHasher.Verify(body.Password!, account.Password))
        {
            _log.LogInformation("Sign-in to account {Id} refused", account.Id);
            return WrongCredentials();
        }
        // Only here, just after a successful check, is the plain password at hand to hash again
        // with the current settings.
        if (PasswordHasher.NeedsRehash(account.Password, _o.Pbkdf2Iterations))
        {
            _store.SetPassword(account.Id, PasswordHasher.Hash(body.Password!, _o.Pbkdf2Iterations), Now);
            _log.LogInformation("Password hash of account {Id} raised to {Iterations} rounds", account.Id, _o.Pbkdf2Iterations);
        }
        _log.LogInformation("Account {Id} signed in", account.Id);
        return Results.Json(NewSession(account.Id, account.Email, account.DisplayName), AccountJson.Default.SessionReply);
    }

    static IResult WrongCredentials() => Fail(401, ErrorCodes.InvalidCredentials, "Wrong e-mail address or password.");

    public IResult Me(HttpRequest request)
    {
        if (SessionAccount(request) is not { } account) return Fail(401, ErrorCodes.NotSignedIn, "Not signed in.");
        return Results.Json(new UserReply(account.Email, account.DisplayName), AccountJson.Default.UserReply);
    }

    public IResult SignOut(HttpRequest request)
    {
        // The reply is 204 whether or not a session was found, so signing out twice is no error.
        if (BearerToken(request) is { } token && _store.DeleteSession(Tokens.Digest(token))) _log.LogInformation("A session ended");
        return Results.NoContent();
    }

    public async Task<IResult> ForgotPassword(HttpRequest request)
    {
        var (body, error) = await Read(request, AccountJson.Default.ForgotPasswordRequest);
        if (body == null) return error!;
        if (!Validation.IsEmail(body.Email)) return Fail(400, ErrorCodes.InvalidEmail, "That is not an e-mail address.");
        string email = Validation.NormalizeEmail(body.Email!);
        using (var lease = _perAccount.AttemptAcquire("reset:" + email))
            if (!lease.IsAcquired) return TooMany(lease, _o.RateWindow);

        if (_store.FindByEmail(email) is { } account)
        {
            string token = Tokens.New();
            var now = Now;
            // The store gets only the digest; the token itself goes into the mailed link.
            _store.AddResetToken(Tokens.Digest(token), account.Id, now, now + _o.ResetTokenLifetime);
            // The token rides in the fragment: browsers never send it, so it reaches no request log.
            string link = $"{_links.Value}/reset#token={token}";
            _mail.Enqueue(ResetMail.Build(_o.MailFrom, account.Email, link, _o.ResetTokenLifetime));
            _log.LogInformation("Reset link for account {Id} queued", account.Id);
        }
        // The same answer either way: the reply must not tell which addresses have accounts.
        return Results.Json(new MessageReply("If that address has an account, a reset link is on its way."), AccountJson.Default.MessageReply, statusCode: 202);
    }

    public async Task<IResult> ResetPassword(HttpRequest request)
    {
        var (body, error) = await Read(request, AccountJson.Default.ResetPasswordRequest);
        if (body == null) return error!;
        if (!Validation.IsPassword(body.Password))
            return Fail(400, ErrorCodes.InvalidPassword, $"A password has {Validation.MinPasswordLength} to {Validation.MaxPasswordLength} characters.");
        // Built once for both refusals below, so a malformed token and one the store rejects read
        // the same to the client.
        var bad = Fail(400, ErrorCodes.InvalidToken, "This reset link is not valid: it expired, was used already, or is incomplete.");
        if (!Tokens.LooksValid(body.Token)) return bad;
        // Hashed before it is spent, so the request costs the same whether the token is good or not.
        var hash = PasswordHasher.Hash(body.Password!, _o.Pbkdf2Iterations);
        var now = Now;
        // Null means the store did not accept the token; otherwise it yields the account whose
        // password may change.
        if (_store.UseResetToken(Tokens.Digest(body.Token!), now) is not { } id) return bad;
        // The password changes before the sessions end. The other way round, a sign-in with the
        // old password between the two calls would leave a session alive.
        _store.SetPassword(id, hash, now);
        // Whoever knew the old password is signed out everywhere.
        int ended = _store.DeleteSessions(id);
        _log.LogInformation("Password of account {Id} reset; {Sessions} sessions ended", id, ended);
        return Results.Json(new MessageReply("Your password has been changed. Sign in with the new one."), AccountJson.Default.MessageReply);
    }

    /// <summary>
    /// Opens a session for an account the caller has already created or verified; nothing is
    /// checked here. The reply is the only place the plain token goes, since the store receives its
    /// digest.
    /// </summary>
    SessionReply NewSession(long accountId, string email, string name)
    {
        string token = Tokens.New();
        var now = Now;
        var expires = now + _o.SessionLifetime;
        _store.AddSession(Tokens.Digest(token), accountId, now, expires);
        return new SessionReply(token, expires, email, name);
    }

    Account? SessionAccount(HttpRequest request) =>
        BearerToken(request) is { } token ? _store.FindSession(Tokens.Digest(token), Now) : null;

    static string? BearerToken(HttpRequest request)
    {
        // A missing header becomes an empty string, which fails the prefix test and gives null.
        string header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[prefix.Length..].Trim();
        return Tokens.LooksValid(token) ? token : null;
    }

    /// <summary>
    /// Gives either a body or an error, never both and never neither, which is why callers may
    /// return error! once body is null.
    /// </summary>
    async Task<(T? body, IResult? error)> Read<T>(HttpRequest request, JsonTypeInfo<T> info) where T : class
    {
        if (!request.HasJsonContentType()) return (null, Fail(415, ErrorCodes.UnsupportedMediaType, "Send the request as JSON."));
        // A request without a declared length compares as false here and goes on; if the server
        // then stops it for size while reading, the 413 catch below gives the same answer.
        if (request.ContentLength > _o.MaxBodyBytes) return (null, TooLarge());
        try
        {
            var body = await request.ReadFromJsonAsync(info, request.HttpContext.RequestAborted);
            // A body holding just the JSON literal null parses without an exception, so it is
            // turned away here.
            return body == null ? (null, Fail(400, ErrorCodes.InvalidRequest, "The request is empty.")) : (body, null);
        }
        catch (JsonException) { return (null, Fail(400, ErrorCodes.InvalidRequest, "The request is not valid JSON of the expected shape.")); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return (null, TooLarge()); }
        catch (BadHttpRequestException) { return (null, Fail(400, ErrorCodes.InvalidRequest, "The request could not be read.")); }
    }

    IResult TooLarge() => Fail(413, ErrorCodes.BodyTooLarge, $"A request body has at most {_o.MaxBodyBytes} bytes.");

    static IResult Fail(int status, string code, string message) =>
        Results.Json(new ErrorReply(code, message), AccountJson.Default.ErrorReply, statusCode: status);

    public static IResult TooMany(RateLimitLease lease, TimeSpan fallback)
    {
        var after = lease.TryGetMetadata(MetadataName.RetryAfter, out var t) ? t : fallback;
        // Rounded up so the client does not return too early, and at least 1: 12.3 s becomes 13,
        // and 0 becomes 1.
        int seconds = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds));
        return new TooManyResult(seconds);
    }

    /// <summary>
    /// A result type of its own, because the reply needs a Retry-After header besides its JSON
    /// body.
    /// </summary>
    sealed class TooManyResult(int seconds) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            // Status and header come before the body, as they can no longer change once the
            // response has started.
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await http.Response.WriteAsJsonAsync(new ErrorReply(ErrorCodes.TooManyAttempts, $"Too many attempts. Try again in {seconds} s.", seconds),
                AccountJson.Default.ErrorReply);
        }
    }
}
