using System.Buffers.Binary;

namespace Standoff.Platform;

/// <summary>Font collections (.ttc): several faces in one file, where a font loader that reads one face at the file's start sees none.</summary>
public static class FontCollection
{
    /// <summary>
    /// One face of a font collection as a font file of its own: the face's table directory, its offsets moved
    /// by the directory's own length, in front of the whole collection (the tables stay where they were).
    /// Null when the collection has no such face or is cut short.
    /// </summary>
    public static byte[]? FaceOf(byte[] collection, int face)
    {
        var c = collection.AsSpan();
        if (c.Length < 12) return null;
        int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(c[8..]);
        if (face < 0 || face >= faces || 12 + 4 * (face + 1) > c.Length) return null;
        int at = (int)BinaryPrimitives.ReadUInt32BigEndian(c[(12 + 4 * face)..]);
        if (at < 0 || at + 12 > c.Length) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(c[(at + 4)..]);
        int head = 12 + 16 * tables;
        if (at + head > c.Length) return null;
        var file = new byte[head + c.Length];
        c.Slice(at, head).CopyTo(file);
        for (int i = 0; i < tables; i++)
        {
            var offset = file.AsSpan(12 + 16 * i + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)head);
        }
        c.CopyTo(file.AsSpan(head));
        return file;
    }
}
