namespace TapTree.Server.Api;

// Replies whose numbers the server writes exactly (decimals) where the wire records hold floats.

/// <summary>The data query reply with the exact balance.</summary>
internal sealed class QueryReply
{
    public decimal value { get; set; }
}

/// <summary>The invitation profile with the reward amounts written exactly.</summary>
internal sealed class UserInfoReply
{
    public int id { get; set; }
    public int appId { get; set; }
    public string inviteCode { get; set; } = "";
    public string fromInviteCode { get; set; } = "";
    public string lastLoginAt { get; set; } = "";
    public string createdAt { get; set; } = "";
    public string updatedAt { get; set; } = "";
    public int inviterFakeAmount { get; set; }
    public int invitedFakeAmount { get; set; }
    public string appName { get; set; } = "";
    public int inviteAmount { get; set; }
    public int inviteReward { get; set; }
    public int appDataParamId { get; set; }
    public string appDataParamImg { get; set; } = "";
    public string appDataParamName { get; set; } = "";
    public string dataKey { get; set; } = "";
    public string inviteUrl { get; set; } = "";
    public decimal inviteRewardAmount { get; set; }
    public decimal fillInviteRewardAmount { get; set; }
}
