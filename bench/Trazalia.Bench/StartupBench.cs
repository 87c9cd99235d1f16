/*
 * Measures start-up and memory by launching fresh child processes one after another and collecting
 * one set of figures from each. The parent times the launch itself, by polling for the ready file
 * in the control folder, while the child times its own start and sends its figures back as one
 * prefixed line on standard output. A run ends when the child exits; its line is then split by
 * position into the sample sets, and the table is printed after the last run. ClosedPort also
 * serves callers that need an address where connections are refused.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Trazalia.Desktop.TestControl;

namespace Trazalia.Bench;

/// <summary>
/// Start to first drawn frame and memory of the application alone: launches this benchmark again as
/// a fresh process running the application's composition root, with every address pointed at a
/// closed loopback port (catalogue reads fail at once, no local services in the process) and every
/// folder under a temporary one.
/// </summary>
public static class StartupBench
{
    private const int Runs = 5;

    public static void Run(string tempRoot)
    {
        Report.Section("3. Start to first drawn frame, and memory of the application alone");
        var port = ClosedPort();
        var address = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var mainToFrame = new Samples();
        var launchToFrame = new Samples();
        var processToFrame = new Samples();
        var workingSet = new Samples();
        var privateBytes = new Samples();
        var managed = new Samples();
        var anonymous = new Samples();
        var mapped = new Samples();
        for (var run = 0; run < Runs; run++)
        {
            // A folder per run keeps the ready file, data and configuration of an earlier run from
            // being seen by the next one.
            var folder = Path.Combine(tempRoot, "startup" + run.ToString(CultureInfo.InvariantCulture));
            var control = Path.Combine(folder, "control");
            Directory.CreateDirectory(control);
            var start = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // When the benchmark runs through the dotnet host, the process path is the host
            // itself, so the assembly to run has to come before the other arguments.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                start.ArgumentList.Add(typeof(StartupBench).Assembly.Location);
            // Must be the first argument meant for the benchmark: Main tests args[0] and hands the
            // rest to the probe.
            start.ArgumentList.Add(StartupProbe.Argument);
            foreach (var key in new[] { "BackendUrl", "PortalUrl", "WebsiteUrl", "MedicalUrl" })
                start.ArgumentList.Add($"--{key}={address}");
            start.ArgumentList.Add("--LocalServices=off");
            start.ArgumentList.Add("--DataFolder=" + Path.Combine(folder, "data"));
            start.ArgumentList.Add("--ConfigFolder=" + Path.Combine(folder, "config"));
            // The probe throws without this variable, and the parent watches the same folder for
            // the ready file.
            start.Environment[TestControlFolder.Variable] = control;
            var launched = Stopwatch.GetTimestamp();
            using var child = Process.Start(start) ?? throw new InvalidOperationException("The probe did not start");
            // The text is dropped, but it has to be read: a child that fills the error pipe would
            // block on its next write and not exit.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            var ready = Path.Combine(control, TestControlFolder.ReadyFile);
            var seen = false;
            string? report = null;
            // Standard output is drained on another thread for the same reason, while this one
            // polls; lines without the prefix are ignored, and the last one with it wins.
            var reader = Task.Run(() =>
            {
                while (child.StandardOutput.ReadLine() is { } line)
                    if (line.StartsWith(StartupProbe.ReportPrefix, StringComparison.Ordinal))
                        report = line[StartupProbe.ReportPrefix.Length..];
            });
            while (!child.HasExited)
            {
                if (!seen && File.Exists(ready))
                {
                    // Taken once per run, to within about a millisecond because of the sleep
                    // below. The probe lives on for some seconds after the ready file appears,
                    // which leaves time to see it.
                    seen = true;
                    launchToFrame.Add(Stopwatch.GetElapsedTime(launched).TotalMilliseconds);
                }
                Thread.Sleep(1);
            }
            // The child can be gone before its last line has been read from the pipe, so the
            // reader gets up to five seconds to finish.
            reader.Wait(TimeSpan.FromSeconds(5));
            if (report is null)
                throw new InvalidOperationException("The probe ended without a report (exit " + child.ExitCode.ToString(CultureInfo.InvariantCulture) + ")");
            // The order is the one in which the probe writes its line: two times in milliseconds,
            // then five sizes in bytes. Dividing by 1048576 turns 157286400 bytes into 150 MB.
            var parts = report.Split(' ').Select(p => double.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            mainToFrame.Add(parts[0]);
            processToFrame.Add(parts[1]);
            workingSet.Add(parts[2] / 1048576);
            privateBytes.Add(parts[3] / 1048576);
            managed.Add(parts[4] / 1048576);
            anonymous.Add(parts[5] / 1048576);
            mapped.Add(parts[6] / 1048576);
        }
        Report.Line($"{Runs} fresh processes, addresses at the closed port {port}; the first frame is the home screen (no splash: nothing to wait for).");
        Report.Table(["measure", "median", "min", "max", "budget", "verdict"],
        [
            Row("Main → first EndDrawing (ms)", mainToFrame, 1500),
            Row("process start → first EndDrawing (ms)", processToFrame, 1500),
            Row("launch by parent → first EndDrawing (ms)", launchToFrame, 1500),
            Row("working set after 300 frames (MB)", workingSet, 150),
            Row("private bytes after 300 frames (MB)", privateBytes, 150),
            Row("  of the working set: anonymous pages (MB)", anonymous, null),
            Row("  of the working set: mapped files, shared libraries (MB)", mapped, null),
            Row("managed heap after 300 frames (MB)", managed, null),
        ]);
    }

    /// <summary>
    /// The verdict compares the median with the budget strictly, so a median of exactly 150 against
    /// 150 is not met. A null budget prints dashes in both columns.
    /// </summary>
    private static string[] Row(string name, Samples s, double? budget) =>
    [
        name, Report.F(s.Median), Report.F(s.Min), Report.F(s.Max),
        budget is { } b ? "< " + Report.F(b, 0) : "—",
        budget is { } limit ? Report.Verdict(s.Median < limit) : "—",
    ];

    /// <summary>A loopback port nothing listens on: bound once to get it, then released.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, which is known once the listener has started
        // and has to be read before it stops.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
