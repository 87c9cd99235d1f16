/*
 * Starts the desktop application and takes it down again. Main loads the settings, starts the
 * local services in the background and opens the window, which runs until that start has finished.
 * The outcome decides which addresses the scene's layout gets: those of the services just started,
 * or the configured ones. After the scene ends, the services are stopped explicitly, and the using
 * declarations then dispose the rest in reverse order.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Trazalia.Desktop;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Location;
using Trazalia.Desktop.Logging;
using Trazalia.Desktop.Settings;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia;

/// <summary>The composition root: settings, desktop services, local services, the window and the scene.</summary>
public static class Program
{
    /// <summary>
    /// Returns 2 when the settings have errors, before any window or log exists, and 0 for the
    /// other returns.
    /// </summary>
    public static int Main(string[] args)
    {
        NativeHeap.LimitArenas();
        var configuration = DesktopSettings.BuildConfiguration(args, AppContext.BaseDirectory);
        var settings = DesktopSettings.Load(configuration, out var errors);
        if (errors.Count > 0)
        {
            foreach (var error in errors)
                Console.Error.WriteLine(error);
            return 2;
        }
        TextHelpers.Culture = CultureInfo.GetCultureInfo(settings.Culture);
        // Declared before the window and the desktop services, so it is disposed after them and
        // the log still works while they close.
        using var loggers = DesktopLogging.CreateFactory(Path.Combine(settings.EffectiveDataFolder, "logs"), LogLevel.Information, settings.FullConsoleLog);
        var log = loggers.CreateLogger("Trazalia");
        // A request task that failed unexpectedly must at least leave a trace in the log.
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            log.LogError(e.Exception, "A background task failed");
            e.SetObserved();
        };
        // Not awaited here: the task runs on while the window is built, and is polled below. Its
        // failure is logged once the window stops waiting.
        var localServices = LocalServicesLauncher.StartIfNeededAsync(settings, log);
        var dialogs = new DialogStack();
        var banner = new DesktopBanner();
        var display = new DesktopDisplay(Theme.CanvasWidth, Theme.CanvasHeight);
        using var window = new RaylibWindow(dialogs, banner, display);
        // A termination signal closes the window like its close button, so everything is saved and stopped.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseWindow);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseWindow);
        void CloseWindow(PosixSignalContext context)
        {
            // Cancels the signal's default handling, which would end the process before Main could
            // reach its cleanup.
            context.Cancel = true;
            window.RequestClose();
        }
        window.Open();
        // A false result ends the program before the scene or the desktop services are created.
        if (!window.RunUntilReady(() => localServices.IsCompleted))
            return 0;
        if (localServices.IsFaulted)
            log.LogError(localServices.Exception, "The local services could not start");
        // Result is read only from a task that completed successfully, so it neither blocks nor
        // throws; after a failed or cancelled start, None stands in and the configured addresses
        // are used.
        var start = localServices.IsCompletedSuccessfully ? localServices.Result : LocalServicesStart.None;
        // Started in-process, the services may sit on another port than the default one they replace.
        var addresses = start.Services is { } started
            ? new BackendSettings
            {
                BackendUrl = Origin(started.BackendUrl),
                PortalUrl = Origin(started.PortalUrl),
                WebsiteUrl = Origin(started.PortalUrl),
                MedicalUrl = Origin(started.MedicalUrl),
                TestIdentity = settings.TestIdentity,
            }
            : new BackendSettings
            {
                BackendUrl = settings.BackendUrl,
                PortalUrl = settings.PortalUrl,
                WebsiteUrl = settings.WebsiteUrl,
                MedicalUrl = settings.MedicalUrl,
                TestIdentity = settings.TestIdentity,
            };

        using var desktop = new DesktopServices(settings.EffectiveDataFolder, settings.EffectiveConfigFolder, dialogs, banner, display,
            new DesktopLocationService(settings.FixedLatitude, settings.FixedLongitude, settings.Gpsd.Host, settings.Gpsd.Port), log,
            settings.WebTimeouts);
        // Hooks the desktop's notifications into the window's frames, so they are pumped as the
        // window runs.
        window.EachFrame = desktop.PumpNotifications;
        var scene = new Scene(desktop.Services, new TrazaliaLayout(addresses), new Vector2(Theme.CanvasWidth, Theme.CanvasHeight));
        if (start.Notice is { } notice)
            desktop.Services.Dialogs.ShowMessage("Atención", notice, "OK", static () => { });
        // Holds Main until the scene ends; the local services must stay up until then, as the
        // layout may be using their addresses.
        window.Run(scene);

        // Off the main thread: the scene's context is no longer pumped, so nothing may resume on it.
        if (start.Services is { } running)
            Task.Run(() => running.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>
    /// Keeps the scheme, host and port and drops path and query, without a trailing slash.
    /// </summary>
    private static string Origin(Uri address) => address.GetLeftPart(UriPartial.Authority);
}
