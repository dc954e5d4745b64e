using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tabrin.LocalServer.Game.Table;

/// <summary>
/// The ice skill's state of one table: while a freeze runs the birds stand still, so every bird flying
/// when it begins lives that much longer. A late joiner learns the freeze from the initial state's
/// <c>freeze</c> record (milliseconds frozen in this scene so far, and when the running one began).
/// Called under the table's gate.
/// </summary>
public sealed class TableFreeze
{
    public const int IceMs = 5_000;

    private static readonly ConditionalWeakTable<GameTable, TableFreeze> States = new();

    private int _scene = -1;
    private long _totalMs;

    public static TableFreeze Of(GameTable table) => States.GetValue(table, static _ => new TableFreeze());

    /// <summary>When the running freeze began (Unix ms), or null.</summary>
    public long? StartMs { get; private set; }

    public bool IsFrozen(long nowMs) => StartMs is long start && nowMs < start + IceMs;

    /// <summary>Starts a freeze; false while one runs. The flying birds' flights grow by the freeze.</summary>
    public bool Start(GameTable table, long nowMs)
    {
        Sync(table, nowMs);
        if (IsFrozen(nowMs)) return false;
        if (StartMs is long ended) _totalMs += IceMs;
        StartMs = nowMs;
        foreach (var bird in table.Birds)
            if (bird.IsAlive(nowMs)) bird.FlightMs += IceMs;
        return true;
    }

    public void WriteState(Utf8JsonWriter w, GameTable table, long nowMs)
    {
        Sync(table, nowMs);
        long total = _totalMs;
        long start = 0;
        if (StartMs is long began)
        {
            if (IsFrozen(nowMs))
            {
                total += nowMs - began;
                start = began - table.SceneStartMs;
            }
            else total += IceMs;
        }
        w.WriteStartObject("freeze");
        w.WriteNumber("total", (uint)Math.Max(0, total));
        w.WriteNumber("start", (uint)Math.Max(0, start));
        w.WriteEndObject();
    }

    // A new scene starts without freezes.
    private void Sync(GameTable table, long nowMs)
    {
        if (_scene == table.Scene) return;
        _scene = table.Scene;
        _totalMs = 0;
        StartMs = null;
    }
}
