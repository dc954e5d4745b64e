using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Drawing.Text;

/// <summary>Vertical metrics of the primary font at one size, in pixels (descent is negative, below the baseline).</summary>
public readonly record struct LineMetrics(int Ascent, int Descent, int LineHeight);

/// <summary>Fonts in fallback order, glyph metrics and a glyph atlas. Works without a GPU: layout and measuring
/// need only the fonts, and glyph bitmaps are rasterized on the CPU into <see cref="Texture"/> pages that a
/// drawing host uploads. Sizes are whole pixels (the em height). Thread-safe.</summary>
public sealed class FontService
{
    public const int MinSize = 1;
    public const int MaxSize = 512;

    private static FontService? _shared;
    private static readonly StbTrueTypeSharpLoader Loader = new(new StbTrueTypeSharpSettings());

    private readonly object _gate = new();
    private readonly List<(string Name, IFontSource Source)> _fonts = new();
    private readonly Dictionary<int, (int Font, int Glyph)> _glyphIds = new();
    private readonly Dictionary<(int Font, int Glyph, int Size), GlyphMetrics> _metrics = new();
    private readonly Dictionary<(int Font, int Glyph, int Size), AtlasEntry> _atlasEntries = new();
    private readonly Dictionary<int, LineMetrics> _lineMetrics = new();
    private readonly HashSet<int> _reportedMissing = new();
    private readonly GlyphAtlas _atlas;

    public FontService(int atlasPageSize = 1024) => _atlas = new GlyphAtlas(atlasPageSize);

    /// <summary>The process-wide service; made with the system's default fonts (see <see cref="CreateDefault"/>)
    /// on first use unless the program sets one first.</summary>
    public static FontService Shared
    {
        get
        {
            var s = Volatile.Read(ref _shared);
            if (s is not null) return s;
            Interlocked.CompareExchange(ref _shared, CreateDefault(), null);
            return _shared!;
        }
        set => Volatile.Write(ref _shared, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Font files tried when no others are named: Latin first, then one CJK face. A face index
    /// selects a face of a collection.</summary>
    public static readonly IReadOnlyList<(string Path, int Face)> DefaultLatinFonts = new[]
    {
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0),
    };

    public static readonly IReadOnlyList<(string Path, int Face)> DefaultCjkFonts = new[]
    {
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0),
    };

    /// <summary>A service with the first Latin font and the first CJK font that load, in that order.
    /// Missing fonts are logged; text then measures and draws with what did load.</summary>
    public static FontService CreateDefault(IEnumerable<(string Path, int Face)>? latin = null, IEnumerable<(string Path, int Face)>? cjk = null)
    {
        var service = new FontService();
        if (!service.AddFirstAvailable(latin ?? DefaultLatinFonts))
            Log.Error("No Latin font found (install fonts-dejavu-core): Latin text will not render.");
        if (!service.AddFirstAvailable(cjk ?? DefaultCjkFonts))
            Log.Error("No CJK font found (install fonts-wqy-microhei): Chinese text will not render.");
        return service;
    }

    public IReadOnlyList<string> FontNames { get { lock (_gate) return _fonts.Select(f => f.Name).ToArray(); } }

    /// <summary>Atlas pages so far; they grow as new glyphs are drawn.</summary>
    public IReadOnlyList<Texture> AtlasPages { get { lock (_gate) return _atlas.Pages.ToArray(); } }

    /// <summary>Adds a font after the ones already present (the fallback order). A collection (.ttc) is opened
    /// at <paramref name="faceIndex"/>. Throws <see cref="InvalidDataException"/> on data the rasterizer refuses.</summary>
    public void AddFont(byte[] data, string name, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (TrueTypeCollection.IsCollection(data)) data = TrueTypeCollection.ExtractFace(data, faceIndex);
        IFontSource source;
        try { source = Loader.Load(data); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException($"font '{name}' cannot be opened: {ex.Message}", ex); }
        lock (_gate)
        {
            _fonts.Add((name, source));
            // A new fallback font may cover code points that had no glyph so far.
            foreach (var cp in _glyphIds.Where(kv => kv.Value.Font < 0).Select(kv => kv.Key).ToArray()) _glyphIds.Remove(cp);
            if (_fonts.Count == 1) _lineMetrics.Clear();
        }
    }

    /// <summary>Adds a font file; a missing or unreadable file is logged and gives false.</summary>
    public bool AddFontFile(string path, int faceIndex = 0)
    {
        try
        {
            AddFont(File.ReadAllBytes(path), faceIndex == 0 ? Path.GetFileName(path) : $"{Path.GetFileName(path)}#{faceIndex}", faceIndex);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Warning($"Font {path} (face {faceIndex}) not loaded: {ex.Message}");
            return false;
        }
    }

    private bool AddFirstAvailable(IEnumerable<(string Path, int Face)> candidates)
    {
        foreach (var (path, face) in candidates)
        {
            if (!File.Exists(path)) continue;
            if (AddFontFile(path, face)) { Log.Debug($"Font loaded: {path} face {face}"); return true; }
        }
        return false;
    }

    public static int ToPixelSize(float size) =>
        float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), MinSize, MaxSize) : MinSize;

    /// <summary>Ascent, descent and line height of the first font at a size (zero without fonts).</summary>
    public LineMetrics GetLineMetrics(float size)
    {
        lock (_gate) return LineMetricsUnlocked(ToPixelSize(size));
    }

    /// <summary>Whether any font has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint)
    {
        lock (_gate) return Resolve(codepoint).Font >= 0;
    }

    /// <summary>Size of a text laid out on lines broken only at '\n'.</summary>
    public (float Width, float Height) MeasureString(string text, float size)
    {
        var layout = Layout(text, size, Color32.White);
        return (layout.Width, layout.Height);
    }

    public TextLayout Layout(string text, float size, Color32 color, TextLayoutOptions? options = null) =>
        Layout(new[] { new TextRun(text, size, color) }, options);

    /// <summary>Lays out styled runs (for example from rich-text tags) as one paragraph.</summary>
    public TextLayout Layout(IReadOnlyList<TextRun> runs, TextLayoutOptions? options = null)
    {
        lock (_gate) return TextLayouter.Run(this, runs, options ?? TextLayoutOptions.Default);
    }

    /// <summary>Words of a text broken into lines that fit <paramref name="maxWidth"/> (a word longer than the
    /// width is broken between characters).</summary>
    public IReadOnlyList<string> BreakLines(string text, float size, float maxWidth)
    {
        var layout = Layout(text, size, Color32.White, new TextLayoutOptions { MaxWidth = maxWidth });
        return Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText).ToArray();
    }

    // --- used by the layouter and by quad building, under the lock ---

    internal (int Font, int Glyph) Resolve(int codepoint)
    {
        if (_glyphIds.TryGetValue(codepoint, out var found)) return found;
        found = (-1, -1);
        for (int i = 0; i < _fonts.Count; i++)
        {
            var id = _fonts[i].Source.GetGlyphId(codepoint);
            if (id is int glyph && (glyph != 0 || codepoint == 0)) { found = (i, glyph); break; }
        }
        if (found.Font < 0 && _fonts.Count > 0 && _reportedMissing.Add(codepoint))
            Log.Warning($"No font has a glyph for U+{codepoint:X4}; it is left out.");
        _glyphIds[codepoint] = found;
        return found;
    }

    internal LineMetrics LineMetricsUnlocked(int px)
    {
        if (_fonts.Count == 0) return default;
        if (!_lineMetrics.TryGetValue(px, out var m))
        {
            _fonts[0].Source.GetMetricsForSize(px, out int ascent, out int descent, out int lineHeight);
            _lineMetrics[px] = m = new LineMetrics(ascent, descent, lineHeight);
        }
        return m;
    }

    internal GlyphMetrics Metrics(int font, int glyph, int px)
    {
        var key = (font, glyph, px);
        if (_metrics.TryGetValue(key, out var m)) return m;
        _fonts[font].Source.GetGlyphMetrics(glyph, px, out int advance, out int x0, out int y0, out int x1, out int y1);
        _metrics[key] = m = new GlyphMetrics(advance, x0, y0, x1, y1);
        return m;
    }

    internal int Kerning(int font, int previousGlyph, int glyph, int px) =>
        _fonts[font].Source.GetGlyphKernAdvance(previousGlyph, glyph, px);

    /// <summary>The glyph's place in the atlas, rasterizing it on first use; null for an empty or oversized glyph.</summary>
    internal AtlasEntry? AtlasEntryFor(int font, int glyph, int px)
    {
        lock (_gate)
        {
            var key = (font, glyph, px);
            if (_atlasEntries.TryGetValue(key, out var entry)) return entry.Page is null ? null : entry;
            var m = Metrics(font, glyph, px);
            int w = m.X1 - m.X0, h = m.Y1 - m.Y0;
            entry = default;
            if (w > 0 && h > 0)
            {
                var coverage = new byte[w * h];
                _fonts[font].Source.RasterizeGlyphBitmap(glyph, px, coverage, 0, w, h, w);
                if (_atlas.TryAdd(coverage, w, h, out var page, out var uv)) entry = new AtlasEntry(page, uv);
                else Log.Warning($"Glyph {glyph} of font '{_fonts[font].Name}' at size {px} does not fit an atlas page; it is left out.");
            }
            _atlasEntries[key] = entry;
            return entry.Page is null ? null : entry;
        }
    }
}

internal readonly record struct GlyphMetrics(int Advance, int X0, int Y0, int X1, int Y1);

internal readonly record struct AtlasEntry(Texture Page, RectF Uv);
