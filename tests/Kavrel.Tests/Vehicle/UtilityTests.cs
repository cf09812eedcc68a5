/*
 * Checks the static helpers of Utility against values worked out by hand: time formatting, child
 * lookup by name, the force pair that stands in for a torque, quaternion stepping and the unit
 * constants. Only the child lookup builds game objects, so only that test opens a HeadlessHost.
 * The torque and rotation tests mainly check a property of the result, such as the moment it
 * produces, instead of its components.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.VehicleCore;

public class UtilityTests
{
    /// <summary>
    /// Seconds are cut, not rounded, so 75.9 gives 01:15. Minutes don't roll over into hours: 6000
    /// s gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(75.9f, "01:15")]
    [InlineData(600f, "10:00")]
    [InlineData(3599f, "59:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(9.99f, "00:09")]
    public void formatTime_gives_minutes_and_seconds(float seconds, string expected)
        => Assert.Equal(expected, Utility.formatTime(seconds));

    /// <summary>
    /// The text is what int.MinValue yields: −2147483648 / 60 is −35791394 with remainder −8, and
    /// both get the leading zero meant for numbers below 10.
    /// </summary>
    [Fact]
    public void formatTime_of_infinity_does_not_throw()
        => Assert.Equal("0-35791394:0-8", Utility.formatTime(float.PositiveInfinity));

    [Fact]
    public void findChild_prefers_a_direct_match_and_a_later_subtree_match()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var a = new GameObject("A", root.transform);
        var deep = new GameObject("x", a.transform);
        var b = new GameObject("X", root.transform);
        // B is a direct child named "X": found case-insensitively, ending the search.
        Assert.Same(b, Utility.findChild(root, "x", false));
        // Case-sensitive: only the deep one matches.
        Assert.Same(deep, Utility.findChild(root, "x", true));
        // The parent itself never matches.
        Assert.Null(Utility.findChild(root, "root", false));

        // Neither direct child matches in this tree, so the search has to go into both subtrees.
        var root2 = new GameObject("root2");
        var first = new GameObject("P", root2.transform);
        var inFirst = new GameObject("t", first.transform);
        var second = new GameObject("Q", root2.transform);
        var inSecond = new GameObject("T", second.transform);
        // Two subtree matches: the later subtree's wins.
        Assert.Same(inSecond, Utility.findChild(root2, "t", false));
        Assert.NotSame(inFirst, Utility.findChild(root2, "t", false));
    }

    [Theory]
    [InlineData(0f, 0f, 100f)]
    [InlineData(250f, 0f, 0f)]
    [InlineData(30f, -40f, 12f)]
    [InlineData(0f, 0f, 0f)]
    public void addTorqueAtPosition_is_a_pure_couple_with_the_torque_as_moment(float x, float y, float z)
    {
        var torque = new Vector3(x, y, z);
        // The lever has unit length and each of the two forces supplies half the moment: a torque
        // of 100 needs forces of 50.
        Utility.couple(torque, out var f, out var r);
        // Moment of f at +r and −f at −r about the position: r × f − r × (−f) = 2 r × f.
        var moment = Vector3.Cross(r, f) * 2f;
        if (torque.Length() > 1e-5f)
        {
            // The tolerance grows with the torque, so 250 may be off by 0.25.
            Assert.True(Vector3.Distance(torque, moment) < 1e-3f * MathF.Max(1f, torque.Length()), $"{moment} vs {torque}");
            Assert.Equal(1f, r.Length(), 4);
        }
        else
        {
            // A zero torque has no axis, so only the force is checked and the lever is left open.
            Assert.Equal(Vector3.Zero, f);
        }
    }

    [Fact]
    public void addTorqueAtPosition_about_the_right_axis_uses_up_as_lever()
    {
        // Any lever perpendicular to the torque would do; this pins the choice for a torque along
        // X.
        Utility.couple(new Vector3(5f, 0f, 0f), out _, out var r);
        Assert.Equal(Vector3.UnitY, r);
    }

    [Fact]
    public void rotateQuat_advances_by_the_rotation_vector()
    {
        var q = Quaternion.Identity;
        // 100 steps of 0.01 rad about y approach a 1 rad turn.
        for (int i = 0; i < 100; i++)
            Utility.rotateQuat(ref q, new Vector3(0f, 0.01f, 0f));
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // q and −q are the same rotation, hence the absolute value. A dot product of 0.9999 allows
        // an error of about 0.028 rad.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.9999f);
        // The length must still be 1 after 100 updates, or small errors would pile up over a long
        // run.
        Assert.Equal(1f, q.Length(), 5);

        // A zero quaternion can't be normalised, so the helper has to fall back to identity.
        var zero = new Quaternion(0f, 0f, 0f, 0f);
        Utility.rotateQuat(ref zero, Vector3.Zero);
        Assert.Equal(Quaternion.Identity, zero);
    }

    [Fact]
    public void constants_hold_their_values()
    {
        // 60 / 2π, from rad/s to revolutions per minute.
        Assert.Equal(9.549296f, Utility.rads2Rpm);
        Assert.Equal(1f, Utility.rads2Rpm * Utility.rpm2Rads, 5);
        Assert.Equal(Physics.gravity.Length(), Utility.gravitySize, 4);
        // A quarter turn clockwise seen from above: forward becomes right.
        var f = Vector3.Transform(Vector3.UnitZ, Utility.q90cw);
        Assert.True(Vector3.Distance(Vector3.UnitX, f) < 1e-5f);
    }
}
