using System.Collections.Concurrent;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Loop;

/// <summary>Work posted from any thread to run on the main thread. The frame loop drains it at the start
/// of every frame; an action posted while draining runs in the next frame. A fault is logged and the
/// rest still run.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Count => _queue.Count;

    /// <summary>Runs what was queued before this call began. Main thread only.</summary>
    public int Drain()
    {
        int n = _queue.Count, ran = 0;
        while (ran < n && _queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { Log.Exception("main-thread work item failed", ex); }
        }
        return ran;
    }
}
