/*
 * Tests the client transport over real loopback sockets: connecting, sending, closing, timeouts,
 * the send cache, reconnects and the traffic meter. Most tests talk to the shared game server,
 * while two use a bare listener from Listen to get a peer that does not accept or does not read.
 * Results reach the main thread through frames, so Pump runs frames until a condition holds,
 * Settle gives surplus events time to show, and WaitWithoutFrames waits while dispatch stands
 * still. Event counts accumulate over a whole test, so later expectations include earlier events.
 */
using System.Net;
using System.Net.Sockets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Loop;
using Tabrin.LocalServer.Game;
using Tabrin.Lua;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.Net;

/// <summary>Lua's view of the order in which handlers ran.</summary>
public sealed class CallOrder
{
    public readonly List<string> Calls = new();
    public readonly List<int> Threads = new();

    /// <summary>
    /// C# handlers and the Lua function both call this. The name and thread id are added together,
    /// so the two lists keep the same indexes.
    /// </summary>
    public void Add(string who)
    {
        Calls.Add(who);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}

public class TransportTests : NetTest
{
    /// <summary>A bare loopback listener that accepts only when the test says so.</summary>
    private static Socket Listen(int backlog, out IPEndPoint at)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back into at after binding. The
        // caller owns the socket and disposes it.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(backlog);
        at = (IPEndPoint)listener.LocalEndPoint!;
        return listener;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Connect_gives_one_E_ConnectSuc_and_the_callbacks_on_the_main_thread(bool ipv6)
    {
        var at = ipv6 ? Server.EndPointV6 : Server.EndPoint;
        Assert.NotNull(at);
        // Holds the name and thread of each callback in one list, so the order, one-shot before
        // handler, is checked together with the main-thread rule.
        var callbacks = new List<(string, int)>();
        Net.net!.CallBack = () => callbacks.Add(("once", Environment.CurrentManagedThreadId));
        Net.net.RegisterConnHandle(() => callbacks.Add(("handler", Environment.CurrentManagedThreadId)));

        ConnectAndWait(at);
        Settle();
        Assert.True(Net.IsConnected());
        var success = Assert.Single(Events, e => e.Type == AsyncEventType.E_ConnectSuc);
        Assert.Equal((MainThread, ""), (success.Thread, success.Param));
        Assert.Equal(new[] { ("once", MainThread), ("handler", MainThread) }, callbacks);

        // The one-shot callback is gone; the handler stays for the next connect.
        ConnectAndWait(at);
        Settle();
        Assert.Equal(new[] { "once", "handler", "handler" }, callbacks.Select(c => c.Item1));
        Assert.Equal(0, Count(AsyncEventType.E_NetError));
    }

    [Fact]
    public void The_heartbeat_leaves_with_the_golden_bytes_and_its_reply_reaches_other_main_and_Lua_in_order()
    {
        using var lua = new LuaState();
        lua.RegisterType<stRecv>();
        lua.RegisterType<stNetHeader>();
        lua.RegisterType<CallOrder>();
        var order = new CallOrder();
        lua["order"] = order;
        // The table registered with the function comes back as its first argument, so t.name gives
        // "lua"; %x prints the reply's command in hexadecimal, hence "lua:2008064".
        var func = (LuaFunction)lua.DoString("return function(t, r) order:Add(t.name .. ':' .. string.format('%x', r.header.cmdID)) end")![0]!;
        var table = lua.NewTable();
        table["name"] = "lua";

        var otherText = "";
        Net.RegistOther(HeartbeatReply, r =>
        {
            order.Add("other");
            otherText = r.Text;
        });
        Net.Regist(HeartbeatReply, r => order.Add("main"));
        // Unlike a second C# registration, the Lua one does not displace the main handler; both
        // run for the same reply.
        Net.Regist(HeartbeatReply, func, table);
        ConnectAndWait();

        Net.SendJson(HeartbeatRequest());
        Assert.True(Pump(() => order.Calls.Count == 3));
        // Twelve header bytes, with the command's low byte first and a body length of 2, then
        // 7b7d, which is "{}": 14 bytes in all.
        Assert.Equal(Convert.FromHexString("648000010200000000000000" + "7b7d"), Assert.Single(Server.Received).Frame.ToBytes());
        Assert.Equal(14, Server.TotalBytesReceived);
        Assert.Equal(new[] { "other", "main", "lua:2008064" }, order.Calls);
        Assert.StartsWith("{\"cts\":", otherText);
        Assert.All(order.Threads, t => Assert.Equal(MainThread, t));
        Assert.True(Pump(() => Count(AsyncEventType.E_RealSendData) == 1));
    }

    [Fact]
    public void Three_sends_in_one_frame_leave_on_three_consecutive_frames()
    {
        ConnectAndWait();
        var net = Net.net!;
        // All three are queued before another frame runs, so any spacing between them comes from
        // the transport.
        for (var i = 1; i <= 3; i++) Net.SendJson3(0x1008065, $"{{\"n\":{i}}}");

        for (var expected = 1; expected <= 3; expected++)
        {
            // Between frames the transport goes idle with exactly one more packet out, whatever the wall time.
            Assert.True(WaitWithoutFrames(() => Server.ReceivedCount == expected && net.SendIdle), $"packet {expected}");
            // Gives a packet sent too early time to reach the server; the count must still be the
            // same afterwards.
            Thread.Sleep(30);
            Assert.Equal(expected, Server.ReceivedCount);
            // This single frame is what releases the next packet.
            Host.RunFrames(1);
        }
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}", "{\"n\":3}" }, Server.Received.Select(r => r.Frame.Text));
    }

    [Fact]
    public void A_server_close_raises_one_E_NetError_and_later_sends_and_closes_are_silent()
    {
        ConnectAndWait();
        Server.Latest!.Close();
        Assert.True(Pump(() => Count(AsyncEventType.E_NetError) == 1));
        Assert.False(Net.IsConnected());

        // Capturing starts after the drop was reported, so the log check judges the calls made on
        // the dead connection and not the drop.
        using var log = Log.Capture();
        Net.SendJson(HeartbeatRequest());
        Net.DisConnect(false); // no socket open: nothing to report
        Net.DisConnect(true);
        Settle();
        Assert.Equal(1, Count(AsyncEventType.E_NetError));
        Assert.Empty(Server.Received);
        // Lower levels are tolerated. The texts are collected so that a failure shows what was
        // logged.
        var loud = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.True(loud.Count == 0, "logged: " + string.Join(" | ", loud));
    }

    [Fact]
    public void DisConnect_is_silent_when_forced_and_raises_one_error_otherwise()
    {
        ConnectAndWait();
        Net.DisConnect(true);
        Settle();
        Assert.Equal(0, Count(AsyncEventType.E_NetError));
        // The forced close raises no event on the client, yet the server must still see the socket
        // go.
        Assert.True(Pump(() => Server.OpenConnections.Count == 0));

        ConnectAndWait();
        Net.DisConnect(false);
        Settle();
        // The forced close above added nothing, so this one error belongs to the unforced close.
        Assert.Equal(1, Count(AsyncEventType.E_NetError));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("game.example")]
    [InlineData("")]
    [InlineData("127.0.0.1:80")]
    public void A_host_name_is_refused_with_a_logged_error_and_no_event(string ip)
    {
        using var log = Log.Capture();
        // Not just names: an empty string and an address with a port attached are refused too. The
        // refusal comes before a socket reaches the server, so it is logged without raising
        // E_NetError, unlike a connect that fails on the network.
        Net.Connect(ip, Server.EndPoint.Port);
        Settle();
        Assert.Empty(Events);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("connect error:"));
        Assert.Empty(Server.AllConnections);
    }

    [Fact]
    public void Connecting_while_connected_closes_the_old_socket_silently()
    {
        ConnectAndWait();
        var first = Server.Latest!;
        Net.Connect(); // the same address again
        // Waits for both halves of the switch: the second success on the client and the closing of
        // the first socket on the server.
        Assert.True(Pump(() => Count(AsyncEventType.E_ConnectSuc) == 2 && !first.IsOpen));
        Net.ReConect();
        Assert.True(Pump(() => Count(AsyncEventType.E_ConnectSuc) == 3));
        Settle();
        Assert.Equal(0, Count(AsyncEventType.E_NetError));
        Assert.Equal(3, Server.AllConnections.Count);
        Assert.Single(Server.OpenConnections);
        Assert.Equal(Server.EndPoint.Port, MgrNetWork.SerPort);
    }

    [Fact]
    public void A_refused_connect_raises_one_E_NetError_and_no_success()
    {
        Server.RefuseConnections = true;
        using var log = Log.Capture();
        Net.Connect(Server.EndPoint.Address.ToString(), Server.EndPoint.Port);
        Assert.True(Pump(() => Count(AsyncEventType.E_NetError) == 1));
        Settle();
        // The error counted above is the sole event, so no success was raised before it.
        Assert.Single(Events);
        Assert.Contains(log.Lines, l => l.StartsWith("EndConnect error:"));
        Assert.False(Net.IsConnected());
    }

    [Fact]
    public void A_connect_without_an_answer_times_out_with_one_E_NetError()
    {
        // A listener whose accept queue is full: the system drops further handshakes, so connects hang.
        using var listener = Listen(backlog: 1, out var at);
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(s);
                // Later connects hang once the queue is full, so each gets at most 200 ms. WhenAny
                // does not throw if a connect fails, and the sockets stay in fillers to keep the
                // queue occupied.
                Sync(Task.WhenAny(s.ConnectAsync(at), Task.Delay(200)));
            }
            // Has to be set before Connect. The 300 ms reappear in the logged message as 0.3 s.
            Net.net!.ConnectTimeout = TimeSpan.FromMilliseconds(300);
            using var log = Log.Capture();
            Net.Connect(at.Address.ToString(), at.Port);
            Assert.True(Pump(() => Count(AsyncEventType.E_NetError) == 1));
            Assert.Equal(0, Count(AsyncEventType.E_ConnectSuc));
            Assert.Contains(log.Lines, l => l.StartsWith("EndConnect error:") && l.Contains("within 0.3 s"));
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void The_send_cache_holds_at_most_four_MiB_and_a_forced_close_empties_it()
    {
        // A peer that never reads: one huge packet stays in flight, the rest wait in the cache.
        using var listener = Listen(backlog: 4, out var at);
        Net.Connect(at.Address.ToString(), at.Port);
        // The accepted socket is held open but never read, so the client's data backs up.
        using var peer = listener.Accept();
        Assert.True(Pump(() => Net.IsConnected()));

        var net = Net.net!;
        using var log = Log.Capture();
        // Larger than the socket buffers are expected to take, so this send stays in flight; it
        // does not appear in the cached count below.
        net.RealSend(new byte[32 * 1024 * 1024]);
        // Four packets of 1 MiB fill the cache to its limit. The fifth is turned away with one
        // logged error, and the count stays at 4.
        for (var i = 0; i < 5; i++) net.RealSend(new byte[1024 * 1024]);
        Assert.Equal(4, net.CachedSendCount);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("send cache full"));

        Net.DisConnect(true);
        Assert.Equal(0, net.CachedSendCount);
        Settle();
        Assert.Equal(0, Count(AsyncEventType.E_NetError));
    }

    [Fact]
    public void A_reconnect_within_a_frame_of_a_drop_shows_no_packet_of_the_old_connection()
    {
        var seen = new List<string>();
        Net.Regist(0x4008084, r => seen.Add(r.Text));
        ConnectAndWait();
        var old = Server.Latest!;

        // The old connection delivers whole packets and half of one more, then drops; all of it waits
        // on the bus (no frame runs) when the client reconnects.
        var packets = Enumerable.Range(1, 5).Select(i => GameFrame.Encode(0x4008084, $"{{\"old\":{i}}}")).ToList();
        Assert.True(Sync(old.WriteAsync(packets)));
        // The half packet and the drop come from one faulted write, so the sixth text must never
        // show up in seen.
        Sync(old.WriteAsync([GameFrame.Encode(0x4008084, "{\"old\":6}")], new GameFaultRule(GameFaultKind.CloseMidPacket)));
        Assert.True(WaitWithoutFrames(() => MgrMessage.Instance.QueuedCount == 6)); // five packets and the error
        // The packets have arrived but no frame has run, so no handler has been called yet.
        Assert.Empty(seen);

        // This runs frames again, which is when the queued entries would be dispatched. The five
        // old packets have to be discarded, while the queued error still counts.
        ConnectAndWait();
        Assert.Equal(1, Sync(Server.PushAsync(0x4008084, "{\"new\":1}")));
        Assert.True(Pump(() => seen.Count >= 1));
        Settle();
        Assert.Equal(new[] { "{\"new\":1}" }, seen);
        Assert.Equal(1, Count(AsyncEventType.E_NetError)); // the drop itself, nothing from the reconnect
    }

    [Fact]
    public void The_traffic_meter_counts_exactly_the_bytes_the_server_saw()
    {
        // The long echo makes each answer exceed 20,000 bytes, so the two echoed requests explain
        // the lower bound of 40,000 further down.
        Server.Handlers.Set(0x1008065, r => r.Reply("{\"echo\":\"" + new string('e', 20_000) + "\"}"));
        var replies = 0;
        Net.Regist(0x2008065, _ => replies++);
        Net.Regist(HeartbeatReply, _ => replies++);

        ConnectAndWait();
        Net.SendJson(HeartbeatRequest()); // not metered yet
        Assert.True(Pump(() => replies == 1));
        var flow = MgrFlow.Instance;
        Assert.Equal((0L, 0L), (flow.AllUpFlow, flow.AllDownFlow));

        flow.StartTime();
        // The server's totals already include the first heartbeat, so the meter is compared with
        // the growth from here on.
        var upBefore = Server.TotalBytesReceived;
        var downBefore = Server.TotalBytesSent;
        Net.SendJson3(0x1008065, "{\"big\":\"" + new string('b', 30_000) + "\"}");
        Net.SendJson(HeartbeatRequest());
        Net.SendJson3(0x1008065, "{}");
        Assert.True(Pump(() => replies == 4));
        // The fourth event includes the unmetered heartbeat. Waiting for it, and not just for the
        // replies, means all sends have been reported before the totals are read.
        Assert.True(Pump(() => Count(AsyncEventType.E_RealSendData) == 4));
        Assert.Equal(Server.TotalBytesReceived - upBefore, flow.AllUpFlow);
        Assert.Equal(Server.TotalBytesSent - downBefore, flow.AllDownFlow);
        Assert.True(flow.AllDownFlow > 40_000);

        // Stopping keeps the totals and counts nothing more.
        flow.StopTime();
        var kept = (flow.AllUpFlow, flow.AllDownFlow);
        Net.SendJson(HeartbeatRequest());
        Assert.True(Pump(() => replies == 5));
        Assert.Equal(kept, (flow.AllUpFlow, flow.AllDownFlow));
    }
}
