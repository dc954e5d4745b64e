using System.Diagnostics;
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
    private GameServer _server = null!;
    protected readonly RequestModel Hold = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset();
        ClientState.Install(new ClientServices(Tabrin.Engine.Platform.AppPlatform.Current, new StandInChannelSdk(new ChannelSdkSettings()),
            new Tabrin.Engine.Storage.MemoryCredentialStore(), new ClientSettings()));
        Host = new HeadlessHost();
        _server = GameServer.Start(new GameServerOptions { ListenIPv6 = false });
        Hold.setBaseCmd(CmdDefine.MSG_SYS_HOLD);
        Net = MgrNetWork.Instance;
        Net.Regist(Reply, _ =>
        {
            Replies++;
            HandledFrame = Time.FrameCount;
        });
        Net.Connect(_server.EndPoint.Address.ToString(), _server.EndPoint.Port);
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
        _server.Dispose();
        EngineRuntime.Reset();
    }

    protected virtual void Report() { }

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
