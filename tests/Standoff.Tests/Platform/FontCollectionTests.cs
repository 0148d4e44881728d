/*
 * Builds small font collections in memory and checks that FontCollection.FaceOf turns one face
 * into a font that stands alone. Collection writes the header, the list of face offsets, a table
 * directory per face and then the table bytes. Those bytes spell the table's tag and the face's
 * number, so following a record's offset shows whether the right data was copied. Faces that do
 * not exist and files cut short must give null.
 */
using System.Buffers.Binary;
using Standoff.Platform;

namespace Standoff.Tests.Platform;

/// <summary>A face of a font collection cut out as a font of its own, as the window's font loader needs it.</summary>
public sealed class FontCollectionTests
{
    private static readonly string[] tags = ["cmap", "head", "hhea"];

    /// <summary>A collection of <paramref name="faces"/> faces, each with three small tables whose bytes name the face and the table.</summary>
    private static byte[] Collection(int faces)
    {
        var file = new List<byte>();
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); file.AddRange(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); file.AddRange(b); }
        // For two faces the directories start at 12 + 8 = 20, each takes 12 + 48 = 60 bytes, and
        // the tables begin at 20 + 120 = 140.
        int dir = 12 + 4 * faces, perFace = 12 + 16 * tags.Length, tableLength = 8;
        int tablesAt = dir + faces * perFace;
        file.AddRange("ttcf"u8.ToArray()); U32(0x00010000); U32((uint)faces);
        for (int f = 0; f < faces; f++) U32((uint)(dir + f * perFace));
        for (int f = 0; f < faces; f++)
        {
            U32(0x00010000); U16((ushort)tags.Length); U16(0); U16(0); U16(0);
            for (int t = 0; t < tags.Length; t++)
            {
                file.AddRange(System.Text.Encoding.ASCII.GetBytes(tags[t])); U32(0);
                // Offsets count from the start of the whole file: with two faces, the last table
                // of the second is at 140 + (3 + 2) * 8 = 180.
                U32((uint)(tablesAt + (f * tags.Length + t) * tableLength)); U32((uint)tableLength);
            }
        }
        for (int f = 0; f < faces; f++)
            for (int t = 0; t < tags.Length; t++)
                file.AddRange(System.Text.Encoding.ASCII.GetBytes($"{tags[t]}f{f:00}\0"[..8].PadRight(8)));
        return file.ToArray();
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    public void Each_table_of_the_face_is_found_where_its_record_says(int faces, int face)
    {
        var font = FontCollection.FaceOf(Collection(faces), face)!;

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(tags.Length, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        for (int t = 0; t < tags.Length; t++)
        {
            var record = font.AsSpan(12 + 16 * t);
            Assert.Equal(tags[t], System.Text.Encoding.ASCII.GetString(record[..4]));
            // This offset is read against the cut-out font, so one left over from the collection
            // would point at the wrong bytes or past the end.
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            Assert.Equal($"{tags[t]}f{face:00}", System.Text.Encoding.ASCII.GetString(font, at, 7));
        }
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(2, -1)]
    [InlineData(2, 0, 20)]      // cut inside the list of faces
    [InlineData(2, 1, 60)]      // cut inside the second face's table directory
    public void A_face_that_is_not_there_or_cut_short_is_none(int faces, int face, int keep = int.MaxValue)
    {
        var c = Collection(faces);
        // Min lets the default of int.MaxValue keep the whole file, as a range that ends beyond
        // the array would throw.
        Assert.Null(FontCollection.FaceOf(c[..Math.Min(keep, c.Length)], face));
    }
}
