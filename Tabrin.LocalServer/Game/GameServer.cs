using System.Net;
using System.Net.Sockets;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.LocalServer.Game;

public sealed class GameServerOptions
{
    /// <summary>Fixed ports (0: a free port picked at start); the IPv6 listener has its own.</summary>
    public int Port { get; init; }
    public int PortV6 { get; init; }

    /// <summary>Also listen on [::1] when the machine has IPv6 loopback.</summary>
    public bool ListenIPv6 { get; init; } = true;

    /// <summary>Connections served at once; more are closed on arrival.</summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>Packets kept in <see cref="GameServer.Received"/>; later ones are counted but not kept.</summary>
    public int RecordCapacity { get; init; } = 100_000;

    /// <summary>When set, the server stops by itself this long after it started.</summary>
    public TimeSpan? Lifetime { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>
/// The stand-in game server: TCP on loopback IPv4 (and IPv6), the shared packet framing, a handler table per
/// wire command, a record of every packet received, pushes on demand and scripted faults. Dispose stops it,
/// closing every connection; all its loops end with it.
/// </summary>
public sealed class GameServer : IAsyncDisposable, IDisposable
{
    private readonly GameServerOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<GameConnection> _open = new();
    private readonly List<GameConnection> _all = new();
    private readonly List<ReceivedPacket> _received = new();
    private readonly List<Task> _acceptLoops = new();
    private Socket? _listener;
    private Socket? _listenerV6;
    private bool _refusing;
    private long _receivedCount;
    private int _nextId;
    private int _stopped;
    private Timer? _lifetime;

    private GameServer(GameServerOptions options)
    {
        _options = options;
        Handlers = new GameHandlerTable(options.Clock);
    }

    public GameHandlerTable Handlers { get; }
    public GameFaultPlan Faults { get; } = new();

    public IPEndPoint EndPoint { get; private set; } = null!;

    /// <summary>The [::1] listener, or null when IPv6 is off or the machine has no IPv6 loopback.</summary>
    public IPEndPoint? EndPointV6 { get; private set; }

    /// <summary>Starts a server; <paramref name="beforeListening"/> may set its handlers before any client can connect.</summary>
    public static GameServer Start(GameServerOptions? options = null, Action<GameServer>? beforeListening = null)
    {
        var server = new GameServer(options ?? new GameServerOptions());
        try
        {
            beforeListening?.Invoke(server);
            server.Listen(server._options.Port, server._options.PortV6);
        }
        catch
        {
            server.Dispose();
            throw;
        }
        if (server._options.Lifetime is { } lifetime)
            server._lifetime = new Timer(_ => server.Dispose(), null, lifetime, Timeout.InfiniteTimeSpan);
        Log.Info($"game server: listening on {server.EndPoint}" + (server.EndPointV6 != null ? $" and {server.EndPointV6}" : ""));
        return server;
    }

    private void Listen(int port, int portV6)
    {
        lock (_gate)
        {
            _listener = Bind(new IPEndPoint(IPAddress.Loopback, port));
            EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
            _acceptLoops.Add(AcceptLoop(_listener));
            if (!_options.ListenIPv6 || !Socket.OSSupportsIPv6) return;
            try
            {
                _listenerV6 = Bind(new IPEndPoint(IPAddress.IPv6Loopback, portV6));
                EndPointV6 = (IPEndPoint)_listenerV6.LocalEndPoint!;
                _acceptLoops.Add(AcceptLoop(_listenerV6));
            }
            catch (SocketException e)
            {
                Log.Warning($"game server: no IPv6 loopback listener ({e.SocketErrorCode})");
                EndPointV6 = null;
            }
        }
    }

    private static Socket Bind(IPEndPoint at)
    {
        var socket = new Socket(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Re-binding the same port after refusing must not wait for old connections' TIME_WAIT.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            if (at.AddressFamily == AddressFamily.InterNetworkV6) socket.DualMode = false;
            socket.Bind(at);
            socket.Listen(64);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task AcceptLoop(Socket listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return; // stopped, or the listener was closed to refuse connections
            }
            Admit(client);
        }
    }

    private void Admit(Socket client)
    {
        client.NoDelay = true;
        GameConnection connection;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested || _open.Count >= _options.MaxConnections)
            {
                Log.Warning("game server: connection closed on arrival (stopping or too many connections)");
                client.Dispose();
                return;
            }
            connection = new GameConnection(++_nextId, client, this, _stop.Token);
            _open.Add(connection);
            _all.Add(connection);
        }
        Log.Info($"game server: connection {connection.Id} from {connection.Remote}");
        if (Faults.TakeAtAccept() != null)
        {
            connection.Close();
            return;
        }
        connection.Start();
    }

    /// <summary>
    /// While true the listeners are closed, so connects are refused by the system; setting it back to false
    /// listens again on the same ports. Open connections are not touched.
    /// </summary>
    public bool RefuseConnections
    {
        get { lock (_gate) return _refusing; }
        set
        {
            lock (_gate)
            {
                if (_refusing == value || _stop.IsCancellationRequested) return;
                _refusing = value;
                if (value)
                {
                    _listener?.Dispose();
                    _listenerV6?.Dispose();
                    _listener = _listenerV6 = null;
                    return;
                }
            }
            Listen(EndPoint.Port, EndPointV6?.Port ?? 0);
        }
    }

    // ---- record ----

    internal void Record(GameConnection connection, GameFrame frame)
    {
        lock (_gate)
        {
            _receivedCount++;
            if (_received.Count < _options.RecordCapacity)
                _received.Add(new ReceivedPacket(connection.Id, frame, _options.Clock.GetUtcNow()));
        }
    }

    internal void Closed(GameConnection connection)
    {
        lock (_gate) _open.Remove(connection);
        Log.Info($"game server: connection {connection.Id} closed");
        try { ConnectionClosed?.Invoke(connection); }
        catch (Exception e) { Log.Exception($"game server: after connection {connection.Id} closed", e); }
    }

    /// <summary>A connection closed (either side); called once per connection, on the thread that closed it.</summary>
    public event Action<GameConnection>? ConnectionClosed;

    /// <summary>The packets received so far, in arrival order (a copy).</summary>
    public IReadOnlyList<ReceivedPacket> Received
    {
        get { lock (_gate) return _received.ToArray(); }
    }

    public long ReceivedCount
    {
        get { lock (_gate) return _receivedCount; }
    }

    public void ClearReceived()
    {
        lock (_gate)
        {
            _received.Clear();
            _receivedCount = 0;
        }
    }

    /// <summary>Connections still open, oldest first.</summary>
    public IReadOnlyList<GameConnection> OpenConnections
    {
        get { lock (_gate) return _open.ToArray(); }
    }

    /// <summary>Every connection accepted so far, open or closed, oldest first.</summary>
    public IReadOnlyList<GameConnection> AllConnections
    {
        get { lock (_gate) return _all.ToArray(); }
    }

    /// <summary>The newest open connection, or null.</summary>
    public GameConnection? Latest
    {
        get { lock (_gate) return _open.Count > 0 ? _open[^1] : null; }
    }

    public long TotalBytesReceived => AllConnections.Sum(c => c.BytesReceived);
    public long TotalBytesSent => AllConnections.Sum(c => c.BytesSent);

    // ---- pushes ----

    /// <summary>Pushes a packet to every open connection; the number of connections it reached.</summary>
    public async Task<int> PushAsync(uint cmdId, string json, uint msg = 0)
    {
        var packet = GameFrame.Encode(cmdId, json, msg);
        var results = await Task.WhenAll(OpenConnections.Select(c => c.WriteAsync([packet]))).ConfigureAwait(false);
        return results.Count(ok => ok);
    }

    /// <summary>Writes packets to the newest connection the way a fault says; false when there is none.</summary>
    public Task<bool> PushAsync(IReadOnlyList<byte[]> packets, GameFaultRule? fault = null) =>
        Latest is { } c ? c.WriteAsync(packets, fault) : Task.FromResult(false);

    // ---- stop ----

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _lifetime?.Dispose();
        _stop.Cancel();
        GameConnection[] open;
        Task[] loops;
        lock (_gate)
        {
            _listener?.Dispose();
            _listenerV6?.Dispose();
            _listener = _listenerV6 = null;
            open = _open.ToArray();
            loops = _acceptLoops.ToArray();
        }
        foreach (var c in open) c.Close();
        var all = loops.Concat(AllConnections.Select(c => c.Completion)).ToArray();
        // Every loop ends on the cancellation; the bound only keeps a test from hanging on a bug.
        await Task.WhenAny(Task.WhenAll(all), Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        Log.Info("game server: stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
