using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tabrin.LocalServer.Http;

/// <summary>A request as a service handler sees it: path without the leading "/", the whole body read.</summary>
internal sealed class IncomingRequest(HttpContext context, string path, byte[] body)
{
    public HttpContext Context { get; } = context;
    public string Method => Context.Request.Method;
    public string Path { get; } = path;
    public byte[] Body { get; } = body;
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string? Query(string name) => Context.Request.Query.TryGetValue(name, out var v) ? v.ToString() : null;
    public string? Header(string name) => Context.Request.Headers.TryGetValue(name, out var v) ? v.ToString() : null;
}

/// <summary>What a handler answers; the pipeline applies faults and writes it.</summary>
internal abstract record Reply(int Status);

/// <summary>A reply held in memory.</summary>
internal sealed record BytesReply(int Status, string ContentType, byte[] Body) : Reply(Status)
{
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    public static BytesReply Text(int status, string text) =>
        new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));

    public static BytesReply Json(byte[] json) => new(200, "application/json; charset=utf-8", json);
}

/// <summary>A file on disk, served with range support.</summary>
internal sealed record FileReply(string FullPath, string ContentType) : Reply(200);

/// <summary>A file written by our own writer: ranges ("bytes=N-" or "bytes=N-M"), and the ways a transfer
/// can go wrong or slow that the update tests need.</summary>
internal sealed record StreamedFileReply(string FullPath, string ContentType) : Reply(200)
{
    /// <summary>Bytes per second; 0 sends as fast as the connection takes them.</summary>
    public int BytesPerSecond { get; init; }

    /// <summary>Drop the connection after this many body bytes; null sends the whole body.</summary>
    public long? CloseAfter { get; init; }

    /// <summary>Leave out the Content-Length (the body goes chunked).</summary>
    public bool WithoutLength { get; init; }
}
