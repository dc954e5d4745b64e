using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// A text graphic: Latin and CJK glyphs through the engine's font service (Latin font first, CJK
/// fallback), wrapped to the rectangle's width or overflowing it, aligned by <see cref="Alignment"/>, with
/// rich-text colour and size tags. Its mesh has one quad per laid-out character (spaces and line breaks
/// as empty quads), in text order, so mesh effects can work per character; lines cut off by vertical
/// truncation give none.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _text = "";
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true, _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private FontStyle _fontStyle;
    private FontService? _font;

    // The last mesh's layout and where it sat, for carets and character positions.
    private TextLayout? _layout;
    private int _shownLines;
    private Vector2 _origin;
    private readonly List<Texture> _pages = new();

    // Preferred sizes, cached per input.
    private (string Text, int Size, bool Rich, float Spacing, float Width)? _measureKey;
    private (float Width, float Height) _measured;

    /// <summary>The text shown (with rich-text tags when <see cref="SupportRichText"/> is on).</summary>
    public string Content
    {
        get => _text;
        set { var v = value ?? ""; if (v != _text) { _text = v; SetVerticesDirty(); } }
    }

    public int FontSize
    {
        get => _fontSize;
        set { var v = Math.Clamp(value, FontService.MinSize, FontService.MaxSize); if (v != _fontSize) { _fontSize = v; SetVerticesDirty(); } }
    }

    public TextAnchor Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (value != _horizontalOverflow) { _horizontalOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (value != _verticalOverflow) { _verticalOverflow = value; SetVerticesDirty(); } } }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { var v = float.IsFinite(value) && value > 0 ? value : 1f; if (v != _lineSpacing) { _lineSpacing = v; SetVerticesDirty(); } }
    }

    public bool SupportRichText { get => _richText; set { if (value != _richText) { _richText = value; SetVerticesDirty(); } } }

    /// <summary>Shrinks (or grows) the font size within min..max so the text fits the rectangle.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set { if (value != _bestFit) { _bestFit = value; SetVerticesDirty(); } } }
    public int ResizeTextMinSize { get => _minSize; set { _minSize = Math.Clamp(value, FontService.MinSize, FontService.MaxSize); SetVerticesDirty(); } }
    public int ResizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Clamp(value, FontService.MinSize, FontService.MaxSize); SetVerticesDirty(); } }

    /// <summary>Kept for the scripts; glyphs are drawn in the regular face.</summary>
    public FontStyle FontStyle { get => _fontStyle; set => _fontStyle = value; }

    /// <summary>The fonts used; the shared service unless another is given.</summary>
    [NotSetting]
    public FontService Font
    {
        get => _font ?? FontService.Shared;
        set { if (!ReferenceEquals(value, _font)) { _font = value; _measureKey = null; SetVerticesDirty(); } }
    }

    public override Texture? MainTexture => _pages.Count > 0 ? _pages[0] : null;

    /// <summary>The layout of the last built mesh (null before the first build).</summary>
    public TextLayout? Layout => _layout;

    /// <summary>Lines shown by the last build (lines cut off by truncation not counted).</summary>
    public int LineCount => _shownLines;

    // ---------------------------------------------------------------- layout element

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;

    /// <summary>The width of the text on unwrapped lines.</summary>
    public virtual float PreferredWidth => Measure(float.PositiveInfinity).Width;

    /// <summary>The height of the text wrapped to the current width (unwrapped when overflowing).</summary>
    public virtual float PreferredHeight =>
        Measure(_horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.ComputeRect().Width : float.PositiveInfinity).Height;

    private (float Width, float Height) Measure(float width)
    {
        var key = (_text, _fontSize, _richText, _lineSpacing, width);
        if (_measureKey == key) return _measured;
        var layout = Font.Layout(Runs(_fontSize, out _), new TextLayoutOptions { MaxWidth = width, LineSpacing = _lineSpacing });
        _measureKey = key;
        _measured = (layout.Width, layout.Height);
        return _measured;
    }

    private List<TextRun> Runs(int size, out string plain)
    {
        Color32 color = Color;
        if (_richText) return RichText.Parse(_text, size, color, out plain);
        plain = _text;
        return new List<TextRun> { new(_text, size, color) };
    }

    // ---------------------------------------------------------------- mesh

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _pages.Clear();
        _layout = null;
        _shownLines = 0;
        var rect = RectTransform.ComputeRect();
        float maxWidth = _horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(rect.Width, 0.0001f) : float.PositiveInfinity;
        var hAlign = ((int)_alignment % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
        var options = new TextLayoutOptions { MaxWidth = maxWidth, Align = hAlign, LineSpacing = _lineSpacing };

        int size = _bestFit ? BestFitSize(rect, options) : _fontSize;
        var layout = Font.Layout(Runs(size, out _), options);
        _layout = layout;

        int shown = layout.Lines.Count;
        float blockHeight = layout.Height;
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            shown = 0;
            while (shown < layout.Lines.Count && layout.Lines[shown].Top + layout.Lines[shown].Height <= rect.Height + 0.5f) shown++;
            blockHeight = shown == 0 ? 0 : layout.Lines[shown - 1].Top + layout.Lines[shown - 1].Height;
        }
        _shownLines = shown;

        float alignX = (int)_alignment % 3 * 0.5f, alignY = (int)_alignment / 3 * 0.5f;
        float x = _horizontalOverflow == HorizontalWrapMode.Wrap ? rect.XMin : rect.XMin + (rect.Width - layout.BoxWidth) * alignX;
        float top = rect.YMax - (rect.Height - blockHeight) * alignY;
        _origin = new Vector2(MathF.Round(x), MathF.Round(top));

        var fonts = layout.Fonts;
        var text = layout.Text;
        int glyphIndex = 0;
        for (int line = 0; line < shown; line++)
        {
            var l = layout.Lines[line];
            for (int g = l.FirstGlyph; g < l.FirstGlyph + l.GlyphCount; g++, glyphIndex++)
            {
                var glyph = layout.Glyphs[g];
                if (glyph.IsVisible && fonts.AtlasEntryFor(glyph.FontIndex, glyph.GlyphId, glyph.PixelSize) is { } entry)
                    AddGlyph(vh, glyph.Box, entry.Uv, PageIndex(entry.Page), glyph.Color);
                else
                    AddEmpty(vh, glyph.PenX, l.Baseline, glyph.Color);
            }
            // The line break ending this line (if any) gets its empty quad too.
            int end = l.TextStart + l.TextLength;
            if (line + 1 < layout.Lines.Count && end < text.Length && text[end] is '\n' or '\r')
                AddEmpty(vh, l.OffsetX + l.Width, l.Baseline, Color);
        }
    }

    private int BestFitSize(Rect rect, TextLayoutOptions options)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = Font.Layout(Runs(mid, out _), options);
            bool fits = l.Height <= rect.Height + 0.5f && (_horizontalOverflow == HorizontalWrapMode.Overflow || l.Width <= rect.Width + 0.5f);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private int PageIndex(Texture page)
    {
        int i = _pages.IndexOf(page);
        if (i >= 0) return i;
        _pages.Add(page);
        return _pages.Count - 1;
    }

    // Layout space is y down from the origin; local space is y up.
    private void AddGlyph(VertexHelper vh, RectF box, RectF uv, int page, Color32 color)
    {
        float l = _origin.X + box.Left, r = _origin.X + box.Right, t = _origin.Y - box.Top, b = _origin.Y - box.Bottom;
        float shift = 2 * page; // the atlas page rides in the integer part of u (see TextureForQuad)
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(l, t, 0), color, new Vector2(uv.Left + shift, uv.Top));
        vh.AddVert(new Vector3(r, t, 0), color, new Vector2(uv.Right + shift, uv.Top));
        vh.AddVert(new Vector3(r, b, 0), color, new Vector2(uv.Right + shift, uv.Bottom));
        vh.AddVert(new Vector3(l, b, 0), color, new Vector2(uv.Left + shift, uv.Bottom));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    private void AddEmpty(VertexHelper vh, float penX, float baseline, Color32 color)
    {
        var p = new Vector3(_origin.X + penX, _origin.Y - baseline, 0);
        int start = vh.CurrentVertCount;
        for (int i = 0; i < 4; i++) vh.AddVert(p, color, Vector2.Zero);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    internal override Texture? TextureForQuad(ref Quad quad)
    {
        int page = (int)MathF.Floor(quad.V0.Uv.X / 2);
        if (page < 0 || page >= _pages.Count) return _pages.Count > 0 ? _pages[0] : null;
        if (page > 0)
        {
            float shift = 2 * page;
            quad.V0.Uv.X -= shift; quad.V1.Uv.X -= shift; quad.V2.Uv.X -= shift; quad.V3.Uv.X -= shift;
        }
        return _pages[page];
    }

    // ---------------------------------------------------------------- character positions

    /// <summary>The caret place before character <paramref name="index"/> of the shown text (tags removed):
    /// the x of the caret and the top and bottom of its line, in local space. Uses the last built mesh.</summary>
    public (float X, float Top, float Bottom) GetCaretPosition(int index)
    {
        _ = GetMesh();
        var layout = _layout;
        if (layout is null || layout.Lines.Count == 0)
        {
            var r = RectTransform.ComputeRect();
            float lh = Font.GetLineMetrics(_fontSize).LineHeight;
            float alignX = (int)_alignment % 3 * 0.5f, alignY = (int)_alignment / 3 * 0.5f;
            float top = r.YMax - (r.Height - lh) * alignY;
            return (r.XMin + r.Width * alignX, top, top - lh);
        }
        index = Math.Clamp(index, 0, layout.Text.Length);
        int line = 0;
        for (int i = 0; i < layout.Lines.Count; i++)
            if (layout.Lines[i].TextStart <= index) line = i;
        var l = layout.Lines[line];
        float x = l.OffsetX;
        bool found = false;
        for (int g = l.FirstGlyph; g < l.FirstGlyph + l.GlyphCount; g++)
        {
            var glyph = layout.Glyphs[g];
            if (glyph.CharIndex >= index) { x = glyph.PenX; found = true; break; }
            x = glyph.PenX + glyph.Advance;
        }
        if (!found && l.GlyphCount == 0) x = l.OffsetX;
        return (_origin.X + x, _origin.Y - l.Top, _origin.Y - l.Top - l.Height);
    }

    /// <summary>The character index whose caret place is nearest a local point.</summary>
    public int GetCharacterIndexAt(Vector2 local)
    {
        _ = GetMesh();
        var layout = _layout;
        if (layout is null || layout.Lines.Count == 0) return 0;
        int line = layout.Lines.Count - 1;
        for (int i = 0; i < layout.Lines.Count; i++)
            if (local.Y >= _origin.Y - layout.Lines[i].Top - layout.Lines[i].Height) { line = i; break; }
        var l = layout.Lines[line];
        int best = l.TextStart;
        float bestDist = float.MaxValue;
        for (int g = l.FirstGlyph; g <= l.FirstGlyph + l.GlyphCount; g++)
        {
            int idx = g < l.FirstGlyph + l.GlyphCount ? layout.Glyphs[g].CharIndex : l.TextStart + l.TextLength;
            float gx = g < l.FirstGlyph + l.GlyphCount ? layout.Glyphs[g].PenX
                : (l.GlyphCount > 0 ? layout.Glyphs[g - 1].PenX + layout.Glyphs[g - 1].Advance : l.OffsetX);
            float d = MathF.Abs(_origin.X + gx - local.X);
            if (d < bestDist) { bestDist = d; best = idx; }
        }
        return best;
    }
}
