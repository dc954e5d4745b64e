/*
 * Runs the game server on real sockets and talks to it through a raw client, checking frames,
 * connection handling and planned faults. Requests go to the handler for their command, or to the
 * fallback, and are recorded in Received; a rule in Faults can change an answer or close a
 * connection. The client's FramesAsync(n) waits for n frames counted from the start of the
 * connection and returns all of them, so later checks index past the earlier answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tabrin.LocalServer.Game;

namespace Tabrin.LocalServer.Tests.Game;

public class GameServerTests
{
    /// <summary>
    /// Request and reply share the low digits; the leading 1 of a request becomes 2 in its reply.
    /// </summary>
    private const uint Heartbeat = 0x1008064;
    private const uint HeartbeatReply = 0x2008064;

    /// <summary>
    /// The lifetime ends the server after a minute even if a test hangs.
    /// </summary>
    private static GameServer StartServer() => GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromSeconds(60) });

    /// <summary>A heartbeat on the connection gets exactly one answer.</summary>
    private static async Task AnsweredAsync(RawGameClient client)
    {
        // Fits only the first exchange on a connection: the frame list includes earlier answers,
        // so a second call would find more than one.
        await client.SendAsync(Heartbeat, "{}");
        Assert.Single(await client.FramesAsync(1));
    }

    /// <summary>
    /// Polls up to 500 times, 10 ms apart, so about five seconds at least before giving up. Needed
    /// for state the server updates in its own time, after the client has already moved on. The
    /// last check after the loop still counts.
    /// </summary>
    private static async Task<bool> Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++) await Task.Delay(10);
        return condition();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_heartbeat_is_answered_recorded_and_counted_on_both_address_families(bool ipv6)
    {
        await using var server = StartServer();
        var at = ipv6 ? server.EndPointV6 : server.EndPoint;
        // The IPv6 case fails here if the server has no such endpoint.
        Assert.NotNull(at);
        using var client = await RawGameClient.ConnectAsync(at!);
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await client.SendAsync(Heartbeat, "{}");

        var reply = Assert.Single(await client.FramesAsync(1));
        Assert.Equal(HeartbeatReply, reply.CmdId);
        var cts = JsonDocument.Parse(reply.Text).RootElement.GetProperty("cts").GetInt64();
        // The reply carries the server's time in Unix milliseconds; a second of slack is allowed
        // on either side.
        Assert.InRange(cts, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);

        var received = Assert.Single(server.Received);
        Assert.Equal((Heartbeat, "{}"), (received.Frame.CmdId, received.Frame.Text));
        var connection = Assert.Single(server.AllConnections);
        Assert.Equal(received.ConnectionId, connection.Id);
        // A 12-byte header and the 2-byte body "{}".
        Assert.Equal(14, connection.BytesReceived);
        // The client may have read the answer before the server has counted it, so this check
        // waits.
        Assert.True(await Eventually(() => connection.BytesSent == client.Bytes.Count));
    }

    [Fact]
    public async Task Handlers_answer_by_wire_command_and_unhandled_requests_are_only_recorded()
    {
        await using var server = StartServer();
        // Reply needs only the request's command and answers under the matching 0x2 command; Set
        // takes a handler that may send several frames, with the message number as an optional
        // third argument.
        server.Handlers.Reply(0x10080D0, "{\"list\":[]}");
        server.Handlers.Set(0x1008065, r =>
        {
            r.Reply(0x2008065, "{\"a\":1}");
            r.Reply(0x4008084, "{\"notice\":true}", 9);
        });
        using var client = await RawGameClient.ConnectAsync(server.EndPoint);
        // The unhandled request goes first, so an unexpected answer to it would shift the frames
        // checked below.
        await client.SendAsync(0x1009999, "{\"unknown\":1}");
        await client.SendAsync(0x10080D0, "{}");
        await client.SendAsync(0x1008065, "{}");

        var frames = await client.FramesAsync(3);
        Assert.Equal(new[] { (0x20080D0u, "{\"list\":[]}", 0u), (0x2008065u, "{\"a\":1}", 0u), (0x4008084u, "{\"notice\":true}", 9u) },
            frames.Select(f => (f.CmdId, f.Text, f.Msg)));
        Assert.Equal(new[] { 0x1009999u, 0x10080D0u, 0x1008065u }, server.Received.Select(r => r.Frame.CmdId));

        // The fallback takes commands without a handler. Three frames are already there, so its
        // answer is the one at index 3.
        server.Handlers.Fallback = r => r.Reply(0x2000001, "{}");
        await client.SendAsync(0x1009999, "{}");
        Assert.Equal(0x2000001u, (await client.FramesAsync(4))[3].CmdId);
    }

    [Fact]
    public async Task Pushes_reach_every_open_connection()
    {
        await using var server = StartServer();
        using var a = await RawGameClient.ConnectAsync(server.EndPoint);
        using var b = await RawGameClient.ConnectAsync(server.EndPoint);
        // A client's connect can finish before the server has registered the connection; a push
        // sent too early would miss it.
        Assert.True(await Eventually(() => server.OpenConnections.Count == 2));

        // Returns the number of connections reached.
        Assert.Equal(2, await server.PushAsync(0x4008073, "{\"why\":\"elsewhere\"}"));
        foreach (var c in new[] { a, b })
            Assert.Equal("{\"why\":\"elsewhere\"}", Assert.Single(await c.FramesAsync(1)).Text);
    }

    /// <summary>
    /// These kinds act on an answer. CloseAtOnce acts on a new connection and has its own test.
    /// </summary>
    public static TheoryData<GameFaultKind> AnswerFaults() => new()
    {
        GameFaultKind.CloseMidPacket, GameFaultKind.TwoPacketsInOneWrite, GameFaultKind.SplitWrites, GameFaultKind.SizeZero,
        GameFaultKind.CmdZero, GameFaultKind.Burst, GameFaultKind.OversizedHeader, GameFaultKind.Silence,
    };

    [Theory]
    [MemberData(nameof(AnswerFaults))]
    public async Task A_fault_replaces_one_answer_and_the_next_is_normal(GameFaultKind kind)
    {
        await using var server = StartServer();
        server.Faults.Add(new GameFaultRule(kind, Heartbeat) { Delay = TimeSpan.FromMilliseconds(200) });
        using var client = await RawGameClient.ConnectAsync(server.EndPoint);
        await client.SendAsync(Heartbeat, "{}");
        var normal = GameFrame.Encode(HeartbeatReply, "{}");

        switch (kind)
        {
            case GameFaultKind.CloseMidPacket:
                Assert.True(await client.EndAsync());
                // Something arrived, but not a whole answer: the 12-byte header and a body with a
                // 13-digit time make 33 bytes.
                Assert.InRange(client.Bytes.Count, 1, 20);
                return;
            case GameFaultKind.TwoPacketsInOneWrite:
                Assert.Equal(new[] { HeartbeatReply, HeartbeatReply }, (await client.FramesAsync(2)).Select(f => f.CmdId));
                break;
            case GameFaultKind.SplitWrites:
                var whole = Assert.Single(await client.FramesAsync(1));
                // However the writes are split, the client must put together one frame.
                Assert.Equal(HeartbeatReply, whole.CmdId);
                // The pieces come 200 ms apart; on a busy machine two may still land in one read.
                Assert.InRange(client.Reads.Count, 2, 3);
                break;
            case GameFaultKind.SizeZero:
                var empty = Assert.Single(await client.FramesAsync(1));
                Assert.Equal((HeartbeatReply, 0), (empty.CmdId, empty.Body.Length));
                break;
            case GameFaultKind.CmdZero:
                Assert.Equal(new[] { 0u, HeartbeatReply }, (await client.FramesAsync(2)).Select(f => f.CmdId));
                break;
            case GameFaultKind.Burst:
                var burst = await client.FramesAsync(1001);
                Assert.Equal(1001, burst.Count);
                Assert.All(burst, f => Assert.Equal(HeartbeatReply, f.CmdId));
                break;
            case GameFaultKind.OversizedHeader:
                // Reads raw bytes because the announced body never arrives in full, so no frame
                // would be completed. The loop stops after the header and 64 bytes, or when a read
                // brings nothing.
                while (client.Bytes.Count < 12 + 64 && await client.ReadOnceAsync(RawGameClient.Patience) > 0) { }
                // The size field starts at byte 4, after the command.
                Assert.Equal((uint)GameFrame.MaxPacketSize, BitConverter.ToUInt32(client.Bytes.ToArray(), 4));
                // Leaves the test here, since a later answer on this connection would count as
                // part of the announced body.
                return;
            case GameFaultKind.Silence:
                // -1 means that nothing came within the wait.
                Assert.Equal(-1, await client.ReadOnceAsync(TimeSpan.FromMilliseconds(200)));
                break;
        }
        // Asking for 0 frames returns those already received. After CmdZero that is 2, so the next
        // normal answer is at index 2.
        var answered = (await client.FramesAsync(0)).Count;
        await client.SendAsync(Heartbeat, "{}");
        Assert.Equal(HeartbeatReply, (await client.FramesAsync(answered + 1))[answered].CmdId);
        Assert.Equal(0, server.Faults.Count);
    }

    [Fact]
    public async Task A_fault_can_be_pushed_on_demand_and_a_rule_can_wait_for_its_command()
    {
        await using var server = StartServer();
        server.Faults.Add(new GameFaultRule(GameFaultKind.Silence, 0x10080D0));
        using var client = await RawGameClient.ConnectAsync(server.EndPoint);
        await AnsweredAsync(client); // the rule is for another command
        Assert.Equal(1, server.Faults.Count);

        // The rule is passed with the push itself and does not go through server.Faults, where the
        // Silence rule is still waiting.
        Assert.True(await server.PushAsync([GameFrame.Encode(0x4008084, "{}")], new GameFaultRule(GameFaultKind.CmdZero)));
        Assert.Equal(new[] { HeartbeatReply, 0u, 0x4008084u }, (await client.FramesAsync(3)).Select(f => f.CmdId));
    }

    [Fact]
    public async Task Close_at_once_ends_the_next_connection_only()
    {
        await using var server = StartServer();
        server.Faults.Add(new GameFaultRule(GameFaultKind.CloseAtOnce));
        // The first connection is seen to end before the second is opened, so the rule is certain
        // to hit the first.
        using (var first = await RawGameClient.ConnectAsync(server.EndPoint))
            Assert.True(await first.EndAsync());
        using var second = await RawGameClient.ConnectAsync(server.EndPoint);
        await AnsweredAsync(second);
    }

    [Fact]
    public async Task Refused_connections_are_refused_by_the_system_and_the_same_port_listens_again()
    {
        await using var server = StartServer();
        // Kept to show that listening resumes on the same port, which a client may already know.
        var port = server.EndPoint.Port;
        using var open = await RawGameClient.ConnectAsync(server.EndPoint);

        server.RefuseConnections = true;
        var refused = await Assert.ThrowsAsync<SocketException>(() => RawGameClient.ConnectAsync(server.EndPoint));
        // This code comes from the operating system when nothing listens on the port, unlike a
        // connection that is accepted and then closed.
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        await AnsweredAsync(open); // open connections are not touched

        server.RefuseConnections = false;
        Assert.Equal(port, server.EndPoint.Port);
        using var again = await RawGameClient.ConnectAsync(server.EndPoint);
        await AnsweredAsync(again);
    }

    [Fact]
    public async Task A_request_announcing_an_oversized_body_closes_its_connection()
    {
        await using var server = StartServer();
        using var client = await RawGameClient.ConnectAsync(server.EndPoint);
        // Only the header is sent; its size, one byte over the limit, is enough to end the
        // connection, and the request is not recorded.
        await client.SendAsync(GameFrame.EncodeHeader(Heartbeat, GameFrame.MaxBodySize + 1));
        Assert.True(await client.EndAsync());
        Assert.Empty(server.Received);
    }

    [Fact]
    public async Task Stopping_closes_every_connection_and_a_lifetime_stops_the_server_by_itself()
    {
        // Not held by await using, because the server has to stop by its own lifetime before the
        // explicit dispose below.
        var server = GameServer.Start(new GameServerOptions { Lifetime = TimeSpan.FromMilliseconds(300) });
        using var client = await RawGameClient.ConnectAsync(server.EndPoint);
        Assert.True(await client.EndAsync());
        Assert.True(await Eventually(() => server.OpenConnections.Count == 0));
        await Assert.ThrowsAsync<SocketException>(() => RawGameClient.ConnectAsync(server.EndPoint));
        await server.DisposeAsync(); // a second stop does nothing
    }

    [Fact]
    public async Task Connections_beyond_the_limit_are_closed_on_arrival()
    {
        await using var server = GameServer.Start(new GameServerOptions { MaxConnections = 1, Lifetime = TimeSpan.FromSeconds(60) });
        using var first = await RawGameClient.ConnectAsync(server.EndPoint);
        // Without this wait the second client might be registered first and take the only place.
        Assert.True(await Eventually(() => server.OpenConnections.Count == 1));
        using var second = await RawGameClient.ConnectAsync(server.EndPoint);
        // The connect itself succeeds; the limit shows as an immediate end of the stream.
        Assert.True(await second.EndAsync());
        await AnsweredAsync(first);
    }
}
