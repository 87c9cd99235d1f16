using Trazalia.Desktop.Dialogs;
using Trazalia.Platform;

namespace Trazalia.Desktop.Location;

/// <summary>
/// The device position as far as the rider allowed it: without the location permission the service
/// reports itself switched off, is never started and has no reading, so nothing of a position from
/// gpsd or from the settings reaches a registration or a purchase.
/// </summary>
public sealed class PermittedLocationService(ILocationService inner, IPermissions permissions) : ILocationService
{
    private bool Permitted => permissions.HasUserAuthorizedPermission(DesktopPermissions.Location);

    public bool IsEnabledByUser => Permitted && inner.IsEnabledByUser;

    public LocationStatus Status => Permitted ? inner.Status : LocationStatus.Stopped;

    public LocationReading LastData => Permitted ? inner.LastData : default;

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        if (Permitted)
            inner.Start(desiredAccuracyInMeters, updateDistanceInMeters);
    }
}
