namespace KorSDK;

/// <summary>Payload of login: the player's id, the flags operators set, and the forced update.</summary>
public sealed class ReqLogin
{
    public string? userId { get; set; }
    public bool inBlackList { get; set; }
    public bool isBlock { get; set; }
    public bool isWarn { get; set; }
    public bool hasFilledInviteCode { get; set; }
    public bool isCloseGlobalDraw { get; set; }

    /// <summary>The required application version; empty for none.</summary>
    public string? forceVersion { get; set; }

    /// <summary>Where the required version is downloaded.</summary>
    public string? updateUrl { get; set; }
}
