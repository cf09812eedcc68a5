/*
 * Covers putting the car back on the road: the pose chosen on the centre line, the held key or
 * touch button that triggers it, and its effect on drift scoring and the camera. The first test
 * calls CarReset.PoseOnLine directly. The others attach a CarReset to a car, or take the one a
 * loaded track scene provides, and step frames. ResetNow skips the hold, so tests of the result
 * use it, while tests of the hold count frames against Resets and Progress.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;
using Plugins.Scripts.Presentation.Controls;

namespace Game.Tests.Run;

public class CarResetTests : RunTestBase
{
    /// <summary>
    /// Measures to the nearest sample and not to the segment between two samples, so a point
    /// exactly on the line can still give a distance above zero. Callers allow 0.6 for this.
    /// </summary>
    static float DistanceToLine(List<TrackSample> samples, Vector3 p, out TrackSample nearest)
    {
        nearest = samples.MinBy(s => Vector3.DistanceSquared(s.Position, p));
        return samples.Min(s => Vector3.Distance(s.Position, p));
    }

    /// <summary>
    /// Pairs every track with three angles from the line's direction. The cosine is positive at 10
    /// degrees, and negative at 170 and, only just, at -100, so the last two must give a car facing
    /// back along the line.
    /// </summary>
    public static TheoryData<int, float> TracksAndHeadings()
    {
        var d = new TheoryData<int, float>();
        for (int t = 0; t < TrackLayouts.Count; t++)
            foreach (float h in new[] { 10f, 170f, -100f })
                d.Add(t, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(TracksAndHeadings))]
    public void the_pose_is_on_the_centre_line_facing_along_it_the_way_nearest_the_heading(int track, float headingToLine)
    {
        var line = TrackLayouts.Get(track).Line;
        var samples = line.Sample(1f);
        // Seeding with the track number repeats the same twelve places on each run, so a failure
        // can be reproduced.
        var rng = new Random(track);
        for (int k = 0; k < 12; k++)
        {
            var s = samples[rng.Next(samples.Count)];
            // Off to one side, above the road, turned some way from the line's direction.
            var at = s.Position + s.Right * (rng.NextSingle() * 16f - 8f) + Vector3.UnitY * 0.8f;
            var heading = Vector3.Transform(s.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingToLine * MathF.PI / 180f));
            // The last argument lifts the pose by 0.1, which is taken off again below so that the
            // lift does not count as distance from the line.
            var (pos, rot) = CarReset.PoseOnLine(samples, at, heading, 0.1f);

            float off = DistanceToLine(samples, pos - Vector3.UnitY * 0.1f, out var near);
            Assert.True(off < 0.6f, $"track {track}: {off:f2} m off the centre line");
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            // Near 1 means facing along the line and near -1 means facing back. The size is
            // checked first, then the sign is compared with that of the original heading.
            float along = Vector3.Dot(fwd, near.Forward);
            Assert.True(MathF.Abs(along) > 0.98f, $"track {track}: facing {along:f2} along the line");
            // The direction of travel nearer the car's heading.
            Assert.True(MathF.Sign(along) == MathF.Sign(Vector3.Dot(heading, near.Forward)), $"track {track}: wrong way round");
            Assert.True(Vector3.Transform(Vector3.UnitY, rot).Y > 0.97f);
        }
    }

    [Fact]
    public void a_car_wedged_against_a_barrier_at_full_throttle_gets_out_with_a_held_reset()
    {
        var track = TrackBuilder.BuildNow(4);
        var samples = track.Layout.Line.Sample(1f);
        var s = samples[60];
        // Nose to the barrier, across the road.
        var car = CarTemplates.Create(0, s.Position + Vector3.UnitY * 0.05f, Quat.LookRotation(s.Right));
        car.mStandardInput.mReadInputs = true;
        var reset = new GameObject("Reset").AddComponent<CarReset>(r =>
        {
            r.Vehicle = car;
            r.Line = track.Layout.Line;
        });
        Input.SetKey(Key.UpArrow, true);
        // Four seconds let the car reach the barrier. The next second must move it by less than
        // 0.5, and it must be over 5 from the line, or the test would not be about a stuck car.
        Frames(60 * 4);
        var wedged = car.transform.position;
        Frames(60);
        Assert.True(Vector3.Distance(wedged, car.transform.position) < 0.5f, "the car is not stuck against the barrier");
        Assert.True(DistanceToLine(samples, wedged, out _) > 5f);

        // A short press does nothing; the held one puts the car back, once.
        Input.SetKey(Key.R, true);
        // 20 frames, a third of a second, must not be enough to reset, and letting go must drop
        // Progress to 0. The second press therefore starts from nothing and has to finish within
        // its own 45 frames.
        Frames(20);
        Assert.Equal(0, reset.Resets);
        Assert.True(reset.Cue == null || reset.Progress > 0.4f);
        Input.SetKey(Key.R, false);
        Frames(2);
        Assert.Equal(0f, reset.Progress);
        Input.SetKey(Key.R, true);
        Frames(45);
        Assert.Equal(1, reset.Resets);
        Assert.True(DistanceToLine(samples, car.transform.position, out var near) < 0.6f);
        Assert.True(MathF.Abs(Vector3.Dot(car.transform.forward, near.Forward)) > 0.98f);
        // The key stays down for another second, in which a reset that repeated while held would
        // raise the count to 2.
        Frames(60);
        Input.SetKey(Key.R, false);
        Assert.Equal(1, reset.Resets);

        // Still at full throttle: it drives off along the road.
        var from = car.transform.position;
        Frames(60 * 3);
        Assert.True(Vector3.Distance(from, car.transform.position) > 10f, "the car did not get going again");
        Assert.True(DistanceToLine(samples, car.transform.position, out _) < s.Width * 0.5f, "the car left the road");
        Input.SetKey(Key.UpArrow, false);
    }

    [Fact]
    public void a_reset_ends_the_drift_where_the_car_was_and_the_jump_adds_no_length()
    {
        var (car, rig) = ScriptedCar();
        var scorer = new GameObject("Scorer").AddComponent<DriftingScoreHandler>(s => s.Vehicle = car);
        // A straight line far from the car: the reset is a jump of about 200 m.
        var line = new TrackLine(new[] { new Vector3(200, 0, -100), new Vector3(200, 0, 100), new Vector3(260, 0, 0) }, new[] { 10f, 10f, 10f });
        var reset = new GameObject("Reset").AddComponent<CarReset>(r =>
        {
            r.Vehicle = car;
            r.Line = line;
            r.Scorer = scorer;
        });
        Frames(3);
        rig.Slide(10f, 40f);
        Frames(60);
        Assert.True(scorer.IsDrifting);
        var before = car.transform.position;
        // The drift is still open at this point, so the reset itself has to close it at the old
        // place before the car moves.
        reset.ResetNow();
        Assert.True(Vector3.Distance(before, car.transform.position) > 150f);
        // The rails keep the car sliding at 40 degrees after the jump: a new drift from the new place.
        Frames(30);
        // Closes the second drift, which is still going on, so that its length is in AllDrifts
        // when the list is read.
        scorer.FinishDrift();

        var drifts = scorer.AllDrifts.Where(d => d > 0f).ToList();
        Assert.Equal(2, drifts.Count);
        // A speed of 10 over 60 frames gives about 10, and over the next 30 frames about 5.
        // Counting the jump would add some 200 to one of them.
        Assert.InRange(drifts[0], 9.3f, 10.7f);
        Assert.InRange(drifts[1], 4.5f, 5.5f);
        Assert.Equal(1, scorer.Combo);
    }

    [Fact]
    public void without_a_centre_line_the_car_is_set_upright_where_it_is()
    {
        Flow.FlowFixture.FlatGround(200f, 50f);
        var car = CarTemplates.Create(0, new Vector3(30f, 1.2f, -12f), Quat.Euler(0f, 70f, 180f));
        var reset = new GameObject("Reset").AddComponent<CarReset>(r => r.Vehicle = car);
        Frames(60);
        // Confirms that the car really settled on its roof; otherwise the upright checks after the
        // reset would prove nothing.
        Assert.True(car.transform.up.Y < -0.5f, "the car should be lying on its roof");
        var at = car.transform.position;
        reset.ResetNow();
        Assert.True(car.transform.up.Y > 0.99f);
        // Only X and Z are compared, because setting the car upright may change its height. The
        // heading of 70 degrees it was created with must also survive.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(car.transform.position.X, car.transform.position.Z)) < 0.01f);
        Assert.Equal(70f, car.transform.eulerAngles.Y, 1f);
        Frames(60);
        Assert.True(car.transform.up.Y > 0.95f, "the car fell over again");
    }

    [Fact]
    public void the_touch_button_resets_with_the_same_hold_and_a_pause_holds_the_count()
    {
        // The mode is set before the scene loads, so the touch button is there to be pressed.
        TouchControls.Mode = TouchControlsMode.Always;
        GameSetup.RegisterAll();
        Host.LoadScene(TrackScenes.SceneName(1));
        Host.Step();
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        var reset = run.Reset!;
        Frames(5);
        // Before "GO" the car is on the grid: no reset.
        UiTest.PointerDown(CarReset.ButtonName);
        // 60 frames is longer than the 45 that suffice for the key, so the count stays 0 because
        // the run has not been released, not because the hold was short.
        Frames(60);
        Assert.Equal(0, reset.Resets);
        UiTest.PointerUp(CarReset.ButtonName);
        run.Release();
        // Turned to face back down the track: the reset keeps that way round, and the view must follow.
        var car = run.Vehicle!.transform;
        // Half a turn about the vertical axis, multiplied on the left so that it applies in world
        // space, with a small lift from the road.
        run.Vehicle.reset(car.position + Vector3.UnitY * 0.1f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * car.rotation);
        Frames(2);

        UiTest.PointerDown(CarReset.ButtonName);
        Frames(20);
        Assert.True(UiTest.Find("ResetCue").activeInHierarchy);
        float progress = reset.Progress;
        Time.timeScale = 0f;
        // The button stays down for 120 paused frames, far more than a reset needs. Progress must
        // not change at all, and after the pause the 40 further frames finish the same hold.
        Frames(120);
        Assert.Equal(progress, reset.Progress);
        Assert.Equal(0, reset.Resets);
        Time.timeScale = 1f;
        Frames(40);
        Assert.Equal(1, reset.Resets);
        Assert.Null(GameObject.Find("ResetCue"));
        // The chase view is straight behind the car at once, not swinging round from where it was.
        var view = car.position - Camera.main!.transform.position;
        // Dropping the height leaves the horizontal direction from camera to car, so a camera
        // placed above the car does not spoil the comparison with its forward direction.
        view.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(view), car.forward) > 0.95f);
        UiTest.PointerUp(CarReset.ButtonName);
    }
}
