/*
 * Turns styled text runs into positioned glyphs in three stages. Run has AddRun flatten the runs
 * into one list of items, each already resolved to a font, glyph and pixel metrics. It then walks
 * that list with a pen, storing each item's X and collecting line spans as index ranges into the
 * list. Build measures the spans, picks the alignment width, stacks the lines downwards and emits
 * the finished layout. Character indexes refer to the joined text throughout, so characters that
 * yield no item still keep their place in it.
 */
using System.Text;

namespace Tabrin.Engine.Drawing.Text;

/// <summary>Greedy line breaking: lines break at '\n', after spaces, and around CJK characters (not before
/// closing or after opening punctuation); a word wider than the line is broken between characters.
/// Trailing spaces hang past the width and do not count in it. Runs under the font service's lock.</summary>
internal static class TextLayouter
{
    private const int TabSpaces = 4;

    /// <summary>
    /// One character awaiting layout. X is measured from its line's start, before alignment, and is
    /// set only by the breaking loop. Font and Glyph stay -1 for newlines, tabs and characters no
    /// font resolves.
    /// </summary>
    private struct Item
    {
        public int CharIndex, CharLength, Codepoint, Run, Px, Font, Glyph, Advance;
        public GlyphMetrics Metrics;
        public Color32 Color;
        public float X;
        public bool IsSpace, IsNewline;
    }

    public static TextLayout Run(FontService fonts, IReadOnlyList<TextRun> runs, TextLayoutOptions options)
    {
        var text = new StringBuilder();
        var items = new List<Item>();
        for (int r = 0; r < runs.Count; r++) AddRun(fonts, runs[r], r, text, items);

        // NaN, zero and negative widths all mean unbounded, so such a setting never forces a break
        // at each character.
        float maxWidth = float.IsNaN(options.MaxWidth) || options.MaxWidth <= 0 ? float.PositiveInfinity : options.MaxWidth;
        // Start and End are item indexes, End exclusive. NewlineAt is the item of the '\n' that
        // ended the line, or -1 for a wrapped or final line.
        var lines = new List<(int Start, int End, int NewlineAt)>();
        int lineStart = 0, breakAt = -1;
        float pen = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.IsNewline)
            {
                lines.Add((lineStart, i, i));
                lineStart = i + 1; breakAt = -1; pen = 0;
                continue;
            }
            // Recorded before the overflow test, so the item that overflows can itself begin the
            // next line.
            if (i > lineStart && CanBreakBefore(items[i - 1], it)) breakAt = i;
            float x = pen + (i > lineStart ? Kerning(fonts, items[i - 1], it) : 0);
            // Spaces never overflow, which lets them hang. The first item of a line is placed
            // however wide it is, so each line consumes something and the loop ends. Ink reaching
            // past the advance counts too, and the small tolerance absorbs float rounding.
            if (!it.IsSpace && i > lineStart && x + Math.Max(it.Advance, it.Metrics.X1) > maxWidth + 0.001f)
            {
                // With advances of 10 and a width of 35, "ab cd" overflows at 'c' (30 + 10). The
                // break noted at index 3 closes line (0, 3), and 'c' is laid out again at X 0.
                // Without a noted break the cut falls at the overflowing item.
                int cut = breakAt > lineStart ? breakAt : i;
                lines.Add((lineStart, cut, -1));
                lineStart = cut; breakAt = -1; pen = 0;
                i = cut - 1; // lay the carried-over characters out again from the new line's start
                continue;
            }
            it.X = x;
            // Item is a struct, so the changed copy has to be stored back.
            items[i] = it;
            pen = x + it.Advance;
        }
        // Text ending in '\n' gets a final empty line: "a\n" gives spans (0, 1) and (2, 2). Text
        // without items gets no lines.
        if (lineStart < items.Count || (items.Count > 0 && items[^1].IsNewline)) lines.Add((lineStart, items.Count, -1));

        return Build(fonts, text.ToString(), runs, items, lines, maxWidth, options);
    }

    private static void AddRun(FontService fonts, TextRun run, int runIndex, StringBuilder text, List<Item> items)
    {
        int px = FontService.ToPixelSize(run.Size);
        var s = run.Text ?? "";
        int baseIndex = text.Length;
        text.Append(s);
        for (int i = 0; i < s.Length;)
        {
            // A malformed surrogate becomes the replacement character, and the advance of at least
            // one char below keeps the loop moving.
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done) rune = Rune.ReplacementChar;
            int cp = rune.Value;
            var item = new Item { CharIndex = baseIndex + i, CharLength = used, Codepoint = cp, Run = runIndex, Px = px, Color = run.Color, Font = -1, Glyph = -1 };
            i += Math.Max(used, 1);
            // Dropped from the items but kept in the text, so "\r\n" makes one break and later
            // indexes still match.
            if (cp == '\r') continue;
            if (cp == '\n') { item.IsNewline = true; items.Add(item); continue; }
            if (cp == '\t')
            {
                // A tab is a fixed four space advances, not a jump to a tab stop. With Font left
                // at -1 it draws nothing and takes no kerning.
                var space = fonts.Resolve(' ');
                item.IsSpace = true;
                if (space.Font >= 0) item.Advance = TabSpaces * fonts.Metrics(space.Font, space.Glyph, px).Advance;
                items.Add(item);
                continue;
            }
            if (cp < 0x20 || cp == 0x7F) continue;
            item.IsSpace = IsSpace(cp);
            var (font, glyph) = fonts.Resolve(cp);
            // An unresolved character stays in the list with zero advance, so it still gets a
            // glyph entry, though an invisible one.
            if (font >= 0)
            {
                item.Font = font;
                item.Glyph = glyph;
                item.Metrics = fonts.Metrics(font, glyph, px);
                item.Advance = item.Metrics.Advance;
            }
            items.Add(item);
        }
    }

    private static TextLayout Build(FontService fonts, string text, IReadOnlyList<TextRun> runs, List<Item> items,
        List<(int Start, int End, int NewlineAt)> spans, float maxWidth, TextLayoutOptions options)
    {
        var glyphs = new List<LaidGlyph>(items.Count);
        var lines = new TextLine[spans.Count];
        var widths = new float[spans.Count];
        for (int l = 0; l < spans.Count; l++)
        {
            // Width runs to the end of the last non-space item; a line of spaces alone measures 0.
            var (start, end, _) = spans[l];
            int last = end - 1;
            while (last >= start && items[last].IsSpace) last--;
            widths[l] = last >= start ? items[last].X + items[last].Advance : 0;
        }
        // All widths must be known first, because unbounded text is aligned within its widest
        // line.
        float boxWidth = float.IsFinite(maxWidth) ? maxWidth : (widths.Length == 0 ? 0 : widths.Max());
        int fallbackPx = runs.Count > 0 ? FontService.ToPixelSize(runs[0].Size) : FontService.MinSize;

        float top = 0;
        for (int l = 0; l < spans.Count; l++)
        {
            var (start, end, newlineAt) = spans[l];
            // Ascent and height are maximized separately over the sizes in the line, so mixed
            // sizes share one baseline. Trailing spaces count here, unlike in the width.
            int ascent = 0, height = 0;
            for (int i = start; i < end; i++)
            {
                var m = fonts.LineMetricsUnlocked(items[i].Px);
                ascent = Math.Max(ascent, m.Ascent);
                height = Math.Max(height, m.LineHeight);
            }
            if (end == start)
            {
                // An empty line keeps the height of the text around it.
                int px = newlineAt >= 0 ? items[newlineAt].Px : start > 0 ? items[start - 1].Px : fallbackPx;
                var m = fonts.LineMetricsUnlocked(px);
                ascent = m.Ascent;
                height = m.LineHeight;
            }
            // Rounding keeps the shift in whole pixels: a 35 wide line centred in 100 gives 32.5,
            // which rounds to the even 32. A glyph wider than the box gives a negative shift.
            float offset = options.Align switch
            {
                TextAlign.Center => MathF.Round((boxWidth - widths[l]) / 2),
                TextAlign.Right => MathF.Round(boxWidth - widths[l]),
                _ => 0,
            };
            float baseline = top + ascent;
            int firstGlyph = glyphs.Count;
            for (int i = start; i < end; i++)
            {
                var it = items[i];
                var m = it.Metrics;
                // Metrics are relative to the pen and the baseline. Without a font or ink the box
                // is empty, which is how BuildQuads knows to skip the glyph.
                var box = it.Font >= 0 && m.X1 > m.X0 && m.Y1 > m.Y0
                    ? new RectF(offset + it.X + m.X0, baseline + m.Y0, m.X1 - m.X0, m.Y1 - m.Y0)
                    : new RectF(offset + it.X, baseline, 0, 0);
                glyphs.Add(new LaidGlyph(it.CharIndex, it.Codepoint, it.Run, l, offset + it.X, it.Advance, box, it.Px, it.Color, it.Font, it.Glyph));
            }
            // The newline itself is left out: "ab\ncd" gives start 0, length 2, then start 3,
            // length 2. An empty line points at its newline, or at the end of the text.
            int textStart = start < end ? items[start].CharIndex : newlineAt >= 0 ? items[newlineAt].CharIndex : text.Length;
            int textEnd = start < end ? items[end - 1].CharIndex + items[end - 1].CharLength : textStart;
            lines[l] = new TextLine(firstGlyph, glyphs.Count - firstGlyph, textStart, textEnd - textStart, offset, widths[l], top, height, baseline);
            // Spacing scales the step only, not the line's own height: two lines of 20 at 1.5 have
            // tops 0 and 30 and end at 50.
            top += height * options.LineSpacing;
        }
        return new TextLayout(fonts, text, runs, glyphs.ToArray(), lines, boxWidth);
    }

    /// <summary>
    /// Glyph ids only compare within one font, so pairs that differ in font or size get 0. Runs
    /// differing only in colour still kern across their border.
    /// </summary>
    private static int Kerning(FontService fonts, in Item previous, in Item current) =>
        previous.Font >= 0 && previous.Font == current.Font && previous.Px == current.Px
            ? fonts.Kerning(current.Font, previous.Glyph, current.Glyph, current.Px)
            : 0;

    /// <summary>
    /// The order of the tests matters. A space never starts a wrapped line, a break after a space
    /// wins even before punctuation, and the punctuation rules must precede the CJK test, which
    /// would otherwise allow '。' to start a line. The clamp stops a codepoint above 0xFFFF from
    /// being truncated into an unrelated letter.
    /// </summary>
    private static bool CanBreakBefore(in Item previous, in Item current)
    {
        if (current.IsSpace) return false;
        if (previous.IsSpace) return true;
        if (IsClosingPunctuation(current.Codepoint) || IsOpeningPunctuation(previous.Codepoint)) return false;
        if (IsCjk(current.Codepoint) || IsCjk(previous.Codepoint)) return true;
        return previous.Codepoint == '-' && char.IsLetterOrDigit((char)Math.Min(current.Codepoint, 0xFFFF));
    }

    /// <summary>
    /// The no-break space is not listed, so it neither allows a break nor hangs.
    /// </summary>
    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Characters that may be broken around: CJK ideographs, kana, hangul, CJK punctuation and full-width forms.</summary>
    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, CJK punctuation, kana, ideographs
            or >= 0xAC00 and <= 0xD7AF     // hangul syllables
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF     // full-width forms
            or >= 0x20000 and <= 0x3FFFF;  // supplementary ideographs

    private static bool IsClosingPunctuation(int cp) =>
        cp is ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%'
            or '、' or '。' or '，' or '．' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '》' or '〉' or '】' or '〕'
            or '”' or '’' or '…' or '～' or 'ー' or '・';

    /// <summary>
    /// Straight quotes are in neither punctuation list, since they do not show which side they
    /// belong to.
    /// </summary>
    private static bool IsOpeningPunctuation(int cp) =>
        cp is '(' or '[' or '{' or '（' or '「' or '『' or '《' or '〈' or '【' or '〔' or '“' or '‘';
}
