/*
 * Checks that TrueTypeCollection can pull one face out of a font collection and hand it back as a
 * plain font. The test data is built by hand: Font makes a minimal font through Table, and
 * Collection joins such fonts under a shared header. The tests then compare the selected face with
 * the font it was built from, table by table, because offsets may differ while the bytes must not.
 */
using System.Buffers.Binary;
using TapTree.Engine.Rendering;

namespace TapTree.Engine.Tests.Rendering;

public class TrueTypeCollectionTests
{
    /// <summary>Two tiny fonts made of a table directory and two tables each.</summary>
    private static byte[] Font(byte fill)
    {
        // The sizes are a 12-byte header, two 16-byte table records, then 8 and 12 bytes of table
        // data. The data therefore starts at 44, the second table at 52, and the font is 64 bytes
        // long.
        var font = new byte[12 + 2 * 16 + 8 + 12];
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 2);
        Table(font, 0, "cmap", 44, 8);
        Table(font, 1, "glyf", 52, 12);
        font.AsSpan(44).Fill(fill);
        // Makes the second table start with a different byte, so a reader that mixes up the two
        // table offsets fails the comparison.
        font[52] = (byte)(fill + 1);
        return font;
    }

    private static void Table(byte[] font, int i, string tag, int offset, int length)
    {
        var record = font.AsSpan(12 + 16 * i);
        System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(record);
        BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
        BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)length);
    }

    /// <summary>A collection as font tools write it: header, then each font with its offsets made absolute.</summary>
    internal static byte[] Collection(params byte[][] fonts)
    {
        var starts = new int[fonts.Length];
        var at = 12 + 4 * fonts.Length;
        // Rounds each length up to a multiple of four so the next font starts aligned: 64 stays 64
        // and 65 would become 68. Two 64-byte fonts start at 20 and 84.
        for (var i = 0; i < fonts.Length; i++) { starts[i] = at; at += (fonts[i].Length + 3) & ~3; }
        var data = new byte[at];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), (uint)fonts.Length);
        for (var i = 0; i < fonts.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12 + 4 * i), (uint)starts[i]);
            fonts[i].CopyTo(data, starts[i]);
            var tables = BinaryPrimitives.ReadUInt16BigEndian(fonts[i].AsSpan(4));
            for (var t = 0; t < tables; t++)
            {
                // The offset field sits 8 bytes into a table record. It was relative to the font,
                // so the font's start is added: 44 in the second of two fonts becomes 128.
                var field = data.AsSpan(starts[i] + 12 + 16 * t + 8);
                BinaryPrimitives.WriteUInt32BigEndian(field, BinaryPrimitives.ReadUInt32BigEndian(field) + (uint)starts[i]);
            }
        }
        return data;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AFaceOfACollectionReadsLikeAPlainFont(int index)
    {
        var fonts = new[] { Font(0x11), Font(0x22) };
        var face = TrueTypeCollection.SelectFace(Collection(fonts), index);
        Assert.False(TrueTypeCollection.IsCollection(face));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        for (var t = 0; t < 2; t++)
        {
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * t + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 16 * t + 12));
            var original = (int)BinaryPrimitives.ReadUInt32BigEndian(fonts[index].AsSpan(12 + 16 * t + 8));
            Assert.Equal(fonts[index].AsSpan(original, length).ToArray(), face.AsSpan(offset, length).ToArray());
        }
    }

    [Fact]
    public void PlainFontsPassThroughAndMissingFacesAreRefused()
    {
        var plain = Font(0x33);
        Assert.Same(plain, TrueTypeCollection.SelectFace(plain, 0));
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.SelectFace(Collection(Font(1)), 1));
        // This header claims one font but ends after 12 bytes, before the offset of that font.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.SelectFace("ttcf\0\u0001\0\0\0\0\0\u0001"u8.ToArray(), 0));
    }
}
