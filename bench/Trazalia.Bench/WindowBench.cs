/*
 * Starts the window probe as a child process, collects its report lines from standard output and
 * turns them into two tables: CPU, frames and allocations for each screen, and memory after each
 * round of visits. RunProbe handles the process and Run the reporting; between them passes a list
 * of lines split at spaces, whose first field tells the kind of line. The other fields are read by
 * position, so the indexes here and the order in which WindowProbe writes its values must change
 * together.
 */
using System.Diagnostics;
using System.Globalization;

namespace Trazalia.Bench;

/// <summary>
/// The application's real window in a fresh process (<see cref="WindowProbe"/>) against the local
/// services of this one: CPU at rest and per drawn frame on every screen, managed bytes of every
/// thread, and memory after the screens, with a screenshot of each screen.
/// </summary>
public static class WindowBench
{
    public static void Run(string tempRoot, BackendSettings online, string screenshots)
    {
        var folder = Path.Combine(tempRoot, "window");
        Directory.CreateDirectory(screenshots);
        var lines = RunProbe(online, screenshots, folder);

        Report.Section("0. The real window at rest, and memory after the screens");
        Report.Line($"The application's window and frame loop in a fresh process, every screen opened through the input path, then 10 s at rest and 5 s drawing every frame. " +
                    "CPU is user + system time from clock_gettime (process, and the main thread alone), so the load of other processes on the machine does not count; " +
                    "a core is 100 %. Bytes are GC.GetTotalAllocatedBytes over every thread. Screenshots: " + screenshots);
        // The probe writes the renderer's name with underscores for spaces so that it stays one
        // field; they are turned back here.
        if (lines.FirstOrDefault(l => l[0] == "renderer") is { } renderer)
            Report.Line("GL renderer: " + renderer[2].Replace('_', ' ') + ", window " + renderer[1] + ".");
        var rows = new List<string[]>();
        foreach (var rest in lines.Where(l => l[0] == "rest"))
        {
            // The two measures of a screen are paired by its name. Without a drawn line the rest
            // line stands in, and the per-frame columns then come from the frames drawn at rest.
            var drawn = lines.FirstOrDefault(l => l[0] == "drawn" && l[1] == rest[1]) ?? rest;
            var restWall = D(rest[2]);
            var frames = D(drawn[5]);
            // CPU seconds over wall seconds: 0.25 s in a 10 s measure is 2.5 %. Per frame, 1.5 s
            // over 300 frames is 5 ms.
            rows.Add([rest[1], Report.F(D(rest[3]) / restWall * 100, 2) + " %", Report.F(D(rest[4]) / restWall * 100, 2) + " %", rest[5], rest[6],
                Report.F(frames / D(drawn[2]), 1), Report.F(D(drawn[3]) * 1000 / frames, 2), Report.F(D(drawn[4]) * 1000 / frames, 2),
                Report.F(D(drawn[6]) / frames, 1), rest[7], rest[8]]);
        }
        Report.Table(["screen", "process CPU at rest", "main thread at rest", "frames drawn at rest", "bytes at rest (all threads)",
            "frames/s drawn every frame", "process CPU ms / frame", "main thread ms / frame", "bytes / frame", "dialogs open", "focused"], rows);

        var memory = new List<string[]>();
        foreach (var parts in lines.Where(l => l[0].StartsWith("memory-", StringComparison.Ordinal)))
        {
            // The key after "memory-" is the number of visits so far, as in "memory-2"; only the
            // first round is spelled as a word.
            var visits = parts[0] == "memory-first" ? "1" : parts[0]["memory-".Length..];
            memory.Add([visits, Mb(parts[1]), Mb(parts[2]), Mb(parts[3]), Mb(parts[4]), Mb(parts[5])]);
        }
        Report.Table(["visits of every screen", "resident MB", "anonymous MB", "file-backed MB", "private MB", "managed heap MB"], memory);
    }

    private static List<string[]> RunProbe(BackendSettings online, string screenshots, string folder)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument; an executable of its own does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            start.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        start.ArgumentList.Add(WindowProbe.Argument);
        start.ArgumentList.Add(online.BackendUrl);
        start.ArgumentList.Add(online.PortalUrl);
        start.ArgumentList.Add(online.MedicalUrl);
        start.ArgumentList.Add(screenshots);
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("The window probe did not start");
        var errors = new List<string>();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lock (errors)
                    errors.Add(line);
        };
        // Errors are read in the background while this thread reads the output: a child that
        // filled an unread error pipe would stop, and both processes would wait for each other.
        child.BeginErrorReadLine();
        var lines = new List<string[]>();
        while (child.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(WindowProbe.ReportPrefix, StringComparison.Ordinal))
                lines.Add(line[WindowProbe.ReportPrefix.Length..].Split(' '));
        child.WaitForExit();
        // A probe that exits cleanly but reports nothing counts as failed too; the last 20 error
        // lines go into the message.
        if (child.ExitCode != 0 || lines.Count == 0)
        {
            lock (errors)
                throw new InvalidOperationException("The window probe failed (exit " + child.ExitCode.ToString(CultureInfo.InvariantCulture) + "): "
                                                    + string.Join(Environment.NewLine, errors.TakeLast(20)));
        }
        return lines;
    }

    private static double D(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    private static string Mb(string bytes) => Report.F(D(bytes) / 1048576, 1);
}
