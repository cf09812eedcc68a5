using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Tracks;
using Game.Tests.Handling;
using Xunit.Abstractions;

namespace Game.Tests.Determinism;

/// <summary>
/// A headless run is a function of its inputs: the same scripted drive, run twice in one process with a fresh
/// engine between (the second after everything the first left behind: caches, pools, the physics library's
/// id counter), ends on the same pose to the bit.
/// </summary>
public class RepeatRunTests
{
    readonly ITestOutputHelper output;
    public RepeatRunTests(ITestOutputHelper o) => output = o;

    readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity, string Extra)
    {
        public override string ToString() =>
            $"p=({Position.X:R}, {Position.Y:R}, {Position.Z:R}) q=({Rotation.X:R}, {Rotation.Y:R}, {Rotation.Z:R}, {Rotation.W:R}) " +
            $"v=({Velocity.X:R}, {Velocity.Y:R}, {Velocity.Z:R}) w=({AngularVelocity.X:R}, {AngularVelocity.Y:R}, {AngularVelocity.Z:R}) {Extra}";
    }

    static Pose PoseOf(Kavrel.Vehicle car, string extra = "") =>
        new(car.transform.position, car.transform.rotation, car.mBody.velocity, car.mBody.angularVelocity, extra);

    /// <summary>The arena with the keyboard driver: up to speed, a handbrake flick into a held drift, a circle, a stop.</summary>
    static Pose ArenaDrive()
    {
        Engine.Reset();
        using var d = new KeyboardDriver(0, Ground.Arena);
        d.Accelerate(70f);
        d.Flick(+1, out _);
        d.Up = true; d.Steer(+1);
        d.For(4f);
        d.Steer(-1); d.Space = true;
        d.For(0.5f);
        d.Space = false;
        d.For(3f);
        d.Release();
        d.BrakeToStop();
        return PoseOf(d.Car, $"longest drift {d.Longest:R} s");
    }

    /// <summary>The game from the consent screen to a track run, the start lights drawn by the game, then the line
    /// follower of the allocation test at full throttle; with traffic, computer cars start behind it.</summary>
    static Pose WholeRun(int trafficCars)
    {
        Engine.Reset();
        string dir = Path.Combine(Path.GetTempPath(), "drift-repeat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(dir);
            GameSetup.RegisterAll();
            if (trafficCars > 0)
            {
                TrafficSettings.Enabled = true;
                TrafficSettings.Count = trafficCars;
            }
            host.LoadScene(GameSetup.FirstScene);
            host.Step(); host.Step();
            if (SceneManager.activeSceneName == GameSetup.FirstScene)
            {
                UiTest.Click("PrivacyPolicyToggle");
                UiTest.Click("EulaToggle");
                Assert.True(UiTest.Click("ContinueButton"));
            }
            Assert.True(host.RunUntil(() => SceneManager.activeSceneName == GameSetup.MainMenu, 30f));
            const int track = 1;
            Assert.True(UiTest.Click("TrackButton" + track));
            Assert.True(UiTest.Click("PlayButton"));
            Assert.True(host.RunUntil(() => SceneManager.activeSceneName == TrackScenes.SceneName(track), 60f), "the track never loaded");
            var run = EngineObject.FindObjectOfType<DriftRun>()!;
            Assert.True(host.RunUntil(() => run.Released, 20f), "the start was never given");
            var car = GameManager.Instance!.PlayerVehicle!;
            var scorer = EngineObject.FindObjectOfType<DriftingScoreHandler>()!;
            var driver = new Flow.LineFollower(car, track);
            int released = Time.frameCount;
            for (int i = 0; i < 1800; i++)
            {
                driver.SetKeys();
                host.Step();
            }
            var extra = $"released at frame {released}, score {scorer.Score:R}, {scorer.AllDrifts.Count} drifts";
            if (EngineObject.FindObjectOfType<Traffic>() is { } traffic)
            {
                Assert.Equal(trafficCars, traffic.Cars.Count);
                foreach (var other in traffic.Cars) extra += " | " + PoseOf(other);
            }
            return PoseOf(car, extra);
        }
        finally
        {
            Engine.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public static TheoryData<string> Drives => new() { "arena", "whole run", "whole run with traffic" };

    [Theory]
    [MemberData(nameof(Drives))]
    public void the_same_drive_twice_ends_on_the_same_pose(string drive)
    {
        Func<Pose> run = drive switch
        {
            "arena" => ArenaDrive,
            "whole run" => () => WholeRun(0),
            _ => () => WholeRun(3),
        };
        var first = run();
        // Tests running beside this one draw from the physics library's process-wide id counter: the second run
        // starts from other ids, as it would in a full parallel run.
        Jitter2.World.RequestId(7919);
        var second = run();
        output.WriteLine($"first:  {first}\nsecond: {second}");
        Assert.True(first.Position.Length() > 1f, "the car never moved");
        Assert.Equal(first.ToString(), second.ToString());
    }
}
