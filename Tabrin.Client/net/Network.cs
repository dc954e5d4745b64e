using Tabrin.Engine.Diagnostics;

namespace Tabrin.Client;

/// <summary>
/// Base of the socket transport: the server address, the packet layer and the connect handlers, and the
/// per-frame work. The socket itself is <see cref="NetClient"/>'s.
/// </summary>
public class Network : INetwork
{
    /// <summary>The packet layer owned by this transport.</summary>
    protected readonly Message _msg;

    /// <summary>Where outcomes (connected, failed, closed, sent) go for the main thread.</summary>
    protected readonly IAsyncEventBus? _bus;

    /// <summary>Connect handlers, run on the main thread by the first <see cref="Update"/> after a connect.</summary>
    public Action? ConnHandle;

    /// <summary>Server address: a literal IPv4 or IPv6 address.</summary>
    public string mIp = "";
    public int mPort;

    /// <summary>Set by a connect completion (any thread), consumed by the next <see cref="Update"/>.</summary>
    protected volatile bool connecting;

    /// <summary>Nothing fills it; <see cref="Update"/> discards one entry per frame.</summary>
    protected readonly Queue<string> _qRefresh = new();

    /// <summary>A transport on the client's event bus (main thread: it may create the bus).</summary>
    public Network() : this(MgrMessage.Instance) { }

    public Network(IAsyncEventBus? bus)
    {
        _bus = bus;
        _msg = new Message(this, bus);
    }

    public virtual void Close() => throw new NotImplementedException("Network.Close should be override");
    public virtual bool Connect() => throw new NotImplementedException("Network.Connect should be override");
    public virtual bool IsConnected() => throw new NotImplementedException("Network.IsConnected should be override");
    public virtual void CloseSocket(bool bForceClose) => throw new NotImplementedException("Network.CloseSocket should be override");
    public virtual void RealSend(byte[] msg) => throw new NotImplementedException("Network.RealSend should be override");

    void INetwork.RealSendPooled(byte[] buffer, int length) => RealSendPooled(buffer, length);

    /// <summary>See <see cref="INetwork.RealSendPooled"/>: here a copy goes through <see cref="RealSend"/>.</summary>
    internal virtual void RealSendPooled(byte[] buffer, int length)
    {
        var packet = buffer.AsSpan(0, length).ToArray();
        SendPool.Return(buffer);
        RealSend(packet);
    }

    /// <summary>Starts the next cached socket send (main thread, once per frame through the packet layer).</summary>
    public virtual void UpdateSend() { }

    /// <summary>Stores the address and connects to it.</summary>
    public void ConnectTo(string ip, int port)
    {
        mIp = ip ?? "";
        mPort = port;
        Connect();
    }

    public void RegisterConnHandle(Action handle) => ConnHandle += handle;

    /// <summary>Adds a receive handler of the packet layer (wire command, packet), main thread.</summary>
    public void RegisterRecvHandle(Action<uint, stRecv> handle) => _msg.RegisterRecvHandle(handle);

    /// <summary>Adds a receive handler that says whether it only borrowed each packet's body
    /// (see <see cref="Message.RegisterBorrowingRecvHandle"/>).</summary>
    internal void RegisterBorrowingRecvHandle(Func<uint, stRecv, bool> handle) => _msg.RegisterBorrowingRecvHandle(handle);

    /// <summary>Sends a request record as one packet (main thread; dropped while not connected).</summary>
    public void SendJson(RequestModel model) => _msg.SendModel(model);

    /// <summary>Sends whole packet bytes (main thread; dropped while not connected).</summary>
    public void SendJson2(byte[] msg) => _msg.SendAsync2(msg);

    public void Send2(byte[] msg, bool ignored) => _msg.SendAsync2(msg);

    /// <summary>Sends a packet given as header and body.</summary>
    public void Send(stSend sMsg, bool ignored) => _msg.SendAsync(sMsg);

    /// <summary>
    /// Per-frame work (main thread): received packets to the receive handlers, the next send, then the
    /// connect callbacks when a connect has succeeded since the last frame.
    /// </summary>
    public virtual void Update()
    {
        _msg.Update();
        RunConnectCallbacks();
        var handler = ConnHandle;
        if (connecting && handler != null)
        {
            connecting = false;
            Guarded("connect handler", handler);
        }
        if (_qRefresh.Count > 0) _qRefresh.Dequeue();
    }

    /// <summary>Main-thread part of connects that succeeded since the last frame, before the connect handlers.</summary>
    protected virtual void RunConnectCallbacks() { }

    /// <summary>Runs a callback that may be a script's, so that its fault does not end the frame's work.</summary>
    protected static void Guarded(string what, Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(what + " failed", e); }
    }

    /// <summary>Queues a network event for the main thread with the empty text as its parameter.</summary>
    protected void Raise(MgrMessage.AsyncEventType type) => _bus?.RaiseAsyncEvent((int)type, "");
}
