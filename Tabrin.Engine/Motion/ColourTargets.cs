using System.Collections.Concurrent;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Motion;

/// <summary>Something whose colour tweens and animations may change. Components of our own may
/// implement it; existing types are made known through <see cref="ColourTargets.Register{T}"/>.</summary>
public interface IColourTarget
{
    Color Colour { get; set; }
}

/// <summary>
/// The registry of what has a colour for motion: UI graphics, sprite and mesh renderers (their colour) and
/// canvas groups (alpha only: their red, green and blue read as white and are not written). A type registered here counts for its
/// subclasses too; <see cref="IColourTarget"/> is asked before the registry.
/// </summary>
public static class ColourTargets
{
    private sealed record Accessor(Func<object, Color> Get, Action<object, Color> Set);

    private static readonly ConcurrentDictionary<Type, Accessor> Registered = new();
    private static readonly ConcurrentDictionary<Type, Accessor?> Resolved = new();

    static ColourTargets()
    {
        Register<Graphic>(g => g.Color, (g, c) => g.Color = c);
        Register<CanvasGroup>(g => new Color(1, 1, 1, g.Alpha), (g, c) => g.Alpha = c.A);
        Register<SpriteRenderer>(r => r.Color, (r, c) => r.Color = c);
        Register<MeshRenderer>(r => r.Color, (r, c) => r.Color = c);
    }

    public static void Register<T>(Func<T, Color> get, Action<T, Color> set) where T : class
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        Registered[typeof(T)] = new Accessor(o => get((T)o), (o, c) => set((T)o, c));
        Resolved.Clear();
    }

    public static bool IsTarget(object? target) => target is IColourTarget || (target is not null && Find(target.GetType()) is not null);

    public static bool TryGet(object target, out Color colour)
    {
        if (target is IColourTarget own) { colour = own.Colour; return true; }
        var a = Find(target.GetType());
        colour = a is null ? default : a.Get(target);
        return a is not null;
    }

    public static bool TrySet(object target, Color colour)
    {
        if (target is IColourTarget own) { own.Colour = colour; return true; }
        var a = Find(target.GetType());
        a?.Set(target, colour);
        return a is not null;
    }

    /// <summary>The first component of the object that has a colour, in component order.</summary>
    public static Component? FindOn(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return null;
        foreach (var c in go.GetComponents<Component>())
            if (IsTarget(c)) return c;
        return null;
    }

    private static Accessor? Find(Type type) => Resolved.GetOrAdd(type, static t =>
    {
        for (var cur = t; cur is not null; cur = cur.BaseType)
            if (Registered.TryGetValue(cur, out var a)) return a;
        return null;
    });
}
