using Microsoft.Extensions.Logging;
using Trazalia.Desktop.Camera;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Gallery;
using Trazalia.Desktop.Imaging;
using Trazalia.Desktop.Location;
using Trazalia.Desktop.Net;
using Trazalia.Desktop.Notifications;
using Trazalia.Desktop.Security;
using Trazalia.Desktop.Storage;
using Trazalia.Desktop.SystemServices;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia.Desktop;

/// <summary>
/// Every platform service of the desktop, wired once: preferences, keys and the remembered
/// permissions under the configuration folder, the writable files under the data folder, and the
/// in-window dialogs, gallery and banner on the window's dialog stack. Owns what must be closed.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly DesktopWebClient web;
    private readonly JsonFilePreferences preferences;
    private readonly DesktopLocationService location;
    private readonly TimeProvider clock = TimeProvider.System;

    public DesktopServices(string dataFolder, string configFolder, DialogStack dialogs, DesktopBanner banner,
        DesktopDisplay display, DesktopLocationService location, ILogger log, WebTimeouts? timeouts = null)
    {
        this.location = location;
        var codec = new SkiaImageCodec();
        web = new DesktopWebClient(log, timeouts);
        preferences = new JsonFilePreferences(Path.Combine(configFolder, "preferences.json"), log);
        Notifications = new DesktopNotifications(DesktopNotifications.DefaultIconFolder, Path.Combine(dataFolder, "reminders.json"), clock, log)
        {
            Banner = banner.Show,
        };
        Notifications.Restore(clock.LocalNow());
        var permissions = new DesktopPermissions(dialogs, Path.Combine(configFolder, "permissions.json"));
        Services = new PlatformServices
        {
            Web = web,
            Preferences = preferences,
            KeyStore = new FileKeyStore(Path.Combine(configFolder, "keys"), log),
            UrlOpener = new DesktopUrlOpener(log),
            Dialogs = new DesktopDialogs(dialogs),
            Clock = clock,
            ImageCodec = codec,
            Graphics = new CpuGraphics(),
            Display = display,
            Location = new PermittedLocationService(location, permissions),
            Permissions = permissions,
            Notifications = Notifications,
            Camera = new FlashCapCamera(log),
            Gallery = new DesktopGallery(dialogs, codec),
            Files = new DesktopFileStore(dataFolder, codec, log),
            Log = log,
        };
    }

    public PlatformServices Services { get; }

    public DesktopNotifications Notifications { get; }

    /// <summary>Fires the notifications that are due; the window runs it at the start of every frame.</summary>
    public void PumpNotifications() => Notifications.Pump(clock.LocalNow());

    public void Dispose()
    {
        location.Dispose();
        Notifications.Dispose();
        preferences.Dispose();
        web.Dispose();
    }
}
