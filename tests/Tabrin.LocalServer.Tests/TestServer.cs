using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tabrin.LocalServer.Web;

namespace Tabrin.LocalServer.Tests;

/// <summary>A local server on a fresh data folder, and an HTTP client that keeps no cookies of its own.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public static readonly IPEndPoint GameEndPoint = new(IPAddress.Loopback, 8101);

    private TestServer(string folder, LocalServerHost host)
    {
        Folder = folder;
        Host = host;
    }

    public string Folder { get; }
    public LocalServerHost Host { get; private set; }
    public HttpClient Http { get; } = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public static Task<TestServer> StartAsync(Func<LocalServerSettings, LocalServerSettings>? configure = null) =>
        StartInAsync(Path.Combine(Path.GetTempPath(), "tabrin-ls-" + Guid.NewGuid().ToString("N")), configure);

    private static async Task<TestServer> StartInAsync(string folder, Func<LocalServerSettings, LocalServerSettings>? configure)
    {
        var host = await LocalServerHost.StartAsync(Settings(folder, configure));
        return new TestServer(folder, host) { _configure = configure };
    }

    private Func<LocalServerSettings, LocalServerSettings>? _configure;

    private static LocalServerSettings Settings(string folder, Func<LocalServerSettings, LocalServerSettings>? configure)
    {
        var s = new LocalServerSettings { DataFolder = folder, GameServer = GameEndPoint, PasswordIterations = 1000, ChannelCredentialKey = ChannelKey };
        return configure?.Invoke(s) ?? s;
    }

    /// <summary>The key the test servers share with "the channel".</summary>
    public static readonly byte[] ChannelKey = System.Text.Encoding.ASCII.GetBytes("test channel key, 32 bytes long!");

    /// <summary>A channel login credential as the channel signs it (the format the web service checks).</summary>
    public static string ChannelCredential(string user, string channel, DateTimeOffset expiry, byte[]? key = null)
    {
        static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var body = $"v1.{B64(System.Text.Encoding.UTF8.GetBytes(user))}.{B64(System.Text.Encoding.UTF8.GetBytes(channel))}.{expiry.ToUnixTimeSeconds()}";
        return body + "." + B64(System.Security.Cryptography.HMACSHA256.HashData(key ?? ChannelKey, System.Text.Encoding.UTF8.GetBytes(body)));
    }

    /// <summary>Stops the host and starts a new one on the same data folder (new ports).</summary>
    public async Task RestartAsync()
    {
        await Host.DisposeAsync();
        Host = await LocalServerHost.StartAsync(Settings(Folder, _configure));
    }

    public Uri Web(string path) => new(Host.Web.BaseAddress, path);

    /// <summary>
    /// Posts a JSON text as the client does: raw body, form content type, an optional Cookie header. An object
    /// for a built-in command path that lacks the request base fields gets them, as the client's record writer
    /// would write them (cases here name only the fields they are about).
    /// </summary>
    public Task<HttpResponseMessage> PostAsync(string path, string json, string? cookie = null) =>
        PostExactAsync(path, WithRequestBase(path, json), cookie);

    private string WithRequestBase(string path, string json)
    {
        var trimmed = json.TrimEnd();
        if (Host.Web.BaseCmdOf(path) is not uint baseCmd || !trimmed.StartsWith('{') || !trimmed.EndsWith('}') || json.Contains("\"responseMask\""))
            return json;
        var fields = $"\"responseMask\":{WebError.RequestMask},\"cmd\":{baseCmd | WebError.RequestMask},\"maskCmd\":{WebError.RequestMask},\"baseCmd\":{baseCmd}";
        var inner = trimmed[..^1].TrimEnd();
        if (inner == "{") return "{" + fields + "}";
        // A trailing comma (the lenient reader takes it) stays where it was.
        return inner.EndsWith(',') ? inner + fields + ",}" : inner + "," + fields + "}";
    }

    /// <summary>Posts the text exactly as given.</summary>
    public async Task<HttpResponseMessage> PostExactAsync(string path, string json, string? cookie = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Web(path))
        {
            Content = new ByteArrayContent(Encoding.ASCII.GetBytes(json)),
        };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=utf-8");
        if (cookie != null) request.Headers.TryAddWithoutValidation("Cookie", cookie);
        return await Http.SendAsync(request);
    }

    public async Task<JsonElement> PostJsonAsync(string path, string json, string? cookie = null)
    {
        using var response = await PostAsync(path, json, cookie);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>A guest login; returns the reply and the cookie pair ("tabrin_sid=...") from Set-Cookie.</summary>
    public async Task<(JsonElement Reply, string Cookie)> GuestLoginAsync(string deviceId)
    {
        using var response = await PostAsync("v1/user/loginByGuest", GuestBody(deviceId));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        Assert.False(reply.TryGetProperty("error", out _), reply.ToString());
        return (reply, CookiePair(response));
    }

    public static string CookiePair(HttpResponseMessage response)
    {
        Assert.True(response.Headers.TryGetValues("Set-Cookie", out var values), "no Set-Cookie");
        var pair = values.Single().Split(';')[0];
        Assert.StartsWith(WebService.CookieName + "=", pair);
        return pair;
    }

    /// <summary>The body the client writes for a guest login whose device fields the scripts left alone, with one device id.</summary>
    public static string GuestBody(string deviceId) =>
        "{\"devName\":\"devName\",\"oaid\":\"\",\"imei\":\"\",\"deviceId\":" + JsonSerializer.Serialize(deviceId) +
        ",\"deviceId2\":\"deviceId2\",\"mac\":\"mac\",\"imsi\":\"imsi\",\"ip\":\"ip\",\"releaseVer\":\"1.0.1\"," +
        "\"phoneType\":\"phoneType\",\"versionName\":\"versionName\",\"umengToken\":\"umengToken\",\"channel\":\"channel\"," +
        "\"location\":\"location\",\"resolution\":\"resolution\",\"platform\":\"platform\",\"model\":\"model\"," +
        "\"networkType\":\"networkType\",\"gameId\":2,\"channelid\":\"1000_0\",\"ipv6\":\"ipv6\",\"operators\":\"\"," +
        "\"devicename\":\"\",\"responseMask\":16777216,\"cmd\":16809988,\"maskCmd\":16777216,\"baseCmd\":32772}";

    public static string Body(object fields) => JsonSerializer.Serialize(fields);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
