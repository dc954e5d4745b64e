using System.Text.Json;
using Tabrin.LocalServer.Game;

namespace Tabrin.LocalServer.Tests.Game;

/// <summary>A logged-in player on a raw game connection: requests wait for their reply; notices are kept in order.</summary>
internal sealed class TablePlayer : IDisposable
{
    private readonly RawGameClient _client;

    private TablePlayer(RawGameClient client, uint userId)
    {
        _client = client;
        UserId = userId;
    }

    public uint UserId { get; }

    /// <summary>The user-info reply of the login.</summary>
    public JsonElement UserInfo { get; private set; }

    /// <summary>Notices received so far, as (base command, body).</summary>
    public List<(uint Cmd, JsonElement Body)> Notices { get; } = new();

    /// <summary>Replies that came without a request of this player's waiting for them (full command ids).</summary>
    public List<(uint Cmd, JsonElement Body)> OtherReplies { get; } = new();

    public static async Task<TablePlayer> LoginAsync(TestServer server, string device)
    {
        var (reply, _) = await server.GuestLoginAsync(device);
        var userId = reply.GetProperty("userId").GetUInt32();
        var client = await RawGameClient.ConnectAsync(server.Host.Game!.EndPoint);
        var player = new TablePlayer(client, userId);
        var info = await player.RequestAsync(0x8065,
            $"{{\"userId\":{userId},\"gameId\":2,\"session\":{JsonSerializer.Serialize(reply.GetProperty("session").GetString())},\"login\":1}}");
        Assert.False(info.TryGetProperty("error", out _), info.ToString());
        player.UserInfo = info;
        return player;
    }

    /// <summary>Sends a request that has no reply.</summary>
    public Task SendAsync(uint baseCmd, string body = "{}") => _client.SendAsync(baseCmd | GameFrame.RequestBit, body);

    /// <summary>Sends a request of the base command and returns its reply.</summary>
    public async Task<JsonElement> RequestAsync(uint baseCmd, string body = "{}")
    {
        await _client.SendAsync(baseCmd | GameFrame.RequestBit, body);
        while (true)
        {
            var frame = await _client.NextAsync() ?? throw new TimeoutException($"no reply to 0x{baseCmd:X}");
            var json = JsonDocument.Parse(frame.Text).RootElement.Clone();
            if ((frame.CmdId & GameFrame.NoticeBit) != 0) Notices.Add((frame.BaseCmd, json));
            else if (frame.CmdId == (baseCmd | GameFrame.ReplyBit)) return json;
            else OtherReplies.Add((frame.CmdId, json));
        }
    }

    /// <summary>Waits for a notice of the command not yet taken; null when none came in time.</summary>
    public async Task<JsonElement?> NoticeAsync(uint baseCmd, Func<JsonElement, bool>? match = null)
    {
        while (true)
        {
            var i = Notices.FindIndex(n => n.Cmd == baseCmd && (match == null || match(n.Body)));
            if (i >= 0)
            {
                var found = Notices[i].Body;
                Notices.RemoveAt(i);
                return found;
            }
            var frame = await _client.NextAsync();
            if (frame == null) return null;
            if ((frame.Value.CmdId & GameFrame.NoticeBit) != 0)
                Notices.Add((frame.Value.BaseCmd, JsonDocument.Parse(frame.Value.Text).RootElement.Clone()));
        }
    }

    /// <summary>
    /// A shot: the table's shot notice for it, or the error reply. A shot settled on the server has no reply
    /// of its own, so both are waited for together.
    /// </summary>
    public async Task<JsonElement> ShootAsync(uint bullet, double angle = 12.5)
    {
        await _client.SendAsync(0x10002 | GameFrame.RequestBit, $"{{\"b\":{bullet},\"a\":{angle.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}");
        while (true)
        {
            var own = Notices.FindIndex(n => n.Cmd == 0x10002 && n.Body.GetProperty("u").GetUInt32() == UserId && n.Body.GetProperty("b").GetUInt32() == bullet);
            if (own >= 0)
            {
                var found = Notices[own].Body;
                Notices.RemoveAt(own);
                return found;
            }
            var frame = await _client.NextAsync() ?? throw new TimeoutException($"no answer to the shot of bullet {bullet}");
            var json = JsonDocument.Parse(frame.Text).RootElement.Clone();
            if ((frame.CmdId & GameFrame.NoticeBit) != 0) Notices.Add((frame.BaseCmd, json));
            else if (frame.CmdId == (0x10002 | GameFrame.ReplyBit)) return json;
        }
    }

    public static int? ErrorOf(JsonElement reply) => reply.TryGetProperty("error", out var e) ? e.GetInt32() : null;

    /// <summary>Fast start in the room and join the given seat; returns (table, seat).</summary>
    public async Task<(int Table, int Seat)> SitAsync(int roomType)
    {
        var fast = await RequestAsync(0x8067, $"{{\"gameId\":2,\"roomType\":{roomType},\"playMode\":2}}");
        Assert.Null(ErrorOf(fast));
        var (table, seat) = (fast.GetProperty("tableId").GetInt32(), fast.GetProperty("seatId").GetInt32());
        var join = await RequestAsync(0x8068, $"{{\"gameId\":2,\"tableId\":{table},\"seatId\":{seat},\"roomType\":{roomType}}}");
        Assert.Null(ErrorOf(join));
        return (table, seat);
    }

    public void Dispose() => _client.Dispose();
}
