using System.Diagnostics;
using System.Net;
using Tabrin.Engine.Loop;
using Tabrin.LocalServer.Game;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.Net;

/// <summary>
/// A client test with the network manager on the headless frame loop and a local game server on loopback.
/// Sockets need wall time, so waits run frames with short real sleeps between them, bounded by frames and time.
/// </summary>
public abstract class NetTest : ClientTest
{
    protected const uint Heartbeat = 0x1008064;
    protected const uint HeartbeatReply = 0x2008064;

    /// <summary>Longest any single wait of a test may take.</summary>
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    protected readonly GameServer Server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromSeconds(60) });
    protected readonly List<NetEvent> Events = new();
    protected readonly int MainThread = Environment.CurrentManagedThreadId;

    protected NetTest()
    {
        var bus = MgrMessage.Instance;
        foreach (var type in new[] { AsyncEventType.E_ConnectSuc, AsyncEventType.E_NetError, AsyncEventType.E_RealSendData })
            bus.AddEventListener(type, p => Events.Add(new NetEvent(type, Time.FrameCount, Environment.CurrentManagedThreadId, p)));
    }

    protected MgrNetWork Net => MgrNetWork.Instance;

    protected int Count(AsyncEventType type) => Events.Count(e => e.Type == type);

    /// <summary>Runs frames, sleeping a little between them, until the condition holds; false when it did not within the bounds.</summary>
    protected bool Pump(Func<bool> condition, int maxFrames = 2000)
    {
        var clock = Stopwatch.StartNew();
        return Host.RunUntil(() =>
        {
            if (condition()) return true;
            if (clock.Elapsed > Patience) return true; // give up: the caller's assertion fails
            Thread.Sleep(1);
            return false;
        }, maxFrames) && condition();
    }

    /// <summary>Waits without running frames (the bus keeps what arrives for the next frame).</summary>
    protected static bool WaitWithoutFrames(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < Patience) Thread.Sleep(1);
        return condition();
    }

    /// <summary>Runs frames for a short wall time, so that anything that should not happen has had the chance.</summary>
    protected void Settle(int milliseconds = 100)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
    }

    protected void ConnectAndWait(IPEndPoint? at = null)
    {
        at ??= Server.EndPoint;
        var before = Count(AsyncEventType.E_ConnectSuc);
        Net.Connect(at.Address.ToString(), at.Port);
        Assert.True(Pump(() => Count(AsyncEventType.E_ConnectSuc) > before && Server.Latest != null), "connected");
    }

    /// <summary>Waits for a server-side task on the main thread (the frame loop must stay on it).</summary>
    protected static T Sync<T>(Task<T> task) => task.WaitAsync(Patience).GetAwaiter().GetResult();

    protected static RequestModel HeartbeatRequest()
    {
        var request = new RequestModel();
        request.setBaseCmd(CmdDefine.MSG_SYS_HOLD);
        return request;
    }

    public override void Dispose()
    {
        MgrNetWork.GetInstanceRef()?.net?.Close();
        Server.Dispose();
        base.Dispose();
    }
}

public readonly record struct NetEvent(AsyncEventType Type, int Frame, int Thread, object? Param);
