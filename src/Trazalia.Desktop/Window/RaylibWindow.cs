using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Input;
using Trazalia.Desktop.Rendering;
using Trazalia.Desktop.Rendering.Widgets;
using Trazalia.Platform;

namespace Trazalia.Desktop.Window;

/// <summary>
/// The native window and its frame loop. The design canvas (<see cref="DesignCanvas"/>) is scaled uniformly into the
/// window with dark bars where it does not fill it. One frame, in this order: window reports
/// (minimised → pause, OS focus → focus), input to the dialogs or the scene, the scene's step and
/// layout, drawing (scene, open selector list, dialogs, banner), screenshots asked for, and the
/// scene's end of frame. A frame that throws is reported through the scene and the loop goes on.
/// Escape does nothing; the close button ends <see cref="Run"/>.
/// The loop runs 60 times a second (10 without the focus and no input for a second, or while
/// minimised), so behaviours, delayed calls and answers keep their clocks; but a frame is drawn
/// only when something shown changed (the scene's version, a dialog, the banner, the caret's
/// blink, the window's size, input while a dialog is open, a screenshot asked for), and at least
/// every few seconds as a safety net. Nothing is drawn while the window is minimised. A second
/// after what is shown stopped changing, memory is given back off the frame thread (<see cref="MemoryAtRest"/>).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static readonly Vector2 Canvas = DesignCanvas.Size;
    private const double FrameSeconds = 1.0 / 60;
    private const double BackgroundFrameSeconds = 1.0 / 10;
    private const double SafetyRedrawSeconds = 5;
    private const double ActiveSeconds = 1;
    private const double AmbientFrameSeconds = 0.045;

    private readonly DialogStack dialogs;
    private readonly DesktopBanner banner;
    private readonly DesktopDisplay display;
    private readonly WindowInput input = new();
    private readonly IWindowTestControl? control = WindowTestControl.FromEnvironment();
    private readonly List<(string Png, string? Request)> shots = [];
    private readonly List<(string Png, string Request)> requests = [];
    private readonly string fontFolder;
    private FontSet? fonts;
    private Painter? painter;
    private TextureCache? textures;
    private SceneRenderer? renderer;
    private Letterbox letterbox;
    private bool focused;
    private bool minimised;
    private volatile bool closeRequested;
    private long drawnVersion = -1;
    private long drawnContent = -1;
    private int drawnDialogs = -1;
    private int drawnPictures = -1;
    private bool drawnCaret;
    private Letterbox drawnLetterbox;
    private double drawnAt;
    private double activeUntil;
    private readonly MemoryAtRest memoryAtRest = new();

    public RaylibWindow(DialogStack dialogs, DesktopBanner banner, DesktopDisplay display, string? fontFolder = null)
    {
        this.dialogs = dialogs;
        this.banner = banner;
        this.display = display;
        this.fontFolder = fontFolder ?? FontSet.DefaultFolder;
    }

    /// <summary>Runs on the main thread at the start of every scene frame (the notification pump).</summary>
    public Action? EachFrame { get; set; }

    /// <summary>Asks the frame loop to end after the current frame (a termination signal, for instance); any thread.</summary>
    public void RequestClose() => closeRequested = true;

    private bool ShouldClose => closeRequested || Raylib.WindowShouldClose();

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The OpenGL renderer that draws the window (null where it could not be read).</summary>
    public string? Renderer { get; private set; }

    /// <summary>The window is 4× multisampled (a hardware renderer).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>Draws every frame even when nothing changed (the benchmark's cost per frame).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Opens the window and loads the fonts.</summary>
    public void Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        (Renderer, Multisampled) = InitWindow("Trazalia", ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesignCanvas.Width / 3, DesignCanvas.Height / 3);
        FitToMonitor();
        fonts = new FontSet(fontFolder);
        textures = new TextureCache();
        painter = new Painter(fonts) { Canvas = Canvas, Textures = textures };
        renderer = new SceneRenderer(painter, textures);
        focused = Raylib.IsWindowFocused();
        minimised = Raylib.IsWindowMinimized();
    }

    /// <summary>Opens the native window with <paramref name="flags"/>, 4× multisampled where the GL
    /// driver is hardware (a GPU does it for next to nothing; a software renderer pays per sample on
    /// the CPU). Returns the renderer's name and whether the window is multisampled.</summary>
    public static (string? Renderer, bool Multisampled) InitWindow(string title, ConfigFlags flags)
    {
        GlRenderer.LimitSoftwareThreads();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DesignCanvas.Width, DesignCanvas.Height, title);
        var renderer = GlRenderer.Name();
        if (GlRenderer.IsSoftware(renderer))
            return (renderer, false);
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DesignCanvas.Width, DesignCanvas.Height, title);
        return (renderer, true);
    }

    /// <summary>Draws a splash until <paramref name="ready"/> says the application can start; false when the window was closed first.</summary>
    public bool RunUntilReady(Func<bool> ready)
    {
        while (!ShouldClose)
        {
            if (ready())
                return true;
            var started = Raylib.GetTime();
            control?.CollectRequests(requests);
            DrawFrame(DrawSplash, true);
            Pace(started);
        }
        return false;
    }

    /// <summary>Runs the scene until the window's close button is pressed.</summary>
    public void Run(Scene scene)
    {
        dialogs.Attach(new SceneDialogTarget(scene));
        var generation = scene.Generation;
        Action draw = () => DrawScene(scene);
        var previous = Raylib.GetTime();
        while (!ShouldClose)
        {
            var started = Raylib.GetTime();
            if (scene.Generation != generation)
            {
                generation = scene.Generation;
                renderer!.Forget();
            }
            // Whatever an operation throws here (a dialog's button, a notification, drawing) is
            // reported to the rider and the log; the window goes on with the next frame.
            try
            {
                letterbox = Letterbox.Fit(Canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                display.Update(letterbox);
                ReportWindowState(scene);
                EachFrame?.Invoke();
                input.Poll(scene.Input, dialogs, letterbox);
                if (input.Active)
                    activeUntil = started + ActiveSeconds;
                scene.Step((float)(started - previous));
                previous = started;
                scene.Layout();
                control?.AnswerQueries(scene, dialogs);
                control?.CollectRequests(requests);
                renderer!.FindCover(scene);
                if (ShouldDraw(scene, started))
                {
                    DrawFrame(draw, !renderer.Covered);
                    scene.ClearMoved();
                }
                else
                {
                    Raylib.PollInputEvents();
                }
                scene.EndOfFrame();
                memoryAtRest.Frame(scene.ContentVersion, started);
            }
            catch (Exception e)
            {
                scene.ReportFault(e);
            }
            Pace(started);
        }
    }

    private bool ShouldDraw(Scene scene, double now)
    {
        if (minimised && !DrawEveryFrame)
            return false;
        var caret = scene.Input.Focused is not null && TextInputPainter.CaretOn(now);
        if (scene.ContentVersion == drawnContent && scene.Version != drawnVersion && !renderer!.AnyMovedShown(scene))
        {
            // Only objects under the cover moved (the home screen's behaviours behind another screen).
            drawnVersion = scene.Version;
            scene.ClearMoved();
        }
        var changed = DrawEveryFrame || scene.ContentVersion != drawnContent || dialogs.Version != drawnDialogs || Picture.Changes != drawnPictures
                      || caret != drawnCaret || letterbox != drawnLetterbox || banner.Busy || shots.Count > 0 || requests.Count > 0
                      || (dialogs.Count > 0 && input.Active) || now - drawnAt >= SafetyRedrawSeconds;
        if (!changed)
        {
            if (scene.Version == drawnVersion)
                return false;
            // Only objects moved, with no input for a while: the home screen's endless pulse and
            // float. Those are drawn 20 times a second (every third turn of the loop); anything
            // the rider does, at once.
            if (now >= activeUntil && now - drawnAt < AmbientFrameSeconds)
                return false;
        }
        drawnVersion = scene.Version;
        drawnContent = scene.ContentVersion;
        drawnDialogs = dialogs.Version;
        drawnPictures = Picture.Changes;
        drawnCaret = caret;
        drawnLetterbox = letterbox;
        drawnAt = now;
        return true;
    }

    /// <summary>Sleeps out the rest of the frame: a sixtieth of a second, or a tenth without the focus or while minimised.</summary>
    private void Pace(double started)
    {
        var background = (minimised || !focused) && started >= activeUntil && !DrawEveryFrame;
        var rest = (background ? BackgroundFrameSeconds : FrameSeconds) - (Raylib.GetTime() - started);
        if (rest > 0.0005)
            Thread.Sleep(TimeSpan.FromSeconds(rest));
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void SaveScreenshot(string path) => shots.Add((path, null));

    public void Dispose()
    {
        ShapeTextures.Clear();
        textures?.Dispose();
        fonts?.Dispose();
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
    }

    private void DrawScene(Scene scene)
    {
        var time = (float)Raylib.GetTime();
        renderer!.Draw(scene, time);
        dialogs.Draw(painter!, Canvas);
        banner.Draw(painter!, Canvas, time);
    }

    private void DrawSplash()
    {
        painter!.Rect(new Rectangle(0, 0, Canvas.X, Canvas.Y), 0, Brand.Primary);
        painter.TextCentered(FontWeight.Bold, 40, "Trazalia", new Rectangle(0, Canvas.Y / 2 - 80, Canvas.X, 60), Brand.Card);
        var angle = (float)(Raylib.GetTime() * 300 % 360);
        var centre = new Vector2(Canvas.X / 2, Canvas.Y / 2 + 20);
        Raylib.DrawRing(centre, 15, 19, 0, 360, 48, Painter.Fade(Brand.Card, 0.25f));
        Raylib.DrawRing(centre, 15, 19, angle, angle + 90, 24, Brand.Card);
    }

    /// <summary>One frame; <paramref name="background"/> is false when a screen hides the whole canvas anyway.</summary>
    private void DrawFrame(Action content, bool background)
    {
        letterbox = Letterbox.Fit(Canvas, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        painter!.Letterbox = letterbox;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Brand.Letterbox);
        Raylib.BeginMode2D(new Camera2D(letterbox.Offset, Vector2.Zero, 0, letterbox.Scale));
        painter.ClipToCanvas();
        if (background)
            painter.Rect(new Rectangle(0, 0, Canvas.X, Canvas.Y), 0, Brand.Background);
        content();
        painter.ResetClip();
        Raylib.EndMode2D();
        WriteScreenshots();
        Raylib.EndDrawing();
        textures!.EndFrame();
        Frames++;
        control?.FrameDrawn();
    }

    private void WriteScreenshots()
    {
        foreach (var request in requests)
            shots.Add((request.Png, request.Request));
        requests.Clear();
        if (shots.Count == 0)
            return;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (png, request) in shots)
            {
                if (Path.GetDirectoryName(Path.GetFullPath(png)) is { } folder)
                    Directory.CreateDirectory(folder);
                Raylib.ExportImage(image, png);
                if (request is not null)
                    File.Delete(request);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            shots.Clear();
        }
    }

    private void ReportWindowState(Scene scene)
    {
        var nowMinimised = Raylib.IsWindowMinimized();
        if (nowMinimised != minimised)
        {
            minimised = nowMinimised;
            scene.ReportPause(nowMinimised);
        }
        var nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            // While a date or time dialog is open the application already counts as unfocused.
            if (!dialogs.TakingFocus)
                scene.ReportFocus(nowFocused);
        }
    }

    private static void FitToMonitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var height = Raylib.GetMonitorHeight(monitor);
        if (height <= 0 || height - 80 >= DesignCanvas.Height)
            return;
        var scale = (height - 80f) / DesignCanvas.Height;
        Raylib.SetWindowSize((int)(DesignCanvas.Width * scale), (int)(DesignCanvas.Height * scale));
    }
}
