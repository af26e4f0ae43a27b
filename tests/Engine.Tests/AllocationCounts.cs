namespace Lockhouse.Engine.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the
/// others: the physics library keeps shared pools, and a test running beside
/// them can empty a pool so that the counted thread has to fill it again.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounts
{
    public const string Name = "Allocation counts";
}
