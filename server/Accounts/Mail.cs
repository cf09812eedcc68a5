using System.Net;
using System.Threading.Channels;
using MailKit.Security;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace DriftAccounts.Service;

/// <summary>Where outgoing mail goes: an SMTP server, or a folder of .eml files.</summary>
public interface IMailTransport
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}

/// <summary>Sends through an SMTP server with MailKit.</summary>
public sealed class SmtpTransport(SmtpSettings settings) : IMailTransport
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        using var client = new MailKit.Net.Smtp.SmtpClient();
        var security = settings.Security switch
        {
            SmtpSecurity.SslOnConnect => SecureSocketOptions.SslOnConnect,
            SmtpSecurity.StartTlsWhenAvailable => SecureSocketOptions.StartTlsWhenAvailable,
            SmtpSecurity.None => SecureSocketOptions.None,
            _ => SecureSocketOptions.StartTls,
        };
        await client.ConnectAsync(settings.Host, settings.Port, security, ct);
        if (settings.UserName.Length > 0) await client.AuthenticateAsync(settings.UserName, settings.Password, ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}

/// <summary>Writes each message as an .eml file, readable only by the user: the mail of a service without SMTP.</summary>
public sealed class OutboxTransport(string folder) : IMailTransport
{
    public string Folder { get; } = Path.GetFullPath(folder);

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        Directory.CreateDirectory(Folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string name = $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.eml";
        string tmp = Path.Combine(Folder, "." + name + ".tmp");
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var fs = new FileStream(tmp, create))
        {
            await message.WriteToAsync(fs, ct);
            await fs.FlushAsync(ct);
        }
        // Renamed whole, so a reader never sees half a message.
        File.Move(tmp, Path.Combine(Folder, name));
    }
}

/// <summary>
/// Mail leaves off the request path: a request only queues its message, so a known address answers as fast as an
/// unknown one, and a slow or dead mail server holds up no request.
/// </summary>
public sealed class MailQueue(IMailTransport transport, ILogger<MailQueue> log) : BackgroundService
{
    readonly Channel<MimeMessage> _queue = Channel.CreateBounded<MimeMessage>(new BoundedChannelOptions(256) { FullMode = BoundedChannelFullMode.DropWrite });
    int _pending;

    /// <summary>Messages queued and not yet handed to the transport (or failed).</summary>
    public int Pending => Volatile.Read(ref _pending);

    public bool Enqueue(MimeMessage message)
    {
        Interlocked.Increment(ref _pending);
        if (_queue.Writer.TryWrite(message)) return true;
        Interlocked.Decrement(ref _pending);
        log.LogWarning("Mail queue full; a message was dropped");
        return false;
    }

    /// <summary>Waits until every queued message has been handled (tests, shutdown).</summary>
    public async Task DrainAsync(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (Pending > 0 && DateTime.UtcNow < end) await Task.Delay(10);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var message in _queue.Reader.ReadAllAsync(stoppingToken))
            {
                try
                {
                    await transport.SendAsync(message, stoppingToken);
                    log.LogInformation("Mail \"{Subject}\" sent", message.Subject);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The address stays out of the log; the reason is enough to fix the server.
                    log.LogError("Mail \"{Subject}\" not sent: {Reason}", message.Subject, e.Message);
                }
                finally { Interlocked.Decrement(ref _pending); }
            }
        }
        catch (OperationCanceledException) { }
    }
}

/// <summary>The password-reset message: plain text and HTML, both with the link.</summary>
public static class ResetMail
{
    public const string Subject = "Reset your Drift password";

    public static MimeMessage Build(string from, string to, string link, TimeSpan lifetime)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = Subject;
        string minutes = ((int)Math.Round(lifetime.TotalMinutes)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string html = WebUtility.HtmlEncode(link);
        var body = new BodyBuilder
        {
            TextBody = $"""
                Someone asked to reset the password of the Drift account for this address.

                To choose a new password, open this link within {minutes} minutes:

                {link}

                The link works once. If you did not ask for this, ignore this message: your password stays as it is.
                """,
            HtmlBody = $"""
                <!DOCTYPE html>
                <html><body style="font-family: sans-serif">
                <p>Someone asked to reset the password of the Drift account for this address.</p>
                <p>To choose a new password, open this link within {minutes} minutes:</p>
                <p><a href="{html}">Choose a new password</a></p>
                <p style="color:#666">The link works once. If you did not ask for this, ignore this message: your password stays as it is.</p>
                </body></html>
                """,
        };
        message.Body = body.ToMessageBody();
        return message;
    }
}
