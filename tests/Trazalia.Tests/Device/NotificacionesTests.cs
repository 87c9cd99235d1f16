/*
 * Checks that a notification is scheduled only when the permission is held; without it, the call
 * requests the permission and leaves channels and notifications untouched.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

public class NotificacionesTests
{
    private const string Permiso = "android.permission.POST_NOTIFICATIONS";

    [Fact]
    public void WithoutPermissionTheCallOnlyAsksForIt()
    {
        var app = new TestApp();
        app.M.CreaNotificaAndroid(30, "Hola");
        Assert.Equal([Permiso], app.Permissions.Requested);
        Assert.Empty(app.Notifications.Sent);
        Assert.Empty(app.Notifications.Channels);
    }

    [Fact]
    public void EachCallRegistersTheChannelAndSchedulesItsNotification()
    {
        var app = new TestApp();
        app.Permissions.Granted.Add(Permiso);
        var now = app.Clock.Now;

        app.M.CreaNotificaAndroid(0, "Ya");
        // The delay is in seconds and is added to the app's clock: 0 falls due at now, 90 a minute
        // and a half later. The channel is registered again on the second call, hence the same one
        // twice below.
        app.M.CreaNotificaAndroid(90, "Luego");

        var canal = new NotificationChannel("MiCanal01", "Canal por defecto", "Notificaciones genéricas", 3);
        Assert.Equal([canal, canal], app.Notifications.Channels);
        Assert.Equal(
        [
            (new LocalNotification("Trazalia", "Ya", "icon_1", "icon_0", now), "MiCanal01"),
            (new LocalNotification("Trazalia", "Luego", "icon_1", "icon_0", now.AddSeconds(90)), "MiCanal01"),
        ], app.Notifications.Sent);
        Assert.Empty(app.Permissions.Requested);
    }
}
