using System.Diagnostics;
using System.Net;
using Platform;
using Rooms;

namespace Accounts.Tests;

/// <summary>The room service shows a signed-in player under the account's name.</summary>
public sealed class RoomNameTests
{
    [Fact]
    public async Task ASignedInPlayerJoinsUnderTheAccountsNameAndAGuestUnderItsNickname()
    {
        await using var s = await ServiceHarness.StartAsync();
        string token = (await s.SignUp("rho@example.com", "long enough", "Rho")).Str("token");
        using var rooms = new RoomServer(new RoomServerOptions
        {
            Port = 0,
            NodeName = "test",
            AccountName = t => s.Server.AccountOfSession(t)?.DisplayName,
        });
        rooms.Start();

        var names = new List<string>();
        using var host = new RoomClient(new RoomClientSettings { Port = rooms.Port }) { NickName = "typed name", SessionToken = token };
        using var guest = new RoomClient(new RoomClientSettings { Port = rooms.Port }) { NickName = "Guest 7" };
        using var forged = new RoomClient(new RoomClientSettings { Port = rooms.Port }) { NickName = "Forger", SessionToken = new string('A', 43) };
        var clients = new[] { host, guest, forged };
        bool Until(Func<bool> done)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 10)
            {
                foreach (var c in clients) c.Service();
                if (done()) return true;
                Thread.Sleep(1);
            }
            return false;
        }
        foreach (var c in clients) c.Connect();
        Assert.True(Until(() => clients.All(c => c.State == ClientState.Connected)));
        host.CreateRoom("names", "Track_01", 4);
        Assert.True(Until(() => host.InRoom));
        guest.JoinRoom("names");
        forged.JoinRoom("names");
        Assert.True(Until(() => guest.InRoom && forged.InRoom && host.CurrentRoom!.PlayerCount == 3));
        var shown = host.CurrentRoom!.Players.Select(p => p.NickName).Order().ToArray();
        Assert.Equal(new[] { "Forger", "Guest 7", "Rho" }, shown);
    }
}
