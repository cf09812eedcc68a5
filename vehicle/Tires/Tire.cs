using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kavrel;

/// <summary>
/// A tire model asset. One instance is shared by every wheel that uses it, so the output
/// fields are scratch: read them right after your own <see cref="calculate"/> call.
/// </summary>
public abstract class Tire
{
    public bool mForceSymmetry;
    public ForceCombineMode mCombineMode;
    public float mReferenceLoad = 3000f;
    public float mReferenceTirePressure = 2f;
    public float mMaxLongitudinalForce;
    public float mMaxLongitudinalForceSlip;
    public float mMaxLateralForce;
    public float mMaxLateralForceAngle;
    public float mLongitudinalForce;
    public float mLateralForce;
    /// <summary>x rolling-resistance moment, y aligning moment, z overturning moment.</summary>
    public Vector3 mCombinedTorque;

    // Smallest positive float: keeps the stiffness divisions finite at zero peak force.
    protected const float Eps = float.Epsilon;

    /// <summary>Runs the peak searches and clears the outputs. Models then set their combine mode.</summary>
    public virtual void init()
    {
        searchLongitudinalPeak();
        searchLateralPeak();
        mLongitudinalForce = 0f;
        mLateralForce = 0f;
        mCombinedTorque = Vector3.Zero;
    }

    /// <summary>
    /// Evaluates the model into <see cref="mLongitudinalForce"/>, <see cref="mLateralForce"/> and
    /// <see cref="mCombinedTorque"/>. load N, slipRatio 1, slipAngle rad, camber rad,
    /// pressure in the model's unit, radius m, Vx rolling-direction ground speed m/s.
    /// </summary>
    public virtual void calculate(float load, float slipRatio, float slipAngle, float camber, float pressure, float radius, float Vx)
    {
        mLongitudinalForce = 0f;
        mLateralForce = 0f;
        mCombinedTorque = Vector3.Zero;
    }

    // The step is accumulated in single precision on purpose: the searched slips are the
    // float sums 0, 0.01, 0.02 ... 0.9999993, and on a tie the smaller slip wins.
    void searchLongitudinalPeak()
    {
        mMaxLongitudinalForce = -3.4028235e38f;
        mMaxLongitudinalForceSlip = 0f;
        for (float s = 0f; s <= 1f; s += 0.01f)
        {
            calculate(mReferenceLoad, s, 0f, 0f, mReferenceTirePressure, 0f, 0f);
            if (mLongitudinalForce > mMaxLongitudinalForce)
            {
                mMaxLongitudinalForce = mLongitudinalForce;
                mMaxLongitudinalForceSlip = s;
            }
        }
    }

    void searchLateralPeak()
    {
        mMaxLateralForce = -3.4028235e38f;
        mMaxLateralForceAngle = 0f;
        for (float a = 0f; a <= 1f; a += 0.01f)
        {
            float angle = a * 0.5f * MathF.PI;
            calculate(mReferenceLoad, 0f, angle, 0f, mReferenceTirePressure, 0f, 0f);
            if (mLateralForce > mMaxLateralForce)
            {
                mMaxLateralForce = mLateralForce;
                mMaxLateralForceAngle = angle;
            }
        }
    }

    public ForceCombineMode getCombineMode() => mCombineMode;
    public float getMaxLongitudinalForce() => mMaxLongitudinalForce;
    public float getMaxLongitudinalForceSlip() => mMaxLongitudinalForceSlip;
    public float getMaxLateralForce() => mMaxLateralForce;
    public float getMaxLateralForceAngle() => mMaxLateralForceAngle;
    public float getLongitudinalForce() => mLongitudinalForce;
    public float getLateralForce() => mLateralForce;
    public Vector3 getCombinedTorque() => mCombinedTorque;

    /// <summary>Writes <see cref="mForceSymmetry"/> and the model's coefficients as JSON. Empty path: nothing.</summary>
    public void save(string path) => TirePreset.Save(this, path);

    /// <summary>
    /// Overwrites <see cref="mForceSymmetry"/> and the coefficients from a JSON preset, then redoes
    /// the peak searches. A bad file leaves the tire as it was and logs an error. Empty path: nothing.
    /// </summary>
    public void load(string path)
    {
        if (TirePreset.Load(this, path))
            init();
    }

    /// <summary>-1, 0 or 1; 0 for NaN, where MathF.Sign would throw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static float sign(float x) => x > 0f ? 1f : x < 0f ? -1f : 0f;

    /// <summary>cos(atan(x)), exactly, without the two transcendental calls.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static float cosAtan(float x) => 1f / MathF.Sqrt(1f + x * x);

    /// <summary>The magic-formula core D·sin(C·atan(B·x − E·(B·x − atan(B·x)))) without D.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static float magicSin(float B, float C, float E, float x)
    {
        float bx = B * x;
        // E = 0 is common in the weighting terms; the inner atan then cancels exactly.
        if (E != 0f)
            bx -= E * (bx - MathF.Atan(bx));
        return MathF.Sin(C * MathF.Atan(bx));
    }

    /// <summary>The combined-slip weighting cos(C·atan(B·x − E·(B·x − atan(B·x)))).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static float magicCos(float B, float C, float E, float x)
    {
        float bx = B * x;
        // E = 0 is common in the weighting terms; the inner atan then cancels exactly.
        if (E != 0f)
            bx -= E * (bx - MathF.Atan(bx));
        return MathF.Cos(C * MathF.Atan(bx));
    }
}
