using System.Diagnostics;
using Platform;
using Rooms;
using Rooms.Protocol;

namespace Online.Tests;

/// <summary>A room server on 127.0.0.1 with a free port, and clients of it, all pumped on the test's thread.</summary>
sealed class Harness : IDisposable
{
    public readonly RoomServer Server;
    readonly List<RoomClient> _clients = new();

    public Harness(Action<RoomServerOptions>? configure = null, IRoomDirectory? directory = null)
    {
        var o = new RoomServerOptions { Port = 0, NodeName = "test" };
        configure?.Invoke(o);
        Server = new RoomServer(o, directory);
        Server.Start();
    }

    public int Port => Server.Port;

    public RoomClient Client(string nick, Action<RoomClientSettings>? configure = null, int? port = null)
    {
        var s = new RoomClientSettings { Port = port ?? Port };
        configure?.Invoke(s);
        var c = new RoomClient(s) { NickName = nick };
        _clients.Add(c);
        return c;
    }

    /// <summary>A client connected to the server, its welcome received.</summary>
    public RoomClient Connected(string nick, int car = 0)
    {
        var c = Client(nick);
        c.LocalProperties = new Props().Set("Car", car);
        c.Connect();
        Assert.True(Until(() => c.State == ClientState.Connected, 5), $"{nick} did not connect: {c.LastError}");
        return c;
    }

    /// <summary>The game's quick match: join a random room of the lobby, or create one when none is free.</summary>
    public RoomClient QuickMatch(string nick, string lobby, int size = 4)
    {
        var c = Connected(nick);
        c.JoinRandomFailed += (_, _) => c.CreateRoom(null, lobby, size);
        c.JoinRandomRoom(lobby, size);
        Assert.True(Until(() => c.InRoom, 5), $"{nick} found no room: {c.LastError}");
        return c;
    }

    public bool Until(Func<bool> condition, double seconds) => Pump.Until(condition, seconds, _clients);

    /// <summary>Pumps for a while so that anything wrongly sent has time to arrive.</summary>
    public void Settle(double seconds = 0.15) => Pump.For(seconds, _clients);

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Server.Dispose();
    }
}

static class Pump
{
    public static bool Until(Func<bool> condition, double seconds, IEnumerable<RoomClient> clients)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in clients) c.Service();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        foreach (var c in clients) c.Service();
        return condition();
    }

    public static void For(double seconds, IEnumerable<RoomClient> clients)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }
}
