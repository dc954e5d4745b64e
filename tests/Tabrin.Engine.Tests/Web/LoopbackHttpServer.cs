/*
 * Gives web request tests real HTTP replies over a local socket, with status, headers, body and
 * timing decided by the handler passed in. The constructor starts listening and sets off
 * AcceptLoopAsync, which hands each connection to ServeAsync without awaiting it, so slow replies
 * don't hold up others. ServeAsync reads the request, awaits the handler and writes its Response.
 * One cancellation source runs through accept, reads, handler and writes, and Dispose triggers it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tabrin.Engine.Tests.Web;

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 with a free port: one request per connection,
/// answered by the handler. Stops with its dispose.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Path is the request target as sent, query string included. Headers are looked up without
    /// regard to case, and Body is empty when no Content-Length was sent.
    /// </summary>
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public sealed record Response(int Status, byte[] Body, IReadOnlyDictionary<string, string>? Headers = null, string? Reason = null)
    {
        public static Response Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, CancellationToken, Task<Response>> _handler;

    public LoopbackHttpServer(Func<Request, CancellationToken, Task<Response>> handler)
    {
        _handler = handler;
        // Must come before the port is read: the listener was made with port 0, and the system
        // picks the real one when it starts.
        _listener.Start(64);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port that nothing listens on (bound, then released).</summary>
    public static int FreeClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    /// <summary>
    /// Serves one connection and closes it. Whatever is thrown, by the handler too, ends here
    /// without a reply, so the client sees a dropped connection.
    /// </summary>
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                if (head == null) return;
                var lines = head.Split("\r\n");
                var first = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var line in lines.Skip(1))
                {
                    var colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var body = new byte[headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0];
                await stream.ReadExactlyAsync(body, _stop.Token);
                var response = await _handler(new Request(first[0], first[1], headers, body), _stop.Token);
                var text = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason ?? Reason(response.Status)}\r\n");
                var extra = response.Headers ?? new Dictionary<string, string>();
                // A handler can declare a false length by setting this header itself; the true one
                // is added only when it is absent.
                if (!extra.ContainsKey("Content-Length")) text.Append($"Content-Length: {response.Body.Length}\r\n");
                foreach (var (k, v) in extra) text.Append($"{k}: {v}\r\n");
                text.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), _stop.Token);
                await stream.WriteAsync(response.Body, _stop.Token);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    /// <summary>
    /// Reads one byte at a time so that nothing of the body is taken from the stream. Returns the
    /// head without its closing blank line, or null if the client closes early or 64 KiB pass
    /// without an end.
    /// </summary>
    private async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
        return null;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK", 206 => "Partial Content", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status",
    };

    public void Dispose()
    {
        // Cancels first, which ends the pending accept and releases handlers that wait on the
        // token.
        _stop.Cancel();
        _listener.Stop();
    }
}
