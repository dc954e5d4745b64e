namespace Tabrin.Engine.UI;

/// <summary>A graphic that masks and clips above it affect (can be switched off with <see cref="Maskable"/>).</summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>When false the graphic ignores stencil masks above it (rect clips still apply).</summary>
    public bool Maskable { get; set; } = true;
}
