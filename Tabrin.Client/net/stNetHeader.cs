using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tabrin.Client;

/// <summary>The 12-byte packet header: three unsigned 32-bit fields, little-endian, no padding.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct stNetHeader
{
    public const int Size = 12;

    /// <summary>The wire command: direction bit | base command.</summary>
    public uint cmdID;
    /// <summary>Number of body bytes after the header.</summary>
    public uint size;
    /// <summary>0 in everything the client sends; passed to handlers as received.</summary>
    public uint msg;

    public stNetHeader(uint cmdID, uint size, uint msg = 0)
    {
        this.cmdID = cmdID;
        this.size = size;
        this.msg = msg;
    }

    public static stNetHeader Read(ReadOnlySpan<byte> bytes) => new(
        BinaryPrimitives.ReadUInt32LittleEndian(bytes),
        BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]),
        BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]));

    public readonly void Write(Span<byte> bytes)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, cmdID);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[4..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[8..], msg);
    }

    public override readonly string ToString() => $"cmd 0x{cmdID:X} size {size} msg {msg}";
}
