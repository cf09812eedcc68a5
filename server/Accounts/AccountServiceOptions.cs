namespace DriftAccounts.Service;

/// <summary>Settings of one account service. Every time limit and rate is here so a test can tighten it.</summary>
public sealed class AccountServiceOptions
{
    /// <summary>The SQLite file; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = "accounts.db";
    /// <summary>Where reset mail is written as .eml files when no SMTP server is set.</summary>
    public string OutboxFolder { get; set; } = "outbox";
    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>0 picks a free port; read the one taken from <see cref="AccountServer.Address"/>.</summary>
    public int Port { get; set; }
    /// <summary>A PKCS#12 (.pfx) certificate: with one the service speaks HTTPS only. Plain HTTP is for 127.0.0.1.</summary>
    public string CertificatePath { get; set; } = "";
    public string CertificatePassword { get; set; } = "";
    /// <summary>Base of the links in mail (scheme, host, port). Empty: the address the service listens on.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>PBKDF2 rounds for new hashes; stored hashes keep theirs and are raised at the next sign-in.</summary>
    public int Pbkdf2Iterations { get; set; } = PasswordHasher.DefaultIterations;
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);
    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Requests to the account operations from one client address per <see cref="RateWindow"/>.</summary>
    public int RequestsPerClientAddress { get; set; } = 60;
    /// <summary>Sign-in and reset attempts on one account per <see cref="RateWindow"/>.</summary>
    public int AttemptsPerAccount { get; set; } = 10;
    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Largest request body accepted; every request here is a few short fields.</summary>
    public long MaxBodyBytes { get; set; } = 8 * 1024;

    /// <summary>SMTP server for outgoing mail; null writes the mail to <see cref="OutboxFolder"/>.</summary>
    public SmtpSettings? Smtp { get; set; }
    public string MailFrom { get; set; } = "Drift accounts <no-reply@drift.invalid>";

    /// <summary>The clock of expiries (sessions, reset tokens); tests move it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}

public enum SmtpSecurity { StartTls, SslOnConnect, StartTlsWhenAvailable, None }

public sealed class SmtpSettings
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public SmtpSecurity Security { get; set; } = SmtpSecurity.StartTls;
    /// <summary>Empty: the server is used without signing in.</summary>
    public string UserName { get; set; } = "";
    public string Password { get; set; } = "";

    // Never printed: the password must not reach a log through a settings dump.
    public override string ToString() => $"{Host}:{Port} ({Security}{(UserName.Length > 0 ? ", signed in" : "")})";
}
