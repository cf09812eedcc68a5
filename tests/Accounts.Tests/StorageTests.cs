/*
 * Checks what reaches the disk and the log. Some tests run the whole service through the harness
 * and then read its database, log and outbox; others call PasswordHasher or AccountStore directly
 * with low round counts to stay quick. Each test creates its own harness or folder, so no state is
 * shared between them. Several depend on order: a store or service has to be closed before the
 * same database is opened again under other conditions.
 */
using System.Net;
using DriftAccounts.Service;
using Microsoft.Data.Sqlite;
using MimeKit;

namespace Accounts.Tests;

/// <summary>What the service keeps: hashes with their parameters, never a password or token in the clear.</summary>
public sealed class StorageTests
{
    [Fact]
    public async Task AtTheRealCostTheAccountRowHoldsTheHashItsSaltAndItsRounds()
    {
        // Sets the rounds to the hasher's own default, so the row read below must show 600,000.
        await using var s = await ServiceHarness.StartAsync(o => o.Pbkdf2Iterations = PasswordHasher.DefaultIterations);
        Assert.Equal(HttpStatusCode.Created, (await s.SignUp("nia@example.com", "real cost password")).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.SignIn("nia@example.com", "real cost password")).Status);

        using var db = new SqliteConnection($"Data Source={s.DatabasePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // For blobs, length() counts bytes: a 16-byte salt and a 32-byte hash, the full output of
        // SHA-256.
        cmd.CommandText = "SELECT password_algorithm, password_iterations, length(password_salt), length(password_hash) FROM accounts";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        Assert.Equal("pbkdf2-sha256", r.GetString(0));
        Assert.Equal(600_000, r.GetInt32(1));
        Assert.Equal(16, r.GetInt32(2));
        Assert.Equal(32, r.GetInt32(3));
    }

    [Fact]
    public void TwoHashesOfOnePasswordDifferAndEachChecksOnlyItsPassword()
    {
        var a = PasswordHasher.Hash("same password", 1000);
        var b = PasswordHasher.Hash("same password", 1000);
        Assert.NotEqual(a.Salt, b.Salt);
        Assert.NotEqual(a.Hash, b.Hash);
        Assert.True(PasswordHasher.Verify("same password", a));
        Assert.False(PasswordHasher.Verify("same passworD", a));
        // Verification works from the parameters stored with the hash: one round fewer derives
        // different bytes, and an algorithm name it does not accept gives false, not an exception.
        Assert.False(PasswordHasher.Verify("same password", a with { Iterations = 999 }));
        Assert.False(PasswordHasher.Verify("same password", a with { Algorithm = "md5" }));
    }

    [Fact]
    public async Task ASignInRaisesAnOldHashToTheCurrentRounds()
    {
        await using var s = await ServiceHarness.StartAsync(o => o.Pbkdf2Iterations = 1000);
        await s.SignUp("oz@example.com", "long enough");
        // The account is made at 1000 rounds, then the service restarts on the same data with
        // 2000.
        await s.StopServerAsync();
        await s.StartServerAsync(o => o.Pbkdf2Iterations = 2000);
        // The restart alone changes nothing. Rehashing needs the plain password, which the service
        // has only during a sign-in.
        Assert.Equal(1000, s.Server.Store.FindByEmail("oz@example.com")!.Password.Iterations);
        Assert.Equal(HttpStatusCode.OK, (await s.SignIn("oz@example.com", "long enough")).Status);
        Assert.Equal(2000, s.Server.Store.FindByEmail("oz@example.com")!.Password.Iterations);
        // The replaced hash must still accept the same password.
        Assert.Equal(HttpStatusCode.OK, (await s.SignIn("oz@example.com", "long enough")).Status);
    }

    [Fact]
    public void TheSchemaIsCreatedInWalModeAndAReopenedDatabaseKeepsItsAccounts()
    {
        string folder = Directory.CreateTempSubdirectory("drift-accounts-store-").FullName;
        try
        {
            // The "sub" folder does not exist yet, so the store has to create it along with the
            // file.
            string path = Path.Combine(folder, "sub", "accounts.db");
            using (var store = new AccountStore(path))
            {
                Assert.Equal("wal", store.JournalMode);
                Assert.Equal(AccountStore.SchemaVersion, store.UserVersion);
                Assert.NotNull(store.CreateAccount("pat@example.com", "Pat", PasswordHasher.Hash("long enough", 10), DateTimeOffset.UtcNow));
                // A taken address is reported as null, not as an exception.
                Assert.Null(store.CreateAccount("pat@example.com", "Other", PasswordHasher.Hash("long enough", 10), DateTimeOffset.UtcNow));
            }
            // On Unix only the owner may read or write the file (600) or enter its folder (700).
            // Windows has no such mode bits.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
            }
            using (var again = new AccountStore(path))
                Assert.Equal("Pat", again.FindByEmail("pat@example.com")!.DisplayName);

            // A database from a newer service is left alone rather than misread.
            using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"PRAGMA user_version = {AccountStore.SchemaVersion + 1};";
                cmd.ExecuteNonQuery();
            }
            // The version was just set one above what this code knows, so opening must fail.
            Assert.Throws<InvalidOperationException>(() => new AccountStore(path));
        }
        finally
        {
            // Pooled connections can keep the file open, and Windows refuses to delete an open
            // file.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task NoPasswordOrSessionTokenIsInTheDatabaseTheLogOrTheOutbox()
    {
        await using var s = await ServiceHarness.StartAsync();
        // Each phrase is distinctive, so a match in the text can only be a leak. The third is
        // never a valid password: mistyped ones must stay out of the log too.
        string[] passwords = { "first secret pw", "second secret pw", "wrong secret pw", "reset secret pw" };
        var tokens = new List<string>();
        tokens.Add((await s.SignUp("quin@example.com", passwords[0])).Str("token"));
        tokens.Add((await s.SignUp("rae@example.com", passwords[1])).Str("token"));
        await s.SignIn("quin@example.com", passwords[2]);
        tokens.Add((await s.SignIn("rae@example.com", passwords[1])).Str("token"));
        await s.Send(HttpMethod.Get, "/api/me", token: tokens[0]);
        await s.Send(HttpMethod.Delete, "/api/sessions/current", token: tokens[1]);
        await s.Post("/api/password/forgot", new { email = "quin@example.com" });
        // Single also fails the test if the request produced no mail or more than one.
        var mail = (await s.OutboxFiles()).Single();
        string resetToken = ResetTests.LinkToken(MimeMessage.Load(mail), out _);
        Assert.Equal(HttpStatusCode.OK, (await s.Post("/api/password/reset", new { token = resetToken, password = passwords[3] })).Status);
        tokens.Add((await s.SignIn("quin@example.com", passwords[3])).Str("token"));
        // Lets mail still in progress finish, so the text gathered next is complete.
        await s.Server.Mail.DrainAsync(TimeSpan.FromSeconds(5));

        string stored = s.StoredText();
        string logs = s.Logs.All;
        // Proves the log was captured; an empty one would pass every check below.
        Assert.Contains("Account 1 created", logs);
        foreach (var secret in passwords.Concat(tokens))
        {
            Assert.DoesNotContain(secret, stored);
            Assert.DoesNotContain(secret, logs);
        }
        // The reset token is in its own mail (that is how it reaches the player) and nowhere else.
        Assert.DoesNotContain(resetToken, logs);
        Assert.Contains(resetToken, File.ReadAllText(mail));
        // The stored text includes the outbox, so the mail is cut out before searching. Latin-1
        // turns each byte into one character, which lets the mail match whatever its encoding.
        Assert.DoesNotContain(resetToken, stored.Replace(File.ReadAllText(mail, System.Text.Encoding.Latin1), ""));
        // Addresses stay out of the log too: accounts are named by id.
        Assert.DoesNotContain("quin@example.com", logs);
    }
}
