using System.Net;
using System.Net.Sockets;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// The one TCP connection to the game server: asynchronous connect, a receive loop of 8,192-byte reads that
/// feeds the packet layer, and a send path with one socket send in flight and a cache for the rest.
/// Outcomes reach the main thread as bus events only.
/// </summary>
/// <remarks>
/// Every completion carries the socket it was started on and does nothing once that socket is no longer the
/// current one, so a completion arriving after a close or a reconnect can neither raise an event nor touch
/// the new connection's state. The send lock guards the socket reference, the in-flight flag and the cache.
/// </remarks>
public class NetClient : Network
{
    public const int ReceiveBufferSize = 8192;

    /// <summary>Most bytes the send cache holds; a packet beyond it is dropped with a logged error.</summary>
    public const int MaxSendCacheBytes = 4 * 1024 * 1024;

    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    private Socket? _socket;
    private volatile bool connected;
    private Action? _callBack;
    private Action? _callBackDue;
    private readonly List<OutPacket> m_listSendCache = new();
    private bool m_bSendIng;
    private long _cachedBytes;
    private readonly object _sendLock = new();

    /// <summary>The packet layer's connection number the current socket feeds.</summary>
    private long _socketConnection;

    // A subclass that takes whole packets itself (RealSend) gets pooled packets as copies through it.
    private readonly bool _ownRealSend;

    public NetClient() : this(MgrMessage.Instance) { }

    public NetClient(IAsyncEventBus? bus) : base(bus)
    {
        _msg.StreamBroken += OnStreamBroken;
        _ownRealSend = GetType().GetMethod(nameof(RealSend), [typeof(byte[])])?.DeclaringType != typeof(NetClient);
    }

    /// <summary>One-shot callback run on the main thread after the next successful connect, then cleared.</summary>
    public Action? CallBack
    {
        get => _callBack;
        set => _callBack = value;
    }

    /// <summary>A connect not completed within this time fails with <c>E_NetError</c>.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    // ---- connect ----

    /// <summary>Closes any earlier socket silently and starts connecting to <see cref="Network.mIp"/>:<see cref="Network.mPort"/>.
    /// False (with a logged error and no event) when the address is not a literal IP or the socket cannot be made.</summary>
    public override bool Connect()
    {
        Close();
        Socket? socket = null;
        try
        {
            Log.Info("connect to " + mIp + ":" + mPort);
            // No name lookup: the server address is always a literal.
            if (!IPAddress.TryParse(mIp, out var address))
                throw new FormatException($"'{mIp}' is not a literal IPv4 or IPv6 address");
            var remote = new IPEndPoint(address, mPort);
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
            socket.NoDelay = true;
            // The scripts hear of the start before the connect begins: a loopback connect can complete at
            // once, and nothing may be reported of a connect that Connect then calls failed.
            TellScriptsConnectStart();
            lock (_sendLock)
            {
                _socket = socket;
                _socketConnection = _msg.Connection;
            }
            _ = ConnectAsync(socket, remote, ConnectTimeout);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("connect error:" + e.Message);
            socket?.Dispose();
            return false;
        }
    }

    private static void TellScriptsConnectStart()
    {
        var host = LuaManager.GetInstanceRef();
        if (host == null || host.State == null) return;
        ScriptContract.MgrMessageLua.RaiseEvent(host, MgrMessage.AsyncEventType.E_ConnectStart);
    }

    private async Task ConnectAsync(Socket socket, IPEndPoint remote, TimeSpan timeout)
    {
        using (var timer = new CancellationTokenSource(timeout))
        {
            try
            {
                await socket.ConnectAsync(remote, timer.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!IsCurrent(socket)) return; // closed or replaced meanwhile: nothing to report
                var text = e is OperationCanceledException && timer.IsCancellationRequested
                    ? $"no answer from {remote} within {timeout.TotalSeconds:0.###} s"
                    : e.ToString();
                Log.Error("EndConnect error:" + text);
                CloseFrom(socket, raise: true);
                return;
            }
        }
        OnConnected(socket);
    }

    private void OnConnected(Socket socket)
    {
        long connection;
        lock (_sendLock)
        {
            if (_socket != socket) return;
            connection = _socketConnection;
            connected = true;
            connecting = true;
            // Taken here, run by the main thread's next frame: it may be a script's function.
            _callBackDue += Interlocked.Exchange(ref _callBack, null);
        }
        Interlocked.MemoryBarrier();
        Log.Info("OnConnected");
        Log.Info($"thread {Environment.CurrentManagedThreadId}: Connect to success{mIp}:{mPort} ");
        // Success is queued before the first receive can queue an error, so the bus sees them in that order.
        Raise(MgrMessage.AsyncEventType.E_ConnectSuc);
        _ = ReceiveLoop(socket, connection);
    }

    /// <summary>The one-shot callback runs here, on the main thread, never on the completion thread.</summary>
    protected override void RunConnectCallbacks()
    {
        Action? due;
        lock (_sendLock)
        {
            due = _callBackDue;
            _callBackDue = null;
        }
        if (due != null) Guarded("connect callback", due);
    }

    // ---- receive ----

    private async Task ReceiveLoop(Socket socket, long connection)
    {
        var buffer = new byte[ReceiveBufferSize];
        while (true)
        {
            int count;
            try
            {
                // The memory overload: a ValueTask, where the array overload makes a Task for every read.
                count = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // After a close made by the client the loop just ends.
                if (IsCurrent(socket) && connected)
                {
                    Log.Error("receive exception:" + e.Message);
                    CloseFrom(socket, raise: true);
                }
                return;
            }
            if (!IsCurrent(socket)) return;
            if (count <= 0)
            {
                Log.Error("Disconnect receive error");
                CloseFrom(socket, raise: true);
                return;
            }
            // A stream that can no longer be read closes the connection through OnStreamBroken.
            if (!_msg.Parse(buffer, count, connection)) return;
            if (MgrFlow.IsFlowOpen) MgrFlow.GetInstanceRef()?.SetDownFlow(count);
        }
    }

    private void OnStreamBroken(long connection)
    {
        Socket? socket;
        lock (_sendLock)
        {
            if (_socketConnection != connection) return;
            socket = _socket;
        }
        if (socket != null) CloseFrom(socket, raise: true);
    }

    // ---- send ----

    /// <summary>Sends one whole packet, or caches it while a send is in flight (hand-off thread or main thread).</summary>
    public override void RealSend(byte[] msg)
    {
        if (msg == null)
        {
            Log.Error("msg为空");
            return;
        }
        SendOrCache(OutPacket.Whole(msg));
    }

    /// <summary>A pooled packet goes out from its buffer, which returns to the pool when the send has ended
    /// or the packet was dropped.</summary>
    internal override void RealSendPooled(byte[] buffer, int length)
    {
        if (_ownRealSend) base.RealSendPooled(buffer, length);
        else SendOrCache(new OutPacket(buffer, length, Pooled: true));
    }

    private void SendOrCache(OutPacket packet)
    {
        try
        {
            Socket? socket;
            lock (_sendLock)
            {
                if (m_bSendIng || m_listSendCache.Count > 0)
                {
                    CacheLocked(packet);
                    return;
                }
                socket = _socket;
                // A socket still connecting cannot take bytes; the packet is dropped like one sent while closed.
                if (socket == null || !connected)
                {
                    packet.Release();
                    return;
                }
                m_bSendIng = true;
            }
            _ = SendWhole(socket, packet);
        }
        catch (Exception e)
        {
            Log.Error("send error:" + e);
        }
    }

    private void CacheLocked(OutPacket packet)
    {
        if (_cachedBytes + packet.Length > MaxSendCacheBytes)
        {
            Log.Error($"send cache full ({_cachedBytes} bytes waiting): packet of command 0x{PacketCommand(packet):X}, {packet.Length} bytes, dropped");
            packet.Release();
            return;
        }
        m_listSendCache.Add(packet);
        _cachedBytes += packet.Length;
    }

    private static uint PacketCommand(OutPacket packet) =>
        packet.Length >= stNetHeader.Size ? stNetHeader.Read(packet.Bytes).cmdID : 0;

    /// <summary>Starts the first cached packet when nothing is in flight (main thread, once per frame).</summary>
    public override void UpdateSend()
    {
        Socket? socket;
        OutPacket next;
        lock (_sendLock)
        {
            socket = _socket;
            if (socket == null || !connected || m_bSendIng || m_listSendCache.Count == 0) return;
            next = m_listSendCache[0];
            m_listSendCache.RemoveAt(0);
            _cachedBytes -= next.Length;
            m_bSendIng = true;
        }
        _ = SendWhole(socket, next);
    }

    private async Task SendWhole(Socket socket, OutPacket packet)
    {
        Exception? fault = null;
        try
        {
            if (MgrFlow.IsFlowOpen) MgrFlow.GetInstanceRef()?.SetUpFlow(packet.Length);
            var bytes = packet.Memory;
            var sent = 0;
            while (sent < bytes.Length)
            {
                var n = await socket.SendAsync(bytes[sent..], SocketFlags.None).ConfigureAwait(false);
                if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                sent += n;
            }
        }
        catch (Exception e)
        {
            fault = e;
        }
        // The socket has finished with the bytes, whether the send went through or failed.
        packet.Release();
        OnSend(socket, fault);
    }

    private void OnSend(Socket socket, Exception? fault)
    {
        lock (_sendLock)
        {
            if (_socket != socket) return;
            m_bSendIng = false;
        }
        if (fault == null)
        {
            Raise(MgrMessage.AsyncEventType.E_RealSendData);
            return;
        }
        Log.Error("OnSend error:" + fault.Message);
        CloseFrom(socket, raise: true);
    }

    // ---- state and close ----

    public override bool IsConnected()
    {
        var socket = Volatile.Read(ref _socket);
        return socket != null && connected && socket.Connected;
    }

    /// <summary>Closes silently and forgets everything of the connection (queued sends, packets, buffered bytes).</summary>
    public override void Close()
    {
        CloseSocket(true);
        _msg.Close();
    }

    /// <summary>Closes the socket and empties the send cache; a close that is not forced raises <c>E_NetError</c>,
    /// but only when there was a socket to close.</summary>
    public override void CloseSocket(bool bForceClose)
    {
        Socket? socket;
        lock (_sendLock) socket = DetachLocked();
        if (socket == null) return;
        ShutDown(socket);
        if (!bForceClose) Raise(MgrMessage.AsyncEventType.E_NetError);
    }

    /// <summary>Closes <paramref name="socket"/> when it is still the current one; a close raced by another does nothing.</summary>
    private void CloseFrom(Socket socket, bool raise)
    {
        lock (_sendLock)
        {
            if (_socket != socket) return;
            DetachLocked();
        }
        ShutDown(socket);
        if (raise) Raise(MgrMessage.AsyncEventType.E_NetError);
    }

    private Socket? DetachLocked()
    {
        var socket = _socket;
        connected = false;
        connecting = false;
        _socket = null;
        m_bSendIng = false;
        foreach (var cached in m_listSendCache) cached.Release();
        m_listSendCache.Clear();
        _cachedBytes = 0;
        Interlocked.MemoryBarrier();
        return socket;
    }

    private static void ShutDown(Socket socket)
    {
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        socket.Dispose();
    }

    private bool IsCurrent(Socket socket) => Volatile.Read(ref _socket) == socket;

    /// <summary>Nothing in flight and nothing cached (tests and diagnostics).</summary>
    internal bool SendIdle
    {
        get { lock (_sendLock) return !m_bSendIng && m_listSendCache.Count == 0; }
    }

    internal int CachedSendCount
    {
        get { lock (_sendLock) return m_listSendCache.Count; }
    }
}
