using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    private const string CanalId = "MiCanal01";

    /// <summary>Schedules a local notification <paramref name="segundos"/> from now. Without the
    /// permission this call only asks for it; a later call, after a grant, schedules normally.</summary>
    public void CreaNotificaAndroid(int segundos, string msg)
    {
        var services = Scene.Services;
        if (!services.Permissions.HasUserAuthorizedPermission(PermisoNotificaciones))
        {
            services.Permissions.RequestUserPermission(PermisoNotificaciones);
            return;
        }
        services.Notifications.RegisterChannel(new NotificationChannel(CanalId, "Canal por defecto", "Notificaciones genéricas", 3));
        var aviso = new LocalNotification("Trazalia", msg, "icon_1", "icon_0", services.Clock.LocalNow().AddSeconds(segundos));
        services.Notifications.SendNotification(aviso, CanalId);
    }
}
