namespace TapTree.Server.Storage;

/// <summary>A state-changing request's claim: its signed time stamp, app, path and signature.</summary>
internal readonly record struct Claim(long Stamp, long AppId, string Path, string Sign)
{
    public (string, object?)[] Args => [("st", Stamp), ("a", AppId), ("p", Path), ("s", Sign)];
}
