using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Input;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// The window as the application draws it (same flags, canvas, letterbox, background, renderer,
/// dialogs and banner), but uncapped: no target frame rate and no vertical sync, so a frame costs
/// what it costs. Each part of the application frame is measured as main-thread CPU time and its
/// allocations counted; a frame's draw calls can be recorded through the painter's seam and made
/// again in a bare frame.
/// </summary>
public sealed class BenchWindow : IDisposable
{
    private static readonly Vector2 Canvas = DesignCanvas.Size;
    private readonly WindowInput input = new();
    private readonly RaylibDrawCalls raylib = new();
    private readonly DrawCallRecorder recorder = new();
    private readonly Painter recordingPainter;
    private readonly SceneRenderer recordingRenderer;
    private readonly double[] marks = new double[7];

    public BenchWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _ = Trazalia.Desktop.Window.RaylibWindow.InitWindow("Trazalia bench", ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts = new FontSet(FontSet.DefaultFolder);
        Textures = new TextureCache();
        Painter = new Painter(Fonts, raylib) { Canvas = Canvas, Textures = Textures };
        Renderer = new SceneRenderer(Painter, Textures);
        recordingPainter = new Painter(Fonts, recorder) { Canvas = Canvas, Textures = Textures };
        recordingRenderer = new SceneRenderer(recordingPainter, Textures);
    }

    public FontSet Fonts { get; }

    public TextureCache Textures { get; }

    public Painter Painter { get; }

    public SceneRenderer Renderer { get; }

    public Letterbox Letterbox { get; private set; }

    /// <summary>The draw calls of the frame recorded last (<see cref="Record"/>).</summary>
    public DrawCallRecorder Recorded => recorder;

    /// <summary>Main-thread CPU milliseconds of the last application frame: the scene's step, its layout, the
    /// renderer, dialogs and banner making their draw calls, and the whole frame (pump and input to end of frame).</summary>
    public double StepMs => (marks[2] - marks[1]) * 1000;

    public double LayoutMs => (marks[3] - marks[2]) * 1000;

    public double DrawMs => (marks[5] - marks[4]) * 1000;

    public double WholeMs => (marks[6] - marks[0]) * 1000;

    /// <summary>Managed bytes the main thread allocated in step, layout and draw of the last frame.</summary>
    public long AllocatedBytes { get; private set; }

    public long StepBytes { get; private set; }

    public long LayoutBytes { get; private set; }

    public long DrawBytes { get; private set; }

    /// <summary>One frame of the application, in the window's order, with fixed display-rate steps.</summary>
    public void AppFrame(Scene scene, BenchHost host, bool pollInput = true)
    {
        marks[0] = CpuClock.Thread();
        Fit(host);
        host.PumpNotifications();
        if (pollInput)
            input.Poll(scene.Input, host.Dialogs, Letterbox);
        var before = GC.GetAllocatedBytesForCurrentThread();
        marks[1] = CpuClock.Thread();
        scene.Step(1f / 60f);
        marks[2] = CpuClock.Thread();
        var stepped = GC.GetAllocatedBytesForCurrentThread();
        scene.Layout();
        marks[3] = CpuClock.Thread();
        var between = GC.GetAllocatedBytesForCurrentThread();
        StepBytes = stepped - before;
        LayoutBytes = between - stepped;
        Renderer.FindCover(scene);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Brand.Letterbox);
        Raylib.BeginMode2D(new Camera2D(Letterbox.Offset, Vector2.Zero, 0, Letterbox.Scale));
        var afterBegin = GC.GetAllocatedBytesForCurrentThread();
        marks[4] = CpuClock.Thread();
        Content(Painter, Renderer, scene, host, (float)Raylib.GetTime());
        marks[5] = CpuClock.Thread();
        DrawBytes = GC.GetAllocatedBytesForCurrentThread() - afterBegin;
        AllocatedBytes = StepBytes + LayoutBytes + DrawBytes;
        Raylib.EndMode2D();
        Raylib.EndDrawing();
        Textures.EndFrame();
        scene.EndOfFrame();
        marks[6] = CpuClock.Thread();
    }

    /// <summary>Records the draw calls the application would make for <paramref name="scene"/> now (after its layout).</summary>
    public void Record(Scene scene, BenchHost host)
    {
        recorder.Clear();
        recordingPainter.Letterbox = Letterbox;
        recordingRenderer.FindCover(scene);
        Content(recordingPainter, recordingRenderer, scene, host, (float)Raylib.GetTime());
    }

    /// <summary>A frame making the recorded calls between the same begin and end as the application's;
    /// returns its main-thread CPU milliseconds.</summary>
    public double BareFrame()
    {
        var started = CpuClock.Thread();
        Letterbox = Letterbox.Fit(Canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Brand.Letterbox);
        Raylib.BeginMode2D(new Camera2D(Letterbox.Offset, Vector2.Zero, 0, Letterbox.Scale));
        recorder.Replay(raylib);
        Raylib.EndMode2D();
        Raylib.EndDrawing();
        return (CpuClock.Thread() - started) * 1000;
    }

    public void Dispose()
    {
        ShapeTextures.Clear();
        Textures.Dispose();
        Fonts.Dispose();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    /// <summary>What the window draws inside the canvas: background (unless a screen covers it), scene, dialogs, banner.</summary>
    private static void Content(Painter painter, SceneRenderer renderer, Scene scene, BenchHost host, float time)
    {
        painter.ClipToCanvas();
        if (!renderer.Covered)
            painter.Rect(new Rectangle(0, 0, Canvas.X, Canvas.Y), 0, Brand.Background);
        renderer.Draw(scene, time);
        host.Dialogs.Draw(painter, Canvas);
        host.Banner.Draw(painter, Canvas, time);
        painter.ResetClip();
    }

    private void Fit(BenchHost host)
    {
        Letterbox = Letterbox.Fit(Canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        host.Display.Update(Letterbox);
        Painter.Letterbox = Letterbox;
    }
}
