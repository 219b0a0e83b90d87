/*
 * Checks the box layout of an MP4 without decoding any media. Problem walks the top level through
 * Boxes, whose visitor hands the contents of 'moov' to Movie, which walks them with Boxes again.
 * Each returns null when nothing is wrong, or a phrase to follow the file as subject; the first
 * problem found ends the walk.
 */
using System.Buffers.Binary;

namespace TapTree.Server.Domain;

/// <summary>
/// An MP4 walked box by box: the top-level boxes fill the file exactly, 'ftyp' comes first, the movie box holds
/// its header and at least one track, and the media data is there.
/// </summary>
internal static class Mp4Structure
{
    public static string? Problem(ReadOnlySpan<byte> body)
    {
        var top = new List<string>();
        var problem = Boxes(body, "file", (type, data) =>
        {
            top.Add(type);
            return type == "moov" ? Movie(data) : null;
        });
        if (problem is not null) return problem;
        if (top.Count == 0 || top[0] != "ftyp") return "its first box is not 'ftyp'";
        if (!top.Contains("moov")) return "it has no movie box ('moov')";
        return top.Contains("mdat") ? null : "it has no media data box ('mdat')";
    }

    private static string? Movie(ReadOnlySpan<byte> moov)
    {
        var (header, tracks) = (false, 0);
        var problem = Boxes(moov, "moov", (type, _) =>
        {
            if (type == "mvhd") header = true;
            if (type == "trak") tracks++;
            return null;
        });
        return problem ?? (!header ? "its movie box has no header ('mvhd')" : tracks == 0 ? "its movie box has no track ('trak')" : null);
    }

    /// <summary>
    /// A returned text stops the walk and becomes its result; null moves on to the next box.
    /// </summary>
    private delegate string? BoxVisitor(string type, ReadOnlySpan<byte> data);

    /// <summary>Walks boxes that must fill <paramref name="span"/> exactly, handing each one's contents on.</summary>
    private static string? Boxes(ReadOnlySpan<byte> span, string parent, BoxVisitor visit)
    {
        for (long at = 0; at < span.Length;)
        {
            var left = span.Length - at;
            if (left < 8) return $"{left} stray bytes end its {Where(parent)}";
            var box = span[(int)at..];
            var type = VideoStructure.Tag(box.Slice(4, 4));
            long size = BinaryPrimitives.ReadUInt32BigEndian(box[..4]);
            var header = 8;
            if (size == 1)
            {
                if (left < 16) return $"its '{type}' box is cut off in its size";
                // A 64-bit size above long.MaxValue would turn negative in the cast; capped, it
                // fails the check against the bytes left.
                size = (long)Math.Min(BinaryPrimitives.ReadUInt64BigEndian(box.Slice(8, 8)), long.MaxValue);
                header = 16;
            }
            else if (size == 0 && parent == "file") size = left;
            // Size 0 means "to the end" only at the top level; inside 'moov' it stays 0 and is
            // refused here, as is a 64-bit size below 16.
            if (size < header) return $"its '{type}' box has an impossible size of {size} bytes";
            if (size > left) return $"its '{type}' box runs past the end of its {Where(parent)} (cut off or damaged)";
            if (visit(type, box[header..(int)size]) is { } problem) return problem;
            // The size is at least 8 and at most what is left, so the walk advances and cannot
            // overshoot.
            at += size;
        }
        return null;
    }

    private static string Where(string parent) => parent == "file" ? "file" : $"'{parent}' box";
}
