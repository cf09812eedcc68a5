using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Platform;
using Rooms;

namespace Online.Tests;

public class ReconnectTests
{
    static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    static RoomClient Client(int port, double first, double max, double giveUp) => new(new RoomClientSettings
    {
        Port = port, ConnectTimeout = 0.1, ReconnectFirstDelay = first, ReconnectMaxDelay = max, GiveUpAfter = giveUp,
    }) { NickName = "Retry" };

    [Fact]
    public void AnUnreachableServerIsRetriedWithDoublingWaitsThenGivenUpWithAMessage()
    {
        int port = FreeUdpPort();
        using var c = Client(port, 0.05, 0.4, 1.5);
        var delays = new List<double>();
        var at = new List<double>();
        var sw = Stopwatch.StartNew();
        string? gaveUp = null;
        c.Reconnecting += (_, d) => { delays.Add(d); at.Add(sw.Elapsed.TotalSeconds); };
        c.GaveUp += m => gaveUp = m;
        c.Connect();
        Assert.True(Pump.Until(() => gaveUp != null, 10, new[] { c }));

        Assert.Equal($"Could not connect to the server at 127.0.0.1:{port}. Please check your connection and try again.", gaveUp);
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.True(delays.Count >= 4, $"only {delays.Count} retries");
        Assert.Equal(new[] { 0.05, 0.1, 0.2, 0.4 }, delays.Take(4));
        Assert.All(delays.Skip(4), d => Assert.Equal(0.4, d));
        // Each attempt waited at least the wait it announced.
        for (int i = 1; i < at.Count; i++) Assert.True(at[i] - at[i - 1] >= delays[i - 1] * 0.9, $"retry {i} came early");
        // No more attempts after giving up.
        int n = delays.Count;
        Pump.For(0.5, new[] { c });
        Assert.Equal(n, delays.Count);
    }

    [Fact]
    public void ALostConnectionIsRetriedUntilTheServerIsBack()
    {
        var first = new RoomServer(new RoomServerOptions { Port = 0 });
        first.Start();
        int port = first.Port;
        using var c = Client(port, 0.05, 0.2, 20);
        int connected = 0, retries = 0;
        string? lost = null;
        c.ConnectedToMaster += () => connected++;
        c.Disconnected += m => lost ??= m;
        c.Reconnecting += (_, _) => retries++;
        c.Connect();
        Assert.True(Pump.Until(() => connected == 1, 5, new[] { c }));

        first.Stop();
        Assert.True(Pump.Until(() => retries >= 2, 5, new[] { c }));
        Assert.Equal("The server is shutting down.", lost);
        using var second = new RoomServer(new RoomServerOptions { Port = port });
        second.Start();
        Assert.True(Pump.Until(() => connected == 2, 5, new[] { c }), c.LastError);
        Assert.Equal(ClientState.Connected, c.State);
    }
}
