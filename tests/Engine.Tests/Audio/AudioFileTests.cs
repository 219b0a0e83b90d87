/*
 * Checks how sound files and synthesized samples become 16-bit AudioClip data, and how damaged
 * input is refused. Wav and Pcm16 build small files in memory, so a test can vary the format, cut
 * bytes off or overwrite a size field. Decode is tested directly on bytes, while Load and
 * ResourceCatalog go through files in fresh temporary directories and report failure through the
 * log. Ogg decoding is judged by the measured tone, within tolerances, and not by exact samples.
 */
using System.Buffers.Binary;
using System.Text;
using TapTree.Engine.Audio;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;

namespace TapTree.Engine.Tests.Audio;

public class AudioFileTests
{
    /// <summary>Builds a RIFF/WAVE file from a format and raw sample bytes, with optional extra chunks first.</summary>
    internal static byte[] Wav(int channels, int rate, int bits, byte[] data, ushort format = 1, params (string Id, byte[] Body)[] extra)
    {
        var ms = new MemoryStream();
        void Chunk(string id, byte[] body)
        {
            ms.Write(Encoding.ASCII.GetBytes(id));
            ms.Write(BitConverter.GetBytes(body.Length));
            ms.Write(body);
            // RIFF chunks start on even offsets, so an odd body gets a pad byte that the size
            // field does not count.
            if (body.Length % 2 == 1) ms.WriteByte(0);
        }
        ms.Write("RIFF"u8);
        // Placeholder for the RIFF size, which is known only once the chunks are written; it is
        // filled in below as the total length less the first 8 bytes.
        ms.Write(new byte[4]);
        ms.Write("WAVE"u8);
        foreach (var (id, body) in extra) Chunk(id, body);
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second, then bytes per frame: stereo 16-bit at 8000 Hz gives 32000 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        Chunk("fmt ", fmt);
        Chunk("data", data);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    internal static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        return bytes;
    }

    /// <summary>
    /// 8-bit WAV samples are unsigned with silence at 128, so a byte b becomes (b - 128) × 256: 255
    /// gives 32512, 192 gives 16384 and 0 gives -32768.
    /// </summary>
    public static TheoryData<int, int, byte[], short[]> WavCases => new()
    {
        // channels, bits, data bytes, expected 16-bit samples
        { 1, 16, Pcm16(0, 1000, -32768, 32767), new short[] { 0, 1000, -32768, 32767 } },
        { 2, 16, Pcm16(100, -100, 200, -200), new short[] { 100, -100, 200, -200 } },
        { 1, 8, new byte[] { 128, 255, 0, 192 }, new short[] { 0, 32512, -32768, 16384 } },
        { 2, 8, new byte[] { 0, 255, 128, 128 }, new short[] { -32768, 32512, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void WavPcmDecodesToSixteenBitSamples(int channels, int bits, byte[] data, short[] expected)
    {
        var clip = AudioFiles.Decode(Wav(channels, 8000, bits, data), "beep");
        Assert.Equal(("beep", channels, 8000), (clip.Name, clip.Channels, clip.SampleRate));
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(expected.Length / channels / 8000f, clip.Duration, 6);
    }

    [Fact]
    public void WavSkipsOtherChunksIncludingOddSizedOnes()
    {
        // The 3-byte body forces a pad byte; a reader that ignored it would look for the next
        // chunk one byte too early.
        var bytes = Wav(1, 44100, 16, Pcm16(7, 8, 9), extra: ("LIST", new byte[] { 1, 2, 3 }));
        Assert.Equal(new short[] { 7, 8, 9 }, AudioFiles.Decode(bytes, "x").Samples);
    }

    [Fact]
    public void WavWhoseDataSizeWasNeverPatchedKeepsTheSamplesThatAreThere()
    {
        var bytes = Wav(1, 8000, 16, Pcm16(1, 2, 3));
        // The data chunk comes last with 6 sample bytes, so its 4-byte size field starts 10 bytes
        // from the end. Writing -1 sets every bit, a size far beyond the file, and the decoder
        // must stop at the real end.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(bytes.Length - 10), -1);
        Assert.Equal(new short[] { 1, 2, 3 }, AudioFiles.Decode(bytes, "x").Samples);
    }

    /// <summary>
    /// Each case must make Decode throw InvalidDataException. The cut at 30 leaves the 12-byte
    /// header, the 8-byte chunk header and only 10 of the 16 format bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not audio", "hello world, not a sound"u8.ToArray() },
        { "header only", "RIFF\0\0\0\0WAVE"u8.ToArray() },
        { "float samples", Wav(1, 8000, 32, new byte[8], format: 3) },
        { "24-bit", Wav(1, 8000, 24, new byte[6]) },
        { "six channels", Wav(6, 8000, 16, new byte[12]) },
        { "format cut short", Wav(1, 8000, 16, Pcm16(1, 2))[..30] },
        { "ogg garbage", "OggS"u8.ToArray().Concat(Enumerable.Repeat((byte)0x5A, 300)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesAreRefusedAndLoadLogsAnErrorAndGivesNull(string what, byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => AudioFiles.Decode(bytes, what));
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "broken.wav");
        File.WriteAllBytes(file, bytes);
        var errors = new List<string>();
        // Only errors that name this file's path are counted, so unrelated log lines cannot affect
        // the check for exactly one.
        using (Log.Listen((level, text) => { if (level == LogLevel.Error && text.Contains(file)) errors.Add(text); }))
            Assert.Null(AudioFiles.Load(file));
        Assert.Single(errors);
    }

    [Fact]
    public void OggFixtureDecodesToTheToneItWasMadeFrom()
    {
        // Made with oggenc -q 2 from a 0.25 s, 440 Hz sine at half amplitude, mono, 22050 Hz (5512 frames).
        var clip = AudioFiles.Load(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone440.ogg"));
        Assert.NotNull(clip);
        Assert.Equal(("tone440", 1, 22050), (clip!.Name, clip.Channels, clip.SampleRate));
        Assert.InRange(clip.Frames, 5400, 5600);
        var crossings = 0;
        // A sine changes sign twice per cycle, so 440 Hz over 0.25 s gives about 220 crossings.
        // Comparing neighbouring samples works because the clip is mono.
        for (var i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0 != clip.Samples[i] < 0) crossings++;
        Assert.InRange(crossings, 210, 230);
        // Widened to int first because Math.Abs on a short throws for -32768.
        var peak = clip.Samples.Max(s => Math.Abs((int)s)) / 32767f;
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void CatalogueLoadsClipsFromFilesUnderItsRoot()
    {
        var root = Directory.CreateTempSubdirectory().FullName;
        Directory.CreateDirectory(Path.Combine(root, "Audios"));
        File.WriteAllBytes(Path.Combine(root, "Audios", "click_tree.wav"), Wav(1, 8000, 16, Pcm16(1, 2)));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone440.ogg"), Path.Combine(root, "Audios", "bgm.ogg"));
        // Has the RIFF tag but no valid content, so loading it by name gives null and an error,
        // and LoadAll leaves it out.
        File.WriteAllBytes(Path.Combine(root, "Audios", "broken.wav"), "RIFFjunk"u8.ToArray());
        var catalog = new ResourceCatalog { Root = root };
        var errors = new List<string>();
        using var listen = Log.Listen((level, text) => { if (level == LogLevel.Error) errors.Add(text); });

        var click = catalog.Load<AudioClip>("Audios/click_tree");
        Assert.Equal("click_tree", click?.Name);
        Assert.Null(catalog.Load<AudioClip>("Audios/broken"));
        Assert.Contains(errors, e => e.Contains("Audios/broken"));
        // Names come without extension and in alphabetical order, although click_tree was written
        // first.
        Assert.Equal(new[] { "bgm", "click_tree" }, catalog.LoadAll<AudioClip>("Audios").Select(c => c.Name));
    }

    [Fact]
    public void SynthesizedSamplesAreClippedAndRounded()
    {
        // Values are clipped to -1..1 and scaled by 32767, so -3 gives -32767 and 0.5 gives
        // 16383.5, rounded to 16384. Six samples over 2 channels make 3 frames, or 0.03 s at 100
        // Hz.
        var clip = AudioClip.FromSamples("synth", new[] { 0f, 0.5f, -1f, 2f, -3f, 1f }, 100, channels: 2);
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, -32767, 32767 }, clip.Samples);
        Assert.Equal(3, clip.Frames);
        Assert.Equal(0.03f, clip.Duration, 6);
        // Three samples cannot fill whole stereo frames, so the call is refused.
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], 100, channels: 2));
    }
}
