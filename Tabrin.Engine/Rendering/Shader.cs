using Tabrin.Engine.Assets;

namespace Tabrin.Engine.Rendering;

/// <summary>The drawing effects a shader can name. There is no shader compiler here: each effect is made
/// with the draw list alone (clips, extra passes, uv offsets, stencil masks).</summary>
public enum ShaderEffect
{
    /// <summary>Plain textured drawing, tinted by the material colour.</summary>
    Plain,
    /// <summary>Clipped to the world rectangle "_Area" (min x, min y, max x, max y).</summary>
    Clip,
    /// <summary>A second, additive pass of "_FlashColor" at "_FlashAmount" (0..1).</summary>
    Flash,
    /// <summary>Texture scrolled by "_ScrollXSpeed", "_ScrollYSpeed" (uv per second), wrapping.</summary>
    Scroll,
    /// <summary>A band of "_FlashColor" sweeping across the picture, inside its alpha.</summary>
    LightSweep,
    /// <summary>A darkening picture with a hole: a circle ("_Center", "_Silder") or a screen spot ("_MaskType", "_Origin").</summary>
    GuideMask,
}

/// <summary>A named drawing effect. Known names map to an effect; an unknown name draws plainly.
/// Also a built-in resource: "shader/MaskShader" is the clipping shader.</summary>
public sealed class Shader : Asset
{
    private static readonly Dictionary<string, ShaderEffect> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Tabrin/Plain"] = ShaderEffect.Plain,
        ["Sprites/Default"] = ShaderEffect.Plain,
        ["UI/Default"] = ShaderEffect.Plain,
        ["Tabrin/Clip"] = ShaderEffect.Clip,
        ["shader/MaskShader"] = ShaderEffect.Clip,
        ["MaskShader"] = ShaderEffect.Clip,
        ["Tabrin/Flash"] = ShaderEffect.Flash,
        ["Tabrin/Scroll"] = ShaderEffect.Scroll,
        ["Tabrin/LightSweep"] = ShaderEffect.LightSweep,
        ["Tabrin/GuideMask"] = ShaderEffect.GuideMask,
    };

    private static readonly Dictionary<string, Shader> Cache = new(StringComparer.OrdinalIgnoreCase);

    private Shader(string name, ShaderEffect effect)
    {
        Name = name;
        Effect = effect;
    }

    public ShaderEffect Effect { get; }

    /// <summary>True when the name maps to one of the drawing effects.</summary>
    public bool IsSupported => Known.ContainsKey(Name);

    /// <summary>The shader of that name (one object per name); unknown names draw plainly.</summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            s = new Shader(name, Known.TryGetValue(name, out var e) ? e : ShaderEffect.Plain);
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>The shader a built-in resource name stands for ("shader/MaskShader"), or null.</summary>
    public static Shader? FromResourceName(string name) =>
        Known.ContainsKey(name) && name.StartsWith("shader/", StringComparison.OrdinalIgnoreCase) ? Find(name) : null;

    public static Shader Plain => Find("Tabrin/Plain");

    public override string ToString() => Name;
}
