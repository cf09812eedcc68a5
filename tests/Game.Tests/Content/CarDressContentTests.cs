/*
 * Builds car models and compares the vertices of their meshes, so that two choices of rim or kit
 * can't look alike. The rim test turns each mesh into a string with Shape and compares the strings
 * pair by pair. The kit test measures boxes with Bounds and holds each kit against child 0 of the
 * kits node, the stock body. Both rely on the order of the children that CarModels builds.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Game.Tests.Content;

/// <summary>What a car can wear is a visible change: every rim is its own design, every kit reaches past the stock body.</summary>
public class CarDressContentTests : ContentTestBase
{
    public static TheoryData<int> Cars => CarModelTests.Cars;

    /// <summary>The rim's shape alone: positions rounded to the millimetre (its finish left out).</summary>
    static string Shape(Mesh m) =>
        string.Join(";", m.vertices.Select(v => $"{MathF.Round(v.X * 1000)},{MathF.Round(v.Y * 1000)},{MathF.Round(v.Z * 1000)}"));

    [Theory]
    [MemberData(nameof(Cars))]
    public void the_cars_own_rim_and_the_shared_rims_are_all_different_designs(int car)
    {
        var model = CarModels.Build(car, new GameObject("Car"));
        // One wheel's holder is examined; its children are the shared rims plus the car's own,
        // hence OwnRimIndex + 1 of them.
        var rims = model.RimHolders[0];
        Assert.Equal(WheelMeshes.OwnRimIndex + 1, rims.childCount);
        var shapes = Enumerable.Range(0, rims.childCount)
            .Select(i => Shape(rims.GetChild(i).gameObject.GetComponent<MeshFilter>()!.sharedMesh!))
            .ToList();
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
                Assert.False(shapes[i] == shapes[j], $"car {car}: rims {i} and {j} are the same design");
    }

    static (Vector3 min, Vector3 max) Bounds(Transform kit)
    {
        // The box starts inside out, so the first vertex sets both corners. Vertices are taken in
        // mesh space, without the part's transform.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in kit.gameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
            foreach (var v in f.sharedMesh!.vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        return (min, max);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(10)]
    public void each_kit_reaches_past_the_stock_body_and_the_track_kit_is_wider(int car)
    {
        var root = new GameObject("Car");
        CarModels.Build(car, root);
        var kits = root.transform.Find(CarModels.KitsName)!;
        var stock = Bounds(kits.GetChild(0));
        for (int k = 1; k < kits.childCount; k++)
        {
            var kit = Bounds(kits.GetChild(k));
            // The largest growth of four counts: downward, towards +Z, towards -Z and towards +X.
            // With stock.min.Z at -2.00 and kit.min.Z at -2.10 it is 0.10, past the 3 cm needed.
            float grew = MathF.Max(MathF.Max(stock.min.Y - kit.min.Y, kit.max.Z - stock.max.Z), MathF.Max(stock.min.Z - kit.min.Z, kit.max.X - stock.max.X));
            Assert.True(grew > 0.03f, $"car {car} kit {k} hardly differs from stock ({grew:0.000} m)");
            foreach (var part in kits.GetChild(k).gameObject.GetComponentsInChildren<MeshFilter>(includeInactive: true))
                AssertClean(part.sharedMesh!, $"car {car} kit {k} {part.gameObject.name}");
        }
        // The track kit's arches stand out from the body's sides.
        float side = CarCatalog.Get(car).BodyWidth * 0.5f;
        // Child 2 has to stay the track kit; reordering the kits would measure another one here.
        var track = Bounds(kits.GetChild(2));
        Assert.True(track.max.X > side + 0.03f && -track.min.X > side + 0.03f, $"car {car}: track kit {track.min.X:0.000}..{track.max.X:0.000}, body sides at ±{side:0.000}");
    }
}
