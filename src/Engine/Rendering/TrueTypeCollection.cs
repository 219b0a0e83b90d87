using System.Buffers.Binary;

namespace TapTree.Engine.Rendering;

/// <summary>
/// Makes one face of a TrueType collection (.ttc, as CJK fonts often come) readable as a plain font
/// file: the face's table directory is copied to the start of the data. Table offsets in a collection
/// count from the start of the file, so every table stays where the directory says.
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The data itself for a plain font; a copy with face <paramref name="index"/> first for a collection.</summary>
    public static byte[] SelectFace(byte[] data, int index)
    {
        if (!IsCollection(data)) return data;
        var count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4 * (index + 1) > data.Length)
            throw new InvalidDataException($"The collection has no face {index}");
        var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
        if (offset < 0 || offset + 12 > data.Length) throw new InvalidDataException("Face directory out of range");
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        var length = 12 + 16 * tables;
        if (offset + length > data.Length) throw new InvalidDataException("Face directory out of range");
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, offset, copy, 0, length);
        return copy;
    }
}
