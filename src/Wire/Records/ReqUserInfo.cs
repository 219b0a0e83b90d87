/*
 * Plain data read and written by Envelope, which uses the property names unchanged as JSON names,
 * so renaming one changes the wire format.
 */
namespace KorSDK;

/// <summary>The player's invitation profile.</summary>
public sealed class ReqUserInfo
{
    public int id { get; set; }
    public int appId { get; set; }
    public string? inviteCode { get; set; }
    public string? fromInviteCode { get; set; }
    /// <summary>
    /// Kept as text and never parsed here; a bare number in the reply is read as its digits.
    /// </summary>
    public string? lastLoginAt { get; set; }
    public string? createdAt { get; set; }
    public string? updatedAt { get; set; }
    public int inviterFakeAmount { get; set; }
    public int invitedFakeAmount { get; set; }
    public string? appName { get; set; }

    /// <summary>Number of players invited so far.</summary>
    public int inviteAmount { get; set; }

    /// <summary>Reward earned through invitations so far.</summary>
    public int inviteReward { get; set; }
    public int appDataParamId { get; set; }
    public string? appDataParamImg { get; set; }
    public string? appDataParamName { get; set; }
    public string? dataKey { get; set; }
    public string? inviteUrl { get; set; }
    /// <summary>
    /// May carry a fraction, whereas 0.5 in one of the int fields makes Envelope.Parse return null.
    /// </summary>
    public float inviteRewardAmount { get; set; }
    public float fillInviteRewardAmount { get; set; }
}
