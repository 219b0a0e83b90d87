namespace TapTree.Game.Tests;

/// <summary>
/// Tests that run when nothing else does: those that count the bytes a thread allocates (with other
/// tests beside them the runtime's own work can land on their thread), and those that give background
/// work a fixed stretch of real time (under the load of other tests it may not get there).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
