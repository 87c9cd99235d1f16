/*
 * Runs the real desktop window in the current process on a test layout and returns 0 once the
 * window's loop has ended. Run takes the control folder from an environment variable, hands it to
 * the static HostEvents, and builds the dialog stack, display and platform services before it
 * opens the window and enters the loop. Services fills the platform slots: the dialogs,
 * permissions and gallery work on the caller's dialog stack, and the permissions file and pictures
 * live under the given folder.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Gallery;
using Trazalia.Desktop.TestControl;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Host;

/// <summary>Runs the real window with the test layout, until the journey ends the process.</summary>
public static class WindowHost
{
    public const string Argument = "--window-host";

    public static int Run()
    {
        var control = Environment.GetEnvironmentVariable(TestControlFolder.Variable)
                      ?? throw new InvalidOperationException($"{TestControlFolder.Variable} must name the control folder.");
        HostEvents.Folder = control;
        // One stack is shared by the probe, the window and the services, so a dialog raised by a
        // service is the one the window and the probe see.
        var stack = new DialogStack();
        DialogProbe.Stack = stack;
        var display = new DesktopDisplay(DesignCanvas.Width, DesignCanvas.Height);
        var services = Services(control, stack, display);
        using var window = new RaylibWindow(stack, new DesktopBanner(), display);
        window.Open();
        var scene = new Scene(services, new TestLayout(), DesignCanvas.Size);
        window.Run(scene);
        return 0;
    }

    /// <summary>The desktop's dialogs, display, permissions and gallery over inert services, kept in <paramref name="folder"/>.</summary>
    public static PlatformServices Services(string folder, DialogStack stack, DesktopDisplay display)
    {
        // A single inert object fills several slots, so those services share one instance.
        var inert = new InertServices();
        return new PlatformServices
        {
            Web = inert,
            Preferences = inert,
            KeyStore = inert,
            UrlOpener = inert,
            Dialogs = new DesktopDialogs(stack),
            Clock = TimeProvider.System,
            ImageCodec = inert,
            Graphics = inert,
            Display = display,
            Location = inert,
            Permissions = new DesktopPermissions(stack, Path.Combine(folder, "permissions.json")),
            Notifications = inert,
            Camera = inert,
            Gallery = new DesktopGallery(stack, inert, Path.Combine(folder, "Pictures")),
            Files = inert,
            Log = NullLogger.Instance,
        };
    }
}
