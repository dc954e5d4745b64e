using System.Numerics;
using Tabrin.Engine.Assets;

namespace Tabrin.Engine.Drawing.Text;

/// <summary>A glyph's quad ready for drawing, on its atlas page. Mesh effects may rewrite <see cref="Quad"/>.</summary>
public struct GlyphQuad
{
    public Texture Page;
    public Quad Quad;
    /// <summary>Index into <see cref="TextLayout.Glyphs"/>.</summary>
    public int GlyphIndex;

    public GlyphQuad(Texture page, Quad quad, int glyphIndex)
    {
        Page = page;
        Quad = quad;
        GlyphIndex = glyphIndex;
    }
}

/// <summary>Text laid out into lines and positioned glyphs, in layout space (origin at the top-left of the box, y down).</summary>
public sealed class TextLayout
{
    internal TextLayout(FontService fonts, string text, IReadOnlyList<TextRun> runs, LaidGlyph[] glyphs, TextLine[] lines, float boxWidth)
    {
        Fonts = fonts;
        Text = text;
        Runs = runs;
        Glyphs = glyphs;
        Lines = lines;
        Width = lines.Length == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Length == 0 ? 0 : lines[^1].Top + lines[^1].Height;
        BoxWidth = boxWidth;
    }

    public FontService Fonts { get; }
    /// <summary>The runs' texts joined; <see cref="LaidGlyph.CharIndex"/> indexes into it.</summary>
    public string Text { get; }
    public IReadOnlyList<TextRun> Runs { get; }
    /// <summary>Every laid-out character in text order (line breaks excluded), visible or not.</summary>
    public IReadOnlyList<LaidGlyph> Glyphs { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>The widest line (the preferred width).</summary>
    public float Width { get; }
    /// <summary>From the first line's top to the last line's bottom (the preferred height).</summary>
    public float Height { get; }
    /// <summary>The width lines were aligned within.</summary>
    public float BoxWidth { get; }

    public string LineText(int line)
    {
        var l = Lines[line];
        return Text.Substring(l.TextStart, l.TextLength);
    }

    /// <summary>Appends one quad per visible glyph, rasterizing glyphs not yet in the atlas. Positions go through
    /// <paramref name="transform"/>; each glyph's run colour is multiplied by <paramref name="tint"/>.</summary>
    public void BuildQuads(List<GlyphQuad> output, Matrix3x2 transform, Color32 tint)
    {
        for (int i = 0; i < Glyphs.Count; i++)
        {
            var g = Glyphs[i];
            if (!g.IsVisible) continue;
            if (Fonts.AtlasEntryFor(g.FontIndex, g.GlyphId, g.PixelSize) is not { } entry) continue;
            var quad = Quad.FromRect(g.Box, entry.Uv, g.Color.Multiply(tint));
            output.Add(new GlyphQuad(entry.Page, transform.IsIdentity ? quad : quad.Transformed(transform), i));
        }
    }
}
