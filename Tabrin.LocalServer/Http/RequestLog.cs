namespace Tabrin.LocalServer.Http;

/// <summary>
/// One request as a service saw it. Kept in memory for tests only and never written to the logger:
/// headers and bodies may hold cookies and passwords.
/// </summary>
public sealed class RequestRecord
{
    private int _status;

    internal RequestRecord(string service, string method, string path, string query,
        IReadOnlyDictionary<string, string> headers, string body, DateTime time)
    {
        Service = service;
        Method = method;
        Path = path;
        Query = query;
        Headers = headers;
        Body = body;
        Time = time;
    }

    public string Service { get; }
    public string Method { get; }

    /// <summary>The path without its leading "/", unescaped ("v1/user/loginByGuest", "" for the root).</summary>
    public string Path { get; }

    /// <summary>The raw query with its leading "?" ("?v=20240101120000"), or "".</summary>
    public string Query { get; }

    /// <summary>Request headers by name (case-insensitive), several values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body as UTF-8 text (cut at 64 KiB).</summary>
    public string Body { get; }

    public DateTime Time { get; }

    /// <summary>The status sent, 0 while the reply is pending or when none was sent (hang, close).</summary>
    public int Status { get => Volatile.Read(ref _status); internal set => Volatile.Write(ref _status, value); }

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    public override string ToString() => $"{Service} {Method} /{Path}{Query} -> {Status}";
}

/// <summary>Thread-safe, bounded record of the requests of one service.</summary>
public sealed class RequestLog
{
    private readonly object _gate = new();
    private readonly LinkedList<RequestRecord> _entries = new();
    private readonly int _capacity;
    private event Action? Changed;

    internal RequestLog(int capacity) => _capacity = capacity;

    public IReadOnlyList<RequestRecord> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    internal RequestRecord Add(RequestRecord record)
    {
        if (_capacity <= 0) return record;
        lock (_gate)
        {
            _entries.AddLast(record);
            while (_entries.Count > _capacity) _entries.RemoveFirst();
        }
        Changed?.Invoke();
        return record;
    }

    /// <summary>Waits (bounded) until a request matching <paramref name="match"/> has arrived; null on time-out.</summary>
    public async Task<RequestRecord?> WaitForAsync(Func<RequestRecord, bool> match, TimeSpan timeout)
    {
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnChanged() => arrived.TrySetResult();
        Changed += OnChanged;
        try
        {
            var deadline = DateTime.UtcNow + timeout;
            while (true)
            {
                var found = Entries.FirstOrDefault(match);
                if (found != null) return found;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                await Task.WhenAny(arrived.Task, Task.Delay(left)).ConfigureAwait(false);
                arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
        finally
        {
            Changed -= OnChanged;
        }
    }
}
