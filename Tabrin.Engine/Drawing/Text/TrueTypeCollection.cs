/*
 * Pulls a single face out of a font collection held in memory. ExtractFace relies on FaceCount,
 * which in turn checks the tag through IsCollection, before it reads any face offset. It then
 * passes over the table records twice: first to check bounds and add up the size, then to copy
 * into an array of exactly that size. Malformed data raises InvalidDataException, while a bad face
 * index raises ArgumentOutOfRangeException.
 */
using System.Buffers.Binary;

namespace Tabrin.Engine.Drawing.Text;

/// <summary>Reads TrueType collections (.ttc). The rasterizer opens only standalone fonts, so one face is
/// copied out into a font of its own: its table directory plus the tables it names, with offsets rewritten.</summary>
public static class TrueTypeCollection
{
    private const int MaxTables = 1024;

    /// <summary>
    /// Twelve bytes are required so that the face count at offset 8 can be read.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) throw new InvalidDataException("not a TrueType collection (no 'ttcf' tag)");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        // Each face needs a 4-byte offset after the 12-byte header, so a 40-byte file can name at
        // most 7. This also keeps the offset read in ExtractFace in range.
        if (count == 0 || count > (uint)(data.Length - 12) / 4) throw new InvalidDataException($"collection names {count} faces, which the file cannot hold");
        return (int)count;
    }

    /// <summary>A standalone font holding face <paramref name="faceIndex"/> of the collection.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int faceIndex)
    {
        int count = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= count) throw new ArgumentOutOfRangeException(nameof(faceIndex), $"collection has {count} faces");

        // Held as long so that adding to an offset near the 32-bit limit cannot wrap past the
        // check.
        long dir = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * faceIndex)..]);
        if (dir + 12 > data.Length) throw new InvalidDataException($"face {faceIndex} directory lies outside the file");
        var header = data.Slice((int)dir, 12);
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        if (numTables == 0 || numTables > MaxTables || dir + 12 + 16L * numTables > data.Length)
            throw new InvalidDataException($"face {faceIndex} has a bad table count ({numTables})");

        var records = data.Slice((int)dir + 12, 16 * numTables);
        long total = 12 + 16L * numTables;
        for (int i = 0; i < numTables; i++)
        {
            var rec = records.Slice(16 * i, 16);
            // Table offsets count from the start of the collection, not from the face's directory.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length)
                throw new InvalidDataException($"table '{TagText(rec)}' of face {faceIndex} lies outside the file");
            total += Align4(length);
        }

        // The array starts zeroed, which supplies the padding between tables.
        var output = new byte[total];
        header.CopyTo(output);
        int write = 12 + 16 * numTables;
        for (int i = 0; i < numTables; i++)
        {
            var rec = records.Slice(16 * i, 16);
            // The first pass bounded both values by the data length, so they fit an int.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            var outRec = output.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(outRec);
            // Only the offset changes; tag, checksum and length are carried over. With 10 tables
            // the first lands at 172, and if it is 10 bytes long the next lands at 184.
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)write);
            data.Slice(offset, length).CopyTo(output.AsSpan(write));
            write += (int)Align4(length);
        }
        return output;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 5 becomes 8, and 8 stays 8.
    /// </summary>
    private static long Align4(long n) => (n + 3) & ~3L;

    private static string TagText(ReadOnlySpan<byte> record) =>
        new(new[] { (char)record[0], (char)record[1], (char)record[2], (char)record[3] });
}
