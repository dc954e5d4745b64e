using System.Collections.Concurrent;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.BuiltIn;

/// <summary>
/// The program's own read-only resources: files under one folder, loaded by a name relative to it without
/// extension ("ui/logo"), the extension chosen by the wanted type. A type with no such file gives null,
/// never an exception. Names that could leave the folder are refused. Loaded assets are kept and the same
/// object is returned while it lives.
/// </summary>
public sealed class ResourceFolder
{
    private static readonly (Type Type, string[] Extensions)[] Kinds =
    [
        (typeof(TextAsset), [".txt", ".json", ".bytes", ".csv", ".xml", ".ini"]),
        (typeof(Texture), [".png"]),
        (typeof(AudioClip), [".wav", ".ogg"]),
        (typeof(TemplateAsset), [TemplateAsset.Extension]),
    ];

    private readonly ConcurrentDictionary<string, Asset> _cache = new(StringComparer.Ordinal);

    // Assets let go by UnloadUnused: still the same object while something else holds them.
    private readonly ConcurrentDictionary<string, WeakReference<Asset>> _released = new(StringComparer.Ordinal);

    public ResourceFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public T? Load<T>(string name) where T : Asset => Load(name, typeof(T)) as T;

    public Asset? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsSafeName(name))
        {
            Log.Error($"Resources.Load refused the name \"{Printable(name)}\": only names inside the resource folder are loaded");
            return null;
        }
        // Shaders are the engine's own drawing effects, not files: "shader/MaskShader" is the clipping one.
        if (type == typeof(Rendering.Shader)) return Rendering.Shader.FromResourceName(name);
        foreach (var (kind, extensions) in Kinds)
        {
            if (!type.IsAssignableFrom(kind)) continue;
            // A name given with its extension is taken as it stands, else each extension of the kind.
            var ownExtension = Path.GetExtension(name);
            var candidates = extensions.Contains(ownExtension, StringComparer.OrdinalIgnoreCase)
                ? [name]
                : extensions.Select(e => name + e);
            foreach (var relative in candidates)
            {
                var path = Resolve(relative);
                if (path != null) return LoadFile(path, kind, relative);
            }
        }
        return null;
    }

    public void ClearCache()
    {
        _cache.Clear();
        _released.Clear();
    }

    /// <summary>Stops holding the loaded assets: one that nothing else references is freed by the next
    /// garbage collection and read from its file again when next loaded; one still referenced stays the
    /// object a load returns. Returns how many assets were let go.</summary>
    public int UnloadUnused()
    {
        int n = 0;
        foreach (var (key, asset) in _cache)
        {
            if (!_cache.TryRemove(key, out _)) continue;
            _released[key] = new WeakReference<Asset>(asset);
            n++;
        }
        foreach (var (key, weak) in _released)
            if (!weak.TryGetTarget(out _)) _released.TryRemove(key, out _);
        return n;
    }

    private Asset? LoadFile(string path, Type kind, string relative)
    {
        var key = kind.Name + "|" + path;
        if (_cache.TryGetValue(key, out var cached) && cached.IsAlive) return cached;
        if (_released.TryRemove(key, out var weak) && weak.TryGetTarget(out var kept) && kept.IsAlive)
        {
            _cache[key] = kept;
            return kept;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"resource {relative} could not be read: {e.Message}");
            return null;
        }
        var stem = Path.GetFileNameWithoutExtension(path);
        Asset? asset;
        if (kind == typeof(Texture))
        {
            asset = Texture.TryFromPng(bytes, stem, out var error);
            if (asset == null)
            {
                Log.Error($"resource {relative} is not a usable PNG: {error}");
                return null;
            }
        }
        else if (kind == typeof(AudioClip)) asset = new AudioClip(bytes);
        else if (kind == typeof(TemplateAsset)) asset = new TemplateAsset(Encoding.UTF8.GetString(bytes), relative);
        else asset = new TextAsset(bytes);
        asset.Name = stem;
        _cache[key] = asset;
        return asset;
    }

    internal static bool IsSafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsControl)) return false;
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':')) return false;
        return name.Split('/').All(s => s is not ("" or "." or ".."));
    }

    // Finds the file, matching each folder and file name ignoring case when the exact one is missing
    // (names in content are written without regard to case).
    private string? Resolve(string relative)
    {
        var current = Root;
        var parts = relative.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            var last = i == parts.Length - 1;
            var exact = Path.Combine(current, parts[i]);
            if (last ? File.Exists(exact) : Directory.Exists(exact))
            {
                current = exact;
                continue;
            }
            if (!Directory.Exists(current)) return null;
            var match = (last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current))
                .FirstOrDefault(p => string.Equals(Path.GetFileName(p), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match == null) return null;
            current = match;
        }
        var full = Path.GetFullPath(current);
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string Printable(string? name) =>
        name == null ? "" : new string(name.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
