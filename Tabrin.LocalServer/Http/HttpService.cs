/*
 * Runs a derived class's handler behind a Kestrel server, one instance per service. StartAsync
 * binds the port and routes all requests to ProcessAsync, which reads the body, logs the request,
 * takes at most one fault from Faults, and then calls HandleAsync. A fault acts either before the
 * handler, where it may end the request, or after it, where it changes the reply or sends it
 * itself; WriteAsync puts what is left on the wire. StopAsync cancels the token shared by all
 * requests and then shuts Kestrel down. That token is not renewed, so an instance serves for one
 * start only.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tabrin.Engine.Diagnostics;

namespace Tabrin.LocalServer.Http;

/// <summary>
/// One HTTP service on loopback (Kestrel): records every request, applies the scripted faults and writes
/// what the handler answers.
/// </summary>
public abstract class HttpService : IAsyncDisposable
{
    /// <summary>
    /// 1,048,576 bytes. Kestrel enforces it while the body is read, and ProcessAsync turns the
    /// resulting exception into a 413.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;
    /// <summary>
    /// Limits only the text kept in the request log; the handler still gets the whole body.
    /// </summary>
    private const int MaxLoggedBodyChars = 64 * 1024;

    private readonly int _port;
    private readonly bool _ipv6;
    private readonly TimeSpan _hangLimit;
    /// <summary>
    /// Linked into each request's token, so one cancel ends hangs, delays and writes alike.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Set only once the server has started; null before that and again after the stop.
    /// </summary>
    private WebApplication? _app;

    private protected HttpService(string name, LocalServerSettings settings, int port)
    {
        Name = name;
        _port = port;
        _ipv6 = settings.ListenIPv6;
        _hangLimit = settings.HangLimit;
        Requests = new RequestLog(settings.RequestLogCapacity);
    }

    public string Name { get; }

    /// <summary>"http://127.0.0.1:port/" once started.</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>"http://[::1]:port/" when the host listens on IPv6, else null.</summary>
    public Uri? BaseAddressV6 { get; private set; }

    public RequestLog Requests { get; }
    public FaultPlan Faults { get; } = new();

    /// <summary>
    /// Called with the body already read in full. An exception thrown here becomes a plain 500,
    /// unless the request was cancelled or the response has begun.
    /// </summary>
    private protected abstract Task<Reply> HandleAsync(IncomingRequest request, CancellationToken cancel);

    internal async Task StartAsync(CancellationToken cancel)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "Tabrin.LocalServer",
            EnvironmentName = Environments.Production,
        });
        // Listens on loopback addresses only, so other machines cannot connect.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Listen(IPAddress.Loopback, _port);
            if (_ipv6) k.Listen(IPAddress.IPv6Loopback, _port);
        });
        builder.Services.AddLogging(l =>
        {
            l.ClearProviders();
            l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
            l.AddProvider(new LogBridge(Name));
        });
        // Bounds how long a stop waits for requests still running.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(3));
        var app = builder.Build();
        // A terminal delegate without routing: whatever the path or method, the request reaches
        // ProcessAsync.
        app.Run(ProcessAsync);
        await app.StartAsync(cancel).ConfigureAwait(false);
        _app = app;

        // Read after the start because a configured port of 0 is replaced by the real one only
        // when Kestrel binds. With IPv6 on, the two addresses may then have different ports.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        foreach (var a in addresses)
        {
            var uri = new Uri(a.EndsWith('/') ? a : a + "/");
            if (uri.HostNameType == UriHostNameType.IPv6) BaseAddressV6 = uri;
            else BaseAddress = uri;
        }
        Log.Info($"{Name}: listening on {string.Join(", ", addresses)}");
    }

    internal async Task StopAsync()
    {
        // The exchange lets one caller alone do the shutdown; a second call, or a stop before any
        // start, finds null and returns.
        var app = Interlocked.Exchange(ref _app, null);
        if (app == null) return;
        // Hung replies wait on this; release them before Kestrel waits for in-flight requests.
        _stopping.Cancel();
        try { await app.StopAsync().ConfigureAwait(false); }
        catch (Exception ex) { Log.Exception($"{Name}: stop", ex); }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // The stop comes first because running requests are linked to the token source disposed
        // next.
        await StopAsync().ConfigureAwait(false);
        _stopping.Dispose();
        GC.SuppressFinalize(this);
    }

    private async Task ProcessAsync(HttpContext ctx)
    {
        // Cancelled by the client's disconnect or by the service's stop. Once it is, the first
        // catch below swallows any exception, so an ordinary disconnect is not logged as an error.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        var cancel = linked.Token;
        RequestRecord? record = null;
        try
        {
            // Leading slashes are dropped so that the path has the form fault rules are written
            // in: "/list/a.json" becomes "list/a.json".
            var path = Uri.UnescapeDataString((ctx.Request.Path.Value ?? "/").TrimStart('/'));
            byte[] body;
            try
            {
                body = await ReadBodyAsync(ctx.Request, cancel).ConfigureAwait(false);
            }
            catch (BadHttpRequestException)
            {
                // Logged with an empty body, since the real one was refused. The fault plan has
                // not been asked yet, so no use of a rule is counted.
                record = Record(ctx, path, Array.Empty<byte>());
                await WriteAsync(ctx, BytesReply.Text(StatusCodes.Status413PayloadTooLarge, "body too large"), cancel).ConfigureAwait(false);
                return;
            }
            record = Record(ctx, path, body);
            // Taking the rule counts one use, even if its kind then turns out not to apply to the
            // handler's reply.
            var fault = Faults.Take(path);
            if (fault != null && await ApplyFaultBeforeAsync(ctx, fault, cancel).ConfigureAwait(false)) return;

            var reply = await HandleAsync(new IncomingRequest(ctx, path, body), cancel).ConfigureAwait(false);
            if (fault != null) reply = await ApplyFaultAfterAsync(ctx, fault, reply, cancel).ConfigureAwait(false);
            if (reply != null) await WriteAsync(ctx, reply, cancel).ConfigureAwait(false);
        }
        catch (Exception) when (cancel.IsCancellationRequested)
        {
            // The client went away or the server stops: nothing to answer.
        }
        catch (Exception ex)
        {
            Log.Exception($"{Name}: {LogText.Clean(ctx.Request.Method)} {LogText.Clean(ctx.Request.Path.Value)}", ex);
            // Once the headers are out the status can no longer change, so a late failure is only
            // logged.
            if (!ctx.Response.HasStarted)
            {
                // Drops any status and headers set before the failure, such as a Content-Length
                // that would not fit the error text.
                ctx.Response.Clear();
                await WriteAsync(ctx, BytesReply.Text(500, "internal error"), CancellationToken.None).ConfigureAwait(false);
            }
        }
        finally
        {
            if (record != null)
            {
                // 0 marks a response that had not begun, as after CloseConnection. A truncated
                // reply keeps its normal status because its headers were sent.
                record.Status = ctx.Response.HasStarted ? ctx.Response.StatusCode : 0;
                Log.Debug($"{Name}: {LogText.Clean(record.Method)} /{LogText.Clean(record.Path + record.Query)} -> {(record.Status == 0 ? "no reply" : record.Status)}");
            }
        }
    }

    private RequestRecord Record(HttpContext ctx, string path, byte[] body)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // A header sent several times is stored as one comma-joined text.
        foreach (var h in ctx.Request.Headers) headers[h.Key] = h.Value.ToString();
        var text = Encoding.UTF8.GetString(body);
        if (text.Length > MaxLoggedBodyChars) text = text[..MaxLoggedBodyChars];
        return Requests.Add(new RequestRecord(Name, ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "",
            headers, text, DateTime.Now));
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancel)
    {
        // A chunked request has a null length and is therefore read, not skipped.
        if (request.ContentLength == 0) return Array.Empty<byte>();
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, cancel).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>Faults that replace the handler; true when the request is done.</summary>
    private async Task<bool> ApplyFaultBeforeAsync(HttpContext ctx, FaultRule fault, CancellationToken cancel)
    {
        Log.Info($"{Name}: scripted fault {fault.Kind} on /{LogText.Clean(ctx.Request.Path.Value?.TrimStart('/'))}");
        switch (fault.Kind)
        {
            case FaultKind.Status:
                await WriteAsync(ctx, BytesReply.Text(fault.StatusCode, $"scripted status {fault.StatusCode}"), cancel).ConfigureAwait(false);
                return true;
            case FaultKind.NotFound:
                await WriteAsync(ctx, BytesReply.Text(404, "not found"), cancel).ConfigureAwait(false);
                return true;
            case FaultKind.ErrorBody:
                await WriteAsync(ctx, BytesReply.Json(Web.ReplyJson.Error(fault.ErrorCode, fault.ErrorDesc)), cancel).ConfigureAwait(false);
                return true;
            case FaultKind.Hang:
                // The cancellation is caught here so that the connection is dropped whether the
                // delay ran out or was cut short.
                try { await Task.Delay(fault.Delay ?? _hangLimit, cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                ctx.Abort();
                return true;
            case FaultKind.CloseConnection:
                ctx.Abort();
                return true;
            case FaultKind.Redirect:
                await WriteAsync(ctx, BytesReply.Text(302, "moved") with { Headers = [new("Location", fault.Location)] }, cancel).ConfigureAwait(false);
                return true;
            case FaultKind.Slow:
                // Unlike in Hang, a cancellation passes on to ProcessAsync, which ends the request
                // before the handler runs. After the full wait, false lets the handler go ahead.
                await Task.Delay(fault.Delay ?? TimeSpan.FromSeconds(1), cancel).ConfigureAwait(false);
                return false;
            default:
                // The remaining kinds need the handler's reply and are dealt with in
                // ApplyFaultAfterAsync.
                return false;
        }
    }

    /// <summary>Faults that alter the handler's reply; null when the fault wrote or dropped the reply itself.</summary>
    private static async Task<Reply?> ApplyFaultAfterAsync(HttpContext ctx, FaultRule fault, Reply reply, CancellationToken cancel)
    {
        switch (fault.Kind)
        {
            // Only in-memory replies carry headers to filter here; a file reply falls through to
            // the default unchanged.
            case FaultKind.NoSetCookie when reply is BytesReply b:
                return b with { Headers = b.Headers.Where(h => !h.Key.Equals("Set-Cookie", StringComparison.OrdinalIgnoreCase)).ToArray() };
            case FaultKind.WrongBytes:
            {
                var b = await InMemoryAsync(reply, cancel).ConfigureAwait(false);
                // Works on a copy, because the handler may still hold the array, for instance to
                // answer later requests.
                var body = (byte[])b.Body.Clone();
                // XOR with a nonzero mask changes each byte and keeps the length: 0x41 becomes
                // 0x1B. A check of the size still passes while a checksum fails.
                for (int i = 0; i < body.Length; i++) body[i] ^= 0x5A;
                return b with { Body = body };
            }
            case FaultKind.CloseAfterBytes or FaultKind.NoContentLength or FaultKind.Throttle:
            {
                // These three kinds are carried out by StreamedFile, so a plain file reply is
                // converted first. An in-memory reply cannot be and goes out as it is.
                var streamed = reply switch
                {
                    FileReply f => new StreamedFileReply(f.FullPath, f.ContentType),
                    StreamedFileReply s => s,
                    _ => null,
                };
                if (streamed == null) return reply;
                return fault.Kind switch
                {
                    FaultKind.CloseAfterBytes => streamed with { CloseAfter = fault.ByteCount },
                    FaultKind.NoContentLength => streamed with { WithoutLength = true },
                    _ => streamed with { BytesPerSecond = fault.BytesPerSecond },
                };
            }
            case FaultKind.TruncatedBody:
            {
                // A body of 1,001 bytes is announced as 1,001 and cut after 500.
                var b = await InMemoryAsync(reply, cancel).ConfigureAwait(false);
                ctx.Response.StatusCode = b.Status;
                ctx.Response.ContentType = b.ContentType;
                ctx.Response.ContentLength = b.Body.Length;
                await ctx.Response.Body.WriteAsync(b.Body.AsMemory(0, b.Body.Length / 2), cancel).ConfigureAwait(false);
                // Pushes the half out before the abort, which could otherwise discard it. The null
                // returned afterwards keeps ProcessAsync from writing again.
                await ctx.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
                ctx.Abort();
                return null;
            }
            default:
                return reply;
        }
    }

    /// <summary>
    /// Loads the whole file whatever range was asked for, so faults built on it answer 200 with
    /// full content.
    /// </summary>
    private static async Task<BytesReply> InMemoryAsync(Reply reply, CancellationToken cancel) => reply switch
    {
        BytesReply b => b,
        FileReply f => new BytesReply(200, f.ContentType, await File.ReadAllBytesAsync(f.FullPath, cancel).ConfigureAwait(false)),
        StreamedFileReply f => new BytesReply(200, f.ContentType, await File.ReadAllBytesAsync(f.FullPath, cancel).ConfigureAwait(false)),
        _ => throw new InvalidOperationException($"unknown reply {reply.GetType().Name}"),
    };

    private static async Task WriteAsync(HttpContext ctx, Reply reply, CancellationToken cancel)
    {
        switch (reply)
        {
            case FileReply f:
                // The framework answers range requests itself, with 206 for a part of the file.
                await TypedResults.PhysicalFile(f.FullPath, f.ContentType, enableRangeProcessing: true).ExecuteAsync(ctx).ConfigureAwait(false);
                break;
            case StreamedFileReply s:
                await StreamedFile.WriteAsync(ctx, s, cancel).ConfigureAwait(false);
                break;
            case BytesReply b:
                ctx.Response.StatusCode = b.Status;
                ctx.Response.ContentType = b.ContentType;
                // Append, not assignment, so that several headers of one name, such as Set-Cookie,
                // all survive. Headers must be complete before the first body write sends them.
                foreach (var h in b.Headers) ctx.Response.Headers.Append(h.Key, h.Value);
                // Set for HEAD too, which reports the size while the body is left out.
                ctx.Response.ContentLength = b.Body.Length;
                if (!HttpMethods.IsHead(ctx.Request.Method))
                    await ctx.Response.Body.WriteAsync(b.Body, cancel).ConfigureAwait(false);
                break;
        }
    }
}
