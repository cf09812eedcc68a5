/*
 * Runs a player in a headless engine against a master on the harness, once with the unlocker
 * component present and once without. The same flag is then expected at three points in turn: the
 * service's setting, the client's setting and whether the master's scene became active.
 */
using Platform;
using Plugins.Scripts;

namespace Online.Tests;

/// <summary>The start-up component turns on the room-wide scene loading: a player loads what the room's master loads.</summary>
[Collection(RunsAloneOnline.Name)]
public class SceneSyncTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayerLoadsTheMastersSceneOnlyWithTheFramerateUnlockerAwake(bool unlocker)
    {
        using var h = new Harness();
        var master = h.QuickMatch("Max", "Track_00", size: 2);
        using var host = new HeadlessHost(Directory.CreateTempSubdirectory("drift-sync-").FullName);
        RoomClient client;
        using (host.Context.Enter())
        {
            OnlineService.ServerAddress = $"127.0.0.1:{h.Port}";
            SceneManager.Register("SyncedScene", () => new GameObject("SyncedThing"));
            if (unlocker) new GameObject("FramerateUnlocker").AddComponent<FramerateUnlocker>();
            host.Step();
            Assert.Equal(unlocker, OnlineService.AutomaticallySyncScene);
            // Waking turns the setting on and nothing else: no service is hosted, no connection made.
            Assert.Null(OnlineService.LocalServer);
            client = OnlineService.Client;
            client.Connect();
        }
        // Alternates an engine frame with a short turn of the harness, because both sides must
        // advance for a message to get across. Gives up with false after five seconds of real
        // time.
        bool Step(Func<bool> until)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 5)
            {
                host.Step(0.05f);
                h.Settle(0.001);
                if (until()) return true;
            }
            return false;
        }
        Assert.True(Step(() => client.State == ClientState.Connected), client.LastError);
        client.JoinRoom(master.CurrentRoom!.Name);
        Assert.True(Step(() => client.InRoom), client.LastError);
        Assert.Equal(unlocker, client.AutomaticallySyncScene);

        bool asked = false;
        // The request is expected in both cases; only acting on it depends on the setting.
        client.SceneLoadRequested += s => asked = s == "SyncedScene";
        master.LoadLevel("SyncedScene");
        Assert.True(Step(() => asked));
        // Gives the load time to happen, or to happen wrongly in the case without the unlocker.
        for (int i = 0; i < 5; i++) host.Step(0.05f);
        using (host.Context.Enter()) Assert.Equal(unlocker, SceneManager.activeScene.name == "SyncedScene");
    }
}
