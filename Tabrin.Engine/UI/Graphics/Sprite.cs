using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;

namespace Tabrin.Engine.UI;

/// <summary>A picture cut from a texture: a region of it (texture pixels, origin at the top-left), a pivot,
/// pixels per unit, and borders for nine-slicing (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture texture, RectF region, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Region = region;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's pixels in its texture (x right, y down from the top-left).</summary>
    public RectF Region { get; }

    /// <summary>Normalized pivot, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float Width => Region.Width;
    public float Height => Region.Height;

    /// <summary>The region as texture coordinates (0..1, v down).</summary>
    public RectF Uv => new(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);

    public static Sprite Create(Texture texture, RectF region, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (region.Width <= 0 || region.Height <= 0 || region.X < 0 || region.Y < 0 || region.Right > texture.Width + 0.001f || region.Bottom > texture.Height + 0.001f)
            throw new ArgumentOutOfRangeException(nameof(region), $"region {region} does not lie inside the {texture.Width}x{texture.Height} texture");
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0) throw new ArgumentOutOfRangeException(nameof(border), "borders cannot be negative");
        return new Sprite(texture, region, pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default, float pixelsPerUnit = 100f) =>
        Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f), pixelsPerUnit, border);

    public bool IsUsable => IsAlive && Texture.IsAlive;
}
