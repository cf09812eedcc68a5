namespace Kavrel.Tests;

/// <summary>
/// Tests that run on their own, after the parallel ones: whole scene loops, and rides judged against a threshold
/// (the physics library numbers its bodies from one counter for the whole process, so what other tests made
/// before can shift a long ride a little; alone, it is the same every run).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
