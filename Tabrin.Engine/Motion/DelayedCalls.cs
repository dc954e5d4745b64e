/*
 * Schedule resolves a method by reflection and queues an entry; Run, called with the same clock,
 * moves due entries from the waiting list into a batch, sorts it and invokes each one. Cancel only
 * marks entries, and Run drops them when it next meets them. A call scheduled from inside a
 * running method joins the waiting list, so it runs in a later Run at the earliest, even with no
 * delay.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Motion;

/// <summary>
/// Calls of a behaviour's own methods by name after a delay on the scaled clock (Behaviour.Invoke). They
/// run in the frame loop's delayed-call phase, due ones in order of their due time (then of scheduling);
/// they survive disabling and deactivation and end with the component. A call may schedule itself again.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Pending
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public double Repeat;
        public long Order;
        public bool Cancelled;
    }

    /// <summary>
    /// Failed lookups are cached as null too, so a wrong name is searched for once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    /// <summary>
    /// List.Sort is not stable, so the scheduling number has to settle equal due times.
    /// </summary>
    private static readonly Comparison<Pending> ByDue = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    private readonly List<Pending> _pending = new();
    private readonly List<Pending> _due = new();
    private long _order;

    public int Count => _pending.Count;

    public void Schedule(Behaviour owner, string methodName, float delaySeconds, float repeatSeconds, double now)
    {
        if (owner.IsDestroyed) return;
        var method = string.IsNullOrEmpty(methodName) ? null : FindMethod(owner.GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Invoke: {owner.GetType().Name} on '{owner.GameObject.Path}' has no method '{methodName}' without arguments");
            return;
        }
        _pending.Add(new Pending
        {
            Owner = owner,
            Name = methodName,
            Method = method,
            Due = now + Tween.Sanitize(delaySeconds),
            Repeat = Tween.Sanitize(repeatSeconds),
            Order = _order++,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var p in _pending)
            if (p.Owner == owner && (methodName is null || p.Name == methodName)) p.Cancelled = true;
        // Reached when a method in the running batch cancels another entry of that batch, which
        // has already left _pending.
        foreach (var p in _due)
            if (p.Owner == owner && (methodName is null || p.Name == methodName)) p.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? methodName)
    {
        if (owner.IsDestroyed) return false;
        foreach (var p in _pending)
            if (!p.Cancelled && p.Owner == owner && (methodName is null || p.Name == methodName)) return true;
        return false;
    }

    public void Run(double now)
    {
        if (_pending.Count == 0) return;
        // The small tolerance keeps rounding in the summed due time from pushing a call to the
        // next run.
        now += 1e-9;
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Cancelled || p.Owner.IsDestroyed) continue;
            // Entries not yet due slide down over the removed ones, in order; kept never passes i,
            // so nothing unread is overwritten.
            if (p.Due <= now) _due.Add(p);
            else _pending[kept++] = p;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        if (_due.Count == 0) return;
        if (_due.Count > 1) _due.Sort(ByDue);
        try
        {
            foreach (var p in _due)
            {
                // An earlier call of this batch may have cancelled this one or destroyed its owner.
                if (p.Cancelled || p.Owner.IsDestroyed) continue;
                if (p.Repeat > 0)
                {
                    // Keeps the rhythm, but folds missed repeats into one: due 1.0, repeating
                    // every 0.5, gives 1.5 when run at 1.1, but 3.0 when run at 3.0.
                    p.Due = Math.Max(p.Due + p.Repeat, now - 1e-9);
                    // Queued again before the call, so that the method can cancel its own
                    // repetition.
                    _pending.Add(p);
                }
                Call(p);
            }
        }
        finally { _due.Clear(); }
    }

    private static void Call(Pending p)
    {
        // Reflection wraps what the method throws; the inner exception is reported, and the rest
        // of the batch still runs.
        try { p.Method.Invoke(p.Owner, null); }
        catch (TargetInvocationException ex) when (ex.InnerException is not null) { p.Owner.ReportFault("Invoke " + p.Name, ex.InnerException); }
        catch (Exception ex) { p.Owner.ReportFault("Invoke " + p.Name, ex); }
    }

    private static MethodInfo? FindMethod(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the derived type to its bases, because reflection on a derived type does not
        // return private methods of a base; the most derived match wins.
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
                if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length == 0) return m;
        return null;
    });
}
