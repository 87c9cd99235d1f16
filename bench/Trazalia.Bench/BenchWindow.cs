using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Input;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// The window as the application draws it (same flags, canvas, letterbox, background, renderer,
/// dialogs and banner), but uncapped: no target frame rate and no vertical sync, so a frame costs
/// what it costs. Each part of the application frame is timed and its allocations counted.
/// </summary>
public sealed class BenchWindow : IDisposable
{
    public const int CanvasWidth = 412;
    public const int CanvasHeight = 892;
    public static readonly Vector2 Canvas = new(CanvasWidth, CanvasHeight);
    private static readonly Color Background = new(243, 245, 249, 255);
    private readonly WindowInput input = new();
    private readonly long[] marks = new long[6];
    private long stepStart;

    public BenchWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _ = Trazalia.Desktop.Window.RaylibWindow.InitWindow("Trazalia bench", ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts = new FontSet(FontSet.DefaultFolder);
        Textures = new TextureCache();
        Painter = new Painter(Fonts) { Canvas = Canvas, Textures = Textures };
        Renderer = new SceneRenderer(Painter, Textures);
    }

    public FontSet Fonts { get; }

    public TextureCache Textures { get; }

    public Painter Painter { get; }

    public SceneRenderer Renderer { get; }

    public Letterbox Letterbox { get; private set; }

    /// <summary>Ticks of the last application frame: the scene's step, its layout, the draw calls made by the
    /// renderer, dialogs and banner, and the whole frame (notification pump and input to end of frame).</summary>
    public long StepTicks => marks[1] - stepStart;

    public long LayoutTicks => marks[2] - marks[1];

    public long DrawTicks => marks[4] - marks[3];

    public long WholeTicks => marks[5] - marks[0];

    /// <summary>Managed bytes the main thread allocated in step, layout and draw of the last frame.</summary>
    public long AllocatedBytes { get; private set; }

    public long StepBytes { get; private set; }

    public long LayoutBytes { get; private set; }

    public long DrawBytes { get; private set; }

    /// <summary>One frame of the application, in the window's order, with fixed display-rate steps.</summary>
    public void AppFrame(Scene scene, BenchHost host, bool pollInput = true)
    {
        marks[0] = System.Diagnostics.Stopwatch.GetTimestamp();
        Fit(host);
        host.PumpNotifications();
        if (pollInput)
            input.Poll(scene.Input, host.Dialogs, Letterbox);
        var before = GC.GetAllocatedBytesForCurrentThread();
        stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        scene.Step(1f / 60f);
        marks[1] = System.Diagnostics.Stopwatch.GetTimestamp();
        var stepped = GC.GetAllocatedBytesForCurrentThread();
        scene.Layout();
        marks[2] = System.Diagnostics.Stopwatch.GetTimestamp();
        var between = GC.GetAllocatedBytesForCurrentThread();
        StepBytes = stepped - before;
        LayoutBytes = between - stepped;
        Renderer.FindCover(scene);
        BeginCanvas(!Renderer.Covered);
        var time = (float)Raylib.GetTime();
        var afterBegin = GC.GetAllocatedBytesForCurrentThread();
        marks[3] = System.Diagnostics.Stopwatch.GetTimestamp();
        Renderer.Draw(scene, time);
        host.Dialogs.Draw(Painter, Canvas);
        host.Banner.Draw(Painter, Canvas, time);
        marks[4] = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawBytes = GC.GetAllocatedBytesForCurrentThread() - afterBegin;
        AllocatedBytes = StepBytes + LayoutBytes + DrawBytes;
        EndCanvas();
        scene.EndOfFrame();
        marks[5] = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>A frame drawing <paramref name="content"/> between the same begin and end as the application's; returns the ticks of the content.</summary>
    public long BareFrame(Action content)
    {
        Letterbox = Letterbox.Fit(Canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Brand.Letterbox);
        Raylib.BeginMode2D(new Camera2D(Letterbox.Offset, Vector2.Zero, 0, Letterbox.Scale));
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        content();
        var ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t;
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        Raylib.EndDrawing();
        return ticks;
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    private void Fit(BenchHost host)
    {
        Letterbox = Letterbox.Fit(Canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        host.Display.Update(Letterbox);
        Painter.Letterbox = Letterbox;
    }

    private void BeginCanvas(bool background)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Brand.Letterbox);
        Raylib.BeginMode2D(new Camera2D(Letterbox.Offset, Vector2.Zero, 0, Letterbox.Scale));
        Painter.ClipToCanvas();
        if (background)
            Painter.Rect(new Rectangle(0, 0, Canvas.X, Canvas.Y), 0, Background);
    }

    private void EndCanvas()
    {
        Painter.ResetClip();
        Raylib.EndMode2D();
        Raylib.EndDrawing();
        Textures.EndFrame();
    }
}
