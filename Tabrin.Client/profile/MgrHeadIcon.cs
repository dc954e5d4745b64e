using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Content;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.Platform;
using Tabrin.Engine.UI;

namespace Tabrin.Client;

/// <summary>
/// Puts an avatar on a UI image. A whole number names a built-in avatar ("Head/Head_" + n, else the first);
/// anything else is the address of a picture, which the server hands out: it is downloaded once (http or
/// https, at most 1 MiB in 10 s, a PNG or JPEG up to 1024 x 1024 that decodes), kept as a PNG in the image
/// cache and read from there on every later use, also after a restart. The placeholder shows meanwhile.
/// Loading runs off the frame: the worker only fetches, reads and decodes; the frame puts the result on.
/// </summary>
public class MgrHeadIcon : Behaviour
{
    public const string CarrierName = "AsyncImageLoad";
    public const string HeadPrefix = "Head/Head_";
    public const string PlaceholderName = "head/placeholder";
    public const int MaxBytes = 1 << 20;
    public const int MaxSide = 1024;
    public const int MaxFiles = 256;
    /// <summary>How long one picture may take (tests shorten it).</summary>
    public static TimeSpan DownloadTimeout { get; internal set; } = TimeSpan.FromSeconds(10);

    /// <summary>Shown while a picture loads, and where one cannot be had.</summary>
    public Sprite? placeholder;

    /// <summary>The avatar shown when the carrying object starts.</summary>
    public string url = "";

    /// <summary>The image that receives <see cref="url"/> when the carrying object starts.</summary>
    public Image? image;

    // The instance belongs to the client state, so a new state (a test, a restart in process) starts afresh.
    private static MgrHeadIcon? _instance
    {
        get => ClientState.Current.Slot(typeof(MgrHeadIcon)).Instance as MgrHeadIcon;
        set => ClientState.Current.Slot(typeof(MgrHeadIcon)).Instance = value;
    }

    // One fetch per address across every carrier: later askers wait on the same one.
    private static readonly Dictionary<string, Task<Texture?>> Downloads = new();

    // The avatar each image was last given: a load that ends after the image moved on (a recycled rank
    // row) or went changes nothing.
    private static readonly ConditionalWeakTable<Image, StrongBox<string>> Wanted = new();

    private static readonly HttpClient Http = new(new SocketsHttpHandler { MaxAutomaticRedirections = 3, UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each fetch has its own
    };

    public static MgrHeadIcon Instance => GetInstance();

    public static MgrHeadIcon GetInstance()
    {
        if (IsAlive(_instance)) return _instance!;
        var carrier = new GameObject(CarrierName);
        DontDestroyOnLoad(carrier);
        _instance = carrier.AddComponent<MgrHeadIcon>();
        _instance.Init();
        return _instance;
    }

    /// <summary>The cache folder.</summary>
    public static string path => AppPlatform.Current.PersistentDataPath + "/ImageCache/";

    public bool Init()
    {
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"MgrHeadIcon: the image cache {path} cannot be made: {e.Message}"); }
        if (placeholder == null) placeholder = UIComponents.LoadSprite(PlaceholderName);
        return true;
    }

    protected override void Start()
    {
        Init();
        SetAsyncImage(url, image);
    }

    /// <summary>The cache file of an address: the lower-case SHA-256 hex of its UTF-8 text.</summary>
    public static string FileNameOf(string address) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)));

    public void SetAsyncImage(string? url, Image? image)
    {
        if (image == null) return;
        url ??= "";
        Want(image, url);
        if (int.TryParse(url, NumberStyles.Integer, CultureInfo.InvariantCulture, out var head))
        {
            image.Sprite = GetHeadSprite(head);
            return;
        }
        image.Sprite = placeholder;
        if (!IsWebAddress(url))
        {
            Log.Warning($"MgrHeadIcon: the avatar \"{Shorten(url)}\" is neither a built-in number nor an http or https address; the placeholder stays");
            return;
        }
        var file = path + FileNameOf(url);
        StartCoroutine(File.Exists(file) ? LoadLocalImage(url, image) : DownloadImage(url, image));
    }

    public Sprite? GetHeadSprite(int nHeadId) => GetHeadSprite(nHeadId.ToString(CultureInfo.InvariantCulture));

    public Sprite? GetHeadSprite(string nHeadId)
    {
        // A number without a template is common (a rival's old avatar): the first one, without an error.
        var name = HasTemplate(HeadPrefix + nHeadId) ? HeadPrefix + nHeadId : HeadPrefix + "1";
        var template = ContentLibrary.TryLoadTemplate(name);
        // The template is the library's cached one: read, never destroyed.
        return template?.GetComponent<Image>()?.Sprite ?? placeholder;
    }

    private static bool HasTemplate(string name) =>
        ContentNames.FileFor(ContentLibrary.ContentRoot, "templates", name, ContentLibrary.TemplateExtension) is { } file && File.Exists(file);

    public IEnumerator DownloadImage(string url, Image image)
    {
        var file = path + FileNameOf(url);
        Log.Info("downloading new image :" + file);
        var fetch = Fetch(url, file);
        while (!fetch.IsCompleted) yield return null;
        Put(image, url, fetch.Result);
    }

    public IEnumerator LoadLocalImage(string url, Image image)
    {
        var file = path + FileNameOf(url);
        Log.Info("getting local image: file://" + file);
        var read = Task.Run(() => ReadCacheFile(file));
        while (!read.IsCompleted) yield return null;
        if (read.Result != null)
        {
            Put(image, url, read.Result);
            yield break;
        }
        // An unreadable cache file is gone by now: fetch the picture again.
        yield return DownloadImage(url, image);
    }

    /// <summary>Downloads a picture onto an image without the cache or the placeholder.</summary>
    public IEnumerator GetNetPic(string url, Image img)
    {
        if (!IsWebAddress(url)) yield break;
        Want(img, url);
        var fetch = Task.Run(() => DownloadTexture(url));
        while (!fetch.IsCompleted) yield return null;
        Put(img, url, fetch.Result);
    }

    private static void Want(Image image, string url) => Wanted.AddOrUpdate(image, new StrongBox<string>(url));

    private static void Put(Image image, string url, Texture? texture)
    {
        if (texture == null || !IsAlive(image)) return;
        if (!Wanted.TryGetValue(image, out var wanted) || wanted.Value != url) return;
        image.Sprite = Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    private static Task<Texture?> Fetch(string url, string file)
    {
        if (Downloads.TryGetValue(url, out var running) && !running.IsCompleted) return running;
        var task = Task.Run(async () =>
        {
            var texture = await DownloadTexture(url).ConfigureAwait(false);
            if (texture != null) WriteCacheFile(file, texture);
            return texture;
        });
        Downloads[url] = task;
        return task;
    }

    // ---- worker side: no engine state is touched here ----

    private static async Task<Texture?> DownloadTexture(string url)
    {
        using var timeout = new CancellationTokenSource(DownloadTimeout);
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"MgrHeadIcon: {Shorten(url)} answered {(int)response.StatusCode}; the placeholder stays");
                return null;
            }
            if (response.Content.Headers.ContentLength is > MaxBytes)
            {
                Log.Warning($"MgrHeadIcon: {Shorten(url)} is {response.Content.Headers.ContentLength} bytes, over {MaxBytes}; not fetched");
                return null;
            }
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var bytes = await ReadAtMost(body, MaxBytes, timeout.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Log.Warning($"MgrHeadIcon: {Shorten(url)} sent more than {MaxBytes} bytes; dropped");
                return null;
            }
            var texture = Decode(bytes, out var error);
            if (texture == null) Log.Warning($"MgrHeadIcon: {Shorten(url)} is not a usable picture: {error}");
            return texture;
        }
        catch (OperationCanceledException)
        {
            Log.Warning($"MgrHeadIcon: {Shorten(url)} did not arrive within {DownloadTimeout.TotalSeconds:0} s; the placeholder stays");
            return null;
        }
        catch (HttpRequestException e)
        {
            Log.Warning($"MgrHeadIcon: {Shorten(url)} could not be fetched: {e.Message}");
            return null;
        }
    }

    private static async Task<byte[]?> ReadAtMost(Stream body, int limit, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>A PNG or JPEG of at most <see cref="MaxSide"/> on each side, decoded; null and why otherwise.</summary>
    public static Texture? Decode(byte[] bytes, out string? error)
    {
        bool png = bytes.Length >= 8 && bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        bool jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!png && !jpeg)
        {
            error = "neither PNG nor JPEG data";
            return null;
        }
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            {
                error = info is { } s ? $"{s.Width}x{s.Height} is outside 1..{MaxSide}" : "no picture size";
                return null;
            }
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            error = null;
            return new Texture(img.Width, img.Height, img.Data);
        }
        catch (Exception e) // the decoder throws plain exceptions on damaged data
        {
            error = e.Message;
            return null;
        }
    }

    private static Texture? ReadCacheFile(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            var texture = Decode(bytes, out var error);
            if (texture != null)
            {
                // The file's time marks its last use, for the size bound.
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow);
                return texture;
            }
            Log.Warning($"MgrHeadIcon: the cache file {file} is not a picture ({error}); it is deleted and fetched again");
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"MgrHeadIcon: the cache file {file} cannot be read: {e.Message}");
            TryDelete(file);
        }
        return null;
    }

    private static void WriteCacheFile(string file, Texture texture)
    {
        var temp = file + ".tmp" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, texture.ToPng());
            File.Move(temp, file, overwrite: true);
            Trim(Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"MgrHeadIcon: the picture could not be cached in {file}: {e.Message}");
            TryDelete(temp);
        }
    }

    /// <summary>Keeps at most <see cref="MaxFiles"/> pictures: the least recently used go.</summary>
    internal static void Trim(string folder)
    {
        var files = new DirectoryInfo(folder).GetFiles().Where(f => !f.Name.Contains(".tmp", StringComparison.Ordinal)).ToList();
        if (files.Count <= MaxFiles) return;
        foreach (var old in files.OrderBy(f => f.LastWriteTimeUtc).Take(files.Count - MaxFiles)) TryDelete(old.FullName);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "...";
}
