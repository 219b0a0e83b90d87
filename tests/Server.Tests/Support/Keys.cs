namespace TapTree.Server.Tests.Support;

/// <summary>The data keys the game uses.</summary>
public static class Keys
{
    public const string Tree = "treePayPal";
    public const string Invite = "inviteCash";
}
