/*
 * Finds which enabled 2D colliders touch in each Step and tells their objects' components through
 * trigger messages. Collect turns the colliders into world-space shapes sorted by left edge, Step
 * sweeps that list for touching pairs, and a comparison with the previous step's pairs splits them
 * into entered, stayed and exited. Deliver then informs both sides, calling methods that
 * TriggerHandlers finds by name through reflection and compiles to delegates. At answers point
 * queries straight from the collider list, without needing a Step.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Physics;

/// <summary>The 2D contacts of one engine: enabled colliders, which pairs touch, and the trigger messages.
/// The broad phase sorts the shapes' boxes along x and sweeps, so only pairs whose boxes overlap are tested.</summary>
internal sealed class PhysicsWorld2D
{
    public readonly List<Collider2D> Colliders = new();
    public int NextSequence;
    public readonly bool[,] IgnoredLayers = new bool[32, 32];

    private sealed class Entry
    {
        public Collider2D Collider = null!;
        public Shape2D Shape;
        public Vector2 Min, Max;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _spare = new();
    /// <summary>
    /// Touching pairs of the last step and of the one being computed, keyed by collider ids with
    /// the smaller first; Step swaps the two to reuse their storage.
    /// </summary>
    private Dictionary<(int, int), (Collider2D A, Collider2D B)> _contacts = new(), _next = new();
    /// <summary>
    /// Filled during the sweep and walked only after it, so a handler that enables or disables
    /// colliders does not disturb these loops; its effect shows in the next Step.
    /// </summary>
    private readonly List<(Collider2D A, Collider2D B)> _entered = new(), _stayed = new(), _exited = new();

    /// <summary>One contact step: every touching pair with a trigger, allowed by the layer table.</summary>
    public void Step()
    {
        Collect();
        _next.Clear();
        _entered.Clear();
        _stayed.Clear();
        _exited.Clear();
        var e = _entries;
        for (int i = 0; i < e.Count; i++)
        {
            var a = e[i];
            for (int j = i + 1; j < e.Count; j++)
            {
                var b = e[j];
                // Entries are sorted by Min.X, so the later ones start at least as far right and
                // none can reach a.
                if (b.Min.X > a.Max.X) break;
                if (b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y) continue;
                var ca = a.Collider;
                var cb = b.Collider;
                if (!ca.IsTrigger && !cb.IsTrigger) continue;
                if (ReferenceEquals(ca.GameObject, cb.GameObject)) continue;
                if (IgnoredLayers[ca.GameObject.Layer & 31, cb.GameObject.Layer & 31]) continue;
                if (!Shape2D.Overlap(a.Shape, b.Shape)) continue;
                // The sweep order changes as colliders move, so the ids fix it: 7 and 3 give (3,
                // 7) whichever comes first, and the pair is recognised from step to step.
                var key = ca.Id < cb.Id ? (ca.Id, cb.Id) : (cb.Id, ca.Id);
                var pair = ca.Id < cb.Id ? (ca, cb) : (cb, ca);
                _next[key] = pair;
                (_contacts.ContainsKey(key) ? _stayed : _entered).Add(pair);
            }
        }
        // A pair also ends when a collider is disabled, moves to an ignored layer or loses its
        // valid shape, since it then no longer gets into _next.
        foreach (var (key, pair) in _contacts)
            if (!_next.ContainsKey(key)) _exited.Add(pair);
        (_contacts, _next) = (_next, _contacts);

        // Exits first, so a pair that separates and another that meets read in a sensible order.
        foreach (var (a, b) in _exited) Deliver(TriggerMessage.Exit, a, b);
        foreach (var (a, b) in _entered) Deliver(TriggerMessage.Enter, a, b);
        foreach (var (a, b) in _stayed) Deliver(TriggerMessage.Stay, a, b);
    }

    /// <summary>Enabled colliders of active objects whose shape holds the point: smallest world z first
    /// (nearest the viewer), then the earliest enabled.</summary>
    public List<Collider2D> At(Vector2 point)
    {
        var found = new List<Collider2D>();
        var shape = new Shape2D();
        foreach (var c in Colliders)
        {
            if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled) continue;
            c.WorldShape(ref shape);
            if (shape.Contains(point)) found.Add(c);
        }
        // List.Sort is not stable, so the enable sequence has to settle equal z.
        found.Sort(static (a, b) =>
        {
            int z = a.Transform.Position.Z.CompareTo(b.Transform.Position.Z);
            return z != 0 ? z : a.EnableSequence.CompareTo(b.EnableSequence);
        });
        return found;
    }

    private void Collect()
    {
        _spare.AddRange(_entries);
        _entries.Clear();
        foreach (var c in Colliders)
        {
            if (!EngineObject.IsAlive(c) || !c.IsActiveAndEnabled) continue;
            Entry entry;
            if (_spare.Count > 0) { entry = _spare[^1]; _spare.RemoveAt(_spare.Count - 1); }
            else entry = new Entry();
            entry.Collider = c;
            c.WorldShape(ref entry.Shape);
            if (!entry.Shape.IsValid) { _spare.Add(entry); continue; }
            (entry.Min, entry.Max) = entry.Shape.Bounds();
            _entries.Add(entry);
        }
        _entries.Sort(static (a, b) => a.Min.X.CompareTo(b.Min.X));
    }

    private static void Deliver(TriggerMessage message, Collider2D a, Collider2D b)
    {
        DeliverTo(message, a, b);
        DeliverTo(message, b, a);
    }

    // Inactive or destroyed objects get no message; the other side still does.
    private static void DeliverTo(TriggerMessage message, Collider2D self, Collider2D other)
    {
        if (!EngineObject.IsAlive(self) || self.IsDestroyed) return;
        var go = self.GameObject;
        if (!go.ActiveInHierarchy) return;
        var components = go.ComponentList;
        // Walked by index with Count read again each time, since a handler may add components
        // while the loop runs.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var handler = TriggerHandlers.For(c.GetType(), message);
            if (handler is null) continue;
            // A throwing handler is reported on its own component, and the remaining components
            // still get the message.
            try { handler(c, other); }
            catch (Exception ex) { c.ReportFault(TriggerHandlers.Names[(int)message], ex); }
        }
    }
}

/// <summary>
/// The values index TriggerHandlers.Names, so both must keep the same order.
/// </summary>
internal enum TriggerMessage { Enter, Stay, Exit }

/// <summary>A component receives contacts through methods named OnTriggerEnter2D, OnTriggerStay2D and
/// OnTriggerExit2D taking the other <see cref="Collider2D"/> (any access); found once per type.</summary>
internal static class TriggerHandlers
{
    public static readonly string[] Names = { "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D" };
    /// <summary>
    /// Null results are stored as well, so a type without a handler is not searched again at each
    /// contact.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, TriggerMessage), Action<Component, Collider2D>?> Cache = new();

    public static Action<Component, Collider2D>? For(Type type, TriggerMessage message) =>
        Cache.GetOrAdd((type, message), static key => Build(key.Item1, Names[(int)key.Item2]));

    private static Action<Component, Collider2D>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Goes from the most derived type upwards, so the nearest declaration wins. Asking level
        // by level also finds private methods of base types, which a search on the derived type
        // alone leaves out.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // The parameter may be Collider2D or a base of it such as Behaviour, but not a
            // narrower type like BoxCollider2D.
            var m = t.GetMethods(flags | BindingFlags.DeclaredOnly).FirstOrDefault(m =>
                m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters() is { Length: 1 } ps
                && ps[0].ParameterType.IsAssignableFrom(typeof(Collider2D)));
            if (m is null) continue;
            var self = Expression.Parameter(typeof(Component));
            var other = Expression.Parameter(typeof(Collider2D));
            Expression arg = m.GetParameters()[0].ParameterType == typeof(Collider2D) ? other : Expression.Convert(other, m.GetParameters()[0].ParameterType);
            var call = Expression.Call(Expression.Convert(self, t), m, arg);
            return Expression.Lambda<Action<Component, Collider2D>>(call, self, other).Compile();
        }
        return null;
    }
}
