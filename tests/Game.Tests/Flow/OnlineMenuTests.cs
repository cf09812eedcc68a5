/*
 * Plays one quick match from the garage to the lobby and back, checking the client's room state
 * beside what the screen shows. FreePort supplies the local port before the menu opens, and
 * RunUntil keeps the host stepping while the test waits for the join, the lobby and the leave.
 */
using System.Net;
using System.Net.Sockets;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Flow;

/// <summary>The garage's Online button: the online menu, a quick match into a lobby and the way back.</summary>
public class OnlineMenuTests : FlowTestBase
{
    static int FreePort()
    {
        // Binding to port 0 makes the system pick an unused UDP port. The socket is disposed on
        // return, which frees that port for the online service.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    bool RunUntil(Func<bool> condition, double seconds)
    {
        // The limit is in real seconds, while each pass moves the game 0.05 s and sleeps 1 ms. A
        // two second wait in game time therefore takes 40 steps.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Host.Step(0.05f);
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void a_quick_match_from_the_garage_opens_the_lobby_with_the_player_and_back_leaves_the_room()
    {
        ToMenu();
        OnlineService.LocalPort = FreePort();
        DataHandler.Instance.inGameData.UserName = "Tester";
        Assert.True(UiTest.Click("OnlineButton"));
        Frames(2);
        Assert.True(GameObject.Find("OnlineOverlay") is { activeInHierarchy: true });
        Assert.True(UiTest.Click("QuickMatchButton"));
        var client = OnlineService.Client;
        Assert.True(RunUntil(() => client.InRoom, 5), client.LastError);
        Assert.Equal("Track_0" + DataHandler.Instance.inGameData.LevelIndex, client.CurrentRoom!.Lobby);
        Assert.True(DataHandler.Instance.IsMultiplayer);
        // The lobby opens two seconds after the join, in place of the ways in.
        Assert.True(RunUntil(() => GameObject.Find("LobbyPanel") is { activeInHierarchy: true }, 5));
        Assert.False(GameObject.Find("MultiplayerModesPanel") is { activeInHierarchy: true });
        var rows = GameObject.Find("LobbyParent")!.transform;
        Assert.Equal(1, rows.childCount);
        Assert.Equal("Tester", rows.GetChild(0).gameObject.GetComponent<LobbyBar>()!.NameText!.text);

        Assert.True(UiTest.Click("OnlineBackButton"));
        // The room is left some steps after the click, so this is waited for before the overlay
        // and the multiplayer flag are checked.
        Assert.True(RunUntil(() => !client.InRoom, 3));
        Assert.False(GameObject.Find("OnlineOverlay") is { activeInHierarchy: true });
        Assert.False(DataHandler.Instance.IsMultiplayer);
    }
}
