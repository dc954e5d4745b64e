using Tabrin.Engine.Assets;

namespace Tabrin.Engine.Drawing.Text;

/// <summary>Packs glyph bitmaps into square texture pages, shelf by shelf. Pages are white with the glyph's
/// coverage in alpha, so a vertex colour tints the text; a page is marked changed when a glyph is added
/// so the drawing host re-uploads it.</summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly List<Texture> _pages = new();
    private int _x, _y, _shelfHeight;

    public GlyphAtlas(int pageSize) => PageSize = pageSize;

    public int PageSize { get; }
    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Copies an 8-bit coverage bitmap into a page; false when it can never fit one page.</summary>
    public bool TryAdd(ReadOnlySpan<byte> coverage, int width, int height, out Texture page, out RectF uv)
    {
        page = null!;
        uv = default;
        int w = width + 2 * Padding, h = height + 2 * Padding;
        if (w > PageSize || h > PageSize) return false;

        if (_pages.Count == 0) NewPage();
        if (_x + w > PageSize) { _x = 0; _y += _shelfHeight; _shelfHeight = 0; }
        if (_y + h > PageSize) { NewPage(); }

        page = _pages[^1];
        int px = _x + Padding, py = _y + Padding;
        var rgba = page.Rgba;
        for (int row = 0; row < height; row++)
        {
            int dst = ((py + row) * PageSize + px) * 4 + 3;
            int src = row * width;
            for (int col = 0; col < width; col++, dst += 4) rgba[dst] = coverage[src + col];
        }
        page.MarkChanged();
        uv = new RectF((float)px / PageSize, (float)py / PageSize, (float)width / PageSize, (float)height / PageSize);
        _x += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void NewPage()
    {
        var page = Texture.Solid(PageSize, PageSize, 255, 255, 255, 0);
        page.Name = $"glyph-atlas-{_pages.Count}";
        _pages.Add(page);
        _x = _y = _shelfHeight = 0;
    }
}
