/*
 * Turns a Canvas into the bytes of a complete JPEG image. Encode writes the quantisation tables,
 * frame header and Huffman tables first, because a decoder needs them before the scan. WriteScan
 * then walks the picture in 8 x 8 blocks, where Block converts the colours and EncodeBlock
 * transforms, quantises and codes each component. BitWriter packs the resulting codes into bytes
 * and must be flushed before the end marker. The lookup tables are built once in static fields and
 * only read afterwards.
 */
namespace TapTree.Server.Domain.Seeding;

/// <summary>
/// A baseline JPEG encoder (4:4:4, the standard tables scaled by a quality) for the frames of the
/// seeded video; small frames only, so a plain separable DCT is fast enough.
/// </summary>
internal static class Jpeg
{
    /// <summary>
    /// Maps a position in the zigzag scan to a row-major index in the block. It puts low
    /// frequencies first, so the zeros of the high ones gather into long runs.
    /// </summary>
    private static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    /// <summary>
    /// Kept in row-major order to match the coefficients; WriteQuantTable reorders it for the file.
    /// </summary>
    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// Entry i is the number of codes of length i + 1. The counts of such a table must add up to
    /// the length of its value list, here 12.
    /// </summary>
    private static readonly byte[] DcLumaBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcChromaBits = [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcLumaBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    private static readonly byte[] AcChromaBits = [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77];

    /// <summary>
    /// Each symbol holds the number of preceding zeros in its high four bits and the size of the
    /// coefficient in its low four.
    /// </summary>
    private static readonly byte[] AcLumaValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    private static readonly byte[] AcChromaValues =
    [
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    ];

    /// <summary>
    /// Static fields are initialised in textual order, so these must stay below the byte tables
    /// that Codes reads.
    /// </summary>
    private static readonly (int Code, int Length)[] DcLuma = Codes(DcLumaBits, DcValues);
    private static readonly (int Code, int Length)[] DcChroma = Codes(DcChromaBits, DcValues);
    private static readonly (int Code, int Length)[] AcLuma = Codes(AcLumaBits, AcLumaValues);
    private static readonly (int Code, int Length)[] AcChroma = Codes(AcChromaBits, AcChromaValues);
    private static readonly float[] Cosines = BuildCosines();

    /// <summary>
    /// The table ids written here must agree with the headers: 0 for luma and 1 for both chroma
    /// components, with 0x10 added for the AC Huffman tables.
    /// </summary>
    public static byte[] Encode(Canvas canvas, int quality = 85)
    {
        var luma = Scaled(LumaQuant, quality);
        var chroma = Scaled(ChromaQuant, quality);
        using var output = new MemoryStream();
        output.Write([0xFF, 0xD8]);
        WriteQuantTable(output, 0, luma);
        WriteQuantTable(output, 1, chroma);
        WriteFrameHeader(output, canvas.Width, canvas.Height);
        WriteHuffmanTable(output, 0x00, DcLumaBits, DcValues);
        WriteHuffmanTable(output, 0x10, AcLumaBits, AcLumaValues);
        WriteHuffmanTable(output, 0x01, DcChromaBits, DcValues);
        WriteHuffmanTable(output, 0x11, AcChromaBits, AcChromaValues);
        // The scan header pairs component 1 with tables 0x00 and components 2 and 3 with 0x11,
        // then covers coefficients 0 to 63 in one pass.
        output.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
        WriteScan(output, canvas, luma, chroma);
        output.Write([0xFF, 0xD9]);
        return output.ToArray();
    }

    private static void WriteScan(Stream output, Canvas canvas, byte[] luma, byte[] chroma)
    {
        var bits = new BitWriter(output);
        var y = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        // Each component carries its own previous DC value through the scan, starting at 0. The
        // decoder rebuilds the same sums, so blocks must be coded in the order Y, Cb, Cr.
        int lastY = 0, lastCb = 0, lastCr = 0;
        for (var by = 0; by < canvas.Height; by += 8)
            for (var bx = 0; bx < canvas.Width; bx += 8)
            {
                Block(canvas, bx, by, y, cb, cr);
                lastY = EncodeBlock(bits, y, luma, lastY, DcLuma, AcLuma);
                lastCb = EncodeBlock(bits, cb, chroma, lastCb, DcChroma, AcChroma);
                lastCr = EncodeBlock(bits, cr, chroma, lastCr, DcChroma, AcChroma);
            }
        bits.Flush();
    }

    /// <summary>One 8 x 8 block in level-shifted YCbCr; pixels past the edge repeat the last row or column.</summary>
    private static void Block(Canvas canvas, int bx, int by, float[] y, float[] cb, float[] cr)
    {
        for (var j = 0; j < 8; j++)
            for (var i = 0; i < 8; i++)
            {
                // With a width of 10, the second block spans columns 8 to 15, and columns 10 to 15
                // repeat column 9.
                var c = canvas[Math.Min(bx + i, canvas.Width - 1), Math.Min(by + j, canvas.Height - 1)];
                float r = c >> 24, g = (c >> 16) & 0xFF, b = (c >> 8) & 0xFF;
                // Only Y needs the shift by 128 to centre on zero; the chroma weights already add
                // up to 0. The alpha byte is ignored.
                y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128;
                cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
            }
    }

    private static int EncodeBlock(BitWriter bits, float[] block, byte[] quant, int lastDc, (int, int)[] dc, (int, int)[] ac)
    {
        // First pass: transforms each row and keeps the result, so the second pass only has to run
        // down the columns. This takes 8 products per value and pass instead of 64 per
        // coefficient.
        Span<float> rows = stackalloc float[64];
        for (var yy = 0; yy < 8; yy++)
            for (var u = 0; u < 8; u++)
            {
                var sum = 0f;
                for (var xx = 0; xx < 8; xx++) sum += block[yy * 8 + xx] * Cosines[xx * 8 + u];
                rows[yy * 8 + u] = sum;
            }
        Span<int> coefficients = stackalloc int[64];
        for (var v = 0; v < 8; v++)
            for (var u = 0; u < 8; u++)
            {
                var sum = 0f;
                for (var yy = 0; yy < 8; yy++) sum += rows[yy * 8 + u] * Cosines[yy * 8 + v];
                // The scale comes to 1/8 for the DC term. A white block has Y = 127 throughout, so
                // its sum of 8128 becomes 1016, and with a divisor of 5 it is stored as 203.
                var scale = (u == 0 ? MathF.Sqrt(0.5f) : 1f) * (v == 0 ? MathF.Sqrt(0.5f) : 1f) / 4f;
                coefficients[v * 8 + u] = (int)MathF.Round(sum * scale / quant[v * 8 + u]);
            }
        // Only the difference from the previous block's DC is coded. For a first block at 203 that
        // is 203, category 8, followed by its eight bits.
        var diff = coefficients[0] - lastDc;
        var category = Category(diff);
        bits.Write(dc[category]);
        bits.WriteValue(diff, category);
        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            var value = coefficients[ZigZag[k]];
            if (value == 0)
            {
                run++;
                continue;
            }
            // A symbol can count at most 15 zeros, so 0xF0 stands for sixteen of them. With 20
            // zeros before a 5, one 0xF0 is written, then symbol 0x43 and the bits 101. Doing this
            // only ahead of a non-zero value keeps trailing zeros out.
            for (; run >= 16; run -= 16) bits.Write(ac[0xF0]);
            var size = Category(value);
            bits.Write(ac[(run << 4) | size]);
            bits.WriteValue(value, size);
            run = 0;
        }
        // The end-of-block code replaces the trailing zeros. When the last coefficient is
        // non-zero, the block is already full and no such code may follow.
        if (run > 0) bits.Write(ac[0x00]);
        return coefficients[0];
    }

    /// <summary>
    /// The number of bits in the magnitude: 0 gives 0, and both 5 and -5 give 3.
    /// </summary>
    private static int Category(int value)
    {
        var magnitude = Math.Abs(value);
        var size = 0;
        while (magnitude > 0)
        {
            size++;
            magnitude >>= 1;
        }
        return size;
    }

    private static byte[] Scaled(byte[] table, int quality)
    {
        // Quality must be at least 1, since 0 would divide by zero. At 50 the table is unchanged;
        // at 85 the factor is 30 and an entry of 16 becomes (480 + 50) / 100 = 5. The clamp keeps
        // divisors from reaching 0, as they would at quality 100.
        var factor = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return table.Select(q => (byte)Math.Clamp((q * factor + 50) / 100, 1, 255)).ToArray();
    }

    private static void WriteQuantTable(Stream output, int id, byte[] table)
    {
        // The length 67 counts itself, the id byte and 64 entries, but not the marker.
        output.Write([0xFF, 0xDB, 0, 67, (byte)id]);
        for (var k = 0; k < 64; k++) output.WriteByte(table[ZigZag[k]]);
    }

    /// <summary>
    /// Height comes before width, each as two big-endian bytes, so neither may exceed 65535. The
    /// 0x11 entries give all three components full resolution.
    /// </summary>
    private static void WriteFrameHeader(Stream output, int width, int height) =>
        output.Write([0xFF, 0xC0, 0, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);

    private static void WriteHuffmanTable(Stream output, byte classAndId, byte[] bits, byte[] values)
    {
        var length = 2 + 1 + 16 + values.Length;
        output.Write([0xFF, 0xC4, (byte)(length >> 8), (byte)length, classAndId]);
        output.Write(bits);
        output.Write(values);
    }

    /// <summary>Canonical codes by symbol: lengths in order, each length's codes counting up.</summary>
    private static (int, int)[] Codes(byte[] bits, byte[] values)
    {
        var codes = new (int, int)[256];
        // For DcLumaBits, length 1 has no codes, length 2 gives 00 to symbol 0, and length 3 gives
        // 010 to 110 to symbols 1 to 5. The shift then turns 7 into 14, so symbol 6 gets 1110.
        int code = 0, k = 0;
        for (var length = 1; length <= 16; length++)
        {
            for (var n = 0; n < bits[length - 1]; n++) codes[values[k++]] = (code++, length);
            code <<= 1;
        }
        return codes;
    }

    private static float[] BuildCosines()
    {
        var table = new float[64];
        for (var x = 0; x < 8; x++)
            for (var u = 0; u < 8; u++)
                table[x * 8 + u] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16);
        return table;
    }

    /// <summary>Entropy-coded bits, most significant first, with a zero stuffed after every 0xFF byte.</summary>
    private sealed class BitWriter(Stream output)
    {
        /// <summary>
        /// Holds the bits of the unfinished byte, fewer than eight between calls.
        /// </summary>
        private int _buffer;
        private int _count;

        public void Write((int Code, int Length) code) => Put(code.Code, code.Length);

        /// <summary>A coefficient's extra bits: the value itself, or for a negative value its ones' complement.</summary>
        public void WriteValue(int value, int size)
        {
            if (size == 0) return;
            // With size 3, 5 is written as 101 and -5 as -5 + 8 - 1 = 2, or 010. A leading 0 thus
            // tells the decoder that the value is negative.
            Put(value < 0 ? value + (1 << size) - 1 : value, size);
        }

        public void Flush()
        {
            // Fills the last byte with ones: after 3 pending bits it adds five. Without this the
            // final bits would never reach the output.
            if (_count > 0) Put((1 << (8 - _count)) - 1, 8 - _count);
        }

        private void Put(int bits, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((bits >> i) & 1);
                if (++_count < 8) continue;
                output.WriteByte((byte)_buffer);
                // A bare 0xFF in the scan would be read as the start of a marker.
                if (_buffer == 0xFF) output.WriteByte(0);
                _buffer = 0;
                _count = 0;
            }
        }
    }
}
