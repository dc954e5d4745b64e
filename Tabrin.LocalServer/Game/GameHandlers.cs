namespace Tabrin.LocalServer.Game;

/// <summary>Answers one request; replies are added to the request and written after it returns.</summary>
public delegate void GameHandler(GameRequest request);

/// <summary>One received request with the replies its handler adds.</summary>
public sealed class GameRequest
{
    internal readonly List<byte[]> Replies = new();

    internal GameRequest(GameConnection connection, GameFrame frame)
    {
        Connection = connection;
        Frame = frame;
    }

    public GameConnection Connection { get; }
    public GameFrame Frame { get; }

    /// <summary>Replies under the request's base command with the reply bit.</summary>
    public void Reply(string json) => Reply(Frame.BaseCmd | GameFrame.ReplyBit, json);

    public void Reply(uint cmdId, string json, uint msg = 0) => Replies.Add(GameFrame.Encode(cmdId, json, msg));

    public void Reply(uint cmdId, byte[] body) => Replies.Add(GameFrame.Encode(cmdId, body));

    /// <summary>Adds bytes as they stand (they need not be a whole or a valid packet).</summary>
    public void ReplyRaw(byte[] bytes) => Replies.Add(bytes);
}

/// <summary>The game server's handlers by wire command. The heartbeat answers with the server's clock unless replaced.</summary>
public sealed class GameHandlerTable
{
    public const uint HeartbeatRequest = 0x8064 | GameFrame.RequestBit;

    private readonly object _gate = new();
    private readonly Dictionary<uint, GameHandler> _handlers = new();

    public GameHandlerTable(TimeProvider clock)
    {
        Set(HeartbeatRequest, r => r.Reply($"{{\"cts\":{clock.GetUtcNow().ToUnixTimeMilliseconds()}}}"));
    }

    /// <summary>Handler of commands that have none of their own (none: such requests are only recorded).</summary>
    public GameHandler? Fallback { get; set; }

    public void Set(uint wireCmd, GameHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate) _handlers[wireCmd] = handler;
    }

    /// <summary>A handler that replies with a fixed body under the request's reply command.</summary>
    public void Reply(uint wireCmd, string json) => Set(wireCmd, r => r.Reply(json));

    public bool Remove(uint wireCmd)
    {
        lock (_gate) return _handlers.Remove(wireCmd);
    }

    internal GameHandler? Find(uint wireCmd)
    {
        lock (_gate) return _handlers.TryGetValue(wireCmd, out var h) ? h : Fallback;
    }
}
