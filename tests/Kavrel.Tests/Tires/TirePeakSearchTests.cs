/*
 * Checks the search that init runs to find each tire's largest longitudinal and lateral force and
 * the slip at which each occurs. Grid rebuilds the slips that the search visits, and the main
 * theory scans them by brute force with calculate and expects exactly equal results. The remaining
 * tests fix the edges: a curve still rising at the end, ties, and settings that take effect only
 * when init runs again.
 */
namespace Kavrel.Tests.Tires;

public class TirePeakSearchTests
{
    // The searched grid, accumulated in single precision like the search itself.
    static List<float> Grid()
    {
        var g = new List<float>();
        float s = 0f;
        // Adding 0.01 step by step collects rounding error, so the last of the 101 points is
        // 0.9999993 and not 1. Computing i · 0.01 instead would break the exact comparisons.
        for (int i = 0; i < 101; i++) { g.Add(s); s += 0.01f; }
        return g;
    }

    public static TheoryData<Tire> Models => new() { new Tire96(), new TireMF61(), new TireSimple() };

    [Theory]
    [MemberData(nameof(Models))]
    public void Peaks_are_the_largest_forces_on_the_searched_grid(Tire t)
    {
        float bestFx = float.MinValue, bestS = -1f, bestFy = float.MinValue, bestA = -1f;
        foreach (float s in Grid())
        {
            t.calculate(3000f, s, 0f, 0f, 2f, 0f, 0f);
            // The strict comparison keeps the first of several equal forces.
            if (t.mLongitudinalForce > bestFx) { bestFx = t.mLongitudinalForce; bestS = s; }
            // Maps the grid from 0..1 to 0..π/2. The order of the factors matters, since the angle
            // is compared without tolerance.
            float a = s * 0.5f * 3.1415927f;
            t.calculate(3000f, 0f, a, 0f, 2f, 0f, 0f);
            if (t.mLateralForce > bestFy) { bestFy = t.mLateralForce; bestA = a; }
        }
        // The scan has left forces in the tire, so the zero outputs checked below come from init
        // itself.
        t.init();

        Assert.Equal(bestFx, t.getMaxLongitudinalForce());
        Assert.Equal(bestS, t.getMaxLongitudinalForceSlip());
        Assert.Equal(bestFy, t.getMaxLateralForce());
        Assert.Equal(bestA, t.getMaxLateralForceAngle());
        // A real interior peak, and init leaves the outputs cleared.
        Assert.InRange(t.getMaxLongitudinalForceSlip(), 0.02f, 0.5f);
        Assert.InRange(t.getMaxLateralForceAngle(), 0.02f, 1.2f);
        Assert.True(t.getMaxLongitudinalForce() > 0f && t.getMaxLateralForce() > 0f);
        Assert.Equal(0f, t.getLongitudinalForce());
        Assert.Equal(0f, t.getLateralForce());
        Assert.Equal(System.Numerics.Vector3.Zero, t.getCombinedTorque());
    }

    [Fact]
    public void TireSimple_peaks_match_the_hand_solved_curve()
    {
        // sin(2·atan(y)) peaks at y = 1. Longitudinal: y(0.09) = 0.954, y(0.10) = 1.0087, so 0.10
        // wins. Lateral: y = 1 near 0.2827 rad, i.e. the grid point 0.18·π/2.
        var t = new TireSimple();
        // Read without calling init, so the constructor must already have run the search.
        Assert.Equal(0.1f, t.getMaxLongitudinalForceSlip(), 1e-6f);
        Assert.Equal(0.18f * 0.5f * MathF.PI, t.getMaxLateralForceAngle(), 1e-6f);
        double fx = Math.Sin(2 * Math.Atan(0.95 * Math.Atan(1.5) + 0.075)) * 3000;
        double fy = Math.Sin(2 * Math.Atan(0.9 * Math.Atan(5 * 0.18 * Math.PI / 2) + 0.5 * 0.18 * Math.PI / 2)) * 3000;
        Assert.Equal(fx, t.getMaxLongitudinalForce(), 0.05);
        Assert.Equal(fy, t.getMaxLateralForce(), 0.05);
    }

    [Fact]
    public void Tire96_default_peaks_lie_inside_the_search_ranges()
    {
        var t = Tire96.CreateBasic();
        Assert.InRange(t.mMaxLongitudinalForceSlip, 0.05f, 0.3f);
        Assert.InRange(t.mMaxLateralForceAngle, 0.05f, 0.5f);
        // Peak near the load times PDX1 (1.21 at Fz0, a little more at lighter loads).
        Assert.InRange(t.mMaxLongitudinalForce, 3000f * 1.1f, 3000f * 1.3f);
    }

    /// <summary>
    /// With C = 1 the curve is y/√(1 + y²), which has no peak; with C = 2 it falls again beyond y =
    /// 1.
    /// </summary>
    [Fact]
    public void A_monotonic_curve_peaks_at_the_last_grid_point()
    {
        // C = 1 keeps sin(atan(..)) rising over the whole range.
        var t = new TireSimple { Lnc = 1f, Ltc = 1f };
        // The initializer sets its values after the constructor's search, so the search has to be
        // repeated.
        t.init();
        float last = Grid()[100];
        Assert.Equal(0.9999993f, last, 1e-7f);
        Assert.Equal(last, t.mMaxLongitudinalForceSlip);
        Assert.Equal(last * 0.5f * 3.1415927f, t.mMaxLateralForceAngle);
    }

    [Fact]
    public void On_a_tie_the_smallest_slip_wins()
    {
        // Zero peak factors make every force 0, so all grid points tie. A search using >= would
        // end at the last one.
        var t = new TireSimple { Lnd = 0f, Ltd = 0f };
        t.init();
        Assert.Equal(0f, t.mMaxLongitudinalForceSlip);
        Assert.Equal(0f, t.mMaxLateralForceAngle);
        Assert.Equal(0f, t.mMaxLongitudinalForce);
    }

    [Fact]
    public void Peaks_follow_the_reference_load_only_when_init_runs_again()
    {
        var t = new Tire96();
        float before = t.mMaxLongitudinalForce;
        t.mReferenceLoad = 6000f;
        Assert.Equal(before, t.mMaxLongitudinalForce);
        t.init();
        // Twice the load gives a little less than twice the force, about 1.96 times, because the
        // friction coefficient drops with load.
        Assert.True(t.mMaxLongitudinalForce > 1.5f * before);
    }

    [Fact]
    public void Each_model_sets_its_combine_mode()
    {
        Assert.Equal(ForceCombineMode.SUM, new Tire96().getCombineMode());
        Assert.Equal(ForceCombineMode.SUM, new TireMF61().getCombineMode());
        Assert.Equal(ForceCombineMode.GRIP, new TireSimple().getCombineMode());

        // Set after construction, then put back by init: the mode belongs to the model.
        var t = new Tire96 { mCombineMode = ForceCombineMode.GRIP };
        t.init();
        Assert.Equal(ForceCombineMode.SUM, t.mCombineMode);
        // The numeric values are fixed too, so reordering the enum fails here.
        Assert.Equal(0, (int)ForceCombineMode.GRIP);
        Assert.Equal(1, (int)ForceCombineMode.SIMPLE);
        Assert.Equal(2, (int)ForceCombineMode.SUM);
    }
}
