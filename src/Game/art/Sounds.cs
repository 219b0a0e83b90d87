using TapTree.Engine.Resources;

namespace TapTree.Game.Art;

/// <summary>The game's sounds, synthesized at start and registered under "Audios".</summary>
public static class Sounds
{
    public const string Button = "ui_ButtonDefault";
    public const string Tree = "click_tree";
    public const string Coin = "coin";
    public const string Music = "bgm";

    public static void Register(ResourceCatalog resources)
    {
    }
}
