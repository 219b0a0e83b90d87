namespace TapTree.Server.Domain;

/// <summary>The limits of an app. Amounts are micro-units; counts are plain numbers.</summary>
public sealed record AppLimits(
    long RequestsPerSecond,
    long MaxChange,
    long DailyKeyCap,
    long DailySourceCap,
    long DailyWithdraws);

/// <summary>A data key the app knows (a server-side value of its players).</summary>
public sealed record DataKeyInfo(long Id, string Key, string Name, string Img);

/// <summary>
/// One app: its credentials, the forced update, the invitation rules, the ads configuration (JSON of
/// the ad-switch payload) and its limits. Not a record, so that printing it never shows the secret.
/// </summary>
public sealed class AppInfo
{
    public required long Id { get; init; }
    public required string Key { get; init; }
    public required string Secret { get; init; }
    public required string Name { get; init; }
    public required bool IsDefault { get; init; }
    public required string ForceVersion { get; init; }
    public required string UpdateUrl { get; init; }

    /// <summary>Credited to the inviter's invitation value per accepted code, in micro-units.</summary>
    public required long InviteReward { get; init; }

    /// <summary>Credited to the player who enters a code, in micro-units.</summary>
    public required long FillInviteReward { get; init; }

    /// <summary>The invitation link; "{code}" becomes the player's code, "{base}" the server's address.</summary>
    public required string InviteUrl { get; init; }

    /// <summary>The data key that invitation rewards go to.</summary>
    public required string InviteDataKey { get; init; }
    public required string AdsConfig { get; init; }
    public required AppLimits Limits { get; init; }
    public required IReadOnlyList<DataKeyInfo> DataKeys { get; init; }
    public required long CreatedAt { get; init; }
    public required long UpdatedAt { get; init; }

    // A plain loop: this runs on every request that names a data key.
    public DataKeyInfo? FindDataKey(string key)
    {
        foreach (var known in DataKeys)
            if (known.Key == key) return known;
        return null;
    }

    public override string ToString() => $"App {Id} ({Name})";
}

/// <summary>Changes to an app's settings; null leaves a setting as it is. Amounts are decimals.</summary>
public sealed record AppSettingsUpdate
{
    public string? Name { get; init; }
    public string? ForceVersion { get; init; }
    public string? UpdateUrl { get; init; }
    public decimal? InviteReward { get; init; }
    public decimal? FillInviteReward { get; init; }
    public string? InviteUrl { get; init; }

    /// <summary>The ad-switch payload as JSON ("DefaultName", "AdsList"); checked before it is stored.</summary>
    public string? AdsConfig { get; init; }
    public long? RequestsPerSecond { get; init; }
    public decimal? MaxChange { get; init; }
    public decimal? DailyKeyCap { get; init; }
    public decimal? DailySourceCap { get; init; }
    public long? DailyWithdraws { get; init; }
}
