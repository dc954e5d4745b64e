namespace Tabrin.LocalServer.Game;

/// <summary>
/// Counts a player's wrong guesses (passwords, codes) and locks the player out for a while once too many
/// fall within the window: the guess that reaches the limit is still answered as wrong, the next one finds
/// the lock. Times are milliseconds of the world's clock; safe to use from several connections.
/// </summary>
internal sealed class WrongTryLock(int allowed, TimeSpan window, TimeSpan lockTime)
{
    private readonly object _gate = new();
    private readonly Dictionary<uint, List<long>> _tries = new();
    private readonly Dictionary<uint, long> _lockedUntil = new();

    public bool IsLocked(uint userId, long now)
    {
        lock (_gate)
        {
            if (!_lockedUntil.TryGetValue(userId, out var until)) return false;
            if (now < until) return true;
            _lockedUntil.Remove(userId);
            return false;
        }
    }

    /// <summary>Counts a wrong guess; true when it locks the player.</summary>
    public bool WrongTry(uint userId, long now)
    {
        lock (_gate)
        {
            if (!_tries.TryGetValue(userId, out var tries)) _tries[userId] = tries = new List<long>();
            tries.RemoveAll(t => now - t >= window.TotalMilliseconds);
            tries.Add(now);
            if (tries.Count < allowed) return false;
            tries.Clear();
            _lockedUntil[userId] = now + (long)lockTime.TotalMilliseconds;
            return true;
        }
    }
}
