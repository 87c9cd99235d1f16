/*
 * Follows a location request through DesktopServices, first refused and then allowed on the
 * ConsentDialog that asking puts on top of the DialogStack. The test holds both the underlying
 * location service and the one the application gets from desktop.Services. Comparing them shows
 * that consent, not the lack of a position, is what holds the data back.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Location;
using Trazalia.Desktop.Window;
using Trazalia.Platform;

namespace Trazalia.Desktop.Tests;

public sealed class DesktopServicesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheApplicationSeesAPositionOnlyOnceTheRiderAllowedLocationOnTheConsentCard()
    {
        var dialogs = new DialogStack();
        using var location = new DesktopLocationService(40.4168, -3.7038, gpsdHost: "");
        using var desktop = new DesktopServices(folder.File("data"), folder.File("config"), dialogs, new DesktopBanner(),
            new DesktopDisplay(DesignCanvas.Width, DesignCanvas.Height), location, NullLogger.Instance);
        var services = desktop.Services;
        // The underlying service is enabled from the outset, so the false below comes from the
        // missing consent.
        Assert.True(location.IsEnabledByUser);
        Assert.False(services.Location.IsEnabledByUser);

        services.Permissions.RequestUserPermission(DesktopPermissions.Location);
        Assert.IsType<ConsentDialog>(dialogs.Top).Answer(false);
        services.Location.Start(0, 10);
        Assert.False(services.Location.IsEnabledByUser);
        // A start without consent must not set the underlying service running either.
        Assert.Equal((LocationStatus.Stopped, LocationStatus.Stopped), (services.Location.Status, location.Status));
        Assert.Equal(default, services.Location.LastData);

        // An earlier refusal isn't final: asking again brings up the card again.
        services.Permissions.RequestUserPermission(DesktopPermissions.Location);
        Assert.IsType<ConsentDialog>(dialogs.Top).Answer(true);
        services.Location.Start(0, 10);
        Assert.True(services.Location.IsEnabledByUser);
        Assert.Equal(LocationStatus.Running, services.Location.Status);
        Assert.Equal(40.4168f, services.Location.LastData.Latitude);
    }
}
