namespace TapTree.Server.Domain;

/// <summary>The flags operators set on a player.</summary>
public sealed record PlayerFlags(bool InBlackList, bool IsBlock, bool IsWarn, bool IsCloseGlobalDraw)
{
    public static readonly PlayerFlags None = new(false, false, false, false);
}

/// <summary>One player of one app. <see cref="UserId"/> is the id the client sends; amounts are micro-units.</summary>
public sealed record PlayerInfo(
    long Id,
    long AppId,
    string UserId,
    string? DeviceId,
    string InviteCode,
    string? FromInviteCode,
    long? InviterId,
    long InviteCount,
    long InviteReward,
    PlayerFlags Flags,
    string? SourceChannel,
    long CreatedAt,
    long UpdatedAt,
    long? LastLoginAt);
