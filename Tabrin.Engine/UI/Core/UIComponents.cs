/*
 * Teaches the content loader to build UI components and their settings from values written in
 * content files. The module initializer runs Register, which hands over one converter per target
 * type; each checks the shape of a ContentValue and throws ContentValueException when it does not
 * fit. Picture names go through LoadArt, which turns a name into a path, tries the shared Art
 * cache, then decodes the PNG and, for a sprite, applies its settings file. LoadSprite takes the
 * same path for callers in code, but logs the failure and returns null.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Content;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>
/// Makes the UI components and their setting types known to content files, as soon as the engine
/// assembly loads: every UI component by its type name, padding as (left, right, top, bottom), rectangles
/// as (x, y, width, height), colour
/// blocks as [normal, highlighted, pressed, selected, disabled], drop-down options as a list of texts, and
/// sprites and textures by name from the content folder's "art" directory ("ui/frame" is
/// art/ui/frame.png; an optional art/ui/frame.sprite holds "border = (left, bottom, right, top)" and
/// "pixelsPerUnit = N").
/// </summary>
public static class UIComponents
{
    /// <summary>
    /// Keyed by type name and file path, so one picture can be held both as a Sprite and as a
    /// Texture. Entries are not removed; one whose asset is no longer alive is overwritten by the
    /// next load.
    /// </summary>
    private static readonly ConcurrentDictionary<string, object> Art = new(StringComparer.Ordinal);
    private static int _registered;

#pragma warning disable CA2255 // the engine registers its own component types for content files
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => Register();

    /// <summary>Registers the UI component types and converters (done once; later calls do nothing).</summary>
    public static void Register()
    {
        // Exchange returns the previous value as it sets the flag, so just one caller gets past
        // this line, even when the module initializer and an explicit call coincide.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        ComponentTypes.RegisterNamespace(typeof(Canvas));
        ComponentTypes.Register<Dropdown>().Map<string[]>("options", (d, v) => d.SetOptionTexts(v));

        ContentConverters.Register(v =>
        {
            // The order here differs from a sprite's border, which is (left, bottom, right, top).
            // The casts drop fractions: 2.9 becomes 2.
            var n = Numbers(v, 4, "(left, right, top, bottom)");
            return new RectOffset((int)n[0], (int)n[1], (int)n[2], (int)n[3]);
        });
        ContentConverters.Register(v =>
        {
            // Five colours are required; a sixth item is the multiplier and a seventh the fade
            // time, so a fade time can be given only together with a multiplier.
            if (v.Kind != ContentValueKind.List || v.Items.Count is < 5 or > 7)
                throw new ContentValueException("expected [normal, highlighted, pressed, selected, disabled] colours, optionally with a multiplier and a fade time");
            var c = v.Items.Take(5).Select(ColorOf).ToArray();
            float multiplier = v.Items.Count > 5 ? Number(v.Items[5]) : 1f;
            float fade = v.Items.Count > 6 ? Number(v.Items[6]) : 0.1f;
            return new ColorBlock(c[0], c[1], c[2], c[3], c[4], multiplier, fade);
        });
        ContentConverters.Register(v =>
        {
            var n = Numbers(v, 4, "(x, y, width, height)");
            return new Rect(n[0], n[1], n[2], n[3]);
        });
        // The lambda's return type decides which target type the converter serves, hence one
        // registration each for Sprite and Texture. Failures stay exceptions here, unlike in
        // LoadSprite.
        ContentConverters.Register(v => LoadArt<Sprite>(NameOf(v)));
        ContentConverters.Register(v => LoadArt<Texture>(NameOf(v)));
    }

    /// <summary>A sprite from the content folder's art directory (cached), or null when it cannot be loaded.</summary>
    public static Sprite? LoadSprite(string name)
    {
        // Only ContentValueException becomes a log entry and null; any other exception reaches the
        // caller.
        try { return LoadArt<Sprite>(name); }
        catch (ContentValueException ex) { Diagnostics.Log.Error(ex.Message); return null; }
    }

    private static string NameOf(ContentValue v) =>
        v.Kind is ContentValueKind.Text or ContentValueKind.Quoted ? v.Text : throw new ContentValueException("expected the name of a picture in the art folder");

    /// <summary>
    /// Shared by both converters and LoadSprite; T is Sprite or Texture, and it chooses the cache
    /// key, the atlas fallback and whether the texture is wrapped in a sprite.
    /// </summary>
    private static T LoadArt<T>(string name) where T : class
    {
        var root = ContentLibrary.ContentRoot;
        var file = ContentNames.FileFor(root, "art", name, ".png")
            ?? throw new ContentValueException($"'{name}' is not a valid picture name");
        var key = typeof(T).Name + "|" + file;
        // A destroyed asset fails the IsAlive test and is loaded again. A live one is returned
        // without looking at the disk, so edits to the file go unnoticed while it lives.
        if (Art.TryGetValue(key, out var cached) && cached is Asset { IsAlive: true }) return (T)cached;
        // A loose PNG wins over an atlas sprite of the same name, because the atlas is searched
        // only when the file is missing. Atlas sprites are returned without entering the Art
        // cache.
        if (!File.Exists(file))
        {
            // "atlas/sprite": a sprite packed into an atlas of the art folder.
            if (typeof(T) == typeof(Sprite) && Rendering.WorldContent.FindAtlasSprite(name) is { } packed) return (T)(object)packed;
            throw new ContentValueException($"picture '{name}' not found ({file})");
        }
        Texture texture;
        // Read and decode failures are rewrapped as ContentValueException, the one type LoadSprite
        // handles, with the picture's name added.
        try { texture = Texture.FromPng(File.ReadAllBytes(file), name); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
        {
            throw new ContentValueException($"picture '{name}' cannot be read: {ex.Message}");
        }
        object result = texture;
        if (typeof(T) == typeof(Sprite))
        {
            // The settings sit beside the picture under the same name: ui/frame.png is paired with
            // ui/frame.sprite.
            var (border, ppu) = ReadSpriteSettings(Path.ChangeExtension(file, ".sprite"), name);
            result = Sprite.FromTexture(texture, border, ppu);
            ((Sprite)result).Name = name;
        }
        // Stored only after every step succeeded, so a bad settings file leaves no entry and the
        // next request tries again.
        Art[key] = result;
        return (T)result;
    }

    private static (Vector4 Border, float PixelsPerUnit) ReadSpriteSettings(string file, string name) =>
        File.Exists(file) ? ParseSpriteSettings(File.ReadAllLines(file), name) : (Vector4.Zero, 100f);

    /// <summary>The lines of a ".sprite" settings file; throws <see cref="ContentValueException"/> on a bad line.</summary>
    internal static (Vector4 Border, float PixelsPerUnit) ParseSpriteSettings(IEnumerable<string> lines, string name)
    {
        // These defaults, the same as for a missing file, stand for any key the file leaves out.
        // When a key is repeated, its last line wins.
        var border = Vector4.Zero;
        float ppu = 100f;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            // A '#' starts a comment only as the first character of the trimmed line; further on
            // it belongs to the value.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq < 0) throw new ContentValueException($"sprite settings of '{name}': '{line}' is not 'key = value'");
            var key = line[..eq].Trim();
            ContentValue value;
            // For "border = (4, 2, 4, 2)" the part after the first '=' is parsed as a tuple.
            // Syntax errors are rethrown with the sprite's name, since the parser knows only the
            // text.
            try { value = ContentValue.Parse(line[(eq + 1)..].Trim()); }
            catch (FormatException ex) { throw new ContentValueException($"sprite settings of '{name}': {ex.Message}"); }
            if (key.Equals("border", StringComparison.OrdinalIgnoreCase))
            {
                var n = Numbers(value, 4, "(left, bottom, right, top)");
                if (n.Any(x => x < 0)) throw new ContentValueException($"sprite settings of '{name}': borders cannot be negative");
                border = new Vector4(n[0], n[1], n[2], n[3]);
            }
            else if (key.Equals("pixelsPerUnit", StringComparison.OrdinalIgnoreCase))
            {
                ppu = Number(value);
                if (!(ppu > 0)) throw new ContentValueException($"sprite settings of '{name}': pixelsPerUnit must be positive");
            }
            else throw new ContentValueException($"sprite settings of '{name}': unknown key '{key}' (border, pixelsPerUnit)");
        }
        return (border, ppu);
    }

    internal static float[] Numbers(ContentValue v, int count, string expected)
    {
        // Only a tuple of exactly this length passes; a list such as [1, 2, 3, 4] is refused even
        // with the right count.
        if (v.Kind != ContentValueKind.Tuple || v.Items.Count != count) throw new ContentValueException($"expected {expected}, found {v}");
        return v.Items.Select(Number).ToArray();
    }

    internal static float Number(ContentValue v)
    {
        // Quoted text is refused even if it holds digits. The invariant culture keeps '.' as the
        // decimal point on every machine, and IsFinite rejects NaN, infinities and values too
        // large for a float.
        if (v.Kind == ContentValueKind.Text && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw new ContentValueException($"'{v}' is not a number");
    }

    internal static Color ColorOf(ContentValue v)
    {
        // Text that is not valid hex falls through to the error at the end, as it is not a tuple
        // either.
        if (v.Kind == ContentValueKind.Text && Color.TryParseHex(v.Text, out var c)) return c;
        if (v.Kind == ContentValueKind.Tuple && v.Items.Count is 3 or 4)
        {
            var n = v.Items.Select(Number).ToArray();
            // Components are passed on without a range check; a missing alpha means opaque.
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }
        throw new ContentValueException($"'{v}' is not a colour (#RRGGBB[AA] or (r, g, b[, a]))");
    }
}
