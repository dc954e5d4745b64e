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

    internal bool Matches(string path) =>
        Path == null
        || (Path.EndsWith('*') ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : path == Path);
}

/// <summary>The scripted faults of one service, taken in the order they were added.</summary>
public sealed class FaultPlan
{
    private readonly object _gate = new();
    private readonly List<(FaultRule Rule, int Left)> _rules = new();

    public void Add(FaultRule rule)
    {
        lock (_gate) _rules.Add((rule, rule.Times));
    }

    public void Clear()
    {
        lock (_gate) _rules.Clear();
    }

    /// <summary>Rules still armed.</summary>
    public int Count
    {
        get { lock (_gate) return _rules.Count; }
    }

    /// <summary>The first armed rule for <paramref name="path"/>, counting one use of it.</summary>
    internal FaultRule? Take(string path)
    {
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                var (rule, left) = _rules[i];
                if (!rule.Matches(path)) continue;
                if (left > 0)
                {
                    if (left == 1) _rules.RemoveAt(i);
                    else _rules[i] = (rule, left - 1);
                }
                return rule;
            }
            return null;
        }
    }
}
