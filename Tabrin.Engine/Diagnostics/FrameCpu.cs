using System.Diagnostics;
using Tabrin.Engine.Loop;

namespace Tabrin.Engine.Diagnostics;

/// <summary>
/// Where a frame's CPU time goes: the time of each frame phase, and the time script hosts report as spent in
/// scripts (which runs inside the update phases). Set on <see cref="FrameLoop.Cpu"/> to measure; off, the
/// loop pays nothing. Main thread only.
/// </summary>
public sealed class FrameCpu
{
    private static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private readonly long[] _ticks = new long[PhaseCount];
    private FramePhase _phase = FramePhase.Idle;
    private long _since;

    /// <summary>Raised at the end of each frame with this object; read the frame's times in it.</summary>
    public event Action<FrameCpu>? FrameEnded;

    /// <summary>Stopwatch ticks spent in scripts this frame.</summary>
    public long ScriptTicks { get; private set; }

    /// <summary>Stopwatch ticks of one phase this frame.</summary>
    public long PhaseTicks(FramePhase phase) => _ticks[(int)phase];

    /// <summary>Stopwatch ticks of the whole frame (every phase but Idle).</summary>
    public long FrameTicks
    {
        get
        {
            long sum = 0;
            for (int i = 1; i < _ticks.Length; i++) sum += _ticks[i];
            return sum;
        }
    }

    /// <summary>A script host adds the time of one call into scripts, begun at <paramref name="startTimestamp"/>.</summary>
    public void AddScript(long startTimestamp) => ScriptTicks += Stopwatch.GetTimestamp() - startTimestamp;

    internal void Enter(FramePhase next)
    {
        long now = Stopwatch.GetTimestamp();
        if (_phase != FramePhase.Idle) _ticks[(int)_phase] += now - _since;
        _phase = next;
        _since = now;
        if (next != FramePhase.Idle) return;
        FrameEnded?.Invoke(this);
        Array.Clear(_ticks);
        ScriptTicks = 0;
    }
}
