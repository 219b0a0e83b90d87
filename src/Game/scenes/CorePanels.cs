using TapTree.Engine.Resources;

namespace TapTree.Game.Scenes;

/// <summary>The templates of the core loop's panels under "Panels": award, material and rating.</summary>
public static class CorePanels
{
    public static void Register(ResourceCatalog resources)
    {
    }
}
