/*
 * Copies one face's table directory and tables into a new array, end to end, and rewrites the
 * table offsets, which count from the start of the file.
 */
using System.Buffers.Binary;

namespace Exam3D.Raylib.Ui;

/// <summary>Takes one face out of a TrueType collection (.ttc) as a stand-alone font file, which raylib can read.</summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    public static byte[] ExtractFace(byte[] data, int face = 0)
    {
        // Other data comes back as the same array, not a copy, and the face number is then
        // ignored.
        if (!IsCollection(data)) return data;
        int count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (face < 0 || face >= count) throw new ArgumentOutOfRangeException(nameof(face));
        int dir = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * face));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(dir + 4));
        int headerLen = 12 + 16 * tables;
        // Sized before copying: 10 tables need a 12 + 160 = 172 byte header, then each table's
        // padded length.
        int total = headerLen;
        for (int i = 0; i < tables; i++)
            total += Align4((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(dir + 12 + 16 * i + 12)));
        var result = new byte[total];
        data.AsSpan(dir, 12).CopyTo(result);
        int at = headerLen;
        for (int i = 0; i < tables; i++)
        {
            var rec = data.AsSpan(dir + 12 + 16 * i, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            var outRec = result.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(outRec);
            // Only the offset changes; tag, checksum and length still fit, as the table's bytes
            // are copied unaltered.
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)at);
            data.AsSpan(offset, length).CopyTo(result.AsSpan(at));
            at += Align4(length);
        }
        return result;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, 8 stays 8.
    /// </summary>
    static int Align4(int n) => (n + 3) & ~3;
}
