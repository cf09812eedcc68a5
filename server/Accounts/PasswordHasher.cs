using System.Security.Cryptography;
using System.Text;

namespace DriftAccounts.Service;

/// <summary>A stored password: the algorithm and its parameters travel with the hash so they can be raised later.</summary>
public sealed record PasswordHash(string Algorithm, int Iterations, byte[] Salt, byte[] Hash);

/// <summary>PBKDF2-HMAC-SHA256 with a random salt per password, compared in constant time.</summary>
public static class PasswordHasher
{
    public const string Algorithm = "pbkdf2-sha256";
    public const int DefaultIterations = 600_000;
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    public static PasswordHash Hash(string password, int iterations)
    {
        if (iterations < 1) throw new ArgumentOutOfRangeException(nameof(iterations));
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(Algorithm, iterations, salt, Derive(password, salt, iterations, HashBytes));
    }

    public static bool Verify(string password, PasswordHash stored)
    {
        if (stored.Algorithm != Algorithm || stored.Iterations < 1 || stored.Hash.Length == 0) return false;
        byte[] actual = Derive(password, stored.Salt, stored.Iterations, stored.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(actual, stored.Hash);
    }

    /// <summary>True when the hash was made with weaker settings than the service uses now.</summary>
    public static bool NeedsRehash(PasswordHash stored, int iterations) =>
        stored.Algorithm != Algorithm || stored.Iterations < iterations || stored.Hash.Length != HashBytes;

    static byte[] Derive(string password, byte[] salt, int iterations, int length)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(password);
        try { return Rfc2898DeriveBytes.Pbkdf2(bytes, salt, iterations, HashAlgorithmName.SHA256, length); }
        finally { CryptographicOperations.ZeroMemory(bytes); }
    }
}

/// <summary>Session and reset tokens: 256 random bits handed out once; only their SHA-256 is kept.</summary>
public static class Tokens
{
    public static string New() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>A plain hash is enough here: the token is random and long, so there is nothing to guess slowly.</summary>
    public static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A well-formed token: 43 base64url characters. Anything else is refused before any lookup.</summary>
    public static bool LooksValid(string? token) =>
        token is { Length: 43 } && token.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_');
}
