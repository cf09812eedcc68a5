/*
 * Builds cars from the catalogue and checks the resulting object tree, the body's measurements and
 * winding, and the switches for paint, brake glow, rims and kits. Child objects are looked up by
 * name, so those names act as a contract between the model builder and the code that searches for
 * parts. The per-car tests run over the indices in Cars, while the others pick one car that suits
 * the case.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Game.Tests.Content;

public class CarModelTests : ContentTestBase
{
    /// <summary>
    /// A car index missing from this list is not covered by the two theories below.
    /// </summary>
    public static TheoryData<int> Cars => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_car_builds_the_parts_the_garage_and_effects_look_for(int index)
    {
        var root = new GameObject("Car");
        var model = CarModels.Build(index, root);
        var spec = CarCatalog.Get(index);

        var body = root.transform.Find(CarModels.BodyName);
        Assert.NotNull(body);
        Assert.True(body!.GetComponent<CarPartInfo>()!.BaseMesh);
        Assert.NotNull(body.GetComponent<MeshRenderer>());
        // The brake light is sought under TailLights, not directly under the root; a missing
        // parent gives null here and fails the assertion below.
        var brake = root.transform.Find("TailLights")?.Find(CarModels.BrakeLightName);
        Assert.NotNull(brake?.GetComponent<MeshRenderer>());
        Assert.Contains(Descendants(root.transform), t => t.gameObject.name == CarModels.ExhaustName);

        var kits = root.transform.Find(CarModels.KitsName)!;
        // A car without body kits still has one holder, Kit0, so code that looks for bumpers under
        // a kit works for it too.
        Assert.Equal(spec.HasBodyKits ? CarModels.KitCountWithKits : 1, kits.childCount);
        for (int k = 0; k < kits.childCount; k++)
        {
            var kit = kits.GetChild(k);
            Assert.Equal($"Kit{k}", kit.gameObject.name);
            // A fresh model shows kit 0 alone.
            Assert.Equal(k == 0, kit.gameObject.activeSelf);
            Assert.NotNull(kit.Find("FrontBumper")?.GetComponent<CarPartInfo>());
            Assert.NotNull(kit.Find("RearBumper")?.GetComponent<CarPartInfo>());
        }

        foreach (var name in new[] { "0LWheel", "0RWheel", "1LWheel", "1RWheel" })
        {
            var wheel = root.transform.Find(name);
            Assert.NotNull(wheel);
            var visual = wheel!.Find("WheelVisual")!;
            Assert.NotNull(visual.Find("Tyre")?.GetComponent<MeshRenderer>());
            var rims = visual.Find(CarModels.RimsName)!;
            Assert.Equal(11, rims.childCount);
            // Collects the indices of the active rims, so the check fails both when a second rim
            // shows and when the wrong one does; a fresh model must show index 10, the last of the
            // eleven.
            Assert.Equal(new[] { 10 }, Enumerable.Range(0, 11).Where(i => rims.GetChild(i).gameObject.activeSelf));
        }
        // Only visible triangles are counted, so hidden rims and kits do not use up the budget.
        int tris = model.VisibleTriangleCount();
        Assert.InRange(tris, 1500, 8000);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Body_matches_its_dimensions_and_covers_the_wheels(int index)
    {
        var root = new GameObject("Car");
        CarModels.Build(index, root);
        var spec = CarCatalog.Get(index);
        var mesh = root.transform.Find(CarModels.BodyName)!.GetComponent<MeshFilter>()!.sharedMesh!;
        AssertClean(mesh, $"car {index} body");
        var b = mesh.bounds;
        Assert.InRange(b.size.Z, spec.BodyLength - 0.05f, spec.BodyLength + 0.05f);
        // Width as measured without the mirrors (they sit above the belt line).
        float halfWidth = mesh.vertices.Where(v => v.Y < spec.Shape.BeltY - 0.05f).Max(v => MathF.Abs(v.X));
        // The half width is the largest distance from the middle plane, so doubling it gives the
        // full width of a symmetric body. The tolerance is lopsided: 8 cm narrower passes, but
        // only 2 cm wider.
        Assert.InRange(halfWidth * 2, spec.BodyWidth - 0.08f, spec.BodyWidth + 0.02f);
        var glass = root.transform.Find("Glass")!.GetComponent<MeshFilter>()!.sharedMesh!;
        // The roof may belong to either the body or the glass mesh, so the higher of the two tops
        // is measured.
        Assert.InRange(MathF.Max(b.max.Y, glass.bounds.max.Y), spec.BodyHeight - 0.1f, spec.BodyHeight + 0.1f);
        // The tyres' outer faces stay inside the body's width (no wheel hanging out of its arch).
        float outer = MathF.Max(spec.TrackFront, spec.TrackRear) * 0.5f + spec.TyreWidth * 0.5f;
        // The outer face lies half the track plus half the tyre width from the middle: a 1.6 m
        // track with 0.2 m tyres reaches 0.9 m.
        Assert.True(outer <= halfWidth + 0.01f, $"tyre face at {outer} m, body side at {halfWidth} m");
        // Most of the shell faces away from the car's middle: the winding is right.
        var mid = b.center;
        // A body is not convex, so some correctly wound triangles can still face its middle. Hence
        // the 80% threshold: of 1000 triangles, at least 801 must face out.
        int outward = 0, n = mesh.triangles.Length / 3;
        for (int i = 0; i < n; i++)
        {
            var t = mesh.triangles;
            var c = (mesh.vertices[t[i * 3]] + mesh.vertices[t[i * 3 + 1]] + mesh.vertices[t[i * 3 + 2]]) / 3;
            if (Vector3.Dot(FaceNormal(mesh, i), c - mid) > 0) outward++;
        }
        Assert.True(outward > n * 0.8f, $"{outward} of {n} triangles face out");
    }

    [Fact]
    public void Cars_do_not_share_paint_or_brake_glow()
    {
        // Both models use the same index, so a material cached per car type would show up as
        // shared here.
        var a = CarModels.Build(3, new GameObject("A"));
        var b = CarModels.Build(3, new GameObject("B"));
        a.SetPaint(Color.Red);
        a.SetBrakeGlow(true);
        Assert.NotEqual(Color.Red, b.Paint.color);
        Assert.Equal(Color.Black, b.BrakeLight.sharedMaterial!.emissionColor);
        // Kit parts are painted with the body.
        var bumper = a.Kits[0].transform.Find("FrontBumper")!.GetComponent<MeshRenderer>()!;
        Assert.Same(a.Paint, bumper.sharedMaterial);
    }

    [Fact]
    public void Existing_wheel_objects_are_dressed_not_duplicated()
    {
        var root = new GameObject("Car");
        var wheel = new GameObject("0LWheel", root.transform);
        // An unusual position is set before the build, so the check below can tell whether the
        // builder moved the wheel.
        wheel.transform.localPosition = new Vector3(-0.9f, 0.4f, 1.5f);
        CarModels.Build(0, root);
        Assert.Single(Descendants(root.transform), t => t.gameObject.name == "0LWheel");
        Assert.Equal(new Vector3(-0.9f, 0.4f, 1.5f), wheel.transform.localPosition);
        Assert.NotNull(wheel.transform.Find("WheelVisual"));
    }

    [Fact]
    public void Rim_and_kit_switching_show_exactly_one()
    {
        var m = CarModels.Build(10, new GameObject("Car"));
        m.SetRim(3);
        // Each wheel has its own rim holder, and the choice must reach them all.
        foreach (var h in m.RimHolders)
            Assert.Equal(new[] { 3 }, Enumerable.Range(0, h.childCount).Where(i => h.GetChild(i).gameObject.activeSelf));
        m.SetKit(2);
        // Comparing the whole list also pins the number of kits on this car to three.
        Assert.Equal(new[] { false, false, true }, m.Kits.Select(k => k.activeSelf));
    }
}
