using System.Numerics;
using Platform;

namespace Kavrel;

public partial class Wheel
{
    // Enough for a wheel touching a few overlapping colliders; reused so the step allocates nothing.
    const int HitBufferSize = 32;
    /// <summary>
    /// Each ray or sweep overwrites it, so its hits must be accepted before the next cast.
    /// </summary>
    readonly RaycastHit[] mHitBuffer = new RaycastHit[HitBufferSize];

    // Ground search scratch of the current step.
    float mBest;
    Vector3 mNormalSum;
    int mHitCount;

    /// <summary>Finds the visible wheel object and creates the hub anchor (and the convex cast body) when missing.</summary>
    public void checkMissingTransforms()
    {
        string tag = getTag();
        var root = mVehicle.transform;
        if (mWheelTransform == null)
        {
            var go = Utility.findChild(mVehicle.gameObject, tag + "Wheel", false);
            if (go != null)
                mWheelTransform = go.transform;
        }
        if (mWheelTransform != null && mHubTransform == null)
        {
            var hub = new GameObject(tag + "Hub", root);
            hub.transform.SetPositionAndRotation(mWheelTransform.position, mWheelTransform.rotation);
            mInitialHubPos = hub.transform.localPosition;
            hub.transform.position += hub.transform.up * mSuspensionUpTravel;
            mHubTransform = hub.transform;
        }
        if (mVehicle.mCastType == CastType.CONVEX && mCastBody == null && mHubTransform != null)
            ensureCastShape();
    }

    // The tire size the cast shape was made for.
    float mCastRadius, mCastWidth;

    /// <summary>The tire's hull for the CONVEX search, made again when the tire's size has changed.</summary>
    void ensureCastShape()
    {
        if (mCastShape != null && mCastRadius == mRadius && mCastWidth == mWidth)
            return;
        if (mConvexMesh == null)
        {
            // No mesh given: the tire as a round cylinder (axis y, the wheel's axle), whose support is worked out
            // rather than searched for among a hull's vertices.
            mCastShape = mRadius > 0f && mWidth > 0f && float.IsFinite(mRadius + mWidth) ? ConvexCastShape.Cylinder(mRadius, mWidth) : null;
            mCastRadius = mRadius;
            mCastWidth = mWidth;
            return;
        }
        // The mesh's bounds fitted to the tire: its y axis becomes the wheel's axle.
        var e = mConvexMesh.bounds.extents;
        var scale = new Vector3(
            2f * mRadius / (2f * e.X),
            mWidth / (2f * e.Y),
            2f * mRadius / (2f * e.Z));
        if (!(e.X > 0f && e.Y > 0f && e.Z > 0f) || !float.IsFinite(scale.X + scale.Y + scale.Z) || mConvexMesh.vertices.Length < 4)
        {
            mCastShape = null;
            return;
        }
        mCastShape = new ConvexCastShape(mConvexMesh, scale);
        mCastRadius = mRadius;
        mCastWidth = mWidth;
    }

    /// <summary>Velocity of the hub over the ground, and the same in the steered hub frame.</summary>
    public void updateLocalVelocity()
    {
        var hub = mHubTransform!;
        var p = hub.position;
        mGroundVelocity = mBody.GetPointVelocity(p);
        if (mVehicle.mDetectGround)
        {
            var ground = mRayHit.collider != null ? mRayHit.rigidbody : null;
            if (ground != null)
                mGroundVelocity -= ground.GetPointVelocity(mRayHit.point);
        }
        mLocalVelocity = hub.InverseTransformDirection(mGroundVelocity);
        float a = mCurrentSteer + mToeAngle;
        // Turning back by steer and toe lines Z up with the rolling direction and X with the
        // sideways one, as updateSlipValues expects.
        if (a != 0f)
            mLocalVelocity = Vector3.Transform(mLocalVelocity, Quat.AngleAxis(-a, Vector3.UnitY));
    }

    /// <summary>Searches the ground below the hub and turns the suspension length into a load and a force.</summary>
    public void suspensionUpdate(float dt)
    {
        var hub = mHubTransform!;
        float L = mSuspensionUpTravel + mSuspensionDownTravel;
        float r = mRadius;
        Vector3 u = hub.up;
        Vector3 P = hub.position;
        float reach = L + r;

        mCurrentLoad = 0f;
        mCompressedLength = L;
        mSpringForce = Vector3.Zero;
        mBest = 3.4028235e38f;
        mNormalSum = Vector3.Zero;
        mHitCount = 0;

        switch (mVehicle.mCastType)
        {
            case CastType.RAY:
                castRays(hub, P, u, L, r, reach);
                break;
            case CastType.SPHERE:
            {
                int n = Physics.SphereCastNonAlloc(P + u * r, r, -u, mHitBuffer, reach, mVehicle.mRaycastLayer);
                acceptShapeHits(n, u);
                break;
            }
            case CastType.CONVEX:
            {
                // Lays the cylinder's axis along the steered axle.
                var rotation = Quat.AngleAxis(mToeAngle + mCurrentSteer + 90f, u) * Quat.AngleAxis(90f, hub.right) * mBody.rotation;
                if (mCastBody != null)
                {
                    mCastBody.position = P + u * r;
                    mCastBody.rotation = rotation;
                    acceptShapeHits(mCastBody.SweepTestNonAlloc(-u, mHitBuffer, reach), u);
                    break;
                }
                ensureCastShape();
                if (mCastShape != null)
                    acceptShapeHits(Physics.ShapeCastNonAlloc(mCastShape, P + u * r, rotation, -u, mHitBuffer, reach), u);
                break;
            }
        }

        applySuspension(L, dt);
    }

    /// <summary>The suspension law on the result of the ground search (best distance, normal sum, hit count).</summary>
    internal void applySuspension(float L, float dt)
    {
        float r = mRadius;
        mHasContact = mHitCount > 0;
        if (!mHasContact)
        {
            // In the air the spring counts as fully extended, so the damper speed at touchdown is
            // measured from L. Load and force stay at the zeros set by suspensionUpdate.
            mLastCompressLength = L;
            return;
        }

        Vector3 meanNormal = mNormalSum / mHitCount;
        float len = MathF.Min(mBest - r, L);
        float prev = mLastCompressLength;
        mCompressedLength = len;
        mLastCompressLength = len;
        mCompressRatio = MathUtil.Clamp01((L - len) / L);

        float x = (L - len) * 1000f;
        // Lengths are in millimetres here. With L 0.3, len 0.25, preload 0.01, spring 60 and
        // coefficient 1 the load is 60 * 50 + 60 * 10 = 3600. At full extension the preload is
        // dropped too, so the load is 0.
        float pre = x == 0f ? 0f : mSuspensionPreload * 1000f;
        float load = mSpringCoeff * (mSuspensionSpring * x + mSuspensionSpring * pre);
        mCurrentLoad = load;

        float v = (len - prev) / dt;
        // A shrinking length gives a negative v, so subtracting the damping adds to the push: -0.5
        // m/s with a damper of 3000 adds 1500 along the normal. Extension takes force away, and
        // the test below drops a result that would pull the car down.
        float c = len - prev < 0f ? mCompressionDamper : mRelaxationDamper;
        float damp = v * c;
        mSpringForce = meanNormal * load - meanNormal * damp;
        if (!mVehicle.mRelaxationDownforce && Vector3.Dot(meanNormal, mSpringForce) < 0f)
            mSpringForce = Vector3.Zero;
    }

    /// <summary>Test seam: sets the ground search result as if hits had been accepted.</summary>
    internal void setGroundSearch(float best, Vector3 normalSum, int count)
    {
        mBest = best;
        mNormalSum = normalSum;
        mHitCount = count;
    }

    void castRays(Transform hub, Vector3 P, Vector3 u, float L, float r, float reach)
    {
        int N = mVehicle.mRays;
        int M = mVehicle.mLateralRays;
        var q = Quat.AngleAxis(mToeAngle + mCurrentSteer, u);
        Vector3 d0 = Vector3.Transform(-u, q);
        Vector3 f0 = Vector3.Transform(hub.forward, q);

        float h, angleStep;
        if (N >= 2)
        {
            // Half angle of the fan, equal to atan(r / L). With L = r it is 45 degrees, and three
            // rays then point at -45, 0 and 45 degrees in the steered plane of the wheel.
            h = 90f - MathF.Atan2(L, r) * 57.29578f;
            angleStep = 2f * h / (N - 1);
        }
        else
        {
            h = 0f;
            angleStep = 1f;
        }

        float lo, hi, lateralStep;
        if (M >= 2)
        {
            float w = mWidth;
            lo = -w / 2f;
            hi = w / 2f;
            if (hi < lo)
                return;
            lateralStep = w / (M - 1);
        }
        else
        {
            lo = 0f;
            hi = 0f;
            lateralStep = 1f;
        }

        Vector3 R = mWheelTransform != null ? mWheelTransform.right : hub.right;
        int layers = mVehicle.mRaycastLayer;
        // Count-bounded loops: float accumulation alone could add or drop the last offset.
        int lateralCount = M >= 2 ? M : 1;
        int angleCount = N >= 2 ? N : 1;
        for (int li = 0; li < lateralCount; li++)
        {
            float o = lo + li * lateralStep;
            Vector3 origin = P + R * o;
            for (int ai = 0; ai < angleCount; ai++)
            {
                float a = (-h + ai * angleStep) * MathUtil.Deg2Rad;
                Vector3 dir = d0 * MathF.Cos(a) + f0 * MathF.Sin(a);
                int n = Physics.RaycastNonAlloc(origin, dir, mHitBuffer, reach, layers);
                // The nearest hit of the ray that is not the car itself.
                int nearest = -1;
                // One ray adds one hit at most, so the mean normal weighs rays equally, however
                // many colliders each one crosses.
                float nearestDistance = float.PositiveInfinity;
                for (int i = 0; i < n; i++)
                {
                    ref var hit = ref mHitBuffer[i];
                    if (hit.collider == null || isOwnBody(hit) || hit.collider.isTrigger)
                        continue;
                    if (hit.distance < nearestDistance)
                    {
                        nearestDistance = hit.distance;
                        nearest = i;
                    }
                }
                if (nearest >= 0)
                    accept(ref mHitBuffer[nearest]);
            }
        }
    }

    void acceptShapeHits(int n, Vector3 u)
    {
        if (n > mHitBuffer.Length)
            n = mHitBuffer.Length;
        for (int i = 0; i < n; i++)
        {
            ref var hit = ref mHitBuffer[i];
            if (hit.collider == null || hit.collider.isTrigger || isOwnBody(hit))
                continue;
            // Drops surfaces facing clearly downwards, more than about 5.7 degrees past a wall
            // parallel to the hub's up axis; such a wall itself still passes.
            if (Vector3.Dot(hit.normal, -u) > 0.1f)
                continue;
            accept(ref hit);
        }
    }

    // The car's own body, and with static ground only every body.
    bool isOwnBody(in RaycastHit hit)
    {
        var body = hit.collider!.attachedRigidbody;
        return body != null && (body == mBody || body == mCastBody || mVehicle.mStaticGroundOnly);
    }

    void accept(ref RaycastHit hit)
    {
        mNormalSum += hit.normal;
        mHitCount++;
        // On equal distances the earlier hit stays in mRayHit, though both count towards the
        // normal.
        if (hit.distance < mBest)
        {
            mBest = hit.distance;
            mRayHit = hit;
        }
    }

    /// <summary>At low speed the suspension keeps no sideways push (nor fore-and-aft while braking); it goes to vertical.</summary>
    public void stickyTireUpdate()
    {
        if (!mHasContact || mVehicle.mStickyTireState >= 1f)
            return;
        var hub = mHubTransform!;
        float yaw = hub.eulerAngles.Y;
        var Y = Quat.AngleAxis(yaw, Vector3.UnitY);
        var F = Vector3.Transform(mSpringForce, Quaternion.Conjugate(Y));
        // Measured in a frame turned only by the hub's yaw, so X is the horizontal sideways push.
        // Its size is kept in s before it is dropped, because the last line turns it into lift.
        float s = MathF.Abs(F.X);
        if (mBraking > 0f || mVehicle.mHandbrakeOn)
        {
            s += MathF.Abs(F.Z);
            F.Z = 0f;
        }
        mSpringForce = Vector3.Transform(new Vector3(0f, F.Y, F.Z), Y);
        Vector3 up = hub.up;
        float lengths = up.Length();
        float tilt = lengths < 1e-15f ? 0f : MathF.Acos(MathUtil.Clamp(Vector3.Dot(up, Vector3.UnitY) / lengths, -1f, 1f)) * MathUtil.Rad2Deg;
        // The tangent grows without bound towards 90 degrees; the cap holds it to about 5.7. At a
        // tilt of 10 degrees, 1000 N of removed push adds about 176 N upwards.
        if (tilt > 80f)
            tilt = 80f;
        mSpringForce.Y += s * MathF.Tan(tilt * MathUtil.Deg2Rad);
    }
}
