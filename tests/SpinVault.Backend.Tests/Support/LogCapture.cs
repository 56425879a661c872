/*
 * Turns each log call into one line of text in a queue shared by the loggers it creates, so a test
 * can search one place for what the backend wrote.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace SpinVault.Backend.Tests.Support;

/// <summary>Keeps every line the backend logs (after its own filters), with exception texts.</summary>
public sealed class LogCapture : ILoggerProvider
{
    readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// The live queue, not a copy: it grows while the backend runs and can still be read after
    /// Dispose.
    /// </summary>
    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The named values are added beside the formatted message, so a value the message text
            // leaves out can still be found.
            var structured = state is IEnumerable<KeyValuePair<string, object?>> pairs
                ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}"))
                : "";
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} | {structured} {exception}");
        }
    }
}
