namespace Tabrin.Engine.Drawing.Text;

public enum TextAlign { Left, Center, Right }

/// <summary>A stretch of text in one size and colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color32 Color);

public sealed record TextLayoutOptions
{
    public static readonly TextLayoutOptions Default = new();

    /// <summary>Lines wrap to this width; infinity means lines break only at '\n'.</summary>
    public float MaxWidth { get; init; } = float.PositiveInfinity;

    /// <summary>Horizontal alignment of each line within <see cref="MaxWidth"/> (or within the widest line when unbounded).</summary>
    public TextAlign Align { get; init; } = TextAlign.Left;

    /// <summary>Factor on the distance from one line's top to the next.</summary>
    public float LineSpacing { get; init; } = 1f;
}

/// <summary>One character as laid out. <see cref="Box"/> is the glyph bitmap's rectangle in layout space (y down,
/// origin at the layout's top-left); it is empty for spaces and for characters no font has.</summary>
public readonly record struct LaidGlyph(
    int CharIndex, int Codepoint, int RunIndex, int LineIndex,
    float PenX, float Advance, RectF Box, int PixelSize, Color32 Color,
    int FontIndex, int GlyphId)
{
    public bool IsVisible => !Box.IsEmpty;
}

/// <summary>One laid-out line: its glyphs, its part of the text, and its box (Top, Height) and baseline in layout space.
/// <see cref="Width"/> leaves out trailing spaces; <see cref="OffsetX"/> is the shift from alignment.</summary>
public readonly record struct TextLine(
    int FirstGlyph, int GlyphCount, int TextStart, int TextLength,
    float OffsetX, float Width, float Top, float Height, float Baseline);
