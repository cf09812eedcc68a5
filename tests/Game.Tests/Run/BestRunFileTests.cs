/*
 * Tests the recording of a best run from three sides: its file, the hashes that tie it to a car
 * and a track, and its ghost in a scene. The file tests save a made-up recording, or write damaged
 * bytes under its name, and read it back through Load. The hash tests compare BestRunHashes values
 * before and after a change. The last class saves a recording with a foreign car hash before the
 * scene is loaded, then follows the run to its release, where the ghost and the file must be gone.
 */
using System.Numerics;
using System.Reflection;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Game.Tests.Flow;

namespace Game.Tests.Run;

/// <summary>The best-run file: what is refused, what is dropped, and that a failed write keeps the old one.</summary>
public class BestRunFileTests : RunTestBase
{
    /// <summary>A small recording of two seconds: a keyframe a half second and input that changes now and then.</summary>
    static BestRunRecording Sample(int track = 1, int car = 0, long score = 500, ulong carHash = 7, ulong trackHash = 9)
    {
        // A hundred steps of 0.02 s make the two seconds. AxleCount agrees with the first size of
        // the state arrays below, which are two by two.
        var r = new BestRunRecording { Track = track, Car = car, Score = score, CarHash = carHash, TrackHash = trackHash, FixedStep = 0.02f, AxleCount = 2 };
        for (int i = 0; i < 100; i++)
        {
            if (i % BestRunRecording.KeyframeSteps == 0)
            {
                var k = new RecordedKeyframe { step = i, jump = i == 0, nitro = 0.5f };
                var s = k.state;
                s.mPosition = new Vector3(i, 0.3f, -i * 0.5f);
                s.mRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
                s.mVelocity = new Vector3(1, 0, 2);
                s.mCurGear = 2;
                s.mActive = new bool[2, 2]; s.mLastCompressLength = new float[2, 2]; s.mPitch = new float[2, 2];
                s.mRealSpeed = new float[2, 2]; s.mFeedbackTorque = new float[2, 2]; s.mHasContact = new bool[2, 2]; s.mSteerAngle = new float[2, 2];
                // Uneven cells would show rows and columns swapped on the way through the file:
                // here [1, 0] holds 40 at step 0 while [0, 1] stays 0.
                s.mRealSpeed[1, 0] = 40f + i;
                s.mActive[0, 1] = true;
                r.Keyframes.Add(k);
            }
            // Steps 40 to 44 are held and carry no input. The others change their inputs at
            // different steps: the engine drops to 0 at step 60, the handbrake is on at 0, 30, 60
            // and 90, and nitro from 81 on.
            r.Steps.Add(i is >= 40 and < 45
                ? new RecordedStep { held = true }
                : new RecordedStep { engine = i < 60 ? 1f : 0f, steer = MathF.Sin(i * 0.1f), handbrake = i % 30 == 0, throttle = 1, nitroHeld = i > 80 });
        }
        return r;
    }

    string PathOf(int track, int car) => Path.Combine(DataDir, BestRunRecording.FileName(track, car));

    [Fact]
    public void A_recording_comes_back_from_its_file_as_it_was_written()
    {
        var r = Sample();
        Assert.True(r.Save());
        var back = BestRunRecording.Load(1, 0)!;
        Assert.NotNull(back);
        Assert.Equal((r.Score, r.CarHash, r.TrackHash, r.FixedStep, r.Steps.Count), (back.Score, back.CarHash, back.TrackHash, back.FixedStep, back.Steps.Count));
        Assert.Equal(r.Steps, back.Steps);
        Assert.Equal(r.Keyframes.Count, back.Keyframes.Count);
        for (int i = 0; i < r.Keyframes.Count; i++)
        {
            var (a, b) = (r.Keyframes[i], back.Keyframes[i]);
            Assert.Equal((a.step, a.jump, a.nitro, a.state.mPosition, a.state.mRotation, a.state.mCurGear), (b.step, b.jump, b.nitro, b.state.mPosition, b.state.mRotation, b.state.mCurGear));
            Assert.Equal(a.state.mRealSpeed, b.state.mRealSpeed);
            Assert.Equal(a.state.mActive, b.state.mActive);
        }
        Assert.Empty(Errors);
    }

    public static TheoryData<string> Breakages => new()
    {
        "empty", "garbage", "truncated", "a flipped bit in the body", "another format version", "a count beyond the bytes",
        "another track's recording under this name", "too big",
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_or_foreign_recording_is_ignored_with_one_error(string breakage)
    {
        // Valid bytes for track 1 and car 0, the pair Load is asked for below, so the cases that
        // damage them differ from a good file by that damage alone.
        var good = Sample().Encode();
        byte[] bytes = breakage switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => Enumerable.Range(0, 4000).Select(i => (byte)(i * 37)).ToArray(),
            "truncated" => good[..(good.Length - 9)],
            "a flipped bit in the body" => Flip(good, good.Length - 20),
            "another format version" => Patch(good, 4, 2),
            // The header says more steps than the body holds: the reader finds out at the end of the bytes.
            "a count beyond the bytes" => Patch(good, 49, 0x40),
            "another track's recording under this name" => Sample(track: 3).Encode(),
            _ => new byte[BestRunRecording.MaxFileBytes + 1],
        };
        // The name is that of track 1, so the track 3 recording, whole in itself, has to be
        // refused by comparing its contents with the track asked for.
        File.WriteAllBytes(PathOf(1, 0), bytes);
        Assert.Null(BestRunRecording.Load(1, 0));
        Assert.Single(Errors);
        Assert.Contains(BestRunRecording.FileName(1, 0), Errors[0]);
        // Ignored, not removed: the next best run writes over it.
        Assert.True(File.Exists(PathOf(1, 0)));
    }

    /// <summary>
    /// XOR changes the byte whatever it held, 0x00 to 0x10 or 0x10 to 0x00, and the clone leaves
    /// the caller's array as it was.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }
    static byte[] Patch(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_recording()
    {
        var old = Sample(score: 100);
        Assert.True(old.Save());
        // The hook is a non-public static field found by its name; if it is renamed, GetField
        // returns null and the next line throws.
        var hook = typeof(Storage).GetField("AfterPartialWrite", BindingFlags.Static | BindingFlags.NonPublic)!;
        hook.SetValue(null, (Action<string>)(_ => throw new IOException("disk full")));
        try
        {
            Assert.False(Sample(score: 900).Save());
        }
        finally
        {
            // The field is static, so left in place it would make later saves in this process fail
            // as well; finally clears it even when the assertion throws.
            hook.SetValue(null, null);
        }
        Assert.Single(Errors);
        // The old score, not 900, shows that the half-written bytes did not reach the real file
        // name.
        Assert.Equal(100, BestRunRecording.Load(1, 0)!.Score);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    public static TheoryData<string> Changes => new() { "engine upgrade", "suspension upgrade", "rear camber", "front wheel offset", "another car" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_car_has_another_hash_and_the_same_car_the_same(string change)
    {
        FlowFixture.FlatGround(100f, 20f);
        var a = CarTemplates.Create(0, new Vector3(0, 0.4f, 0), Quaternion.Identity);
        var b = CarTemplates.Create(change == "another car" ? 4 : 0, new Vector3(6, 0.4f, 0), Quaternion.Identity);
        Frames(3);
        // Taken from the car that is about to be changed. The untouched car a then proves that two
        // cars of the same build agree, so a later difference comes from the change.
        ulong before = BestRunHashes.Car(b, 0);
        if (change != "another car") Assert.Equal(BestRunHashes.Car(a, 0), before);
        switch (change)
        {
            case "engine upgrade": UpgradesApplier.Apply(b, new[] { new AccessoryStats { Name = "Engine Enhance", Level = 2 } }); break;
            case "suspension upgrade": UpgradesApplier.Apply(b, new[] { new AccessoryStats { Name = "Suspension", Level = 3 } }); break;
            case "rear camber": PlayerPrefs.SetFloat("RearCamber_0", -4f); break;
            case "front wheel offset": PlayerPrefs.SetFloat("FrontFlenge_0", 0.03f); break;
        }
        // No frame runs between the change and this hash, so it must see an upgrade or a stored
        // preference at once. The two preference keys end in 0, the car index handed to the hash.
        if (change != "another car") Assert.NotEqual(before, BestRunHashes.Car(b, 0));
        else Assert.NotEqual(BestRunHashes.Car(a, 0), BestRunHashes.Car(b, 4));
    }
}

/// <summary>The ghost among the scene's other things: the night's lights, the track's geometry.</summary>
public class BestRunSceneTests
{
    [Fact]
    public void At_night_the_ghost_lights_no_lamps_while_the_player_does()
    {
        using var host = new HeadlessHost();
        FlowFixture.FlatGround(200f, 20f);
        var player = CarTemplates.Create(0, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        // Both cars start at the same place and share the model, so a difference in their lamps
        // comes from being a ghost.
        var ghost = GhostRun.Create(new BestRunRecording { Car = 0, AxleCount = 2, FixedStep = 0.02f }, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        new GameObject("NightDriving").AddComponent<Plugins.Scripts.Content.Cars.NightDriving>();
        host.Run(2.5f);
        // Two cars but one beam: a second would mean the ghost lights the road as well.
        Assert.Single(GameObject.FindObjectsOfType<MeshRenderer>(), r => r.gameObject.name == Plugins.Scripts.Content.Cars.CarLights.BeamName);
        var lamps = Kavrel.Utility.findChild(ghost.Car.gameObject, "Headlights", true)!.GetComponent<MeshRenderer>()!;
        Assert.NotSame(Plugins.Scripts.Content.Cars.CarLights.LampsOn, lamps.sharedMaterial);
        Assert.True(lamps.sharedMaterial!.isShell);
        Assert.Same(Plugins.Scripts.Content.Cars.CarLights.LampsOn, Kavrel.Utility.findChild(player.gameObject, "Headlights", true)!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void The_track_hash_follows_the_static_geometry_and_nothing_that_moves()
    {
        using var host = new HeadlessHost();
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Plane(100f, 100f, 4, name: "Ground");
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(10, 1, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 2, 30);
        host.Step();
        ulong track = BestRunHashes.Track();
        // Hashing twice with nothing changed must agree, or a kept run would be taken for one from
        // another track.
        Assert.Equal(track, BestRunHashes.Track());

        // A car (a body) on the track changes nothing.
        var crate = new GameObject("Crate");
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        host.Step();
        Assert.Equal(track, BestRunHashes.Track());

        // A barrier moved, or a wall grown, is another track.
        wall.transform.position = new Vector3(10.5f, 1, 0);
        // No step is run after the move, so the hash has to read the wall's present place. Putting
        // the wall back must give the first value again, as the hash depends on the geometry and
        // not on how often it changed.
        Assert.NotEqual(track, BestRunHashes.Track());
        wall.transform.position = new Vector3(10, 1, 0);
        Assert.Equal(track, BestRunHashes.Track());
        wall.GetComponent<BoxCollider>()!.size = new Vector3(1, 2, 31);
        Assert.NotEqual(track, BestRunHashes.Track());
    }
}

/// <summary>A kept run of a car that has changed since is dropped at the start, not shown wrong.</summary>
[Collection(RunsAlone.Name)]
public class BestRunDropTests : RunTestBase
{
    [Fact]
    public void A_recording_of_a_changed_car_is_dropped_at_the_start_and_shows_no_ghost()
    {
        // A recording as a car with other tuning left it: the right track and car index, another car hash.
        var r = new BestRunRecording { Track = 0, Car = 0, Score = 5000, CarHash = 12345, FixedStep = Time.fixedDeltaTime, AxleCount = 2 };
        var k = new RecordedKeyframe { jump = true };
        k.state.mActive = new bool[2, 2]; k.state.mLastCompressLength = new float[2, 2]; k.state.mPitch = new float[2, 2];
        k.state.mRealSpeed = new float[2, 2]; k.state.mFeedbackTorque = new float[2, 2]; k.state.mHasContact = new bool[2, 2]; k.state.mSteerAngle = new float[2, 2];
        r.Keyframes.Add(k);
        for (int i = 0; i < 50; i++) r.Steps.Add(new RecordedStep { engine = 1f, throttle = 1 });
        // Saved before the scene is loaded, so that the run finds it there as its kept best.
        Assert.True(r.Save());
        string path = Path.Combine(DataDir, BestRunRecording.FileName(0, 0));
        var warnings = new List<string>();
        // Keeps only warnings that speak of a drop, so unrelated ones do not upset the count of
        // one below.
        Log.Logged += (level, text) => { if (level == LogLevel.Warning && text.Contains("dropped")) warnings.Add(text); };

        GameSetup.RegisterAll();
        Host.LoadScene(Plugins.Scripts.TrackScenes.SceneName(0));
        Host.Step();
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        GameManager.Instance!._timer!.random = new Random(3);
        Host.Step();
        // Until the start it stands as the kept best: its score is beside the clock.
        Assert.NotNull(run.Ghost);
        Assert.Equal(RunUi.BestRunLabel(5000), run.Hud!.BestRunText!.text);
        Assert.True(Host.RunUntil(() => run.Released, 25f));
        Host.Step();

        // At release the ghost has to go from the run and from the scene, and its file from disk,
        // unlike a broken file, which stays.
        Assert.Null(run.Ghost);
        Assert.Null(EngineObject.FindObjectOfType<GhostRun>());
        Assert.False(File.Exists(path));
        Assert.Single(warnings);
        Assert.Contains("car has changed", warnings[0]);
        Assert.Empty(Errors);
    }
}
