using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Game.Tests.Flow;

namespace Game.Tests.Online;

/// <summary>Ghost cars pass through the player's car both ways, and stand on the road like any car.</summary>
public class OnlineGhostsTests
{
    const float Dt = 0.02f;

    /// <summary>The player's car on flat ground with another car dropped onto it from just above.</summary>
    static (HeadlessHost host, Vehicle own, Vehicle other) Stack(bool ghost, bool otherBelow)
    {
        var host = new HeadlessHost();
        FlowFixture.FlatGround(200f, 20f);
        // The lower car settles first; the upper one comes down over the same spot.
        var lower = CarTemplates.Create(0, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        for (int i = 0; i < 60; i++) host.Step(Dt);
        var upper = CarTemplates.Create(0, new Vector3(0f, 2.2f, 0f), Quaternion.Identity);
        var (own, other) = otherBelow ? (upper, lower) : (lower, upper);
        if (ghost)
        {
            Physics.IgnoreLayerCollision(OnlineGhosts.GhostLayer, OnlineGhosts.OwnCarLayer);
            OnlineGhosts.SetColliderLayer(own.gameObject, OnlineGhosts.OwnCarLayer);
            OnlineGhosts.MakeGhost(other.gameObject);
        }
        foreach (var v in new[] { own, other }) v.mStandardInput.mReadInputs = false;
        for (int i = 0; i < 150; i++) host.Step(Dt);
        return (host, own, other);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGhostAndThePlayersCarPassThroughEachOtherAndBothStandOnTheRoad(bool ghostBelow)
    {
        var (host, own, other) = Stack(ghost: true, otherBelow: ghostBelow);
        using var _ = host;
        float Height(Vehicle v) => v.transform.position.Y;
        // Both came to rest on the ground, at the same height, one through the other.
        Assert.InRange(MathF.Abs(Height(own) - Height(other)), 0f, 0.05f);
        Assert.InRange(Height(own), 0f, 1f);
        Assert.True(own.getVelocitySize() < 0.3f && other.getVelocitySize() < 0.3f);
        // Drawn see-through once its two seconds have passed (a decal slot waits for its stamp).
        var setters = other.GetComponentsInChildren<GhostCarSetter>();
        Assert.NotEmpty(setters);
        Assert.All(setters.Where(g => g.MaterialIndex < g.GetComponent<MeshRenderer>()!.sharedMaterials.Length), g => Assert.True(g.Applied));
        Assert.Empty(own.GetComponentsInChildren<GhostCarSetter>());
    }

    [Fact]
    public void WithoutGhostsTheUpperCarRestsOnTheLowerOne()
    {
        var (host, own, other) = Stack(ghost: false, otherBelow: false);
        using var _ = host;
        Assert.True(other.transform.position.Y - own.transform.position.Y > 0.5f,
            $"upper {other.transform.position.Y:0.00}, lower {own.transform.position.Y:0.00}");
    }
}
