using System.Globalization;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Trazalia.Desktop.Storage;

namespace Trazalia.Desktop.Logging;

/// <summary>
/// Writes the diagnostic log to files in a folder: one file per day ("trazalia-yyyyMMdd.log"),
/// continued in "trazalia-yyyyMMdd-1.log", "-2"... when a file reaches the size cap; only the newest
/// files are kept. Lines are queued and written by a background task, so logging never waits for the
/// disk; disposing writes what is still queued. The application never hands secrets to the log
/// (passwords, card numbers and security codes stay out of its lines, request bodies are not logged),
/// but its lines hold backend answers with riders' personal data: on Unix the folder is made
/// readable by its owner only (0700) and so is every file (0600), also those of earlier runs.
/// </summary>
public sealed class RollingFileLoggerProvider : ILoggerProvider
{
    private readonly string folder;
    private readonly long maxFileBytes;
    private readonly int maxFiles;
    private readonly LogLevel minimumLevel;
    private readonly TimeProvider time;
    private readonly Channel<(DateTimeOffset At, string Line)> queue =
        Channel.CreateUnbounded<(DateTimeOffset, string)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;
    private StreamWriter? file;
    private string? fileDay;
    private int fileIndex;
    private long fileBytes;

    public RollingFileLoggerProvider(string folder, LogLevel minimumLevel = LogLevel.Information,
        long maxFileBytes = 4 * 1024 * 1024, int maxFiles = 20, TimeProvider? time = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFiles);
        this.folder = Path.GetFullPath(folder);
        this.minimumLevel = minimumLevel;
        this.maxFileBytes = maxFileBytes;
        this.maxFiles = maxFiles;
        this.time = time ?? TimeProvider.System;
        writer = Task.Run(WriteLoop);
    }

    public ILogger CreateLogger(string categoryName) => new RollingFileLogger(this, categoryName);

    public void Dispose()
    {
        queue.Writer.TryComplete();
        writer.Wait(TimeSpan.FromSeconds(5));
    }

    internal bool IsEnabled(LogLevel level) => level != LogLevel.None && level >= minimumLevel;

    internal void Enqueue(LogLevel level, string category, string message, Exception? exception)
    {
        var at = time.GetLocalNow();
        var line = new StringBuilder()
            .Append(at.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(level).Append("] ").Append(category).Append(": ").Append(message);
        if (exception is not null)
            line.AppendLine().Append(exception);
        queue.Writer.TryWrite((at, line.ToString()));
    }

    private async Task WriteLoop()
    {
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (queue.Reader.TryRead(out var entry))
                TryWrite(entry.At, entry.Line);
            TryFlush();
        }
        file?.Dispose();
    }

    private void TryWrite(DateTimeOffset at, string line)
    {
        try
        {
            Write(at, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log is a diagnostic aid: a full or read-only disk loses lines, never the application.
            // The next line tries a fresh file.
            file?.Dispose();
            file = null;
            fileDay = null;
            Console.Error.WriteLine($"Diagnostic log line lost: {e.Message}");
        }
    }

    private void TryFlush()
    {
        try
        {
            file?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Diagnostic log lines lost: {e.Message}");
        }
    }

    private void Write(DateTimeOffset at, string line)
    {
        var day = at.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var bytes = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (day != fileDay)
        {
            fileDay = day;
            var last = 0;
            while (File.Exists(PathOf(day, last + 1)))
                last++;
            OpenFile(last);
        }
        if (fileBytes > 0 && fileBytes + bytes > maxFileBytes)
            OpenFile(fileIndex + 1);
        file!.WriteLine(line);
        fileBytes += bytes;
    }

    private void OpenFile(int index)
    {
        file?.Dispose();
        file = null;
        var path = PathOf(fileDay!, index);
        OwnerOnly.CreateFolder(folder);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.File;
            if (File.Exists(path))
                File.SetUnixFileMode(path, OwnerOnly.File);
        }
        var stream = new FileStream(path, options);
        file = new StreamWriter(stream, new UTF8Encoding(false));
        fileIndex = index;
        fileBytes = stream.Length;
        DeleteOldFiles();
    }

    private string PathOf(string day, int index) =>
        Path.Combine(folder, index == 0 ? $"trazalia-{day}.log" : $"trazalia-{day}-{index}.log");

    /// <summary>Day and part number of a log file name ("trazalia-20240517-3.log" is day 20240517, part 3).</summary>
    private static (string Day, int Index) OrderOf(string fileName)
    {
        var parts = Path.GetFileNameWithoutExtension(fileName).Split('-');
        var index = parts.Length > 2 && int.TryParse(parts[2], CultureInfo.InvariantCulture, out var i) ? i : 0;
        return (parts.Length > 1 ? parts[1] : "", index);
    }

    private void DeleteOldFiles()
    {
        var old = new DirectoryInfo(folder).GetFiles("trazalia-*.log")
            .Select(f => (File: f, Order: OrderOf(f.Name)))
            .OrderByDescending(f => f.Order.Day, StringComparer.Ordinal)
            .ThenByDescending(f => f.Order.Index)
            .Skip(maxFiles)
            .Select(f => f.File);
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Old diagnostic log {f.Name} could not be deleted: {e.Message}");
            }
        }
    }
}
