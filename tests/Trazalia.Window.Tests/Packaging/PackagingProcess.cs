using System.Diagnostics;

namespace Trazalia.Window.Tests.Packaging;

/// <summary>Runs the publishing and install steps of the package tests and fails the test when one fails.</summary>
public static class PackagingProcess
{
    /// <summary>Runs <paramref name="start"/> to its end within <paramref name="limit"/>.</summary>
    public static void Run(ProcessStartInfo start, TimeSpan limit)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Publishing compiles in the processes it starts (not in a shared compiler server that would
        // keep the normal priority), all at the lowest priority: the window tests running beside
        // these keep the processor they need to see every key press.
        start.Environment["UseSharedCompilation"] = "false";
        using var process = Process.Start(start)!;
        process.PriorityClass = ProcessPriorityClass.Idle;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        var what = string.Join(' ', start.ArgumentList.Take(2));
        if (!process.WaitForExit(limit))
        {
            process.Kill(true);
            Assert.Fail($"'{start.FileName} {what}' did not finish within {limit}.");
        }
        Assert.True(process.ExitCode == 0, $"'{start.FileName} {what}' failed ({process.ExitCode}):\n{output.Result}\n{errors.Result}");
    }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Trazalia.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }
}
