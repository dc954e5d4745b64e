/*
 * Follows text through FontService: fonts are added in order, each character takes the first font
 * that has it, Layout breaks and aligns lines, and BuildQuads places the glyphs as quads over
 * atlas pages that a DrawList can draw. Widths and line breaks are checked against real fonts,
 * DejaVuSans and wqy-microhei, so both must be installed where the tests run. Tests that only
 * measure use the shared service, while those that add fonts or depend on fresh atlas pages create
 * their own.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Drawing.Text;

namespace Tabrin.Engine.Tests.Drawing;

public class FontServiceTests
{
    /// <summary>
    /// A TrueType collection, meaning several faces in one file, so a face has to be extracted
    /// before it can be used as a font of its own.
    /// </summary>
    private const string CjkCollection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    /// <summary>
    /// One instance serves many tests, so do not add fonts to it: that would change FontNames and
    /// the fallback order for the others.
    /// </summary>
    private static FontService Fonts => FontService.Shared;

    [Fact]
    public void Default_fonts_are_Latin_first_then_a_CJK_face_and_glyphs_fall_back_in_that_order()
    {
        Assert.Equal(new[] { "DejaVuSans.ttf", "wqy-microhei.ttc" }, Fonts.FontNames);
        var layout = Fonts.Layout("L正", 24, Color32.White);
        // FontIndex is a position in FontNames. DejaVuSans has no 正, so the second character falls
        // through to index 1.
        Assert.Equal(new[] { 0, 1 }, layout.Glyphs.Select(g => g.FontIndex));
    }

    [Theory]
    [InlineData("Loading...")]
    [InlineData("正在加载")]
    [InlineData("正在加载资源 Loading...")]
    public void Latin_and_Chinese_texts_measure_wider_than_zero(string text)
    {
        var (width, height) = Fonts.MeasureString(text, 24);
        // This asks for more than five pixels per character at size 24: over 50 for "Loading..."
        // and over 20 for the four Chinese characters.
        Assert.True(width > 10 * text.Length / 2, $"width {width}");
        Assert.InRange(height, 20, 40);
        // A space advances the pen but has nothing to show, so it is left out of the visibility
        // check.
        Assert.All(Fonts.Layout(text, 24, Color32.White).Glyphs.Where(g => g.Codepoint != ' '), g => Assert.True(g.IsVisible));
    }

    /// <summary>
    /// Doubling the size should double the width only roughly, so 1.8 to 2.2 is accepted. With two
    /// lines the width is that of the wider one, here the first, and the height is two full line
    /// heights.
    /// </summary>
    [Fact]
    public void Measuring_scales_with_size_and_counts_lines()
    {
        var small = Fonts.MeasureString("Loading...", 20);
        var large = Fonts.MeasureString("Loading...", 40);
        Assert.InRange(large.Width / small.Width, 1.8f, 2.2f);
        var two = Fonts.MeasureString("Loading...\nLoading", 20);
        Assert.Equal(small.Width, two.Width);
        Assert.Equal(2 * Fonts.GetLineMetrics(20).LineHeight, two.Height);
    }

    /// <summary>
    /// The extracted bytes must be a complete font that AddFont accepts without the rest of the
    /// collection, which is why the service starts empty and gets no other font.
    /// </summary>
    [Fact]
    public void A_face_extracted_from_the_collection_opens_on_its_own_and_has_Chinese_and_Latin()
    {
        var ttc = File.ReadAllBytes(CjkCollection);
        Assert.True(TrueTypeCollection.IsCollection(ttc));
        var face = TrueTypeCollection.ExtractFace(ttc, 0);
        Assert.False(TrueTypeCollection.IsCollection(face));

        var service = new FontService();
        service.AddFont(face, "wqy face 0");
        Assert.True(service.HasGlyph('正'));
        Assert.True(service.HasGlyph('A'));
        Assert.True(service.MeasureString("正在加载", 24).Width > 60);
    }

    [Fact]
    public void Broken_collections_are_refused_with_a_clear_error()
    {
        var ttc = File.ReadAllBytes(CjkCollection);
        // Faces count from 0, so the face count itself is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(ttc, TrueTypeCollection.FaceCount(ttc)));
        // The first 4096 bytes still start like a collection, but the tables they point to are cut
        // off.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(ttc.AsSpan(0, 4096), 0));

        var absurd = (byte[])ttc.Clone();
        // Bytes 8 to 11 of a collection header hold the number of faces in big-endian order. A
        // count of 2,147,483,647 cannot fit in the file and must be refused before anything is
        // sized by it. The change is made on a clone so that the bytes read from disk stay intact.
        BinaryPrimitives.WriteUInt32BigEndian(absurd.AsSpan(8), 0x7FFFFFFF);
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.FaceCount(absurd));

        var service = new FontService();
        Assert.Throws<InvalidDataException>(() => service.AddFont(new byte[64], "junk"));
        using var log = Log.Capture();
        // AddFont throws on bad bytes, but AddFontFile answers false and logs the path, so a
        // missing font need not stop the program.
        Assert.False(service.AddFontFile("/nonexistent/font.ttf"));
        Assert.True(log.Contains("/nonexistent/font.ttf"));
    }

    /// <summary>
    /// The missing characters keep their places in Glyphs, marked as not visible, so the list still
    /// has four entries for four characters. The character occurs twice but is logged once. The
    /// service is a new one because the shared one has a font that covers it.
    /// </summary>
    [Fact]
    public void A_code_point_no_font_has_is_left_out_and_reported_once()
    {
        using var log = Log.Capture();
        var service = new FontService();
        service.AddFontFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var layout = service.Layout("a正正b", 24, Color32.White);
        Assert.Equal(new[] { true, false, false, true }, layout.Glyphs.Select(g => g.IsVisible));
        Assert.Single(log.Entries, e => e.Text.Contains("U+6B63"));

        // A fallback font added later covers it.
        service.AddFontFile(CjkCollection);
        // The earlier miss must not be remembered for good, or the new font would not be asked.
        Assert.True(service.Layout("正", 24, Color32.White).Glyphs[0].IsVisible);
    }

    /// <summary>
    /// Expected lines keep their trailing spaces but not the newline, and a text ending in a
    /// newline has an empty last line. In the comma case four characters would fit, but the comma
    /// would then open the second line, so 载 moves down with it.
    /// </summary>
    public static TheoryData<string, float, string[]> BreakCases => new()
    {
        // text, width in em (of size 20), lines
        { "Loading resources now", 5.5f, new[] { "Loading ", "resources ", "now" } }, // spaces stay with the line they end
        { "one two", 100, new[] { "one two" } },
        { "first\nsecond\n", 100, new[] { "first", "second", "" } },
        { "正在加载资源正在加载资源", 5, new[] { "正在加载资", "源正在加载", "资源" } },
        { "正在加载，资源", 4, new[] { "正在加", "载，资源" } }, // a comma never starts a line
        { "ab  cd", 2, new[] { "ab  ", "cd" } },               // trailing spaces hang
        { "加载Loading中", 4, new[] { "加载", "Loading", "中" } },
    };

    [Theory]
    [MemberData(nameof(BreakCases))]
    public void Lines_break_at_spaces_around_CJK_and_inside_overlong_words(string text, float widthEm, string[] expected)
    {
        // Widths in the table are in units of the font size, so 5.5 means 110 pixels at size 20.
        float width = widthEm * 20;
        Assert.Equal(expected, Fonts.BreakLines(text, 20, width));
        // BreakLines and Layout are asked separately with the same width, so the layout's own line
        // widths are checked too.
        var layout = Fonts.Layout(text, 20, Color32.White, new TextLayoutOptions { MaxWidth = width });
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width, $"line width {l.Width} > {width}"));
    }

    [Theory]
    [InlineData(80)]
    [InlineData(5)] // narrower than one letter: still one letter per line, never a loop
    public void A_word_wider_than_the_line_breaks_between_letters_keeping_every_letter(float width)
    {
        const string word = "Supercalifragilistic";
        var lines = Fonts.BreakLines(word, 20, width);
        Assert.Equal(word, string.Concat(lines));
        Assert.True(lines.Count >= 3);
        // A line of one letter may be wider than the limit, since it cannot be divided further.
        // Taking at least one letter per line is what brings the breaking to an end.
        Assert.All(lines, l => Assert.True(l.Length == 1 || Fonts.MeasureString(l, 20).Width <= width));
    }

    [Fact]
    public void Lines_align_in_the_box_and_runs_of_larger_size_raise_the_line()
    {
        var runs = new[] { new TextRun("small ", 20, Color32.White), new TextRun("BIG", 40, Color32.Red) };
        var left = Fonts.Layout(runs, new TextLayoutOptions { MaxWidth = 500 });
        var right = Fonts.Layout(runs, new TextLayoutOptions { MaxWidth = 500, Align = TextAlign.Right });
        var center = Fonts.Layout(runs, new TextLayoutOptions { MaxWidth = 500, Align = TextAlign.Center });

        // The tallest run sets height and baseline for the whole line, so the small text sits on
        // the baseline of the large one.
        Assert.Equal(Fonts.GetLineMetrics(40).LineHeight, left.Lines[0].Height);
        Assert.Equal(Fonts.GetLineMetrics(40).Ascent, left.Lines[0].Baseline);
        // Right alignment makes offset plus width meet the 500-pixel edge, and centring splits the
        // free space in half. The tolerances leave room for rounding.
        Assert.Equal(500, right.Lines[0].OffsetX + right.Lines[0].Width, 0.5);
        Assert.Equal((500 - center.Lines[0].Width) / 2, center.Lines[0].OffsetX, 1.0);
        Assert.Equal(Color32.Red, left.Glyphs.Last().Color);
        Assert.Equal(1, left.Glyphs.Last().RunIndex);
    }

    [Fact]
    public void Glyph_quads_sit_in_atlas_pages_with_coverage_and_follow_the_transform()
    {
        // A service of its own starts with empty atlas pages, so the two glyphs can be expected on
        // a single page.
        var service = FontService.CreateDefault();
        var layout = service.Layout("A正", 32, Color32.White);
        var quads = new List<GlyphQuad>();
        layout.BuildQuads(quads, Matrix3x2.CreateTranslation(100, 50), new Color32(10, 20, 30));

        Assert.Equal(2, quads.Count);
        var page = service.AtlasPages.Single();
        Assert.All(quads, q => Assert.Same(page, q.Page));
        foreach (var q in quads)
        {
            Assert.Equal(new Color32(10, 20, 30), q.Quad.V0.Color);
            var g = layout.Glyphs[q.GlyphIndex];
            Assert.Equal(g.Box.X + 100, q.Quad.V0.Position.X);
            Assert.Equal(g.Box.Y + 50, q.Quad.V0.Position.Y);
            // The glyph's texels in the page carry coverage.
            int x0 = (int)(q.Quad.V0.Uv.X * page.Width), y0 = (int)(q.Quad.V0.Uv.Y * page.Height);
            int x1 = (int)(q.Quad.V2.Uv.X * page.Width), y1 = (int)(q.Quad.V2.Uv.Y * page.Height);
            int covered = 0;
            // V0 and V2 are opposite corners, and their texture coordinates times the page size
            // give the glyph's texel box. Each texel has four bytes with alpha last, hence the +
            // 3. More than 20 texels above 128 show that a real shape was drawn there.
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (page.Rgba[(y * page.Width + x) * 4 + 3] > 128) covered++;
            Assert.True(covered > 20, $"glyph {g.Codepoint:X}: {covered} covered texels");
        }
        // Version stands for changes to the page. Building the same quads again must leave it
        // alone, or each drawn frame would force another texture upload.
        int version = page.Version;
        layout.BuildQuads(quads, Matrix3x2.Identity, Color32.White);
        Assert.Equal(version, page.Version); // cached glyphs are not rasterized again
    }

    [Fact]
    public void Text_drawn_into_a_list_batches_by_atlas_page()
    {
        var list = new DrawList();
        list.DrawText(Fonts.Layout("Loading... 正在加载资源", 24, Color32.White), new Vector2(10, 10), Color32.White);
        Assert.Equal(16, list.QuadCount); // every character but the space
        Assert.All(list.Commands, c => Assert.NotNull(c.Texture));
        // Latin and Chinese glyphs come from different fonts but can share a page, so a change of
        // font within the text must not by itself start a new command.
        Assert.True(list.Commands.Count <= Fonts.AtlasPages.Count);
    }
}
