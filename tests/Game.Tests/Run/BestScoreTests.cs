/*
 * Follows a best score from a finished run to the results panel, the track map and the file at
 * FilePath, and back again after a restart. RunWithDrift produces a real DriftRun whose score
 * grows with the length of the drift, while other tests call BestScores.Record or write the file
 * by hand. Scores are kept per pair of track and car. The tests also feed in damaged files and a
 * path that cannot be written, where the game has to carry on with no stored best.
 */
using System.Text;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Run;

public class BestScoreTests : RunTestBase
{
    const int Track = 2, Car = 3;
    string FilePath => Path.Combine(DataDir, BestScores.FileName);

    /// <summary>A run on rails with no track scene: the scripted car drifts at 40 degrees for the given seconds, then the clock ends it.</summary>
    DriftRun RunWithDrift(float driftSeconds)
    {
        var data = Profile(0);
        data.inGameData.CurrentCar = Car;
        var (car, rig) = ScriptedCar();
        var run = DriftRun.AttachTo(null, new RunTuning(60f, 1f, 1f));
        run.Car = car;
        run.TrackIndex = Track;
        Frames(2);
        run.Release();
        Frames(3);
        rig.Slide(12f, 40f);
        // The tests count 60 frames to a second, so 1.5 becomes 90 frames, and 0 leaves no frame
        // between the two Slide calls.
        Frames((int)(driftSeconds * 60));
        rig.Slide(12f, 0f);
        Frames(10);
        // Ending the run here fills in ScoreResult and Results, which the callers read as soon as
        // the helper returns.
        run.EndRun();
        return run;
    }

    [Fact]
    public void a_run_keeps_its_best_for_the_track_and_car_and_a_restart_reads_it_back()
    {
        var first = RunWithDrift(1.5f);
        var (score, combo, previous, isNew) = first.ScoreResult;
        Assert.True(score > 0);
        // The cast drops the fraction, so the recorded score is the whole part of the scorer's
        // value.
        Assert.Equal((long)first.Scorer!.Score, score);
        Assert.Equal((0L, true, 1), (previous, isNew, combo));
        var panel = first.Results!;
        Assert.Equal(BestScores.Format(score), panel.ScoreText!.text);
        Assert.Equal(LevelCompletePanel.NewBestText, panel.BestScoreText!.text);
        Assert.Equal("Best Combo : x1", panel.BestComboText!.text);
        Assert.True(File.Exists(FilePath));

        // A restart: a fresh engine and profile owner read the file back.
        Restart();
        Assert.Equal(score, BestScores.Get(Track, Car));
        // The neighbouring car and the neighbouring track read 0, which shows that both halves of
        // the key count.
        Assert.Equal(0, BestScores.Get(Track, Car + 1));
        Assert.Equal(0, BestScores.Get(Track + 1, Car));

        // A worse run is measured against the best and leaves it alone.
        var worse = RunWithDrift(0.5f);
        Assert.False(worse.ScoreResult.newBest);
        Assert.Equal(score, worse.ScoreResult.previousBest);
        Assert.Equal("Best : " + BestScores.Format(score), worse.Results!.BestScoreText!.text);
        // Reading again after another restart shows that the file, and not just the value in
        // memory, still holds the first best.
        Restart();
        Assert.Equal(score, BestScores.Get(Track, Car));

        // A better one replaces it.
        var better = RunWithDrift(3f);
        Assert.True(better.ScoreResult.newBest);
        Assert.Equal(score, better.ScoreResult.previousBest);
        Assert.True(better.ScoreResult.score > score);
        Restart();
        Assert.Equal(better.ScoreResult.score, BestScores.Get(Track, Car));
        Assert.Empty(Errors);
    }

    [Fact]
    public void the_track_map_shows_the_best_of_the_chosen_track_with_the_chosen_car()
    {
        // The same track gets two different bests, so a label that ignored the car would show the
        // wrong one of them.
        BestScores.Record(1, 0, 4321);
        BestScores.Record(1, 2, 98765);
        GameSetup.RegisterAll();
        GameSetup.EnsureServices();
        Host.LoadScene(GameSetup.MainMenu);
        Frames(3);
        var map = EngineObject.FindObjectOfType<MapPanel>()!;
        var label = UiTest.Get<Text>("TrackBestScore");
        var data = DataHandler.Instance.inGameData;

        data.CurrentCar = 0;
        map.SelectLevel(1);
        Assert.Contains("4,321", label.text);
        // Another car on the same track: its own best, seen without selecting the track again.
        data.CurrentCar = 2;
        // The label follows a change of car on a later frame, so one has to run before it is read.
        Frames(1);
        Assert.Contains("98,765", label.text);
        // Neither Record call above was for track 0, so the label falls back to its text for no
        // best.
        map.SelectLevel(0);
        Assert.StartsWith("No best yet", label.text);
    }

    /// <summary>
    /// Doubled braces are literal ones in an interpolated string, so Good(0, 1, 5000) gives
    /// {"version":1,"scores":[{"track":0,"car":1,"score":5000}]}.
    /// </summary>
    static string Good(int track, int car, long score) =>
        $"{{\"version\":1,\"scores\":[{{\"track\":{track},\"car\":{car},\"score\":{score}}}]}}";

    // What is in the file -> the best read for track 0, car 1 (0: none)
    public static TheoryData<string, byte[], long> Files()
    {
        var good = Encoding.UTF8.GetBytes(Good(0, 1, 5000));
        // Rows expecting 0 must be rejected in full, while the last two keep what is usable: 321
        // survives beside bad neighbours, and 80 wins over 30 and 50 whatever their order. The
        // oversized row is valid JSON followed by spaces, so only its length can rule it out.
        var d = new TheoryData<string, byte[], long>
        {
            { "good", good, 5000 },
            { "empty", Array.Empty<byte>(), 0 },
            { "truncated", good[..(good.Length / 2)], 0 },
            { "cut before the last brace", good[..^1], 0 },
            { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28 }, 0 },
            { "not an object", Encoding.UTF8.GetBytes("[1,2,3]"), 0 },
            { "no list", Encoding.UTF8.GetBytes("{\"scores\":\"lots\"}"), 0 },
            { "numbers as text", Encoding.UTF8.GetBytes("{\"scores\":[{\"track\":\"0\",\"car\":\"1\",\"score\":\"5000\"}]}"), 0 },
            { "negative score", Encoding.UTF8.GetBytes(Good(0, 1, -5000)), 0 },
            { "absurd score", Encoding.UTF8.GetBytes("{\"scores\":[{\"track\":0,\"car\":1,\"score\":1e300}]}"), 0 },
            { "fractional track", Encoding.UTF8.GetBytes("{\"scores\":[{\"track\":0.5,\"car\":1,\"score\":7}]}"), 0 },
            { "deeply nested", Encoding.UTF8.GetBytes("{\"scores\":" + new string('[', 500) + new string(']', 500) + "}"), 0 },
            { "over the size limit", Encoding.UTF8.GetBytes(Good(0, 1, 5000) + new string(' ', BestScores.MaxFileBytes)), 0 },
            // One bad entry does not throw away the good ones.
            { "a bad entry beside a good one", Encoding.UTF8.GetBytes(
                "{\"scores\":[{\"track\":999,\"car\":1,\"score\":9},null,7,{\"track\":0,\"car\":1,\"score\":321}]}"), 321 },
            { "the same key twice keeps the larger", Encoding.UTF8.GetBytes(
                "{\"scores\":[{\"track\":0,\"car\":1,\"score\":30},{\"track\":0,\"car\":1,\"score\":80},{\"track\":0,\"car\":1,\"score\":50}]}"), 80 },
        };
        return d;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void a_bad_or_truncated_file_reads_as_no_best_and_the_next_best_replaces_it(string what, byte[] contents, long expected)
    {
        File.WriteAllBytes(FilePath, contents);
        Assert.Equal(expected, BestScores.Get(0, 1));
        // Where no best is expected the whole table must be empty, so an entry kept under some
        // other key also fails; the row name is the failure message.
        Assert.True(expected > 0 || BestScores.Load().Count == 0, what);

        // 6000 is above every expected value in the table, so it is a new best in each row. The
        // single entry loaded afterwards shows that bad neighbours, such as the one for track 999,
        // are not written back.
        var (previous, isNew) = BestScores.Record(0, 1, 6000);
        Assert.Equal(expected, previous);
        Assert.True(isNew);
        Assert.Equal(6000, BestScores.Get(0, 1));
        // What was written is a good file again.
        Assert.Single(BestScores.Load());
        Assert.Empty(Errors);
    }

    [Fact]
    public void a_best_that_cannot_be_written_is_logged_and_the_results_still_stand()
    {
        // A folder where the file should be: it can be neither read nor replaced.
        Directory.CreateDirectory(FilePath);
        var run = RunWithDrift(1f);
        Assert.True(run.ScoreResult.newBest);
        Assert.Equal(LevelCompletePanel.NewBestText, run.Results!.BestScoreText!.text);
        Assert.Contains(Errors, e => e.Contains("best score"));
        // The run reported a new best, but nothing reached the disk, so a later read still finds
        // none.
        Assert.Equal(0, BestScores.Get(Track, Car));
    }

    [Fact]
    public void a_run_that_scored_nothing_sets_no_best()
    {
        // With zero drift frames the angle goes from 40 back to 0 before the game sees it, so no
        // drift is scored and no file is created.
        var run = RunWithDrift(0f);
        Assert.Equal((0L, false), (run.ScoreResult.score, run.ScoreResult.newBest));
        Assert.Equal("No best yet", run.Results!.BestScoreText!.text);
        Assert.Equal("Best Combo : none", run.Results.BestComboText!.text);
        Assert.False(File.Exists(FilePath));
    }
}
