namespace Kavrel;

/// <summary>Four-coefficient magic curve per direction, scaled by the load. No combined slip, no moments.</summary>
public sealed class TireSimple : Tire
{
    public float Lnb = 15f;
    public float Lnc = 2f;
    public float Lnd = 1f;
    public float Lne = 0.95f;
    public float Ltb = 5f;
    public float Ltc = 2f;
    public float Ltd = 1f;
    public float Lte = 0.9f;

    /// <summary>A ready tire with the constructor coefficients; the peak searches have run.</summary>
    public TireSimple()
    {
        mReferenceLoad = 3000f;
        mReferenceTirePressure = 2f;
        init();
    }

    public override void init()
    {
        base.init();
        mCombineMode = ForceCombineMode.GRIP;
    }

    // No load test on purpose: the force follows the load's sign.
    public override void calculate(float load, float slipRatio, float slipAngle, float camber, float pressure, float radius, float Vx)
    {
        mLongitudinalForce = curve(slipRatio, Lnb, Lnc, Lnd, Lne) * load;
        mLateralForce = curve(slipAngle, Ltb, Ltc, Ltd, Lte) * load;
    }

    static float curve(float x, float B, float C, float D, float E)
        => D * MathF.Sin(C * MathF.Atan(E * MathF.Atan(B * x) + B * (1f - E) * x));
}
