using System.Buffers;
using System.Net.Http.Headers;
using System.Text;
using Tabrin.Engine.Diagnostics;
using static Tabrin.Client.MgrMessage;

namespace Tabrin.Client;

// One exchange from posting to delivery. The completion side only raises bus events; everything else,
// the cookie store and the callbacks included, happens on the main thread when the bus delivers them.
public partial class MgrWebService
{
    private sealed class Exchange(int id, Action<string?> callback, MgrMessage bus)
    {
        public readonly int Id = id;
        public readonly Action<string?> Callback = callback;
        public readonly MgrMessage Bus = bus;
        public uint BaseCmd;
        public bool TakesCookie;
        public bool Answered;
    }

    /// <summary>A bus event raised for an exchange, in raising order; matched to its delivery by key and value.</summary>
    private sealed record Completion(Exchange Exchange, AsyncEventType Kind, string? Text);

    /// <summary>Removes and adds the three listeners so that each is registered exactly once.</summary>
    private MgrMessage RegisterListeners()
    {
        var bus = MgrMessage.Instance;
        if (!ReferenceEquals(bus, _bus))
        {
            // A new bus: events raised on the old one will never be delivered.
            lock (_raised) _raised.Clear();
            _bus = bus;
        }
        bus.RemoveEventListener(AsyncEventType.E_HTTP_SETCOOK, _onSetCookie);
        bus.AddEventListener(AsyncEventType.E_HTTP_SETCOOK, _onSetCookie);
        bus.RemoveEventListener(AsyncEventType.E_HTTP_RESP_SUC, _onReply);
        bus.AddEventListener(AsyncEventType.E_HTTP_RESP_SUC, _onReply);
        bus.RemoveEventListener(AsyncEventType.E_HTTP_ERROR, _onError);
        bus.AddEventListener(AsyncEventType.E_HTTP_ERROR, _onError);
        return bus;
    }

    private async Task RunExchangeAsync(Exchange exchange, Uri uri, byte[] body, string? cookie)
    {
        var limit = Timeout;
        using var timer = new CancellationTokenSource(limit);
        try
        {
            using var request = RequestStreamCallBack(uri, body, cookie);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            await ResponseCallBack(exchange, uri, response, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            Log.Warning($"MgrWebService: request {exchange.Id} to {uri.GetLeftPart(UriPartial.Path)} timed out after {limit.TotalSeconds:0.###} s");
            Raise(exchange, AsyncEventType.E_HTTP_ERROR, null);
        }
        catch (Exception e)
        {
            Log.Warning($"MgrWebService: request {exchange.Id} to {uri.GetLeftPart(UriPartial.Path)} failed: {Describe(e)}");
            Raise(exchange, AsyncEventType.E_HTTP_ERROR, null);
        }
    }

    /// <summary>The POST with its ASCII body, its content type and, for a command that sends it, the cookie.</summary>
    private static HttpRequestMessage RequestStreamCallBack(Uri uri, byte[] body, string? cookie)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        if (cookie != null && !request.Headers.TryAddWithoutValidation("Cookie", cookie))
            throw new InvalidOperationException("the Cookie header could not be set");
        return request;
    }

    /// <summary>A 2xx reply: its body as text and, for the login road, its cookie, raised in that order of delivery.</summary>
    private async Task ResponseCallBack(Exchange exchange, Uri uri, HttpResponseMessage response, CancellationToken ct)
    {
        if (!response.IsSuccessStatusCode)
        {
            Log.Warning($"MgrWebService: request {exchange.Id} to {uri.GetLeftPart(UriPartial.Path)} answered HTTP {(int)response.StatusCode}");
            Raise(exchange, AsyncEventType.E_HTTP_ERROR, null);
            return;
        }
        var text = await ReadTextAsync(response.Content, ct).ConfigureAwait(false);
        if (exchange.TakesCookie)
            Raise(exchange, AsyncEventType.E_HTTP_SETCOOK, TrimSetCookie(response.Headers), AsyncEventType.E_HTTP_RESP_SUC, text);
        else
            Raise(exchange, AsyncEventType.E_HTTP_RESP_SUC, text);
    }

    private static async Task<string> ReadTextAsync(HttpContent content, CancellationToken ct)
    {
        if (content.Headers.ContentLength > MaxReplyBytes)
            throw new InvalidDataException($"reply of {content.Headers.ContentLength} bytes is over the {MaxReplyBytes}-byte limit");
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16384);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxReplyBytes) throw new InvalidDataException($"reply is over the {MaxReplyBytes}-byte limit");
                buffer.Write(chunk, 0, n);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(chunk); }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The name=value pairs of the reply's Set-Cookie headers joined by "; ", without their attributes; null
    /// when there is none. A value with a line break is refused whole.
    /// </summary>
    internal static string? TrimSetCookie(HttpResponseHeaders headers) =>
        headers.TryGetValues("Set-Cookie", out var values) ? TrimSetCookie(values) : null;

    internal static string? TrimSetCookie(IEnumerable<string> setCookieValues)
    {
        var pairs = new List<string>();
        foreach (var value in setCookieValues)
        {
            if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            {
                Log.Error("MgrWebService: a Set-Cookie header holds a line break; the reply's cookie is refused");
                return null;
            }
            var end = value.IndexOf(';');
            var pair = (end < 0 ? value : value[..end]).Trim();
            var eq = pair.IndexOf('=');
            if (eq <= 0) continue; // no name: nothing a server could read back
            pairs.Add(pair);
        }
        return pairs.Count == 0 ? null : string.Join("; ", pairs);
    }

    /// <summary>Queues the events of one exchange on its bus (any thread), keeping them adjacent and in order.</summary>
    private void Raise(Exchange exchange, AsyncEventType kind, string? text, AsyncEventType? then = null, string? thenText = null)
    {
        lock (_raised)
        {
            _raised.Add(new Completion(exchange, kind, text));
            exchange.Bus.RaiseAsyncEvent(kind, text);
            if (then is { } second)
            {
                _raised.Add(new Completion(exchange, second, thenText));
                exchange.Bus.RaiseAsyncEvent(second, thenText);
            }
        }
    }

    /// <summary>The bus delivers one of the three events (main thread).</summary>
    private void Deliver(AsyncEventType kind, object? param)
    {
        var text = param as string;
        Completion? mine = null;
        lock (_raised)
        {
            var at = _raised.FindIndex(c => c.Kind == kind && ReferenceEquals(c.Text, text));
            if (at >= 0)
            {
                mine = _raised[at];
                _raised.RemoveAt(at);
            }
        }
        if (mine == null)
        {
            Log.Warning($"MgrWebService: a {kind} event that none of its requests raised was ignored");
            return;
        }
        var exchange = mine.Exchange;
        if (exchange != _current)
        {
            if (kind != AsyncEventType.E_HTTP_SETCOOK)
                Log.Info($"MgrWebService: reply to replaced request {exchange.Id} (0x{exchange.BaseCmd:X}) dropped");
            return;
        }
        if (kind == AsyncEventType.E_HTTP_SETCOOK)
        {
            setCookie(text);
            return;
        }
        doAction(exchange, kind == AsyncEventType.E_HTTP_ERROR ? null : text);
    }

    /// <summary>Stores a login reply's cookie (nothing when it set none).</summary>
    private static void setCookie(string? text) => StoreCookie(text ?? "");

    private static void doAction(Exchange exchange, string? text)
    {
        exchange.Answered = true;
        exchange.Callback?.Invoke(text);
    }

    /// <summary>JSON bytes in ASCII: any other character (only possible inside a string) as a \u escape.</summary>
    internal static byte[] ToAsciiBytes(string json)
    {
        var extra = 0;
        foreach (var c in json) if (c > 126) extra += 5;
        if (extra == 0) return Encoding.ASCII.GetBytes(json);
        var bytes = new byte[json.Length + extra];
        var i = 0;
        foreach (var c in json)
        {
            if (c <= 126) { bytes[i++] = (byte)c; continue; }
            bytes[i++] = (byte)'\\';
            bytes[i++] = (byte)'u';
            var hex = ((int)c).ToString("x4");
            foreach (var h in hex) bytes[i++] = (byte)h;
        }
        return bytes;
    }

    /// <summary>Keys whose values are secrets: a password, an access token, purchase tokens.</summary>
    private static readonly string[] SecretKeys = ["passwd", "password", "accessToken", "tokens", "open_token"];

    /// <summary>A password or token about to cross the network in clear text: say so, naming the setting to change.</summary>
    internal static void WarnOfPlainSecrets(Uri uri, string json, string setting)
    {
        if (uri.Scheme != "http" || uri.IsLoopback) return;
        if (JsonCodec.Parse(json) is not IDictionary<string, object?> fields) return;
        foreach (var key in SecretKeys)
        {
            if (fields.TryGetValue(key, out var value) && value is not null && !(value is string { Length: 0 }))
            {
                Log.Warning($"MgrWebService: a {key} is being sent over plain http to {uri.Host}; set {setting} to an https address");
                return;
            }
        }
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? $"{e.GetType().Name}: {e.Message}" : $"{e.Message} ({inner.GetType().Name}: {inner.Message})";
    }
}
