using BenchmarkDotNet.Attributes;
using DriftAccounts.Service;

namespace Bench;

/// <summary>
/// What a password costs the account service: one PBKDF2-HMAC-SHA256 hash at the stored rounds (sign-up, reset)
/// and one check (sign-in). The rounds are the price of a guess, so this is meant to be slow.
/// </summary>
public class PasswordHashBench
{
    PasswordHash _stored = null!;

    [GlobalSetup]
    public void Setup() => _stored = PasswordHasher.Hash("correct horse battery", PasswordHasher.DefaultIterations);

    [Benchmark]
    public PasswordHash Hash() => PasswordHasher.Hash("correct horse battery", PasswordHasher.DefaultIterations);

    [Benchmark]
    public bool Verify() => PasswordHasher.Verify("correct horse battery", _stored);
}
