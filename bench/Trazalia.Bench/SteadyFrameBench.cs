/*
 * Opens the main screens in turn, lets each settle, records its draw calls and then measures it in
 * two ways. The first alternates application frames with bare replays and compares medians of
 * main-thread time; the second runs a block of each kind and divides the CPU time of the whole
 * process. Both depend on the recording made just before them, since the bare frame replays it.
 * Rows gather in three lists while the screens run, and the tables are printed at the end, so
 * notes about open message boxes come out ahead of the first section.
 */
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// A steady frame of each main screen: the application's own work as main-thread CPU against a
/// bare replay of the same draw calls (recorded through the painter's seam, so scissor changes,
/// transforms, glyphs and texture-drawn corners included), the whole frame against that replay,
/// process CPU per frame, and the allocations.
/// </summary>
public static class SteadyFrameBench
{
    private const int WarmUp = 300;
    private const int Measured = 600;
    /// <summary>
    /// Own work must stay strictly below this, while a ratio equal to its budget still passes.
    /// </summary>
    private const double OwnBudgetMs = 1;
    private const double RatioBudget = 1.25;

    public static void Run(BenchWindow window, BenchHost host)
    {
        var own = new List<string[]>();
        var process = new List<string[]>();
        var counts = new List<string[]>();
        foreach (var screen in BenchScreen.Main)
        {
            var scene = AppDriver.ReadyScene(window, host);
            screen.Open(window, host, scene);
            // Warm-up comes before the recording and the timing, so that first-time work such as
            // filling caches does not count as steady cost.
            AppDriver.Frames(window, host, scene, WarmUp);
            // Read before the measurements, because an open message box adds its own draw calls to
            // the figures and the reader of the report should know.
            var dialogs = host.Dialogs.Count;
            window.Record(scene, host);
            Interleaved(window, host, scene, screen.Name, own);
            Blocks(window, host, scene, screen.Name, process);
            Count(window.Recorded, screen.Name, counts);
            if (dialogs > 0)
                Report.Line($"note: {screen.Name} had {dialogs} message box(es) open while measured");
        }

        Report.Section("1. Steady frame: the application's own work, main-thread CPU against a bare replay of its draw calls");
        Report.Line($"{Measured} application frames and {Measured} bare frames, interleaved, after {WarmUp} warm-up frames; fixed 1/60 s steps; uncapped window.");
        Report.Line("CPU time of the main thread from clock_gettime(CLOCK_THREAD_CPUTIME_ID). Application frame = notification pump, input, Step, Layout, "
                    + "BeginDrawing … the renderer's, dialogs' and banner's draw calls … EndDrawing, end of frame. Bare frame = BeginDrawing, the same calls "
                    + "recorded through the painter's seam (IDrawCalls) and made again on Raylib, scissor changes and transforms included, EndDrawing. "
                    + "Own work = application frame − bare frame (medians). Bytes from GC.GetAllocatedBytesForCurrentThread (Step, Layout, draw).");
        Report.Table(["screen", "app frame median / p99 ms", "bare frame median / p99 ms", "own work ms", "budget", "verdict", "ratio app / bare", "budget", "verdict",
            "Step / Layout / draw calls median ms", "bytes/frame max", "verdict"], own);

        Report.Section("1b. Process CPU per frame (all threads: the application and the GL driver's)");
        Report.Line($"{Measured} consecutive frames of each kind, CPU of the whole process from clock_gettime(CLOCK_PROCESS_CPUTIME_ID) over the block, divided by the frames.");
        Report.Table(["screen", "application frame ms", "bare frame ms", "application / bare"], process);
        Report.Table(["screen", "draw calls", "rectangles", "textures (corners, shadows, pictures)", "glyphs", "lines", "scissor changes", "transforms"], counts);
    }

    /// <summary>
    /// Alternating the two kinds of frame spreads any drift in the machine's speed over both, so it
    /// does not show up as a difference between them.
    /// </summary>
    private static void Interleaved(BenchWindow window, BenchHost host, Scene scene, string name, List<string[]> rows)
    {
        var app = new Samples(Measured);
        var bare = new Samples(Measured);
        var step = new Samples(Measured);
        var layout = new Samples(Measured);
        var draw = new Samples(Measured);
        long bytes = 0;
        for (var i = 0; i < Measured; i++)
        {
            window.AppFrame(scene, host);
            app.Add(window.WholeMs);
            step.Add(window.StepMs);
            layout.Add(window.LayoutMs);
            draw.Add(window.DrawMs);
            // The largest frame is kept, not the mean: a single allocating frame among the 600 is
            // enough to fail the zero-bytes verdict.
            bytes = Math.Max(bytes, window.AllocatedBytes);
            bare.Add(window.BareFrame());
        }
        // This is the difference of two medians, not the median of the paired differences. The two
        // budgets are judged separately: 1.0 ms against 0.7 ms gives 0.3 ms of own work, which is
        // met, but a ratio of 1.43, which is not.
        var ownMs = app.Median - bare.Median;
        var ratio = app.Median / bare.Median;
        rows.Add([name, $"{Report.F(app.Median)} / {Report.F(app.P99)}", $"{Report.F(bare.Median)} / {Report.F(bare.P99)}", Report.F(ownMs),
            $"< {Report.F(OwnBudgetMs, 0)} ms", Report.Verdict(ownMs < OwnBudgetMs), Report.F(ratio, 2), $"≤ {Report.F(RatioBudget, 2)}", Report.Verdict(ratio <= RatioBudget),
            $"{Report.F(step.Median)} / {Report.F(layout.Median)} / {Report.F(draw.Median)}", Report.N(bytes), Report.Verdict(bytes == 0)]);
    }

    /// <summary>
    /// Process time includes other threads, whose work may fall outside the frame that caused it,
    /// so the frames run in unbroken blocks and the total is shared out.
    /// </summary>
    private static void Blocks(BenchWindow window, BenchHost host, Scene scene, string name, List<string[]> rows)
    {
        var t = CpuClock.Process();
        for (var i = 0; i < Measured; i++)
            window.AppFrame(scene, host);
        // The clock reads in seconds: 1.2 s over 600 frames makes 2 ms per frame.
        var app = (CpuClock.Process() - t) * 1000 / Measured;
        // Taken again so that the bare block starts from its own reading.
        t = CpuClock.Process();
        for (var i = 0; i < Measured; i++)
            _ = window.BareFrame();
        var bare = (CpuClock.Process() - t) * 1000 / Measured;
        rows.Add([name, Report.F(app, 2), Report.F(bare, 2), Report.F(app / bare, 2)]);
    }

    /// <summary>
    /// Counts come from the recording, so they describe one frame. Filled and outlined rectangles
    /// share a column, and transforms are counted by their pushes.
    /// </summary>
    private static void Count(DrawCallRecorder calls, string name, List<string[]> rows) =>
        rows.Add([name, Report.N(calls.Count), Report.N(calls.CountOf(DrawCallKind.Rectangle) + calls.CountOf(DrawCallKind.RectangleLines)),
            Report.N(calls.CountOf(DrawCallKind.Texture)), Report.N(calls.CountOf(DrawCallKind.Glyph)), Report.N(calls.CountOf(DrawCallKind.Line)),
            Report.N(calls.CountOf(DrawCallKind.Scissor)), Report.N(calls.CountOf(DrawCallKind.PushTransform))]);
}
