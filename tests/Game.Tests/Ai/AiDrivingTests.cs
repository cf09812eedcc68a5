using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Tracks;
using Xunit.Abstractions;

namespace Game.Tests.Ai;

/// <summary>Computer cars driving the real tracks, one physics step a frame, nothing drawn.</summary>
[Collection(RunsAlone.Name)]
public class AiDrivingTests
{
    readonly ITestOutputHelper output;
    public AiDrivingTests(ITestOutputHelper o) => output = o;

    // A clean lap of the first car from the grid takes 27, 57, 48, 71 and 52 s; each limit leaves about 15 %.
    public static TheoryData<int, float> Laps => new() { { 0, 31f }, { 1, 66f }, { 2, 56f }, { 3, 82f }, { 4, 60f } };

    [Theory]
    [MemberData(nameof(Laps))]
    public void a_computer_car_laps_every_track_on_the_road(int track, float limit)
    {
        using var t = new AiTrack(track);
        var d = t.AddOnGrid(0, 0);
        t.RunLaps(limit);
        output.WriteLine($"{t.Track.Layout.Name}: lap {d.LapTime:0.0} s, closest to the road's edge {-d.WorstOffRoad:0.00} m inside, top {d.TopKmh:0} km/h, {d.Resets} resets");
        Assert.True(d.LapTime > 0, $"no lap in {limit} s: {d.Progress:0.00} of {t.Track.Spline.getPath()!.GetMaxParam()} segments");
        // The car's centre keeps a metre inside the edge: its wheels stay on the asphalt.
        Assert.True(d.WorstOffRoad < -1f, $"the car came to {d.WorstOffRoad:0.00} m past the road's edge");
        Assert.Equal(0, d.Resets);
    }

    /// <summary>Metres along the line for a progress in path parameters (segments of about equal chords).</summary>
    static float Metres(AiTrack t, float progress) => progress * t.Track.Spline.mLength / t.Track.Spline.getPath()!.GetMaxParam();

    [Fact]
    public void a_car_put_down_backwards_turns_round_and_drives_on()
    {
        using var t = new AiTrack(1);
        var grid = t.Track.SpawnPoints[0];
        var d = t.Add(0, grid.position, grid.rotation * Quat.Euler(0f, 180f, 0f));
        while (t.Time < 30f && Metres(t, d.Progress) < 200f) t.Step();
        output.WriteLine($"200 m on after {t.Time:0.0} s, {d.Resets} resets");
        Assert.True(Metres(t, d.Progress) >= 200f, $"only {Metres(t, d.Progress):0} m in 30 s");
        var along = t.Track.Spline.getTangent(d.Last);
        Assert.True(Vector3.Dot(Vector3.Normalize(along), d.Car.transform.forward) > 0.8f, "not heading along the track");
    }

    [Fact]
    public void a_car_nosed_into_the_wall_gets_back_on_the_line()
    {
        // Harbour Docks: a concrete wall three metres past the road's edge.
        using var t = new AiTrack(3);
        var grid = t.Track.SpawnPoints[0];
        var s = t.Track.Spline;
        float p = s.getClosestParam(grid.position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, s.getTangent(p)));
        // Find the barrier to the right with a ray, and stand the car just short of it, facing it.
        var from = s.getPoint(p) + Vector3.UnitY * 0.5f;
        Assert.True(Physics.Raycast(from, right, out var wall, 30f), "no wall beside the grid");
        Assert.Null(wall.rigidbody);
        var d = t.Add(0, from + right * (wall.distance - 3f) - Vector3.UnitY * 0.45f, Quat.LookRotation(right));
        while (t.Time < 40f && Metres(t, d.Progress) < 200f) t.Step();
        output.WriteLine($"200 m on after {t.Time:0.0} s, {d.Resets} resets");
        Assert.True(Metres(t, d.Progress) >= 200f, $"only {Metres(t, d.Progress):0} m in 40 s, {d.Resets} resets");
    }

    sealed class ContactCounter : Behaviour
    {
        public Rigidbody? Other;
        public int Contacts;
        protected override void OnCollisionEnter(Collision c)
        {
            if (c.rigidbody != null && ReferenceEquals(c.rigidbody, Other)) Contacts++;
        }
    }

    [Fact]
    public void two_cars_side_by_side_on_a_straight_keep_apart()
    {
        // The circuit's first straight: the front row, both cars released together.
        using var t = new AiTrack(1);
        var a = t.AddOnGrid(4, 0);
        var b = t.AddOnGrid(4, 1);
        var counter = a.Car.gameObject.AddComponent<ContactCounter>(c => c.Other = b.Car.mBody);
        float closest = float.MaxValue;
        while (t.Time < 10f)
        {
            t.Step();
            closest = MathF.Min(closest, Vector3.Distance(a.Car.transform.position, b.Car.transform.position));
        }
        output.WriteLine($"closest {closest:0.00} m; {Metres(t, a.Progress):0} and {Metres(t, b.Progress):0} m driven");
        Assert.Equal(0, counter.Contacts);
        // Centres never as close as the cars are wide: they never overlapped side to side.
        Assert.True(closest > Plugins.Scripts.Content.Cars.CarCatalog.Get(4).BodyWidth, $"came within {closest:0.00} m");
        Assert.True(Metres(t, a.Progress) > 150f && Metres(t, b.Progress) > 150f, "a car did not get going");
    }

    [Fact]
    public void a_computer_car_that_runs_into_another_pushes_it()
    {
        // The cars are bodies like any other: a contact moves the car that is hit.
        using var t = new AiTrack(1);
        var hit = t.AddOnGrid(0, 0, active: false);
        var grid = t.Track.SpawnPoints[0];
        var runner = t.Add(0, grid.position - grid.forward * 8f, grid.rotation, active: false);
        var counter = runner.Car.gameObject.AddComponent<ContactCounter>(c => c.Other = hit.Car.mBody);
        for (int i = 0; i < 30; i++) t.Step();
        runner.Car.mBody.velocity = grid.forward * 12f;
        var before = hit.Car.transform.position;
        for (int i = 0; i < 50; i++) t.Step();
        Assert.True(counter.Contacts > 0, "no contact");
        Assert.True(Vector3.Distance(before, hit.Car.transform.position) > 1f, "the car that was hit did not move");
    }
}
