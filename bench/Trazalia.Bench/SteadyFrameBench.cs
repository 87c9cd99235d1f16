using System.Diagnostics;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// Budgets 1 and 2 for each main screen: the application's own work per steady frame (step, layout
/// and the renderer's draw calls), its allocations, and the whole uncapped frame against a bare
/// Raylib frame making the same calls.
/// </summary>
public static class SteadyFrameBench
{
    private const int WarmUp = 300;
    private const int Measured = 600;

    public static void Run(BenchWindow window, BenchHost host)
    {
        var own = new List<string[]>();
        var parts = new List<string[]>();
        var whole = new List<string[]>();
        var counts = new List<string[]>();
        foreach (var screen in BenchScreen.Main)
        {
            var scene = AppDriver.ReadyScene(window, host);
            screen.Open(window, host, scene);
            AppDriver.Frames(window, host, scene, WarmUp);
            var dialogs = host.Dialogs.Count;
            Own(window, host, scene, screen.Name, own, parts);
            Whole(window, host, scene, screen.Name, whole, counts);
            if (dialogs > 0)
                Report.Line($"note: {screen.Name} had {dialogs} message box(es) open while measured");
        }

        Report.Section("1. Steady frame: the application's own work (Step + Layout + renderer draw calls)");
        Report.Line($"{Measured} frames after {WarmUp} warm-up frames, fixed 1/60 s steps, CPU time on the main thread (Stopwatch), bytes from GC.GetAllocatedBytesForCurrentThread.");
        Report.Line("The draw figure includes Raylib's own CPU work inside the draw calls (batching vertices); section 2 gives that share from the bare frame.");
        Report.Table(["screen", "median ms", "p99 ms", "max ms", "budget", "bytes/frame median", "bytes/frame max", "budget", "verdict"], own);
        Report.Table(["screen", "Step median / p99", "Layout median / p99", "draw median / p99", "bytes Step / Layout / draw (max)"], parts);

        Report.Section("2. Whole frame under Xvfb: application frame vs bare Raylib frame of the same calls (uncapped)");
        Report.Line($"{Measured} frames of each, interleaved; whole = pump, input, Step, Layout, BeginDrawing … EndDrawing, end of frame. Bare = BeginDrawing, the recorded calls, EndDrawing.");
        Report.Table(["screen", "app frame median / p99 ms", "bare frame median / p99 ms", "bare + same scissor changes median ms", "ratio app / bare", "budget", "verdict", "app draw calls ms", "bare draw calls ms"], whole);
        Report.Table(["screen", "rounded rects", "rounded borders", "plain rects + borders", "text lines (glyphs)", "textures", "circles + lines", "scissor changes", "objects walked / drawn"], counts);
    }

    private static void Own(BenchWindow window, BenchHost host, Scene scene, string name, List<string[]> own, List<string[]> parts)
    {
        var total = new Samples(Measured);
        var step = new Samples(Measured);
        var layout = new Samples(Measured);
        var draw = new Samples(Measured);
        var bytes = new Samples(Measured);
        long stepBytes = 0, layoutBytes = 0, drawBytes = 0;
        for (var i = 0; i < Measured; i++)
        {
            window.AppFrame(scene, host);
            step.Add(Report.Ms(window.StepTicks));
            layout.Add(Report.Ms(window.LayoutTicks));
            draw.Add(Report.Ms(window.DrawTicks));
            total.Add(Report.Ms(window.StepTicks + window.LayoutTicks + window.DrawTicks));
            bytes.Add(window.AllocatedBytes);
            stepBytes = Math.Max(stepBytes, window.StepBytes);
            layoutBytes = Math.Max(layoutBytes, window.LayoutBytes);
            drawBytes = Math.Max(drawBytes, window.DrawBytes);
        }
        var met = total.Median < 1.0 && total.P99 < 1.0 && bytes.Max == 0;
        own.Add([name, Report.F(total.Median), Report.F(total.P99), Report.F(total.Max), "< 1 ms", Report.F(bytes.Median, 0), Report.F(bytes.Max, 0), "0", Report.Verdict(met)]);
        parts.Add([name, $"{Report.F(step.Median)} / {Report.F(step.P99)}", $"{Report.F(layout.Median)} / {Report.F(layout.P99)}",
            $"{Report.F(draw.Median)} / {Report.F(draw.P99)}", $"{Report.N(stepBytes)} / {Report.N(layoutBytes)} / {Report.N(drawBytes)}"]);
    }

    private static void Whole(BenchWindow window, BenchHost host, Scene scene, string name, List<string[]> whole, List<string[]> counts)
    {
        using var recorder = new PrimitiveRecorder(window.Fonts, window.Textures);
        scene.Layout();
        recorder.Record(scene);
        var app = new Samples(Measured);
        var appDraw = new Samples(Measured);
        var bare = new Samples(Measured);
        var bareDraw = new Samples(Measured);
        var clipped = new Samples(Measured);
        Action plain = () => recorder.Replay(false, window.Letterbox);
        Action withScissors = () => recorder.Replay(true, window.Letterbox);
        for (var i = 0; i < Measured; i++)
        {
            window.AppFrame(scene, host);
            app.Add(Report.Ms(window.WholeTicks));
            appDraw.Add(Report.Ms(window.DrawTicks));
            var t = Stopwatch.GetTimestamp();
            var inner = window.BareFrame(plain);
            bare.Add(Report.Ms(Stopwatch.GetTimestamp() - t));
            bareDraw.Add(Report.Ms(inner));
            t = Stopwatch.GetTimestamp();
            window.BareFrame(withScissors);
            clipped.Add(Report.Ms(Stopwatch.GetTimestamp() - t));
        }
        var ratio = app.Median / bare.Median;
        whole.Add([name, $"{Report.F(app.Median)} / {Report.F(app.P99)}", $"{Report.F(bare.Median)} / {Report.F(bare.P99)}", Report.F(clipped.Median),
            Report.F(ratio, 2), "≤ 1.25", Report.Verdict(ratio <= 1.25), Report.F(appDraw.Median), Report.F(bareDraw.Median)]);
        counts.Add([name, Report.N(recorder.Count(PrimitiveKind.RoundedRect)), Report.N(recorder.Count(PrimitiveKind.RoundedBorder)),
            Report.N(recorder.Count(PrimitiveKind.Rect) + recorder.Count(PrimitiveKind.RectBorder)),
            $"{Report.N(recorder.Count(PrimitiveKind.Text))} ({Report.N(recorder.TextCharacters)})", Report.N(recorder.Count(PrimitiveKind.Texture)),
            Report.N(recorder.Count(PrimitiveKind.Circle) + recorder.Count(PrimitiveKind.Line)), Report.N(recorder.Count(PrimitiveKind.Scissor) - 1),
            $"{Report.N(recorder.ObjectsWalked)} / {Report.N(recorder.ObjectsDrawn)}"]);
    }
}
