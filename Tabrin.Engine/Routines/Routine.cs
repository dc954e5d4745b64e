using System.Collections;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Routines;

/// <summary>
/// A running routine: the handle StartCoroutine returns. Yield it from another routine to wait for it.
/// It is done when its enumerator finishes, when it is stopped, when it faults, or when its host is
/// destroyed or its host's object deactivated.
/// </summary>
public sealed class Routine : IAsyncCompletion
{
    private volatile bool _done;
    internal readonly Stack<IEnumerator> Stack = new();

    // Current wait; main thread only.
    internal WaitKind Wait;
    internal int YieldFrame;
    internal double WaitTarget;
    internal IAsyncCompletion? Awaited;
    internal CustomYieldInstruction? Custom;

    internal Routine(Behaviour host, string name, IEnumerator body)
    {
        Host = host;
        Name = name;
        Stack.Push(body);
    }

    public Behaviour Host { get; }

    /// <summary>The routine's method name (the compiler's iterator name, or the name it was started by).</summary>
    public string Name { get; }

    public bool IsDone => _done;
    public bool IsRunning => !_done;

    /// <summary>True when it ended by a fault.</summary>
    public bool Faulted { get; internal set; }

    /// <summary>Ends the routine where it is; enumerators are disposed (their finally blocks run).</summary>
    public void Stop() => Finish();

    internal bool RunsEnumerator(IEnumerator e)
    {
        foreach (var x in Stack) if (ReferenceEquals(x, e)) return true;
        return false;
    }

    internal void Finish()
    {
        if (_done) return;
        _done = true;
        Host.Routines?.Remove(this);
        while (Stack.Count > 0)
        {
            var e = Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Diagnostics.Log.Exception($"Routine '{Name}' cleanup failed", ex); }
        }
        Awaited = null;
        Custom = null;
    }

    internal static Routine Done(Behaviour host, string name)
    {
        var r = new Routine(host, name, Array.Empty<object>().GetEnumerator());
        r._done = true;
        r.Stack.Clear();
        return r;
    }

    public override string ToString() => $"Routine {Name}{(IsDone ? " (done)" : "")}";
}

internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, FixedStep, Async, Custom }
