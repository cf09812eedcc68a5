/*
 * Checks that the ground under each wheel sets that wheel's friction factor and surface number,
 * and that the roughest surface touched sets the drag of the whole body. TaggedGround lays a box
 * that names its surface in one of three ways, DrivenCar puts a simulated car just above it, and
 * the host runs until the wheels have settled. The last test goes further and measures that the
 * friction factor changes how far a car slides.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Tracks;
using static Game.Tests.Effects.EffectsScene;
using Plugins.Scripts.Presentation.CarEffects;

namespace Game.Tests.Effects;

public class SurfaceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The three ways a ground can say what it is: its collider's physics material, a SurfaceTag
    /// component or the name of the object.
    /// </summary>
    public enum Tagging { Material, Tag, Name }

    static GameObject TaggedGround(string surface, Tagging how, Vector2 centre, Vector2 size)
    {
        // One route at a time carries the surface: the others get the neutral name "Ground", no
        // material or no tag. A passing case therefore proves the route it names.
        var go = Ground(how == Tagging.Name ? surface : "Ground", centre, size, how == Tagging.Material ? TrackSurfaces.MaterialOf(surface) : null);
        if (how == Tagging.Tag) go.AddComponent<SurfaceTag>(t => t.Surface = surface);
        return go;
    }

    /// <summary>
    /// Material rows take the expected friction from TrackSurfaces.Grip, while the tag and name
    /// rows state it as a number, because those grounds have no material to supply it. The expected
    /// drag is the surface's roughness in all rows.
    /// </summary>
    public static TheoryData<string, Tagging, float, float> Grounds()
    {
        var data = new TheoryData<string, Tagging, float, float>();
        foreach (var s in new[] { TrackSurfaces.Asphalt, TrackSurfaces.Kerb, TrackSurfaces.Grass, TrackSurfaces.Gravel, TrackSurfaces.Dirt })
            data.Add(s, Tagging.Material, TrackSurfaces.Grip(s).friction, SurfaceDefaults.RoughnessOf(s));
        data.Add(TrackSurfaces.Grass, Tagging.Tag, 0.6f, SurfaceDefaults.RoughnessOf(TrackSurfaces.Grass));
        data.Add(TrackSurfaces.Grass, Tagging.Name, 0.6f, SurfaceDefaults.RoughnessOf(TrackSurfaces.Grass));
        data.Add(TrackSurfaces.Gravel, Tagging.Name, 0.5f, SurfaceDefaults.RoughnessOf(TrackSurfaces.Gravel));
        return data;
    }

    [Theory, MemberData(nameof(Grounds))]
    public void TheGroundUnderEachWheelSetsItsFrictionFactorAndTheBodyDrag(string surface, Tagging how, float friction, float drag)
    {
        TaggedGround(surface, how, Vector2.Zero, new Vector2(60f, 60f));
        var (car, fx) = DrivenCar(new Vector3(0f, 0.35f, 0f));
        // The car starts slightly above the ground, and 0.6 s lets it drop and settle. Contact is
        // checked first, since friction and drag mean nothing for a wheel in the air.
        _host.Run(0.6f, Dt);

        Assert.All(Wheels(car), w => Assert.True(w.hasContact()));
        Assert.All(Wheels(car), w => Assert.Equal(friction, w.getFrictionFactor(), 4));
        Assert.Equal(drag, car.getBody().drag, 4);
        // The surface number is a position in the effects' SurfaceList, so it is looked up by name
        // and not assumed.
        int index = Array.FindIndex(fx.SurfaceList, s => s.Name == surface);
        for (int i = 0; i < 4; i++) Assert.Equal(index, fx.SurfaceOf(i));
    }

    [Fact]
    public void ACarAcrossTwoSurfacesGetsEachWheelsOwnGripAndTheRougherDrag()
    {
        // Left wheels (x < 0) on grass, right wheels on asphalt.
        TaggedGround(TrackSurfaces.Grass, Tagging.Material, new Vector2(-15f, 0f), new Vector2(30f, 60f));
        // Each box is 30 m wide and centred 15 m from the middle, so the two meet at x = 0, right
        // under the car's centre line.
        TaggedGround(TrackSurfaces.Asphalt, Tagging.Material, new Vector2(15f, 0f), new Vector2(30f, 60f));
        var (car, fx) = DrivenCar(new Vector3(0f, 0.35f, 0f));
        _host.Run(0.6f, Dt);

        Assert.Equal(0.6f, car.getAxle(0).getLeftWheel().getFrictionFactor(), 4);
        Assert.Equal(0.6f, car.getAxle(1).getLeftWheel().getFrictionFactor(), 4);
        Assert.Equal(1f, car.getAxle(0).getRightWheel().getFrictionFactor(), 4);
        Assert.Equal(1f, car.getAxle(1).getRightWheel().getFrictionFactor(), 4);
        // The body has a single drag value, and the two wheels on grass are enough to set it to
        // grass's full roughness, with no averaging over the four wheels.
        Assert.Equal(SurfaceDefaults.RoughnessOf(TrackSurfaces.Grass), car.getBody().drag, 4);
        Assert.Equal(new[] { SurfaceDefaults.Grass, SurfaceDefaults.Asphalt, SurfaceDefaults.Grass, SurfaceDefaults.Asphalt },
            Enumerable.Range(0, 4).Select(fx.SurfaceOf).ToArray());
    }

    [Fact]
    public void AnUnknownGroundGivesFullGripAndKeepsTheLastSurfaceNumber()
    {
        // This ground has no material and no tag, and its name matches no surface, so none of the
        // three routes applies.
        Ground("Concrete", Vector2.Zero, new Vector2(60f, 60f));
        var (car, fx) = DrivenCar(new Vector3(0f, 0.35f, 0f));
        _host.Run(0.6f, Dt);
        Assert.All(Wheels(car), w => Assert.Equal(1f, w.getFrictionFactor()));
        Assert.Equal(0f, car.getBody().drag);
        // No known surface has been touched since the car was made, so the number is still the 0
        // it began with.
        Assert.Equal(0, fx.SurfaceOf(0));
    }

    [Fact]
    public void LowGripGroundLengthensASidewaysSlide()
    {
        // Two cars thrown sideways at 10 m/s, one on asphalt, one on gravel with its drag taken away: only the
        // friction factor differs, and it must reach the tyre forces.
        TaggedGround(TrackSurfaces.Asphalt, Tagging.Material, new Vector2(0f, -20f), new Vector2(400f, 30f));
        // The strips cover z from -35 to -5 and from 5 to 35, and run 200 m each way along x, so
        // each car stays on its own surface for the whole slide.
        TaggedGround(TrackSurfaces.Gravel, Tagging.Material, new Vector2(0f, 20f), new Vector2(400f, 30f));
        var (onAsphalt, _) = DrivenCar(new Vector3(0f, 0.35f, -20f));
        var (onGravel, fx) = DrivenCar(new Vector3(0f, 0.35f, 20f));
        fx.SurfaceList[SurfaceDefaults.Gravel].Roughness = 0f;
        var cars = new[] { onAsphalt, onGravel };
        // Keyboard reading is turned off so that no driver input acts on either car during the
        // slide.
        foreach (var c in cars) c.mStandardInput.mReadInputs = false;
        _host.Run(0.5f, Dt);
        // The start is taken after the cars have settled, so any shift during the drop is not
        // counted as sliding.
        var start = cars.Select(c => c.transform.position.X).ToArray();
        foreach (var c in cars) c.getBody().velocity = new Vector3(10f, 0f, 0f);
        _host.RunUntil(() => cars.All(c => c.getBody().velocity.Length() < 0.3f), 10f, Dt);
        float asphalt = onAsphalt.transform.position.X - start[0];
        float gravel = onGravel.transform.position.X - start[1];
        // A minimum slide on asphalt comes first, because a ratio between two tiny distances would
        // prove nothing.
        Assert.True(asphalt > 2f, $"asphalt {asphalt:0.00} m");
        // Stopping distance under pure friction is v² / (2μg), so a factor of 0.5 would ideally
        // double it, from about 5 m to 10 m at 10 m/s. Asking for 1.5 times leaves room for how
        // real tyre forces differ from that.
        Assert.True(gravel > asphalt * 1.5f, $"asphalt {asphalt:0.00} m, gravel {gravel:0.00} m");
    }
}
