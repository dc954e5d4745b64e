using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Content;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Rendering;

/// <summary>
/// Sprites packed into one texture, so that a flock of birds shares it. An atlas is two files in the content
/// folder's art directory: "NAME.png" and "NAME.atlas", whose lines (after "#" comments) read
/// "sprite x y width height pivotX pivotY pixelsPerUnit" (pixels from the texture's top-left, pivot 0..1 from
/// the sprite's bottom-left). A sprite is named "NAME/sprite" in content.
/// </summary>
public sealed class SpriteAtlas
{
    public const string Extension = ".atlas";

    private static readonly ConcurrentDictionary<string, SpriteAtlas> Loaded = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;

    /// <summary>The sprites "prefix0", "prefix1", ... of this atlas, in number order (animation frames).</summary>
    public Sprite[] Frames(string prefix)
    {
        var frames = new List<(int, Sprite)>();
        foreach (var (name, sprite) in _sprites)
            if (name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                frames.Add((n, sprite));
        frames.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
        return frames.Select(f => f.Item2).ToArray();
    }

    /// <summary>Reads an atlas list for a texture; throws <see cref="FormatException"/> naming the line.</summary>
    public static SpriteAtlas Parse(string name, Texture texture, string text)
    {
        var atlas = new SpriteAtlas(name, texture);
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 8) throw new FormatException($"{name}{Extension}:{i + 1}: expected 'sprite x y width height pivotX pivotY pixelsPerUnit'");
            var n = new float[7];
            for (int k = 0; k < 7; k++)
                if (!float.TryParse(p[k + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out n[k]) || !float.IsFinite(n[k]))
                    throw new FormatException($"{name}{Extension}:{i + 1}: '{p[k + 1]}' is not a number");
            try
            {
                var sprite = Sprite.Create(texture, new RectF(n[0], n[1], n[2], n[3]), new Vector2(n[4], n[5]), n[6]);
                sprite.Name = name + "/" + p[0];
                atlas._sprites[p[0]] = sprite;
            }
            catch (ArgumentException ex)
            {
                throw new FormatException($"{name}{Extension}:{i + 1}: {ex.Message}");
            }
        }
        return atlas;
    }

    /// <summary>The atlas of that name from the content folder (loaded once), or null when it has none.
    /// Throws <see cref="FormatException"/> or <see cref="IOException"/> on a damaged atlas.</summary>
    public static SpriteAtlas? Load(string name)
    {
        var root = ContentLibrary.ContentRoot;
        var list = ContentNames.FileFor(root, "art", name, Extension);
        if (list is null || !File.Exists(list)) return null;
        if (Loaded.TryGetValue(list, out var cached) && cached.Texture.IsAlive) return cached;
        var png = Path.ChangeExtension(list, ".png");
        if (!File.Exists(png)) throw new IOException($"atlas '{name}' has no picture {png}");
        var texture = Texture.TryFromPng(File.ReadAllBytes(png), name, out var error)
            ?? throw new FormatException($"atlas '{name}': {error}");
        var atlas = Parse(name, texture, File.ReadAllText(list));
        Loaded[list] = atlas;
        return atlas;
    }

    /// <summary>A sprite "atlas/sprite" (the atlas name may have folders), or null when there is no such atlas
    /// or sprite.</summary>
    public static Sprite? FindSprite(string name)
    {
        int slash = name.LastIndexOf('/');
        if (slash <= 0 || slash == name.Length - 1) return null;
        var atlas = Load(name[..slash]);
        return atlas is not null && atlas._sprites.TryGetValue(name[(slash + 1)..], out var s) ? s : null;
    }
}
