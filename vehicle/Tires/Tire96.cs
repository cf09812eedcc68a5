/*
 * Computes a tire's steady longitudinal and lateral force from load, slip and camber with Magic
 * Formula curves. The constructor sets the reference values and calls init(), after which
 * calculate can be called for each new wheel state. calculate first builds a pure-slip force per
 * direction, then scales each by a weight that depends on the other slip. Results are not returned
 * but left in mLongitudinalForce and mLateralForce, so a caller reads them before the next call on
 * the same instance.
 */
namespace Kavrel;

/// <summary>Magic Formula '96: pure-slip curves combined by weighting functions. Forces only, no moments.</summary>
public sealed class Tire96 : Tire
{
    public float PCX1 = 1.685f;
    public float PDX1 = 1.21f;
    public float PDX2 = -0.037f;
    public float PEX1 = 0.344f;
    public float PEX2 = 0.095f;
    public float PEX3 = -0.02f;
    public float PEX4 = 0f;
    public float PKX1 = 21.51f;
    public float PKX2 = -0.163f;
    public float PKX3 = 0.245f;
    public float PHX1 = -0.002f;
    public float PHX2 = 0.002f;
    public float PVX1 = 0f;
    public float PVX2 = 0f;
    public float PCY1 = 1.193f;
    public float PDY1 = -0.99f;

    public float PDY2 = 0.145f;
    public float PDY3 = -11.23f;
    public float PEY1 = -1.003f;
    public float PEY2 = -0.537f;
    public float PEY3 = -0.083f;
    public float PEY4 = -4.787f;
    public float PKY1 = -14.95f;
    public float PKY2 = 2.13f;
    public float PKY3 = -0.028f;
    public float PHY1 = 0.003f;
    public float PHY2 = -0.001f;
    public float PHY3 = 0.075f;
    public float PVY1 = 0.045f;
    public float PVY2 = -0.024f;
    public float PVY3 = -0.532f;
    public float PVY4 = 0.039f;

    public float RBX1 = 12.35f;
    public float RBX2 = -10.77f;
    public float RCX1 = 1.092f;
    public float REX1 = 0f;
    public float REX2 = 0f;
    public float RHX1 = 0.007f;
    public float RBY1 = 6.461f;
    public float RBY2 = 4.196f;
    public float RBY3 = -0.015f;
    public float RCY1 = 1.081f;
    public float REY1 = 0f;
    public float REY2 = 0f;
    public float RHY1 = 0.009f;
    public float RVY1 = 0.053f;
    public float RVY2 = -0.073f;
    public float RVY3 = 0.517f;
    public float RVY4 = 35.44f;
    public float RVY5 = 1.9f;
    public float RVY6 = -10.71f;
    /// <summary>Nominal load Fz0, N.</summary>
    public float mNominalLoad = 5000f;

    /// <summary>A ready tire with the constructor coefficients; the peak searches have run.</summary>
    public Tire96()
    {
        // Both references are assigned before init(), so the set-up it runs already sees them.
        mReferenceLoad = 3000f;
        mReferenceTirePressure = 2f;
        init();
    }

    /// <summary>The package's default tire, served as the resource "Tires/Tire96Basic".</summary>
    public static Tire96 CreateBasic() => new Tire96();

    public override void init()
    {
        base.init();
        // Set after base.init() so that this value stands. calculate already weights each force by
        // the other slip.
        mCombineMode = ForceCombineMode.SUM;
    }

    /// <summary>
    /// pressure, radius and Vx are part of the shared signature and do not affect the result here.
    /// </summary>
    public override void calculate(float load, float slipRatio, float slipAngle, float camber, float pressure, float radius, float Vx)
    {
        // Written as a negation so that a NaN load also ends here. Past this point load is
        // positive, which keeps 1f / ky below finite.
        if (!(load > 0f))
        {
            mLongitudinalForce = 0f;
            mLateralForce = 0f;
            return;
        }

        float sx = 1f, sy = 1f;
        // The horizontal and vertical shifts make the curves uneven about zero. Evaluating at
        // absolute slips and restoring the signs at the end makes both halves mirror images.
        if (mForceSymmetry)
        {
            sx = sign(slipRatio);
            slipRatio = MathF.Abs(slipRatio);
            sy = sign(slipAngle);
            slipAngle = MathF.Abs(slipAngle);
        }

        float kappa = slipRatio;
        float alpha = -MathF.Tan(slipAngle);
        float gamma = MathF.Sin(camber);
        float gamma2 = gamma * gamma;
        float fz0 = mNominalLoad;
        // Relative load change: 6000 N on a nominal 5000 N gives 0.2, and Dx becomes (1.21 -
        // 0.0074) × 6000 ≈ 7216 N.
        float dfz = (load - fz0) / fz0;

        // Pure longitudinal.
        float kx = kappa + (PHX1 + PHX2 * dfz);
        float Cx = PCX1;
        float Dx = (PDX1 + PDX2 * dfz) * load;
        float Ex = (PEX1 + PEX2 * dfz + PEX3 * dfz * dfz) * (1f - PEX4 * sign(kx));
        float Kx = (PKX1 + PKX2 * dfz) * load * MathF.Exp(PKX3 * dfz);
        // Solved backwards from Kx, so that the curve's slope at zero slip, B·C·D, equals the slip
        // stiffness. Eps covers a zero product.
        float Bx = Kx / (Cx * Dx + Eps);
        float SVx = (PVX1 + PVX2 * dfz) * load;
        float fx0 = Dx * magicSin(Bx, Cx, Ex, kx) + SVx;

        // Pure lateral.
        float ay = alpha + (PHY1 + PHY2 * dfz + PHY3 * gamma);
        float Cy = PCY1;
        float Dy = (PDY1 + PDY2 * dfz) * (1f - PDY3 * gamma2) * load;
        float Ey = (PEY1 + PEY2 * dfz) * (1f - (PEY3 + PEY4 * gamma) * sign(ay));
        // sin(2·atan(y)) = 2 ÷ (y + 1/y), which stays finite at y = 0 and y = ∞
        float ky = load / (fz0 * PKY2);
        // The load factor peaks at ky = 1, a load of 5000 × 2.13 = 10650 N. Beyond that the
        // cornering stiffness falls again.
        float Ky = PKY1 * fz0 * (2f / (ky + 1f / ky)) * (1f - PKY3 * gamma2);
        float By = Ky / (Cy * Dy + Eps);
        float SVy = (PVY1 + PVY2 * dfz + (PVY3 + PVY4 * dfz) * gamma) * load;
        float fy0 = Dy * magicSin(By, Cy, Ey, ay) + SVy;

        // Longitudinal weighted by slip angle.
        float Bxa = RBX1 * cosAtan(RBX2 * kappa);
        float Exa = REX1 + REX2 * dfz;
        // Dividing by the value at alpha = 0 makes the weight exactly 1 without slip angle,
        // leaving fx0 unchanged.
        float Gx = magicCos(Bxa, RCX1, Exa, alpha + RHX1) / magicCos(Bxa, RCX1, Exa, RHX1);

        // Lateral weighted by slip ratio, plus the side force the slip ratio induces.
        float Byk = RBY1 * cosAtan(RBY2 * (alpha - RBY3));
        float Eyk = REY1 + REY2 * dfz;
        float Gy = magicCos(Byk, RCY1, Eyk, kappa + RHY1) / magicCos(Byk, RCY1, Eyk, RHY1);
        // The last factor is zero at kappa = 0, so pure cornering gets no induced side force.
        float SVyk = Dy * (RVY1 + RVY2 * dfz + RVY3 * gamma) * cosAtan(RVY4 * alpha) * MathF.Sin(RVY5 * MathF.Atan(RVY6 * kappa));

        mLongitudinalForce = sx * fx0 * Gx;
        mLateralForce = sy * (fy0 * Gy + SVyk);
    }
}
