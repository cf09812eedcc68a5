using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts;

/// <summary>
/// Computer cars on a practice run: full simulated cars under an <see cref="AIController"/>, starting on the grid
/// behind the player, held there until the start lights give "GO" and brought to a stop when the run ends. They are ordinary bodies, so touching them is a
/// real contact; the drift scoring and the results only ever watch the player's car. The cars are in
/// <see cref="Cars"/> (and tagged "AICar", not "Car": the chase camera follows the one "Car").
/// </summary>
public class Traffic : Behaviour
{
    public const string ObjectName = "Traffic";
    public const string CarTag = "AICar";

    /// <summary>The run whose start releases the cars; none: they drive at once.</summary>
    public DriftRun? Run;
    public readonly List<Vehicle> Cars = new();
    public readonly List<AIController> Drivers = new();

    /// <summary>The computer cars of the current scene (none without traffic).</summary>
    public static IReadOnlyList<Vehicle> CarsInScene() => FindObjectOfType<Traffic>()?.Cars ?? (IReadOnlyList<Vehicle>)Array.Empty<Vehicle>();

    /// <summary>
    /// The car index of computer car <paramref name="slot"/>: a spread over the catalogue, never the player's car.
    /// The two cars that need a driver's finesse (the supercar's power and the drift car's lock) are left out.
    /// </summary>
    public static int CarIndexFor(int slot, int playerCar)
    {
        // Steps of 4 through 9 cars visit each once; without the player's there are 8, enough for 7 slots.
        const int pool = 9;
        int k = 0;
        for (int i = 0; i < pool; i++)
        {
            int car = (1 + i * 4) % pool;
            if (car == playerCar) continue;
            if (k++ == slot) return car;
        }
        return slot % pool;
    }

    /// <summary>
    /// Builds <paramref name="count"/> computer cars on <paramref name="track"/>, on the grid slots behind the
    /// player's (slot 0), in steps: each yield is one car made.
    /// </summary>
    public static IEnumerable<Traffic> Build(TrackInstance track, int count, int playerCar, DriftRun? run)
    {
        var go = new GameObject(ObjectName);
        var traffic = go.AddComponent<Traffic>(t => t.Run = run);
        count = Math.Clamp(count, 0, TrafficSettings.MaxCars);
        for (int j = 0; j < count; j++)
        {
            // A row left empty behind the player: the cars make for the centre line as they pull away, and from two
            // rows back they are on it by the time they reach a player still standing on the grid.
            var (position, rotation) = TrackBuilder.GridPose(track.Layout, 4 + j);
            int carIndex = CarIndexFor(j, playerCar);
            int slot = j;
            var car = CarTemplates.Create(carIndex, position, rotation, go.transform, m => Dress(m, slot, track.Layout.Index));
            car.gameObject.name = "AICar" + j;
            car.gameObject.tag = CarTag;
            var ai = AiDrivers.Attach(car, track.Spline, track.Layout.Index);
            traffic.Cars.Add(car);
            traffic.Drivers.Add(ai);
            yield return traffic;
        }
        traffic.Hold(!traffic.Released);
        yield return traffic;
    }

    /// <summary>
    /// A computer car's own look, not the player's choices for that car: a preset paint, a rim and a kit, drawn
    /// from the slot and the track, so a grid is varied and the same every time.
    /// </summary>
    public static void Dress(CarModel model, int slot, int trackIndex)
    {
        var rng = new Random(7919 * (trackIndex + 1) + 104729 * (slot + 1));
        var colors = PaintPresets.Slots;
        // Spread round the presets first, so no two cars of a small grid share a colour.
        model.SetPaint(colors[(slot * 3 + trackIndex) % colors.Length].Color);
        model.SetRim(rng.Next(WheelMeshes.OwnRimIndex + 1));
        model.SetKit(rng.Next(model.Kits.Count));
    }

    // Driving from "GO" to the end of the run; at the results the traffic pulls up too, so nobody runs into the
    // player's stopped car behind the results panel.
    bool Released => Run == null || (Run.Released && !Run.Ended);
    bool _driving;

    protected override void Update()
    {
        bool go = Released;
        if (go != _driving) Hold(!go);
        // Held: braked, as the player's car is held by its input.
        if (!go)
            foreach (var car in Cars)
                if (car != null) car.setBraking(1f, false);
    }

    void Hold(bool hold)
    {
        _driving = !hold;
        foreach (var ai in Drivers)
        {
            if (ai == null) continue;
            ai.setActive(!hold);
            if (hold) ai.Vehicle?.mEngine.setThrottle(0f);
        }
    }
}
