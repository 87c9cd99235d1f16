/*
 * Launches the server as a child process and hands it to the test once it is ready. StartAsync
 * passes the options on the command line, then waits on a task that Read completes from the
 * output. Both output streams feed Read, which keeps the lines for failure messages. Dispose must
 * be called, or the child outlives the test.
 */
using System.Diagnostics;
using System.Globalization;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>
/// The standalone server as a process of its own (as production runs it), on free ports, with
/// the given settings as command-line options. Its output is drained all along; the address of
/// its backend is read from the line it prints when ready.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private const string Ready = "Backend:";
    private readonly Process process;
    /// <summary>
    /// Continuations run elsewhere, so the code awaiting readiness never occupies the thread that
    /// is reading the child's output.
    /// </summary>
    private readonly TaskCompletionSource<Uri> backend = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> output = [];

    private ServerProcess(Process process) => this.process = process;

    /// <summary>
    /// Does not block after StartAsync has returned, as the task is complete by then.
    /// </summary>
    public Uri BackendUrl => backend.Task.Result;

    public static async Task<ServerProcess> StartAsync(LocalServicesOptions options)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trazalia.Server.dll"));
        foreach (var (name, value) in Settings(options))
        {
            info.ArgumentList.Add($"--{name}={value}");
        }

        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("The server did not start"));
        // Handlers are attached before reading begins, so the first lines, perhaps the ready line,
        // are not missed.
        server.process.OutputDataReceived += (_, e) => server.Read(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Read(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        try
        {
            await server.backend.Task.WaitAsync(TimeSpan.FromSeconds(90));
        }
        catch (TimeoutException)
        {
            // The child is stopped first; the collected lines remain readable because they live in
            // this object, not in the process.
            server.Dispose();
            throw new TimeoutException("The server process did not get ready:\n" + server.Output);
        }

        return server;
    }

    public string Output
    {
        get
        {
            lock (output)
            {
                return string.Join('\n', output);
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Kills the children too, then waits a bounded time so that files and connections are
            // released before the test cleans up its storage.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }

        process.Dispose();
    }

    private static IEnumerable<(string Name, string Value)> Settings(LocalServicesOptions o)
    {
        yield return (nameof(o.DataFolder), o.DataFolder);
        // Port 0 asks for any free port, whatever the options say, so parallel servers do not
        // collide.
        yield return (nameof(o.BackendPort), "0");
        yield return (nameof(o.PortalPort), "0");
        yield return (nameof(o.MedicalPort), "0");
        if (o.PostgresConnectionString is { } postgres)
        {
            yield return (nameof(o.PostgresConnectionString), postgres);
        }

        if (o.SmtpHost is { } smtp)
        {
            yield return (nameof(o.SmtpHost), smtp);
            yield return (nameof(o.SmtpPort), o.SmtpPort.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Read(string? line)
    {
        // A null line marks the end of a stream. If that comes before the ready line, the waiting
        // start fails at once instead of after 90 seconds; once the address is known, the Try call
        // changes nothing.
        if (line is null)
        {
            backend.TrySetException(new InvalidOperationException("The server process ended:\n" + Output));
            return;
        }

        // The two streams are read on different threads, and Output may be read meanwhile.
        lock (output)
        {
            output.Add(line);
        }

        if (line.StartsWith(Ready, StringComparison.Ordinal))
        {
            backend.TrySetResult(new Uri(line[Ready.Length..].Trim()));
        }
    }
}
