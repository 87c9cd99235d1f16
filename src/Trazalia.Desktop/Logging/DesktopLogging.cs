using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Trazalia.Desktop.Logging;

/// <summary>
/// The diagnostic log of the desktop application: daily files in the data folder with every line,
/// and the console with warnings and errors only, unless full console logging is asked for (the
/// lines hold backend answers with riders' personal data, which a terminal shows to anyone near).
/// </summary>
public static class DesktopLogging
{
    /// <summary>Logs to files in <paramref name="logFolder"/> and to the console.</summary>
    public static ILoggerFactory CreateFactory(string logFolder, LogLevel minimumLevel = LogLevel.Information, bool fullConsole = false) =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(minimumLevel)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            })
            .AddFilter<ConsoleLoggerProvider>(null, ConsoleLevel(minimumLevel, fullConsole))
            .AddProvider(new RollingFileLoggerProvider(logFolder, minimumLevel)));

    private static LogLevel ConsoleLevel(LogLevel minimumLevel, bool fullConsole) =>
        fullConsole || minimumLevel > LogLevel.Warning ? minimumLevel : LogLevel.Warning;
}
