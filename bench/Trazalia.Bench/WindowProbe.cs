using System.Diagnostics;
using System.Globalization;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// The child side of the window measures: the application's real window and frame loop
/// (<see cref="RaylibWindow.Run"/>) on the real desktop services, against local services the parent
/// runs. A script driven from the window's start-of-frame hook opens every screen through the
/// scene's input path; on each it waits for the screen to settle, saves a screenshot, and measures
/// over ten seconds at rest: process CPU and main-thread CPU (CPU time, so other engineers' load
/// does not count), frames drawn, and managed bytes allocated by every thread. Then it visits every
/// screen twice more and ten times again and reports the memory. Results go to the parent as
/// "PROBE key values…" lines.
/// </summary>
public static class WindowProbe
{
    public const string Argument = "--window-probe";
    public const string ReportPrefix = "PROBE ";
    private const double SettleSeconds = 1.5;
    /// <summary>Memory alone: long enough for a screen's transition and the native heap's trim a second after it.</summary>
    private const double MemorySettleSeconds = 1.2;
    private const double RestSeconds = 10;
    private const double DrawnSeconds = 5;

    /// <summary>Screens measured at rest, with how to open them from the home screen and how to leave them.</summary>
    public static readonly (string Name, string[] Open, string[] Close)[] Screens =
    [
        ("home", [], []),
        ("menu", ["BotonMenu"], ["@380,446"]),
        ("login", ["BotonLogin"], ["PanelLogin/Volver"]),
        ("form", ["BotonInscribirse"], ["PanelNuevaAlta/Volver"]),
        ("photos", ["BotonInscribirse", "!PanelFotos"], ["PanelFotos/Volver", "PanelNuevaAlta/Volver"]),
        ("circuits", ["BotonAdquirir"], ["PanelCircuitos/Volver"]),
        ("terminal", ["BotonAdquirir", "!PanelTPV"], ["PanelTPV/Volver", "PanelCircuitos/Volver"]),
        ("purchases", ["BotonCompras"], ["PanelCompras/Volver"]),
        ("centres", ["BotonCentros"], ["PanelCentrosConcertados/Volver"]),
    ];

    /// <summary>args: backend, portal, medical origins, the folder for screenshots, the folder for the application's files,
    /// optionally how many further visits of every screen to make before the memory is read (default 11), and
    /// <c>memory</c> to measure memory alone: no CPU measures, and a copy of /proc/self/smaps beside the screenshots
    /// after every visit (smaps-1.txt, smaps-2.txt…).</summary>
    public static int Run(string[] args)
    {
        // As the application's Main does, before the threads start.
        NativeHeap.LimitArenas();
        var shots = args[3];
        using var host = new BenchHost(args[4], new BackendSettings { BackendUrl = args[0], PortalUrl = args[1], WebsiteUrl = args[1], MedicalUrl = args[2] });
        using var window = new RaylibWindow(host.Dialogs, host.Banner, host.Display);
        window.Open();
        Console.Out.WriteLine(ReportPrefix + "renderer " + (window.Multisampled ? "4x-multisampled " : "single-sampled ") + (window.Renderer ?? "unknown").Replace(' ', '_'));
        // Under a bare X server nothing gives the window the focus; a rider's window has it.
        Raylib_cs.Raylib.SetWindowFocused();
        var scene = host.NewScene();
        var visits = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 11;
        var memoryOnly = args.Length > 6 && args[6] == "memory";
        var script = Script(window, host, scene, shots, visits, memoryOnly).GetEnumerator();
        window.EachFrame = () =>
        {
            Turns.Note();
            host.PumpNotifications();
            if (!script.MoveNext())
                window.RequestClose();
        };
        window.Run(scene);
        return 0;
    }

    private static IEnumerable<bool> Script(RaylibWindow window, BenchHost host, Scene scene, string shots, int visits, bool memoryOnly)
    {
        var m = AppDriver.Controller(scene);
        foreach (var step in Until(() => m.objModalidades is not null && m.objCentros is not null && m.objProvincias is not null
                                         && m.objNaciones is not null && m.itemCentro.IsDestroyed && !m.Cargando.ActiveSelf, "the start-up reads"))
            yield return step;
        // As after a login, so that "Adquirir seguro" opens the circuit screen.
        m.registrado = "SI";
        foreach (var (name, open, close) in Screens)
        {
            foreach (var step in Open(scene, m, open, SettleSeconds, shown: true))
                yield return step;
            window.SaveScreenshot(Path.Combine(shots, name + ".png"));
            foreach (var step in Wait(0.2))
                yield return step;
            if (!memoryOnly)
            {
                foreach (var step in Measure(window, name, host, "rest", RestSeconds))
                    yield return step;
                window.DrawEveryFrame = true;
                foreach (var step in Measure(window, name, host, "drawn", DrawnSeconds))
                    yield return step;
                window.DrawEveryFrame = false;
            }
            foreach (var step in Close(scene, close, SettleSeconds))
                yield return step;
        }
        Memory("first", 1, shots, memoryOnly);
        var settle = memoryOnly ? MemorySettleSeconds : SettleSeconds;
        for (var visit = 0; visit < visits; visit++)
        {
            foreach (var step in VisitAll(scene, m, settle, shown: !memoryOnly))
                yield return step;
            Memory((visit + 2).ToString(CultureInfo.InvariantCulture), visit + 2, shots, memoryOnly);
        }
        if (!memoryOnly)
            yield break;
        // What one release of the mapped files gives at once, what it costs, and what comes back: two seconds at
        // rest on the home screen (which keeps moving), then one more visit of every screen.
        var before = ProcessMemory.Read();
        var cpu = CpuClock.Thread();
        var released = MappedFiles.Release(MemoryAtRest.LeastFileBytes);
        cpu = CpuClock.Thread() - cpu;
        var after = ProcessMemory.Read();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ReportPrefix}release {released} {cpu * 1000:F2} {before.WorkingSet} {before.ResidentFile} {after.WorkingSet} {after.ResidentFile}"));
        foreach (var step in Wait(2))
            yield return step;
        Memory("rest", visits + 2, shots, memoryOnly);
        foreach (var step in VisitAll(scene, m, settle, shown: false))
            yield return step;
        Memory("again", visits + 3, shots, memoryOnly);
    }

    /// <summary>Opens and closes every screen once.</summary>
    private static IEnumerable<bool> VisitAll(Scene scene, menuini m, double settle, bool shown)
    {
        foreach (var (_, open, close) in Screens)
        {
            foreach (var step in Open(scene, m, open, settle, shown))
                yield return step;
            foreach (var step in Close(scene, close, settle))
                yield return step;
        }
    }

    /// <summary>Taps the way to a screen, waiting <paramref name="settle"/> after each tap and for the reads it starts;
    /// with <paramref name="shown"/>, <paramref name="settle"/> more once the screen is there.</summary>
    private static IEnumerable<bool> Open(Scene scene, menuini m, string[] taps, double settle, bool shown)
    {
        foreach (var tap in taps)
        {
            Tap(scene, tap);
            foreach (var step in Wait(settle))
                yield return step;
            foreach (var step in Until(() => !m.Cargando.ActiveSelf, "the screen's reads"))
                yield return step;
        }
        if (!shown)
            yield break;
        foreach (var step in Wait(settle))
            yield return step;
    }

    private static IEnumerable<bool> Close(Scene scene, string[] taps, double settle)
    {
        foreach (var tap in taps)
        {
            Tap(scene, tap);
            foreach (var step in Wait(settle))
                yield return step;
        }
    }

    /// <summary>CPU, frames drawn and bytes allocated over <paramref name="seconds"/>.</summary>
    private static IEnumerable<bool> Measure(RaylibWindow window, string name, BenchHost host, string kind, double seconds)
    {
        var frames = window.Frames;
        var process = CpuClock.Process();
        var thread = CpuClock.Thread();
        var bytes = GC.GetTotalAllocatedBytes(precise: true);
        var started = Stopwatch.GetTimestamp();
        foreach (var step in Wait(seconds))
            yield return step;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        var wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var drawn = window.Frames - frames;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ReportPrefix}{kind} {name} {wall:F3} {CpuClock.Process() - process:F4} {CpuClock.Thread() - thread:F4} {drawn} {allocated} {host.Dialogs.Count} {Raylib_cs.Raylib.IsWindowFocused()}"));
    }

    private static IEnumerable<bool> Wait(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
            yield return true;
    }

    private static IEnumerable<bool> Until(Func<bool> done, string what)
    {
        var until = Stopwatch.GetTimestamp() + 30 * Stopwatch.Frequency;
        while (!done())
        {
            if (Stopwatch.GetTimestamp() > until)
                throw new TimeoutException("Waited 30 s for " + what);
            yield return true;
        }
    }

    /// <summary>Taps "Screen/Control" (or a control found anywhere, or the canvas point "@x,y") through the scene's input path;
    /// "!Screen" shows a screen as its button does (for a button scrolled out of view).</summary>
    private static void Tap(Scene scene, string path)
    {
        if (path.StartsWith('!'))
        {
            scene.Find(path[1..])!.Require<CPanel>().Muestra(true);
            return;
        }
        if (path.StartsWith('@'))
        {
            var xy = path[1..].Split(',');
            var point = new System.Numerics.Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            scene.Input.PointerDown(point);
            scene.Input.PointerUp(point);
            return;
        }
        var parts = path.Split('/');
        var target = parts.Length == 1 ? scene.Find(parts[0]) : scene.Find(parts[0])?.FindChild(parts[1]);
        if (target is null)
            throw new InvalidOperationException("No control " + path);
        if (!scene.Input.Tap(target))
            throw new InvalidOperationException("Something covers " + path);
    }

    /// <summary>A "memory-…" line: resident, anonymous, file-backed, private and managed bytes, then what the runtime
    /// says of itself (GC heap committed, methods and IL bytes compiled, GCs by generation) and the C heap's in-use bytes;
    /// with <paramref name="smaps"/>, the whole /proc/self/smaps beside the screenshots.</summary>
    private static void Memory(string key, int visits, string shots, bool smaps)
    {
        var memory = ProcessMemory.Read();
        var gc = GC.GetGCMemoryInfo();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ReportPrefix}memory-{key} {memory.WorkingSet} {memory.ResidentAnonymous} {memory.ResidentFile} {memory.Private} {memory.ManagedHeap} " +
            $"{gc.TotalCommittedBytes} {System.Runtime.JitInfo.GetCompiledMethodCount()} {System.Runtime.JitInfo.GetCompiledILBytes()} " +
            $"{GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {ProcessMemory.NativeHeapInUse()} " +
            $"{ProcessMemory.Faults()} {Turns.LongestMilliseconds:F1} {Turns.Late} {CpuClock.Process():F3}"));
        Turns.Reset();
        if (!smaps || !File.Exists("/proc/self/smaps"))
            return;
        // Copied through a small buffer: a string of the whole file would be a few MB of garbage a visit.
        using var from = new FileStream("/proc/self/smaps", FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        using var to = File.Create(Path.Combine(shots, string.Create(CultureInfo.InvariantCulture, $"smaps-{visits}.txt")));
        from.CopyTo(to, 16384);
    }

    /// <summary>The gaps between turns of the frame loop since the last memory line: the longest, and how many
    /// took longer than two frames (a turn that faulted pages back in, or a busy machine).</summary>
    private static class Turns
    {
        private static long last;

        public static double LongestMilliseconds { get; private set; }

        public static int Late { get; private set; }

        public static void Note()
        {
            var now = Stopwatch.GetTimestamp();
            if (last != 0)
            {
                var gap = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                LongestMilliseconds = Math.Max(LongestMilliseconds, gap);
                if (gap > 2000.0 / 60)
                    Late++;
            }
            last = now;
        }

        public static void Reset()
        {
            LongestMilliseconds = 0;
            Late = 0;
        }
    }
}
