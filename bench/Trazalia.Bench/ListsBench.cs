/*
 * Measures three list workloads and reports them as one table, each method adding its rows to a
 * shared list. The municipality step opens the form, fills the selector repeatedly and hands its
 * scene on, because the scroll step needs that filled selector. The centre step builds scenes of
 * its own on the offline addresses. Fills and builds are timed by wall clock, frames by
 * main-thread CPU time, and a frame's own work is the application frame less a bare replay of its
 * draw calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// Budget 4: the municipality selector filled with 371 options by the real fill operation, 1,000
/// medical-centre rows built by the real build operation in a fresh scene, and the open 371-option
/// list scrolled frame by frame.
/// </summary>
public static class ListsBench
{
    private const int FillRuns = 50;
    private const int CentreRuns = 5;
    /// <summary>
    /// Half a row per wheel step makes the list stop between rows as well as on them, and gives two
    /// frames per row.
    /// </summary>
    private const float RowsPerFrame = 0.5f;

    public static void Run(BenchWindow window, BenchHost host, JsonNode municipalities, BackendSettings offline)
    {
        Report.Section("4. Lists");
        var rows = new List<string[]>();
        Municipalities(window, host, municipalities, rows, out var scene);
        Scroll(window, host, scene, rows);
        Centres(window, host, offline, rows);
        Report.Table(["measure", "first (cold)", "median", "max", "budget", "verdict"], rows);
    }

    private static void Municipalities(BenchWindow window, BenchHost host, JsonNode tree, List<string[]> rows, out Scene scene)
    {
        scene = AppDriver.ReadyScene(window, host);
        AppDriver.Tap(scene, "BotonInscribirse");
        // At the fixed step of 1/60 s, 120 frames move the scene on by 2 s before anything is
        // timed.
        AppDriver.Frames(window, host, scene, 120);
        var m = AppDriver.Controller(scene);
        var times = new Samples(FillRuns);
        var bytes = new Samples(FillRuns);
        var first = 0.0;
        for (var i = 0; i < FillRuns; i++)
        {
            // Assigned before the clock starts, so each fill begins with the same tree whatever
            // the previous one left in the field.
            m.objMunicipios = tree;
            // Both readings of the byte counter fall outside the stopwatch's span, so their cost
            // is not in the milliseconds.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            m.RellenaMunicipios();
            var ms = Report.Ms(Stopwatch.GetTimestamp() - t);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // The first fill is shown by itself as the cold figure but is also added to the
            // samples, so the maximum, and with it the verdict, includes it.
            if (i == 0)
                first = ms;
            times.Add(ms);
            window.AppFrame(scene, host);
        }
        // The row's label and budget speak of 371 records, so another count stops the run instead
        // of being reported under that label.
        if (m.Poblacion.Options.Count != 371)
            throw new InvalidOperationException("The selector holds " + m.Poblacion.Options.Count.ToString(CultureInfo.InvariantCulture) + " options");
        rows.Add(["menuini.RellenaMunicipios, 371 records (ms)", Report.F(first), Report.F(times.Median), Report.F(times.Max), "< 5 ms", Report.Verdict(times.Max < 5)]);
        rows.Add(["  bytes allocated by one fill", "—", Report.F(bytes.Median, 0), Report.F(bytes.Max, 0), "—", "—"]);
    }

    private static void Scroll(BenchWindow window, BenchHost host, Scene scene, List<string[]> rows)
    {
        var m = AppDriver.Controller(scene);
        // The selector lies below the fold of the form: the wheel scrolls it into view, then a click opens it.
        for (var i = 0; !scene.Input.Tap(m.Poblacion.Owner); i++)
        {
            // A tap is tried before each wheel step, so the selector gets 41 steps (i from 0 to
            // 40) and 42 taps before the run gives up.
            if (i > 40)
                throw new InvalidOperationException("The municipality selector stays covered");
            scene.Input.Wheel(DesignCanvas.Size / 2, -1);
            // Polling is off so that the real mouse cannot disturb the simulated wheel.
            window.AppFrame(scene, host, pollInput: false);
        }
        // A successful tap shows only that the selector was reached; the scroll figures mean
        // something only if its list is the expanded one.
        if (scene.Input.Expanded != m.Poblacion)
            throw new InvalidOperationException("The municipality list did not open");
        m.Poblacion.ListScroll = 0;
        var own = new Samples();
        var whole = new Samples();
        var bytes = new Samples();
        // Counts the rows that do not fit in the open list, which is the distance to scroll. With
        // 8 visible rows it would be 371 - 8 = 363, so 726 frames at half a row each and 1,452 for
        // both passes.
        var max = m.Poblacion.Options.Count - SceneInput.ListVisibleRows;
        var frames = (int)(max / RowsPerFrame);
        var centre = m.Poblacion.Owner.WorldCenter;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < frames; i++)
            {
                // The first pass goes from the top to the end and the second comes back, so the
                // list keeps moving in every measured frame.
                scene.Input.Wheel(centre, pass == 0 ? -RowsPerFrame : RowsPerFrame);
                window.AppFrame(scene, host, pollInput: false);
                whole.Add(window.WholeMs);
                bytes.Add(window.AllocatedBytes);
                // The list moves every frame: this frame's calls, replayed bare.
                window.Record(scene, host);
                // Neither recording nor the bare frame touches the window's time marks, so WholeMs
                // still belongs to the application frame above.
                own.Add(window.WholeMs - window.BareFrame());
            }
        }
        // One refresh at 60 Hz, about 16.7 ms.
        const double display = 1000.0 / 60;
        // Judged on the 99th percentile, so a rare slow frame shows in the maximum without failing
        // the budget.
        rows.Add([$"open 371-option list scrolled {Report.F(RowsPerFrame, 1)} row per frame, {Report.N(own.Count)} frames: own work, app frame − bare replay of its calls (ms)", "—",
            Report.F(own.Median), $"{Report.F(own.Max)} (p99 {Report.F(own.P99)})", "< 1 ms", Report.Verdict(own.P99 < 1)]);
        rows.Add(["  whole uncapped frame while scrolling, main-thread CPU (ms)", "—", Report.F(whole.Median), $"{Report.F(whole.Max)} (p99 {Report.F(whole.P99)})",
            $"< {Report.F(display, 1)} ms (60 Hz)", Report.Verdict(whole.P99 < display)]);
        // Judged on the maximum: a single frame that allocates fails it.
        rows.Add(["  bytes allocated per scrolled frame", "—", Report.F(bytes.Median, 0), Report.F(bytes.Max, 0), "0", Report.Verdict(bytes.Max == 0)]);
        scene.Input.PointerDown(new System.Numerics.Vector2(-10, -10));
        scene.Input.PointerUp(new System.Numerics.Vector2(-10, -10));
    }

    private static void Centres(BenchWindow window, BenchHost host, BackendSettings offline, List<string[]> rows)
    {
        // Built once, outside the timed part, and shared by the runs.
        var tree = CentreTree(1000);
        var build = new Samples(CentreRuns);
        var next = new Samples(CentreRuns);
        var steady = new Samples();
        var first = 0.0;
        var steadyParts = new double[3];
        var steadyOwn = 0.0;
        var calls = "";
        try
        {
            for (var run = 0; run < CentreRuns; run++)
            {
                window.Renderer.Forget();
                // A new scene per run makes each build start without rows, and the offline
                // addresses leave the tree assigned below as the source of the centres.
                var scene = host.NewScene(offline);
                var m = AppDriver.Controller(scene);
                m.objCentros = tree;
                var t = Stopwatch.GetTimestamp();
                m.RellenaCentrosAutorizados();
                var ms = Report.Ms(Stopwatch.GetTimestamp() - t);
                if (run == 0)
                    first = ms;
                build.Add(ms);
                window.AppFrame(scene, host);
                // Sums step, layout and draw only, leaving out the notification pump, input, and
                // the begin and end of drawing that WholeMs includes.
                next.Add(window.StepMs + window.LayoutMs + window.DrawMs);
                // Only the last run goes on to the steady measurement; the earlier ones just add
                // build samples.
                if (run != CentreRuns - 1)
                    continue;
                // The tap below throws if something covers the button, so the loading indicator
                // has to be gone first.
                AppDriver.RunUntil(window, host, scene, () => !m.Cargando.ActiveSelf, "the failed start-up reads");
                AppDriver.Tap(scene, "BotonCentros");
                AppDriver.Frames(window, host, scene, 300);
                // One recording serves all 600 bare frames because the screen is left still,
                // unlike the scrolled list, which is recorded anew each frame.
                window.Record(scene, host);
                var bare = new Samples(600);
                for (var i = 0; i < 600; i++)
                {
                    window.AppFrame(scene, host);
                    steady.Add(window.WholeMs);
                    bare.Add(window.BareFrame());
                    // Adding a 600th of each frame's time leaves the mean in the array without a
                    // division afterwards.
                    steadyParts[0] += window.StepMs / 600;
                    steadyParts[1] += window.LayoutMs / 600;
                    steadyParts[2] += window.DrawMs / 600;
                }
                // A difference of two medians, not a median of differences: 2.4 ms against 1.7 ms
                // gives 0.7 ms and passes.
                steadyOwn = steady.Median - bare.Median;
                var recorded = window.Recorded;
                calls = $"{Report.N(recorded.Count)} draw calls ({Report.N(recorded.CountOf(DrawCallKind.Glyph))} glyphs, "
                        + $"{Report.N(recorded.CountOf(DrawCallKind.PushTransform))} objects drawn)";
            }
        }
        finally
        {
            // The dialog stack belongs to the host and outlives these scenes, so dialogs still
            // open are closed even when a run throws.
            while (host.Dialogs.Top is { } top)
                host.Dialogs.Close(top, null);
        }
        rows.Add(["menuini.RellenaCentrosAutorizados, 1,000 records, fresh scene (ms)", Report.F(first), Report.F(build.Median), Report.F(build.Max), "< 50 ms", Report.Verdict(build.Max < 50)]);
        rows.Add(["  the frame after the build: own work (ms)", "—", Report.F(next.Median), Report.F(next.Max), "—", "—"]);
        rows.Add(["  steady frame of the centre screen with 1,000 rows: own work, app frame − bare replay, medians (ms)", "—", Report.F(steadyOwn), "—", "< 1 ms",
            Report.Verdict(steadyOwn < 1)]);
        rows.Add(["  same, whole application frame, main-thread CPU (ms)", "—", Report.F(steady.Median), $"{Report.F(steady.Max)} (p99 {Report.F(steady.P99)})", "—", "—"]);
        Report.Line($"Centre screen with 1,000 rows, mean per frame: Step {Report.F(steadyParts[0])} ms, Layout {Report.F(steadyParts[1])} ms, draw {Report.F(steadyParts[2])} ms; {calls}.");
    }

    /// <summary>A medical-service answer of <paramref name="count"/> centres, in the service's field names.</summary>
    private static JsonNode CentreTree(int count)
    {
        // Values cycle with the index: i = 5 gives "Centro Médico Deportivo 0006", "Burgos" (5 % 5
        // = 0), "Localidad 05" and telephone "900000005". The text is joined by hand without
        // escaping, so a new province name must not contain quotes or backslashes.
        var provinces = new[] { "Burgos", "Madrid", "Valencia", "Sevilla", "A Coruña" };
        var text = new StringBuilder("[");
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":\"Centro Médico Deportivo {i + 1:D4}\",\"provinceName\":\"{provinces[i % provinces.Length]}\",\"cityName\":\"Localidad {i % 97:D2}\",\"telephone\":\"9{i:D8}\"}}");
        }
        text.Append(']');
        return TextHelpers.ParseJson(text.ToString()) ?? throw new InvalidOperationException("The centre list is not JSON");
    }
}
