using System.Text;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The packet layer between the socket transport and the network manager. Outgoing: request records become
/// packets (12-byte header + socket body) handed one at a time to a pool thread that pushes them into the
/// socket. Incoming: received bytes are reassembled and sliced into packets on the socket's completion thread,
/// moved to the main thread through the event bus, and dispatched there to the receive handler.
/// </summary>
public sealed class Message
{
    public const int NetHeaderSize = stNetHeader.Size;
    public const bool SendType2Flg = true;

    /// <summary>Size of the reassembly buffer; a packet larger than this can never be received.</summary>
    public const int szBuff = 0x400000;

    /// <summary>A slicing pass cuts at most this many packets; the rest wait for the next pass.</summary>
    public const int MaxPacketsPerPass = 1000;

    /// <summary>Packets dispatched in one frame at most; the rest go out on the next frames, in order.</summary>
    public const int DefaultDispatchPacketBudget = 2000;

    /// <summary>Time one frame's dispatch may take before the rest waits for the next frame (at least one
    /// packet is always dispatched).</summary>
    public static readonly TimeSpan DefaultDispatchTimeBudget = TimeSpan.FromMilliseconds(50);

    /// <summary>Received packets waiting for dispatch (on the bus or in the dispatch queue) at most; past
    /// either bound the peer sends faster than the client can handle and the connection is closed.</summary>
    public const int MaxPendingPackets = 100_000;
    public const long MaxPendingBytes = 64L << 20;

    /// <summary>The bus's asynchronous event type for one received packet (<c>AsyncEventType.E_RecvData</c>).</summary>
    public const int E_RecvData = 6;

    // Main thread only.
    private readonly Queue<stRecv> _qRecvs = new();
    private readonly Queue<OutPacket> _qCache2 = new();
    private readonly INetwork _client;
    private readonly Action<OutPacket> hSend2;
    private RecvHandler[] _recvHandlers = [];
    private readonly SendHandOff _handOff;

    // Bodies that all handlers of their packet only borrowed, for the next packets of the same length.
    private readonly BodyPool _bodies = new();

    // Completion thread, under _recvLock (the receive lock).
    private readonly byte[] _buff = new byte[szBuff];
    private long _connection = NextConnection();
    private int recvPos;
    private int curPos;
    private bool _streamBroken;
    private readonly object _recvLock = new();

    private readonly IAsyncEventBus? _bus;
    private volatile bool _packetsLeft;

    // Packets of the current connection that were sliced and not yet dispatched (completion thread adds,
    // main thread takes off; Close resets them).
    private int _pendingPackets;
    private long _pendingBytes;

    // Received packets on their way across the bus, reused once this layer has taken them off it: a packet
    // stream makes no garbage beyond the bodies themselves (which the handlers own and may keep).
    private readonly Stack<ReceivedPacket> _spareReceived = new();
    private const int MaxSpareReceived = 4096;

    private static long s_lastConnection;

    private static long NextConnection() => Interlocked.Increment(ref s_lastConnection);

    /// <summary>
    /// Raised (on the thread that was slicing, outside the receive lock) when the received stream can no
    /// longer be read: a header announces more bytes than the buffer holds. The argument is the connection
    /// (<see cref="Connection"/>) whose stream broke; the transport closes it if it is still the current one.
    /// Further bytes are ignored until <see cref="Close"/>.
    /// </summary>
    public event Action<long>? StreamBroken;

    /// <summary>
    /// The connection the packet layer currently serves: a number unique in the process, renewed by
    /// <see cref="Close"/>. Received packets carry it, so packets of an earlier connection (or of another
    /// packet layer on the same bus) that are still queued on the bus are dropped on arrival.
    /// </summary>
    public long Connection => Interlocked.Read(ref _connection);

    /// <summary>A packet layer on the client's bus; the transport passes its bus explicitly.</summary>
    public Message(INetwork client) : this(client, MgrMessage.Instance) { }

    public Message(INetwork client, IAsyncEventBus? bus)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        hSend2 = PackMsg2;
        _handOff = new SendHandOff(this);
        _bus = bus;
        if (bus == null) Log.Warning("packet layer created without an event bus: received packets will not be dispatched");
        bus?.AddEventListener(E_RecvData, OnRecvData);
    }

    /// <summary>Most packets one frame's dispatch hands to the receive handler.</summary>
    public int DispatchPacketBudget { get; set; } = DefaultDispatchPacketBudget;

    /// <summary>Time after which one frame's dispatch stops (checked after each packet).</summary>
    public TimeSpan DispatchTimeBudget { get; set; } = DefaultDispatchTimeBudget;

    /// <summary>The clock of the dispatch time budget (a test may drive it).</summary>
    internal Func<long> Timestamp { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp;

    /// <summary>Received packets still waiting for dispatch.</summary>
    public int PendingPackets => Volatile.Read(ref _pendingPackets);

    /// <summary>Adds a receive handler; all handlers are called in the order added, with the wire command and
    /// the packet. The handler owns the packet's body and may keep it.</summary>
    public void RegisterRecvHandle(Action<uint, stRecv> handle)
    {
        if (handle != null) AddRecvHandler(new RecvHandler(handle, null));
    }

    /// <summary>
    /// Adds a receive handler that returns, for each packet, whether it (and whatever it passed the packet to)
    /// only borrowed the body: read it while running and kept neither the body nor the packet. A body that
    /// every handler of its packet borrowed is reused for a later packet of the same length; one kept by
    /// any handler, or seen by a handler that failed, stays its holders' for good.
    /// </summary>
    internal void RegisterBorrowingRecvHandle(Func<uint, stRecv, bool> handle)
    {
        if (handle != null) AddRecvHandler(new RecvHandler(null, handle));
    }

    // Copied on write, so a handler added while a packet is being dispatched waits for the next packet.
    private void AddRecvHandler(RecvHandler handler) => _recvHandlers = [.. _recvHandlers, handler];

    private readonly record struct RecvHandler(Action<uint, stRecv>? Keeping, Func<uint, stRecv, bool>? Borrowing);

    /// <summary>Received bodies waiting for reuse (tests and diagnostics).</summary>
    internal int PooledBodies => _bodies.Count;

    // --- building packets ---

    /// <summary>The packet of a request record: header (baseCmd | request bit, body size, 0) and its socket body.</summary>
    public static byte[] RequestModelToArray(RequestModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var cmd = model.baseCmd | CmdDefine.ID_REQ;
        var w = JsonWriter.Rent();
        try
        {
            JsonCodec.WriteSocketBody(w, model);
            var packet = new byte[NetHeaderSize + w.Length];
            new stNetHeader(cmd, (uint)w.Length).Write(packet);
            w.CopyAsciiTo(packet.AsSpan(NetHeaderSize));
            return packet;
        }
        finally { w.Return(); }
    }

    /// <summary>A request record's packet written into a buffer of the send pool (header and socket body).</summary>
    private static OutPacket PooledPacket(RequestModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var cmd = model.baseCmd | CmdDefine.ID_REQ;
        var w = JsonWriter.Rent();
        try
        {
            JsonCodec.WriteSocketBody(w, model);
            var length = NetHeaderSize + w.Length;
            var buffer = SendPool.Rent(length);
            new stNetHeader(cmd, (uint)w.Length).Write(buffer);
            w.CopyAsciiTo(buffer.AsSpan(NetHeaderSize));
            return new OutPacket(buffer, length, Pooled: true);
        }
        finally { w.Return(); }
    }

    /// <summary>The packet of a JSON text the caller wrote, under the wire command as given; the text is cut before <c>responseMask</c>.</summary>
    public static byte[] RequestModelToArray(uint cmd, string? json) =>
        MakePacket(new stNetHeader(cmd, 0), Encoding.UTF8.GetBytes(JsonCodec.CutAtResponseMask(json ?? "")));

    private static byte[] MakePacket(stNetHeader header, ReadOnlySpan<byte> body)
    {
        header.size = (uint)body.Length;
        var packet = new byte[NetHeaderSize + body.Length];
        header.Write(packet);
        body.CopyTo(packet.AsSpan(NetHeaderSize));
        return packet;
    }

    // --- sending (main thread) ---

    /// <summary>Sends a whole packet: dropped while not connected, otherwise handed off in order, one at a time.
    /// The array stays the caller's: nothing writes into it.</summary>
    public void SendAsync2(byte[] packet)
    {
        if (!_client.IsConnected()) return;
        Enqueue(OutPacket.Whole(packet));
    }

    /// <summary>Sends a request record as one packet, like <see cref="SendAsync2"/> with
    /// <see cref="RequestModelToArray(RequestModel)"/>, but written into a reused buffer.</summary>
    public void SendModel(RequestModel model)
    {
        if (!_client.IsConnected()) return;
        Enqueue(PooledPacket(model));
    }

    private void Enqueue(OutPacket packet)
    {
        if (!_handOff.IsIdle)
        {
            _qCache2.Enqueue(packet);
            return;
        }
        _handOff.Start(packet);
    }

    /// <summary>
    /// Sends a packet given as header and body. It takes the same queue as whole packets, so the two forms keep
    /// their order. The header's size is the body's length, whatever the caller put there.
    /// </summary>
    public void SendAsync(stSend packet)
    {
        var length = packet.msg?.Length ?? 0;
        if (packet.header.size != length)
            Log.Warning($"header-and-body send: header size {packet.header.size} replaced by the body length {length}");
        SendAsync2(MakePacket(packet.header, packet.msg));
    }

    /// <summary>
    /// The one hand-off to the pool thread, reused for every packet: idle, running, or done and not yet
    /// collected by the frame (the next packet then waits for that frame, as with a finished task).
    /// </summary>
    private sealed class SendHandOff(Message owner) : IThreadPoolWorkItem
    {
        private const int Idle = 0, Running = 1, Done = 2;
        private int _state;
        private OutPacket _packet;
        private long _connection;

        public bool IsIdle => Volatile.Read(ref _state) == Idle;

        public void Start(OutPacket packet)
        {
            _packet = packet;
            _connection = owner.Connection;
            Volatile.Write(ref _state, Running);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        /// <summary>True when the last hand-off has finished; it then counts as collected.</summary>
        public bool Collect()
        {
            if (Volatile.Read(ref _state) != Done) return false;
            Volatile.Write(ref _state, Idle);
            return true;
        }

        public void Execute()
        {
            var packet = _packet;
            _packet = default;
            try
            {
                // A packet handed off before a reconnect belongs to the old connection.
                if (owner.Connection == _connection) owner.hSend2(packet);
                else packet.Release();
            }
            finally { Volatile.Write(ref _state, Done); }
        }
    }

    private void PackMsg2(OutPacket packet)
    {
        // A transport that failed may or may not hold a pooled buffer: it is left to the collector.
        try
        {
            if (packet.Pooled) _client.RealSendPooled(packet.Bytes, packet.Length);
            else _client.RealSend(packet.Bytes);
        }
        catch (Exception e) { Log.Error("PackMsg byte[] error " + e.Message); }
    }

    private void processSend()
    {
        if (!_handOff.Collect()) return;
        if (_qCache2.Count > 0) _handOff.Start(_qCache2.Dequeue());
    }

    /// <summary>Per-frame work: leftover slicing, dispatch of received packets, the next hand-off, the next socket send.</summary>
    public void Update()
    {
        SliceLeftover();
        Dispatch();
        processSend();
        _client.UpdateSend();
    }

    // --- receiving ---

    /// <summary>
    /// Appends received bytes and slices whole packets out of them (socket completion thread). Returns false
    /// when the stream can no longer be read and the connection should be closed (<see cref="StreamBroken"/>).
    /// </summary>
    public bool Parse(byte[] bytes, int count) => Parse(bytes, count, Connection);

    /// <summary>
    /// <see cref="Parse(byte[], int)"/> for bytes read on the given connection: bytes of a connection that is
    /// no longer the current one (a receive completing after a close) are ignored.
    /// </summary>
    public bool Parse(byte[] bytes, int count, long connection)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, bytes.Length);
        bool ok;
        lock (_recvLock)
        {
            if (connection != _connection) return true;
            if (_streamBroken) return false;
            ok = Append(bytes, count);
        }
        if (!ok) StreamBroken?.Invoke(connection);
        return ok;
    }

    private bool Append(byte[] bytes, int count)
    {
        try
        {
            if (count + recvPos >= szBuff && !SubParse()) return false;
            var offset = 0;
            while (offset < count)
            {
                // Bytes beyond the buffer's room wait until slicing has made room, so a large receive never
                // overruns the buffer as long as every packet fits in it.
                var n = Math.Min(szBuff - recvPos, count - offset);
                if (n == 0) throw new InvalidOperationException($"receive buffer full at {recvPos} bytes");
                Buffer.BlockCopy(bytes, offset, _buff, recvPos, n);
                recvPos += n;
                offset += n;
                if (!SubParse()) return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("parse msg error!" + e.Message);
            return BreakStream();
        }
    }

    /// <summary>Slices packets a pass left behind at its cap; they go out on the next frame, not the next receive.</summary>
    private void SliceLeftover()
    {
        if (!_packetsLeft) return;
        bool ok;
        long connection;
        lock (_recvLock)
        {
            _packetsLeft = false;
            if (_streamBroken) return;
            connection = _connection;
            ok = SubParse();
        }
        if (!ok) StreamBroken?.Invoke(connection);
    }

    /// <summary>One slicing pass under the receive lock. False when a header can never be satisfied.</summary>
    private bool SubParse()
    {
        var sliced = 0;
        try
        {
            while (recvPos - curPos >= NetHeaderSize)
            {
                var header = stNetHeader.Read(_buff.AsSpan(curPos));
                // 64-bit sums: a size near 4 GiB must not wrap around and look small.
                long total = NetHeaderSize + (long)header.size;
                if (total > szBuff)
                {
                    Log.Error($"packet of command 0x{header.cmdID:X} announces {header.size} body bytes, more than the {szBuff}-byte receive buffer holds; closing the connection");
                    return BreakStream();
                }
                if (curPos + total > recvPos) break;
                if (_bus != null && (Volatile.Read(ref _pendingPackets) >= MaxPendingPackets || Interlocked.Read(ref _pendingBytes) + total > MaxPendingBytes))
                {
                    Log.Error($"{PendingPackets} received packets ({Interlocked.Read(ref _pendingBytes)} bytes) wait for dispatch; the server sends faster than they can be handled, closing the connection");
                    return BreakStream();
                }
                RealParse(header, curPos);
                curPos += (int)total;
                if (++sliced >= MaxPacketsPerPass) break;
            }
            _packetsLeft = sliced >= MaxPacketsPerPass;
            if (curPos > 0)
            {
                var tail = recvPos - curPos;
                if (tail < 0)
                {
                    Log.Error($"unexpected receive pos {tail}, prev pos {recvPos}, current pos {curPos}");
                    recvPos = 0;
                }
                else
                {
                    Buffer.BlockCopy(_buff, curPos, _buff, 0, tail);
                    recvPos = tail;
                }
                curPos = 0;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("sub package error:" + e.Message);
            return BreakStream();
        }
    }

    private bool BreakStream()
    {
        _streamBroken = true;
        _packetsLeft = false;
        recvPos = 0;
        curPos = 0;
        return false;
    }

    private void RealParse(stNetHeader header, int offset)
    {
        var step = 1;
        try
        {
            byte[]? data = null;
            if (header.size > 0)
            {
                step = 2;
                data = _bodies.Rent((int)header.size);
                _buff.AsSpan(offset + NetHeaderSize, data.Length).CopyTo(data);
            }
            step = 3;
            if (_bus == null) return;
            Interlocked.Increment(ref _pendingPackets);
            Interlocked.Add(ref _pendingBytes, NetHeaderSize + header.size);
            var box = RentReceived();
            box.Packet = new stRecv(header, data) { connection = _connection };
            _bus.RaiseAsyncEvent(E_RecvData, box);
        }
        catch (Exception e)
        {
            Log.Error(e.Message + "\nposition:" + step);
        }
    }

    /// <summary>Bus listener (main thread): queues a received packet of the current connection for dispatch.</summary>
    public void OnRecvData(object? param)
    {
        if (param is ReceivedPacket box)
        {
            // Another packet layer's packets are its own to take off (and reuse).
            if (box.Owner != this) return;
            var received = box.Packet;
            ReturnReceived(box);
            if (received.connection == Connection) _qRecvs.Enqueue(received);
        }
        else if (param is stRecv packet && packet.connection == Connection) _qRecvs.Enqueue(packet);
    }

    /// <summary>A received packet as the bus carries it to its packet layer.</summary>
    public sealed class ReceivedPacket
    {
        internal ReceivedPacket(Message owner) => Owner = owner;
        internal Message Owner { get; }
        internal stRecv Packet;
    }

    private ReceivedPacket RentReceived()
    {
        lock (_spareReceived) return _spareReceived.TryPop(out var box) ? box : new ReceivedPacket(this);
    }

    private void ReturnReceived(ReceivedPacket box)
    {
        box.Packet = default;
        lock (_spareReceived)
        {
            if (_spareReceived.Count < MaxSpareReceived) _spareReceived.Push(box);
        }
    }

    /// <summary>Passes the queued packets, in arrival order, to the receive handler (main thread), within the
    /// frame's budget of packets and time; what is left goes first on the next frame.</summary>
    public void Dispatch()
    {
        if (_qRecvs.Count == 0) return;
        long deadline = Timestamp() + (long)(DispatchTimeBudget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        for (int budget = Math.Max(1, DispatchPacketBudget); budget > 0 && _qRecvs.Count > 0; budget--)
        {
            var packet = _qRecvs.Dequeue();
            Interlocked.Decrement(ref _pendingPackets);
            Interlocked.Add(ref _pendingBytes, -(NetHeaderSize + (long)packet.header.size));
            var handlers = _recvHandlers;
            if (handlers.Length == 0) continue;
            if (packet.header.cmdID == 0)
            {
                Log.Error("DispatchMsg err msg");
                continue;
            }
            var borrowed = true;
            foreach (var handler in handlers)
            {
                try
                {
                    if (handler.Borrowing != null) borrowed &= handler.Borrowing(packet.header.cmdID, packet);
                    else
                    {
                        borrowed = false;
                        handler.Keeping!(packet.header.cmdID, packet);
                    }
                }
                catch (Exception e)
                {
                    borrowed = false;
                    Log.Exception($"receive handler of command 0x{packet.header.cmdID:X}", e);
                }
            }
            if (borrowed && packet.data != null) _bodies.Return(packet.data);
            if (Timestamp() >= deadline) break;
        }
    }

    /// <summary>Forgets everything of the connection: queued sends, queued packets and the reassembly buffer.</summary>
    public void Close()
    {
        while (_qCache2.TryDequeue(out var unsent)) unsent.Release();
        _qRecvs.Clear();
        lock (_recvLock)
        {
            Interlocked.Exchange(ref _connection, NextConnection());
            recvPos = 0;
            curPos = 0;
            _streamBroken = false;
            _packetsLeft = false;
            Volatile.Write(ref _pendingPackets, 0);
            Interlocked.Exchange(ref _pendingBytes, 0);
        }
    }
}
