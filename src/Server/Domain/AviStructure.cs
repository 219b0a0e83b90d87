using System.Buffers.Binary;

namespace TapTree.Server.Domain;

/// <summary>
/// A Motion-JPEG AVI walked chunk by chunk: the RIFF 'AVI ' form holding a header list with the main header and a
/// Motion-JPEG video stream, and a movie list whose frames are each one whole JPEG picture.
/// </summary>
internal static class AviStructure
{
    private const int HeaderSize = 8;

    public static string? Problem(ReadOnlySpan<byte> body)
    {
        if (body.Length < 12 || !body[..4].SequenceEqual("RIFF"u8) || !body[8..12].SequenceEqual("AVI "u8)) return "it is not a RIFF 'AVI ' file";
        var size = BinaryPrimitives.ReadUInt32LittleEndian(body[4..8]);
        if (size < 4 || HeaderSize + size > body.Length) return "its RIFF size runs past the end of the file (cut off or damaged)";
        var end = HeaderSize + (int)size;
        if (body.Length > end + (end % 2)) return $"{body.Length - end} bytes follow the end of its RIFF data";
        var walk = new Walk();
        return Children(body, 12, end, "AVI ", walk) ?? walk.Missing();
    }

    /// <summary>What was found on the way down.</summary>
    private sealed class Walk
    {
        public bool MainHeader;
        public bool MotionJpegStream;
        public bool Movie;
        public int Frames;

        public string? Missing() =>
            !MainHeader ? "it has no main AVI header ('avih' in a 'hdrl' list)"
            : !MotionJpegStream ? "it has no Motion-JPEG video stream header"
            : !Movie ? "it has no 'movi' list"
            : Frames == 0 ? "its 'movi' list holds no video frames"
            : null;
    }

    private static string? Children(ReadOnlySpan<byte> body, int at, int end, string parent, Walk walk)
    {
        while (at < end)
        {
            if (end - at < HeaderSize) return $"{end - at} stray bytes end its '{parent}' list";
            var id = VideoStructure.Tag(body.Slice(at, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(at + 4, 4));
            if (size > end - at - HeaderSize) return $"its '{id}' chunk runs past the end of its '{parent}' list (cut off or damaged)";
            var data = body.Slice(at + HeaderSize, (int)size);
            var problem = id == "LIST" ? List(body, at + HeaderSize, (int)size, parent, walk) : Leaf(id, data, parent, walk);
            if (problem is not null) return problem;
            at += HeaderSize + (int)size + (int)(size % 2);
        }
        return null;
    }

    private static string? List(ReadOnlySpan<byte> body, int at, int size, string parent, Walk walk)
    {
        if (size < 4) return $"a list in '{parent}' is too short to name its kind";
        var kind = VideoStructure.Tag(body.Slice(at, 4));
        switch (kind)
        {
            case "strl" when parent == "hdrl":
                return Children(body, at + 4, at + size, kind, walk) ?? Stream(body.Slice(at + 4, size - 4), walk);
            case "movi" when parent == "AVI ":
                walk.Movie = true;
                break;
        }
        return Children(body, at + 4, at + size, kind, walk);
    }

    private static string? Leaf(string id, ReadOnlySpan<byte> data, string parent, Walk walk)
    {
        if (id == "avih" && parent == "hdrl")
        {
            if (data.Length < 56) return "its main AVI header is too short";
            walk.MainHeader = true;
        }
        if (parent is "movi" or "rec " && id[2..] is "dc" or "db")
        {
            if (!IsWholeJpeg(data) || ImageDecoding.Problem(data, Jpeg) is not null) return $"video frame {walk.Frames + 1} is not a whole JPEG picture";
            walk.Frames++;
        }
        return null;
    }

    // A stream counts as Motion-JPEG when its header says video and either the header's handler or the format's
    // compression names MJPG, as the game's player reads it.
    private static string? Stream(ReadOnlySpan<byte> list, Walk walk)
    {
        var strh = Find(list, "strh");
        if (strh.Length < 8) return "a stream list has no whole stream header ('strh')";
        var strf = Find(list, "strf");
        if (strh[..4].SequenceEqual("vids"u8) && (IsMjpg(strh[4..8]) || (strf.Length >= 20 && IsMjpg(strf[16..20])))) walk.MotionJpegStream = true;
        return null;
    }

    private static ReadOnlySpan<byte> Find(ReadOnlySpan<byte> list, string id)
    {
        for (var at = 0; at + HeaderSize <= list.Length;)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(list.Slice(at + 4, 4));
            if (size > list.Length - at - HeaderSize) return [];
            if (VideoStructure.Tag(list.Slice(at, 4)) == id) return list.Slice(at + HeaderSize, (int)size);
            at += HeaderSize + (int)size + (int)(size % 2);
        }
        return [];
    }

    private static readonly MediaFormat Jpeg = MediaFormat.All.Single(f => f.Name == "JPEG");

    // Some cameras pad a frame with zero bytes after its end marker; anything else there is refused.
    // Between the markers the frame must decode in full, as the game's player will decode it.
    private static bool IsWholeJpeg(ReadOnlySpan<byte> frame)
    {
        var trimmed = frame.TrimEnd((byte)0);
        return frame.Length >= 4 && frame[0] == 0xFF && frame[1] == 0xD8 && trimmed.Length >= 4 && trimmed[^2] == 0xFF && trimmed[^1] == 0xD9;
    }

    private static bool IsMjpg(ReadOnlySpan<byte> code) => code.SequenceEqual("MJPG"u8) || code.SequenceEqual("mjpg"u8);
}
