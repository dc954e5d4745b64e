using Tabrin.Engine.Assets;

namespace Tabrin.Engine.Drawing;

public enum BlendMode
{
    /// <summary>Source over destination by the source's alpha (not premultiplied); keeps an opaque target opaque.</summary>
    Alpha,
    /// <summary>Source colour times its alpha added to the destination.</summary>
    Additive,
}

public enum DrawCommandKind
{
    /// <summary>Draw quads where the stencil equals <see cref="DrawCommand.StencilRef"/> (any stencil when 0 and no mask is open).</summary>
    Quads,
    /// <summary>Write no colour; where the stencil equals <see cref="DrawCommand.StencilRef"/> and the texture's alpha
    /// passes <see cref="DrawCommand.AlphaThreshold"/>, add <see cref="DrawCommand.StencilDelta"/> (+1 or -1) to the stencil.</summary>
    Stencil,
}

/// <summary>One step of a <see cref="DrawList"/>. A backend runs the commands in order, each carrying the
/// whole state it needs (texture, blend, scissor, stencil, and whether uv outside 0..1 repeats the texture
/// instead of clamping: <see cref="Wrap"/>), over a range of the list's quads.</summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Texture? Texture,
    int FirstQuad,
    int QuadCount,
    BlendMode Blend,
    bool HasClip,
    RectF Clip,
    int StencilRef,
    bool StencilTest,
    int StencilDelta,
    float AlphaThreshold,
    bool Wrap = false)
{

    /// <summary>Null texture means solid colour (a white texel).</summary>
    public bool IsSolid => Texture is null;
}
