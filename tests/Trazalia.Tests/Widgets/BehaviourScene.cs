using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>
/// A tiny scene built by the test itself (not the whole application) on the fake services, for
/// looking at single behaviours frame by frame.
/// </summary>
public sealed class BehaviourScene : ISceneLayout
{
    private readonly Action<Scene> build;

    public BehaviourScene(Action<Scene> build, FakeDisplay? display = null)
    {
        this.build = build;
        Display = display ?? new FakeDisplay();
        var services = new PlatformServices
        {
            Web = new ScriptedWebClient(),
            Preferences = new MemoryPreferences(),
            KeyStore = new MemoryKeyStore(),
            UrlOpener = new RecordingUrlOpener(),
            Dialogs = new RecordingDialogs(),
            Clock = new ManualClock(new DateTime(2026, 12, 18, 10, 0, 0)),
            ImageCodec = new FakeImageCodec(),
            Graphics = new CopyGraphics(),
            Display = Display,
            Location = new FakeLocation(),
            Permissions = new FakePermissions(),
            Notifications = new FakeNotifications(),
            Camera = new FakeCamera(),
            Gallery = new FakeGallery(),
            Files = new FakeFileStore(),
            Log = new RecordingLog(),
        };
        Scene = new Scene(services, this, new Vector2(412, 892));
    }

    public Scene Scene { get; }

    public FakeDisplay Display { get; }

    public void Build(Scene scene) => build(scene);

    /// <summary>Runs whole frames (step, layout, end of frame) of <paramref name="dt"/> real seconds.</summary>
    public void Step(int frames = 1, float dt = 0.02f)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step(dt);
            Scene.Layout();
            Scene.EndOfFrame();
        }
    }

    public SceneObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"No object '{name}'.");
}
