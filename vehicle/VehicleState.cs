using System.Numerics;

namespace Kavrel;

/// <summary>
/// What a later physics step depends on most: body pose and velocities, the sub-step time bank, engine,
/// gearbox, driver input and per wheel activity, suspension length, roll angle and spin. The wheel arrays
/// are made by the first save into the state and belong to that vehicle's axle count.
/// </summary>
public class VehicleState
{
    /// <summary>Time stamp of the owner; the vehicle never writes it.</summary>
    public float mStateTime;
    public Vector3 mPosition;
    public Quaternion mRotation = Quaternion.Identity;
    public Vector3 mVelocity;
    public Vector3 mAngularVelocity;
    public float mVehicleTime;
    public float mRpm;
    public float mLimiter;
    public float mFeedbackRpm;
    public int mCurGear;
    public int mNextGear;
    public float mPauseTime;
    public InputState mInput = new();
    public bool[,]? mActive;
    public float[,]? mLastCompressLength;
    public float[,]? mPitch;
    public float[,]? mRealSpeed;
    // Read by the next step before it recomputes them: the differentials share torque by the tire
    // reactions and contacts of the sub-step before, and the assists steer by the wheels' last angles.
    // Without these a replay drifts off by centimetres per second.
    public float[,]? mFeedbackTorque;
    public bool[,]? mHasContact;
    public float[,]? mSteerAngle;

    public void reset()
    {
        mStateTime = 0f;
        mVehicleTime = 0f;
        mRpm = 0f;
        mLimiter = 0f;
        mFeedbackRpm = 0f;
        mPauseTime = 0f;
        mCurGear = 0;
        mNextGear = 0;
        mPosition = Vector3.Zero;
        mVelocity = Vector3.Zero;
        mAngularVelocity = Vector3.Zero;
        mRotation = Quaternion.Identity;
        mInput ??= new InputState();
        mInput.reset();
        if (mActive == null)
            return;
        for (int i = 0; i < mActive.GetLength(0); i++)
            for (int s = 0; s < 2; s++)
            {
                mActive[i, s] = true;
                if (mLastCompressLength != null) mLastCompressLength[i, s] = 0f;
                if (mPitch != null) mPitch[i, s] = 0f;
                if (mRealSpeed != null) mRealSpeed[i, s] = 0f;
                if (mFeedbackTorque != null) mFeedbackTorque[i, s] = 0f;
                if (mHasContact != null) mHasContact[i, s] = false;
                if (mSteerAngle != null) mSteerAngle[i, s] = 0f;
            }
    }

    /// <summary>True when the wheel arrays exist and fit a vehicle with this many axles.</summary>
    public bool fits(int axleCount) =>
        mActive != null && mLastCompressLength != null && mPitch != null && mRealSpeed != null
        && mActive.GetLength(0) == axleCount && mLastCompressLength.GetLength(0) == axleCount
        && mPitch.GetLength(0) == axleCount && mRealSpeed.GetLength(0) == axleCount;
}
