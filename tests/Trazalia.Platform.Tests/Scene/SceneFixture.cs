/*
 * Runs a Scene without a window: the fixture hands itself to the Scene as its layout, and the
 * Scene calls Build, which counts the call and runs the test's delegate. The objects therefore
 * exist once the constructor returns, and Step then advances frames by hand.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Trazalia.Platform.Tests;

/// <summary>A scene built by a small test layout on null services, stepped by hand.</summary>
public sealed class SceneFixture : ISceneLayout
{
    private readonly Action<Scene> build;

    public SceneFixture(Action<Scene> build, INativeDialogs? dialogs = null, ILogger? log = null)
    {
        // Set before the Scene is created, because that constructor already calls Build, which
        // reads this field.
        this.build = build;
        Scene = new Scene(Services(dialogs, log), this, new Vector2(400, 800));
    }

    public Scene Scene { get; }

    public int Builds { get; private set; }

    public void Build(Scene scene)
    {
        Builds++;
        build(scene);
    }

    /// <summary>
    /// Keeps the order of one frame: step, then layout, then end of frame. Zero frames does
    /// nothing.
    /// </summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step(dt);
            Scene.Layout();
            Scene.EndOfFrame();
        }
    }

    /// <summary>
    /// A service left null throws as soon as scene code uses it, so a test that reaches dialogs
    /// must pass its own.
    /// </summary>
    private static PlatformServices Services(INativeDialogs? dialogs, ILogger? log) => new()
    {
        Web = new NullWeb(),
        Preferences = null!,
        KeyStore = null!,
        UrlOpener = null!,
        Dialogs = dialogs!,
        Clock = null!,
        ImageCodec = null!,
        Graphics = null!,
        Display = null!,
        Location = null!,
        Permissions = null!,
        Notifications = null!,
        Camera = null!,
        Gallery = null!,
        Files = null!,
        Log = log ?? NullLogger.Instance,
    };

    /// <summary>
    /// Answers requests at once with a failed result, so nothing waits on a network.
    /// </summary>
    private sealed class NullWeb : IWebClient
    {
        public int Clears;

        public Task<WebResult> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null) => Task.FromResult(WebResult.Failed("none"));

        public Task<WebResult> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
            Task.FromResult(WebResult.Failed("none"));

        public Task<WebResult> PostFileAsync(string url, string fieldName, string fileName, string contentType, byte[] content) =>
            Task.FromResult(WebResult.Failed("none"));

        public void ClearCookies() => Clears++;
    }
}
