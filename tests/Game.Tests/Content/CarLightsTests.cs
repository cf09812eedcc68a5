/*
 * Runs a small night scene on flat ground and checks that cars get lit lamps and a flat pool of
 * light in front of them, then checks which track layouts are flagged as night. The scene test
 * depends on its order: one car exists before the NightDriving component and one is created after
 * it has run, so both ways of being picked up are covered.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;
using Game.Tests.Flow;

namespace Game.Tests.Content;

public class CarLightsTests
{
    [Fact]
    public void At_night_every_car_lights_its_lamps_and_the_road_ahead_as_it_turns()
    {
        using var host = new HeadlessHost();
        FlowFixture.FlatGround(200f, 20f);
        var first = CarTemplates.Create(0, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        new GameObject("NightDriving").AddComponent<NightDriving>();
        host.Run(0.3f);
        // A car that arrives later (another player, a rival) is lit too.
        var late = CarTemplates.Create(1, new Vector3(20f, 0.3f, 0f), Quat.Euler(0, 90, 0));
        host.Run(1.2f);

        foreach (var car in new[] { first, late })
        {
            Assert.NotNull(car.GetComponent<CarLights>());
            var lamps = Kavrel.Utility.findChild(car.gameObject, "Headlights", true)!.GetComponent<MeshRenderer>()!;
            Assert.Same(CarLights.LampsOn, lamps.sharedMaterial);
            // An emission above 1 is brighter than a plain white surface colour.
            Assert.True(lamps.sharedMaterial!.emissionColor.r > 1f);
        }

        // The pool lies on the ground in front of the car, whichever way it faces.
        var beams = GameObject.FindObjectsOfType<MeshRenderer>().Where(r => r.gameObject.name == CarLights.BeamName).ToArray();
        Assert.Equal(2, beams.Length);
        foreach (var car in new[] { first, late })
        {
            // Beams are matched to cars by distance, which is unambiguous while the cars stand 20
            // m apart.
            var beam = beams.OrderBy(b => Vector3.Distance(b.transform.position, car.transform.position)).First();
            var ahead = beam.bounds.center - car.transform.position;
            // Height is dropped from both vectors so that only the heading is compared; a dot
            // product of 0.95 allows about 18 degrees of error.
            ahead.Y = 0;
            var fwd = car.transform.forward; fwd.Y = 0;
            Assert.True(Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize(fwd)) > 0.95f, "the light is not ahead of the car");
            Assert.True(beam.bounds.min.Y > 0f && beam.bounds.min.Y < 0.15f, $"the pool lies at {beam.bounds.min.Y:0.00} m over the ground");
            Assert.True(beam.bounds.size.Y < 0.05f, "the pool is not flat");
        }
    }

    [Fact]
    public void Only_the_night_track_drives_with_headlights()
    {
        // Comparing two booleans checks both directions: the named layout must be a night one and
        // the others must not be.
        for (int i = 0; i < TrackLayouts.Count; i++)
            Assert.Equal(TrackLayouts.Get(i).Name == "Night City", TrackLayouts.Get(i).Night);
    }
}
