using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Flow;

/// <summary>
/// A scripted player with the arrow keys: steers toward a point a few samples ahead on the track's centre line
/// and holds the throttle (up to a speed, if given). It only sets this frame's keys; the caller steps.
/// Allocates nothing per frame.
/// </summary>
sealed class LineFollower
{
    readonly Vehicle _car;
    readonly Vector3[] _line;
    readonly int _lookAhead;
    readonly float _deadband;
    readonly float _maxKmh;

    public LineFollower(Vehicle car, int track, int lookAhead = 5, float deadbandDegrees = 8f, float maxKmh = float.PositiveInfinity)
    {
        _car = car;
        _line = TrackLayouts.Get(track).Line.Sample(4f).Select(s => s.Position).ToArray();
        _lookAhead = lookAhead;
        _deadband = deadbandDegrees;
        _maxKmh = maxKmh;
    }

    public void SetKeys()
    {
        var p = _car.transform.position;
        int nearest = 0;
        for (int k = 1; k < _line.Length; k++)
            if (Vector3.DistanceSquared(_line[k], p) < Vector3.DistanceSquared(_line[nearest], p)) nearest = k;
        var local = _car.transform.InverseTransformDirection(_line[(nearest + _lookAhead) % _line.Length] - p);
        float bearing = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        Input.SetKey(Key.UpArrow, _car.getKMHSpeed() < _maxKmh);
        Input.SetKey(Key.RightArrow, bearing > _deadband);
        Input.SetKey(Key.LeftArrow, bearing < -_deadband);
    }

    public static void ReleaseKeys()
    {
        Input.SetKey(Key.UpArrow, false);
        Input.SetKey(Key.RightArrow, false);
        Input.SetKey(Key.LeftArrow, false);
    }
}
