using Tabrin.Engine.Objects;
using Tabrin.Engine.Rendering;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Motion;

/// <summary>
/// Whose material values tweens and animations change. A renderer's values go to its own material (the
/// first write copies the shared one, so one bird of a flock flashes alone); a UI graphic's to the material
/// it has, if any (graphics without one have nothing to change).
/// </summary>
public static class MaterialTargets
{
    /// <summary>The material that writes to this component should change, or null.</summary>
    public static Material? Of(object? target) => target switch
    {
        Renderer { IsDestroyed: false } r => r.Material,
        Graphic { IsDestroyed: false } g => g.Material,
        _ => null,
    };

    public static bool IsTarget(object? target) => target is Renderer || target is Graphic { Material: not null };

    /// <summary>The first renderer of the object, else its first graphic that has a material.</summary>
    public static Component? FindOn(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return null;
        foreach (var c in go.GetComponents<Component>())
            if (c is Renderer) return c;
        foreach (var c in go.GetComponents<Component>())
            if (IsTarget(c)) return c;
        return null;
    }

    /// <summary>
    /// The writer of an animated material value: "material.NAME" is a float value, "material.NAME.r" (g, b,
    /// a) a channel of a colour value and "material.NAME.x" (y, z, w) a component of a vector value. Null
    /// when the name is not a material value's.
    /// </summary>
    internal static Func<GameObject, Action<float>?>? Binder(string property)
    {
        const string prefix = "material.";
        if (!property.StartsWith(prefix, StringComparison.Ordinal) || property.Length == prefix.Length) return null;
        string name = property[prefix.Length..];
        int dot = name.LastIndexOf('.');
        char part = dot > 0 && dot == name.Length - 2 ? name[^1] : '\0';
        if ("rgbaxyzw".IndexOf(part) < 0 || part == '\0') return Bind(name, (m, v) => m.SetFloat(name, v));
        string value = name[..dot];
        int index = "rgbaxyzw".IndexOf(part) % 4;
        if (part is 'r' or 'g' or 'b' or 'a')
            return Bind(value, (m, v) =>
            {
                var c = m.TryGetColor(value, out var had) ? had : Color.White;
                v = Math.Clamp(v, 0f, 1f);
                m.SetColor(value, index switch { 0 => c with { R = v }, 1 => c with { G = v }, 2 => c with { B = v }, _ => c with { A = v } });
            });
        return Bind(value, (m, v) =>
        {
            var w = m.GetVector(value);
            if (index == 0) w.X = v; else if (index == 1) w.Y = v; else if (index == 2) w.Z = v; else w.W = v;
            m.SetVector(value, w);
        });
    }

    private static Func<GameObject, Action<float>?> Bind(string name, Action<Material, float> write) => go =>
    {
        if (string.IsNullOrEmpty(name)) return null;
        var target = FindOn(go);
        if (target is null) return null;
        // Asked at each write: a renderer given another material meanwhile gets the value on the new one.
        return v => { if (Of(target) is { } m) write(m, v); };
    };
}
