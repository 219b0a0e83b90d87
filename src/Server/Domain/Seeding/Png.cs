/*
 * Turns a Canvas into the bytes of a PNG file. Encode writes the signature and then the header,
 * pixel data and end chunks, in the order the format demands. Compress packs the rows into one
 * zlib stream in memory, and WriteChunk frames each part with its length and a checksum from Crc,
 * whose table is built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TapTree.Server.Domain.Seeding;

/// <summary>A minimal PNG encoder for the pictures the server draws itself (8-bit RGBA, no filtering).</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Canvas canvas)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)canvas.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)canvas.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Compress(canvas));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(Canvas canvas)
    {
        using var buffer = new MemoryStream();
        // Disposing the stream writes the last block and the checksum, so this using must end
        // before buffer is read.
        using (var zlib = new ZLibStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + canvas.Width * 4];
            for (var y = 0; y < canvas.Height; y++)
            {
                row[0] = 0; // filter: none
                for (var x = 0; x < canvas.Width; x++)
                {
                    var c = canvas[x, y];
                    // Pixels are packed as 0xRRGGBBAA: 0x2ECC71FF becomes 2E CC 71 FF.
                    row[1 + x * 4] = (byte)(c >> 24);
                    row[2 + x * 4] = (byte)(c >> 16);
                    row[3 + x * 4] = (byte)(c >> 8);
                    row[4 + x * 4] = (byte)c;
                }
                zlib.Write(row);
            }
        }
        return buffer.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        output.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Reflected CRC-32 polynomial, which goes with the right shifts here and in Crc.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
