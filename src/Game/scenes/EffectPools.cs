using TapTree.Engine.Resources;

namespace TapTree.Game.Scenes;

/// <summary>The templates under "Pools": the tree's effects, handed out and taken back by the pool service.</summary>
public static class EffectPools
{
    public static void Register(ResourceCatalog resources)
    {
    }
}
