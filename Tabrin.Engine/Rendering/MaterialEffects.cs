using System.Numerics;
using System.Runtime.InteropServices;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Hosting;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Rendering;

/// <summary>Where an effect's own coordinates live: world space (for "_Area") and the canvas-local space of a
/// UI graphic (for "_Center"), each as a matrix onto the draw list's pixels.</summary>
internal readonly record struct EffectSpace(Matrix4x4 WorldToDraw, Matrix4x4 CanvasToDraw, float WorldZ, bool Perspective);

/// <summary>Draws quads the way a material's shader says, with draw-list means only: scissor clips, extra
/// additive passes, uv offsets with a repeating sampler, and stencil masks.</summary>
internal static class MaterialEffects
{
    private static Texture? _disc;
    [ThreadStatic] private static List<Quad>? _scratch, _scrolled;

    /// <summary>A round shape for hole masks: opaque inside the circle, transparent outside.</summary>
    internal static Texture Disc => _disc is { IsAlive: true } d ? d : _disc = MakeDisc(128);

    /// <summary>Draws the quads through the material's effect; <paramref name="tint"/> false when the quads already
    /// carry the material colour (lit meshes).</summary>
    public static void Draw(DrawList list, Material? material, Texture? texture, ReadOnlySpan<Quad> quads, BlendMode blend, in EffectSpace space, bool tint = true)
    {
        if (quads.Length == 0) return;
        if (material is null)
        {
            list.DrawQuads(texture, quads, blend);
            return;
        }
        texture = material.MainTexture ?? texture;
        if (material.RenderQueueAdditive) blend = BlendMode.Additive;
        var tinted = tint ? Tint(quads, material.Color) : quads;
        switch (material.Shader.Effect)
        {
            case ShaderEffect.Clip when material.TryGetVector("_Area", out var area):
                if (!ClipOf(area, space, out var clip)) return;
                list.PushClip(clip);
                list.DrawQuads(texture, tinted, blend);
                list.PopClip();
                break;
            case ShaderEffect.Flash:
                list.DrawQuads(texture, tinted, blend);
                Flash(list, material, texture, tinted);
                break;
            case ShaderEffect.Scroll:
                Scroll(list, material, texture, tinted, blend);
                break;
            case ShaderEffect.LightSweep:
                list.DrawQuads(texture, tinted, blend);
                Sweep(list, material, texture, tinted);
                break;
            case ShaderEffect.GuideMask:
                GuideMask(list, material, texture, tinted, blend, space);
                break;
            default:
                list.DrawQuads(texture, tinted, blend);
                break;
        }
    }

    private static ReadOnlySpan<Quad> Tint(ReadOnlySpan<Quad> quads, Color color)
    {
        Color32 tint = color;
        if (tint == Color32.White) return quads;
        var scratch = _scratch ??= new List<Quad>();
        scratch.Clear();
        foreach (var q in quads) scratch.Add(q.Tinted(tint));
        return CollectionsMarshal.AsSpan(scratch);
    }

    /// <summary>The world rectangle (min x, min y, max x, max y) at the drawn object's depth, projected to a
    /// pixel rectangle. False when it cannot be projected (behind a perspective camera).</summary>
    internal static bool ClipOf(Vector4 area, in EffectSpace space, out RectF clip)
    {
        Span<Vector3> corners = stackalloc Vector3[]
        {
            new(area.X, area.Y, space.WorldZ), new(area.Z, area.Y, space.WorldZ),
            new(area.Z, area.W, space.WorldZ), new(area.X, area.W, space.WorldZ),
        };
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var c in corners)
        {
            var v = Vector4.Transform(new Vector4(c, 1), space.WorldToDraw);
            if (space.Perspective && v.W <= 0) { clip = default; return false; }
            float x = space.Perspective ? v.X / v.W : v.X, y = space.Perspective ? v.Y / v.W : v.Y;
            if (!float.IsFinite(x) || !float.IsFinite(y)) { clip = default; return false; }
            l = MathF.Min(l, x); r = MathF.Max(r, x); t = MathF.Min(t, y); b = MathF.Max(b, y);
        }
        clip = RectF.FromEdges(l, t, r, b);
        return true;
    }

    /// <summary>"_FlashColor" at "_FlashAmount" added over the picture, in the picture's own shape.</summary>
    private static void Flash(DrawList list, Material m, Texture? texture, ReadOnlySpan<Quad> quads)
    {
        float amount = Math.Clamp(m.GetFloat("_FlashAmount"), 0f, 1f);
        if (amount <= 0) return;
        var color = m.TryGetColor("_FlashColor", out var c) ? c : Color.White;
        var flash = Color32.FromFloats(color.R, color.G, color.B, color.A * amount);
        list.PushMask(texture, quads, alphaThreshold: 0.1f);
        foreach (var q in quads) list.DrawQuad(null, Solid(q, flash), BlendMode.Additive);
        list.PopMask();
    }

    /// <summary>Texture offset by the game clock times "_ScrollXSpeed", "_ScrollYSpeed" (whole textures per second).</summary>
    private static void Scroll(DrawList list, Material m, Texture? texture, ReadOnlySpan<Quad> quads, BlendMode blend)
    {
        var offset = ScrollOffset(m, EngineRuntime.Time.GameTime);
        // "_Tiling" repeats the texture that many times across the picture (default once).
        var tiling = m.TryGetVector("_Tiling", out var t) && t.X != 0 && t.Y != 0 ? new Vector2(t.X, t.Y) : Vector2.One;
        var scratch = _scrolled ??= new List<Quad>();
        scratch.Clear();
        foreach (var quad in quads)
        {
            var q = quad;
            q.V0.Uv = q.V0.Uv * tiling + offset; q.V1.Uv = q.V1.Uv * tiling + offset;
            q.V2.Uv = q.V2.Uv * tiling + offset; q.V3.Uv = q.V3.Uv * tiling + offset;
            scratch.Add(q);
        }
        list.DrawQuads(texture, CollectionsMarshal.AsSpan(scratch), blend, wrap: true);
    }

    /// <summary>The uv offset at a time: speed × time, kept within one texture (the sampler repeats).</summary>
    internal static Vector2 ScrollOffset(Material m, double time)
    {
        double x = m.GetFloat("_ScrollXSpeed") * time, y = m.GetFloat("_ScrollYSpeed") * time;
        return new Vector2((float)(x - Math.Floor(x)), (float)(y - Math.Floor(y)));
    }

    /// <summary>A band of "_FlashColor", "_Width" (share of the picture's width) wide and tilted by "_Angle"
    /// degrees, crossing the picture in "_LoopTime" seconds, then resting "_Interval" seconds.</summary>
    private static void Sweep(DrawList list, Material m, Texture? texture, ReadOnlySpan<Quad> quads)
    {
        float loop = m.GetFloat("_LoopTime"), interval = Math.Max(0f, m.GetFloat("_Interval"));
        if (!(loop > 0)) return;
        double t = EngineRuntime.Time.GameTime % (loop + interval);
        if (t >= loop) return;
        var bounds = quads[0].Bounds;
        foreach (var q in quads)
        {
            var b = q.Bounds;
            bounds = RectF.FromEdges(MathF.Min(bounds.Left, b.Left), MathF.Min(bounds.Top, b.Top), MathF.Max(bounds.Right, b.Right), MathF.Max(bounds.Bottom, b.Bottom));
        }
        float width = Math.Clamp(m.GetFloat("_Width"), 0.01f, 1f) * bounds.Width;
        float slant = MathF.Tan(Math.Clamp(m.GetFloat("_Angle"), -80f, 80f) * MathF.PI / 180f) * bounds.Height;
        float travel = bounds.Width + width + MathF.Abs(slant);
        float centre = bounds.Left - width / 2 - MathF.Max(0, slant) + travel * (float)(t / loop);
        var color = m.TryGetColor("_FlashColor", out var c) ? c : Color.White;
        // Bright in the middle, fading to nothing at both edges: two quads.
        var middle = Color32.FromFloats(color.R, color.G, color.B, color.A * 0.6f);
        var edge = middle.WithAlpha(0);
        float l = centre - width / 2, r = centre + width / 2;
        Span<Quad> band = stackalloc Quad[]
        {
            new(new Vertex(l + slant, bounds.Top, 0, 0, edge), new Vertex(centre + slant, bounds.Top, 1, 0, middle),
                new Vertex(centre, bounds.Bottom, 1, 1, middle), new Vertex(l, bounds.Bottom, 0, 1, edge)),
            new(new Vertex(centre + slant, bounds.Top, 0, 0, middle), new Vertex(r + slant, bounds.Top, 1, 0, edge),
                new Vertex(r, bounds.Bottom, 1, 1, edge), new Vertex(centre, bounds.Bottom, 0, 1, middle)),
        };
        list.PushMask(texture, quads, alphaThreshold: 0.1f);
        list.DrawQuads(null, band, BlendMode.Additive);
        list.PopMask();
    }

    /// <summary>The picture with a hole: with "_Origin" a spot in screen pixels (circle when "_MaskType" is 0,
    /// else a rectangle), otherwise the circle "_Center" (canvas-local) of radius "_Silder".</summary>
    private static void GuideMask(DrawList list, Material m, Texture? texture, ReadOnlySpan<Quad> quads, BlendMode blend, in EffectSpace space)
    {
        Quad hole;
        Texture? shape;
        if (m.TryGetVector("_Origin", out var origin))
        {
            // Screen pixels have their origin at the bottom left; "_ScreenHeight" names the screen they were measured on.
            float screenH = m.TryGetFloat("_ScreenHeight", out var sh) && sh > 0 ? sh : Screen.Height;
            float screenW = m.TryGetFloat("_ScreenWidth", out var sw) && sw > 0 ? sw : Screen.Width;
            float kx = Screen.Width / screenW, ky = Screen.Height / screenH;
            float cx = origin.X * kx, cy = (screenH - origin.Y) * ky, hw = origin.Z * kx / 2, hh = origin.W * ky / 2;
            hole = Quad.FromRect(RectF.FromEdges(cx - hw, cy - hh, cx + hw, cy + hh), Color32.White);
            shape = m.GetFloat("_MaskType") < 0.5f ? Disc : null;
        }
        else if (m.TryGetVector("_Center", out var centre))
        {
            float r = Math.Max(0f, m.GetFloat("_Silder"));
            var local = Quad.FromRect(RectF.FromEdges(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r), Color32.White);
            hole = new Quad(
                new Vertex(Project(local.V0.Position, space.CanvasToDraw), new Vector2(0, 0), Color32.White),
                new Vertex(Project(local.V1.Position, space.CanvasToDraw), new Vector2(1, 0), Color32.White),
                new Vertex(Project(local.V2.Position, space.CanvasToDraw), new Vector2(1, 1), Color32.White),
                new Vertex(Project(local.V3.Position, space.CanvasToDraw), new Vector2(0, 1), Color32.White));
            shape = Disc;
        }
        else
        {
            list.DrawQuads(texture, quads, blend);
            return;
        }
        list.PushMask(shape, hole, inverted: true, alphaThreshold: 0.5f);
        list.DrawQuads(texture, quads, blend);
        list.PopMask();
    }

    private static Vector2 Project(Vector2 p, in Matrix4x4 m)
    {
        var v = Vector4.Transform(new Vector4(p, 0, 1), m);
        return v.W is 1 or 0 ? new Vector2(v.X, v.Y) : new Vector2(v.X / v.W, v.Y / v.W);
    }

    private static Quad Solid(Quad q, Color32 c)
    {
        q.V0.Color = c; q.V1.Color = c; q.V2.Color = c; q.V3.Color = c;
        return q;
    }

    private static Texture MakeDisc(int size)
    {
        var t = new Texture(size, size) { Name = "disc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            int i = (y * size + x) * 4;
            t.Rgba[i] = t.Rgba[i + 1] = t.Rgba[i + 2] = 255;
            t.Rgba[i + 3] = (byte)(a * 255);
        }
        return t;
    }
}
