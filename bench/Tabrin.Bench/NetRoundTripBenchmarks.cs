using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tabrin.Client;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Loop;
using Tabrin.LocalServer.Game;

namespace Tabrin.Bench;

/// <summary>
/// One heartbeat request and its reply over loopback through the whole road: SendJson, the hand-off and
/// socket send, the local game server, the receive and slicing, the bus, the frame's drain and dispatch.
/// </summary>
public abstract class NetBenchBase
{
    protected const uint Reply = 0x2008064;

    protected HeadlessHost Host = null!;
    protected MgrNetWork Net = null!;
    protected int Replies;
    protected int HandledFrame;
    private GameServer? _server;
    protected readonly RequestModel Hold = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset();
        ClientState.Install(new ClientServices(Tabrin.Engine.Platform.AppPlatform.Current, new StandInChannelSdk(new ChannelSdkSettings()),
            new Tabrin.Engine.Storage.MemoryCredentialStore(), new ClientSettings()));
        Host = new HeadlessHost();
        var peer = StartPeer();
        Hold.setBaseCmd(CmdDefine.MSG_SYS_HOLD);
        Net = MgrNetWork.Instance;
        // The handler reads nothing of the reply and keeps nothing: its body can be reused.
        Net.RegistBorrowing(Reply, _ =>
        {
            Replies++;
            HandledFrame = Time.FrameCount;
        });
        Net.Connect(peer.Address.ToString(), peer.Port);
        var clock = Stopwatch.StartNew();
        while (!Net.IsConnected())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new InvalidOperationException("no connection to the local game server");
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
        Host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Report();
        Net.DisConnect(true);
        StopPeer();
        EngineRuntime.Reset();
    }

    protected virtual void Report() { }

    /// <summary>The server the client talks to: the local game server, in this process.</summary>
    protected virtual IPEndPoint StartPeer()
    {
        _server = GameServer.Start(new GameServerOptions { ListenIPv6 = false });
        return _server.EndPoint;
    }

    protected virtual void StopPeer() => _server?.Dispose();

    protected void Send() => Net.SendJson(Hold);
}

/// <summary>Round trips back to back, frames stepped as fast as they go: the path's throughput.</summary>
[MemoryDiagnoser]
public class NetRoundTripBenchmarks : NetBenchBase
{
    [Benchmark(Description = "heartbeat round trip, frames back to back")]
    public int RoundTrip()
    {
        var want = Replies + 1;
        Send();
        var frames = 0;
        while (Replies < want)
        {
            Host.RunFrames(1);
            if (++frames > 50_000_000) throw new TimeoutException("no reply");
        }
        return frames;
    }
}

/// <summary>
/// The same round trip against a peer that answers every packet with one fixed heartbeat reply from a
/// blocking socket on its own thread and allocates nothing: the Allocated column is the client's alone.
/// </summary>
[MemoryDiagnoser]
public class NetRoundTripClientBenchmarks : NetRoundTripBenchmarks
{
    private Socket? _listener, _peer;
    private Thread? _thread;

    protected override IPEndPoint StartPeer()
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1);
        _thread = new Thread(Answer) { IsBackground = true, Name = "fixed-reply peer" };
        _thread.Start();
        return (IPEndPoint)_listener.LocalEndPoint!;
    }

    private void Answer()
    {
        var reply = Message.RequestModelToArray(Reply, "{\"cts\":1700000000000}");
        var header = new byte[Message.NetHeaderSize];
        var body = new byte[Message.szBuff];
        try
        {
            using var peer = _peer = _listener!.Accept();
            peer.NoDelay = true;
            while (true)
            {
                if (!ReadExactly(peer, header)) return;
                var size = (int)stNetHeader.Read(header).size;
                if (size > 0 && !ReadExactly(peer, body.AsSpan(0, size))) return;
                peer.Send(reply);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private static bool ReadExactly(Socket socket, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = socket.Receive(into);
            if (n <= 0) return false;
            into = into[n..];
        }
        return true;
    }

    protected override void StopPeer()
    {
        _peer?.Dispose();
        _listener?.Dispose();
        _thread?.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>
/// Round trips with frames paced by a 1 ms wait, the way a real frame loop leaves the socket time between
/// frames: how many frames pass from SendJson to the handler, and from the reply's arrival on the bus to
/// its handler (the goal is the first frame after it arrives). The counts are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class NetFrameLatencyBenchmarks : NetBenchBase
{
    public const int RoundTrips = 200;

    private readonly List<int> _sendToHandler = new();
    private readonly List<int> _arrivalToHandler = new();

    [Benchmark(OperationsPerInvoke = RoundTrips, Description = "paced heartbeat round trip")]
    public void PacedRoundTrips()
    {
        for (var i = 0; i < RoundTrips; i++)
        {
            var want = Replies + 1;
            var sentAfter = Time.FrameCount;
            Send();
            var arrivedAfter = -1;
            while (Replies < want)
            {
                Thread.Sleep(1);
                if (arrivedAfter < 0 && MgrMessage.Instance.QueuedCount > 0) arrivedAfter = Time.FrameCount;
                Host.RunFrames(1);
            }
            _sendToHandler.Add(HandledFrame - sentAfter);
            _arrivalToHandler.Add(arrivedAfter < 0 ? -1 : HandledFrame - arrivedAfter);
        }
    }

    protected override void Report()
    {
        static string Histogram(List<int> values) =>
            string.Join(", ", values.GroupBy(v => v).OrderBy(g => g.Key).Select(g => $"{g.Key} frame(s): {g.Count()}"));
        Console.WriteLine($"// frames from SendJson to handler over {_sendToHandler.Count} round trips: {Histogram(_sendToHandler)}");
        Console.WriteLine($"// frames from arrival on the bus to handler: {Histogram(_arrivalToHandler)}");
    }
}
