using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Bundles;

/// <summary>
/// A loaded bundle file. The file is read and verified whole at load; assets are made from it on first
/// request and the same object is returned afterwards. A bundle's identity is its content hash: the same
/// bundle cannot be loaded twice while it is loaded (the second load fails with a logged error, as with
/// typical engines); unload it first. Main-thread use; loading may also run on the thread pool.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>The file extension every bundle and script package carries.</summary>
    public const string Extension = ".tbundle";

    private static readonly object RegistryGate = new();
    private static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly AssetBundleFormat.Entry[] _entries;
    private readonly Asset?[] _assets;
    // Entries whose data could not be made into an asset: asked again, they give null without decoding again.
    private readonly bool[] _failed;
    private readonly Dictionary<int, Sprite> _sprites = new();
    private readonly Dictionary<string, int> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<int>> _byShortName = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? _data;
    private volatile bool _alive = true;

    private AssetBundle(byte[] data, AssetBundleFormat.Parsed parsed, string source)
    {
        _data = data;
        _entries = parsed.Entries;
        _assets = new Asset?[_entries.Length];
        _failed = new bool[_entries.Length];
        Name = parsed.Name;
        ContentHash = parsed.ContentHash;
        Source = source;
        for (int i = 0; i < _entries.Length; i++)
        {
            var path = _entries[i].Name;
            _byPath[path] = i;
            var fileName = FileNameOf(path);
            AddShort(fileName, i);
            var stem = Path.GetFileNameWithoutExtension(fileName);
            if (stem.Length > 0 && stem != fileName) AddShort(stem, i);
        }
    }

    public string Name { get; }

    /// <summary>SHA-256 of the file (lower-case hexadecimal), as recorded in its header and its manifest.</summary>
    public string ContentHash { get; }

    /// <summary>Where it was loaded from: a path, an address, or "memory".</summary>
    public string Source { get; }

    /// <summary>False once unloaded; safe to read from any thread.</summary>
    public bool IsAlive => _alive;

    public static AssetBundle? LoadFromFile(string path) => LogFailure(TryLoadFromFile(path, out var b, out var e), b, path, e);

    public static AssetBundle? LoadFromMemory(byte[] bytes) => LoadFromMemory(bytes, "memory");

    /// <param name="source">Names the origin (an address) in errors and in <see cref="Source"/>.</param>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string source) =>
        LogFailure(TryLoadFromMemory(bytes, source, out var b, out var e), b, source, e);

    public static bool TryLoadFromFile(string path, out AssetBundle? bundle, out string? error)
    {
        bundle = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = stream.Length;
            Span<byte> header = stackalloc byte[AssetBundleFormat.HeaderSize];
            var got = stream.ReadAtLeast(header, (int)Math.Min(length, header.Length), throwOnEndOfStream: false);
            // Refuse on the header alone, before allocating for the declared size.
            error = AssetBundleFormat.CheckHeader(header[..got], length);
            if (error != null) return false;
            var data = new byte[length];
            header.CopyTo(data);
            stream.ReadExactly(data.AsSpan(got));
            return TryCreate(data, Path.GetFullPath(path), out bundle, out error);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "file not found";
        }
        catch (EndOfStreamException)
        {
            error = "the file shrank while it was read";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"file could not be read: {e.Message}";
        }
        return false;
    }

    public static bool TryLoadFromMemory(byte[] bytes, out AssetBundle? bundle, out string? error) =>
        TryLoadFromMemory(bytes, "memory", out bundle, out error);

    public static bool TryLoadFromMemory(byte[] bytes, string source, out AssetBundle? bundle, out string? error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        bundle = null;
        error = AssetBundleFormat.CheckHeader(bytes, bytes.Length);
        // The caller keeps its array; the bundle works on its own copy.
        return error == null && TryCreate(bytes.ToArray(), source, out bundle, out error);
    }

    /// <summary>Loads on the thread pool; the request's IsDone turns true after its results are set.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        AssetBundleCreateRequest.Start(path, () => (TryLoadFromFile(path, out var b, out var e), b, e));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, string source = "memory")
    {
        var copy = bytes.ToArray();
        return AssetBundleCreateRequest.Start(source, () => (TryLoadFromMemory(copy, source, out var b, out var e), b, e));
    }

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (RegistryGate) return Loaded.Values.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllLoadedObjects);
    }

    public bool Contains(string name) => _alive && Find(name).Any();

    /// <summary>The entry names as stored (with folders and extensions).</summary>
    public string[] GetAllAssetNames() => _alive ? _entries.Select(e => e.Name).ToArray() : [];

    public T? LoadAsset<T>(string name) where T : Asset => (T?)LoadAsset(name, typeof(T));

    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    /// <summary>
    /// The first entry of the wanted type whose stored name, file name or file name without extension
    /// equals <paramref name="name"/> (ignoring case), tried in that order. A wrong type gives null, not
    /// an exception. Null (with a logged error) after unload or when the entry's data is damaged.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        lock (_gate)
        {
            if (!_alive)
            {
                Log.Error($"LoadAsset(\"{name}\") on the unloaded asset bundle \"{Name}\"");
                return null;
            }
            foreach (var i in Find(name))
            {
                if (type.IsAssignableFrom(AssetKinds.AssetType(_entries[i].Kind))) return Materialize(i);
                if (type == typeof(Sprite) && _entries[i].Kind == AssetKind.Texture) return MaterializeSprite(i);
            }
            return null;
        }
    }

    public T[] LoadAllAssets<T>() where T : Asset
    {
        lock (_gate)
        {
            if (!_alive) return [];
            var all = new List<T>();
            for (int i = 0; i < _entries.Length; i++)
            {
                if (typeof(T).IsAssignableFrom(AssetKinds.AssetType(_entries[i].Kind)) && Materialize(i) is T a) all.Add(a);
            }
            return all.ToArray();
        }
    }

    /// <summary>Releases the bundle. With <paramref name="unloadAllLoadedObjects"/> every asset loaded from
    /// it is destroyed too; without, those assets stay usable. A second call does nothing.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (!_alive) return;
            _alive = false;
            lock (RegistryGate)
            {
                if (Loaded.TryGetValue(ContentHash, out var b) && ReferenceEquals(b, this)) Loaded.Remove(ContentHash);
            }
            if (unloadAllLoadedObjects)
            {
                foreach (var a in _assets) a?.Destroy();
                foreach (var sprite in _sprites.Values) sprite.Destroy();
            }
            Array.Clear(_assets);
            _sprites.Clear();
            _data = null;
        }
    }

    public override string ToString() => $"AssetBundle \"{Name}\" ({Source})";

    private static bool TryCreate(byte[] data, string source, out AssetBundle? bundle, out string? error)
    {
        bundle = null;
        AssetBundleFormat.Parsed parsed;
        try
        {
            parsed = AssetBundleFormat.Parse(data);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
        lock (RegistryGate)
        {
            if (Loaded.TryGetValue(parsed.ContentHash, out var other))
            {
                error = $"the asset bundle \"{parsed.Name}\" is already loaded (from {other.Source}); unload it before loading it again";
                return false;
            }
            bundle = new AssetBundle(data, parsed, source);
            Loaded.Add(parsed.ContentHash, bundle);
        }
        error = null;
        return true;
    }

    private static AssetBundle? LogFailure(bool ok, AssetBundle? bundle, string source, string? error)
    {
        if (!ok) Log.Error($"asset bundle {source} not loaded: {error}");
        return bundle;
    }

    private void AddShort(string key, int index)
    {
        if (!_byShortName.TryGetValue(key, out var list)) _byShortName[key] = list = new List<int>(1);
        list.Add(index);
    }

    private IEnumerable<int> Find(string name)
    {
        var exact = _byPath.TryGetValue(name, out var i) ? i : -1;
        if (exact >= 0) yield return exact;
        if (_byShortName.TryGetValue(name, out var list))
        {
            foreach (var j in list) if (j != exact) yield return j;
        }
    }

    private static string FileNameOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    // A texture entry asked for as a sprite: the whole texture, with the settings of the entry of the same
    // path and the extension ".sprite" when the bundle holds one.
    private Sprite? MaterializeSprite(int index)
    {
        if (_sprites.TryGetValue(index, out var cached) && cached.IsUsable) return cached;
        if (Materialize(index) is not Texture texture) return null;
        var entry = _entries[index].Name;
        var settings = (Border: System.Numerics.Vector4.Zero, PixelsPerUnit: 100f);
        if (_byPath.TryGetValue(Path.ChangeExtension(entry, ".sprite"), out var s))
        {
            var e = _entries[s];
            var lines = Encoding.UTF8.GetString(_data.AsSpan(e.Offset, e.Length)).Split('\n');
            try { settings = UIComponents.ParseSpriteSettings(lines, entry); }
            catch (Content.ContentValueException ex)
            {
                Log.Error($"asset \"{entry}\" of the bundle \"{Name}\" is damaged: {ex.Message}");
                return null;
            }
        }
        var sprite = Sprite.FromTexture(texture, settings.Border, settings.PixelsPerUnit);
        sprite.Name = texture.Name;
        return _sprites[index] = sprite;
    }

    private Asset? Materialize(int index)
    {
        if (_assets[index] is { IsAlive: true } cached) return cached;
        if (_failed[index]) return null;
        var e = _entries[index];
        var bytes = _data.AsSpan(e.Offset, e.Length).ToArray();
        var stem = Path.GetFileNameWithoutExtension(FileNameOf(e.Name));
        Asset? asset;
        string? error = null;
        switch (e.Kind)
        {
            case AssetKind.Text or AssetKind.Bytes:
                asset = new TextAsset(bytes);
                break;
            case AssetKind.Texture:
                asset = Texture.TryFromPng(bytes, stem, out error);
                break;
            case AssetKind.Audio:
                asset = new AudioClip(bytes);
                break;
            case AssetKind.Template:
                asset = new TemplateAsset(Encoding.UTF8.GetString(bytes), $"{Name}:{e.Name}");
                break;
            case AssetKind.Font:
                asset = new Font(bytes);
                break;
            case AssetKind.AnimatorController:
                asset = new AnimatorControllerAsset(bytes);
                break;
            case AssetKind.Material:
                asset = new MaterialAsset(bytes);
                break;
            case AssetKind.Shader:
                asset = new ShaderAsset(bytes);
                break;
            default:
                try
                {
                    asset = AssetBundleManifest.FromJson(bytes);
                }
                catch (FormatException f)
                {
                    asset = null;
                    error = f.Message;
                }
                break;
        }
        if (asset == null)
        {
            Log.Error($"asset \"{e.Name}\" of the bundle \"{Name}\" is damaged: {error}");
            _failed[index] = true;
            return null;
        }
        asset.Name = e.Kind == AssetKind.Manifest ? AssetBundleManifest.AssetName : stem;
        _assets[index] = asset;
        return asset;
    }
}
