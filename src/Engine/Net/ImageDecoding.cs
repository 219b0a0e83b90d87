using TapTree.Engine.Rendering;

namespace TapTree.Engine.Net;

/// <summary>Turns a downloaded body into a texture for image calls, off the main loop.</summary>
internal static class ImageDecoding
{
    public static Texture? TryDecode(byte[] bytes, string name, out string? error)
    {
        // The codec decodes on the CPU only, so a worker thread may run it.
        var texture = ImageCodec.Decode(bytes, name);
        error = texture == null ? $"The body is not a decodable image ({bytes.Length} bytes)" : null;
        return texture;
    }
}
