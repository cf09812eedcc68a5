namespace DriftAccounts.Service;

/// <summary>What the service accepts. The game checks the same rules first, so a refusal here is a misbehaving client.</summary>
public static class Validation
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MaxEmailLength = 254;
    public const int MaxDisplayNameLength = 32;

    /// <summary>Trimmed and lower-cased: one account per address however it is typed.</summary>
    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>One "@" with something before it, a dot in the domain, no spaces or control characters.</summary>
    public static bool IsEmail(string? email)
    {
        if (email == null) return false;
        email = email.Trim();
        if (email.Length is < 3 or > MaxEmailLength) return false;
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@')) return false;
        string domain = email[(at + 1)..];
        if (domain.Length < 3 || !domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.')) return false;
        return !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }

    public static bool IsPassword(string? password) =>
        password is { Length: >= MinPasswordLength and <= MaxPasswordLength } && !password.Contains('\0');

    /// <summary>Empty is allowed (the game then plays under its default name); no control characters.</summary>
    public static bool IsDisplayName(string? name) =>
        name != null && name.Length <= MaxDisplayNameLength && !name.Any(char.IsControl);
}
