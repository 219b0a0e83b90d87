using SkiaSharp;

namespace TapTree.Server.Domain;

/// <summary>
/// An uploaded picture is decoded in full (every frame of an animation) before it is kept: a file
/// that only begins like a PNG or GIF and goes on as something else, or breaks off, is refused.
/// </summary>
public static class ImageDecoding
{
    /// <summary>Far beyond any icon, flag or product picture; bounds the memory one decode takes.</summary>
    public const int MaxSide = 4096;

    /// <summary>Why the bytes are not a whole picture of this format, or null when they are.</summary>
    public static string? Problem(ReadOnlySpan<byte> body, MediaFormat format)
    {
        using var data = SKData.CreateCopy(body);
        using var codec = SKCodec.Create(data);
        if (codec is null || Name(codec.EncodedFormat) != format.Name) return $"its contents cannot be read as a {format.Name} picture";
        var info = codec.Info;
        if (info.Width is < 1 or > MaxSide || info.Height is < 1 or > MaxSide) return $"a picture may be at most {MaxSide} × {MaxSide} pixels";
        using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (var frame = 0; frame < Math.Max(1, codec.FrameCount); frame++)
        {
            var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels(), new SKCodecOptions(frame));
            if (result != SKCodecResult.Success) return $"its {format.Name} data is damaged or cut off";
        }
        return null;
    }

    private static string? Name(SKEncodedImageFormat format) => format switch
    {
        SKEncodedImageFormat.Png => "PNG",
        SKEncodedImageFormat.Jpeg => "JPEG",
        SKEncodedImageFormat.Gif => "GIF",
        SKEncodedImageFormat.Webp => "WebP",
        _ => null,
    };
}
