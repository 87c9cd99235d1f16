using System.Globalization;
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

    public BenchHost(string folder, BackendSettings settings)
    {
        Folder = folder;
        Settings = settings;
        TextHelpers.Culture = CultureInfo.GetCultureInfo("es-ES");
        AnswerConsent(Path.Combine(folder, "config"));
        loggers = DesktopLogging.CreateFactory(Path.Combine(folder, "logs"), LogLevel.Warning);
        desktop = new DesktopServices(Path.Combine(folder, "data"), Path.Combine(folder, "config"), Dialogs, Banner, Display,
            new DesktopLocationService(), loggers.CreateLogger("Trazalia"));
    }

    public string Folder { get; }

    public DialogStack Dialogs { get; } = new();

    public DesktopBanner Banner { get; } = new();

    public DesktopDisplay Display { get; } = new(DesignCanvas.Width, DesignCanvas.Height);

    public PlatformServices Services => desktop.Services;

    /// <summary>The addresses a new scene's controller gets unless it is given others.</summary>
    public BackendSettings Settings { get; }

    /// <summary>A new scene of the real layout on these services, on the host's addresses or on those given.</summary>
    public Scene NewScene(BackendSettings? settings = null)
    {
        var scene = new Scene(Services, new TrazaliaLayout(settings ?? Settings), DesignCanvas.Size);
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
