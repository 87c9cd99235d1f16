/*
 * Checks the files that RollingFileLoggerProvider leaves on disk: their names, contents, sizes,
 * number and Unix permissions. Each test logs through a provider on a temporary folder with a
 * hand-set clock, disposes the provider and then reads the folder. The order matters, as the lines
 * are promised to be on disk only after Dispose. xUnit creates a new instance of the class per
 * test, so folder and clock are fresh each time.
 */
using Microsoft.Extensions.Logging;
using Trazalia.Desktop.Logging;

namespace Trazalia.Desktop.Tests;

public sealed class RollingFileLoggerProviderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly SettableTime time = new(new DateTimeOffset(2024, 5, 17, 9, 5, 0, TimeSpan.Zero));

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Sorted by ordinal value because the file system promises no order.
    /// </summary>
    private string[] LogFiles() => Directory.GetFiles(folder.Path).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void LinesAreOnDiskAfterDisposeInOneFilePerDay()
    {
        var provider = new RollingFileLoggerProvider(folder.Path, time: time);
        var log = provider.CreateLogger("menuini");

        log.LogInformation("Entrada {Numero}", 1);
        log.LogDebug("below the minimum level");
        // The clock moves before the provider is disposed, yet the first line must still carry the
        // 17th and land in that day's file.
        time.Now = time.Now.AddDays(1);
        log.LogError(new InvalidOperationException("fallo"), "Error de sistema");
        provider.Dispose();

        Assert.Equal(["trazalia-20240517.log", "trazalia-20240518.log"], LogFiles());
        Assert.Equal(["2024-05-17 09:05:00.000 [Information] menuini: Entrada 1"], File.ReadAllLines(folder.File("trazalia-20240517.log")));
        var second = File.ReadAllText(folder.File("trazalia-20240518.log"));
        Assert.StartsWith("2024-05-18 09:05:00.000 [Error] menuini: Error de sistema", second);
        Assert.Contains("System.InvalidOperationException: fallo", second);
    }

    [Fact]
    public void FullFileRollsOverAndOnlyTheNewestFilesAreKept()
    {
        // Each line is 82 bytes with its time stamp, so two fit in a file of 200.
        var line = new string('x', 40);
        // Two lines take 164 bytes and a third would make 246, so each file holds two. Twelve
        // lines fill six files, the unnumbered one and -1 to -5, of which the newest three stay.
        var provider = new RollingFileLoggerProvider(folder.Path, maxFileBytes: 200, maxFiles: 3, time: time);
        var log = provider.CreateLogger("c");

        for (var i = 0; i < 12; i++)
            log.LogInformation("{Line}", line);
        provider.Dispose();

        Assert.Equal(["trazalia-20240517-3.log", "trazalia-20240517-4.log", "trazalia-20240517-5.log"], LogFiles());
        Assert.All(LogFiles(), f => Assert.InRange(new FileInfo(folder.File(f)).Length, 1, 200));
        Assert.Equal(2, File.ReadAllLines(folder.File("trazalia-20240517-5.log")).Length);
    }

    [Fact]
    public void FolderAndFilesAreTheOwnersOnlyAlsoWhenAnEarlierRunLeftThemOpen()
    {
        if (OperatingSystem.IsWindows())
            return;
        var logs = Path.Combine(folder.Path, "datos", "logs");
        Directory.CreateDirectory(logs);
        // The bits are rwxr-xr-x for the folder and rw-r--r-- for the file below, so others can
        // read both until the provider tightens them.
        File.SetUnixFileMode(logs, (UnixFileMode)0b111_101_101);
        // Bears the name for the clock's current day, so the provider opens this very file instead
        // of making a new one.
        var earlier = Path.Combine(logs, "trazalia-20240517.log");
        File.WriteAllText(earlier, "earlier line" + Environment.NewLine);
        File.SetUnixFileMode(earlier, (UnixFileMode)0b110_100_100);

        var provider = new RollingFileLoggerProvider(logs, time: time);
        provider.CreateLogger("c").LogInformation("uno");
        time.Now = time.Now.AddDays(1);
        provider.CreateLogger("c").LogInformation("dos");
        provider.Dispose();

        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A folder also needs the execute bit, without which its owner could not reach the files
        // inside.
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(logs));
        Assert.Equal(file, File.GetUnixFileMode(earlier));
        Assert.Equal(file, File.GetUnixFileMode(Path.Combine(logs, "trazalia-20240518.log")));
        // Tightening the permissions must not cost the earlier content: the new line is appended.
        Assert.Equal(["earlier line", "2024-05-17 09:05:00.000 [Information] c: uno"], File.ReadAllLines(earlier));

        // Neither "nueva" nor "logs" exists yet, so this covers the folder the provider has to
        // create itself.
        var fresh = Path.Combine(folder.Path, "nueva", "logs");
        var second = new RollingFileLoggerProvider(fresh, time: time);
        second.CreateLogger("c").LogInformation("tres");
        second.Dispose();
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
        Assert.Equal(file, File.GetUnixFileMode(Assert.Single(Directory.GetFiles(fresh))));
    }
}
