/*
 * Checks that ConfigurableJoint holds, limits or frees a body along its axes, tied either to the
 * world or to another body. Each test sets the joint up in the AddComponent callback, steps the
 * simulation, then compares the body's pose with where the joint should let it rest. It also reads
 * constraintCount, which shows how many constraints the settings became: one for the linear axes,
 * one more when the angular axes are locked, and none once the joint is free or disabled.
 */
using System.Numerics;
using Platform;
using static Platform.Tests.PhysicsLayer.RigidbodyTests;

namespace Platform.Tests.PhysicsLayer;

public class JointTests
{
    [Fact]
    public void LockedLinearAxesHoldTheAnchorToTheWorld()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        var joint = rb.gameObject.AddComponent<ConfigurableJoint>(j =>
        {
            // The anchor is in the body's own space: one unit above a centre at y = 5 is the world
            // point (0, 6, 0). The joint works out connectedAnchor from it.
            j.anchor = new Vector3(0, 1, 0);
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
        });
        // Pushes 1.5 below the anchor, so the impulse turns into a swing.
        rb.AddForceAtPosition(new Vector3(3, 0, 0), new Vector3(0, 4.5f, 0), ForceMode.Impulse);
        host.Steps(100);
        Assert.Equal(1, joint.constraintCount);
        AssertNear(new Vector3(0, 6, 0), joint.connectedAnchor, 1e-4f);
        // It swings about the anchor: the anchor stays, the centre hangs below it.
        var anchorNow = rb.position + Vector3.Transform(new Vector3(0, 1, 0), rb.rotation);
        AssertNear(new Vector3(0, 6, 0), anchorNow, 0.05f);
        // A body that never moved would also keep its anchor in place, so the swing itself has to
        // be shown.
        Assert.True(Vector3.Distance(rb.position, new Vector3(0, 5, 0)) > 0.2f, "never swung");
    }

    [Fact]
    public void LimitedAxisStopsTheBodyAtTheLimitAndFreeAxesStayFree()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        rb.velocity = new Vector3(1, 0, 0);
        var joint = rb.gameObject.AddComponent<ConfigurableJoint>(j =>
        {
            // The x and z motions are left unset and must stay free: at 1 m/s for 60 steps of 0.02
            // s the body drifts about 1.2 m while y is held at 5 - 0.5 = 4.5.
            j.yMotion = ConfigurableJointMotion.Limited;
            j.linearLimit = new SoftJointLimit { limit = 0.5f };
            j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
        });
        host.Steps(60);
        Assert.Equal(2, joint.constraintCount);
        Assert.InRange(rb.position.Y, 4.45f, 4.56f);
        Assert.True(rb.position.X > 1f, $"x {rb.position.X}");
        // The dot product is the cosine of half the angle, so 0.999 allows a turn of about 5
        // degrees.
        Assert.True(Quaternion.Dot(Quaternion.Identity, rb.rotation) > 0.999f, $"turned to {rb.rotation}");
    }

    [Fact]
    public void JointToAnotherBodyAndRemoval()
    {
        using var host = new HeadlessHost();
        var top = Scene.DynamicBox(new Vector3(0, 5, 0), Vector3.One, name: "Top");
        // A kinematic body is not pulled down by gravity, so it serves as a fixed support. The
        // boxes are half a metre apart, which leaves only the joint to carry the lower one.
        top.isKinematic = true;
        var bottom = Scene.DynamicBox(new Vector3(0, 3.5f, 0), Vector3.One, name: "Bottom");
        var joint = bottom.gameObject.AddComponent<ConfigurableJoint>(j =>
        {
            j.connectedBody = top;
            j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
            j.angularXMotion = j.angularYMotion = j.angularZMotion = ConfigurableJointMotion.Locked;
        });
        host.Steps(50);
        Assert.InRange(bottom.position.Y, 3.45f, 3.55f);
        joint.enabled = false;
        // In 0.4 s of free fall the box drops about 0.8 m, from 3.5 to about 2.7.
        host.Steps(20);
        Assert.True(bottom.position.Y < 3f);
        Assert.Equal(0, joint.constraintCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AxesGivenInWorldSpaceIgnoreTheBodysTurn(bool worldSpace)
    {
        using var host = new HeadlessHost();
        // Turned a quarter about z: its own y axis lies along the world's x.
        var rb = Scene.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        rb.rotation = Quat.Euler(0, 0, 90);
        var joint = rb.gameObject.AddComponent<ConfigurableJoint>(j =>
        {
            // Both cases describe the same world directions, once directly and once through the
            // turned body. The body-space axes may come out with the opposite sign, which does not
            // matter because the limit acts both ways.
            j.configuredInWorldSpace = worldSpace;
            j.axis = worldSpace ? Vector3.UnitX : Vector3.UnitY;
            j.secondaryAxis = worldSpace ? Vector3.UnitY : -Vector3.UnitX;
            j.yMotion = ConfigurableJointMotion.Limited;
            j.linearLimit = new SoftJointLimit { limit = 0.5f };
        });
        host.Steps(60);
        // Either way the limit is along the world's up: the body falls half a metre and hangs there.
        Assert.InRange(rb.position.Y, 4.4f, 4.56f);
        Assert.Equal(1, joint.constraintCount);
    }

    [Fact]
    public void AMovedConnectedAnchorCarriesTheLimitWithIt()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        var joint = rb.gameObject.AddComponent<ConfigurableJoint>(j =>
        {
            // Automatic setup is turned off so that the joint keeps the anchor given on the next
            // line.
            j.autoConfigureConnectedAnchor = false;
            j.connectedAnchor = new Vector3(0, 5, 0);
            j.configuredInWorldSpace = true;
            j.yMotion = ConfigurableJointMotion.Limited;
            j.linearLimit = new SoftJointLimit { limit = 0.2f };
        });
        host.Steps(40);
        // The body hangs a limit's length below the anchor, at 5 - 0.2 = 4.8.
        Assert.InRange(rb.position.Y, 4.75f, 4.82f);
        // Raised a metre step by step, as a suspension stop does: the same constraint, re-aimed, lifts the body.
        for (int i = 1; i <= 50; i++)
        {
            // After 25 rounds the anchor is at 5.5 and after 50 at 6, which puts the resting
            // height at 5.8. The count is checked in each round, so a constraint added per move
            // would be caught.
            joint.connectedAnchor = new Vector3(0, 5 + i * 0.02f, 0);
            host.Steps(1);
            Assert.Equal(1, joint.constraintCount);
        }
        host.Steps(30);
        Assert.InRange(rb.position.Y, 5.75f, 5.82f);
        // Set free, it falls.
        joint.yMotion = ConfigurableJointMotion.Free;
        host.Steps(30);
        Assert.Equal(0, joint.constraintCount);
        Assert.True(rb.position.Y < 5f);
    }
}
