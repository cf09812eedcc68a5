using System.Numerics;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Run;

/// <summary>Only forward drifts score: reversing, spinning and the drift a spin-out ends pay nothing.</summary>
public class SpinAndReverseTests : RunTestBase
{
    DriftingScoreHandler Scorer(Kavrel.Vehicle car) =>
        new GameObject("Scorer").AddComponent<DriftingScoreHandler>(s => s.Vehicle = car);

    static Vector3 At(float speed, float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * speed;
    }

    // name, velocity in the car's frame (speed, angle to the right of the nose), yaw rate (deg/s)
    public static TheoryData<string, float, float, float> NotDrifting => new()
    {
        { "straight back", 8f, 180f, 0f },
        { "reverse circles", 8f, 180f, 40f },
        { "reverse slide", 9f, 155f, -30f },
        { "tail-first slide", 12f, -120f, 0f },
        { "past sideways", 12f, 95f, 0f },
        { "fast reverse J-circles", 14f, 170f, 90f },
    };

    [Theory]
    [MemberData(nameof(NotDrifting))]
    public void a_car_not_travelling_forwards_scores_nothing(string how, float speed, float angle, float yaw)
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        rig.Local = true;
        rig.Velocity = At(speed, angle);
        rig.YawRate = yaw;
        Frames(60 * 8);
        s.FinishDrift();
        Assert.False(s.mTotalDrift > 0f, how);
        Assert.Equal(0f, s.TotalDriftTime);
        Assert.Equal(0f, s.Score);
        Assert.DoesNotContain(s.AllDrifts, d => d > 0f);
        Assert.Equal(0, LevelCompletePanel.CoinsFor(s.TotalDriftDistance, s.TotalDriftTime, 1f, 2f));
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(-220f)]
    [InlineData(400f)]
    public void spinning_round_at_speed_scores_nothing(float yawRate)
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        // The car slides on in a line while it turns round and round: every turn passes through a "drift".
        rig.Slide(12f, 0f);
        rig.YawRate = yawRate;
        Frames(60 * 8);
        s.FinishDrift();
        Assert.Equal(0f, s.mTotalDrift);
        Assert.Equal(0f, s.TotalDriftTime);
        Assert.Equal(0f, s.Score);
        Assert.DoesNotContain(s.AllDrifts, d => d > 0f);
        Assert.True(s.SpinOuts >= 3, $"{s.SpinOuts} spin-outs");
    }

    [Fact]
    public void a_steady_drift_round_a_circle_scores()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        // Nose 35 degrees inside the travel, turning with it: a held drift, not a spin.
        rig.Local = true;
        rig.Velocity = At(10f, 35f);
        rig.YawRate = -45f;
        Frames(60 * 4);
        Assert.True(s.IsDrifting);
        Assert.InRange(s.TotalDriftTime, 3.8f, 4.01f);
        Assert.Equal(0, s.SpinOuts);
    }

    // After one second of drifting at 40 degrees and 10 m/s, how the drift ends: (speed, angle, yaw rate, seconds)
    // steps, with the slide world-fixed; and whether it counts.
    public static TheoryData<string, (float speed, float angle, float yaw, float seconds)[], bool> Endings => new()
    {
        { "straightens", new[] { (10f, 0f, 0f, 0.5f) }, true },
        { "snaps past 100 degrees", new[] { (10f, 120f, 0f, 0.5f), (10f, 0f, 0f, 0.5f) }, false },
        { "rotates on through, twice round", new[] { (10f, 40f, -260f, 1.8f), (0f, 0f, 0f, 0.2f) }, false },
        { "slows and stops across", new[] { (2f, 60f, 0f, 0.3f), (0f, 0f, 0f, 1f) }, true },
        { "slows, then spins", new[] { (2.5f, 60f, 0f, 0.2f), (2.5f, 140f, 0f, 0.3f), (0f, 0f, 0f, 0.5f) }, false },
        { "wobbles past sideways and back", new[] { (10f, 95f, 0f, 0.2f), (10f, 40f, 0f, 0.5f), (10f, 0f, 0f, 0.5f) }, true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void a_drift_ended_by_a_spin_out_is_taken_back_and_one_that_straightens_counts(string how,
        (float speed, float angle, float yaw, float seconds)[] steps, bool counts)
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        int ended = 0, lost = 0;
        s.DriftEnded += (_, _) => ended++;
        s.DriftLost += _ => lost++;
        Frames(3);
        rig.Slide(10f, 40f);
        Frames(60);
        Assert.True(s.IsDrifting, how);
        foreach (var (speed, angle, yaw, seconds) in steps)
        {
            rig.Slide(speed, angle);
            rig.YawRate = yaw;
            Frames((int)MathF.Round(seconds * 60f));
        }
        rig.YawRate = 0f;
        Frames(60);

        if (counts)
        {
            Assert.Equal(1, ended);
            Assert.Equal(0, lost);
            var drifts = s.AllDrifts.Where(d => d > 0f).ToList();
            Assert.Single(drifts);
            Assert.True(drifts[0] > 9f, $"{how}: {drifts[0]:f1} m");
            Assert.True(s.TotalDriftTime > 0.95f && s.Score > 0f && s.mTotalDrift > 0f, how);
            Assert.Equal(1, s.BestCombo);
        }
        else
        {
            Assert.Equal(0, ended);
            Assert.True(lost >= 1, how);
            Assert.DoesNotContain(s.AllDrifts, d => d > 0f);
            Assert.Equal(0f, s.TotalDriftTime);
            Assert.Equal(0f, s.mTotalDrift);
            Assert.Equal(0f, s.Score);
            Assert.Equal(0, s.BestCombo);
        }
        Assert.False(s.IsDrifting);
        Assert.Equal(0f, s.mCurrentDrift);
    }

    [Fact]
    public void a_spin_out_takes_back_only_its_own_drift_and_nothing_scores_until_the_car_runs_straight()
    {
        var (car, rig) = ScriptedCar();
        var s = Scorer(car);
        var hud = new GameObject("Hud").AddComponent<DriftHud>(h =>
        {
            h.Scorer = s;
            h.PopText = new GameObject("Pop").AddComponent<Text>();
        });
        Frames(3);
        rig.Slide(10f, 40f); Frames(60);
        rig.Slide(10f, 0f); Frames(20);
        Assert.Equal("+10 m", hud.LastPop);
        float total = s.mTotalDrift, time = s.TotalDriftTime, score = s.Score;
        var drifts = s.AllDrifts.ToArray();

        // Chained into a second drift the other way, which spins out.
        rig.Slide(10f, -40f); Frames(60);
        Assert.Equal(2, s.Combo);
        Assert.True(s.Score > score);
        rig.Slide(10f, -130f); Frames(30);
        Assert.Equal(DriftHud.SpinOutText, hud.LastPop);
        Assert.Equal(1, s.Combo);
        Assert.Equal(total, s.mTotalDrift);
        Assert.Equal(time, s.TotalDriftTime);
        Assert.Equal(score, s.Score);
        Assert.Equal(drifts, s.AllDrifts);

        // Swinging back to a drift angle straight out of the spin is not a new drift.
        rig.Slide(10f, -170f); Frames(30);
        rig.Slide(10f, -60f); Frames(60);
        rig.Slide(10f, 50f); Frames(60);
        Assert.False(s.IsDrifting);
        Assert.Equal(total, s.mTotalDrift);
        Assert.Equal(drifts, s.AllDrifts);

        // Straight again, then a drift: scoring is back.
        rig.Slide(10f, 0f); Frames(10);
        rig.Slide(10f, 40f); Frames(30);
        Assert.True(s.IsDrifting);
        Assert.True(s.mTotalDrift > total);
    }

    [Theory]
    [InlineData(-80f)]
    [InlineData(-45f)]
    [InlineData(-10f)]
    [InlineData(10f)]
    [InlineData(60f)]
    [InlineData(100f)]
    [InlineData(-135f)]
    [InlineData(170f)]
    public void the_travel_angle_agrees_with_the_axle_query_and_goes_on_past_sideways(float slide)
    {
        var (car, rig) = ScriptedCar();
        rig.Slide(10f, slide);
        Frames(5);
        float query = car.getSteerDeltaAngle(false);
        float travel = DriftingScoreHandler.RearTravelAngle(car);
        // The rig slides the car to the right of its nose: the nose points left of the travel.
        Assert.Equal(-slide, travel, 0.1f);
        if (MathF.Abs(slide) < 90f) Assert.Equal(query, travel, 0.1f);
        else Assert.Equal(90f, MathF.Abs(query), 0.01f);
    }
}
