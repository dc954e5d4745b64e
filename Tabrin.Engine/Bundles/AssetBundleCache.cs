using System.Security.Cryptography;
using System.Text;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Platform;
using Tabrin.Engine.Storage;
using Tabrin.Engine.Web;

namespace Tabrin.Engine.Bundles;

/// <summary>
/// Fetches bundles by address and content hash. Local files (file addresses and paths) are loaded where
/// they lie; http(s) bundles are kept in a cache folder under their hash, so a later fetch of the same
/// version loads from disk and a new hash downloads again (replacing the older version). When a hash is
/// given, a bundle whose recorded hash differs is refused: a manifest never gets a bundle it did not list.
/// </summary>
public sealed class AssetBundleCache
{
    public const string DefaultFolderName = "BundleCache";
    private static AssetBundleCache? _default;

    public AssetBundleCache(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>The cache in the platform's persistent data folder unless the host set another.</summary>
    public static AssetBundleCache Default
    {
        get
        {
            var c = Volatile.Read(ref _default);
            if (c != null) return c;
            Interlocked.CompareExchange(ref _default,
                new AssetBundleCache(Path.Combine(AppPlatform.Current.PersistentDataPath, DefaultFolderName)), null);
            return _default!;
        }
        set => Volatile.Write(ref _default, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <param name="url">http, https or file address, or a path.</param>
    /// <param name="contentHash">The manifest's hash of the bundle; empty to accept any content (nothing
    /// is cached then).</param>
    public AssetBundleFetch Fetch(string url, string contentHash)
    {
        var fetch = new AssetBundleFetch(url);
        var expected = (contentHash ?? "").Trim().ToLowerInvariant();
        _ = Task.Run(async () =>
        {
            (AssetBundle? bundle, string? error) result;
            try
            {
                result = await FetchAsync(url, expected);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                result = (null, $"bundle cache failure: {e.Message}");
            }
            if (result.error != null) Log.Error($"asset bundle {fetch.SafeUrl} not fetched: {result.error}");
            fetch.Complete(result.bundle, result.error);
        });
        return fetch;
    }

    private async Task<(AssetBundle?, string?)> FetchAsync(string url, string expected)
    {
        var address = WebAddress.Classify(url);
        if (address.Error != null) return (null, address.Error);
        if (address.FilePath != null) return LoadChecked(address.FilePath, expected);

        string? cached = null;
        if (expected.Length > 0)
        {
            cached = Path.Combine(FolderFor(address.Http!), expected + AssetBundle.Extension);
            if (File.Exists(cached))
            {
                var hit = LoadChecked(cached, expected);
                if (hit.Item1 != null || hit.Item2!.Contains("already loaded")) return hit;
                Log.Warning($"cached bundle {cached} is unusable ({hit.Item2}); fetching it again");
                File.Delete(cached);
            }
        }

        using var request = WebRequest.Get(url);
        await request.Completion;
        if (request.Error != null) return (null, request.Error);
        var bytes = request.Bytes;
        var header = AssetBundleFormat.CheckHeader(bytes, bytes.Length);
        if (header != null) return (null, header);
        var recorded = AssetBundleFormat.ReadRecordedHash(bytes);
        if (expected.Length > 0 && recorded != expected)
            return (null, $"content hash mismatch: the manifest lists {expected}, the download is {recorded}");
        if (!AssetBundle.TryLoadFromMemory(bytes, WebAddress.WithoutQuery(url), out var bundle, out var error)) return (null, error);
        if (cached != null) Store(cached, bytes);
        return (bundle, null);
    }

    private static (AssetBundle?, string?) LoadChecked(string path, string expected)
    {
        if (expected.Length > 0 && ReadRecordedHash(path) is { } recorded && recorded != expected)
            return (null, $"content hash mismatch: the manifest lists {expected}, the file is {recorded}");
        return AssetBundle.TryLoadFromFile(path, out var bundle, out var error) ? (bundle, null) : (null, error);
    }

    // The recorded hash from the header alone, or null when the header is unusable (the load says why).
    private static string? ReadRecordedHash(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            Span<byte> header = stackalloc byte[AssetBundleFormat.HeaderSize];
            var got = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return AssetBundleFormat.CheckHeader(header[..got], stream.Length) == null
                ? AssetBundleFormat.ReadRecordedHash(header)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // One folder per address (its query dropped); only the newest version is kept in it.
    private string FolderFor(Uri uri)
    {
        var key = uri.GetLeftPart(UriPartial.Path).ToLowerInvariant();
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..24];
        return Path.Combine(Folder, digest);
    }

    private static void Store(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(path)!, "*" + AssetBundle.Extension))
            {
                if (old != path) File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"bundle cache could not keep {path}: {e.Message}");
        }
    }
}

/// <summary>A bundle fetch through <see cref="AssetBundleCache"/>; results are set before IsDone turns true.</summary>
public sealed class AssetBundleFetch : IAsyncCompletion
{
    private volatile bool _done;

    internal AssetBundleFetch(string url) => Url = url;

    public string Url { get; }
    internal string SafeUrl => WebAddress.WithoutQuery(Url);
    public bool IsDone => _done;
    public AssetBundle? AssetBundle { get; private set; }
    public string? Error { get; private set; }

    internal void Complete(AssetBundle? bundle, string? error)
    {
        AssetBundle = bundle;
        Error = error;
        _done = true;
    }
}
