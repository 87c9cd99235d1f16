using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Trazalia.Desktop;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Location;
using Trazalia.Desktop.Logging;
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
    private readonly DesktopServices desktop;

    public BenchHost(string folder)
    {
        Folder = folder;
        TextHelpers.Culture = CultureInfo.GetCultureInfo("es-ES");
        AnswerConsent(Path.Combine(folder, "config"));
        loggers = DesktopLogging.CreateFactory(Path.Combine(folder, "logs"), LogLevel.Warning);
        desktop = new DesktopServices(Path.Combine(folder, "data"), Path.Combine(folder, "config"), Dialogs, Banner, Display,
            new DesktopLocationService(), loggers.CreateLogger("Trazalia"));
    }

    public string Folder { get; }

    public DialogStack Dialogs { get; } = new();

    public DesktopBanner Banner { get; } = new();

    public DesktopDisplay Display { get; } = new(BenchWindow.CanvasWidth, BenchWindow.CanvasHeight);

    public PlatformServices Services => desktop.Services;

    /// <summary>A new scene of the real layout on these services (the addresses come from <see cref="BackendSettings.Current"/>).</summary>
    public Scene NewScene()
    {
        var scene = new Scene(Services, new TrazaliaLayout(), new Vector2(BenchWindow.CanvasWidth, BenchWindow.CanvasHeight));
        Dialogs.Attach(new SceneDialogTarget(scene));
        return scene;
    }

    /// <summary>The work the window does at the start of each frame besides the scene (the notification pump).</summary>
    public void PumpNotifications() => desktop.PumpNotifications();

    /// <summary>The consent cards were answered "yes" in this configuration, as by a rider who has used the application before.</summary>
    private static void AnswerConsent(string configFolder)
    {
        Directory.CreateDirectory(configFolder);
        File.WriteAllText(Path.Combine(configFolder, "permissions.json"),
            "{\"" + DesktopPermissions.Location + "\": true, \"" + DesktopPermissions.Notifications + "\": true}");
    }

    public void Dispose()
    {
        desktop.Dispose();
        loggers.Dispose();
    }
}
