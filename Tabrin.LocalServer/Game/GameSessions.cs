namespace Tabrin.LocalServer.Game;

/// <summary>
/// Which player each game connection is logged in as: at most one connection per player and one player per
/// connection. Thread-safe: every connection's requests run on its own read loop.
/// </summary>
public sealed class GameSessions
{
    private readonly object _gate = new();
    private readonly Dictionary<GameConnection, Entry> _byConnection = new();
    private readonly Dictionary<uint, GameConnection> _byUser = new();

    private sealed record Entry(uint UserId, byte[] LoginHash);

    /// <summary>The player logged in on a connection, or null.</summary>
    public uint? UserOf(GameConnection connection)
    {
        lock (_gate) return _byConnection.TryGetValue(connection, out var e) ? e.UserId : null;
    }

    /// <summary>The connection a player is logged in on, or null.</summary>
    public GameConnection? ConnectionOf(uint userId)
    {
        lock (_gate) return _byUser.TryGetValue(userId, out var c) ? c : null;
    }

    public int Count
    {
        get { lock (_gate) return _byUser.Count; }
    }

    /// <summary>Raised after a connection logged in as a player (outside the lock, on the connection's loop).</summary>
    public event Action<GameConnection, uint>? Bound;

    internal void RaiseBound(GameConnection connection, uint userId) => Bound?.Invoke(connection, userId);

    /// <summary>Every logged-in player with its connection.</summary>
    public IReadOnlyList<(uint UserId, GameConnection Connection)> All
    {
        get { lock (_gate) return _byUser.Select(p => (p.Key, p.Value)).ToArray(); }
    }

    /// <summary>
    /// Logs a connection in as a player. The player's earlier connection, if any, loses the player and is
    /// returned, with whether it came from the same web login (a client that reconnected) or another one.
    /// </summary>
    internal (GameConnection? Previous, bool SameLogin) Bind(GameConnection connection, uint userId, byte[] loginHash)
    {
        lock (_gate)
        {
            if (_byConnection.TryGetValue(connection, out var mine) && mine.UserId != userId)
                _byUser.Remove(mine.UserId);
            GameConnection? previous = null;
            var sameLogin = false;
            if (_byUser.TryGetValue(userId, out var other) && other != connection)
            {
                previous = other;
                sameLogin = _byConnection.TryGetValue(other, out var theirs) && theirs.LoginHash.AsSpan().SequenceEqual(loginHash);
                _byConnection.Remove(other);
            }
            _byConnection[connection] = new Entry(userId, loginHash);
            _byUser[userId] = connection;
            return (previous, sameLogin);
        }
    }

    /// <summary>Forgets a connection's login (it closed, or its player logged in elsewhere).</summary>
    internal void Unbind(GameConnection connection)
    {
        lock (_gate)
        {
            if (!_byConnection.Remove(connection, out var e)) return;
            if (_byUser.TryGetValue(e.UserId, out var c) && c == connection) _byUser.Remove(e.UserId);
        }
    }
}
