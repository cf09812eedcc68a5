/*
 * Defines the JSON bodies that clients and the account service exchange, and the error codes that
 * replies carry. AccountJson generates the serialization code at compile time for the types listed
 * on it, so a new body type has to be added there as well. Properties that are null are left out
 * of the output.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DriftAccounts.Service;

/// <summary>
/// Fields are nullable because a client may leave them out: a missing one arrives as null and has
/// to be checked before use.
/// </summary>
public sealed record SignUpRequest(string? Email, string? Password, string? DisplayName);
public sealed record SignInRequest(string? Email, string? Password);
public sealed record ForgotPasswordRequest(string? Email);
public sealed record ResetPasswordRequest(string? Token, string? Password);

/// <summary>A new session: the token is shown this once; the service keeps only its hash.</summary>
public sealed record SessionReply(string Token, DateTimeOffset ExpiresAt, string Email, string DisplayName);
public sealed record UserReply(string Email, string DisplayName);
public sealed record MessageReply(string Message);
/// <summary>
/// With no RetryAfterSeconds given, the field is absent from the JSON, not written as null.
/// </summary>
public sealed record ErrorReply(string Error, string Message, int? RetryAfterSeconds = null);

/// <summary>The wire names: camelCase JSON.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(SignUpRequest))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(ForgotPasswordRequest))]
[JsonSerializable(typeof(ResetPasswordRequest))]
[JsonSerializable(typeof(SessionReply))]
[JsonSerializable(typeof(UserReply))]
[JsonSerializable(typeof(MessageReply))]
[JsonSerializable(typeof(ErrorReply))]
public sealed partial class AccountJson : JsonSerializerContext;

/// <summary>The error codes of <see cref="ErrorReply.Error"/>.</summary>
public static class ErrorCodes
{
    /// <summary>
    /// These strings go over the wire, so changing one breaks clients that compare against it.
    /// </summary>
    public const string InvalidRequest = "invalid_request";
    public const string InvalidEmail = "invalid_email";
    public const string InvalidPassword = "invalid_password";
    public const string InvalidName = "invalid_name";
    public const string EmailTaken = "email_taken";
    public const string InvalidCredentials = "invalid_credentials";
    public const string NotSignedIn = "not_signed_in";
    public const string InvalidToken = "invalid_token";
    public const string TooManyAttempts = "too_many_attempts";
    public const string BodyTooLarge = "body_too_large";
    public const string UnsupportedMediaType = "unsupported_media_type";
}
