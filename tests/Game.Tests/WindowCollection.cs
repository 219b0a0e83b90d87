namespace TapTree.Game.Tests;

/// <summary>
/// Tests that open a Raylib window run one at a time and with nothing beside them: the library keeps one
/// window and its GL context per process, and two at once crash the test host.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
