using System.Net;
using System.Net.Sockets;
using Tabrin.LocalServer.Game;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>A bare socket client that reads what the game server writes, with every wait bounded.</summary>
internal sealed class RawGameClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly Socket _socket;
    private readonly GameFrameDecoder _decoder = new() { MaxBodySize = int.MaxValue / 2 };
    private readonly List<GameFrame> _frames = new();

    private RawGameClient(Socket socket) => _socket = socket;

    public static async Task<RawGameClient> ConnectAsync(IPEndPoint at)
    {
        var socket = new Socket(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await socket.ConnectAsync(at, timeout.Token);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new RawGameClient(socket);
    }

    /// <summary>Sizes of the reads that returned bytes, in order.</summary>
    public List<int> Reads { get; } = new();

    public List<byte> Bytes { get; } = new();

    public Task SendAsync(byte[] bytes) => _socket.SendAsync(bytes, SocketFlags.None);

    public Task SendAsync(uint cmd, string json) => SendAsync(GameFrame.Encode(cmd, json));

    /// <summary>Reads once; 0 at the end of the stream, -1 when nothing came within the wait.</summary>
    public async Task<int> ReadOnceAsync(TimeSpan wait)
    {
        var buffer = new byte[65536];
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            var n = await _socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            if (n > 0)
            {
                Reads.Add(n);
                Bytes.AddRange(buffer.AsSpan(0, n).ToArray());
                _decoder.Feed(buffer.AsSpan(0, n), _frames);
            }
            return n;
        }
        catch (OperationCanceledException)
        {
            return -1;
        }
        catch (SocketException)
        {
            return 0;
        }
    }

    /// <summary>Reads until <paramref name="count"/> whole frames have come (or the stream ends, or the wait is over).</summary>
    public async Task<IReadOnlyList<GameFrame>> FramesAsync(int count)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (_frames.Count < count && DateTime.UtcNow < deadline)
            if (await ReadOnceAsync(deadline - DateTime.UtcNow) <= 0) break;
        return _frames.ToArray();
    }

    private int _taken;

    /// <summary>The next frame not yet taken by this method (waiting for it), or null when none came.</summary>
    public async Task<GameFrame?> NextAsync()
    {
        var frames = await FramesAsync(_taken + 1);
        return frames.Count > _taken ? frames[_taken++] : null;
    }

    /// <summary>Reads until the server closes; false when it did not close within the wait.</summary>
    public async Task<bool> EndAsync()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var n = await ReadOnceAsync(deadline - DateTime.UtcNow);
            if (n == 0) return true;
            if (n < 0) return false;
        }
        return false;
    }

    public void Dispose() => _socket.Dispose();
}
