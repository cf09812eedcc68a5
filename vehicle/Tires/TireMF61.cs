/*
 * Computes a tire's forces and its three moments from load, slip, camber, pressure, radius and
 * forward speed. The constructor sets the reference values and runs init(); after that each
 * calculate call works from its arguments and the coefficient fields. Within calculate the order
 * matters: pure-slip forces come first, the combined-slip weights turn them into fx and fy, and
 * the moments then reuse those forces along with the stiffnesses and shifts found on the way.
 * Results are left in mLongitudinalForce, mLateralForce and mCombinedTorque, which the next call
 * overwrites.
 */
using System.Numerics;

namespace Kavrel;

/// <summary>
/// Magic Formula 6.1 steady state (all scaling factors 1, no turn slip): pressure terms,
/// combined slip, and the rolling-resistance, aligning and overturning moments.
/// </summary>
public sealed class TireMF61 : Tire
{
    // Longitudinal.
    public float PCX1 = 1.579f;
    public float PDX1 = 1.0422f;
    public float PDX2 = -0.08285f;
    public float PDX3 = 0f;
    public float PEX1 = 0.11113f;
    public float PEX2 = 0.3143f;
    public float PEX3 = 0f;
    public float PEX4 = 0.001719f;
    public float PKX1 = 21.687f;
    public float PKX2 = 13.728f;
    public float PKX3 = -0.4098f;
    public float PHX1 = 2.1615e-4f;
    public float PHX2 = 0.0011598f;
    public float PVX1 = 2.0283e-5f;
    public float PVX2 = 1.0568e-4f;
    /// <summary>
    /// The PPX factors reduce to 1 at nominal pressure, so they matter only when the wheel's
    /// pressure differs from mNominalPressure.
    /// </summary>
    public float PPX1 = -0.3485f;
    public float PPX2 = 0.37824f;
    public float PPX3 = -0.09603f;
    public float PPX4 = 0.06518f;

    // Lateral.
    public float PCY1 = 1.338f;
    public float PDY1 = 0.8785f;
    public float PDY2 = -0.06452f;
    public float PDY3 = 0f;
    public float PEY1 = -0.8057f;
    public float PEY2 = -0.6046f;
    public float PEY3 = 0.09854f;
    public float PEY4 = -6.697f;
    public float PEY5 = 0f;
    /// <summary>
    /// The negative sign makes Ky negative, which together with alpha = tan(-slipAngle) gives a
    /// positive slip angle a positive lateral force.
    /// </summary>
    public float PKY1 = -15.324f;
    public float PKY2 = 1.715f;
    public float PKY3 = 0.3695f;
    public float PKY4 = 2.0005f;
    public float PKY5 = 0f;
    public float PKY6 = -0.8987f;
    public float PKY7 = -0.23303f;
    public float PHY1 = -0.001806f;
    public float PHY2 = 0.00352f;
    public float PVY1 = -0.00661f;
    public float PVY2 = 0.03592f;
    public float PVY3 = -0.162f;
    public float PVY4 = -0.4864f;
    public float PPY1 = -0.6255f;
    public float PPY2 = -0.06523f;
    public float PPY3 = -0.16666f;
    public float PPY4 = 0.2811f;
    public float PPY5 = 0f;

    // Combined slip.
    public float RBX1 = 13.046f;
    public float RBX2 = 9.718f;
    public float RBX3 = 0f;
    public float RCX1 = 0.9995f;
    public float REX1 = -0.4403f;
    public float REX2 = -0.4663f;
    public float RHX1 = -9.968e-5f;
    public float RBY1 = 10.622f;
    public float RBY2 = 7.82f;
    public float RBY3 = 0.002037f;
    public float RBY4 = 0f;
    public float RCY1 = 1.0587f;
    public float REY1 = 0.3148f;
    public float REY2 = 0.004867f;
    public float RHY1 = 0.009472f;
    public float RHY2 = 0.009754f;
    public float RVY1 = 0.05187f;
    public float RVY2 = 4.853e-4f;
    public float RVY3 = 0f;
    public float RVY4 = 94.63f;
    public float RVY5 = 1.8914f;
    public float RVY6 = 23.8f;

    // Overturning moment.
    public float QSX1 = -0.007764f;
    public float QSX2 = 1.1915f;
    public float QSX3 = 0.013948f;
    public float QSX4 = 4.912f;
    public float QSX5 = 1.02f;
    public float QSX6 = 22.83f;
    public float QSX7 = 0.7104f;
    public float QSX8 = -0.023393f;
    public float QSX9 = 0.6581f;
    public float QSX10 = 0.2824f;
    public float QSX11 = 5.349f;
    public float QSX12 = 0f;
    public float QSX13 = 0f;
    public float QSX14 = 0f;
    public float PPMX1 = 0f;

    // Rolling-resistance moment.
    public float QSY1 = 0.00702f;
    public float QSY2 = 0f;
    public float QSY3 = 0.001515f;
    public float QSY4 = 8.514e-5f;
    public float QSY5 = 0f;
    public float QSY6 = 0f;
    public float QSY7 = 0.9008f;
    public float QSY8 = -0.4089f;
    /// <summary>
    /// Divides Vx in the rolling-resistance moment, so it must be non-zero and in the same unit as
    /// Vx.
    /// </summary>
    public float VREF = 16.67f;

    // Aligning moment.
    public float QBZ1 = 12.035f;
    public float QBZ2 = -1.33f;
    public float QBZ3 = 0f;
    public float QBZ4 = 0.176f;
    public float QBZ5 = -0.14853f;
    public float QBZ9 = 34.5f;
    public float QBZ10 = 0f;
    public float QCZ1 = 1.2923f;
    public float QDZ1 = 0.09068f;
    public float QDZ2 = -0.00565f;
    public float QDZ3 = 0.3778f;
    public float QDZ4 = 0f;
    public float QDZ6 = 0.0017015f;
    public float QDZ7 = -0.002091f;
    public float QDZ8 = -0.1428f;
    public float QDZ9 = 0.00915f;
    public float QDZ10 = 0f;
    public float QDZ11 = 0f;
    public float QEZ1 = -1.7924f;
    public float QEZ2 = 0.8975f;
    public float QEZ3 = 0f;
    public float QEZ4 = 0.2895f;
    public float QEZ5 = -0.6786f;
    public float QHZ1 = 0.0014333f;
    public float QHZ2 = 0.0024087f;
    public float QHZ3 = 0.24973f;
    public float QHZ4 = -0.21205f;
    public float PPZ1 = -0.4408f;
    public float PPZ2 = 0f;
    public float SSZ1 = 0.00918f;
    public float SSZ2 = 0.03869f;
    public float SSZ3 = 0f;
    public float SSZ4 = 0f;

    /// <summary>Nominal load Fz0, N.</summary>
    public float mNominalLoad = 4000f;
    /// <summary>Nominal pressure p0, in the unit the wheels pass their pressure in.</summary>
    public float mNominalPressure = 2.2f;

    /// <summary>A ready tire with a passenger-car coefficient set; the peak searches have run.</summary>
    public TireMF61()
    {
        // Assigned ahead of init(), which must find the reference values in place.
        mReferenceLoad = 3000f;
        mReferenceTirePressure = 2f;
        init();
    }

    public override void init()
    {
        base.init();
        // Follows base.init() so that the mode chosen here is the one that remains. Slip
        // interaction is already contained in Gx, Gy and SVyk.
        mCombineMode = ForceCombineMode.SUM;
    }

    public override void calculate(float load, float slipRatio, float slipAngle, float camber, float pressure, float radius, float Vx)
    {
        // A NaN load fails the comparison too and is treated as no contact. The torque is cleared
        // along with the forces, so no moment from an earlier call remains.
        if (!(load > 0f))
        {
            mLongitudinalForce = 0f;
            mLateralForce = 0f;
            mCombinedTorque = Vector3.Zero;
            return;
        }

        float sx = 1f, sy = 1f;
        // With symmetry on, the curves see only non-negative slips, and sx and sy put the
        // direction back on the forces. Camber keeps its own sign.
        if (mForceSymmetry)
        {
            sx = sign(slipRatio);
            slipRatio = MathF.Abs(slipRatio);
            sy = sign(slipAngle);
            slipAngle = MathF.Abs(slipAngle);
        }

        float kappa = slipRatio;
        float alpha = MathF.Tan(-slipAngle);
        float gs = MathF.Sin(camber);          // γ*
        float gs2 = gs * gs;
        float gsAbs = MathF.Abs(gs);
        // Dx, the overturning and the rolling-resistance moment use the camber angle itself; the
        // lateral, combined-slip and aligning terms use its sine, gs.
        float gamma = camber;
        float fz0 = mNominalLoad;
        float p0 = mNominalPressure;
        float dfz = (load - fz0) / fz0;
        // Relative pressure change: 2.42 against a nominal 2.2 gives 0.1, and the pressure factor
        // in Kx becomes 1 - 0.03485 + 0.00378 ≈ 0.969.
        float dpi = (pressure - p0) / p0;
        float loadN = load / fz0;

        // Pure longitudinal.
        float kx = kappa + (PHX1 + PHX2 * dfz);
        float Kx = (PKX1 + PKX2 * dfz) * load * MathF.Exp(PKX3 * dfz) * (1f + PPX1 * dpi + PPX2 * dpi * dpi);
        float Dx = (PDX1 + PDX2 * dfz) * (1f + PPX3 * dpi + PPX4 * dpi * dpi) * (1f - PDX3 * gamma * gamma) * load;
        float Cx = PCX1;
        float Ex = (PEX1 + PEX2 * dfz + PEX3 * dfz * dfz) * (1f - PEX4 * sign(kx));
        // B is derived from the stiffness, so changing Cx or Dx alters the peak and shape but
        // keeps the slope Kx at the origin.
        float Bx = Kx / (Cx * Dx + Eps);
        float SVx = (PVX1 + PVX2 * dfz) * load;
        float fx0 = Dx * magicSin(Bx, Cx, Ex, kx) + SVx;

        // Pure lateral.
        float Ky = PKY1 * fz0 * (1f + PPY1 * dpi) * (1f - PKY3 * gsAbs)
                   * MathF.Sin(PKY4 * MathF.Atan(loadN / ((PKY2 + PKY5 * gs2) * (1f + PPY2 * dpi))));
        // The camber part of the vertical shift is kept apart because SHy has to subtract it
        // again.
        float SVyg = gs * (PVY3 + PVY4 * dfz) * load;
        float SVy = SVyg + (PVY1 + PVY2 * dfz) * load;
        float Kyg0 = (PKY6 + PKY7 * dfz) * load * (1f + PPY5 * dpi);
        // For small slip the force is about Ky·SHy + SVyg, in which SVyg cancels. Camber thrust is
        // therefore Kyg0·gs, whatever PVY3 and PVY4 are.
        float SHy = PHY1 + PHY2 * dfz + (Kyg0 * gs - SVyg) / (Ky + Eps);
        float ay = alpha + SHy;
        float Cy = PCY1;
        float Dy = (PDY1 + PDY2 * dfz) * (1f + PPY3 * dpi + PPY4 * dpi * dpi) * (1f - PDY3 * gs2) * load;
        float Ey = (PEY1 + PEY2 * dfz) * (1f + PEY5 * gs2 - (PEY3 + PEY4 * gs) * sign(ay));
        float By = Ky / (Cy * Dy + Eps);
        float fy0 = Dy * magicSin(By, Cy, Ey, ay) + SVy;

        // Combined longitudinal.
        float Bxa = (RBX1 + RBX3 * gs2) * cosAtan(RBX2 * kappa);
        float Exa = REX1 + REX2 * dfz;
        // The same shift RHX1 stands in both terms, so the ratio is 1 at alpha = 0 and straight
        // running keeps fx0.
        float Gx = magicCos(Bxa, RCX1, Exa, alpha + RHX1) / magicCos(Bxa, RCX1, Exa, RHX1);
        float fx = Gx * fx0;

        // Combined lateral.
        float Byk = (RBY1 + RBY4 * gs2) * cosAtan(RBY2 * (alpha - RBY3));
        float Eyk = REY1 + REY2 * dfz;
        float SHyk = RHY1 + RHY2 * dfz;
        float Gy = magicCos(Byk, RCY1, Eyk, kappa + SHyk) / magicCos(Byk, RCY1, Eyk, SHyk);
        // Kept as its own term because the aligning moment needs the lateral force without it. It
        // vanishes at kappa = 0.
        float SVyk = Dy * (RVY1 + RVY2 * dfz + RVY3 * gs) * cosAtan(RVY4 * alpha) * MathF.Sin(RVY5 * MathF.Atan(RVY6 * kappa));
        float fy = Gy * fy0 + SVyk;

        mLongitudinalForce = sx * fx;
        mLateralForce = sy * fy;

        // Taken from fy before sy is applied, so the moment terms see the force belonging to the
        // slips actually evaluated.
        float fyN = fy / fz0;
        float lr = load * radius;

        // Overturning moment.
        float atanLoad = MathF.Atan(QSX6 * loadN);
        // The bracket is dimensionless; lr, load times radius, turns it into a moment.
        float Mx = lr * (QSX1 - QSX2 * gamma * (1f + PPMX1 * dpi) + QSX3 * fyN
                         + QSX4 * MathF.Cos(QSX5 * atanLoad * atanLoad) * MathF.Sin(QSX7 * gamma + QSX8 * MathF.Atan(QSX9 * fyN))
                         + QSX10 * MathF.Atan(QSX11 * loadN) * gamma);

        // Rolling-resistance moment.
        float v = Vx / VREF;
        float v2 = v * v;
        // Pow needs a positive pressure because its exponent is fractional and negative. At
        // nominal load and pressure, Vx = VREF, no camber and a radius of 0.3, the bracket is
        // about 0.00862 and My about 10.3.
        float My = MathF.Pow(loadN, QSY7) * MathF.Pow(pressure / p0, QSY8) * lr
                   * (QSY1 + QSY2 * fx / fz0 + QSY3 * MathF.Abs(v) + QSY4 * v2 * v2 + (QSY5 + QSY6 * loadN) * gamma * gamma);

        // Aligning moment: pneumatic trail, residual moment and the Fx lever arm.
        float kk = Kx / Ky;
        // Turns slip ratio into an equivalent lateral slip, squared, which also drops the negative
        // sign of Kx / Ky. A ratio of -1.5 with kappa = 0.1 gives 0.0225; with at = 0.2, ateq is
        // then √0.0625 = 0.25.
        kk = kappa * kappa * kk * kk;
        // Reverses the trail and the residual moment when the wheel rolls the other way.
        float sVcx = -sign(Vx);
        float cosSa = MathF.Cos(slipAngle);

        float at = alpha + (QHZ1 + QHZ2 * dfz + (QHZ3 + QHZ4 * dfz) * gs);
        float ateq = MathF.Sqrt(kk + at * at) * sign(at);
        float Bt = (QBZ1 + QBZ2 * dfz + QBZ3 * dfz * dfz) * (1f + QBZ4 * gsAbs + QBZ5 * gs2);
        float Ct = QCZ1;
        // The constant is 2/π, so the scaled arctangent stays between -1 and 1 and bounds how far
        // QEZ4 and QEZ5 can shift the curvature.
        float Et = (QEZ1 + QEZ2 * dfz + QEZ3 * dfz * dfz) * (1f + (QEZ4 + QEZ5 * gs) * 0.63661975f * MathF.Atan(Bt * Ct * ateq));
        // Peak trail in the unit of radius: at nominal load and pressure without camber, a radius
        // of 0.3 gives 0.3 × 0.09068 ≈ 0.027 in magnitude.
        float Dt = load * (radius / fz0) * (QDZ1 + QDZ2 * dfz) * (1f - PPZ1 * dpi) * sVcx * (1f + QDZ3 * gsAbs + QDZ4 * gs2);
        float t = cosSa * Dt * magicCos(Bt, Ct, Et, ateq);

        // Unlike at, this angle carries the lateral curve's own shifts, so it is zero about where
        // the pure lateral force is. The residual moment is centred there.
        float ar = alpha + SHy + SVy / (Ky + Eps);
        float areq = MathF.Sqrt(kk + ar * ar) * sign(ar);
        float Br = QBZ9 + QBZ10 * By * Cy;
        float Dr = cosSa * lr * (QDZ6 + QDZ7 * dfz + ((QDZ8 + QDZ9 * dfz) * (1f + PPZ2 * dpi) + (QDZ10 + QDZ11 * dfz) * gsAbs) * gs) * sVcx;
        float Mzr = Dr * cosAtan(Br * areq);

        float s = radius * (SSZ1 + SSZ2 * fyN + (SSZ3 + SSZ4 * dfz) * gs);
        // The trail acts only on Gy·fy0, hence the subtraction of SVyk; fx adds its share through
        // the lever arm s. sy mirrors the sum just as it does the lateral force.
        float Mz = sy * (Mzr - (fy - SVyk) * t + fx * s);

        // The components are not in formula order: X holds rolling resistance, Y the aligning and
        // Z the overturning moment.
        mCombinedTorque = new Vector3(My, Mz, Mx);
    }
}
