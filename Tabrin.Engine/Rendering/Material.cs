using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.Rendering;

/// <summary>How a renderer or UI graphic is drawn: a shader (one of the drawing effects), an optional
/// texture, a colour, and named values the effect reads. Values of names the effect does not use are
/// kept and can be read back.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material: shader, texture, colour and every named value.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        Color = source.Color;
        RenderQueueAdditive = source.RenderQueueAdditive;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Replaces the renderer's or graphic's texture when set.</summary>
    public Texture? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Draw with additive blending (glows, sparks).</summary>
    public bool RenderQueueAdditive { get; set; }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[Check(name)] = value;
    public void SetVector(string name, Vector4 value) => _vectors[Check(name)] = value;
    public void SetColor(string name, Color value) => _colors[Check(name)] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : default;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public IEnumerable<string> PropertyNames => _floats.Keys.Concat(_vectors.Keys).Concat(_colors.Keys);

    private static string Check(string name) => string.IsNullOrEmpty(name) ? throw new ArgumentException("a material value needs a name", nameof(name)) : name;
}
