using System.Buffers;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tabrin.Engine.Assets;
using Tabrin.Engine.Bundles;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.Engine.Web;

/// <summary>
/// A whole-file fetch from an http, https or file address (or a plain path), started at creation and
/// polled by routines through <see cref="IsDone"/>. Results (status, error, bytes, headers) are set on a
/// pool thread before IsDone turns true, so reading them after IsDone is safe on the main thread.
/// Certificates are validated by the platform's standard rules; nothing here can turn that off.
/// </summary>
public sealed class WebRequest : IAsyncCompletion, IDisposable
{
    /// <summary>Time-out for requests that name none.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body accepted; a longer one ends the request with an error.</summary>
    public static long MaxResponseBytes { get; set; } = 512L << 20;

    /// <summary>At most this much is reserved up front from a declared length (a server may lie).</summary>
    private const int MaxPreallocation = 16 << 20;

    /// <summary>The one HTTP client: pooled connections (many per server, so dozens of fetches can run at
    /// once), no cookie container (cookies are the caller's business), automatic decompression.</summary>
    public static HttpClient SharedClient { get; } = NewClient(followRedirects: true);

    /// <summary>The same, but a redirect reply is the answer: for fetches whose address was checked and must
    /// not be moved elsewhere by the server.</summary>
    private static readonly HttpClient s_noRedirectClient = NewClient(followRedirects: false);

    private static HttpClient NewClient(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 32,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AllowAutoRedirect = followRedirects,
        };
        if (followRedirects) handler.MaxAutomaticRedirections = 10;
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // each request has its own
    }

    private static int s_inFlight;

    /// <summary>Requests started and not yet done, process-wide (a headless host waits on them between frames).</summary>
    public static int InFlightCount => Volatile.Read(ref s_inFlight);

    private readonly CancellationTokenSource _abort = new();
    private readonly Task _run;
    private volatile bool _done;
    private long _received;
    private long _expected = -1;
    private byte[] _bytes = [];
    private string? _text;
    private AssetBundle? _bundle;
    private bool _bundleTried;
    private Texture? _texture;
    private bool _textureTried;
    private bool _disposed;

    private readonly bool _followRedirects;

    private WebRequest(string url, HttpMethod method, byte[]? body, string? contentType,
        IReadOnlyDictionary<string, string>? headers, RangeHeaderValue? range, TimeSpan? timeout, bool followRedirects = true)
    {
        Url = url;
        _followRedirects = followRedirects;
        var limit = timeout ?? DefaultTimeout;
        Interlocked.Increment(ref s_inFlight);
        _run = Task.Run(() => RunAsync(method, body, contentType, headers, range, limit));
    }

    /// <summary>Fetches the whole file. With <paramref name="followRedirects"/> false a redirect reply ends
    /// the request with an error naming where it pointed.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null, bool followRedirects = true) =>
        new(url, HttpMethod.Get, null, null, null, null, timeout, followRedirects);

    /// <summary>Fetches bytes <paramref name="from"/> to <paramref name="to"/> (inclusive; null for the
    /// end). A server that ignores ranges answers 200 with the whole file: check <see cref="StatusCode"/>.</summary>
    public static WebRequest GetRange(string url, long from, long? to = null, TimeSpan? timeout = null) =>
        new(url, HttpMethod.Get, null, null, null, new RangeHeaderValue(from, to), timeout);

    public static WebRequest Post(string url, byte[] body, string contentType,
        IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(url, HttpMethod.Post, body, contentType, headers, null, timeout);
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>Null on success; else the transport failure, "HTTP &lt;code&gt; ..." for a status outside
    /// 200-299, a missing file, a time-out or "aborted".</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 for files and when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body received (also for an error status); empty before done.</summary>
    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>The body as UTF-8 text (a byte-order mark dropped).</summary>
    public string Text => _done ? _text ??= DecodeText(_bytes) : "";

    /// <summary>Response headers by name (ignoring case); repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>The whole resource's length from a range reply ("Content-Range: bytes a-b/total"), or the
    /// body length of a full reply; null when unknown.</summary>
    public long? TotalLength { get; private set; }

    /// <summary>0..1 while the body arrives (0 when its length is unknown); 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 0.999f) : 0f;
        }
    }

    /// <summary>The body loaded as an asset bundle, once (null with a logged error when the request failed
    /// or the body is no bundle). The caller owns the bundle; disposing the request does not unload it.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!_done) return null;
            if (_bundleTried) return _bundle is { IsAlive: true } ? _bundle : null;
            _bundleTried = true;
            if (Error != null)
            {
                Log.Error($"no asset bundle from {SafeUrl}: {Error}");
                return null;
            }
            return _bundle = AssetBundle.LoadFromMemory(_bytes, SafeUrl);
        }
    }

    /// <summary>The body decoded as a PNG texture, once: later calls give the same texture, or null again
    /// without decoding again when the first attempt failed (logged then).</summary>
    public Texture? GetTexture()
    {
        if (!_done || Error != null) return null;
        if (_textureTried) return _texture;
        _textureTried = true;
        _texture = Texture.TryFromPng(_bytes, Path.GetFileNameWithoutExtension(SafeUrl), out var error);
        if (_texture == null) Log.Error($"no texture from {SafeUrl}: {error}");
        return _texture;
    }

    public AudioClip? GetAudioClip() =>
        _done && Error == null ? new AudioClip(_bytes) { Name = Path.GetFileNameWithoutExtension(SafeUrl) } : null;

    /// <summary>Ends when the request is done (for engine code that awaits instead of polling).</summary>
    internal Task Completion => _run;

    /// <summary>Blocks the calling thread until done or the time passes (for code outside routines).</summary>
    public bool Wait(TimeSpan timeout) => _run.Wait(timeout) || _done;

    /// <summary>Same as <see cref="Dispose"/>.</summary>
    public void Release() => Dispose();

    /// <summary>Stops a request in flight (it ends with "aborted") and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
        if (_done) _bytes = [];
    }

    private string SafeUrl => WebAddress.WithoutQuery(Url);

    private async Task RunAsync(HttpMethod method, byte[]? body, string? contentType,
        IReadOnlyDictionary<string, string>? headers, RangeHeaderValue? range, TimeSpan timeout)
    {
        using var timer = new CancellationTokenSource();
        if (timeout != Timeout.InfiniteTimeSpan) timer.CancelAfter(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timer.Token);
        try
        {
            var target = WebAddress.Classify(Url);
            if (target.Error != null) Error = target.Error;
            else if (target.ArchiveEntry != null) await ReadArchiveEntryAsync(target.FilePath!, target.ArchiveEntry, linked.Token);
            else if (target.FilePath != null) await ReadFileAsync(target.FilePath, range, linked.Token);
            else await SendAsync(target.Http!, method, body, contentType, headers, range, linked.Token);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Error = "aborted";
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            Error = $"timed out after {timeout.TotalSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            Error = "transport failure: " + Describe(e);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must end as a failure, never as an empty success.
            Error = $"request failed: {Describe(e)}";
        }
        finally
        {
            if (_disposed) _bytes = [];
            _done = true;
            Interlocked.Decrement(ref s_inFlight);
        }
    }

    private async Task SendAsync(Uri uri, HttpMethod method, byte[]? body, string? contentType,
        IReadOnlyDictionary<string, string>? headers, RangeHeaderValue? range, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        if (range != null) request.Headers.Range = range;
        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                // A header the caller asked for is sent or the request fails; it is never dropped quietly.
                // The value stays out of the error text (it may be a cookie).
                if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                {
                    Error = $"header \"{name}\" refused: its value contains a line break";
                    return;
                }
                if (!request.Headers.TryAddWithoutValidation(name, value)
                    && !(request.Content?.Headers.TryAddWithoutValidation(name, value) ?? false))
                {
                    Error = $"header \"{name}\" could not be set";
                    return;
                }
            }
        }

        var client = _followRedirects ? SharedClient : s_noRedirectClient;
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        StatusCode = (int)response.StatusCode;
        if (!_followRedirects && StatusCode is >= 300 and <= 399)
        {
            var to = response.Headers.Location is { } location ? WebAddress.WithoutQuery(location.OriginalString) : "nowhere";
            Error = $"HTTP {StatusCode} redirect to {Printable(to)} refused: this download does not follow redirects";
            return;
        }
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.Concat(response.Content.Headers)) all[h.Key] = string.Join(", ", h.Value);
        ResponseHeaders = all;

        var declared = response.Content.Headers.ContentLength;
        if (declared > MaxResponseBytes)
        {
            Error = $"response of {declared} bytes is larger than the {MaxResponseBytes}-byte limit";
            return;
        }
        Interlocked.Exchange(ref _expected, declared ?? -1);
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        _bytes = await ReadLimitedAsync(stream, declared, ct);
        TotalLength = response.Content.Headers.ContentRange?.Length ?? (StatusCode == 200 ? _bytes.Length : null);
        if (!response.IsSuccessStatusCode) Error = $"HTTP {StatusCode} {response.ReasonPhrase}".TrimEnd();
    }

    private async Task ReadFileAsync(string path, RangeHeaderValue? range, CancellationToken ct)
    {
        try
        {
            await using var stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.ReadWrite, Options = FileOptions.Asynchronous,
            });
            var length = stream.Length;
            TotalLength = length;
            long start = 0, count = length;
            if (range?.Ranges.FirstOrDefault() is { } r)
            {
                start = Math.Min(r.From ?? 0, length);
                var end = Math.Min(r.To ?? length - 1, length - 1);
                count = Math.Max(0, end - start + 1);
                stream.Position = start;
            }
            if (count > MaxResponseBytes)
            {
                Error = $"file of {count} bytes is larger than the {MaxResponseBytes}-byte limit";
                return;
            }
            Interlocked.Exchange(ref _expected, count);
            _bytes = await ReadLimitedAsync(stream, count, ct, count);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Error = $"file not found: {path}";
        }
        catch (UnauthorizedAccessException) when (Directory.Exists(path))
        {
            Error = $"not a file: {path}";
        }
    }

    private async Task ReadArchiveEntryAsync(string archive, string entryName, CancellationToken ct)
    {
        try
        {
            using var zip = ZipFile.OpenRead(archive);
            var entry = zip.GetEntry(entryName);
            if (entry == null)
            {
                Error = $"file not found: {archive}!/{entryName}";
                return;
            }
            if (entry.Length > MaxResponseBytes)
            {
                Error = $"file of {entry.Length} bytes is larger than the {MaxResponseBytes}-byte limit";
                return;
            }
            TotalLength = entry.Length;
            Interlocked.Exchange(ref _expected, entry.Length);
            await using var stream = entry.Open();
            _bytes = await ReadLimitedAsync(stream, entry.Length, ct, entry.Length);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Error = $"file not found: {archive}";
        }
        catch (InvalidDataException e)
        {
            Error = $"package {archive} is not a readable archive: {e.Message}";
        }
    }

    private async Task<byte[]> ReadLimitedAsync(Stream stream, long? declared, CancellationToken ct, long? exactly = null)
    {
        using var buffer = new MemoryStream((int)Math.Clamp(declared ?? 0, 0, MaxPreallocation));
        var chunk = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            // Without an exact length, read one byte past the limit: only then is a longer body told
            // from one that ends at the limit.
            var limit = exactly ?? MaxResponseBytes + 1;
            while (buffer.Length < limit)
            {
                var want = (int)Math.Min(chunk.Length, limit - buffer.Length);
                var n = await stream.ReadAsync(chunk.AsMemory(0, want), ct);
                if (n == 0) break;
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref _received, n);
            }
            if (exactly == null && buffer.Length > MaxResponseBytes)
                throw new InvalidOperationException($"response is larger than the {MaxResponseBytes}-byte limit");
            return buffer.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    // A server's text in an error message: control characters shown as "?", at most 200 characters.
    private static string Printable(string text)
    {
        var cut = text.Length > 200 ? text[..200] : text;
        return string.Create(cut.Length, cut, (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // The exception chain's messages, skipping "see inner exception" wrappers and repeats.
    private static string Describe(Exception e)
    {
        var kept = new List<string>();
        for (var x = e; x != null; x = x.InnerException)
        {
            var m = x.Message.Trim();
            if (m.Length == 0 || m.Contains("inner exception", StringComparison.OrdinalIgnoreCase)) continue;
            if (kept.Any(k => k.Contains(m, StringComparison.Ordinal))) continue;
            kept.Add(m);
        }
        return kept.Count > 0 ? string.Join(": ", kept) : e.GetType().Name;
    }
}
