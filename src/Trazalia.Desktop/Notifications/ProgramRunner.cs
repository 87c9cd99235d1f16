using System.ComponentModel;
using System.Diagnostics;

namespace Trazalia.Desktop.Notifications;

/// <summary>Runs a program with an argument list (never through a shell) and waits for it, within a time limit.</summary>
public static class ProgramRunner
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>The program's exit code and standard output, or null when it could not be started or did not end in time.</summary>
    public static (int ExitCode, string Output)? Run(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(info);
            if (process is null)
                return null;
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return (process.ExitCode, output.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The first file named <paramref name="name"/> in the folders of <paramref name="searchPath"/> (a PATH value).</summary>
    public static string? Find(string name, string searchPath) =>
        searchPath.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => System.IO.Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
