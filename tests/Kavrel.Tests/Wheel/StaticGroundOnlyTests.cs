/*
 * Measures the ground under one wheel twice, before and after a crate is put there, and compares
 * the two results. The car first settles on a flat mesh and is then frozen, so that only the crate
 * and the mStaticGroundOnly flag can change what suspensionUpdate finds. Each cast type is run
 * with the flag off and on.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.WheelCore;

/// <summary>A car whose wheels stand on static ground only (a ghost) does not see a body under a wheel; any other car does.</summary>
public class StaticGroundOnlyTests
{
    const float Dt = 0.02f;

    [Theory]
    [InlineData(CastType.RAY, false)]
    [InlineData(CastType.RAY, true)]
    [InlineData(CastType.SPHERE, false)]
    [InlineData(CastType.SPHERE, true)]
    [InlineData(CastType.CONVEX, false)]
    [InlineData(CastType.CONVEX, true)]
    public void a_body_under_a_wheel_is_ground_unless_the_car_stands_on_static_ground_only(CastType cast, bool staticOnly)
    {
        using var host = new HeadlessHost();
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Plane(100f, 100f, 5, name: "Ground");
        var car = DefaultCar.Create(new Vector3(0f, 0.2f, 0f), Quaternion.Identity, v => v.mCastType = cast);
        car.mStandardInput.mReadInputs = false;
        car.GetComponent<ArcadeAssists>()!.enabled = false;
        // Two seconds of simulated time with all inputs at zero, for the springs to come to rest.
        for (int i = 0; i < 100; i++)
        {
            car.mStandardInput.setInputs(0f, 0f, 0f, 0f, 0, false);
            host.Step(Dt);
        }
        // Held still, the car cannot be lifted by the crate or sink during the later step, so both
        // lengths are measured from the same hub height.
        car.mBody.isKinematic = true;
        var w = car.getAxle(0).mWheelLeft;
        w.suspensionUpdate(Dt);
        var ground = w.mRayHit.collider;
        float onGround = w.mCompressedLength;

        // A crate (a body, as another car is) under the front left wheel, 8 cm high.
        var at = w.mRayHit.point;
        var crate = new GameObject("Crate");
        // Half the crate's height above the hit point, so its bottom rests on the ground and its
        // top is 8 cm up.
        crate.transform.position = at + new Vector3(0f, 0.04f, 0f);
        crate.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.08f, 0.8f);
        crate.AddComponent<Rigidbody>().isKinematic = true;
        // The step brings the new crate into the physics world before the wheel searches again.
        host.Step(Dt);
        car.mStaticGroundOnly = staticOnly;
        w.suspensionUpdate(Dt);

        Assert.True(w.hasContact());
        if (staticOnly)
        {
            Assert.Same(ground, w.mRayHit.collider);
            Assert.Equal(onGround, w.mCompressedLength, 3);
        }
        else
        {
            Assert.Equal("Crate", w.mRayHit.collider!.gameObject.name);
            // The crate's top should shorten the spring by about 8 cm; 5 cm leaves room for the
            // cast shapes to differ.
            Assert.True(w.mCompressedLength < onGround - 0.05f, $"{w.mCompressedLength} against {onGround} on the ground");
        }
    }
}
