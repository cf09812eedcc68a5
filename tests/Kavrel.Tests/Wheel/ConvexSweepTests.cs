using System.Numerics;
using Kavrel.Tests.VehicleCore;
using Platform;

namespace Kavrel.Tests.WheelCore;

/// <summary>
/// The CONVEX ground search sweeps the tire through the world as a free shape. It finds what a kinematic trigger
/// body of a cylinder mesh's hull, moved to the hub and swept, found (the way it was done before): on flat ground,
/// over a kerb's edge and on a slope, car level, raised, lowered, turned and steered.
/// </summary>
public class ConvexSweepTests
{
    const float Dt = 0.02f;

    /// <summary>The cast body as it used to be made: the hull on a scaled kinematic trigger under the car's root.</summary>
    static Rigidbody OldCastBody(Wheel w)
    {
        var mesh = SimpleMeshes.Cylinder(24);
        var go = new GameObject("OldConvex", w.mVehicle.transform);
        go.transform.position = w.mHubTransform!.position;
        var e = mesh.bounds.extents;
        go.transform.localScale = new Vector3(2f * w.mRadius / (2f * e.X), w.mWidth / (2f * e.Y), 2f * w.mRadius / (2f * e.Z));
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        c.convex = true;
        c.isTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = true;
        return body;
    }

    readonly record struct Search(bool contact, float length, Vector3 point, Vector3 normal, Vector3 force);

    static Search Run(Wheel w, Rigidbody? castBody)
    {
        w.mCastBody = castBody;
        w.mLastCompressLength = w.mSuspensionUpTravel + w.mSuspensionDownTravel;
        w.mRayHit = default;
        w.suspensionUpdate(Dt);
        return new Search(w.hasContact(), w.mCompressedLength, w.mRayHit.point, w.mRayHit.normal, w.mSpringForce);
    }

    /// <summary>The default car with CONVEX wheels settled on its springs, then held where it stands.</summary>
    static Vehicle SettledCar(HeadlessHost host)
    {
        var car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity, v => v.mCastType = CastType.CONVEX);
        car.mStandardInput.mReadInputs = false;
        car.GetComponent<ArcadeAssists>()!.enabled = false;
        for (int i = 0; i < 100; i++)
        {
            car.mStandardInput.setInputs(0f, 0f, 0f, 0f, 0, false);
            host.Step(Dt);
        }
        car.mBody.isKinematic = true;
        return car;
    }

    public static TheoryData<string, bool> Grounds => new()
    {
        { "flat", false }, { "kerb", false }, { "slope", false },
        // A mesh given to the wheels: its hull swept free finds exactly what the body of that hull found.
        { "flat", true }, { "kerb", true }, { "slope", true },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void the_free_shape_finds_the_ground_the_old_cast_body_found(string ground, bool meshGiven)
    {
        using var host = new HeadlessHost();
        TestGround.Flat(60f, 4f);
        var car = SettledCar(host);
        var wheels = new List<Wheel>();
        for (int a = 0; a < 2; a++) { wheels.Add(car.getAxle(a).mWheelLeft); wheels.Add(car.getAxle(a).mWheelRight); }
        Assert.All(wheels, w => Assert.NotNull(w.mCastShape));
        if (meshGiven)
            foreach (var w in wheels)
            {
                w.mConvexMesh = SimpleMeshes.Cylinder(24);
                w.mCastShape = null;
            }
        float reachTolerance = meshGiven ? 5e-4f : 3e-3f;

        foreach (var w in wheels)
        {
            var hub = w.mHubTransform!.position;
            switch (ground)
            {
                case "kerb":
                    // A 6 cm step whose edge runs along the car under the middle of the tire.
                    new GameObject("Kerb").AddComponent<BoxCollider>(b => { b.center = new Vector3(hub.X + 0.5f, 0.03f, hub.Z); b.size = new Vector3(1f, 0.06f, 3f); });
                    break;
                case "slope":
                    // 12 degrees across the car, passing just above the flat ground under the hub.
                    TestGround.Strip("Slope", hub.X - 1.5f, hub.X + 1.5f, hub.Z - 1.5f, hub.Z + 1.5f, 0.25f,
                        (x, _) => MathF.Max(0.01f, 0.05f + MathF.Tan(12f * MathF.PI / 180f) * (x - hub.X)));
                    break;
            }
        }
        var old = wheels.Select(OldCastBody).ToList();
        host.Step(Dt); // the old bodies and the fixtures in the world

        var poses = new (string name, Vector3 lift, float yaw, float steer)[]
        {
            ("level", Vector3.Zero, 0f, 0f), ("raised", new Vector3(0, 0.12f, 0), 0f, 0f), ("lowered", new Vector3(0, -0.06f, 0), 0f, 0f),
            ("turned", Vector3.Zero, 25f, 0f), ("steered", Vector3.Zero, 0f, 20f),
        };
        var start = car.transform.position;
        int contacts = 0;
        foreach (var (name, lift, yaw, steer) in poses)
        {
            car.transform.SetPositionAndRotation(start + lift, Quat.AngleAxis(yaw, Vector3.UnitY));
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                w.mCurrentSteer = i < 2 ? steer : 0f;
                var now = Run(w, null);
                var before = Run(w, old[i]);
                string at = $"{ground}, {name}, wheel {i}";
                Assert.True(before.contact == now.contact, $"{at}: contact {before.contact} before, {now.contact} now");
                if (!now.contact) continue;
                contacts++;
                // The old hull was a 24-sided prism, the sweep now a round cylinder: they differ by up to
                // r (1 - cos 7.5°), 2.6 mm, in reach, and a flat face may touch anywhere across the tread.
                Assert.True(MathF.Abs(before.length - now.length) < reachTolerance, $"{at}: length {before.length} before, {now.length} now");
                Assert.True(MathF.Abs(before.point.Y - now.point.Y) < reachTolerance + 1e-3f, $"{at}: point {before.point} before, {now.point} now");
                Assert.True(Vector3.Distance(before.point, now.point) < (meshGiven ? 5e-3f : w.mWidth * 0.5f + 0.01f), $"{at}: point {before.point} before, {now.point} now");
                Assert.True(Vector3.Distance(before.normal, now.normal) < (meshGiven ? 0.01f : 0.05f), $"{at}: normal {before.normal} before, {now.normal} now");
                Assert.True(Vector3.Distance(before.force, now.force) <= 0.05f * before.force.Length() + 1f, $"{at}: force {before.force} before, {now.force} now");
            }
        }
        // Most of the poses stand on the ground; the raised car's wheels may hang free.
        Assert.True(contacts >= 16, $"only {contacts} searches found ground");
    }

    [Fact]
    public void a_convex_search_moves_no_body_and_follows_a_change_of_tire_size()
    {
        using var host = new HeadlessHost();
        TestGround.Flat(60f, 4f);
        int bodiesBefore = PhysicsSystem.Instance.bodyCount;
        var car = SettledCar(host);
        // The car's own body and nothing for its wheels' searches.
        Assert.Equal(bodiesBefore + 1, PhysicsSystem.Instance.bodyCount);
        var w = car.getAxle(0).mWheelLeft;
        var first = w.mCastShape!;
        float width = first.localBounds.size.Y;
        Assert.Equal(w.mWidth, width, 3);
        Assert.Equal(2f * w.mRadius, first.localBounds.size.X, 3);

        // A tire 5 cm bigger stands the hub 5 cm higher on its spring: the hull is made again at its size.
        var before = Run(w, null);
        w.mRadius += 0.05f;
        var bigger = Run(w, null);
        Assert.NotSame(first, w.mCastShape);
        Assert.Equal(2f * w.mRadius, w.mCastShape!.localBounds.size.X, 3);
        Assert.True(before.contact && bigger.contact);
        Assert.Equal(before.length - 0.05f, bigger.length, 3);
    }
}
