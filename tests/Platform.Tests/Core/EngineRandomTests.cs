using Platform;

namespace Platform.Tests.Core;

/// <summary>Game randomness comes from the engine's seed: a fresh engine with the same seed draws the same numbers.</summary>
public class EngineRandomTests
{
    static double[] Draw()
    {
        var a = EngineRandom.NewStream();
        var b = EngineRandom.NewStream();
        return new[] { a.NextDouble(), a.NextDouble(), b.NextDouble(), b.NextDouble() };
    }

    [Fact]
    public void a_fresh_engine_draws_what_the_last_one_did_and_another_seed_draws_otherwise()
    {
        double[] first, second, reseeded;
        using (new HeadlessHost()) first = Draw();
        using (new HeadlessHost()) second = Draw();
        using (new HeadlessHost())
        {
            EngineRandom.seed = 42;
            reseeded = Draw();
        }
        Assert.Equal(first, second);
        Assert.NotEqual(first, reseeded);
        // Two streams of one engine are not copies of each other.
        Assert.NotEqual(first[0], first[2]);
    }
}
