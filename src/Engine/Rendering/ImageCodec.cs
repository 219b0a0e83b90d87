using Raylib_cs;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;

namespace TapTree.Engine.Rendering;

/// <summary>
/// PNG and JPEG bytes to <see cref="Texture"/>s and back. Decoding runs on the CPU only (no window,
/// no GL), so headless runs and worker threads can use it. Broken data is logged and yields null.
/// </summary>
public static unsafe class ImageCodec
{
    private static readonly byte[] PngMagic = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly byte[] PngType = ".png\0"u8.ToArray();
    private static readonly byte[] JpegType = ".jpg\0"u8.ToArray();

    public static readonly IReadOnlyList<string> Extensions = new[] { ".png", ".jpg", ".jpeg" };

    /// <summary>Lets the catalogue load "Some/Path" from Some/Path.png or .jpg under its root.</summary>
    public static void RegisterLoader(ResourceCatalog catalog) =>
        catalog.RegisterFileLoader<Texture>(Extensions, (path, file) => Load(file, path));

    public static Texture? Load(string file, string? name = null)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Image {file} could not be read: {e.Message}");
            return null;
        }
        return Decode(bytes, name ?? Path.GetFileNameWithoutExtension(file));
    }

    public static Texture? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        var kind = data.StartsWith(PngMagic) ? ".png" : data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF ? ".jpg" : null;
        if (kind == null)
        {
            Log.Error($"Image \"{name}\" is neither PNG nor JPEG ({data.Length} bytes)");
            return null;
        }
        if (!TryLoadRgba(data, kind == ".png" ? PngType : JpegType, out var image))
        {
            Log.Error($"Image \"{name}\" is broken and could not be decoded ({kind}, {data.Length} bytes)");
            return null;
        }
        try
        {
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Texture(image.Width, image.Height, pixels, name);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Decodes JPEG bytes over <paramref name="target"/>'s pixels, allocating nothing of its own (video
    /// frames); false, the pixels untouched, when they do not decode or are not the target's size.
    /// </summary>
    internal static bool DecodeJpegInto(ReadOnlySpan<byte> jpeg, Texture target)
    {
        if (!TryLoadRgba(jpeg, JpegType, out var image)) return false;
        try
        {
            if (image.Width != target.Width || image.Height != target.Height) return false;
            new ReadOnlySpan<byte>(image.Data, target.Pixels.Length).CopyTo(target.Pixels);
            target.MarkChanged();
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Decodes into a Raylib image in RGBA8, which the caller unloads; false (nothing to unload) when it does not decode.</summary>
    private static bool TryLoadRgba(ReadOnlySpan<byte> data, byte[] type, out Image image)
    {
        RaylibSetup.QuietLogs();
        fixed (byte* p = data)
        fixed (byte* t = type)
            image = Raylib.LoadImageFromMemory((sbyte*)t, p, data.Length);
        if (image.Data == null) return false;
        if (image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            return false;
        }
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return true;
    }

    /// <summary>Writes a texture as a PNG file; false (and a log line) when it cannot.</summary>
    public static bool SavePng(Texture texture, string file)
    {
        RaylibSetup.QuietLogs();
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            if (Raylib.ExportImage(image, file)) return true;
        }
        Log.Error($"PNG {file} could not be written");
        return false;
    }
}
