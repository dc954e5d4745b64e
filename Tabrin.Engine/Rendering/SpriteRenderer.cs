using System.Numerics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Rendering;

/// <summary>Draws a sprite in the world: its size is its pixels divided by its pixels per unit, placed about
/// its pivot in the object's x-y plane, tinted by <see cref="Color"/> (and the material's colour).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's size in world units (before the transform's scale).</summary>
    public Vector2 Size => Sprite is { } s ? new Vector2(s.Width / s.PixelsPerUnit, s.Height / s.PixelsPerUnit) : Vector2.Zero;

    /// <summary>The four corners in local units: top-left, top-right, bottom-right, bottom-left (y up).</summary>
    internal static void LocalCorners(Sprite s, Span<Vector3> corners)
    {
        float w = s.Width / s.PixelsPerUnit, h = s.Height / s.PixelsPerUnit;
        float left = -s.Pivot.X * w, right = left + w, bottom = -s.Pivot.Y * h, top = bottom + h;
        corners[0] = new Vector3(left, top, 0);
        corners[1] = new Vector3(right, top, 0);
        corners[2] = new Vector3(right, bottom, 0);
        corners[3] = new Vector3(left, bottom, 0);
    }

    internal override void Draw(RenderContext context)
    {
        if (Sprite is not { IsUsable: true } s) return;
        Span<Vector3> local = stackalloc Vector3[4];
        LocalCorners(s, local);
        var m = Transform.LocalToWorldMatrix * context.WorldToDraw;
        Span<Vector2> p = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (context.TryProject(local[i], m, out p[i])) continue;
            ReportOnce(context.Perspective ? "behind the camera or not finite" : "its position is not finite");
            return;
        }
        var uv = s.Uv;
        float u0 = FlipX ? uv.Right : uv.Left, u1 = FlipX ? uv.Left : uv.Right;
        float v0 = FlipY ? uv.Bottom : uv.Top, v1 = FlipY ? uv.Top : uv.Bottom;
        Color32 c = Color;
        var quad = new Quad(
            new Vertex(p[0], new Vector2(u0, v0), c), new Vertex(p[1], new Vector2(u1, v0), c),
            new Vertex(p[2], new Vector2(u1, v1), c), new Vertex(p[3], new Vector2(u0, v1), c));
        if (c.A == 0) return;
        MaterialEffects.Draw(context.List, SharedMaterial, s.Texture, new ReadOnlySpan<Quad>(in quad), BlendMode.Alpha,
            new EffectSpace(context.WorldToDraw, context.WorldToDraw, Transform.Position.Z, context.Perspective));
    }
}
