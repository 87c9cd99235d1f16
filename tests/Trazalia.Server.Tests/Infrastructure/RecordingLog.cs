/*
 * Captures log output in memory so that tests can assert on it. Loggers from one provider write to
 * the same queue whatever their category, so the lines of different services end up in one
 * sequence.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>Keeps every log line the services write, with its level, category and exception.</summary>
public sealed class RecordingLog : ILoggerProvider
{
    private readonly ConcurrentQueue<Line> lines = new();

    /// <summary>
    /// Copies the queue on each read, so a test can enumerate the result while services go on
    /// logging.
    /// </summary>
    public IReadOnlyList<Line> Lines => [.. lines];

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    public sealed record Line(LogLevel Level, string Category, string Text, Exception? Exception)
    {
        public string All => $"{Category} {Text} {Exception}";
    }

    private sealed class Logger(string category, ConcurrentQueue<Line> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// No level is filtered here, so debug and trace lines are kept if the logging set-up
        /// passes them on.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(new Line(logLevel, category, formatter(state, exception), exception));
    }
}
