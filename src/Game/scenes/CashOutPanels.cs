using TapTree.Engine.Resources;

namespace TapTree.Game.Scenes;

/// <summary>The templates of the cash-out panels under "Panels" and "Pools": wheel, rewards, invitations, redeem form.</summary>
public static class CashOutPanels
{
    public static void Register(ResourceCatalog resources)
    {
        InvitePanels.Register(resources);
    }
}
