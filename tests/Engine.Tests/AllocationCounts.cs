namespace Lockhouse.Engine.Tests;

/// <summary>
/// Tests that count the bytes a frame allocates run on their own, after the
/// others: with other tests running beside them, work that the process shares
/// (pools and caches filled on first use) could land on the counted thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounts
{
    public const string Name = "Allocation counts";
}
