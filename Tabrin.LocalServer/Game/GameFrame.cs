using System.Buffers.Binary;
using System.Text;

namespace Tabrin.LocalServer.Game;

/// <summary>
/// One game-socket packet on the server's side: a 12-byte little-endian header (wire command, body size, msg)
/// and a JSON body. The same layout the client's packet layer reads and writes.
/// </summary>
public readonly record struct GameFrame(uint CmdId, uint Msg, byte[] Body)
{
    public const int HeaderSize = 12;

    /// <summary>The client's reassembly buffer is 4 MiB; a larger packet could never reach it.</summary>
    public const int MaxPacketSize = 0x400000;
    public const int MaxBodySize = MaxPacketSize - HeaderSize;

    public const uint RequestBit = 0x1000000;
    public const uint ReplyBit = 0x2000000;
    public const uint NoticeBit = 0x4000000;

    /// <summary>The base command without its direction bits.</summary>
    public uint BaseCmd => CmdId & 0x00FFFFFF;

    public string Text => Encoding.UTF8.GetString(Body);

    public static byte[] Encode(uint cmdId, string json, uint msg = 0) => Encode(cmdId, Encoding.UTF8.GetBytes(json), msg);

    public static byte[] Encode(uint cmdId, ReadOnlySpan<byte> body, uint msg = 0)
    {
        var packet = new byte[HeaderSize + body.Length];
        WriteHeader(packet, cmdId, (uint)body.Length, msg);
        body.CopyTo(packet.AsSpan(HeaderSize));
        return packet;
    }

    /// <summary>A bare header, whatever it claims: fault scripts use it to send sizes that lie.</summary>
    public static byte[] EncodeHeader(uint cmdId, uint size, uint msg = 0)
    {
        var header = new byte[HeaderSize];
        WriteHeader(header, cmdId, size, msg);
        return header;
    }

    public static void WriteHeader(Span<byte> target, uint cmdId, uint size, uint msg)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(target, cmdId);
        BinaryPrimitives.WriteUInt32LittleEndian(target[4..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(target[8..], msg);
    }

    public byte[] ToBytes() => Encode(CmdId, Body, Msg);
}
