/*
 * Connects the text of content files to live engine objects in two ways: Register fills the shared
 * component and converter tables, and TryResolve answers a lookup by asset type and name. Both
 * routes meet in LoadMesh, LoadMaterial, Shader.Find and, for sprites, FindAtlasSprite. The
 * loaders read from disk on every call and keep nothing between calls. Bad names, missing files
 * and malformed values surface as ContentValueException, with the asset's name added and, for
 * materials, the line. The small helpers at the end unpack a ContentValue, mostly by passing it on
 * to UIComponents.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tabrin.Engine.Content;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Particles;
using Tabrin.Engine.Physics;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Rendering;

/// <summary>
/// Makes the world's components and values known to content files: renderers, lights, particle systems
/// and colliders by type name; ranges as a number or "(min, max)"; colour ranges as a colour or "[a, b]";
/// bursts as "(time, count)"; meshes by name from "meshes/NAME.mesh", materials from
/// "materials/NAME.material", shaders by name, and atlas sprites ("atlas/sprite") wherever a sprite is named.
/// </summary>
public static class WorldContent
{
    /// <summary>
    /// Holds 0 until the first Register call and 1 from then on; it is an int so that
    /// Interlocked.Exchange can test and set it in one step.
    /// </summary>
    private static int _registered;

#pragma warning disable CA2255 // the engine registers its own component types for content files
    /// <summary>
    /// The runtime calls this before any static member of this module is first used, so the types
    /// are registered without an explicit call from the game.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => Register();

    public static void Register()
    {
        // The flag is set before the work starts, so the tables are filled once and a repeated or
        // nested call returns at once.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        UIComponents.Register();
        foreach (var t in new[] { typeof(SpriteRenderer), typeof(MeshRenderer), typeof(Light), typeof(ParticleSystem), typeof(ParticleRenderer),
                     typeof(BoxCollider2D), typeof(CircleCollider2D), typeof(PolygonCollider2D) })
            ComponentTypes.Register(t);
        // These three types were already registered in the loop above; they go through Register
        // again to get the object that Map is called on, which ties the "material" key to
        // SharedMaterial.
        ComponentTypes.Register<SpriteRenderer>().Map<Material>("material", (r, m) => r.SharedMaterial = m);
        ComponentTypes.Register<MeshRenderer>().Map<Material>("material", (r, m) => r.SharedMaterial = m);
        ComponentTypes.Register<ParticleRenderer>().Map<Material>("material", (r, m) => r.SharedMaterial = m);

        // A tuple such as "(1, 3)" becomes MinMax(1, 3), and anything else must be a number, so
        // "2" becomes MinMax(2). The var pattern matches every pair; it is there to name the two
        // parts inside an expression.
        ContentConverters.Register(v => v.Kind == ContentValueKind.Tuple
            ? Pair(v, "(min, max)") is var (a, b) ? new MinMax(a, b) : default
            : new MinMax(Number(v)));
        ContentConverters.Register(v =>
        {
            // Two items mean a range between two colours. A list of any other length is not split
            // and goes to ColorOf as one value.
            if (v.Kind == ContentValueKind.List && v.Items.Count == 2) return new ColorRange(ColorOf(v.Items[0]), ColorOf(v.Items[1]));
            return new ColorRange(ColorOf(v));
        });
        ContentConverters.Register(v =>
        {
            var (time, count) = Pair(v, "(time, count)");
            // The cast drops the fraction, so "(0.5, 2.9)" gives a count of 2.
            return new Burst(time, (int)count);
        });
        // Here and below, the lambda's return type tells ContentConverters which target type the
        // converter serves, so changing what a loader returns changes the registration too.
        ContentConverters.Register(v => LoadMesh(NameOf(v)));
        ContentConverters.Register(v => LoadMaterial(NameOf(v)));
        ContentConverters.Register(v => Shader.Find(NameOf(v)));
    }

    /// <summary>"asset NAME" for a mesh, a material, a shader or an atlas sprite.</summary>
    internal static bool TryResolve(Type assetType, string name, out object? asset)
    {
        // Types are compared exactly, so a subclass of these does not match. False means an
        // unhandled type or a lookup that gave null; a missing mesh or material throws from its
        // loader instead.
        asset = null;
        if (assetType == typeof(Mesh)) asset = LoadMesh(name);
        else if (assetType == typeof(Material)) asset = LoadMaterial(name);
        else if (assetType == typeof(Shader)) asset = Shader.Find(name);
        else if (assetType == typeof(Sprite)) asset = FindAtlasSprite(name);
        return asset is not null;
    }

    /// <summary>An atlas sprite, with content problems as content errors.</summary>
    internal static Sprite? FindAtlasSprite(string name)
    {
        // A null result passes through unchanged. Exceptions other than the three listed below are
        // not converted and reach the caller as they are.
        try { return SpriteAtlas.FindSprite(name); }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new ContentValueException(ex.Message);
        }
    }

    public static Mesh LoadMesh(string name)
    {
        var file = ContentNames.FileFor(ContentLibrary.ContentRoot, "meshes", name, ".mesh")
            ?? throw new ContentValueException($"'{name}' is not a valid mesh name");
        // Checked ahead of the read to give a plain "not found" message; a file that disappears in
        // between still ends as a ContentValueException through the catch below.
        if (!File.Exists(file)) throw new ContentValueException($"mesh '{name}' not found ({file})");
        try { return Mesh.Parse(File.ReadAllText(file), name); }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new ContentValueException($"mesh '{name}': {ex.Message}");
        }
    }

    /// <summary>A new material from "materials/NAME.material": lines "shader = NAME", "color = #RRGGBB[AA]",
    /// "texture = art name", "additive = true", and named values "float _Name = 1", "vector _Name = (x, y, z, w)",
    /// "color _Name = #RRGGBB".</summary>
    public static Material LoadMaterial(string name)
    {
        var file = ContentNames.FileFor(ContentLibrary.ContentRoot, "materials", name, ".material")
            ?? throw new ContentValueException($"'{name}' is not a valid material name");
        if (!File.Exists(file)) throw new ContentValueException($"material '{name}' not found ({file})");
        // Starts from the plain shader, so a file without a "shader" line is still usable. Lines
        // are applied in file order, so a later "color" line replaces an earlier one.
        var material = new Material(Shader.Plain) { Name = name };
        var lines = File.ReadAllLines(file);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // A comment needs a space after the '#', or nothing at all. Trim has already cut "# "
            // down to "#", hence the separate test for the bare sign.
            if (line.Length == 0 || line.StartsWith("# ", StringComparison.Ordinal) || line == "#") continue;
            // Splits at the first '=', so any further '=' belongs to the value.
            int eq = line.IndexOf('=');
            if (eq < 0) throw new ContentValueException($"material '{name}' line {i + 1}: expected 'key = value'");
            var key = line[..eq].Trim();
            ContentValue value;
            try { value = ContentValue.Parse(line[(eq + 1)..].Trim()); }
            catch (FormatException ex) { throw new ContentValueException($"material '{name}' line {i + 1}: {ex.Message}"); }
            // The number of words picks the case: "color" sets the material's own colour, while
            // "color _Rim" gives ["color", "_Rim"] and sets a named value. Extra spaces between
            // the words are dropped.
            var parts = key.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts)
                {
                    case ["shader"]: material.Shader = Shader.Find(NameOf(value)); break;
                    case ["color"]: material.Color = ColorOf(value); break;
                    // The comparison is exact and case-sensitive: "true" turns it on and any other
                    // text turns it off.
                    case ["additive"]: material.RenderQueueAdditive = value.Text == "true"; break;
                    case ["texture"]:
                        // Takes the sprite's whole texture; the part of it the sprite covers is
                        // not carried over.
                        material.MainTexture = UIComponents.LoadSprite(NameOf(value))?.Texture
                            ?? throw new ContentValueException($"picture '{value.Text}' not found");
                        break;
                    case ["float", var n]: material.SetFloat(n, Number(value)); break;
                    case ["color", var n]: material.SetColor(n, ColorOf(value)); break;
                    case ["vector", var n]:
                    {
                        if (value.Kind != ContentValueKind.Tuple || value.Items.Count is < 2 or > 4) throw new ContentValueException("expected (x, y[, z[, w]])");
                        // Two zeros are appended so that four entries exist for any allowed count:
                        // "(1, 2)" becomes 1, 2, 0, 0, and for four components the padding is left
                        // unread.
                        var f = value.Items.Select(Number).Concat(new[] { 0f, 0f }).ToArray();
                        material.SetVector(n, new Vector4(f[0], f[1], f[2], f[3]));
                        break;
                    }
                    // Errors thrown inside the switch carry no position; the catch below adds the
                    // material's name and the line number counted from 1.
                    default: throw new ContentValueException($"unknown key '{key}' (shader, color, texture, additive, float _N, vector _N, color _N)");
                }
            }
            catch (ContentValueException ex) { throw new ContentValueException($"material '{name}' line {i + 1}: {ex.Message}"); }
        }
        return material;
    }

    /// <summary>
    /// Accepts a bare word, a quoted text or an asset reference; numbers, tuples and lists are
    /// refused with an error.
    /// </summary>
    private static string NameOf(ContentValue v) =>
        v.Kind is ContentValueKind.Text or ContentValueKind.Quoted or ContentValueKind.Asset ? v.Text : throw new ContentValueException("expected a name");

    private static (float, float) Pair(ContentValue v, string expected)
    {
        // The expected form is passed along for use in the error text, and the indexing below
        // relies on Numbers returning at least two entries.
        var n = UIComponents.Numbers(v, 2, expected);
        return (n[0], n[1]);
    }

    private static float Number(ContentValue v) => UIComponents.Number(v);

    private static Color ColorOf(ContentValue v) => UIComponents.ColorOf(v);
}
