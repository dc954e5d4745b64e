using System.Collections.Concurrent;
using System.Text;

namespace Tabrin.Engine.Diagnostics;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, None = 4 }

/// <summary>One log line as it reached the sinks.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Text);

/// <summary>
/// The one process-wide logger. Thread-safe; sinks are called under a lock so lines never interleave.
/// Callers must never pass a secret (password, token, cookie, session key, receipt) in a line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static StreamWriter? _file;

    public static LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>Writes lines to stdout when true (the default for the program; tests may turn it off).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(string context, Exception ex) => Write(LogLevel.Error, $"{context}: {ex}");

    public static void Write(LogLevel level, string text)
    {
        if (level < Level || level == LogLevel.None) return;
        var entry = new LogEntry(DateTime.Now, level, text);
        lock (Gate)
        {
            var line = Format(entry);
            if (ToConsole) Console.Out.WriteLine(line);
            _file?.WriteLine(line);
            foreach (var sink in Sinks)
            {
                try { sink(entry); } catch { /* a broken sink must not break logging */ }
            }
        }
    }

    public static string Format(LogEntry e) =>
        $"{e.Time:HH:mm:ss.fff} [{e.Level.ToString().ToUpperInvariant()}] {e.Text}";

    /// <summary>Also appends every line to a file (created or appended); one file at a time.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscriber(() => { lock (Gate) Sinks.Remove(sink); });
    }

    /// <summary>Collects every line written while the returned capture lives (for tests).</summary>
    public static LogCapture Capture() => new();

    public static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level);

    private sealed class Unsubscriber(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;
        public void Dispose() => Interlocked.Exchange(ref _onDispose, null)?.Invoke();
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();
    private readonly IDisposable _subscription;

    internal LogCapture() => _subscription = Log.AddSink(_entries.Enqueue);

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Lines => _entries.Select(e => e.Text);
    public bool Contains(string fragment) => _entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
    public string AllText => string.Join("\n", _entries.Select(e => e.Text));

    public void Dispose() => _subscription.Dispose();
}
