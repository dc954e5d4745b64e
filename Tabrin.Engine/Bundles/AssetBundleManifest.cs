/*
 * Holds the dependency graph of a bundle set and answers lookups from it. The set builder
 * constructs it from freshly built bundles and stores the output of ToJson, while FromJson
 * restores it; both paths end in the constructor, so the same graph checks apply to each. The
 * constructor resolves indirect dependencies up front, leaving lookups as plain dictionary reads.
 */
using System.Text.Json;
using Tabrin.Engine.Assets;

namespace Tabrin.Engine.Bundles;

/// <summary>
/// Describes a set of bundles: their names, what each depends on, and each one's content hash (the hash
/// recorded in the bundle's header, which also identifies it to the bundle cache). Stored as the entry
/// <see cref="AssetName"/> of its own bundle, written beside the bundles by <see cref="AssetBundleSetBuilder"/>.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    public const string AssetName = "AssetBundleManifest";
    private const string FormatName = "tabrin-bundle-manifest";
    private const int FormatVersion = 1;

    /// <summary>
    /// Keeps the order in which the bundles were listed, for GetAllAssetBundles and ToJson.
    /// </summary>
    private readonly string[] _names;
    /// <summary>
    /// Keys compare by exact case. Direct is kept as given, since ToJson writes it; All is derived
    /// from it.
    /// </summary>
    private readonly Dictionary<string, (string Hash, string[] Direct, string[] All)> _bundles;

    internal AssetBundleManifest(IReadOnlyList<(string Name, string Hash, string[] Dependencies)> bundles)
    {
        _names = bundles.Select(b => b.Name).ToArray();
        var direct = new Dictionary<string, (string Hash, string[] Direct)>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (!direct.TryAdd(b.Name, (b.Hash, b.Dependencies))) throw new FormatException($"bundle \"{b.Name}\" is listed twice");
        }
        // Runs after the first loop has collected every name, so a bundle may depend on one listed
        // later. It also guarantees that the lookups in AllDependencies find their key.
        foreach (var b in bundles)
        {
            foreach (var d in b.Dependencies)
            {
                if (!direct.ContainsKey(d)) throw new FormatException($"bundle \"{b.Name}\" depends on \"{d}\", which is not in the set");
                if (d == b.Name) throw new FormatException($"bundle \"{b.Name}\" depends on itself");
            }
        }
        _bundles = new Dictionary<string, (string, string[], string[])>(StringComparer.Ordinal);
        foreach (var b in bundles) _bundles[b.Name] = (b.Hash, b.Dependencies, AllDependencies(b.Name, direct));
        Name = AssetName;
    }

    /// <summary>
    /// Hands out a copy, so callers can change the array without altering the manifest.
    /// </summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>Direct and indirect dependencies, each once, every one after its own dependencies (the
    /// order in which to load them).</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var b) ? (string[])b.All.Clone() : [];

    /// <summary>
    /// An unknown name gives an empty array, the same answer as for a bundle without dependencies.
    /// </summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var b) ? (string[])b.Direct.Clone() : [];

    /// <summary>The bundle's content hash in lower-case hexadecimal, or "" for a bundle not in the set.</summary>
    public string GetAssetBundleHash(string bundleName) =>
        _bundles.TryGetValue(bundleName, out var b) ? b.Hash : "";

    /// <summary>
    /// Walks depth first and adds a bundle once its own dependencies are in. With app needing ui
    /// and base, and ui needing base, the walk from app adds base, then ui, and finds base done on
    /// the second meeting: the result is base, ui.
    /// </summary>
    private static string[] AllDependencies(string root, Dictionary<string, (string Hash, string[] Direct)> direct)
    {
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        void Visit(string name)
        {
            if (done.Contains(name)) return;
            // A name still on the current path has been reached from itself, which is a cycle. A
            // name reached twice by separate routes is already in done and returns above.
            if (!onPath.Add(name)) throw new FormatException($"dependency cycle through bundle \"{name}\"");
            foreach (var d in direct[name].Direct) Visit(d);
            onPath.Remove(name);
            done.Add(name);
            // The root is left out, as a bundle is not its own dependency.
            if (name != root) order.Add(name);
        }
        Visit(root);
        return order.ToArray();
    }

    /// <summary>
    /// Writes direct dependencies only; the indirect ones are worked out again on reading.
    /// </summary>
    internal byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("bundles");
            foreach (var name in _names)
            {
                var b = _bundles[name];
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("hash", b.Hash);
                w.WriteStartArray("dependencies");
                foreach (var d in b.Direct) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a manifest; throws <see cref="FormatException"/> with the reason.</summary>
    internal static AssetBundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            // GetString and TryGetInt32 throw InvalidOperationException when a value has another
            // JSON type, for example a number as format; the last catch turns that into a
            // FormatException.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var f) || f.GetString() != FormatName
                || !root.TryGetProperty("version", out var v) || !v.TryGetInt32(out var n) || n != FormatVersion
                || !root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("not a bundle manifest of this version");
            var bundles = new List<(string, string, string[])>();
            foreach (var b in list.EnumerateArray())
            {
                if (b.ValueKind != JsonValueKind.Object
                    || !b.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !b.TryGetProperty("hash", out var hash) || hash.ValueKind != JsonValueKind.String
                    || !b.TryGetProperty("dependencies", out var deps) || deps.ValueKind != JsonValueKind.Array
                    || deps.EnumerateArray().Any(d => d.ValueKind != JsonValueKind.String))
                    throw new FormatException("a bundle record is malformed");
                bundles.Add((name.GetString()!, hash.GetString()!, deps.EnumerateArray().Select(d => d.GetString()!).ToArray()));
            }
            // Duplicate names, unknown dependencies and cycles are found here, and their
            // FormatException passes through the catches unchanged.
            return new AssetBundleManifest(bundles);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the added 1.
            throw new FormatException($"manifest is not valid JSON (line {(e.LineNumber ?? 0) + 1})");
        }
        catch (InvalidOperationException)
        {
            throw new FormatException("a manifest field has the wrong type");
        }
    }
}
