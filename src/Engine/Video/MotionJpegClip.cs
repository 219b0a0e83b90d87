/*
 * Indexes a Motion-JPEG AVI held in memory without decoding any picture. Parse checks the RIFF
 * header, then Walk steps through the chunks and calls itself for nested lists, while Chunk copies
 * what matters into one shared ParseState. Size, codec and frame count are checked only after the
 * walk, so a clip object exists only once they pass. Frames are kept as offsets and lengths into
 * the file's bytes, which Frame slices on demand.
 */
using System.Buffers.Binary;
using System.Text;

namespace TapTree.Engine.Video;

/// <summary>
/// A Motion-JPEG video in an AVI file: its size, frame duration and where each frame's JPEG bytes
/// lie. Only the chunks a player needs are read; anything malformed is refused with a reason.
/// </summary>
public sealed class MotionJpegClip
{
    /// <summary>
    /// Kept by reference, not copied: changing the array after Parse changes what Frame returns.
    /// </summary>
    private readonly byte[] _data;
    private readonly List<(int Offset, int Length)> _frames;

    private MotionJpegClip(byte[] data, int width, int height, double frameSeconds, List<(int, int)> frames)
    {
        _data = data;
        Width = width;
        Height = height;
        FrameSeconds = frameSeconds;
        _frames = frames;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>How long each frame stays on screen.</summary>
    public double FrameSeconds { get; }

    public int FrameCount => _frames.Count;

    public double DurationSeconds => FrameCount * FrameSeconds;

    /// <summary>The JPEG bytes of frame <paramref name="index"/>.</summary>
    public ReadOnlySpan<byte> Frame(int index) => _data.AsSpan(_frames[index].Offset, _frames[index].Length);

    /// <summary>Reads a clip; throws <see cref="InvalidDataException"/> when the bytes are not one we can play.</summary>
    public static MotionJpegClip Parse(byte[] data)
    {
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "AVI ")
            throw new InvalidDataException("not an AVI file");
        var state = new ParseState();
        // The RIFF size counts from byte 8, hence the 8 added; long arithmetic keeps a huge size
        // from overflowing before the cap at the array's length.
        Walk(data, 12, Math.Min(data.Length, 8 + (long)ReadInt(data, 4)), state);
        if (!state.IsMotionJpeg) throw new InvalidDataException("the video stream is not Motion-JPEG");
        if (state.Width <= 0 || state.Height <= 0 || state.Width > 4096 || state.Height > 4096)
            throw new InvalidDataException($"unusable frame size {state.Width} x {state.Height}");
        if (state.Frames.Count == 0) throw new InvalidDataException("the video has no frames");
        // A missing, negative or ten-second-plus duration falls back to 25 frames a second, so
        // players can divide by it.
        var seconds = state.FrameSeconds is > 0 and < 10 ? state.FrameSeconds : 1 / 25.0;
        return new MotionJpegClip(data, state.Width, state.Height, seconds, state.Frames);
    }

    private static void Walk(byte[] data, long start, long end, ParseState state)
    {
        var at = start;
        while (at + 8 <= end)
        {
            var id = Tag(data, (int)at);
            long size = ReadInt(data, (int)at + 4);
            var body = at + 8;
            if (size < 0 || body + size > end) size = end - body; // a cut file still plays what it holds
            // A list's body opens with a four-byte type, skipped here so the nested walk starts on
            // a chunk header.
            if (id == "LIST" && size >= 4) Walk(data, body + 4, body + size, state);
            else Chunk(data, id, (int)body, (int)size, state);
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at = body + size + (size & 1);
        }
    }

    private static void Chunk(byte[] data, string id, int body, int size, ParseState state)
    {
        switch (id)
        {
            case "avih" when size >= 40:
                var micro = ReadInt(data, body);
                // Microseconds per frame; a usable rate in a later video stream header replaces
                // this.
                if (micro > 0) state.FrameSeconds = micro / 1_000_000.0;
                state.Width = ReadInt(data, body + 32);
                state.Height = ReadInt(data, body + 36);
                break;
            case "strh" when size >= 32 && Tag(data, body) == "vids":
                state.VideoStreams++;
                var handler = Tag(data, body + 4).ToUpperInvariant();
                if (handler is "MJPG" or "JPEG") state.IsMotionJpeg = true;
                var scale = ReadInt(data, body + 20);
                var rate = ReadInt(data, body + 24);
                // Scale over rate is seconds per frame: 1001 / 30000 gives about 0.0334.
                if (scale > 0 && rate > 0) state.FrameSeconds = (double)scale / rate;
                break;
            // Relies on the stream header coming first; once a second video stream is counted, its
            // format cannot replace the size.
            case "strf" when size >= 20 && state.VideoStreams == 1:
                state.Width = ReadInt(data, body + 4);
                // Bitmap headers use a negative height for top-down rows, so -240 is read as 240.
                state.Height = Math.Abs(ReadInt(data, body + 8));
                if (Tag(data, body + 16).ToUpperInvariant() is "MJPG" or "JPEG") state.IsMotionJpeg = true;
                break;
            // Takes stream 00 only; empty chunks are not counted as frames.
            case "00dc" or "00db" when size > 0:
                state.Frames.Add((body, size));
                break;
        }
    }

    /// <summary>
    /// Past the end this gives an empty string, which matches no chunk name, instead of throwing.
    /// </summary>
    private static string Tag(byte[] data, int at) => at + 4 <= data.Length ? Encoding.ASCII.GetString(data, at, 4) : "";

    private static int ReadInt(byte[] data, int at) =>
        at + 4 <= data.Length ? BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at)) : 0;

    private sealed class ParseState
    {
        public int Width;
        public int Height;
        public double FrameSeconds;
        public int VideoStreams;
        public bool IsMotionJpeg;
        public readonly List<(int, int)> Frames = new();
    }
}
