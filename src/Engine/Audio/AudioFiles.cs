/*
 * Turns WAV and OGG bytes into clips of interleaved 16-bit samples. Load and the registered loader
 * both read a whole file and pass it to Decode, which picks DecodeWav or DecodeOgg from the
 * leading bytes. The decoders reject content with InvalidDataException; Load turns that into a log
 * entry and null, while the registered loader lets it reach its caller. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using NVorbis;
using TapTree.Engine.Platform;
using TapTree.Engine.Resources;

namespace TapTree.Engine.Audio;

/// <summary>Reads WAV (PCM, 8 or 16 bits, mono or stereo) and OGG Vorbis into clips.</summary>
public static class AudioFiles
{
    /// <summary>
    /// These only say which files to look for. The decoder is chosen by content, so Ogg data in a
    /// .wav file still decodes.
    /// </summary>
    public static readonly IReadOnlyList<string> Extensions = new[] { ".wav", ".ogg" };

    /// <summary>Lets the catalogue load "Audios/click_tree" from click_tree.wav or click_tree.ogg under its root.</summary>
    public static void RegisterLoader(ResourceCatalog catalog) =>
        catalog.RegisterFileLoader<AudioClip>(Extensions, (path, file) => Decode(File.ReadAllBytes(file), NameOf(path)));

    /// <summary>Loads a clip from a file; a missing or broken file is logged as an error and gives null.</summary>
    public static AudioClip? Load(string file)
    {
        try
        {
            // InvalidDataException is not an IOException, so the filter below has to list it.
            // Exception types outside the filter go on to the caller.
            return Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Audio file {file} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes by content (RIFF/WAVE or Ogg); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        if (data.Length >= 12 && Tag(data, 0) == "RIFF" && Tag(data, 8) == "WAVE") return DecodeWav(data, name);
        if (data.Length >= 4 && Tag(data, 0) == "OggS") return DecodeOgg(data, name);
        throw new InvalidDataException("Neither a WAV nor an OGG file");
    }

    private static AudioClip DecodeWav(byte[] data, string name)
    {
        int channels = 0, rate = 0, bits = 0;
        // The first chunk follows the 12 bytes of RIFF tag, overall size and WAVE tag; the overall
        // size is not checked.
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = Tag(data, pos);
            // Read as signed, so a size field of 0xFFFFFFFF becomes -1 and, for a data chunk, is
            // replaced by the bytes left in the file.
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            var body = pos + 8;
            if (size < 0 || body + size > data.Length)
            {
                // A writer that never patched the size leaves it too large: take the data that is there.
                if (id != "data") throw new InvalidDataException($"WAV chunk \"{id}\" runs past the end");
                size = data.Length - body;
            }
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk is too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // 0xFFFE marks the extensible layout, whose real encoding is in the first two
                // bytes of the sub-format at offset 24. A chunk too short to hold it keeps 0xFFFE
                // and is refused below.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
                if (format != 1) throw new InvalidDataException($"WAV encoding {format} is not PCM");
                if (bits != 8 && bits != 16) throw new InvalidDataException($"WAV with {bits}-bit samples is not supported");
                if (channels is < 1 or > 2) throw new InvalidDataException($"WAV with {channels} channels is not supported");
                if (rate <= 0) throw new InvalidDataException("WAV sample rate is not positive");
            }
            else if (id == "data")
            {
                // Zero can only mean that no format chunk came yet, since one with 0 channels is
                // refused above.
                if (channels == 0) throw new InvalidDataException("WAV data comes before its format");
                return new AudioClip(name, Pcm(data.AsSpan(body, size), bits, channels), rate, channels);
            }
            // RIFF pads chunks to an even length: a 5-byte body at 44 puts the next chunk at 50,
            // not 49. Unknown chunks are skipped this way too.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(channels == 0 ? "WAV has no format chunk" : "WAV has no data chunk");
    }

    private static short[] Pcm(ReadOnlySpan<byte> bytes, int bits, int channels)
    {
        var bytesPerFrame = bits / 8 * channels;
        // Rounds down to whole frames, as AudioClip refuses partial ones: 10 bytes of 16-bit
        // stereo give 2 frames, and the last 2 bytes are dropped.
        var frames = bytes.Length / bytesPerFrame;
        var samples = new short[frames * channels];
        // 8-bit WAV samples are unsigned with silence at 128, so 0 becomes -32768, 128 becomes 0
        // and 255 becomes 32512.
        for (var i = 0; i < samples.Length; i++)
            samples[i] = bits == 8
                ? (short)((bytes[i] - 128) << 8)
                : BinaryPrimitives.ReadInt16LittleEndian(bytes.Slice(i * 2));
        return samples;
    }

    private static AudioClip DecodeOgg(byte[] data, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            if (channels is < 1 or > 2) throw new InvalidDataException($"OGG with {channels} channels is not supported");
            // The total only sets the starting capacity; the read loop decides the real count. A
            // total too large for an int throws here and is rewrapped below.
            var samples = new List<short>(checked((int)Math.Max(0, reader.TotalSamples * channels)));
            var buffer = new float[4096 * channels];
            int read;
            // Decoded values can overshoot 1, and without the clamp they would not fit a short.
            // Full scale maps to 32767 and -32767.
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                for (var i = 0; i < read; i++)
                    samples.Add((short)MathF.Round(Math.Clamp(buffer[i], -1f, 1f) * short.MaxValue));
            if (samples.Count == 0) throw new InvalidDataException("OGG holds no samples");
            var whole = samples.Count - samples.Count % channels;
            return new AudioClip(name, samples.GetRange(0, whole).ToArray(), reader.SampleRate, channels);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Gives the Vorbis reader's own exceptions the one type that Load handles, keeping the
            // cause as inner exception.
            throw new InvalidDataException($"OGG could not be decoded: {e.Message}", e);
        }
    }

    /// <summary>
    /// Gives an empty string when fewer than four bytes remain, which matches no tag.
    /// </summary>
    private static string Tag(byte[] data, int at) =>
        at + 4 <= data.Length ? System.Text.Encoding.ASCII.GetString(data, at, 4) : "";

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole path.
    /// </summary>
    private static string NameOf(string path) => path[(path.LastIndexOf('/') + 1)..];
}
