using TapTree.Engine.Hosting;
using TapTree.Sdks.Shared;

namespace TapTree.Sdks.Referrer;

/// <summary>The store service's answer codes.</summary>
public enum ReferrerResponseCode
{
    ServiceDisconnected = -1,
    Ok = 0,
    ServiceUnavailable = 1,
    FeatureNotSupported = 2,
    DeveloperError = 3,
    PermissionError = 4,
}

/// <summary>How the app was installed: the referrer text of the link that led to it, and when.</summary>
public sealed record ReferrerDetails(string InstallReferrer, long? ReferrerClickTimestampSeconds,
    long? InstallBeginTimestampSeconds, bool? InstantApp);

public sealed record ReferrerError(ReferrerResponseCode ResponseCode, Exception? Exception);

/// <summary>Either the details or an error, never both.</summary>
public sealed record ReferrerReply(ReferrerDetails? Details, ReferrerError? Error)
{
    public bool IsError => Error != null;
}

/// <summary>
/// The stand-in install-referrer service. The referrer is what the installing store passed along;
/// on this platform the game hands it over from its command line (<c>--referrer TEXT</c>). Without
/// one the service answers as a store without referrer support does: an error with a response code.
/// Answers come on the main loop.
/// </summary>
public static class InstallReferrerClient
{
    /// <summary>The current run's settings (<see cref="RunContext"/>).</summary>
    public static ReferrerSettings Settings
    {
        get => RunContext.Current.Local<OfTheRun>().Settings;
        set => RunContext.Current.Local<OfTheRun>().Settings = value;
    }

    public static void GetInstallReferrer(Action<ReferrerReply> callback)
    {
        var settings = Settings;
        MainLoop.Post(() =>
        {
            if (string.IsNullOrEmpty(settings.Referrer))
            {
                callback(new ReferrerReply(null, new ReferrerError(ReferrerResponseCode.FeatureNotSupported, null)));
                return;
            }
            callback(new ReferrerReply(new ReferrerDetails(settings.Referrer, settings.ClickTimestampSeconds,
                settings.InstallBeginTimestampSeconds, settings.InstantApp), null));
        }, settings.Latency);
    }

    private sealed class OfTheRun
    {
        public ReferrerSettings Settings = new();
    }
}

public sealed class ReferrerSettings
{
    /// <summary>The install referrer; null or empty when the app was not installed through a referral.</summary>
    public string? Referrer { get; set; }

    public long? ClickTimestampSeconds { get; set; }

    public long? InstallBeginTimestampSeconds { get; set; }

    public bool? InstantApp { get; set; }

    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Takes the value of <c>--referrer TEXT</c> (or <c>--referrer=TEXT</c>) from a command line.</summary>
    public static string? FromCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--referrer" && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith("--referrer=", StringComparison.Ordinal)) return args[i]["--referrer=".Length..];
        }
        return null;
    }
}
