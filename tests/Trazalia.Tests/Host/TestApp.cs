using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>
/// The headless application: the real scene built from the real layout on fake platform services,
/// stepped frame by frame with a manual clock. Answers come from a scripted client or, when a test
/// passes another <see cref="IWebClient"/>, from the real local services on loopback.
/// </summary>
public sealed class TestApp
{
    public const float Frame = 1f / 60f;

    public TestApp(IWebClient? web = null, DateTime? now = null, BackendSettings? settings = null,
        MemoryPreferences? preferences = null, Action<TestApp>? beforeBuild = null, MemoryKeyStore? keyStore = null,
        IImageCodec? codec = null, ILocationService? location = null, IPermissions? permissions = null)
    {
        KeyStore = keyStore ?? new MemoryKeyStore();
        Clock = new ManualClock(now ?? new DateTime(2026, 12, 18, 10, 0, 0));
        Preferences = preferences ?? new MemoryPreferences();
        Web = web ?? new ScriptedWebClient();
        Settings = settings ?? new BackendSettings
        {
            BackendUrl = "https://backend.test",
            PortalUrl = "https://portal.test",
            WebsiteUrl = "https://web.test",
            MedicalUrl = "https://centros.test",
        };
        TextHelpers.Culture = System.Globalization.CultureInfo.GetCultureInfo("es-ES");
        Services = new PlatformServices
        {
            Web = Web,
            Preferences = Preferences,
            KeyStore = KeyStore,
            UrlOpener = Urls,
            Dialogs = Dialogs,
            Clock = Clock,
            ImageCodec = codec ?? Codec,
            Graphics = new CopyGraphics(),
            Display = new FakeDisplay(),
            Location = location ?? Location,
            Permissions = permissions ?? Permissions,
            Notifications = Notifications,
            Camera = Camera,
            Gallery = Gallery,
            Files = Files,
            Log = Log,
        };
        beforeBuild?.Invoke(this);
        Scene = new Scene(Services, new TrazaliaLayout(Settings), new Vector2(Theme.CanvasWidth, Theme.CanvasHeight));
    }

    public Scene Scene { get; }

    /// <summary>The backend addresses the layout hands to the main controller.</summary>
    public BackendSettings Settings { get; }

    public PlatformServices Services { get; }

    public ManualClock Clock { get; }

    public IWebClient Web { get; }

    /// <summary>The scripted client (when the test did not pass its own).</summary>
    public ScriptedWebClient Script => (ScriptedWebClient)Web;

    public MemoryPreferences Preferences { get; }

    public MemoryKeyStore KeyStore { get; }

    public RecordingUrlOpener Urls { get; } = new();

    public RecordingDialogs Dialogs { get; } = new();

    public RecordingLog Log { get; } = new();

    public FakeLocation Location { get; } = new();

    public FakePermissions Permissions { get; } = new();

    public FakeNotifications Notifications { get; } = new();

    public FakeCamera Camera { get; } = new();

    public FakeGallery Gallery { get; } = new();

    public FakeFileStore Files { get; } = new();

    public FakeImageCodec Codec { get; } = new();

    /// <summary>The main controller of the current scene (a new one after a reload).</summary>
    public menuini M => Scene.Find("Interface")!.Require<menuini>();

    public tpv_virtual Tpv => Scene.Find("Interface")!.Require<tpv_virtual>();

    /// <summary>Messages shown so far (heading, body).</summary>
    public List<(string Title, string Message)> Messages => Dialogs.Shown;

    public SceneObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No object '{name}'.");

    /// <summary>Runs frames of <paramref name="dt"/> seconds; the clock moves with them.</summary>
    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Now = Clock.Now.AddSeconds(dt);
            Scene.Step(dt);
            Scene.Layout();
            Scene.EndOfFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Advance(float seconds, float dt = 0.05f)
    {
        var frames = (int)MathF.Ceiling(seconds / dt);
        Step(frames, dt);
    }

    /// <summary>Runs frames of at most a quarter second until exactly <paramref name="seconds"/> have passed, for timing boundaries.</summary>
    public void Elapse(double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= Math.Min(left, 0.25))
            Step(1, (float)Math.Min(left, 0.25));
    }

    /// <summary>
    /// Steps at least one frame, then more while scripted answers are on their way, so that
    /// requests started by answers are answered too (held answers wait for their release).
    /// </summary>
    public void Settle()
    {
        Step();
        for (var frames = 1; Script.OnTheirWay > 0; frames++)
        {
            if (frames > 1000)
                throw new TimeoutException("Scripted answers keep coming after 1000 frames.");
            Step();
        }
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> (sleeping a little between them, for real loopback
    /// answers) until the condition holds. Frames of 0 s wait for answers without moving the frame
    /// clock, so no delayed call comes due however long a busy machine takes to answer.
    /// </summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 15, float dt = Frame)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("Condition not reached in time.");
            Step(1, dt);
            Thread.Sleep(2);
        }
    }

    /// <summary>Taps an object through the input path, failing when something covers it.</summary>
    public void Tap(string name) => Tap(Find(name));

    public void Tap(SceneObject obj)
    {
        if (!Scene.Input.Tap(obj))
            throw new InvalidOperationException($"'{obj.Name}' cannot be tapped (hidden or covered).");
        Step();
    }

    /// <summary>A press and release at a canvas point, whatever lies there.</summary>
    public void TapAt(float x, float y)
    {
        Scene.Layout();
        var point = new Vector2(x, y);
        Scene.Input.PointerDown(point);
        Scene.Input.PointerUp(point);
        Step();
    }

    /// <summary>
    /// Types through the input path, as the window's keyboard does: the input takes the focus, each
    /// character goes to the focused input in a frame of its own, and moving the focus away ends
    /// the edit (unless <paramref name="end"/> is false, leaving the focus where it is).
    /// </summary>
    public void TypeKeys(TextInput input, string keys, bool end = true)
    {
        Scene.Input.Focus(input);
        if (!ReferenceEquals(Scene.Input.Focused, input))
            throw new InvalidOperationException($"'{input.Owner.Name}' cannot take the focus.");
        foreach (var key in keys)
        {
            Scene.Input.Focused?.UserInsert(key.ToString());
            Step();
        }
        if (!end)
            return;
        Scene.Input.Focus(null);
        Step();
    }

    /// <summary>Types into an input as the user would (focus, select all, type, end of edit).</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "One of the gestures the tests make through the instance.")]
    public void Type(TextInput input, string text)
    {
        input.UserSetText(text);
        input.EndEditing();
    }
}
