using Kavrel;
using Platform;

namespace Plugins.Scripts.Cars;

/// <summary>
/// Computer drivers for the track cars: how fast each track's bends may be taken, and the driver put on a car
/// (its keyboard input off, so the driver's decisions are the only ones that reach the car).
/// </summary>
public static class AiDrivers
{
    // Target speed (km/h) by the angle (degrees) between the car's heading and the line 15-30 m ahead. The angle
    // reads high a little before a bend and falls as the car turns in, so the keys for small angles set the speed
    // into a bend and the large ones only catch a car that is off its line.
    static readonly (float angle, float kmh)[][] Curves =
    {
        // Drift Arena: wide, round ends.
        new[] { (0f, 150f), (8f, 115f), (16f, 90f), (28f, 72f), (45f, 55f), (90f, 30f), (180f, 20f) },
        // Sweeper Circuit: long fast sweepers.
        new[] { (0f, 190f), (8f, 140f), (16f, 105f), (28f, 80f), (45f, 60f), (90f, 30f), (180f, 20f) },
        // Mountain Pass: narrow, climbing, rails over the drops.
        new[] { (0f, 150f), (8f, 115f), (16f, 90f), (28f, 69f), (45f, 52f), (90f, 29f), (180f, 20f) },
        // Harbour Docks: right angles between containers.
        new[] { (0f, 120f), (8f, 87f), (16f, 64f), (28f, 48f), (45f, 37f), (90f, 23f), (180f, 20f) },
        // Night City: ninety-degree street corners.
        new[] { (0f, 130f), (8f, 95f), (16f, 70f), (28f, 52f), (45f, 40f), (90f, 25f), (180f, 20f) },
    };

    /// <summary>The target-speed curve of track <paramref name="trackIndex"/> (a fresh copy).</summary>
    public static AnimationCurve SpeedCurve(int trackIndex)
    {
        var keys = Curves[Math.Clamp(trackIndex, 0, Curves.Length - 1)];
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            // Straight lines between the keys: each key is a speed that was driven.
            float inSlope = i > 0 ? (keys[i].kmh - keys[i - 1].kmh) / (keys[i].angle - keys[i - 1].angle) : 0f;
            float outSlope = i + 1 < keys.Length ? (keys[i + 1].kmh - keys[i].kmh) / (keys[i + 1].angle - keys[i].angle) : 0f;
            k[i] = new Keyframe(keys[i].angle, keys[i].kmh, inSlope, outSlope);
        }
        return new AnimationCurve(k);
    }

    /// <summary>Puts a driver on <paramref name="car"/>, inactive until <see cref="AIController.setActive"/>.</summary>
    public static AIController Attach(Vehicle car, SplineTool spline, int trackIndex)
    {
        // The car's own input would write the keyboard's (empty) controls over the driver's every frame.
        car.mStandardInput.setEnabled(false);
        car.mStandardInput.resetInputs();
        return car.gameObject.AddComponent<AIController>(a =>
        {
            a.Vehicle = car;
            a.Spline = spline;
            a.SpeedCurve = SpeedCurve(trackIndex);
        });
    }
}
