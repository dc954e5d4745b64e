using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;

namespace Tabrin.Engine.UI;

/// <summary>Shows a texture (or part of it by <see cref="UvRect"/>) over the rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set { if (!ReferenceEquals(value, _texture)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, in normalized coordinates with y up (0 at the bottom row).</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set { if (value != _uvRect) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => _texture is { IsAlive: true } t ? t : null;

    public override void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.ComputeRect();
        // Texture rows run top-down, the uv rectangle bottom-up.
        var uv = RectF.FromEdges(_uvRect.XMin, 1 - _uvRect.YMax, _uvRect.XMax, 1 - _uvRect.YMin);
        AddQuad(vh, r, uv, Color);
    }
}
