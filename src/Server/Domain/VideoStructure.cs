namespace TapTree.Server.Domain;

/// <summary>
/// An uploaded video is walked through to its last byte before it is kept: every chunk or box must lie
/// inside its parent and the file, the parts a player needs must be there, and nothing may follow the end.
/// </summary>
public static class VideoStructure
{
    /// <summary>Why the bytes are not a whole video of this format, or null when they are.</summary>
    public static string? Problem(ReadOnlySpan<byte> body, MediaFormat format) => format.Name switch
    {
        "MP4" => Mp4Structure.Problem(body),
        _ => AviStructure.Problem(body),
    };

    /// <summary>A four-character code as text, with bytes that are not printable shown as '?'.</summary>
    internal static string Tag(ReadOnlySpan<byte> code) => string.Create(4, code[..4].ToArray(), (chars, bytes) =>
    {
        for (var i = 0; i < 4; i++) chars[i] = bytes[i] is >= 0x20 and < 0x7F ? (char)bytes[i] : '?';
    });
}
