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
    /// and optionally how many further visits of every screen to make before the memory is read (default 11).</summary>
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
        var script = Script(window, host, scene, shots, visits).GetEnumerator();
        window.EachFrame = () =>
        {
            host.PumpNotifications();
            if (!script.MoveNext())
                window.RequestClose();
        };
        window.Run(scene);
        return 0;
    }

    private static IEnumerable<bool> Script(RaylibWindow window, BenchHost host, Scene scene, string shots, int visits)
    {
        var m = AppDriver.Controller(scene);
        foreach (var step in Until(() => m.objModalidades is not null && m.objCentros is not null && m.objProvincias is not null
                                         && m.objNaciones is not null && m.itemCentro.IsDestroyed && !m.Cargando.ActiveSelf, "the start-up reads"))
            yield return step;
        // As after a login, so that "Adquirir seguro" opens the circuit screen.
        m.registrado = "SI";
        foreach (var (name, open, close) in Screens)
        {
            foreach (var step in Open(scene, m, open))
                yield return step;
            window.SaveScreenshot(Path.Combine(shots, name + ".png"));
            foreach (var step in Wait(0.2))
                yield return step;
            foreach (var step in Measure(window, name, host, "rest", RestSeconds))
                yield return step;
            window.DrawEveryFrame = true;
            foreach (var step in Measure(window, name, host, "drawn", DrawnSeconds))
                yield return step;
            window.DrawEveryFrame = false;
            foreach (var step in Close(scene, close))
                yield return step;
        }
        Line("memory-first", ProcessMemory.Read());
        for (var visit = 0; visit < visits; visit++)
        {
            foreach (var (_, open, close) in Screens)
            {
                foreach (var step in Open(scene, m, open))
                    yield return step;
                foreach (var step in Close(scene, close))
                    yield return step;
            }
            Line("memory-" + (visit + 2).ToString(CultureInfo.InvariantCulture), ProcessMemory.Read());
        }
    }

    private static IEnumerable<bool> Open(Scene scene, menuini m, string[] taps)
    {
        foreach (var tap in taps)
        {
            Tap(scene, tap);
            foreach (var step in Wait(SettleSeconds))
                yield return step;
            foreach (var step in Until(() => !m.Cargando.ActiveSelf, "the screen's reads"))
                yield return step;
        }
        foreach (var step in Wait(SettleSeconds))
            yield return step;
    }

    private static IEnumerable<bool> Close(Scene scene, string[] taps)
    {
        foreach (var tap in taps)
        {
            Tap(scene, tap);
            foreach (var step in Wait(SettleSeconds))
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

    private static void Line(string key, ProcessMemory memory) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ReportPrefix}{key} {memory.WorkingSet} {memory.ResidentAnonymous} {memory.ResidentFile} {memory.Private} {memory.ManagedHeap}"));
}
