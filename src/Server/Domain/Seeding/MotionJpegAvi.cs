/*
 * Packs finished JPEG frames into an AVI file built in memory. Write nests the chunks in the order
 * players expect: headers, then the frames, then an index pointing back at them. Open leaves room
 * for a size that is not yet known, and Close fills it in once the content is written. Numbers are
 * stored little-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace TapTree.Server.Domain.Seeding;

/// <summary>Writes JPEG frames as a Motion-JPEG AVI: one video stream, every frame a key frame, with an index.</summary>
internal static class MotionJpegAvi
{
    /// <summary>
    /// In an index entry this bit marks a key frame; in the main header the same bit says that an
    /// index is present.
    /// </summary>
    private const int KeyFrame = 0x10;

    public static byte[] Write(IReadOnlyList<byte[]> frames, int width, int height, int framesPerSecond)
    {
        // Needs at least one frame, as Max throws on an empty list.
        var largest = frames.Max(f => f.Length);
        using var output = new MemoryStream();
        var riff = Open(output, "RIFF", "AVI ");
        var header = Open(output, "LIST", "hdrl");
        // The first value is microseconds per frame: 25 frames a second give 40000.
        Chunk(output, "avih", Ints(1_000_000 / framesPerSecond, largest * framesPerSecond, 0, KeyFrame, frames.Count, 0, 1, largest, width, height, 0, 0, 0, 0));
        var stream = Open(output, "LIST", "strl");
        Chunk(output, "strh", [.. Tag("vids"), .. Tag("MJPG"), .. Ints(0, 0, 0, 1, framesPerSecond, 0, frames.Count, largest, -1, 0), .. Shorts(0, 0, width, height)]);
        Chunk(output, "strf", [.. Ints(40, width, height), .. Shorts(1, 24), .. Tag("MJPG"), .. Ints(width * height * 3, 0, 0, 0, 0)]);
        Close(output, stream);
        Close(output, header);
        var movi = Open(output, "LIST", "movi");
        var offsets = new List<int>();
        foreach (var frame in frames)
        {
            // Offsets count from the movi tag and point at a frame's chunk header, so the first is
            // 4.
            offsets.Add((int)(output.Position - (movi + 4)));
            Chunk(output, "00dc", frame);
        }
        Close(output, movi);
        var index = new List<byte>();
        for (var i = 0; i < frames.Count; i++) index.AddRange([.. Tag("00dc"), .. Ints(KeyFrame, offsets[i], frames[i].Length)]);
        Chunk(output, "idx1", index.ToArray());
        Close(output, riff);
        return output.ToArray();
    }

    /// <summary>Starts a RIFF or LIST chunk; returns where its size goes.</summary>
    private static long Open(Stream output, string id, string kind)
    {
        output.Write(Tag(id));
        var sizeAt = output.Position;
        output.Write(new byte[4]);
        output.Write(Tag(kind));
        return sizeAt;
    }

    private static void Close(Stream output, long sizeAt)
    {
        var end = output.Position;
        output.Position = sizeAt;
        // The size leaves out the id and the size field itself but includes the kind tag.
        output.Write(Ints((int)(end - sizeAt - 4)));
        output.Position = end;
    }

    private static void Chunk(Stream output, string id, byte[] body)
    {
        output.Write(Tag(id));
        output.Write(Ints(body.Length));
        output.Write(body);
        // Chunks start on even positions; the padding byte is not counted in the stored size.
        if (body.Length % 2 == 1) output.WriteByte(0);
    }

    private static byte[] Tag(string fourCc) => Encoding.ASCII.GetBytes(fourCc);

    private static byte[] Ints(params int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    private static byte[] Shorts(params int[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), (short)values[i]);
        return bytes;
    }
}
