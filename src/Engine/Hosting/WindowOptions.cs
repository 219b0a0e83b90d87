namespace TapTree.Engine.Hosting;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "TapTree";
    public int TargetFps { get; init; } = 60;

    /// <summary>Multisampled edges for the vector art; the driver may ignore the hint.</summary>
    public bool Antialias { get; init; } = true;
}
