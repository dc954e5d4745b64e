/*
 * Checks how Connect reports a connect start to the script function MgrMessageLua.RaiseEvent, and
 * what follows when that function throws. Each test installs its own MgrMessageLua table in the
 * Lua host and then connects to a local game server. The first test reads the script's record
 * right after Connect returns, with no frame run in between, so only a synchronous call can pass.
 */
using Tabrin.Client.Tests.LuaHost;
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Game;

namespace Tabrin.Client.Tests.Net;

/// <summary>The scripts hear of every connect start through the Lua host, synchronously on the main thread.</summary>
public class ConnectStartScriptTests : LuaHostTest
{
    private readonly GameServer _server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromSeconds(60) });

    public override void Dispose()
    {
        // The client's socket is closed before the server and the Lua host go away; the null
        // checks cover a missing manager or transport.
        MgrNetWork.GetInstanceRef()?.net?.Close();
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_connect_start_calls_the_script_event_and_a_refused_address_does_not()
    {
        Host_.State!.DoString("started = {} MgrMessageLua = { RaiseEvent = function(e) started[#started + 1] = e end }");
        var net = MgrNetWork.Instance;

        // The port is right, so it is the host name that is refused, before the script hears of a
        // start.
        net.Connect("localhost", _server.EndPoint.Port);
        Assert.Equal(0, (int)(double)Host_.State.DoString("return #started")![0]!);

        net.Connect(_server.EndPoint.Address.ToString(), _server.EndPoint.Port);
        Assert.Equal(0.0, Host_.State.DoString("return started[1]")![0]);
        Assert.Equal(1.0, Host_.State.DoString("return #started")![0]);
    }

    [Fact]
    public void A_failing_script_event_makes_the_connect_fail_without_any_event()
    {
        Host_.State!.DoString("MgrMessageLua = { RaiseEvent = function(e) error('no connects today') end }");
        var events = 0;
        MgrMessage.Instance.AddEventListener(MgrMessage.AsyncEventType.E_ConnectSuc, _ => events++);
        MgrMessage.Instance.AddEventListener(MgrMessage.AsyncEventType.E_NetError, _ => events++);
        var net = MgrNetWork.Instance;
        using var log = Log.Capture();

        net.Connect(_server.EndPoint.Address.ToString(), _server.EndPoint.Port);
        // Fifty frames with 2 ms sleeps give a queued event or a late socket result time to reach
        // the listeners.
        for (var i = 0; i < 50; i++)
        {
            Host.RunFrames(1);
            Thread.Sleep(2);
        }
        Assert.Equal(0, events);
        Assert.False(net.IsConnected());
        Assert.Contains(log.Lines, l => l.StartsWith("connect error:") && l.Contains("no connects today"));
    }
}
