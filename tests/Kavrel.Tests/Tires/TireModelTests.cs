/*
 * Compares the forces and moments of three tire models with the same formulas written out again in
 * double precision, and checks their behaviour at the edges. Every test calls calculate with load,
 * slip ratio, slip angle, camber, pressure, radius and forward speed, in that order, and then
 * reads the results from fields of the tire. The next call overwrites those fields, so a value
 * needed later is copied first. The hand-value tests choose inputs that switch terms off, such as
 * nominal load or zero slip, and then bring the terms back in further tests.
 */
using System.Numerics;

namespace Kavrel.Tests.Tires;

public class TireModelTests
{
    /// <summary>
    /// Passes when the error is within the larger of the two limits. By default an expected 6000
    /// allows 1.2, while an expected 2 falls back to 0.001. A NaN result fails, because its
    /// comparison is false.
    /// </summary>
    static void Near(double expected, float actual, double relTol = 2e-4, double absTol = 1e-3)
        => Assert.True(Math.Abs(expected - actual) <= Math.Max(absTol, relTol * Math.Abs(expected)),
            $"expected {expected}, got {actual}");

    /// <summary>
    /// The sine curve shared by the expected forces; the caller multiplies it by the peak D and
    /// adds any vertical offset. E bends the argument, and with E = 0 it is just sin(C·atan(B·x)).
    /// </summary>
    static double Mf(double B, double C, double E, double x)
        => Math.Sin(C * Math.Atan(B * x - E * (B * x - Math.Atan(B * x))));

    [Fact]
    public void Tire96_pure_longitudinal_at_nominal_load_matches_hand_values()
    {
        // Load = Fz0 = 5000 so dFz = 0; slip angle 0 makes the weighting Gx = 1.
        var t = new Tire96();
        t.calculate(5000f, 0.1f, 0f, 0f, 2f, 0.3f, 10f);
        double kx = 0.1 - 0.002;                  // κ + PHX1
        double Dx = 1.21 * 5000;                  // PDX1·load
        double Bx = 21.51 * 5000 / (1.685 * Dx);  // PKX1·load ÷ (PCX1·Dx)
        double fx = Dx * Mf(Bx, 1.685, 0.344, kx);
        Near(fx, t.mLongitudinalForce);
        // The upper bound is Dx = 1.21 · 5000 = 6050, which the curve can't exceed because a sine
        // stays within 1. The expected force is about 5800.
        Assert.InRange(t.mLongitudinalForce, 5000f, 6050f);
    }

    [Fact]
    public void Tire96_pure_lateral_at_nominal_load_matches_hand_values()
    {
        // κ = 0: Gy = 1 and the slip-ratio side force vanishes (sin(RVY5·atan(0)) = 0).
        var t = new Tire96();
        t.calculate(5000f, 0f, 0.1f, 0f, 2f, 0.3f, 10f);
        // The model works on the negated tangent of the slip angle, so ay is about −0.097. The
        // peak Dy is negative as well, and the two signs cancel into a positive side force.
        double ay = -Math.Tan(0.1) + 0.003;                   // α + PHY1
        double Dy = -0.99 * 5000;                             // PDY1·load
        double Ey = -1.003 * (1 - (-0.083) * -1);             // sign(αy) = −1
        double Ky = -14.95 * 5000 * Math.Sin(2 * Math.Atan(5000 / (5000 * 2.13)));
        // Ky and Dy are both negative, which makes By positive, about 9.7.
        double By = Ky / (1.193 * Dy);
        double fy = Dy * Mf(By, 1.193, Ey, ay) + 0.045 * 5000; // + SVy = PVY1·load
        Near(fy, t.mLateralForce);
        Assert.True(t.mLateralForce > 0f);
    }

    [Fact]
    public void Tire96_combined_slip_at_off_nominal_load_and_camber_matches_hand_values()
    {
        var t = new Tire96();
        const double load = 4000, k = 0.05, sa = 0.06, cam = 0.03;
        t.calculate((float)load, (float)k, (float)sa, (float)cam, 2f, 0.3f, 10f);

        // The load is a fifth below nominal, so dfz = −0.2 and every load-dependent coefficient
        // now counts. The camber enters as its sine, about 0.03.
        double dfz = (load - 5000) / 5000, a = -Math.Tan(sa), g = Math.Sin(cam);
        // Fx0
        double kx = k + (-0.002 + 0.002 * dfz);
        double Dx = (1.21 - 0.037 * dfz) * load;
        double Ex = 0.344 + 0.095 * dfz - 0.02 * dfz * dfz;
        double Kx = (21.51 - 0.163 * dfz) * load * Math.Exp(0.245 * dfz);
        double fx0 = Dx * Mf(Kx / (1.685 * Dx), 1.685, Ex, kx);
        // Fy0
        double ay = a + 0.003 - 0.001 * dfz + 0.075 * g;
        double Dy = (-0.99 + 0.145 * dfz) * (1 + 11.23 * g * g) * load;
        // The sign is taken from the shifted slip ay, about −0.055 here, and not from the raw
        // angle.
        double Ey = (-1.003 - 0.537 * dfz) * (1 - (-0.083 - 4.787 * g) * Math.Sign(ay));
        double Ky = -14.95 * 5000 * Math.Sin(2 * Math.Atan(load / (5000 * 2.13))) * (1 + 0.028 * g * g);
        double SVy = (0.045 - 0.024 * dfz + (-0.532 + 0.039 * dfz) * g) * load;
        double fy0 = Dy * Mf(Ky / (1.193 * Dy), 1.193, Ey, ay) + SVy;
        // Weightings (REX, REY are 0, so E = 0 in g and h)
        double Bxa = 12.35 * Math.Cos(Math.Atan(-10.77 * k));
        // Dividing by the same cosine at zero slip angle makes the weighting exactly 1 when a = 0,
        // which is why the pure-slip test can leave it out. Gy does the same for the slip ratio.
        double Gx = Math.Cos(1.092 * Math.Atan(Bxa * (a + 0.007))) / Math.Cos(1.092 * Math.Atan(Bxa * 0.007));
        double Byk = 6.461 * Math.Cos(Math.Atan(4.196 * (a + 0.015)));
        double Gy = Math.Cos(1.081 * Math.Atan(Byk * (k + 0.009))) / Math.Cos(1.081 * Math.Atan(Byk * 0.009));
        // A side force caused by the slip ratio. It is added after the weighting, not scaled by
        // Gy, and its last sine makes it vanish at k = 0.
        double SVyk = Dy * (0.053 - 0.073 * dfz + 0.517 * g) * Math.Cos(Math.Atan(35.44 * a)) * Math.Sin(1.9 * Math.Atan(-10.71 * k));

        Near(fx0 * Gx, t.mLongitudinalForce);
        Near(fy0 * Gy + SVyk, t.mLateralForce);
        Assert.Equal(Vector3.Zero, t.mCombinedTorque);
    }

    [Fact]
    public void TireMF61_at_nominal_load_and_pressure_standing_still_matches_hand_values()
    {
        // Load = Fz0, pressure = p0, camber 0, slip angle 0, Vx 0: dFz = dPi = 0, Gx = 1 and
        // sVcx = 0, so trail and residual moment drop out and Mz = Fx·s.
        var t = new TireMF61();
        const double Fz = 4000, k = 0.05, R = 0.3;
        t.calculate((float)Fz, (float)k, 0f, 0f, 2.2f, (float)R, 0f);

        double kx = k + 2.1615e-4;
        double Dx = 1.0422 * Fz;
        double Ex = 0.11113 * (1 - 0.001719);
        double Bx = 21.687 * Fz / (1.579 * Dx);
        // Unlike Tire96, this model adds a vertical offset to the longitudinal force too.
        double fx = Dx * Mf(Bx, 1.579, Ex, kx) + 2.0283e-5 * Fz;

        // Even at zero slip angle the horizontal shift leaves a small negative slip, so the side
        // force is not zero. It has to be worked out because both Mx and Mz depend on it.
        double ay = -0.001806;                                         // α* + SHy with α* = 0, γ* = 0
        double Ky = -15.324 * 4000 * Math.Sin(2.0005 * Math.Atan(1 / 1.715));
        // Dy is positive here, the opposite of Tire96. Ky is still negative, so the stiffness
        // factor turns negative and the negative slip gives a positive curve value.
        double Dy = 0.8785 * Fz;
        double Ey = -0.8057 * (1 + 0.09854);                           // sign(αy) = −1
        double fy0 = Dy * Mf(Ky / (1.338 * Dy), 1.338, Ey, ay) + -0.00661 * Fz;
        double Byk = 10.622 * Math.Cos(Math.Atan(7.82 * -0.002037));
        // The same bent argument as in Mf, but under a cosine, so that the weighting falls off on
        // both sides of its top.
        double h(double u) => Math.Cos(1.0587 * Math.Atan(Byk * u - 0.3148 * (Byk * u - Math.Atan(Byk * u))));
        double Gy = h(k + 0.009472) / h(0.009472);
        double SVyk = Dy * 0.05187 * Math.Sin(1.8914 * Math.Atan(23.8 * k));
        double fy = Gy * fy0 + SVyk;

        double lr = Fz * R;
        double Mx = lr * (-0.007764 + 0.013948 * fy / 4000
                          + 4.912 * Math.Cos(1.02 * Math.Pow(Math.Atan(22.83), 2)) * Math.Sin(-0.023393 * Math.Atan(0.6581 * fy / 4000)));
        // At nominal load and pressure the ratios are 1 and at standstill the speed terms are
        // gone, which leaves 1200 · 0.00702 = 8.424.
        double My = lr * 0.00702;
        double Mz = fx * R * (0.00918 + 0.03869 * fy / 4000);

        Near(fx, t.mLongitudinalForce);
        Near(fy, t.mLateralForce);
        // The torque vector holds the rolling resistance moment in X, the aligning moment in Y and
        // the overturning moment in Z.
        Near(My, t.mCombinedTorque.X, 1e-4, 1e-4);
        Near(Mz, t.mCombinedTorque.Y, 1e-3, 1e-3);
        Near(Mx, t.mCombinedTorque.Z, 1e-3, 1e-3);
    }

    [Fact]
    public void TireMF61_pure_slips_off_nominal_load_pressure_and_camber_match_hand_values()
    {
        var t = new TireMF61();
        const double Fz = 3000, p = 2.0, cam = 0.04;
        // This gives dfz = −0.25, dpi of about −0.091 and g of about 0.04, so load, pressure and
        // camber terms all take part.
        double dfz = (Fz - 4000) / 4000, dpi = (p - 2.2) / 2.2, g = Math.Sin(cam);

        // Longitudinal, slip angle 0 (Gx = 1).
        t.calculate((float)Fz, 0.08f, 0f, (float)cam, (float)p, 0.3f, 10f);
        double kx = 0.08 + 2.1615e-4 + 0.0011598 * dfz;
        double Kx = (21.687 + 13.728 * dfz) * Fz * Math.Exp(-0.4098 * dfz) * (1 - 0.3485 * dpi + 0.37824 * dpi * dpi);
        double Dx = (1.0422 - 0.08285 * dfz) * (1 - 0.09603 * dpi + 0.06518 * dpi * dpi) * Fz;
        double Ex = (0.11113 + 0.3143 * dfz) * (1 - 0.001719);
        double fx = Dx * Mf(Kx / (1.579 * Dx), 1.579, Ex, kx) + (2.0283e-5 + 1.0568e-4 * dfz) * Fz;
        // Has to be checked here, since the lateral case below reuses the same tire and overwrites
        // its outputs.
        Near(fx, t.mLongitudinalForce);

        // Lateral, slip ratio 0 (Gy = 1, no slip-ratio side force).
        t.calculate((float)Fz, 0f, 0.05f, (float)cam, (float)p, 0.3f, 10f);
        double a = Math.Tan(-0.05);
        double Ky = -15.324 * 4000 * (1 - 0.6255 * dpi) * (1 - 0.3695 * Math.Abs(g))
                    * Math.Sin(2.0005 * Math.Atan((Fz / 4000) / (1.715 * (1 - 0.06523 * dpi))));
        // The camber part of the vertical offset is used twice: added in SVy, and subtracted
        // inside the horizontal shift of ay.
        double SVyg = g * (-0.162 - 0.4864 * dfz) * Fz;
        double SVy = SVyg + (-0.00661 + 0.03592 * dfz) * Fz;
        double Kyg0 = (-0.8987 - 0.23303 * dfz) * Fz;
        // The camber term of the shift is about +0.002, which leaves ay near −0.051 and its sign
        // negative.
        double ay = a + (-0.001806 + 0.00352 * dfz + (Kyg0 * g - SVyg) / Ky);
        double Dy = (0.8785 - 0.06452 * dfz) * (1 - 0.16666 * dpi + 0.2811 * dpi * dpi) * Fz;
        double Ey = (-0.8057 - 0.6046 * dfz) * (1 - (0.09854 - 6.697 * g) * Math.Sign(ay));
        double fy = Dy * Mf(Ky / (1.338 * Dy), 1.338, Ey, ay) + SVy;
        Near(fy, t.mLateralForce);
    }

    [Fact]
    public void TireMF61_aligning_moment_while_rolling_matches_hand_values()
    {
        // Load = Fz0, pressure = p0, camber 0, slip ratio 0: kk = 0, so the equivalent slips are
        // the plain ones; Vx > 0 gives sVcx = −1.
        var t = new TireMF61();
        const double Fz = 4000, R = 0.3, sa = 0.15;
        t.calculate((float)Fz, 0f, (float)sa, 0f, 2.2f, (float)R, 10f);
        double a = Math.Tan(-sa);

        double kx = 2.1615e-4;
        double Dx = 1.0422 * Fz;
        // A slip ratio of zero still gives a force of about 19, since the shift kx and the
        // vertical offset remain. It adds its own share to Mz below.
        double fx0 = Dx * Mf(21.687 * Fz / (1.579 * Dx), 1.579, 0.11113 * (1 - 0.001719), kx) + 2.0283e-5 * Fz;
        double gx(double u) => Math.Cos(0.9995 * Math.Atan(13.046 * u - -0.4403 * (13.046 * u - Math.Atan(13.046 * u))));
        double fx = fx0 * gx(a + -9.968e-5) / gx(-9.968e-5);

        double Ky = -15.324 * 4000 * Math.Sin(2.0005 * Math.Atan(1 / 1.715));
        double Dy = 0.8785 * Fz;
        double By = Ky / (1.338 * Dy);
        double SVy = -0.00661 * Fz;
        // Slip ratio zero makes the lateral weighting 1 and the extra side force 0, so the pure
        // side force is the final one.
        double fy = Dy * Mf(By, 1.338, -0.8057 * (1 + 0.09854), a - 0.001806) + SVy;

        double at = a + 0.0014333;
        double Bt = 12.035, Ct = 1.2923;
        // The factor 0.63661975 is about 2/π and scales the arctangent to the range −1 to 1.
        double Et = -1.7924 * (1 + 0.2895 * 0.63661975 * Math.Atan(Bt * Ct * at));
        // The closing −1 is sVcx. It makes Dt about −0.0272, so the trail is negative and −fy ·
        // trail adds a positive moment for a positive side force.
        double Dt = Fz * (R / 4000) * 0.09068 * -1;
        double trail = Math.Cos(sa) * Dt * Math.Cos(Ct * Math.Atan(Bt * at - Et * (Bt * at - Math.Atan(Bt * at))));
        // The residual moment uses its own slip, shifted by the lateral offsets: the horizontal
        // one and SVy divided by the stiffness Ky.
        double ar = a - 0.001806 + SVy / Ky;
        double Mzr = Math.Cos(sa) * R * Fz * 0.0017015 * -1 * Math.Cos(Math.Atan(34.5 * ar));
        double arm = R * (0.00918 + 0.03869 * fy / 4000);
        double Mz = Mzr - fy * trail + fx * arm;

        Near(fx, t.mLongitudinalForce);
        Near(fy, t.mLateralForce);
        Near(Mz, t.mCombinedTorque.Y, 1e-3, 1e-3);
    }

    /// <summary>
    /// One row lies below nominal load and pressure and rolls forwards, the other lies above and
    /// rolls backwards. Speed enters only as an absolute value and a fourth power, so its direction
    /// must not matter.
    /// </summary>
    [Theory]
    [InlineData(3000f, 2.0f, 20f)]
    [InlineData(5000f, 2.6f, -12f)]
    public void TireMF61_rolling_resistance_moment_follows_load_pressure_and_speed(float load, float pressure, float vx)
    {
        var t = new TireMF61();
        t.calculate(load, 0f, 0f, 0f, pressure, 0.3f, vx);
        // Speed is taken relative to 16.67, so 20 becomes about 1.2.
        double v = vx / 16.67;
        double My = Math.Pow(load / 4000.0, 0.9008) * Math.Pow(pressure / 2.2, -0.4089) * load * 0.3
                    * (0.00702 + 0.001515 * Math.Abs(v) + 8.514e-5 * Math.Pow(v, 4));
        Near(My, t.mCombinedTorque.X, 1e-4, 1e-5);
    }

    [Fact]
    public void TireMF61_aligning_moment_is_restoring_and_pressure_changes_the_forces()
    {
        var t = new TireMF61();
        t.calculate(4000f, 0f, 0.03f, 0f, 2.2f, 0.3f, 20f);
        // Copied because the second calculate replaces it; only the pressure differs between the
        // two calls.
        float fyNominal = t.mLateralForce;
        Assert.True(fyNominal > 0f);
        Assert.NotEqual(0f, t.mCombinedTorque.Y);

        t.calculate(4000f, 0f, 0.03f, 0f, 1.8f, 0.3f, 20f);
        Assert.NotEqual(fyNominal, t.mLateralForce);
    }

    [Fact]
    public void TireSimple_matches_its_magic_curve_times_load()
    {
        var t = new TireSimple();
        t.calculate(2500f, 0.05f, 0.2f, 0.1f, 2f, 0.3f, 10f);
        // The argument is E·atan(Bx) + (1 − E)·Bx, which equals the bent argument in Mf. Here Bx =
        // 15 · 0.05 = 0.75 with E = 0.95; the lateral line has Bx = 5 · 0.2 = 1 with E = 0.9, so y
        // is about 0.807 and the force about 2444. The camber of 0.1 has no part in either.
        double fx = Math.Sin(2 * Math.Atan(0.95 * Math.Atan(15 * 0.05) + 15 * 0.05 * 0.05)) * 2500;
        double fy = Math.Sin(2 * Math.Atan(0.9 * Math.Atan(5 * 0.2) + 5 * 0.1 * 0.2)) * 2500;
        Near(fx, t.mLongitudinalForce);
        Near(fy, t.mLateralForce);
        Assert.Equal(Vector3.Zero, t.mCombinedTorque);
    }

    /// <summary>
    /// Each read builds new tires, so a theory that changes a flag does not affect the tires of
    /// another. TireSimple is left out because it keeps a force under negative load and has no
    /// offsets to remove.
    /// </summary>
    public static TheoryData<Tire> Models => new() { new Tire96(), new TireMF61() };

    [Theory]
    [MemberData(nameof(Models))]
    public void Default_coefficients_give_positive_forces_for_positive_slips(Tire t)
    {
        foreach (float k in new[] { 0.02f, 0.1f, 0.5f, 1f })
        {
            t.calculate(3000f, k, 0f, 0f, 2f, 0.3f, 10f);
            Assert.True(t.mLongitudinalForce > 0f, $"Fx at {k}");
        }
        // The last angle, 1.4 rad, is close to a right angle, where the tangent used by these
        // models has already grown to about 5.8.
        foreach (float a in new[] { 0.02f, 0.1f, 0.5f, 1.4f })
        {
            t.calculate(3000f, 0f, a, 0f, 2f, 0.3f, 10f);
            Assert.True(t.mLateralForce > 0f, $"Fy at {a}");
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Zero_or_negative_load_gives_no_force_and_no_moment(Tire t)
    {
        // NaN is listed because it fails every ordered comparison, so a guard written as load <= 0
        // would let it through.
        foreach (float load in new[] { 0f, -500f, float.NaN })
        {
            // A loaded call comes first so that the outputs are not zero. The zeros checked
            // afterwards must then have been written by the unloaded call.
            t.calculate(3000f, 0.1f, 0.1f, 0.02f, 2f, 0.3f, 10f);
            Assert.NotEqual(0f, t.mLongitudinalForce);
            t.calculate(load, 0.1f, 0.1f, 0.02f, 2f, 0.3f, 10f);
            Assert.Equal(0f, t.mLongitudinalForce);
            Assert.Equal(0f, t.mLateralForce);
            Assert.Equal(Vector3.Zero, t.mCombinedTorque);
        }
    }

    /// <summary>
    /// This model is just a curve times the load with no cut-off at zero, so a negative load turns
    /// both forces round exactly.
    /// </summary>
    [Fact]
    public void TireSimple_force_follows_the_sign_of_the_load()
    {
        var t = new TireSimple();
        t.calculate(1000f, 0.1f, 0.1f, 0f, 2f, 0.3f, 10f);
        float fx = t.mLongitudinalForce, fy = t.mLateralForce;
        t.calculate(-1000f, 0.1f, 0.1f, 0f, 2f, 0.3f, 10f);
        Assert.Equal(-fx, t.mLongitudinalForce);
        Assert.Equal(-fy, t.mLateralForce);
        t.calculate(0f, 0.1f, 0.1f, 0f, 2f, 0.3f, 10f);
        Assert.Equal(0f, t.mLongitudinalForce);
        Assert.Equal(0f, t.mLateralForce);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Force_symmetry_mirrors_negative_slips_and_removes_offsets_at_zero(Tire t)
    {
        // Without symmetry the offsets (SHx, SVy, ...) give force at zero slip.
        t.mForceSymmetry = false;
        t.calculate(3000f, 0f, 0f, 0f, 2f, 0.3f, 10f);
        Assert.NotEqual(0f, t.mLateralForce);
        t.calculate(3000f, 0.1f, 0.08f, 0.02f, 2f, 0.3f, 10f);
        float plain = t.mLongitudinalForce;
        t.calculate(3000f, -0.1f, 0.08f, 0.02f, 2f, 0.3f, 10f);
        // The offsets move the curve sideways before it is evaluated, so the force at −0.1 is not
        // the mirror image of the one at 0.1.
        Assert.NotEqual(-plain, t.mLongitudinalForce);

        t.mForceSymmetry = true;
        t.calculate(3000f, 0.1f, 0.08f, 0.02f, 2f, 0.3f, 10f);
        float fx = t.mLongitudinalForce, fy = t.mLateralForce;

        t.calculate(3000f, -0.1f, 0.08f, 0.02f, 2f, 0.3f, 10f);
        // The comparison is exact, with no tolerance. Each direction is mirrored on its own:
        // turning the slip ratio round must leave the side force untouched, and the other way
        // about.
        Assert.Equal(-fx, t.mLongitudinalForce);
        Assert.Equal(fy, t.mLateralForce);
        t.calculate(3000f, 0.1f, -0.08f, 0.02f, 2f, 0.3f, 10f);
        Assert.Equal(fx, t.mLongitudinalForce);
        Assert.Equal(-fy, t.mLateralForce);

        t.calculate(3000f, 0f, 0.08f, 0f, 2f, 0.3f, 10f);
        Assert.Equal(0f, t.mLongitudinalForce);
        t.calculate(3000f, 0.1f, 0f, 0f, 2f, 0.3f, 10f);
        Assert.Equal(0f, t.mLateralForce);
    }

    /// <summary>
    /// No symmetry flag is needed here: the curve has no offsets and is built from sines and
    /// arctangents, which are odd functions.
    /// </summary>
    [Fact]
    public void TireSimple_is_odd_in_both_slips()
    {
        var t = new TireSimple();
        t.calculate(3000f, 0.3f, 0.4f, 0f, 2f, 0.3f, 10f);
        float fx = t.mLongitudinalForce, fy = t.mLateralForce;
        t.calculate(3000f, -0.3f, -0.4f, 0f, 2f, 0.3f, 10f);
        Assert.Equal(-fx, t.mLongitudinalForce);
        Assert.Equal(-fy, t.mLateralForce);
    }

    /// <summary>
    /// Only the slip angle changes sign, with camber at zero, and the aligning moment must follow
    /// it exactly.
    /// </summary>
    [Fact]
    public void TireMF61_aligning_moment_is_mirrored_with_symmetry()
    {
        var t = new TireMF61 { mForceSymmetry = true };
        t.calculate(3500f, 0.02f, 0.05f, 0f, 2.2f, 0.3f, 15f);
        float mz = t.mCombinedTorque.Y;
        Assert.NotEqual(0f, mz);
        t.calculate(3500f, 0.02f, -0.05f, 0f, 2.2f, 0.3f, 15f);
        Assert.Equal(-mz, t.mCombinedTorque.Y);
    }
}
