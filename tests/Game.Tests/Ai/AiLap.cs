using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Ai;

/// <summary>
/// A built track with computer-driven cars, stepped one physics step per frame and nothing drawn. Keeps, per car,
/// its progress round the loop (laps included), the furthest its centre strayed from the centre line past the
/// road's edge, and how often its driver put it back on the line.
/// </summary>
sealed class AiTrack : IDisposable
{
    public const float Frame = 0.02f;
    public readonly HeadlessHost Host = new();
    public readonly TrackInstance Track;
    public readonly List<Driven> Cars = new();
    public float Time;

    public sealed class Driven
    {
        public required Vehicle Car;
        public required AIController Ai;
        public float Progress, Last, WorstOffRoad = float.NegativeInfinity, TopKmh;
        public int Resets;
        public float LapTime = -1;
        public float StuckBefore;
    }

    public AiTrack(int track)
    {
        Track = TrackBuilder.BuildNow(track);
    }

    public Driven Add(int carIndex, Vector3 position, Quaternion rotation, bool active = true)
    {
        var car = CarTemplates.Create(carIndex, position, rotation);
        var ai = AiDrivers.Attach(car, Track.Spline, Track.Layout.Index);
        ai.setActive(active);
        float p = Track.Spline.getClosestParam(position);
        var d = new Driven { Car = car, Ai = ai, Last = p };
        Cars.Add(d);
        return d;
    }

    public Driven AddOnGrid(int carIndex, int slot, bool active = true)
    {
        var s = Track.SpawnPoints[slot];
        return Add(carIndex, s.position, s.rotation, active);
    }

    public void Step()
    {
        Host.Step(Frame);
        Time += Frame;
        float max = Track.Spline.getPath()!.GetMaxParam();
        foreach (var d in Cars)
        {
            var pos = d.Car.transform.position;
            float p = Track.Spline.getClosestParam(pos);
            float dp = p - d.Last;
            if (dp < -0.5f * max) dp += max;
            else if (dp > 0.5f * max) dp -= max;
            d.Progress += dp;
            d.Last = p;
            var on = Track.Layout.Line.GetPoint(p);
            float off = new Vector2(pos.X - on.X, pos.Z - on.Z).Length() - Track.Layout.Line.GetWidth(p) * 0.5f;
            if (Time > 0.5f) d.WorstOffRoad = MathF.Max(d.WorstOffRoad, off);
            d.TopKmh = MathF.Max(d.TopKmh, d.Car.getKMHSpeed());
            if (d.Ai.mNoVelocityTime < d.StuckBefore) d.Resets++;
            d.StuckBefore = d.Ai.mNoVelocityTime;
            if (d.LapTime < 0 && d.Progress >= max) d.LapTime = Time;
        }
    }

    /// <summary>Steps until every car has done a lap or the time is up.</summary>
    public void RunLaps(float maxSeconds)
    {
        while (Time < maxSeconds && Cars.Exists(c => c.LapTime < 0)) Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        Platform.Engine.Reset();
    }
}
