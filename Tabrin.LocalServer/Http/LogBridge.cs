using Microsoft.Extensions.Logging;
using TabrinLog = Tabrin.Engine.Diagnostics.Log;

namespace Tabrin.LocalServer.Http;

/// <summary>Sends the web host's own warnings and errors to the one logger; its chatter below that is dropped.</summary>
internal sealed class LogBridge(string service) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(service);
    public void Dispose() { }

    private sealed class Logger(string service) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // Only the message and the exception's type and text: the host's messages name no headers or bodies.
            var text = $"{service}: {formatter(state, exception)}";
            if (exception != null) text += $" ({exception.GetType().Name}: {exception.Message})";
            // The host's own texts may quote a bad request line.
            text = LogText.Clean(text, 4096);
            if (logLevel >= LogLevel.Error) TabrinLog.Error(text);
            else TabrinLog.Warning(text);
        }
    }
}
