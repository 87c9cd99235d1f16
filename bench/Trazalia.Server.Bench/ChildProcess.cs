using System.Diagnostics;

namespace Trazalia.Server.Bench;

/// <summary>
/// A server the benchmark starts as a process of its own. Its output is drained all the time (a
/// full pipe would stall it) and the line announcing an address is waited for.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<string> announced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string prefix;

    private ChildProcess(Process process, string prefix)
    {
        this.process = process;
        this.prefix = prefix;
    }

    /// <summary>Starts an executable beside this one and waits until it prints the line starting with <paramref name="prefix"/>.</summary>
    public static async Task<(ChildProcess Process, Uri Address)> StartAsync(string executable, IEnumerable<string> arguments, string prefix)
    {
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, executable))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var child = new ChildProcess(Process.Start(info) ?? throw new InvalidOperationException("Could not start " + executable), prefix);
        child.process.OutputDataReceived += (_, e) => child.Read(e.Data);
        child.process.ErrorDataReceived += (_, e) => child.Read(e.Data);
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        var line = await child.announced.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return (child, new Uri(line[prefix.Length..].Trim()));
    }

    public int Id => process.Id;

    /// <summary>Processor time the process has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }

    private void Read(string? line)
    {
        if (line is null)
        {
            announced.TrySetException(new InvalidOperationException("The server ended before it was ready."));
            return;
        }

        if (line.StartsWith(prefix, StringComparison.Ordinal))
        {
            announced.TrySetResult(line);
        }
        else if (line.Contains("fail", StringComparison.OrdinalIgnoreCase) || line.Contains("Unhandled", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("  server: " + line);
        }
    }
}
