/*
 * Pins down the conventions of the maths helpers: rotation signs and order, Euler read-back,
 * curves, colour text, angle differences, layer masks and transform hierarchies. Expected values
 * are worked out by hand and compared with a tolerance where rounding matters. The transform test
 * creates an engine because it works on game objects; the others call the helpers directly.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Measures the distance between the points, so one tolerance covers all three components. A
    /// NaN fails too, since comparing it with tol gives false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void YawPositiveTurnsForwardTowardRight()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));
        // Pitch +90 tips forward down; roll +90 turns right toward up.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Quat.Euler(0, 0, 90)));
    }

    [Fact]
    public void EulerAppliesRollThenPitchThenYaw()
    {
        var q = Quat.Euler(30, 60, 45);
        // A quaternion product applies its right-hand factor first: roll about Z, then pitch about
        // X, then yaw about Y.
        var manual = Quat.AngleAxis(60, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(45, Vector3.UnitZ);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        Near(Vector3.Transform(v, manual), Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(30, 60, 45)]
    [InlineData(-10, -20, -30)]      // reads back as 350, 340, 330
    [InlineData(0, 270, 0)]
    [InlineData(80, 10, 190)]
    [InlineData(0, 0, 0)]
    public void EulerReadBackLiesIn0To360AndRebuildsTheRotation(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
        // Different angle triples can describe the same rotation, so the rebuilt rotation is
        // compared instead of the three numbers.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"read back {e}");
        // For the negative row the numbers are checked as well: each angle has to come back with
        // 360 added.
        if (x == -10) Near(new Vector3(350, 340, 330), e, 0.01f);
    }

    [Fact]
    public void EulerReadBackAtGimbalLockStillRebuilds()
    {
        // At a pitch of 90, yaw and roll turn about the same axis and can't be told apart, so the
        // test asks for the same rotation and not for the same angles.
        var q = Quat.Euler(90, 30, 20);
        Assert.True(Quat.Angle(q, Quat.Euler(Quat.ToEuler(q))) < 0.1f);
    }

    [Fact]
    public void CurvePassesThroughKeysInterpolatesHermiteAndClampsOutside()
    {
        // Tangents 0 at both ends: the Hermite midpoint is the mean; a quarter in it is 0.15625 of the rise.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 10), new Keyframe(4, 4));
        Assert.Equal(0f, c.Evaluate(0));
        Assert.Equal(10f, c.Evaluate(2));
        Assert.Equal(4f, c.Evaluate(4));
        Assert.Equal(5f, c.Evaluate(1), 4);
        // Time 0.5 is a quarter of the first segment: 3 * 0.0625 - 2 * 0.015625 = 0.15625, times
        // the rise of 10.
        Assert.Equal(1.5625f, c.Evaluate(0.5f), 4);
        Assert.Equal(0f, c.Evaluate(-3));
        Assert.Equal(4f, c.Evaluate(99));

        // With matching tangents a line stays a line.
        var line = AnimationCurve.Linear(0, 1, 10, 21);
        // The slope is (21 - 1) / 10 = 2, so time 5 gives 1 + 10 and time 2.2 gives 1 + 4.4.
        Assert.Equal(11f, line.Evaluate(5), 4);
        Assert.Equal(5.4f, line.Evaluate(2.2f), 4);

        // Explicit tangents: h10 term with slope 4 over a unit segment adds 4 * 0.125 at the middle.
        var t = new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 0, 0, 0));
        Assert.Equal(0.5f, t.Evaluate(0.5f), 4);

        // A curve without keys evaluates to 0, and one with a single key gives that key's value at
        // other times too.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(3, 7)).Evaluate(-1));
    }

    /// <summary>
    /// In the short form each digit is doubled, so 8 becomes hex 88, which is 136 and not 128.
    /// Without alpha digits the colour is opaque.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#ff800080", 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData("#F80", 1f, 136 / 255f, 0f, 1f)]
    public void HtmlColoursParse(string s, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtml(s, out var c));
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4); Assert.Equal(a, c.a, 4);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("red")]
    public void BadHtmlColoursAreRejected(string s) => Assert.False(Color.TryParseHtml(s, out _));

    [Fact]
    public void HtmlColoursRoundTrip()
    {
        var c = Color.FromBytes(12, 200, 33, 77);
        // Each channel is written as two upper-case hex digits: 12 is 0C, 200 is C8, 33 is 21 and
        // 77 is 4D. The RGB form drops alpha, so the round trip below uses RGBA.
        Assert.Equal("#0CC821", c.ToHtmlRGB());
        Assert.Equal("#0CC8214D", c.ToHtmlRGBA());
        Assert.True(Color.TryParseHtml(c.ToHtmlRGBA(), out var back));
        Assert.Equal(c, back);
    }

    [Fact]
    public void DeltaAngleAndLayerMasks()
    {
        // The result is target minus current, taken the short way round: 350 - 10 = 340 wraps to
        // -20.
        Assert.Equal(-20f, MathUtil.DeltaAngle(10, 350), 4);
        Assert.Equal(20f, MathUtil.DeltaAngle(350, 10), 4);
        // At exactly half a turn both signs are right, so the test checks the size alone.
        Assert.Equal(180f, MathF.Abs(MathUtil.DeltaAngle(0, 180)), 4);
        // An integer converts to a mask as raw bits, so 1 means layer 0; LayerMask.Of takes layer
        // numbers instead.
        LayerMask m = 1;
        Assert.True(m.Contains(0));
        Assert.False(m.Contains(1));
        Assert.Equal((1 << 3) | (1 << 8), LayerMask.Of(3, 8).value);
    }

    [Fact]
    public void TransformHierarchyPointsAndDirections()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Local +Z of the parent is world +X, scaled by 2.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        // Undoes the parent's pose in reverse: the offset (2, 0, 0) turns back to (0, 0, 2) and is
        // then halved by the scale.
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(-Vector3.UnitZ, parent.transform.right);
        // TransformVector applies rotation and scale but not position, hence length 2; the
        // direction call below leaves scale out and keeps length 1.
        Near(new Vector3(2, 0, 0), parent.transform.TransformVector(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.transform.InverseTransformDirection(Vector3.UnitX));

        // Re-parenting keeps the world pose.
        child.transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);

        child.transform.LookAt(new Vector3(12, 0, 5));
        Near(Vector3.UnitZ, child.transform.forward);
        child.transform.RotateAround(new Vector3(10, 0, 0), Vector3.UnitY, 90);
        // The offset from the pivot, (2, 0, 0), turns to (0, 0, -2), and the object's own facing
        // turns with it from +Z to +X.
        Near(new Vector3(10, 0, -2), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
    }
}
