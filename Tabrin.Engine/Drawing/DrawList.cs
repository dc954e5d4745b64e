using System.Numerics;
using System.Runtime.InteropServices;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Engine.Drawing;

/// <summary>What one frame draws, in submission order: textured quads (four free corners each) with scissor
/// clips and stencil masks. Graphics fill it; a backend (the window host) runs it. Coordinates are canvas
/// pixels, origin top-left, y down. Consecutive quads with the same state share one command.
///
/// Masks use stencil levels: inside n open masks the stencil reads n. A mask's shape is written by
/// incrementing where the stencil equals the parent level; its children draw where it equals the new level,
/// and popping decrements the shape again. An inverted mask (a hole) raises the whole target one level and
/// lowers its shape back, so children draw inside the parent but outside the shape and any masks nest.</summary>
public sealed class DrawList
{
    /// <summary>Deepest mask nesting; deeper masks are ignored with a logged error (the stencil has 8 bits).</summary>
    public const int MaxMaskDepth = 127;

    /// <summary>Covers any target: used to raise the whole parent area under an inverted mask.</summary>
    private static readonly RectF Everything = new(-1_000_000, -1_000_000, 2_000_000, 2_000_000);

    private Quad[] _quads = new Quad[256];
    private int _quadCount;
    private readonly List<DrawCommand> _commands = new();
    private readonly Stack<RectF?> _clips = new();
    private readonly Stack<MaskEntry> _masks = new();
    private RectF? _clip;
    private int _maskLevel;
    private bool _depthReported;

    private readonly record struct MaskEntry(bool Applied, bool Inverted, Texture? Texture, int FirstQuad, int QuadCount, float AlphaThreshold);

    public ReadOnlySpan<Quad> Quads => _quads.AsSpan(0, _quadCount);
    public IReadOnlyList<DrawCommand> Commands => _commands;
    public int QuadCount => _quadCount;

    /// <summary>The open clip (intersection of every pushed clip), or null when none is open.</summary>
    public RectF? CurrentClip => _clip;
    /// <summary>Open masks that took effect.</summary>
    public int MaskLevel => _maskLevel;

    /// <summary>How many clips and masks are open.</summary>
    public (int Clips, int Masks) Depth => (_clips.Count, _masks.Count);

    /// <summary>Closes clips and masks opened since <paramref name="depth"/> was read.</summary>
    public void Unwind((int Clips, int Masks) depth)
    {
        while (_masks.Count > depth.Masks) PopMask();
        while (_clips.Count > depth.Clips) PopClip();
    }

    /// <summary>Empties the list for a new frame.</summary>
    public void Clear()
    {
        _quadCount = 0;
        _commands.Clear();
        _clips.Clear();
        _masks.Clear();
        _clip = null;
        _maskLevel = 0;
        _depthReported = false;
    }

    public void DrawQuad(Texture? texture, in Quad quad, BlendMode blend = BlendMode.Alpha, bool wrap = false) =>
        DrawQuads(texture, MemoryMarshal.CreateReadOnlySpan(in quad, 1), blend, wrap);

    /// <summary>Draws quads with one texture (null: solid colour). A destroyed texture draws nothing. With
    /// <paramref name="wrap"/>, uv outside 0..1 repeats the whole texture.</summary>
    public void DrawQuads(Texture? texture, ReadOnlySpan<Quad> quads, BlendMode blend = BlendMode.Alpha, bool wrap = false)
    {
        if (quads.Length == 0 || texture is { IsAlive: false }) return;
        if (_clip is { IsEmpty: true }) return;
        int first = Append(quads);
        if (_commands.Count > 0)
        {
            var last = _commands[^1];
            if (last.Kind == DrawCommandKind.Quads && ReferenceEquals(last.Texture, texture) && last.Blend == blend
                && last.HasClip == _clip.HasValue && last.Clip == (_clip ?? default) && last.StencilRef == _maskLevel
                && last.Wrap == wrap && last.FirstQuad + last.QuadCount == first)
            {
                _commands[^1] = last with { QuadCount = last.QuadCount + quads.Length };
                return;
            }
        }
        _commands.Add(new DrawCommand(DrawCommandKind.Quads, texture, first, quads.Length, blend,
            _clip.HasValue, _clip ?? default, _maskLevel, _maskLevel > 0, 0, 0, wrap));
    }

    public void DrawRect(RectF rect, Color32 color) => DrawQuad(null, Quad.FromRect(rect, color));

    public void DrawTexture(Texture texture, RectF destination, Color32 tint) =>
        DrawQuad(texture, Quad.FromRect(destination, tint));

    public void DrawTexture(Texture texture, RectF destination, RectF uv, Color32 tint) =>
        DrawQuad(texture, Quad.FromRect(destination, uv, tint));

    /// <summary>Draws glyph quads, one command per run of quads on the same atlas page.</summary>
    public void DrawGlyphs(ReadOnlySpan<GlyphQuad> glyphs)
    {
        Span<Quad> one = stackalloc Quad[1];
        foreach (ref readonly var g in glyphs)
        {
            one[0] = g.Quad;
            DrawQuads(g.Page, one);
        }
    }

    [ThreadStatic] private static List<GlyphQuad>? _glyphScratch;

    /// <summary>Draws laid-out text with its top-left at <paramref name="position"/>.</summary>
    public void DrawText(TextLayout layout, Vector2 position, Color32 tint) =>
        DrawText(layout, Matrix3x2.CreateTranslation(position), tint);

    public void DrawText(TextLayout layout, Matrix3x2 transform, Color32 tint)
    {
        var scratch = _glyphScratch ??= new List<GlyphQuad>();
        scratch.Clear();
        layout.BuildQuads(scratch, transform, tint);
        DrawGlyphs(CollectionsMarshal.AsSpan(scratch));
    }

    /// <summary>Limits drawing to a rectangle, within any clip already open.</summary>
    public void PushClip(RectF rect)
    {
        _clips.Push(_clip);
        _clip = _clip is { } outer ? outer.Intersect(rect) : rect;
    }

    public void PopClip()
    {
        if (_clips.Count == 0) { Log.Warning("DrawList.PopClip without a pushed clip; ignored."); return; }
        _clip = _clips.Pop();
    }

    /// <summary>Opens a stencil mask shaped by quads (texels with alpha at or below the threshold are not part
    /// of the shape). Until <see cref="PopMask"/>, drawing shows only inside the shape, or only outside it
    /// when <paramref name="inverted"/>, and always within the masks around it. The shape itself is not drawn:
    /// draw it as ordinary quads to show it (after the push for a normal mask, before it for a hole).</summary>
    public void PushMask(Texture? texture, ReadOnlySpan<Quad> shape, bool inverted = false, float alphaThreshold = 0.01f)
    {
        if (_maskLevel >= MaxMaskDepth)
        {
            if (!_depthReported)
            {
                Log.Error($"Masks nested deeper than {MaxMaskDepth}; the deeper ones are ignored.");
                _depthReported = true;
            }
            _masks.Push(new MaskEntry(false, inverted, texture, 0, 0, alphaThreshold));
            return;
        }
        if (texture is { IsAlive: false }) texture = null; // the shape's quads still mask
        int first = Append(shape);
        var entry = new MaskEntry(true, inverted, texture, first, shape.Length, alphaThreshold);
        if (inverted)
        {
            int all = Append(stackalloc Quad[] { Quad.FromRect(Everything, Color32.White) });
            AddStencil(null, all, 1, _maskLevel, +1, 0);
            AddStencil(texture, first, shape.Length, _maskLevel + 1, -1, alphaThreshold);
        }
        else
        {
            AddStencil(texture, first, shape.Length, _maskLevel, +1, alphaThreshold);
        }
        _maskLevel++;
        _masks.Push(entry);
    }

    public void PushMask(Texture? texture, in Quad shape, bool inverted = false, float alphaThreshold = 0.01f) =>
        PushMask(texture, MemoryMarshal.CreateReadOnlySpan(in shape, 1), inverted, alphaThreshold);

    public void PopMask()
    {
        if (_masks.Count == 0) { Log.Warning("DrawList.PopMask without a pushed mask; ignored."); return; }
        var m = _masks.Pop();
        if (!m.Applied) return;
        if (m.Inverted)
        {
            int all = Append(stackalloc Quad[] { Quad.FromRect(Everything, Color32.White) });
            AddStencil(null, all, 1, _maskLevel, -1, 0);
        }
        else
        {
            AddStencil(m.Texture, m.FirstQuad, m.QuadCount, _maskLevel, -1, m.AlphaThreshold);
        }
        _maskLevel--;
    }

    // Stencil writes ignore the clip: a mask pushed and popped under different clips must still undo exactly,
    // and its children are clipped anyway.
    private void AddStencil(Texture? texture, int first, int count, int testRef, int delta, float threshold) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Stencil, texture, first, count, BlendMode.Alpha,
            false, default, testRef, true, delta, threshold));

    private int Append(ReadOnlySpan<Quad> quads)
    {
        if (_quadCount + quads.Length > _quads.Length)
            Array.Resize(ref _quads, Math.Max(_quads.Length * 2, _quadCount + quads.Length));
        int first = _quadCount;
        quads.CopyTo(_quads.AsSpan(first));
        _quadCount += quads.Length;
        return first;
    }
}
