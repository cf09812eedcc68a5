using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Tracks;
using Game.Tests.Flow;
using Xunit.Abstractions;

namespace Game.Tests.Perf;

/// <summary>A track frame with the player's car at full throttle builds no garbage: no GC pauses mid-run.</summary>
[Collection(RunsAlone.Name)]
public class FrameAllocationTests : FlowTestBase
{
    readonly ITestOutputHelper output;
    public FrameAllocationTests(ITestOutputHelper o) => output = o;

    [Fact]
    public void a_track_frame_at_full_throttle_allocates_nothing()
    {
        const int track = 1;
        ToMenu();
        DataHandler.Instance.saveInterval = 1e9f; // saves allocate by design, every few seconds, not every frame
        Host.LoadScene(TrackScenes.SceneName(track));
        WaitForScene(TrackScenes.SceneName(track));
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        Assert.True(Host.RunUntil(() => run.Released, 20f), "the start was never given");
        var car = GameManager.Instance!.PlayerVehicle!;
        var scorer = EngineObject.FindObjectOfType<DriftingScoreHandler>()!;
        var physics = PhysicsSystem.Instance;
        var start = car.transform.position;

        // Full throttle all the way, steering with the arrow keys toward the line ahead, as a player would.
        var driver = new LineFollower(car, track);
        void Frame()
        {
            driver.SetKeys();
            Host.Step();
        }
        // Warm-up: the first gear changes, texts and pops fill their pools.
        for (int i = 0; i < 600; i++) Frame();

        // Plain driving allocates nothing. What may: a drift's changing read-outs (strings), and a new contact,
        // where the physics library makes its records and the contact callbacks meet it for the first time;
        // the library's own bytes are counted apart.
        var bytes = new long[3000];
        var excused = new bool[bytes.Length];
        long library = 0;
        int sinceContact = int.MaxValue;
        for (int i = 0; i < bytes.Length; i++)
        {
            int drifts = scorer.AllDrifts.Count;
            bool wasDrifting = scorer.IsDrifting;
            long lib = physics.libraryAllocatedBytes, begun = physics.contactsBegun;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long inLibrary = physics.libraryAllocatedBytes - lib;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before - inLibrary;
            library += inLibrary;
            sinceContact = inLibrary > 0 || physics.contactsBegun != begun ? 0 : sinceContact == int.MaxValue ? sinceContact : sinceContact + 1;
            excused[i] = wasDrifting || scorer.IsDrifting || scorer.AllDrifts.Count != drifts || sinceContact <= 10;
        }
        float travelled = Vector3.Distance(start, car.transform.position);
        output.WriteLine($"ours: {bytes.Sum()} B in {bytes.Count(b => b > 0)} of {bytes.Length} frames ({excused.Count(d => d)} frames drifting or at a new contact); physics library: {library} B; {travelled:f0} m from the grid");
        Assert.True(travelled > 50f, "the car did not drive");
        var quiet = bytes.Select((b, i) => (b, i)).Where(x => x.b > 0 && !excused[x.i]).Take(5).ToArray();
        Assert.True(quiet.Length == 0, "plain driving frames that allocated: " + string.Join(", ", quiet.Select(x => $"#{x.i}: {x.b} B")));
    }
}
