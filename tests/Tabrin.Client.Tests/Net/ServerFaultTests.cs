/*
 * Runs the client against a local game server that misbehaves on request. A GameFaultRule added to
 * the server spoils its answer to a heartbeat, or the connection itself, and the test pumps frames
 * until the expected replies and errors have come, then settles to catch surplus ones. A
 * connection that should survive must answer one more heartbeat with a well-formed reply, which
 * shows that the packet boundaries were not lost. One that should not survive must end with a
 * single E_NetError and be closed on the server's side too.
 */
using Tabrin.Engine.Diagnostics;
using Tabrin.LocalServer.Game;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client.Tests.Net;

/// <summary>Every scripted fault of the game server is survived: the stream stays in step, or the
/// connection closes cleanly with exactly one error.</summary>
public class ServerFaultTests : NetTest
{
    public static TheoryData<GameFaultKind, int, bool> Cases() => new()
    {
        // fault, heartbeat replies it gives, whether the connection survives
        { GameFaultKind.TwoPacketsInOneWrite, 2, true },
        { GameFaultKind.SplitWrites, 1, true },
        { GameFaultKind.SizeZero, 1, true },
        { GameFaultKind.CmdZero, 1, true },
        { GameFaultKind.Burst, 1001, true },
        { GameFaultKind.Silence, 0, true },
        { GameFaultKind.CloseMidPacket, 0, false },
        { GameFaultKind.OversizedHeader, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_answer_fault_is_survived(GameFaultKind kind, int replies, bool survives)
    {
        var got = new List<stRecv>();
        // Collects the follow-up's reply too, so the counts add up: a Burst run goes from 1001 to
        // 1002.
        Net.Regist(HeartbeatReply, r => got.Add(r));
        // Tied to the heartbeat command and expected to spoil one answer; the follow-up request
        // relies on the rule being spent.
        Server.Faults.Add(new GameFaultRule(kind, Heartbeat));
        ConnectAndWait();
        using var log = Log.Capture();

        Net.SendJson(HeartbeatRequest());
        Assert.True(Pump(() => Server.ReceivedCount == 1));
        // For a fatal fault zero replies is true from the start, so the wait must include the
        // error as well.
        Assert.True(Pump(() => got.Count == replies && (survives || Count(AsyncEventType.E_NetError) == 1)));
        // With Silence the wait above succeeds at once, so this pause is the real check that
        // nothing arrives; hence the longer time.
        Settle(kind == GameFaultKind.Silence ? 200 : 50);
        Assert.Equal(replies, got.Count);
        Assert.Equal(survives ? 0 : 1, Count(AsyncEventType.E_NetError));
        Assert.Equal(survives, Net.IsConnected());

        switch (kind)
        {
            case GameFaultKind.SizeZero:
                // A packet without a body is still delivered, with null data rather than an empty
                // array.
                Assert.Null(got[0].data);
                Assert.Equal(0u, got[0].header.size);
                break;
            case GameFaultKind.CmdZero:
                Assert.Single(log.Lines, l => l == "DispatchMsg err msg");
                break;
            case GameFaultKind.OversizedHeader:
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("announces"));
                break;
        }
        if (!survives)
        {
            Assert.True(Pump(() => Server.OpenConnections.Count == 0));
            return;
        }

        // In step: the next request is answered with a whole, well-formed reply.
        Net.SendJson(HeartbeatRequest());
        Assert.True(Pump(() => got.Count == replies + 1));
        Assert.StartsWith("{\"cts\":", got[^1].Text);
    }

    [Fact]
    public void A_connection_closed_at_once_gives_success_then_exactly_one_error()
    {
        // Given without a command, this rule acts on the connection itself, before a request is
        // sent.
        Server.Faults.Add(new GameFaultRule(GameFaultKind.CloseAtOnce));
        Net.Connect(Server.EndPoint.Address.ToString(), Server.EndPoint.Port);
        Assert.True(Pump(() => Count(AsyncEventType.E_NetError) == 1));
        Settle();
        // The order counts: the connect is reported as a success first, and the loss follows as a
        // separate event.
        Assert.Equal(new[] { AsyncEventType.E_ConnectSuc, AsyncEventType.E_NetError }, Events.Select(e => e.Type));
        Assert.False(Net.IsConnected());

        // The next connection is a normal one.
        var replies = 0;
        Net.Regist(HeartbeatReply, _ => replies++);
        ConnectAndWait();
        Net.SendJson(HeartbeatRequest());
        Assert.True(Pump(() => replies == 1));
    }
}
