namespace TapTree.Engine.Hosting;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The window's title: the product's name unless told otherwise.</summary>
    public string Title { get; init; } = Platform.AppInfo.ProductName;
    public int TargetFps { get; init; } = 60;

    /// <summary>Where the window's size and place are kept between runs; null forgets them.</summary>
    public string? PlacementFile { get; init; }

    /// <summary>Multisampling on top of the renderer's own edge smoothing; costly on software GL.</summary>
    public bool Antialias { get; init; }
}
