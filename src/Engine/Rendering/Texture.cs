namespace TapTree.Engine.Rendering;

/// <summary>
/// A picture held as RGBA8 pixels in memory. The windowed renderer uploads it to the GPU on first
/// draw and again after <see cref="MarkChanged"/>; the headless renderer never does.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA8, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever the pixels change, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Renderer-owned GPU copy; opaque to everyone else.</summary>
    public object? BackendData { get; set; }

    public void MarkChanged() => Version++;

    public RectF Bounds => new(0, 0, Width, Height);
}

/// <summary>A region of a texture drawn as one picture.</summary>
public sealed record Sprite(Texture Texture, RectF Region, string Name = "")
{
    public static Sprite Whole(Texture texture) => new(texture, texture.Bounds, texture.Name);
}
