using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// Asks once, when its object starts, for the fine location permission unless it is already held.
/// The answer is not observed: a grant takes effect at the next run of the location task.
/// </summary>
public sealed class permisos_android : Behaviour
{
    private const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    protected override void Start()
    {
        var permissions = Scene.Services.Permissions;
        if (!permissions.HasUserAuthorizedPermission(FineLocation))
            permissions.RequestUserPermission(FineLocation);
    }
}
