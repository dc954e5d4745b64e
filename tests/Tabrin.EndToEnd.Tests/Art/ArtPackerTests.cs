/*
 * Tests ArtPacker, which turns a tree of SVG files into PNG pictures and atlas descriptions. Each
 * test writes small SVGs under Src, runs PackAll into Out and reads the results back from disk.
 * PackAll returns the names of the outputs it drew, which is how the tests see what was packed or
 * left alone. A source it refuses raises InvalidDataException with the file's path in the message.
 */
using Tabrin.Engine.Assets;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Rendering;
using Tabrin.Pack;

namespace Tabrin.EndToEnd.Tests.Art;

public sealed class ArtPackerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one packs in a folder of its own and finds
    /// no output of another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tabrin-art-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(_root, "src");
    private string Out => Path.Combine(_root, "out");

    public void Dispose()
    {
        // A locked or missing folder must not fail a test that passed; DirectoryNotFoundException
        // is an IOException too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The body goes in unescaped, so a test can pass packer comments or broken markup. The full
    /// path is returned for rewriting the file or finding it in an error message.
    /// </summary>
    private string Svg(string relative, string body, int w, int h)
    {
        var path = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\">{body}</svg>");
        return path;
    }

    private static Color32 Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return new Color32(t.Rgba[i], t.Rgba[i + 1], t.Rgba[i + 2], t.Rgba[i + 3]);
    }

    /// <summary>
    /// An atlas is a pair of files with one name: the picture and the text that describes its
    /// regions.
    /// </summary>
    private SpriteAtlas Read(string name) =>
        SpriteAtlas.Parse(name, Texture.FromPng(File.ReadAllBytes(Path.Combine(Out, name + ".png"))), File.ReadAllText(Path.Combine(Out, name + ".atlas")));

    [Fact]
    public void Svgs_pack_into_one_picture_with_their_regions_pivots_and_frames()
    {
        Svg("flock/red.svg", "<!-- tabrin:sprite pivot=\"0.25 0\" ppu=\"50\" --><rect x=\"0\" y=\"0\" width=\"20\" height=\"10\" fill=\"#ff0000\"/>", 20, 10);
        // The braces are literal text for the packer to fill in. The values 0 and 6 give two
        // frames: a 2-pixel bar at x 0 to 1 in wing_0 and at 6 to 7 in wing_1.
        Svg("flock/wing.svg", "<!-- tabrin:frames x=\"0 6\" --><rect x=\"{{x}}\" y=\"0\" width=\"2\" height=\"8\" fill=\"#0000ff\"/>", 8, 8);
        Svg("textures/sea.svg", "<rect width=\"16\" height=\"16\" fill=\"#00ff00\"/>", 16, 16);

        // The flock folder becomes one atlas under its own name, while the file in textures
        // becomes a picture of its own, named by its path.
        Assert.Equal(new[] { "flock", "textures/sea" }, ArtPacker.PackAll(Src, Out));
        var atlas = Read("flock");
        Assert.Equal(new[] { "red", "wing_0", "wing_1" }, atlas.Sprites.Keys.Order());
        var red = atlas.Sprites["red"];
        Assert.Equal((20f, 10f), (red.Region.Width, red.Region.Height));
        Assert.Equal((0.25f, 0f, 50f), (red.Pivot.X, red.Pivot.Y, red.PixelsPerUnit));
        Assert.Equal(new Color32(255, 0, 0), Pixel(atlas.Texture, (int)red.Region.X + 10, (int)red.Region.Y + 5));
        Assert.Equal(0, Pixel(atlas.Texture, (int)red.Region.X - 1, (int)red.Region.Y).A); // padding stays clear

        // The frames comment draws the file once per value.
        var w0 = atlas.Sprites["wing_0"].Region;
        var w1 = atlas.Sprites["wing_1"].Region;
        Assert.Equal(255, Pixel(atlas.Texture, (int)w0.X + 1, (int)w0.Y + 4).B);
        // Column 7 is clear in the first frame and blue in the second, so each frame holds its own
        // bar and not both.
        Assert.Equal(0, Pixel(atlas.Texture, (int)w0.X + 7, (int)w0.Y + 4).A);
        Assert.Equal(255, Pixel(atlas.Texture, (int)w1.X + 7, (int)w1.Y + 4).B);
        Assert.Equal(new[] { atlas.Sprites["wing_0"], atlas.Sprites["wing_1"] }, atlas.Frames("wing_"));

        var sea = Texture.FromPng(File.ReadAllBytes(Path.Combine(Out, "textures", "sea.png")));
        Assert.Equal((16, 16), (sea.Width, sea.Height));
        Assert.Equal(new Color32(0, 255, 0), Pixel(sea, 8, 8));
    }

    [Fact]
    public void Only_changed_sources_are_drawn_again()
    {
        var red = Svg("a/red.svg", "<rect width=\"4\" height=\"4\" fill=\"#ff0000\"/>", 4, 4);
        Svg("b/blue.svg", "<rect width=\"4\" height=\"4\" fill=\"#0000ff\"/>", 4, 4);
        Assert.Equal(2, ArtPacker.PackAll(Src, Out).Count);
        // With nothing changed since the last run, nothing is drawn.
        Assert.Empty(ArtPacker.PackAll(Src, Out));
        File.WriteAllText(red, File.ReadAllText(red).Replace("#ff0000", "#ff8800"));
        Assert.Equal(new[] { "a" }, ArtPacker.PackAll(Src, Out));
        // Green was 0 before the edit, so 0x88 shows that the file on disk was really replaced.
        // The pixel is read without the region, so the lone sprite must cover (3, 3) whatever its
        // padding.
        Assert.Equal(0x88, Pixel(Read("a").Texture, 3, 3).G);
    }

    public static TheoryData<string, string> BadSvgs => new()
    {
        { "<rect width=\"4\" height=\"4\"", "not a well-formed SVG" },
        { "<image href=\"other.png\" width=\"4\" height=\"4\"/>", "refers to another file or address ('other.png')" },
        { "<image xmlns:xlink=\"http://www.w3.org/1999/xlink\" xlink:href=\"https://example.org/a.png\" width=\"4\" height=\"4\"/>", "refers to another file or address" },
        { "<rect width=\"4\" height=\"4\" fill=\"url(file:///etc/x.svg#g)\"/>", "refers to another file or address" },
        { "<style>@import url(#x);</style>", "imports a style sheet" },
        { "<?xml-stylesheet type=\"text/css\" href=\"other.css\"?><rect width=\"4\" height=\"4\"/>", "links a style sheet" },
    };

    [Theory]
    [MemberData(nameof(BadSvgs))]
    public void A_broken_or_outside_referring_svg_fails_naming_the_file(string body, string problem)
    {
        var file = Svg("bad/broken.svg", body, 4, 4);
        var ex = Assert.Throws<InvalidDataException>(() => ArtPacker.PackAll(Src, Out));
        Assert.Contains(file, ex.Message);
        Assert.Contains(problem, ex.Message);
        // A failed source must leave no picture behind that could pass for a finished one.
        Assert.False(File.Exists(Path.Combine(Out, "bad.png")));
    }

    [Fact]
    public void A_doctype_is_refused()
    {
        // Written by hand because a doctype has to stand before the root element, and Svg puts its
        // body inside it.
        var path = Path.Combine(Src, "bad", "dtd.svg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "<!DOCTYPE svg [<!ENTITY x SYSTEM \"/etc/passwd\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><text>&x;</text></svg>");
        var ex = Assert.Throws<InvalidDataException>(() => ArtPacker.PackAll(Src, Out));
        Assert.Contains(path, ex.Message);
    }
}
