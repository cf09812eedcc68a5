/*
 * Turns the parsed command line and the DRIFT_ environment variables for mail and certificate into
 * the options AccountServer.StartAsync takes. Paths and ports come from ServerArgs, while
 * passwords are read only from the environment. A bad mail setting throws ArgumentException, which
 * the host's start-up catches and reports.
 */
using DriftAccounts.Service;

namespace DriftServer;

/// <summary>The account service's settings from the server's options and environment.</summary>
public static class AccountsHosting
{
    public static AccountServiceOptions Options(ServerArgs o, Func<string, string?> env)
    {
        // Made absolute once, so that the database and the outbox stay together under one folder.
        string data = Path.GetFullPath(o.AccountsData);
        var options = new AccountServiceOptions
        {
            DatabasePath = Path.Combine(data, "accounts.db"),
            OutboxFolder = Path.Combine(data, "outbox"),
            BindAddress = o.Bind,
            Port = o.AccountsPort,
            PublicUrl = o.AccountsPublicUrl,
            CertificatePath = o.AccountsCertificate.Length > 0 ? Path.GetFullPath(o.AccountsCertificate) : "",
            CertificatePassword = env("DRIFT_ACCOUNTS_CERT_PASSWORD") ?? "",
        };
        if (env("DRIFT_MAIL_FROM") is { Length: > 0 } from) options.MailFrom = from;
        // Without a host the Smtp option is left untouched and the other SMTP variables are not
        // even read.
        if (env("DRIFT_SMTP_HOST") is { Length: > 0 } host)
        {
            string portText = env("DRIFT_SMTP_PORT") ?? "587";
            // 587 stands in only for an unset variable: one that is set but empty fails to parse
            // and throws, as do "0" and "70000".
            if (!int.TryParse(portText, out int port) || port is < 1 or > 65535) throw new ArgumentException($"DRIFT_SMTP_PORT must be 1..65535, not \"{portText}\"");
            options.Smtp = new SmtpSettings
            {
                Host = host,
                Port = port,
                Security = (env("DRIFT_SMTP_SECURITY") ?? "starttls").ToLowerInvariant() switch
                {
                    "starttls" => SmtpSecurity.StartTls,
                    "ssl" => SmtpSecurity.SslOnConnect,
                    "none" => SmtpSecurity.None,
                    var s => throw new ArgumentException($"DRIFT_SMTP_SECURITY must be starttls, ssl or none, not \"{s}\""),
                },
                UserName = env("DRIFT_SMTP_USER") ?? "",
                Password = env("DRIFT_SMTP_PASSWORD") ?? "",
            };
        }
        return options;
    }
}
