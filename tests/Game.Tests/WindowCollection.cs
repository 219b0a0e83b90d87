namespace TapTree.Game.Tests;

/// <summary>
/// Tests that open a Raylib window run one at a time and with nothing beside them: the library keeps one
/// window and its GL context per process, and two at once crash the test host. The display is
/// shared with the engine's window tests, which run in another process, through a lock.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<TapTree.Engine.Tests.Window.DisplayLock>
{
    public const string Name = "Window";
}
