using System.Diagnostics;
using System.Globalization;
using Trazalia.Desktop.TestControl;

namespace Trazalia.Bench;

/// <summary>
/// The child side of the start-up measure: runs the application's real composition root in this
/// fresh process, watches for the window's first drawn frame (the test control folder's ready
/// file, written right after that frame's end of drawing), then waits 300 frames at the window's
/// 60 per second and reports the memory of this process, which runs no local services.
/// </summary>
public static class StartupProbe
{
    public const string Argument = "--startup-probe";
    public const string ReportPrefix = "PROBE ";
    private const double SettleSeconds = 300 / 60.0;

    public static int Run(long mainStarted, string[] args)
    {
        var control = Environment.GetEnvironmentVariable(TestControlFolder.Variable)
                      ?? throw new InvalidOperationException("The probe needs " + TestControlFolder.Variable);
        var watcher = new Thread(() => Watch(mainStarted, Path.Combine(control, TestControlFolder.ReadyFile))) { IsBackground = true };
        watcher.Start();
        return global::Trazalia.Program.Main(args);
    }

    private static void Watch(long mainStarted, string readyFile)
    {
        while (!File.Exists(readyFile))
            Thread.Sleep(1);
        var firstFrame = Stopwatch.GetElapsedTime(mainStarted).TotalMilliseconds;
        var sinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        var memory = ProcessMemory.Read();
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{ReportPrefix}{firstFrame:F1} {sinceProcessStart:F1} {memory.WorkingSet} {memory.Private} {memory.ManagedHeap} {memory.ResidentAnonymous} {memory.ResidentFile}");
        Console.Out.WriteLine(line);
        Console.Out.Flush();
        Environment.Exit(0);
    }
}
