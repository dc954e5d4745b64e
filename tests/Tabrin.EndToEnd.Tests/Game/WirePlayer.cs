/*
 * Plays a scripted opponent over the real protocols: LogIn gets a user id and session over HTTP,
 * opens a TCP connection and logs in to the game with them. After that, calls go through Request,
 * which writes one frame and reads frames through Next until the matching reply arrives. Sit
 * builds on Request and needs the JSON of an earlier create or join reply. The calls block the
 * calling thread, so one instance serves one caller at a time.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tabrin.LocalServer;
using Tabrin.LocalServer.Game;

namespace Tabrin.EndToEnd.Tests.Game;

/// <summary>
/// A second player beside the client under test: a guest login on the local web service and a bare game
/// connection whose requests wait for their reply (notices are kept aside). Every wait is bounded.
/// </summary>
internal sealed class WirePlayer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TcpClient _tcp;
    private readonly GameFrameDecoder _decoder = new();
    private readonly Queue<GameFrame> _frames = new();

    private WirePlayer(TcpClient tcp, uint userId)
    {
        _tcp = tcp;
        UserId = userId;
    }

    public uint UserId { get; }

    /// <summary>
    /// Filled by Request while it waits for a reply, in order of arrival; nothing reads the socket
    /// between requests.
    /// </summary>
    public List<(uint Cmd, JsonElement Body)> Notices { get; } = new();

    /// <summary>
    /// Returns a player whose game login was accepted; a reply that carries an "error" property
    /// throws instead.
    /// </summary>
    public static WirePlayer LogIn(LocalServerHost server, string device)
    {
        using var http = new HttpClient { Timeout = Patience };
        // The cmd value is maskCmd plus baseCmd: 16777216 + 32772 = 16809988, so the three change
        // together.
        var body = "{\"deviceId\":" + JsonSerializer.Serialize(device) + ",\"gameId\":2,\"channelid\":\"1000_0\",\"releaseVer\":\"1.0.1\"," +
                   "\"responseMask\":16777216,\"cmd\":16809988,\"maskCmd\":16777216,\"baseCmd\":32772}";
        using var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        using var response = http.PostAsync(new Uri(server.Web.BaseAddress, "v1/user/loginByGuest"), content).GetAwaiter().GetResult();
        var login = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement;
        var userId = login.GetProperty("userId").GetUInt32();
        var tcp = new TcpClient { NoDelay = true, ReceiveTimeout = (int)Patience.TotalMilliseconds };
        tcp.Connect(server.GameServer!);
        var player = new WirePlayer(tcp, userId);
        var info = player.Request(0x8065, $"{{\"userId\":{userId},\"gameId\":2,\"session\":{JsonSerializer.Serialize(login.GetProperty("session").GetString())},\"login\":1}}");
        if (info.TryGetProperty("error", out _)) throw new InvalidOperationException("game login refused: " + info);
        return player;
    }

    /// <summary>Sends a request and returns its reply.</summary>
    public JsonElement Request(uint baseCmd, string body = "{}")
    {
        // The deadline is tested between frames, while a silent connection is ended by the
        // socket's own receive timeout inside Next. A frame that is neither a notice nor the
        // awaited reply is dropped, so requests must not overlap. Clone detaches the element from
        // its parsed document.
        _tcp.GetStream().Write(GameFrame.Encode(baseCmd | GameFrame.RequestBit, body));
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            var frame = Next();
            var json = JsonDocument.Parse(frame.Text.Length == 0 ? "{}" : frame.Text).RootElement.Clone();
            if ((frame.CmdId & GameFrame.NoticeBit) != 0) Notices.Add((frame.BaseCmd, json));
            else if (frame.CmdId == (baseCmd | GameFrame.ReplyBit)) return json;
        }
        throw new TimeoutException($"no reply to 0x{baseCmd:X}");
    }

    /// <summary>Sits at the seat a VIP create or join gave and asks for the table's state.</summary>
    public void Sit(JsonElement seat)
    {
        var join = Request(0x8068, $"{{\"gameId\":2,\"tableId\":{seat.GetProperty("tableId")},\"seatId\":{seat.GetProperty("seatId")},\"roomType\":209}}");
        if (join.TryGetProperty("error", out _)) throw new InvalidOperationException("join refused: " + join);
        // Waits for the reply without looking at its content.
        Request(0x10001);
    }

    private GameFrame Next()
    {
        // One read may bring part of a frame or several frames. The decoder is a field so that it
        // outlives the call, and surplus frames stay queued for the next one. A read of zero bytes
        // means the peer closed, which throws rather than looping forever.
        var buffer = new byte[65536];
        while (_frames.Count == 0)
        {
            int n = _tcp.GetStream().Read(buffer, 0, buffer.Length);
            if (n <= 0) throw new IOException("the game server closed the connection");
            var got = new List<GameFrame>();
            _decoder.Feed(buffer.AsSpan(0, n), got);
            foreach (var f in got) _frames.Enqueue(f);
        }
        return _frames.Dequeue();
    }

    public void Dispose() => _tcp.Dispose();
}
