namespace TapTree.Game.Tests;

/// <summary>
/// Tests that count the bytes a thread allocates run when nothing else does: with other tests beside
/// them the runtime's own work (call counting, recompiling hot methods) can land on their thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation";
}
