namespace TapTree.Game.Panels;

/// <summary>The invitation panel's own texts, and the data key its cash lives under on the server.</summary>
public static class InviteTexts
{
    public const string CashKey = "inviteCash";
    public const string TaskPool = "TaskItem";
    public const string RedeemPanel = "RedeemPanel";

    public const string WrongCode = "The invitation code is wrong.";
    public const string Invited = "Successful invitation.";
    public const string Copied = "Copy Success!";

    /// <summary>The reward per invitation; the size tag is rich-text markup of the label.</summary>
    public const string InvitePs = "Get <size=45>{0}</size> Gem for each successful invitaion";
    public const string FillPs = "Input rerral code to get {0} Gem";

    public const string ShareTitle = "Share";
    public const string ShareText = "Join my team to claim gifts, enter invitation code {0} to receive your luxury rewards. Download link {1}";

    /// <summary>The desktop's stand-in for the share sheet: the invitation text is on the clipboard.</summary>
    public const string ShareCopied = "Invitation copied, paste it to your friends!";
}
