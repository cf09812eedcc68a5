using System.Numerics;
using Platform;

namespace Kavrel;

// Stability aids: hard contacts, ESP and anti-roll bars, run after each physics step's forces.
public partial class Vehicle
{
    /// <summary>Degrees the first steering axle is turned (normalized steering × its maximum).</summary>
    public float getCurrentSteering()
    {
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var a = mAxleList[i];
            if (a.mMaxSteerAngle != 0f) return a.getNormalizedSteering() * a.mMaxSteerAngle;
        }
        return 0f;
    }

    static Vector3 Flatten(Vector3 v)
    {
        v.Y = 0f;
        float m = v.Length();
        return m > 1e-5f ? v / m : Vector3.Zero;
    }

    /// <summary>
    /// Signed angle (degrees, −90..90) from where an axle travels to where it points; positive when the axle
    /// points to the right of its travel. The front uses the steered heading, the rear the car's own.
    /// </summary>
    public float getSteerDeltaAngle(bool front)
    {
        if (mAxleList.Length < 2 || mBody == null || mTrans == null) return 0f;
        var fwd = mTrans.forward;
        var h = Flatten(Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, getCurrentSteering() * MathUtil.Deg2Rad)));
        var axle = mAxleList[front ? 0 : 1];
        var vel = mBody.GetPointVelocity(axle.getGlobalCenter());
        float vm = vel.Length();
        vel = vm > 1e-5f ? vel / vm : Vector3.Zero;
        var v = Flatten(vel);
        var t = front ? h : Flatten(fwd);
        float denom = MathF.Sqrt(v.LengthSquared() * t.LengthSquared());
        float angle = denom < 1e-15f ? 0f : MathF.Acos(MathUtil.Clamp(Vector3.Dot(v, t) / denom, -1f, 1f)) * 57.29578f;
        if (Vector3.Cross(v, t).Y < 0f) angle = -angle;
        return MathUtil.Clamp(angle, -90f, 90f);
    }

    public void handleHardContacts()
    {
        if (mBody == null) return;
        float depth = 0f, dist = 0f;
        Vector3 n = Vector3.Zero;
        for (int i = 0; i < mAxleList.Length; i++)
        {
            var l = mAxleList[i].mWheelLeft;
            var r = mAxleList[i].mWheelRight;
            if (l.mCompressedLength < depth || r.mCompressedLength < depth)
            {
                var w = l.mCompressedLength < r.mCompressedLength ? l : r;
                depth = w.mCompressedLength;
                var hit = w.getRayHit();
                n = hit.normal;
                dist = hit.distance;
            }
        }
        if (dist > 0f && depth < 0f)
        {
            var vel = mBody.velocity;
            if (Vector3.Dot(vel, Physics.gravity) > 0f)
            {
                var local = mTrans!.InverseTransformDirection(vel);
                local.Y = 0f;
                mBody.velocity = mTrans.TransformDirection(local);
            }
            mBody.position = mBody.position - n * depth;
        }
    }

    public void updateESP()
    {
        mEspActive = false;
        mUnderSteering = false;
        mOverSteering = false;
        if (mAxleList.Length != 2 || getForwardSpeed() < 0f) return;
        var front = mAxleList[0];
        var rear = mAxleList[1];
        float m = front.mMaxSteerAngle;
        if (m == 0f) return;
        float k = MathF.Min(getVelocitySize() / 10f, 1f);
        if (mOverSteerAssist > 0f)
        {
            float d = getSteerDeltaAngle(false);
            if (d < -mMinOverSteerAngle)
            {
                front.mWheelRight.mBraking = MathF.Min(k * mOverSteerAssist * -0.01f * d / m, 1f);
                mEspActive = mOverSteering = true;
            }
            else if (d > mMinOverSteerAngle)
            {
                front.mWheelLeft.mBraking = MathF.Min(d * k * mOverSteerAssist * 0.01f / m, 1f);
                mEspActive = mOverSteering = true;
            }
        }
        if (mUnderSteerAssist > 0f)
        {
            float d = getSteerDeltaAngle(true);
            if (d < -mMinUnderSteerAngle)
            {
                rear.mWheelLeft.mBraking = MathF.Min(k * MathF.Min(mUnderSteerAssist * -0.01f * d / m, 1f), 1f);
                mEspActive = mUnderSteering = true;
            }
            else if (d > mMinUnderSteerAngle)
            {
                rear.mWheelRight.mBraking = MathF.Min(k * MathF.Min(mUnderSteerAssist * 0.01f * d / m, 1f), 1f);
                mEspActive = mUnderSteering = true;
            }
        }
    }

    public void updateAntiRollBar()
    {
        if (mAxleList.Length != 2) return;
        ApplyBar(mAxleList[0], mFrontAntiRollPower);
        ApplyBar(mAxleList[1], mRearAntiRollPower);
    }

    static void ApplyBar(Axle axle, float power)
    {
        if (power <= 0f) return;
        float a = power * (axle.mWheelLeft.mCompressRatio - axle.mWheelRight.mCompressRatio) * 0.01f;
        axle.mWheelLeft.mSpringCoeff = 1f + a;
        axle.mWheelRight.mSpringCoeff = 1f - a;
    }
}

public partial class Vehicle
{
    /// <summary>
    /// Raised at the start of every physics step with its length, before the car's own work: add-ons that
    /// act on the body or the grip (the arcade assists) run here, so what they set for a step follows from
    /// the state the step starts from, which is also what a loaded snapshot restores.
    /// </summary>
    public event Action<Vehicle, float>? physicsStepStarting;

    /// <summary>Writes the stored fields as pretty-printed JSON to path (nothing for an empty path); errors are logged.</summary>
    public void save(string path) => VehiclePreset.Save(this, path);

    /// <summary>The JSON text <see cref="save"/> writes (what a recording hashes to know the car it was made with).</summary>
    public string presetJson() => VehiclePreset.Json(this);

    /// <summary>
    /// Overwrites the stored fields from the JSON file at path; members missing from the text keep their
    /// values. A missing, empty or malformed file, or a member of the wrong kind, leaves the car as it was
    /// and logs an error naming the file.
    /// </summary>
    public void load(string path) => VehiclePreset.Load(this, path);

    // New settings reach the parts that keep copies of them: the body's mass, the wheels, the gear speeds.
    internal void applyPreset()
    {
        if (mBody != null)
            mBody.mass = mMass;
        for (int i = 0; i < mAxleList.Length; i++)
            mAxleList[i].applyWheelOptions();
        mTransmission.refreshParameters(this);
    }
}
