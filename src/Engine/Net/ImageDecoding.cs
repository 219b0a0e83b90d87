using TapTree.Engine.Rendering;

namespace TapTree.Engine.Net;

/// <summary>Turns a downloaded body into a texture for image calls.</summary>
internal static class ImageDecoding
{
    public static Texture? TryDecode(byte[] bytes, out string? error)
    {
        error = "Image decoding is not available yet";
        return null;
    }
}
