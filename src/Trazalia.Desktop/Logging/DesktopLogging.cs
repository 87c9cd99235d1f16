using Microsoft.Extensions.Logging;

namespace Trazalia.Desktop.Logging;

/// <summary>The diagnostic log of the desktop application: the console and daily files in the data folder.</summary>
public static class DesktopLogging
{
    /// <summary>Logs to the console and to files in <paramref name="logFolder"/>.</summary>
    public static ILoggerFactory CreateFactory(string logFolder, LogLevel minimumLevel = LogLevel.Information) =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(minimumLevel)
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            })
            .AddProvider(new RollingFileLoggerProvider(logFolder, minimumLevel)));
}
