/*
 * Serves one client socket from its start to its close. ReadLoop feeds received bytes to a decoder
 * and takes the resulting frames in order: it records a frame with the server, runs its handler
 * and waits for the replies to be written before going on. Replies and pushes meet in WriteAsync,
 * where a fault rule can replace normal sending with a deliberately broken pattern. Reader and
 * writers share a closed flag and a cancellation source, so a Close from either side also ends the
 * other.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.LocalServer.Game;

/// <summary>A packet the game server received, with the connection it came on.</summary>
public readonly record struct ReceivedPacket(int ConnectionId, GameFrame Frame, DateTimeOffset At);

/// <summary>
/// One client of the game server: a read loop that reassembles packets and answers them through the handler
/// table, and writes (replies and pushes) that take one gate, so packets never interleave.
/// </summary>
public sealed class GameConnection
{
    private readonly Socket _socket;
    private readonly GameServer _server;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    /// <summary>
    /// Linked to the server's stop token: a server stop cancels this connection, while cancelling
    /// here leaves the server and other connections running.
    /// </summary>
    private readonly CancellationTokenSource _stop;
    private long _bytesReceived;
    private long _bytesSent;
    /// <summary>
    /// 0 while open, 1 once closed, and never set back; an int so that Close can swap it
    /// atomically.
    /// </summary>
    private int _closed;

    internal GameConnection(int id, Socket socket, GameServer server, CancellationToken serverStop)
    {
        Id = id;
        _socket = socket;
        _server = server;
        // Read while the socket is live, because a disposed socket no longer gives its endpoint.
        Remote = (IPEndPoint)socket.RemoteEndPoint!;
        _stop = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
    }

    public int Id { get; }
    public IPEndPoint Remote { get; }
    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    /// <summary>Every byte read from the client, whole packets or not.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>Every byte written to the client.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    internal Task Completion { get; private set; } = Task.CompletedTask;

    internal void Start() => Completion = Task.Run(ReadLoop);

    private async Task ReadLoop()
    {
        var decoder = new GameFrameDecoder();
        var frames = new List<GameFrame>();
        var buffer = new byte[16384];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var n = await _socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                // Zero bytes means the client has ended its side of the stream.
                if (n <= 0) break;
                Interlocked.Add(ref _bytesReceived, n);
                // The list is reused between reads; without clearing, frames already answered
                // would be answered again.
                frames.Clear();
                try
                {
                    decoder.Feed(buffer.AsSpan(0, n), frames);
                }
                catch (InvalidDataException e)
                {
                    Log.Warning($"game server: connection {Id}: {e.Message}; closing");
                    // Leaves the read loop before the frames are handled, so any that this same
                    // read had already yielded go unanswered.
                    break;
                }
                foreach (var frame in frames)
                {
                    _server.Record(this, frame);
                    // Awaited so that replies leave in the order of the requests; a slow write
                    // therefore also holds back reading.
                    await AnswerAsync(frame).ConfigureAwait(false);
                    if (!IsOpen) return;
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (Exception e)
        {
            Log.Exception($"game server: connection {Id}", e);
        }
        finally
        {
            Close();
        }
    }

    private async Task AnswerAsync(GameFrame frame)
    {
        var request = new GameRequest(this, frame);
        var handler = _server.Handlers.Find(frame.CmdId);
        if (handler != null)
        {
            // A throwing handler does not end the connection: the error is logged and replies
            // already collected are still sent.
            try { handler(request); }
            catch (Exception e) { Log.Exception($"game server: handler of 0x{frame.CmdId:X}", e); }
        }
        // Asked even when no handler exists, so a fault can send bytes for a command that would
        // otherwise get no answer.
        var fault = _server.Faults.TakeForRequest(frame.CmdId);
        if (request.Replies.Count == 0 && fault == null) return;
        await WriteAsync(request.Replies, fault).ConfigureAwait(false);
    }

    /// <summary>Pushes a packet to this client.</summary>
    public Task PushAsync(uint cmdId, string json, uint msg = 0) => WriteAsync([GameFrame.Encode(cmdId, json, msg)]);

    /// <summary>Writes packets (or any bytes), each in its own write unless a fault says otherwise.
    /// False when the connection is closed or closes meanwhile.</summary>
    public async Task<bool> WriteAsync(IReadOnlyList<byte[]> packets, GameFaultRule? fault = null)
    {
        if (!IsOpen) return false;
        try
        {
            await _writeGate.WaitAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The gate was not taken here, so this return must stay outside the try below, whose
            // finally releases it.
            return false;
        }
        try
        {
            if (fault == null)
            {
                foreach (var p in packets) await SendAsync(p).ConfigureAwait(false);
            }
            else
            {
                await WriteFaultAsync(packets, fault).ConfigureAwait(false);
            }
            // A fault may have closed the connection without throwing, so reaching this point does
            // not prove it is open.
            return IsOpen;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close();
            return false;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private async Task WriteFaultAsync(IReadOnlyList<byte[]> packets, GameFaultRule fault)
    {
        // Gives the faults that need a packet something to send when the request had no reply.
        // SplitWrites and SizeZero loop over the replies instead and then send nothing.
        var first = packets.Count > 0 ? packets[0] : GameFrame.Encode(GameFrame.NoticeBit | 0x8064, "{}");
        switch (fault.Kind)
        {
            case GameFaultKind.Silence:
                return;
            case GameFaultKind.CloseAtOnce:
                Close();
                return;
            case GameFaultKind.CloseMidPacket:
                await SendAsync(first.AsMemory(0, Math.Max(1, first.Length / 2))).ConfigureAwait(false);
                // Let the half packet leave before the close so the client really sees it.
                await Task.Delay(fault.Delay, _stop.Token).ConfigureAwait(false);
                Close();
                return;
            case GameFaultKind.TwoPacketsInOneWrite:
                // With fewer than two replies the first is doubled, so the buffer still holds two
                // packets.
                await SendAsync(Concat(packets.Count >= 2 ? packets.Take(2) : [first, first])).ConfigureAwait(false);
                return;
            case GameFaultKind.SplitWrites:
                foreach (var p in packets)
                {
                    var pieces = Math.Clamp(fault.Pieces, 1, p.Length);
                    for (var i = 0; i < pieces; i++)
                    {
                        // Neighbouring pieces share a boundary, so no byte is lost or repeated: 10
                        // bytes in 3 pieces are cut at 0, 3, 6 and 10, giving lengths 3, 3 and 4.
                        // The write gate stays held during the delays, so a push cannot land
                        // between pieces.
                        var from = p.Length * i / pieces;
                        var to = p.Length * (i + 1) / pieces;
                        if (i > 0) await Task.Delay(fault.Delay, _stop.Token).ConfigureAwait(false);
                        await SendAsync(p.AsMemory(from, to - from)).ConfigureAwait(false);
                    }
                }
                return;
            case GameFaultKind.SizeZero:
                foreach (var p in packets) await SendAsync(WithoutBody(p)).ConfigureAwait(false);
                return;
            case GameFaultKind.CmdZero:
                await SendAsync(GameFrame.Encode(0, "{}")).ConfigureAwait(false);
                foreach (var p in packets) await SendAsync(p).ConfigureAwait(false);
                return;
            case GameFaultKind.Burst:
                await SendAsync(Concat(Enumerable.Repeat(first, Math.Max(1, fault.BurstCount)))).ConfigureAwait(false);
                return;
            case GameFaultKind.OversizedHeader:
                var header = GameFrame.EncodeHeader(GameFrame.ReplyBit | 0x8064, GameFrame.MaxPacketSize);
                await SendAsync(Concat([header, new byte[64]])).ConfigureAwait(false);
                return;
        }
    }

    private static byte[] WithoutBody(byte[] packet)
    {
        if (packet.Length < GameFrame.HeaderSize) return packet;
        var header = packet.AsSpan(0, GameFrame.HeaderSize).ToArray();
        // Keeps the header's first field and the one at offset 8 but writes size 0. It works on a
        // copy, so the caller's packet stays intact.
        GameFrame.WriteHeader(header, BinaryPrimitives.ReadUInt32LittleEndian(header), 0, BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(8)));
        return header;
    }

    private static byte[] Concat(IEnumerable<byte[]> parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// A send may accept part of the buffer, so the rest is offered again: if 60 of 100 bytes go
    /// out, the next round sends 40. Call it with the write gate held, or packets could interleave.
    /// </summary>
    private async Task SendAsync(ReadOnlyMemory<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            var n = await _socket.SendAsync(bytes, SocketFlags.None, _stop.Token).ConfigureAwait(false);
            Interlocked.Add(ref _bytesSent, n);
            bytes = bytes[n..];
        }
    }

    /// <summary>Closes the connection (the client sees the end of the stream). Idempotent.</summary>
    public void Close()
    {
        // The read loop's end and a failing write may both arrive here; the swap lets the first
        // through, so the server hears of the close once.
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        // Cancelling wakes a pending receive, a send, a fault delay and writers waiting at the
        // gate.
        _stop.Cancel();
        // Shutdown can fail when the client is already gone; that is ignored so that the disposal
        // and the server's notice still follow.
        try { _socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        _socket.Dispose();
        _server.Closed(this);
    }
}
