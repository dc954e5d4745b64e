using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using SkiaSharp;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Storage;

namespace Tabrin.Pack;

/// <summary>
/// Renders the SVG art sources to the pictures the program reads. Each folder of the source root is one
/// atlas: its SVGs are drawn and packed into "NAME.png" with the sprite list "NAME.atlas" beside it (so a
/// flock of birds shares one texture). The folder "textures" is different: each SVG becomes a picture of its
/// own ("textures/NAME.png"), for textures that repeat or scroll. An atlas is redrawn only when its sources
/// changed (their digest heads the sprite list; a picture of its own has a ".source" note).
///
/// Frames: numbered files ("bird_0.svg", "bird_1.svg") are frames by their names; one SVG can also make
/// frames with a comment <c>&lt;!-- tabrin:frames wing="-30 0 30" --&gt;</c>, which draws it once per value,
/// each time with "{{wing}}" replaced by that value, as sprites "NAME_0", "NAME_1"... Each SVG may say
/// <c>&lt;!-- tabrin:sprite pivot="0.5 0.3" ppu="100" --&gt;</c> (default pivot 0.5 0.5, 100 pixels per unit).
/// An SVG that is not well-formed, has a DOCTYPE, or refers to another file or an address fails the build,
/// naming the file.
/// </summary>
public static class ArtPacker
{
    public const string TexturesFolder = "textures";
    private const string Version = "art 1";
    private const int Padding = 2;

    public sealed record Frame(string Name, int Width, int Height, byte[] Rgba, float PivotX, float PivotY, float PixelsPerUnit);
    public sealed record Placed(Frame Frame, int X, int Y);

    private static readonly Regex FramesDirective = new(@"<!--\s*tabrin:frames\s+(?<attrs>.*?)-->", RegexOptions.Singleline);
    private static readonly Regex SpriteDirective = new(@"<!--\s*tabrin:sprite\s+(?<attrs>.*?)-->", RegexOptions.Singleline);
    private static readonly Regex Attribute = new(@"(?<name>[A-Za-z_][\w-]*)\s*=\s*""(?<value>[^""]*)""");
    private static readonly Regex Url = new(@"url\(\s*['""]?(?<target>[^)'""]*)", RegexOptions.IgnoreCase);

    /// <summary>Packs every atlas and texture of the source root into the output root; returns what was redrawn.</summary>
    public static List<string> PackAll(string sourceRoot, string outputRoot)
    {
        var rebuilt = new List<string>();
        if (!Directory.Exists(sourceRoot)) return rebuilt;
        Directory.CreateDirectory(outputRoot);
        foreach (var dir in Directory.GetDirectories(sourceRoot).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            if (name == TexturesFolder)
            {
                foreach (var svg in Directory.GetFiles(dir, "*.svg").Order(StringComparer.Ordinal))
                    if (PackTexture(svg, Path.Combine(outputRoot, TexturesFolder))) rebuilt.Add(TexturesFolder + "/" + Path.GetFileNameWithoutExtension(svg));
            }
            else if (PackAtlas(dir, outputRoot)) rebuilt.Add(name);
        }
        return rebuilt;
    }

    /// <summary>Packs one folder into "NAME.png" and "NAME.atlas" unless they are up to date; true when redrawn.</summary>
    public static bool PackAtlas(string folder, string outputRoot)
    {
        var name = Path.GetFileName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar));
        var files = Directory.GetFiles(folder, "*.svg").Order(StringComparer.Ordinal).ToArray();
        var digest = Digest(files);
        var listPath = Path.Combine(outputRoot, name + ".atlas");
        var pngPath = Path.Combine(outputRoot, name + ".png");
        if (File.Exists(pngPath) && File.Exists(listPath) && File.ReadLines(listPath).FirstOrDefault() == "# source " + digest) return false;

        var frames = files.SelectMany(RenderFrames).ToList();
        if (frames.Count == 0) throw new InvalidDataException($"{folder}: no SVG files to pack");
        var (placed, width, height) = Pack(frames);
        var rgba = new byte[width * height * 4];
        foreach (var p in placed)
            for (int y = 0; y < p.Frame.Height; y++)
                Buffer.BlockCopy(p.Frame.Rgba, y * p.Frame.Width * 4, rgba, ((p.Y + y) * width + p.X) * 4, p.Frame.Width * 4);
        var list = new StringBuilder();
        list.Append("# source ").Append(digest).Append('\n');
        list.Append("# sprite x y width height pivotX pivotY pixelsPerUnit\n");
        foreach (var p in placed.OrderBy(p => p.Frame.Name, StringComparer.Ordinal))
            list.Append(CultureInfo.InvariantCulture, $"{p.Frame.Name} {p.X} {p.Y} {p.Frame.Width} {p.Frame.Height} {p.Frame.PivotX} {p.Frame.PivotY} {p.Frame.PixelsPerUnit}\n");
        AtomicFile.WriteAllBytes(pngPath, new Texture(width, height, rgba).ToPng());
        AtomicFile.WriteAllBytes(listPath, Encoding.UTF8.GetBytes(list.ToString()));
        return true;
    }

    private static bool PackTexture(string svg, string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var stem = Path.GetFileNameWithoutExtension(svg);
        var png = Path.Combine(outputFolder, stem + ".png");
        var note = png + ".source";
        var digest = Digest(new[] { svg });
        if (File.Exists(png) && File.Exists(note) && File.ReadAllText(note).Trim() == digest) return false;
        var frame = RenderFrames(svg).First();
        AtomicFile.WriteAllBytes(png, new Texture(frame.Width, frame.Height, frame.Rgba).ToPng());
        AtomicFile.WriteAllBytes(note, Encoding.UTF8.GetBytes(digest + "\n"));
        return true;
    }

    /// <summary>The frames one SVG file makes (one, or one per value of its frames comment).</summary>
    public static List<Frame> RenderFrames(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (IOException ex) { throw new InvalidDataException($"{file}: cannot be read: {ex.Message}"); }
        var stem = Path.GetFileNameWithoutExtension(file);
        float pivotX = 0.5f, pivotY = 0.5f, ppu = 100f;
        if (SpriteDirective.Match(text) is { Success: true } sprite)
        {
            var attrs = Attributes(file, sprite.Groups["attrs"].Value);
            if (attrs.TryGetValue("pivot", out var pivot))
            {
                var n = Numbers(file, "pivot", pivot);
                if (n.Length != 2) throw new InvalidDataException($"{file}: pivot takes two numbers");
                (pivotX, pivotY) = (n[0], n[1]);
            }
            if (attrs.TryGetValue("ppu", out var p))
            {
                ppu = Numbers(file, "ppu", p).Single();
                if (!(ppu > 0)) throw new InvalidDataException($"{file}: ppu must be positive");
            }
        }
        var frames = new List<Frame>();
        if (FramesDirective.Match(text) is { Success: true } directive)
        {
            var lists = Attributes(file, directive.Groups["attrs"].Value).ToDictionary(kv => kv.Key, kv => kv.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            int count = lists.Count == 0 ? 0 : lists.Values.First().Length;
            if (count == 0 || lists.Values.Any(v => v.Length != count))
                throw new InvalidDataException($"{file}: every list of the frames comment needs the same, non-zero number of values");
            for (int i = 0; i < count; i++)
            {
                var expanded = text;
                foreach (var (key, values) in lists) expanded = expanded.Replace("{{" + key + "}}", values[i], StringComparison.Ordinal);
                frames.Add(Render(file, expanded, $"{stem}_{i}", pivotX, pivotY, ppu));
            }
        }
        else frames.Add(Render(file, text, stem, pivotX, pivotY, ppu));
        return frames;
    }

    /// <summary>Draws SVG text at its own pixel size (straight alpha RGBA).</summary>
    public static Frame Render(string file, string svgText, string name, float pivotX = 0.5f, float pivotY = 0.5f, float ppu = 100f)
    {
        CheckSelfContained(file, svgText);
        using var svg = new Svg.Skia.SKSvg();
        SKPicture? picture;
        try { picture = svg.FromSvg(svgText); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{file}: the SVG cannot be drawn: {ex.Message}");
        }
        if (picture is null) throw new InvalidDataException($"{file}: the SVG cannot be drawn");
        var rect = picture.CullRect;
        int width = (int)Math.Ceiling(rect.Width), height = (int)Math.Ceiling(rect.Height);
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new InvalidDataException($"{file}: the SVG's size {rect.Width}x{rect.Height} is outside 1..4096 pixels (give width and height)");
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(picture);
        }
        return new Frame(name, width, height, bitmap.Bytes, pivotX, pivotY, ppu);
    }

    /// <summary>Fails on text that is not well-formed XML, has a DOCTYPE, or refers to anything outside itself
    /// (href, url() or @import other than "#id", a linked style sheet).</summary>
    public static void CheckSelfContained(string file, string svgText)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), settings);
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            if (reader.LocalName == "href" && !reader.Value.TrimStart().StartsWith('#'))
                                throw new InvalidDataException($"{file}: refers to another file or address ('{reader.Value}'); art must be self-contained");
                            CheckUrls(file, reader.Value);
                        } while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                }
                else if (reader.NodeType == XmlNodeType.ProcessingInstruction && reader.Name.Equals("xml-stylesheet", StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"{file}: links a style sheet; art must be self-contained");
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                {
                    if (reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                        throw new InvalidDataException($"{file}: imports a style sheet; art must be self-contained");
                    CheckUrls(file, reader.Value);
                }
            }
        }
        catch (XmlException ex)
        {
            throw new InvalidDataException($"{file}: not a well-formed SVG: {ex.Message}");
        }
    }

    private static void CheckUrls(string file, string value)
    {
        foreach (Match m in Url.Matches(value))
            if (!m.Groups["target"].Value.TrimStart().StartsWith('#'))
                throw new InvalidDataException($"{file}: refers to another file or address ('{m.Groups["target"].Value}'); art must be self-contained");
    }

    /// <summary>Shelf packing, tallest first, with padding; the picture is a power of two wide and high.</summary>
    public static (List<Placed> Placed, int Width, int Height) Pack(IReadOnlyList<Frame> frames)
    {
        int widest = frames.Max(f => f.Width) + Padding * 2;
        long area = frames.Sum(f => (long)(f.Width + Padding * 2) * (f.Height + Padding * 2));
        int width = 64;
        while (width < widest || (long)width * width < area) width *= 2;
        var placed = new List<Placed>();
        int x = Padding, y = Padding, shelf = 0;
        foreach (var f in frames.OrderByDescending(f => f.Height).ThenBy(f => f.Name, StringComparer.Ordinal))
        {
            if (x + f.Width + Padding > width) { x = Padding; y += shelf + Padding * 2; shelf = 0; }
            placed.Add(new Placed(f, x, y));
            x += f.Width + Padding * 2;
            shelf = Math.Max(shelf, f.Height);
        }
        int height = 64;
        while (height < y + shelf + Padding) height *= 2;
        return (placed, width, height);
    }

    private static string Digest(IEnumerable<string> files)
    {
        using var sha = SHA256.Create();
        var all = new MemoryStream();
        all.Write(Encoding.UTF8.GetBytes(Version + "\n"));
        foreach (var f in files)
        {
            all.Write(Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\n"));
            all.Write(File.ReadAllBytes(f));
        }
        return Convert.ToHexString(sha.ComputeHash(all.ToArray())).ToLowerInvariant();
    }

    private static Dictionary<string, string> Attributes(string file, string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Attribute.Matches(text))
            if (!result.TryAdd(m.Groups["name"].Value, m.Groups["value"].Value))
                throw new InvalidDataException($"{file}: '{m.Groups["name"].Value}' is given twice in a tabrin comment");
        return result;
    }

    private static float[] Numbers(string file, string what, string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                ? f : throw new InvalidDataException($"{file}: {what} '{s}' is not a number")).ToArray();
}
