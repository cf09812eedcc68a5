/*
 * Drives full runs on track 0 with scripted keys and checks what is kept of them and how it
 * replays. Drive loads the scene, waits for the release, sets the keys frame by frame until the
 * run ends and returns an Outcome. The replay tests call it repeatedly with Restart in between, so
 * that the file one run leaves in DataDir becomes the ghost of the next. The seed, the match
 * length and the keys are fixed, which makes scores comparable from run to run. One test stands
 * apart and measures what starting the recorder allocates.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Game.Tests.Flow;
using Xunit.Abstractions;

namespace Game.Tests.Run;

/// <summary>
/// Whole runs on a real track: the best run is kept in its own file and comes back as a ghost that drives it
/// again to the bit, through the player's car, and a better run replaces it while a worse one does not.
/// </summary>
[Collection(RunsAlone.Name)]
public class BestRunTests : RunTestBase
{
    readonly ITestOutputHelper output;
    public BestRunTests(ITestOutputHelper o)
    {
        output = o;
        // Xunit's output helper throws InvalidOperationException when no test is running; a late
        // log message must not bring down the code that logged it.
        Log.Logged += (level, text) => { if (level >= LogLevel.Warning) try { output.WriteLine($"  [{level}] {text}"); } catch (InvalidOperationException) { } };
    }

    const int Track = 0;
    const float Seconds = 12f;

    sealed class Outcome
    {
        public DriftRun Run = null!;
        public long Score;
        public GhostRun? Ghost;
        /// <summary>
        /// The scorer's raw value, 0 without a ghost. The tests clamp it at 0 and cut the fraction
        /// to compare it with Score: 812.7 becomes 812, -3.2 becomes 0.
        /// </summary>
        public float GhostScore;
    }

    /// <summary>
    /// One run of <see cref="Seconds"/> on the arena: the held drift of the payout tests for
    /// <paramref name="driftFor"/> seconds, then the brakes. With a ghost, a scorer watches it.
    /// </summary>
    Outcome Drive(float driftFor, float rewindAt = -1f, float resetAt = -1f)
    {
        GameSetup.RegisterAll();
        Host.LoadScene(Plugins.Scripts.TrackScenes.SceneName(Track));
        Host.Step();
        var gm = GameManager.Instance!;
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        var timer = gm._timer!;
        // Seed and match length are the same for each drive and set before the release, so that
        // the keys decide the difference in score.
        timer.random = new Random(3);
        timer.GameTime = Seconds;
        var car = gm.PlayerVehicle!;
        Host.Step();
        // Read before the release, because the run can let go of its ghost then; the outcome keeps
        // the object so that Dropped and MaxError can still be read afterwards.
        var o = new Outcome { Run = run, Ghost = run.Ghost };
        DriftingScoreHandler? ghostScorer = null;
        if (o.Ghost != null)
            ghostScorer = new GameObject("GhostScorer").AddComponent<DriftingScoreHandler>(s => { s.Vehicle = o.Ghost.Car; s.IsScoring = false; });
        Assert.True(Host.RunUntil(() => run.Released, 25f));
        if (o.Ghost != null)
        {
            // It wears the player's paint, see-through, on the layer no ray of the others sees, touching only the track.
            var paint = Kavrel.Utility.findChild(car.gameObject, "Body", true)!.GetComponent<MeshRenderer>()!.sharedMaterial!;
            var ghostPaint = Kavrel.Utility.findChild(o.Ghost.Car.gameObject, "Body", true)!.GetComponent<MeshRenderer>()!.sharedMaterial!;
            Assert.Equal(paint.color, ghostPaint.color);
            Assert.True(ghostPaint.isShell && ghostPaint.opacity == GhostCarSetter.GhostOpacity);
            Assert.False(paint.isTransparent);
            Assert.Equal(GhostRun.GhostLayer, o.Ghost.Car.gameObject.layer);
            Assert.True(o.Ghost.Car.getBody().touchesStaticOnly);
        }
        // The ghost's scorer is made idle and starts here, with the player's release, so that both
        // scores cover the same stretch of the run.
        if (ghostScorer != null) ghostScorer.IsScoring = true;
        float t = 0f;
        // t counts from the release. The limit of 17 s, five past the match, turns a run that does
        // not end into a failed assertion instead of an endless loop.
        while (!run.Ended && t < Seconds + 5f)
        {
            if (t < driftFor)
            {
                var k = PayoutFarmingTests.HeldDriftKeys(t);
                Input.SetKey(Key.UpArrow, k[0]);
                Input.SetKey(Key.RightArrow, k[3]);
                Input.SetKey(Key.Space, k[4]);
                Input.SetKey(Key.DownArrow, false);
            }
            else
            {
                LineFollower.ReleaseKeys();
                Input.SetKey(Key.Space, false);
                Input.SetKey(Key.DownArrow, true);
            }
            // Backspace held for a second and a half rewinds; R held for a second puts the car back on the line.
            Input.SetKey(Key.Backspace, rewindAt >= 0f && t >= rewindAt && t < rewindAt + 1.5f);
            // A negative time leaves the key up. With resetAt at 10.5, R is down from 10.5 up to
            // 11.5 s.
            Input.SetKey(Key.R, resetAt >= 0f && t >= resetAt && t < resetAt + 1f);
            Host.Step();
            t += 1f / 60f;
        }
        // Input is static and shared by the drives of a test, so a key left down could steer the
        // next run.
        Input.SetKey(Key.Backspace, false);
        Input.SetKey(Key.R, false);
        LineFollower.ReleaseKeys();
        Input.SetKey(Key.Space, false);
        Input.SetKey(Key.DownArrow, false);
        Assert.True(run.Ended);
        output.WriteLine($"  ended after {t:0.0} s at {car.transform.position}, {run.Scorer!.TotalDriftTime:0.0} s drifting");
        o.Score = run.ScoreResult.score;
        if (ghostScorer != null) o.GhostScore = ghostScorer.Score;
        return o;
    }

    string FilePath => Path.Combine(DataDir, BestRunRecording.FileName(Track, 0));

    [Fact]
    public void The_recordings_room_is_made_in_the_countdown_so_the_start_allocates_next_to_nothing()
    {
        GameSetup.RegisterAll();
        Host.LoadScene(Plugins.Scripts.TrackScenes.SceneName(Track));
        Host.Step();
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        var car = GameManager.Instance!.PlayerVehicle!;
        Host.Step();
        Host.Step();
        Assert.False(run.Released);
        var recorder = run.Recorder!;
        float match = GameManager.Instance!._timer!.GameTime;
        long Begin()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            recorder.Begin(car, Track, 0, 1, 2, match);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The countdown frames above have made the room, and this start uses it up; End and a
        // second Begin then show the cost without it.
        long prepared = Begin();
        Assert.True(recorder.Recording);
        Assert.True(recorder.Current!.Steps.Capacity >= match / Time.fixedDeltaTime);
        recorder.End();
        // A start nobody prepared for makes the room itself: some megabytes in the frame of "GO".
        long unprepared = Begin();
        output.WriteLine($"  Begin allocated {prepared} B prepared, {unprepared} B not");
        Assert.True(prepared < 16_000, $"{prepared} B");
        // The lower bound gives the first figure its meaning: if an unprepared start were cheap
        // too, the small number would say nothing about preparing.
        Assert.True(unprepared > 200_000, $"{unprepared} B");
    }

    [Fact]
    public void The_best_run_comes_back_as_a_ghost_that_drives_it_again_exactly_and_only_a_better_run_replaces_it()
    {
        var first = Drive(driftFor: 6f);
        output.WriteLine($"first run: score {first.Score}; track hashed in {first.Run.TrackHashMilliseconds:0.0} ms");
        Assert.Null(first.Ghost);
        Assert.True(first.Score > 0, "the first run scored nothing");
        Assert.True(first.Run.SavedBestRun);
        var kept = BestRunRecording.Decode(File.ReadAllBytes(FilePath), out var error);
        Assert.True(kept != null, error);
        Assert.Equal(first.Score, kept!.Score);
        output.WriteLine($"file: {new FileInfo(FilePath).Length} bytes for {kept.Seconds:0.0} s, {kept.Keyframes.Count} keyframes");

        Restart();
        var second = Drive(driftFor: Seconds);
        var g = second.Ghost!;
        Assert.NotNull(g);
        output.WriteLine($"second run: score {second.Score}; ghost checked {g.Checked} keyframes, {g.Exact} exact, largest error {g.MaxError} m");
        Assert.False(g.Dropped);
        // A keyframe each half second over 12 s makes about 24; asking for 15 keeps a ghost that
        // barely drove from passing with a small error.
        Assert.True(g.Checked >= 15, $"only {g.Checked} keyframes met");
        Assert.True(g.MaxError < 0.02f, $"the ghost was {g.MaxError} m off its recorded run");
        output.WriteLine($"ghost's own score {second.GhostScore} against {first.Score}");
        // Driven again, the recorded run scores what it scored.
        Assert.Equal(first.Score, (long)MathF.Max(0f, second.GhostScore));
        // What follows rests on this: without a higher score the file would not be replaced, and
        // the third drive would have nothing new to replay.
        Assert.True(second.Score > first.Score, $"the longer drive scored {second.Score}, not more than {first.Score}");
        Assert.True(second.Run.SavedBestRun);
        var bytes = File.ReadAllBytes(FilePath);
        Assert.Equal(second.Score, BestRunRecording.Decode(bytes, out _)!.Score);

        Restart();
        var third = Drive(driftFor: 6f);
        g = third.Ghost!;
        output.WriteLine($"third run: score {third.Score}; ghost checked {g.Checked}, {g.Exact} exact");
        Assert.False(g.Dropped);
        Assert.True(g.MaxError < 0.02f, $"the ghost was {g.MaxError} m off its recorded run");
        output.WriteLine($"ghost's own score {third.GhostScore} against {second.Score}");
        Assert.Equal(second.Score, (long)MathF.Max(0f, third.GhostScore));
        // A worse run leaves the kept one as it was.
        Assert.False(third.Run.SavedBestRun);
        Assert.Equal(bytes, File.ReadAllBytes(FilePath));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_run_with_a_rewind_and_a_reset_is_replayed_through_both()
    {
        var first = Drive(driftFor: Seconds, rewindAt: 7f, resetAt: 10.5f);
        output.WriteLine($"first run: score {first.Score}, {first.Run.Rewind!.Rewinds} rewinds, {first.Run.Reset!.Resets} resets");
        Assert.Equal(1, first.Run.Rewind.Rewinds);
        Assert.Equal(1, first.Run.Reset.Resets);
        Assert.True(first.Run.SavedBestRun, "the run was not kept");
        var kept = BestRunRecording.Decode(File.ReadAllBytes(FilePath), out var error)!;
        Assert.True(kept != null, error);
        // The steps spent rewinding wait; the start, the end of the rewind and the reset are jumps.
        int held = kept!.Steps.Count(s => s.held);
        // Backspace is down for 1.5 s; the range leaves room for a few frames at either end. At
        // 0.02 s a step it would mean 65 to 80 held steps.
        Assert.InRange(held * kept.FixedStep, 1.3f, 1.6f);
        Assert.Equal(3, kept.Keyframes.Count(k => k.jump));

        Restart();
        // The player only brakes here, so the drifting, the rewind and the reset that the ghost
        // goes through can come from the recording alone.
        var second = Drive(driftFor: 0f);
        var g = second.Ghost!;
        output.WriteLine($"replay: {g.Checked} keyframes checked, largest error {g.MaxError} m; finished {g.Finished}");
        output.WriteLine(string.Join(" ", kept.Keyframes.Select((k, i) => $"{k.step}{(k.jump ? "J" : "")}:{g.KeyframeErrors[i]:0.0000}")));
        Assert.False(g.Dropped);
        Assert.True(g.MaxError < 0.05f, $"the ghost was {g.MaxError} m off its recorded run");
        // The count includes the held steps, so the ghost has played the recording through to its
        // end and did not stop at a jump.
        Assert.Equal(kept.Steps.Count, g.Step);
    }
}
