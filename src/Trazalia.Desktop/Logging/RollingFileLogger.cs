/*
 * Formats each enabled log call on the calling thread and queues the text with the provider, whose
 * background task writes the file.
 */
using Microsoft.Extensions.Logging;

namespace Trazalia.Desktop.Logging;

/// <summary>One category's logger; formats the line and hands it to the provider's queue.</summary>
internal sealed class RollingFileLogger(RollingFileLoggerProvider provider, string category) : ILogger
{
    /// <summary>
    /// Scopes are dropped; their state reaches no line.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => provider.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        // Callers may skip IsEnabled, so it is checked here, before the formatter costs anything.
        if (IsEnabled(logLevel))
            provider.Enqueue(logLevel, category, formatter(state, exception), exception);
    }
}
