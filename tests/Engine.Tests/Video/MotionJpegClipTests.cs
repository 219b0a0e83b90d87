/*
 * Tests MotionJpegClip.Parse on AVI files built in memory, so no sample file is needed. Avi nests
 * the output of List and Chunk, which prefix bodies with the tags and little-endian sizes that
 * RIFF asks for. Its parameters bend one property at a time, which gives the tests a sound clip, a
 * cut one and several that must be refused.
 */
using System.Buffers.Binary;
using System.Text;
using TapTree.Engine.Video;

namespace TapTree.Engine.Tests.Video;

public sealed class MotionJpegClipTests
{
    /// <summary>An AVI laid out as encoders write it; the frame payloads are not decoded here.</summary>
    private static byte[] Avi(string handler = "MJPG", int width = 64, int height = 32, int rate = 10, int frames = 3, int cutAt = -1)
    {
        var movi = new List<byte>();
        // Frame i holds 5 + i bytes of value i + 1, so a payload's length and content both tell
        // which frame it is; the odd lengths also exercise padding.
        for (var i = 0; i < frames; i++) movi.AddRange(Chunk("00dc", Enumerable.Repeat((byte)(i + 1), 5 + i).ToArray()));
        var strl = List("strl", [.. Chunk("strh", [.. Tag("vids"), .. Tag(handler), .. Ints(0, 0, 0, 1, rate, 0, frames, 0, -1, 0), .. new byte[8]]),
            .. Chunk("strf", [.. Ints(40, width, height), 1, 0, 24, 0, .. Tag(handler), .. Ints(0, 0, 0, 0, 0)])]);
        // The frame time here, in whole microseconds, agrees with the rate over a scale of 1 in
        // strh: a rate of 10 gives 100,000.
        var hdrl = List("hdrl", [.. Chunk("avih", Ints(1_000_000 / rate, 0, 0, 0, frames, 0, 1, 0, width, height, 0, 0, 0, 0)), .. strl]);
        var body = List("movi", movi.ToArray());
        var riff = new List<byte>([.. Tag("RIFF"), .. Ints(4 + hdrl.Length + body.Length), .. Tag("AVI "), .. hdrl, .. body]);
        // Cutting happens after the sizes are written, so they still describe the whole file.
        return cutAt < 0 ? riff.ToArray() : riff.Take(cutAt).ToArray();
    }

    [Fact]
    public void AWellFormedClipGivesItsSizeRateAndFramesInOrder()
    {
        var clip = MotionJpegClip.Parse(Avi());
        Assert.Equal((64, 32, 3), (clip.Width, clip.Height, clip.FrameCount));
        Assert.Equal(0.1, clip.FrameSeconds, 6);
        Assert.Equal(0.3, clip.DurationSeconds, 6);
        // Frame 0 has five bytes and a pad byte; a parser that did not step over the pad would
        // miss this frame's header.
        Assert.Equal(new byte[] { 2, 2, 2, 2, 2, 2 }, clip.Frame(1).ToArray());
        Assert.Equal(7, clip.Frame(2).Length);
    }

    [Fact]
    public void ACutFileKeepsTheFramesItHolds()
    {
        var whole = Avi();
        var clip = MotionJpegClip.Parse(Avi(cutAt: whole.Length - 4));
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(4, clip.Frame(2).Length); // seven bytes and a pad byte, four of them cut
    }

    /// <summary>
    /// The first column is a part of the expected message, so the wording in MotionJpegClip and
    /// here must change together. Empty input must also give InvalidDataException, since
    /// Assert.Throws accepts no other type.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "not an AVI file", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEfmt ") },
        { "not an AVI file", [] },
        { "not Motion-JPEG", Avi(handler: "H264") },
        { "no frames", Avi(frames: 0) },
        { "unusable frame size", Avi(width: 0) },
        { "unusable frame size", Avi(width: 100_000) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatCannotBePlayedIsRefusedWithItsReason(string reason, byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => MotionJpegClip.Parse(data));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The size counts the four bytes of the kind but not the LIST tag or the size field.
    /// </summary>
    private static byte[] List(string kind, byte[] body) => [.. Tag("LIST"), .. Ints(body.Length + 4), .. Tag(kind), .. body];

    /// <summary>
    /// The size states the unpadded length, while an odd body gets one zero byte to keep the next
    /// chunk on an even offset.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body) =>
        [.. Tag(id), .. Ints(body.Length), .. body, .. (body.Length % 2 == 1 ? new byte[1] : [])];

    private static byte[] Tag(string fourCc) => Encoding.ASCII.GetBytes(fourCc);

    private static byte[] Ints(params int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }
}
