using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Trazalia.Desktop.Camera;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Gallery;
using Trazalia.Desktop.Imaging;
using Trazalia.Desktop.Location;
using Trazalia.Desktop.Logging;
using Trazalia.Desktop.Net;
using Trazalia.Desktop.Notifications;
using Trazalia.Desktop.Security;
using Trazalia.Desktop.Storage;
using Trazalia.Desktop.SystemServices;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia.Bench;

/// <summary>
/// The desktop services wired as the composition root wires them, but with every folder under a
/// temporary one, so a benchmark never touches the user's preferences, keys or data.
/// </summary>
public sealed class BenchHost : IDisposable
{
    private readonly ILoggerFactory loggers;
    private readonly DesktopWebClient web;
    private readonly JsonFilePreferences preferences;
    private readonly DesktopLocationService location;
    private readonly SystemClock clock = new();

    public BenchHost(string folder)
    {
        Folder = folder;
        TextHelpers.Culture = CultureInfo.GetCultureInfo("es-ES");
        loggers = DesktopLogging.CreateFactory(Path.Combine(folder, "logs"), LogLevel.Warning);
        var log = loggers.CreateLogger("Trazalia");
        var codec = new SkiaImageCodec();
        web = new DesktopWebClient(log);
        preferences = new JsonFilePreferences(Path.Combine(folder, "config", "preferences.json"), log);
        location = new DesktopLocationService();
        Notifications = new DesktopNotifications(DesktopNotifications.DefaultIconFolder, log) { Banner = Banner.Show };
        Services = new PlatformServices
        {
            Web = web,
            Preferences = preferences,
            KeyStore = new FileKeyStore(Path.Combine(folder, "config", "keys"), log),
            UrlOpener = new DesktopUrlOpener(log),
            Dialogs = new DesktopDialogs(Dialogs),
            Clock = clock,
            ImageCodec = codec,
            Graphics = new CpuGraphics(),
            Display = Display,
            Location = location,
            Permissions = new DesktopPermissions(Dialogs),
            Notifications = Notifications,
            Camera = new FlashCapCamera(log),
            Gallery = new DesktopGallery(Dialogs, codec),
            Files = new DesktopFileStore(Path.Combine(folder, "data"), codec, log),
            Log = log,
        };
    }

    public string Folder { get; }

    public DialogStack Dialogs { get; } = new();

    public DesktopBanner Banner { get; } = new();

    public DesktopDisplay Display { get; } = new(BenchWindow.CanvasWidth, BenchWindow.CanvasHeight);

    public DesktopNotifications Notifications { get; }

    public PlatformServices Services { get; }

    /// <summary>A new scene of the real layout on these services (the addresses come from <see cref="BackendSettings.Current"/>).</summary>
    public Scene NewScene()
    {
        var scene = new Scene(Services, new TrazaliaLayout(), new Vector2(BenchWindow.CanvasWidth, BenchWindow.CanvasHeight));
        Dialogs.Attach(new SceneDialogTarget(scene));
        return scene;
    }

    /// <summary>The work the window does at the start of each frame besides the scene (the notification pump).</summary>
    public void PumpNotifications() => Notifications.Pump(clock.Now);

    public void Dispose()
    {
        location.Dispose();
        preferences.Dispose();
        web.Dispose();
        loggers.Dispose();
    }
}
