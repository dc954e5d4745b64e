/*
 * Drives routines by stepping the enumerator on top of each routine's stack. Start runs a new
 * routine through Advance, which loops until Park files it in one of three waiting lists or it
 * ends. The frame loop later calls ResumeFixed, ResumeFrame and ResumeEndOfFrame, which share
 * Resume: it swaps the list out, drops finished routines, keeps those not yet ready and advances
 * the rest. Exceptions from a step or a polled wait go through Fail, which ends that routine
 * alone. The lists are not locked, so calls must come from one thread.
 */
using System.Collections;
using System.Reflection;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Routines;

/// <summary>
/// Runs routines for one engine state. A started routine runs at once up to its first wait; the frame
/// loop then resumes waiting routines at three points (after each fixed step, after Update, at the end of
/// the frame). A nested IEnumerator runs inside the same routine, without losing a frame either way.
/// A fault ends only that routine and is logged with its name and host.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly EngineState _state;
    /// <summary>
    /// Waits that need a readiness check: next frame, both kinds of seconds, custom and async. Each
    /// list has an empty spare that Resume swaps in, so passes reuse two lists instead of
    /// allocating.
    /// </summary>
    private List<Routine> _frame = new(), _frameSpare = new();
    private List<Routine> _endOfFrame = new(), _endSpare = new();
    private List<Routine> _fixed = new(), _fixedSpare = new();

    public RoutineScheduler(EngineState state) => _state = state;

    /// <summary>
    /// A stopped routine stays in its list until the next pass reaches it, so this can count
    /// routines that are already done.
    /// </summary>
    public int WaitingCount => _frame.Count + _endOfFrame.Count + _fixed.Count;

    public Routine Start(Behaviour host, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        name ??= NameOf(body);
        // The alive test comes first so that GameObject is not read on a dead host. A refused
        // start still returns a handle, already done, so a caller may yield it without waiting.
        if (!host.IsAliveObject || !host.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine '{name}' cannot start: '{(host.IsAliveObject ? host.GameObject.Path : host.GetType().Name)}' is inactive or destroyed");
            return Routine.Done(host, name);
        }
        // Added to the host's list before the first step, because that step may finish the routine
        // and Finish removes it from there.
        var r = new Routine(host, name, body);
        (host.Routines ??= new List<Routine>()).Add(r);
        Advance(r);
        return r;
    }

    public Routine StartByName(Behaviour host, string methodName, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? method = null;
        // Walks from the host's own type up through its bases, so a derived method wins. Each type
        // is searched with DeclaredOnly because reflection does not report a base class's private
        // methods on a derived type. In each type a matching parameter count is tried first, then
        // any method with at most one: with no argument, "Fade()" is preferred, but a lone
        // "Fade(x)" is called with null; with an argument, a lone "Fade()" runs and the argument
        // is dropped.
        for (var t = host.GetType(); t is not null && method is null; t = t.BaseType)
            method = t.GetMethods(flags | BindingFlags.DeclaredOnly).FirstOrDefault(m =>
                m.Name == methodName && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length == (argument is null ? 0 : 1))
                ?? t.GetMethods(flags | BindingFlags.DeclaredOnly).FirstOrDefault(m =>
                m.Name == methodName && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1);
        if (method is null)
        {
            Log.Error($"Routine '{methodName}' not found on {host.GetType().Name}");
            return Routine.Done(host, methodName);
        }
        IEnumerator body;
        try
        {
            // For an iterator method this just creates the enumerator; its body first runs in
            // Start.
            body = (IEnumerator)method.Invoke(host, method.GetParameters().Length == 0 ? null : new[] { argument })!;
        }
        catch (Exception ex)
        {
            // Invoke wraps what the method throws, so the inner exception is reported to show the
            // real fault.
            host.ReportFault($"Routine '{methodName}'", ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            return Routine.Done(host, methodName);
        }
        return Start(host, body, methodName);
    }

    /// <summary>"Fade" for the compiler's iterator class "&lt;Fade&gt;d__4", "Blink" for a local iterator
    /// function "&lt;&lt;Outer&gt;g__Blink|3_0&gt;d"; otherwise the type name.</summary>
    internal static string NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        int local = n.IndexOf("g__", StringComparison.Ordinal);
        // Tested before the '<' case, since both kinds of name begin with '<' and the rule below
        // would cut "<<Outer>g__Blink|3_0>d" to "<Outer". Here "g__" is at 8 and '|' at 16, so
        // five characters from 11 give "Blink".
        if (local >= 0)
        {
            int end = n.IndexOf('|', local);
            if (end > local + 3) return n.Substring(local + 3, end - local - 3);
        }
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf('>');
            if (end > 1) return n.Substring(1, end - 1);
        }
        return n;
    }

    /// <summary>
    /// The order matters: GameObject is read last, once the host is known to be alive.
    /// </summary>
    private static bool HostGone(Routine r) => !r.Host.IsAliveObject || r.Host.BeingDestroyed || !r.Host.GameObject.ActiveInHierarchy;

    /// <summary>Steps the routine until it waits or ends.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            // Repeated on each turn because the step just taken may have destroyed or deactivated
            // the host.
            if (HostGone(r)) { r.Finish(); return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }
            // Finish has emptied the stack by then, so going on to Pop would throw.
            if (r.IsDone) return;                 // stopped from inside itself
            if (!moved)
            {
                // The finished enumerator is removed and disposed, and the loop goes straight on
                // with the one that yielded it.
                r.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (r.Stack.Count == 0) { r.Finish(); return; }
                continue;
            }
            if (Park(r, top.Current)) return;
        }
    }

    /// <summary>Registers the wait for a yielded value; false when the routine goes on at once.</summary>
    private bool Park(Routine r, object? yielded)
    {
        var time = _state.Time;
        // Remembered so that the pass later in this same frame does not resume a frame or time
        // wait too early.
        r.YieldFrame = time.FrameCount;
        r.Awaited = null;
        r.Custom = null;
        switch (yielded)
        {
            case null:
                r.Wait = WaitKind.NextFrame; _frame.Add(r); return true;
            case WaitForSeconds w:
                // The target is an absolute time: yielding 2 seconds at game time 10 waits for 12.
                r.Wait = WaitKind.Seconds; r.WaitTarget = time.GameTime + w.Seconds; _frame.Add(r); return true;
            case WaitForSecondsRealtime w:
                r.Wait = WaitKind.RealSeconds; r.WaitTarget = time.RealtimeSinceStartup + w.Seconds; _frame.Add(r); return true;
            case WaitForEndOfFrame:
                r.Wait = WaitKind.EndOfFrame; _endOfFrame.Add(r); return true;
            case WaitForFixedUpdate:
                r.Wait = WaitKind.FixedStep; _fixed.Add(r); return true;
            case CustomYieldInstruction c:
                // False from KeepWaiting means either satisfied or faulted. IsDone tells them
                // apart: after a fault it is true and Advance stops, otherwise it is false and the
                // routine goes on at once.
                if (!KeepWaiting(r, c)) return r.IsDone;
                r.Wait = WaitKind.Custom; r.Custom = c; _frame.Add(r); return true;
            case IEnumerator nested:
                // Returning false sends Advance round again, now with the nested enumerator on
                // top.
                r.Stack.Push(nested); return false;
            case IAsyncCompletion a:
                // Also true when the check itself threw, so the result again depends on whether
                // the routine was ended.
                if (IsDone(r, a)) return r.IsDone;
                r.Wait = WaitKind.Async; r.Awaited = a; _frame.Add(r); return true;
            default:
                // Any value not recognised above, such as a yielded number, waits one frame like
                // null.
                r.Wait = WaitKind.NextFrame; _frame.Add(r); return true;
        }
    }

    private static bool KeepWaiting(Routine r, CustomYieldInstruction c)
    {
        // The getter runs game code. A throw ends the routine and reads as "no longer waiting", so
        // callers must look at r.IsDone before going on.
        try { return c.KeepWaiting; }
        catch (Exception ex) { Fail(r, ex); return false; }
    }

    private static bool IsDone(Routine r, IAsyncCompletion a)
    {
        try { return a.IsDone; }
        catch (Exception ex) { Fail(r, ex); return true; }
    }

    private static void Fail(Routine r, Exception ex)
    {
        // Set before Finish, so cleanup code run by the disposed enumerators already sees the
        // routine as faulted.
        r.Faulted = true;
        Log.Exception($"Routine '{r.Name}' on '{(r.Host.IsAliveObject ? r.Host.GameObject.Path : "(destroyed)")}' failed", ex);
        r.Finish();
    }

    // Waits are given in float seconds; without slack 0.1f (just above 0.1) would cost a frame.
    private const double TimeTolerance = 1e-6;

    private bool Ready(Routine r)
    {
        var time = _state.Time;
        switch (r.Wait)
        {
            // A routine started during Update parks before this frame's pass; the strict
            // comparison holds it until the next frame.
            case WaitKind.NextFrame: return time.FrameCount > r.YieldFrame;
            // The frame test makes even a zero-second wait last until the next frame. With a
            // target of 1.5, a game time of 1.4999995 already passes thanks to the tolerance.
            case WaitKind.Seconds: return time.FrameCount > r.YieldFrame && time.GameTime + TimeTolerance >= r.WaitTarget;
            case WaitKind.RealSeconds: return time.FrameCount > r.YieldFrame && time.RealtimeSinceStartup + TimeTolerance >= r.WaitTarget;
            // Custom and async waits have no frame test, so one that is met between the yield and
            // this frame's pass resumes in the same frame. A fault while polling counts as ready,
            // and Advance then does nothing because the routine is done.
            case WaitKind.Custom: return !KeepWaiting(r, r.Custom!);
            case WaitKind.Async: return IsDone(r, r.Awaited!);
            default: return true;
        }
    }

    public void ResumeFrame() => Resume(ref _frame, ref _frameSpare, checkReady: true);
    /// <summary>
    /// No readiness check is needed here or for fixed steps, since reaching the point is the whole
    /// wait.
    /// </summary>
    public void ResumeEndOfFrame() => Resume(ref _endOfFrame, ref _endSpare, checkReady: false);
    public void ResumeFixed() => Resume(ref _fixed, ref _fixedSpare, checkReady: false);

    private void Resume(ref List<Routine> live, ref List<Routine> spare, bool checkReady)
    {
        if (live.Count == 0) return;
        // Routines parking again during this pass go to the fresh list and wait for the next pass.
        var batch = live;
        // Being a ref, this replaces the field itself, so Park adds to the new list while the old
        // one is enumerated; adding to the list under enumeration would throw.
        live = spare;
        spare = batch;
        var keep = live;
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            if (HostGone(r)) { r.Finish(); continue; }
            if (checkReady && !Ready(r))
            {
                // Polling runs game code that may stop this very routine and still ask to wait, so
                // a finished one is not kept.
                if (!r.IsDone) keep.Add(r);
                continue;
            }
            r.Wait = WaitKind.None;
            Advance(r);
        }
        // The old list is now the spare and must be empty, or the next swap would bring these
        // routines back and resume them again.
        batch.Clear();
    }
}
