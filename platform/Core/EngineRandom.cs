namespace Platform;

/// <summary>
/// Random numbers for game code, drawn from the engine's seed: the same seed and the same order of requests give
/// the same numbers, so a headless run is repeatable. The seed is fixed unless a host sets it (the desktop game
/// seeds from the clock, so the start lights differ from run to run).
/// </summary>
public static class EngineRandom
{
    public const int DefaultSeed = 20261224;

    sealed class State { public int seed = DefaultSeed; public int streams; }
    static State S => EngineContext.Current.Get<State>();

    /// <summary>This engine's seed; setting it starts the streams over.</summary>
    public static int seed
    {
        get => S.seed;
        set { var s = S; s.seed = value; s.streams = 0; }
    }

    /// <summary>The engine's next generator: its own stream, so one user drawing more leaves the others alone.</summary>
    public static Random NewStream()
    {
        var s = S;
        uint n = (uint)++s.streams;
        // A cheap mix of seed and stream number, so neighbouring streams do not start alike.
        uint h = unchecked((uint)s.seed * 2654435761u ^ n * 2246822519u);
        h ^= h >> 15; h = unchecked(h * 2654435761u); h ^= h >> 13;
        return new Random(unchecked((int)h));
    }
}
