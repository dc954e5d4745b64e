namespace Tabrin.LocalServer.Http;

public enum FaultKind
{
    /// <summary>Reply with <see cref="FaultRule.StatusCode"/> (500 unless set) and a short text body.</summary>
    Status,
    /// <summary>Reply 404.</summary>
    NotFound,
    /// <summary>Send nothing until the client gives up, the server stops or <see cref="FaultRule.Delay"/> (the host's hang limit unless set) passes; then drop the connection.</summary>
    Hang,
    /// <summary>Reply 200 with the error record {"error":code,"desc":text}.</summary>
    ErrorBody,
    /// <summary>Handle the request normally but leave out any Set-Cookie header.</summary>
    NoSetCookie,
    /// <summary>Announce the full length, send the first half of the body and drop the connection.</summary>
    TruncatedBody,
    /// <summary>Send a body of the right length with altered bytes (a listed MD5 no longer matches).</summary>
    WrongBytes,
    /// <summary>Wait <see cref="FaultRule.Delay"/> before handling the request normally.</summary>
    Slow,
    /// <summary>Drop the connection without any reply.</summary>
    CloseConnection,
    /// <summary>Reply 302 pointing at <see cref="FaultRule.Location"/>.</summary>
    Redirect,
    /// <summary>Announce the full length (of the range asked for), send <see cref="FaultRule.ByteCount"/> bytes and drop the connection.</summary>
    CloseAfterBytes,
    /// <summary>Send the body without a Content-Length (chunked).</summary>
    NoContentLength,
    /// <summary>Send the body at <see cref="FaultRule.BytesPerSecond"/>.</summary>
    Throttle,
}

/// <summary>
/// One scripted fault. <see cref="Path"/> matches the request path without its leading "/": null matches
/// every path, a text ending in "*" matches by prefix, anything else exactly. The rule applies to the next
/// <see cref="Times"/> matching requests (0 or less: to every one until cleared).
/// </summary>
public sealed record FaultRule(FaultKind Kind, string? Path = null)
{
    public int Times { get; init; } = 1;
    public int StatusCode { get; init; } = 500;
    public int ErrorCode { get; init; } = 500;
    public string ErrorDesc { get; init; } = "服务器内部错误";
    public TimeSpan? Delay { get; init; }
    public string Location { get; init; } = "/";
    public long ByteCount { get; init; }
    public int BytesPerSecond { get; init; } = 64 * 1024;

    internal bool Matches(string path) =>
        Path == null
        || (Path.EndsWith('*') ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : path == Path);
}

/// <summary>The scripted faults of one service.</summary>
public sealed class FaultPlan : ScriptedFaultPlan<FaultRule>
{
    private protected override int TimesOf(FaultRule rule) => rule.Times;

    /// <summary>The first armed rule for <paramref name="path"/>, counting one use of it.</summary>
    internal FaultRule? Take(string path) => Take(r => r.Matches(path));
}
