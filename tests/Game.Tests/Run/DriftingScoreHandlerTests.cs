/*
 * The tests check how DriftingScoreHandler decides that a car is drifting and what it adds up from
 * that. Most take a car and a rig from ScriptedCar, attach a scorer, set an exact speed and slide
 * angle with rig.Slide and advance whole frames, sixty to the second, so expected metres and
 * seconds follow by arithmetic. A drift grows in mCurrentDrift while the slide lasts and reaches
 * AllDrifts once it ends, which is why many tests slide, straighten and only then read the list.
 * Frames run before the first slide matter, since they book a leading 0 entry that ShowStats later
 * removes.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Run;

public class DriftingScoreHandlerTests : RunTestBase
{
    /// <summary>
    /// Hands the car over while the component is being added; the last test sets Vehicle later
    /// instead.
    /// </summary>
    DriftingScoreHandler Scorer(Kavrel.Vehicle car) =>
        new GameObject("Scorer").AddComponent<DriftingScoreHandler>(s => s.Vehicle = car);

    /// <summary>
    /// The rows sit just either side of each limit: 2.9 and 3.1 at a wide angle, 19 and 21 at ample
    /// speed. The row with -30 shows that the side of the slide does not matter.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 45f, false)]
    [InlineData(3.1f, 45f, true)]
    [InlineData(12f, 19f, false)]
    [InlineData(12f, 21f, true)]
    [InlineData(12f, -30f, true)]
    [InlineData(12f, 0f, false)]
    public void a_slide_counts_above_3_metres_per_second_and_20_degrees(float speed, float angle, bool drifts)
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        rig.Slide(speed, angle);
        Frames(60);

        Assert.Equal(drifts, s.IsDrifting);
        Assert.Equal(drifts, s.TotalDriftTime > 0f);
        Assert.Equal(drifts, s.mCurrentDrift > 0f);
        if (!drifts) Assert.Equal(0f, s.mTotalDrift);
    }

    [Fact]
    public void an_angle_of_exactly_the_threshold_counts()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        rig.Slide(10f, 45f);
        Frames(10);
        // The limit is copied from the angle the scorer's car reports, not from the nominal 45, so
        // the comparison is an exact tie and rounding cannot decide it.
        s.DriftThreshold = MathF.Abs(car.getSteerDeltaAngle(false));
        Frames(1);
        Assert.True(s.IsDrifting);
        s.DriftThreshold += 0.01f;
        Frames(1);
        Assert.False(s.IsDrifting);
    }

    [Fact]
    public void a_known_slide_gives_its_length_and_time_as_one_drift()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        Frames(5); // standing: the start entry 0 is booked
        rig.Slide(10f, 45f);
        Frames(120); // 2 s at 10 m/s
        // Straight driving ends the slide; without these frames the drift would still be open and
        // not in AllDrifts.
        rig.Slide(10f, 0f);
        Frames(30);

        Assert.Equal(2, s.AllDrifts.Count);
        Assert.Equal(0f, s.AllDrifts[0]);
        Assert.InRange(s.AllDrifts[1], 19.3f, 20.7f);
        Assert.InRange(s.TotalDriftTime, 1.95f, 2.05f);
        Assert.InRange(s.LastDriftTime, 1.95f, 2.05f);
        Assert.Equal(s.AllDrifts[1], s.CalculatedDrift);
        Assert.False(s.IsDrifting);
    }

    [Fact]
    public void two_slides_are_two_drifts_and_show_stats_sorts_them_longest_first()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        int ended = 0;
        s.DriftEnded += (_, _) => ended++;
        Frames(3);
        rig.Slide(10f, 40f); Frames(42);   // about 7 m
        // Five degrees is under the 20 degree limit, so the drift ends although the car is not
        // quite straight.
        rig.Slide(10f, 5f); Frames(30);
        rig.Slide(12f, -50f); Frames(75); // about 15 m
        rig.Slide(12f, 5f); Frames(10);

        Assert.Equal(3, s.AllDrifts.Count);
        Assert.Equal(0f, s.AllDrifts[0]);
        Assert.InRange(s.AllDrifts[1], 6.5f, 7.5f);
        Assert.InRange(s.AllDrifts[2], 14.3f, 15.7f);
        // Three entries but two events: the start entry of 0 is not announced as a drift.
        Assert.Equal(2, ended);
        // Summed before ShowStats, which removes the start entry and reorders the list, so these
        // indexes would no longer fit.
        float total = s.AllDrifts[1] + s.AllDrifts[2];

        s.ShowStats();
        Assert.Equal(2, s.AllDrifts.Count);
        Assert.True(s.AllDrifts[0] > s.AllDrifts[1]);
        Assert.Equal(s.AllDrifts[0], s.LongestDrift);
        Assert.Equal(total, s.TotalDriftDistance, 3);
    }

    [Fact]
    public void show_stats_drops_one_start_entry_and_sorts()
    {
        var s = new GameObject("Scorer").AddComponent<DriftingScoreHandler>();
        s.AllDrifts.AddRange(new[] { 0f, 35f, 50f });
        s.ShowStats();
        Assert.Equal(new[] { 50f, 35f }, s.AllDrifts);

        s.AllDrifts.Clear();
        // The zero now sits in the middle and 12 appears twice: the zero goes wherever it is, and
        // equal drifts are both kept.
        s.AllDrifts.AddRange(new[] { 12f, 0f, 40f, 12f });
        s.ShowStats();
        Assert.Equal(new[] { 40f, 12f, 12f }, s.AllDrifts);
    }

    [Theory]
    [InlineData(81f, 0.9f)]
    [InlineData(45f, 0.5f)]
    [InlineData(-27f, 0.3f)]
    public void the_score_adds_speed_times_the_angle_factor_each_frame(float angle, float factor)
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        rig.Slide(8f, angle);
        Frames(20);
        float before = s.mTotalDrift;
        Frames(30);
        // The factor is the size of the angle over 90, so 81 gives 0.9 and thirty frames at 8 m/s
        // add 30 * 8 * 0.9 = 216.
        Assert.Equal(30 * 8f * factor, s.mTotalDrift - before, 0.5f);
    }

    [Fact]
    public void the_first_frame_of_a_drift_adds_only_the_distance_since_the_last_frame()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        // A long straight run first: none of it may count toward the drift that follows.
        rig.Slide(20f, 0f);
        Frames(60);
        rig.Slide(20f, 60f);
        Host.Step();
        Host.Step();
        Assert.True(s.IsDrifting);
        // At 20 m/s a frame covers about 0.33 m, so two frames stay under 0.8; counting the
        // straight run would add some 20 m.
        Assert.InRange(s.mCurrentDrift, 0.1f, 0.8f);
    }

    [Fact]
    public void a_paused_game_scores_nothing()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        rig.Slide(10f, 45f);
        Frames(30);
        float score = s.mTotalDrift, time = s.TotalDriftTime, length = s.mCurrentDrift, points = s.Score;
        Time.timeScale = 0f;
        Frames(60);
        Assert.Equal(score, s.mTotalDrift);
        Assert.Equal(time, s.TotalDriftTime);
        Assert.Equal(length, s.mCurrentDrift);
        Assert.Equal(points, s.Score);
        // Restoring the time scale also shows that scoring picks up again after the pause.
        Time.timeScale = 1f;
        Frames(10);
        Assert.True(s.mTotalDrift > score);
    }

    [Fact]
    public void finishing_mid_drift_books_the_drift_once_and_scoring_off_holds_the_figures()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        Frames(3);
        rig.Slide(10f, 45f);
        Frames(60);
        float length = s.mCurrentDrift;
        s.FinishDrift();
        s.IsScoring = false;
        // The rig is still sliding, so neither this second call nor the following frames may book
        // or add anything once scoring is off.
        s.FinishDrift();
        Frames(60);

        Assert.Equal(new[] { 0f, length }, s.AllDrifts);
        Assert.Equal(0f, s.mCurrentDrift);
        Assert.InRange(s.TotalDriftTime, 0.95f, 1.05f);
    }

    [Fact]
    public void a_drift_chained_soon_after_the_last_raises_the_combo_and_a_late_one_starts_over()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        rig.Slide(10f, 40f); Frames(30);
        Assert.Equal(1, s.Combo);
        rig.Slide(10f, 0f); Frames(30);   // 0.5 s apart
        rig.Slide(10f, -40f); Frames(30);
        Assert.Equal(2, s.Combo);
        rig.Slide(10f, 0f); Frames(180);  // 3 s apart
        // The combo falls back during the long gap itself, before the next drift begins.
        Assert.Equal(1, s.Combo);
        rig.Slide(10f, 40f); Frames(30);
        Assert.Equal(1, s.Combo);
    }

    [Fact]
    public void a_car_handed_over_later_starts_from_its_own_position()
    {
        var (car, rig) = ScriptedCar();
        var s = new GameObject("Scorer").AddComponent<DriftingScoreHandler>();
        Frames(5);
        // Moved far away while the scorer has no car: a distance measured from the origin would be
        // hundreds of metres, against about 0.5 m for three frames at 10 m/s.
        car.getBody().position = new Vector3(500f, 0.5f, 500f);
        Frames(2);
        s.Vehicle = car;
        rig.Slide(10f, 45f);
        Frames(3);
        Assert.InRange(s.mCurrentDrift, 0f, 1f);
    }
}
