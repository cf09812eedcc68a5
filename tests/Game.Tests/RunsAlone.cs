namespace Game.Tests;

/// <summary>
/// Tests that run on their own, after the parallel ones:
/// - a long chaotic drive (a held drift, a spin) judged against a threshold: the physics library numbers its
///   bodies from one counter for the whole process, and where a car ends up after half a minute of sliding
///   depends on those numbers (one more body made earlier moved a held drift's pay from 11 to 31 coins);
///   alone, the count before them is the same every run;
/// - the frame allocation count: other threads' garbage collections make the runtime rebuild caches a frame
///   may reach, and those bytes land on the measuring thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
