/*
 * Receives mail over real SMTP so that a test can read what was sent. StartAsync picks a port and
 * starts the server, whose Store parses each message and writes it to a channel; Next takes
 * messages from that channel in order of arrival. Disposing cancels the server and waits for it to
 * end.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using MimeKit;
using SmtpServer;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Accounts.Tests;

/// <summary>A real SMTP server on 127.0.0.1 that keeps what it receives.</summary>
public sealed class SmtpSink : IAsyncDisposable
{
    /// <summary>
    /// Unbounded, so TryWrite in the store does not fail for lack of room when no test is reading
    /// yet.
    /// </summary>
    readonly Channel<MimeMessage> _received = Channel.CreateUnbounded<MimeMessage>();
    readonly CancellationTokenSource _stop = new();
    Task _running = Task.CompletedTask;
    public int Port { get; private set; }

    public static Task<SmtpSink> StartAsync()
    {
        var sink = new SmtpSink();
        // A free port: the server library takes a fixed one.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose. The number exists only once listening has begun, and the
        // probe must stop before the server can bind to it.
        probe.Start();
        sink.Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, sink.Port)))
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(sink._received.Writer));
        var server = new SmtpServer.SmtpServer(options, services);
        sink._running = server.StartAsync(sink._stop.Token);
        return Task.FromResult(sink);
    }

    /// <summary>
    /// Removes one message, waiting if none has arrived; when the timeout passes first, it throws
    /// OperationCanceledException.
    /// </summary>
    public async Task<MimeMessage> Next(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        return await _received.Reader.ReadAsync(cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        // Cancellation is the expected end; any other failure of the server still reaches the
        // test.
        try { await _running; } catch (OperationCanceledException) { }
    }

    sealed class Store(ChannelWriter<MimeMessage> received) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken ct)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            // Queued before Ok is returned, so a sender that has its reply can count on the
            // message being there.
            received.TryWrite(await MimeMessage.LoadAsync(stream, ct));
            return SmtpResponse.Ok;
        }
    }
}
