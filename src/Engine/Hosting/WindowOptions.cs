namespace TapTree.Engine.Hosting;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "TapTree";
    public int TargetFps { get; init; } = 60;

    /// <summary>Multisampling on top of the renderer's own edge smoothing; costly on software GL.</summary>
    public bool Antialias { get; init; }
}
