/*
 * Encodes named assets into one byte array and decodes such arrays back into a table of entries.
 * Write lays out header, table and data, then stamps the hash last; Parse goes the other way,
 * running CheckHeader, then the hash check, then SpanReader over the table. CheckHeader and
 * ReadRecordedHash also work on the header bytes alone, which lets the cache judge a file without
 * reading it whole. Parse returns offsets into the caller's bytes and copies no entry data. The
 * class keeps no state between calls.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tabrin.Engine.Bundles;

/// <summary>
/// The bundle file layout, little-endian:
/// <code>
///  0  magic      8 bytes  89 'T' 'B' 'U' 'N' 0D 0A 1A
///  8  version    u16      1
/// 10  flags      u16      0
/// 12  entries    u32
/// 16  length     u64      the whole file
/// 24  hash       32 bytes SHA-256 of bytes 0..24 and 56..length (everything but itself)
/// 56  name       u16 length + UTF-8 bundle name
///     table      per entry: u16 length + UTF-8 name, u8 kind, u64 offset, u64 length
///     data       the entries' bytes, each lying after the table
/// </code>
/// Every length is checked against the file before anything is allocated for it.
/// </summary>
internal static class AssetBundleFormat
{
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'T', (byte)'B', (byte)'U', (byte)'N', 0x0D, 0x0A, 0x1A];
    public const ushort Version = 1;
    public const int HeaderSize = 56;
    private const int HashOffset = 24;
    private const int HashSize = 32;

    /// <summary>
    /// At 1,073,741,824 bytes this stays below int.MaxValue, which is what allows the casts of
    /// offsets and lengths to int in Parse and Write. Raising it to 2 GiB or more would break them.
    /// </summary>
    public const long MaxBundleBytes = 1L << 30;
    public const long MaxEntryBytes = 512L << 20;
    public const int MaxEntries = 100_000;
    public const int MaxNameBytes = 1024;
    /// <summary>
    /// The smallest table record, 20 bytes: a 2-byte name length, a one-byte name, the kind, the
    /// offset and the length.
    /// </summary>
    private const int MinEntryRecord = 2 + 1 + 1 + 8 + 8;

    /// <summary>
    /// Offset counts from the start of the file, not from the end of the table.
    /// </summary>
    public readonly record struct Entry(string Name, AssetKind Kind, int Offset, int Length);

    public sealed record Parsed(string Name, string ContentHash, Entry[] Entries);

    /// <summary>Checks the fixed header alone (enough to refuse a file before reading it whole).
    /// Returns null when fine, else the error.</summary>
    public static string? CheckHeader(ReadOnlySpan<byte> header, long actualLength)
    {
        // Magic is tested before the length, so a 20-byte text file is reported as no bundle
        // rather than as truncated. Fewer than 8 bytes cannot be compared and fall through to the
        // length check.
        if (actualLength >= Magic.Length && !header[..Magic.Length].SequenceEqual(Magic))
            return "not an asset bundle (wrong magic)";
        if (actualLength < HeaderSize)
            return $"truncated: {actualLength} bytes, shorter than the {HeaderSize}-byte header";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != Version) return $"unsupported bundle format version {version} (this engine reads {Version})";
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[10..]);
        if (flags != 0) return $"unsupported bundle flags 0x{flags:x4}";
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        if (count > MaxEntries) return $"absurd entry count {count} (at most {MaxEntries})";
        var declared = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        if (declared > MaxBundleBytes) return $"declared size {declared} bytes is over the {MaxBundleBytes}-byte limit";
        // Declared and actual length must agree exactly. Once both checks pass, declared is at
        // least HeaderSize, so the subtraction in the entry count check cannot wrap.
        if ((ulong)actualLength < declared) return $"truncated: the header declares {declared} bytes, only {actualLength} present";
        if ((ulong)actualLength > declared) return $"{(ulong)actualLength - declared} unexpected bytes after the declared end ({declared} bytes)";
        // Keeps Parse from allocating an entry array the file could not fill. In a 156-byte file
        // 100 bytes follow the header, so 5 entries pass (5 * 20 = 100) and 6 are refused.
        if (count * (ulong)MinEntryRecord > declared - HeaderSize) return $"entry count {count} does not fit in {declared} bytes";
        return null;
    }

    /// <summary>Parses and verifies a whole bundle; throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static Parsed Parse(ReadOnlySpan<byte> file)
    {
        var headerError = CheckHeader(file, file.Length);
        if (headerError != null) throw new InvalidDataException(headerError);

        // Hashing comes before the table is read, so damage is reported as damage and not as some
        // odd table error. The hash has no key and only shows that the bytes agree with their
        // header, so the table still needs its own checks.
        var hash = ComputeHash(file);
        if (!file.Slice(HashOffset, HashSize).SequenceEqual(hash))
            throw new InvalidDataException("content hash mismatch: the bundle is damaged");

        var count = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        var reader = new SpanReader(file, HeaderSize);
        var name = reader.ReadName("bundle name");
        var entries = new Entry[count];
        // Names differing only in case count as duplicates: "Icon" and "icon" cannot share a
        // bundle.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < count; i++)
        {
            var entryName = reader.ReadName($"name of entry {i}");
            var kind = (AssetKind)reader.ReadByte($"entry \"{entryName}\"");
            var offset = reader.ReadUInt64($"entry \"{entryName}\"");
            var length = reader.ReadUInt64($"entry \"{entryName}\"");
            if (!AssetKinds.IsDefined(kind)) throw new InvalidDataException($"entry \"{entryName}\" has unknown kind {(byte)kind}");
            if (length > MaxEntryBytes) throw new InvalidDataException($"entry \"{entryName}\" is oversized ({length} bytes, at most {MaxEntryBytes})");
            // Offset is compared first so that the subtraction cannot wrap; adding offset and
            // length instead could overflow for huge values. An empty entry may sit exactly at the
            // end of the file.
            if (offset > (ulong)file.Length || length > (ulong)file.Length - offset)
                throw new InvalidDataException($"entry \"{entryName}\" ({length} bytes at {offset}) reaches beyond the end of the file ({file.Length} bytes)");
            if (!seen.Add(entryName)) throw new InvalidDataException($"entry \"{entryName}\" appears twice");
            entries[i] = new Entry(entryName, kind, (int)offset, (int)length);
        }
        // Needs a second pass, because the end of the table is known only after the last record
        // has been read.
        foreach (var e in entries)
        {
            if (e.Offset < reader.Position) throw new InvalidDataException($"entry \"{e.Name}\" overlaps the entry table");
        }
        return new Parsed(name, Convert.ToHexStringLower(hash), entries);
    }

    /// <summary>
    /// Sizes are summed first so the file is allocated once and each data offset is known while the
    /// table is written. Names are not checked here; they must already satisfy CheckName, or Parse
    /// will refuse the result. Data follows the table in list order without padding.
    /// </summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(string Name, AssetKind Kind, byte[] Data)> entries)
    {
        var nameBytes = Encoding.UTF8.GetBytes(bundleName);
        long tableEnd = HeaderSize + 2 + nameBytes.Length;
        var entryNames = new byte[entries.Count][];
        for (int i = 0; i < entries.Count; i++)
        {
            entryNames[i] = Encoding.UTF8.GetBytes(entries[i].Name);
            // Adds the 19 fixed bytes of a record plus the real name length. Bundle "ui" with one
            // entry "a" of 3 bytes: 56 + 2 + 2 = 60, then 60 + 19 + 1 = 80, so data starts at 80
            // and the total is 83.
            tableEnd += MinEntryRecord - 1 + entryNames[i].Length;
        }
        var total = tableEnd + entries.Sum(e => (long)e.Data.Length);
        if (total > MaxBundleBytes) throw new InvalidOperationException($"bundle \"{bundleName}\" would be {total} bytes, over the {MaxBundleBytes}-byte limit");

        var file = new byte[total];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), Version);
        // The flags at offset 10 are left as the zeros of the new array, the value CheckHeader
        // demands.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)entries.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(16), (ulong)total);
        int pos = HeaderSize;
        pos = WriteName(file, pos, nameBytes);
        long dataPos = tableEnd;
        for (int i = 0; i < entries.Count; i++)
        {
            pos = WriteName(file, pos, entryNames[i]);
            file[pos++] = (byte)entries[i].Kind;
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(pos), (ulong)dataPos);
            BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(pos + 8), (ulong)entries[i].Data.Length);
            pos += 16;
            entries[i].Data.CopyTo(file.AsSpan((int)dataPos));
            dataPos += entries[i].Data.Length;
        }
        // Must stay the last write, since the hash covers the table and data as well as the first
        // 24 bytes.
        ComputeHash(file).CopyTo(file.AsSpan(HashOffset));
        return file;
    }

    /// <summary>The content hash recorded in a bundle's header (as lower-case hexadecimal).</summary>
    public static string ReadRecordedHash(ReadOnlySpan<byte> file) =>
        Convert.ToHexStringLower(file.Slice(HashOffset, HashSize));

    /// <summary>
    /// Skips bytes 24 to 55, where the hash itself lies, so the result is the same before and after
    /// Write fills them in.
    /// </summary>
    private static byte[] ComputeHash(ReadOnlySpan<byte> file)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(file[..HashOffset]);
        sha.AppendData(file[HeaderSize..]);
        return sha.GetHashAndReset();
    }

    /// <summary>
    /// Returns the position just after the name, where the next field goes.
    /// </summary>
    private static int WriteName(byte[] file, int pos, byte[] name)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(pos), (ushort)name.Length);
        name.CopyTo(file.AsSpan(pos + 2));
        return pos + 2 + name.Length;
    }

    /// <summary>Checks a bundle or entry name: non-empty, at most <see cref="MaxNameBytes"/> UTF-8 bytes,
    /// no control characters.</summary>
    public static void CheckName(string name, string what)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException($"{what} is empty");
        // The limit counts encoded bytes, not characters: 600 letters "é" take 1200 bytes and are
        // refused.
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes) throw new ArgumentException($"{what} is longer than {MaxNameBytes} bytes");
        if (name.Any(char.IsControl)) throw new ArgumentException($"{what} contains control characters");
    }

    /// <summary>
    /// Reads the table front to back. Methods advance Position, so it must be used as one local
    /// variable; a copy would keep its own position.
    /// </summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data, int position)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        public int Position { get; private set; } = position;

        private ReadOnlySpan<byte> Take(int n, string what)
        {
            // Compares with the bytes remaining, and moves Position only after the check, so a
            // failed read leaves it where it was.
            if (n > _data.Length - Position) throw new InvalidDataException($"truncated table: {what} runs past the end of the file");
            var s = _data.Slice(Position, n);
            Position += n;
            return s;
        }

        public byte ReadByte(string what) => Take(1, what)[0];
        public ulong ReadUInt64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

        public string ReadName(string what)
        {
            var n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
            if (n == 0 || n > MaxNameBytes) throw new InvalidDataException($"{what} has a bad length {n}");
            var bytes = Take(n, what);
            string name;
            try
            {
                // Strict decoding is needed because the default replaces bad bytes with U+FFFD,
                // which could turn different damaged names into the same one.
                name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"{what} is not valid UTF-8");
            }
            // The writer refuses these too; names end up in log lines, where a line break would forge one.
            if (name.Any(char.IsControl)) throw new InvalidDataException($"{what} contains control characters");
            return name;
        }
    }
}
