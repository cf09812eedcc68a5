/*
 * Checks how CarManager hands control between cars, ranks them, holds them for a countdown and
 * puts them back on the track. Build makes the shared set-up, a closed loop with car A under the
 * keys and car B under an AIController, and steps the host once so that the manager has started
 * before a test uses it. Tests then either press a key for one step or call the manager directly,
 * which keeps the cars from moving between two readings.
 */
using System.Numerics;
using Kavrel.Samples;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.Bench;

public class CarManagerTests : IDisposable
{
    const float Dt = 0.02f;
    readonly HeadlessHost host = new();
    /// <summary>
    /// Filled in by Build, so a test must call it before touching the spline or the cars; xUnit
    /// gives each test its own instance and host.
    /// </summary>
    SplineTool spline = null!;
    Vehicle a = null!, b = null!;

    public void Dispose()
    {
        // Key state is static, so it is released here in case an assertion failed while a key was
        // down.
        foreach (var k in new[] { Key.N, Key.R }) Input.SetKey(k, false);
        host.Dispose();
    }

    // Two cars on a closed four-segment square loop; the second under a computer driver.
    CarManager Build(float countDown = 0f)
    {
        TestGround.Flat(400f, 50f);
        var loop = new GameObject("Loop");
        // The knots sit at parameters 0 to 3, and the closing segment runs from 3 to 4, back to
        // the first.
        var knots = new[] { new Vector3(0, 0, 40), new Vector3(40, 0, 0), new Vector3(0, 0, -40), new Vector3(-40, 0, 0) };
        foreach (var k in knots)
            new GameObject("K", loop.transform).transform.position = k;
        spline = loop.AddComponent<SplineTool>(s => s.Type = CubicBezierPath.Type.Closed);
        // A stands at the knot of parameter 3 and B at the start, turned 90 degrees, so both face
        // along the loop.
        a = DefaultCar.Create(new Vector3(-40f, 0.3f, 0f), Quaternion.Identity, null, "A");
        b = DefaultCar.Create(new Vector3(0f, 0.3f, 40f), Quat.Euler(0f, 90f, 0f), null, "B");
        // B's keys are off from the beginning, so its AIController is the one driver it has.
        b.mStandardInput.setEnabled(false);
        b.gameObject.AddComponent<AIController>(ai => { ai.Vehicle = b; ai.Spline = spline; ai.Active = true; });
        a.gameObject.AddComponent<Statistics>(s => s.Vehicle = a);
        b.gameObject.AddComponent<Statistics>(s => s.Vehicle = b);
        var m = new GameObject("Manager").AddComponent<CarManager>(c =>
        {
            c.VehicleList = new[] { new PlayerVehicle { PlayerName = "A", Vehicle = a }, new PlayerVehicle { PlayerName = "B", Vehicle = b } };
            c.Spline = spline;
            c.ShowRankings = true;
            c.CountDown = countDown;
            c.StartIndex = 7; // out of range: the first car
        });
        host.Step(Dt);
        return m;
    }

    [Fact]
    public void control_moves_with_the_key_and_the_others_keep_their_driver()
    {
        var m = Build();
        Assert.Same(a, m.currentVehicle);
        Assert.True(a.mStandardInput.mEnabled);
        Assert.False(b.mStandardInput.mEnabled);
        Assert.True(a.GetComponent<Statistics>()!.enabled);
        Assert.False(b.GetComponent<Statistics>()!.enabled);

        // Held for a single step and then released, so control moves on by one car.
        Input.SetKey(Key.N, true);
        host.Step(Dt);
        Input.SetKey(Key.N, false);
        Assert.Same(b, m.currentVehicle);
        // Its driver still drives it: the keys stay off.
        Assert.False(b.mStandardInput.mEnabled);
        Assert.False(a.mStandardInput.mEnabled);
        Assert.True(b.GetComponent<Statistics>()!.enabled);
        // Switching the driver off does both halves of the handover: the keys come on and the
        // controller goes inactive.
        m.setAI(false);
        Assert.True(b.mStandardInput.mEnabled);
        Assert.False(b.GetComponent<AIController>()!.Active);
    }

    [Fact]
    public void crossing_the_start_of_a_closed_track_gains_the_short_way_round()
    {
        var m = Build();
        // Looked up by vehicle and not by index, because the ranking sort can reorder the list.
        var pv = m.VehicleList.First(p => p.Vehicle == a);
        b.GetComponent<AIController>()!.Active = false;
        a.reset(spline.getPoint(3.9f) + Vector3.UnitY * 0.3f, Quaternion.Identity);
        // The first call records 3.9 as the last parameter, which gives the second call something
        // to measure from.
        m.updateProgress();
        float before = pv.Progress;
        a.reset(spline.getPoint(0.1f) + Vector3.UnitY * 0.3f, Quaternion.Identity);
        m.updateProgress();
        // The raw difference is 0.1 - 3.9 = -3.8; with the loop's 4 segments added, it becomes the
        // short way, 0.2.
        Assert.Equal(0.2f, pv.Progress - before, 2);
    }

    [Fact]
    public void the_ranking_sort_keeps_control_on_the_same_car()
    {
        var m = Build();
        b.GetComponent<AIController>()!.Active = false;
        m.VehicleList[0].Progress = 0f;
        m.VehicleList[1].Progress = 5f;
        // Setting the last parameters to where the cars stand makes the next update gain nothing,
        // so the sort sees 0 against 5 and B takes the lead. Slot 0 must still hold A at this
        // point.
        m.VehicleList[0].LastProgress = spline.getClosestParam(a.transform.position);
        m.VehicleList[1].LastProgress = spline.getClosestParam(b.transform.position);
        m.updateProgress();
        Assert.Same(b, m.VehicleList[0].Vehicle);
        Assert.Same(a, m.currentVehicle);
        Assert.Equal("2  A", m.rankLine(1));
    }

    [Fact]
    public void a_countdown_holds_every_car_and_releases_them_together()
    {
        var m = Build(countDown: 1f);
        // Both cars are held, and the AI component is disabled as a whole, which is separate from
        // its Active flag.
        Assert.True(a.mStandardInput.mStartGridMode && b.mStandardInput.mStartGridMode);
        Assert.False(b.GetComponent<AIController>()!.enabled);
        Assert.True(host.RunUntil(() => m.mFreezeTime <= 0f, 3f));
        // False for an "or" means that neither car is still held.
        Assert.False(a.mStandardInput.mStartGridMode || b.mStandardInput.mStartGridMode);
        Assert.True(b.GetComponent<AIController>()!.enabled);
    }

    [Fact]
    public void r_puts_the_car_on_the_track_facing_along_it()
    {
        var m = Build();
        // Some 5 m outside the loop, above the ground and rolled almost onto its roof, so
        // position, heading and roll all need correcting.
        a.transform.SetPositionAndRotation(new Vector3(-45f, 2f, 3f), Quat.Euler(0f, 200f, 160f));
        Input.SetKey(Key.R, true);
        host.Step(Dt);
        Input.SetKey(Key.R, false);
        float p = spline.getClosestParam(a.transform.position);
        var on = spline.getPoint(p);
        // Only X and Z are compared, because the car may be set down above the track's own height.
        Assert.True(new Vector2(a.transform.position.X - on.X, a.transform.position.Z - on.Z).Length() < 0.5f);
        var along = Vector3.Normalize(spline.getPoint(p + 0.1f) - on);
        // 0.95 allows about 18 degrees off the track's direction, and 0.99 below about 8 degrees
        // of tilt.
        Assert.True(Vector3.Dot(a.transform.forward, along) > 0.95f);
        Assert.True(Vector3.Dot(a.transform.up, Vector3.UnitY) > 0.99f);

        // Far from the track, with a reach set: upright where it is, keeping its heading.
        m.ResetMaxDistance = 25f;
        // This point is 141 m from the centre of a loop of radius about 40, so roughly 100 m from
        // the track and well beyond the reach of 25.
        a.transform.SetPositionAndRotation(new Vector3(100f, 1f, 100f), Quat.Euler(0f, 30f, 170f));
        m.resetCurrent();
        Assert.Equal(100f, a.transform.position.X, 2);
        var f = a.transform.forward;
        // The heading is the angle of the forward axis from Z towards X. The roll of 170 degrees
        // turns the car about that axis, so it leaves the heading at 30.
        Assert.Equal(30f, MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg, 1);
        Assert.True(Vector3.Dot(a.transform.up, Vector3.UnitY) > 0.999f);
    }
}
