using System.Buffers.Binary;

namespace Tabrin.LocalServer.Game;

/// <summary>
/// Reassembles the packets of one connection from the bytes as they arrive, however they are split.
/// One decoder per connection, used from one thread at a time.
/// </summary>
public sealed class GameFrameDecoder
{
    private byte[] _buf = new byte[8192];
    private int _start;
    private int _end;

    /// <summary>Largest body accepted; a header announcing more means the stream cannot be read.</summary>
    public int MaxBodySize { get; init; } = GameFrame.MaxBodySize;

    /// <summary>Bytes held that do not yet make a whole packet.</summary>
    public int Buffered => _end - _start;

    /// <summary>
    /// Appends bytes and adds every whole packet to <paramref name="frames"/> in order. Throws
    /// <see cref="InvalidDataException"/> when a header announces a body over <see cref="MaxBodySize"/>: the
    /// connection should be closed, and the decoder is reset.
    /// </summary>
    public void Feed(ReadOnlySpan<byte> data, ICollection<GameFrame> frames)
    {
        Reserve(data.Length);
        data.CopyTo(_buf.AsSpan(_end));
        _end += data.Length;
        while (_end - _start >= GameFrame.HeaderSize)
        {
            var header = _buf.AsSpan(_start, GameFrame.HeaderSize);
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(header);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            var msg = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
            if (size > (uint)MaxBodySize)
            {
                Reset();
                throw new InvalidDataException($"packet of command 0x{cmd:X} announces {size} body bytes (limit {MaxBodySize})");
            }
            if (_end - _start < GameFrame.HeaderSize + (long)size) break;
            var body = _buf.AsSpan(_start + GameFrame.HeaderSize, (int)size).ToArray();
            frames.Add(new GameFrame(cmd, msg, body));
            _start += GameFrame.HeaderSize + (int)size;
        }
        if (_start == _end) _start = _end = 0;
    }

    public void Reset() => _start = _end = 0;

    private void Reserve(int more)
    {
        if (_end + more <= _buf.Length) return;
        var held = _end - _start;
        if (held + more <= _buf.Length)
        {
            _buf.AsSpan(_start, held).CopyTo(_buf);
        }
        else
        {
            var bigger = new byte[Math.Max(_buf.Length * 2, held + more)];
            _buf.AsSpan(_start, held).CopyTo(bigger);
            _buf = bigger;
        }
        _start = 0;
        _end = held;
    }
}
