using System.Numerics;
using Platform;
using static Platform.Tests.PhysicsLayer.RigidbodyTests;

namespace Platform.Tests.PhysicsLayer;

public class InterpolationTests
{
    [Fact]
    public void DrawnPoseLiesBetweenStepsAndFixedUpdateReadsTheRealOne()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(Vector3.Zero, Vector3.One, gravity: false);
        rb.velocity = new Vector3(10, 0, 0); // 0.2 m per step
        var fixedSeen = new List<float>();
        rb.gameObject.AddComponent<FixedHook>(h => h.onFixed = _ => fixedSeen.Add(rb.transform.position.X));
        host.Step(Scene.Dt);   // one step: real x = 0.2, drawn at alpha 0 = 0
        host.Step(Scene.Dt / 2); // no step: alpha 0.5, drawn halfway between 0 and 0.2
        Assert.Equal(0.1f, rb.transform.position.X, 4);
        Assert.Equal(0.2f, rb.position.X, 4);
        host.Step(Scene.Dt); // one step at the middle of this frame: real 0.4, alpha 0.5
        Assert.Equal(0.3f, rb.transform.position.X, 4);
        // Each fixed update saw the real pose at the start of its step, never a drawn one.
        Assert.Equal(new[] { 0f, 0.2f }, fixedSeen.Select(x => MathF.Round(x, 4)).ToArray());
        // Queries see the real pose too.
        Assert.True(Physics.Raycast(new Vector3(0.4f, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void MovingADrawnTransformTeleportsTheBody()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(Vector3.Zero, Vector3.One, gravity: false);
        rb.velocity = new Vector3(10, 0, 0);
        host.Step(Scene.Dt);
        host.Step(Scene.Dt / 2);
        // Game code places the drawn object somewhere else between frames.
        rb.transform.position = new Vector3(0, 7, 0);
        host.Step(Scene.Dt / 2); // one step from the new place
        Assert.Equal(7f, rb.position.Y, 4);
        Assert.Equal(0.2f, rb.position.X, 4);
    }

    [Fact]
    public void WithoutInterpolationTheTransformIsTheRealPose()
    {
        using var host = new HeadlessHost();
        var rb = Scene.DynamicBox(Vector3.Zero, Vector3.One, gravity: false);
        rb.interpolate = false;
        rb.velocity = new Vector3(10, 0, 0);
        host.Step(Scene.Dt);
        host.Step(Scene.Dt / 2);
        Assert.Equal(0.2f, rb.transform.position.X, 4);
    }
}
