/*
 * Checks how DesktopNotifications holds local notifications back until they are due and then
 * delivers them. Each delivery test builds its instance through Create, sends notifications and
 * moves time on by passing a DateTime to Pump, so no real clock is involved. Results land in two
 * lists: banners, filled by the Banner callback, and started, filled by the launcher delegate,
 * which records the start info instead of running a process. The last test only decodes the icon
 * files.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Notifications;

namespace Trazalia.Platform.Tests.Desktop;

public sealed class DesktopNotificationsTests
{
    private static readonly NotificationChannel Channel = new("MiCanal01", "Canal por defecto", "Notificaciones genéricas", 3);
    private static readonly DateTime Noon = new(2024, 5, 17, 12, 0, 0);

    private readonly List<(string Title, string Text)> banners = [];
    private readonly List<ProcessStartInfo> started = [];

    /// <summary>
    /// With null for notifySend there is no command to start, so only banners can show a delivery.
    /// </summary>
    private DesktopNotifications Create(string? notifySend = "/usr/bin/notify-send")
    {
        var notifications = new DesktopNotifications(DesktopNotifications.DefaultIconFolder, NullLogger.Instance, notifySend, started.Add);
        notifications.Banner = (title, text) => banners.Add((title, text));
        return notifications;
    }

    private static LocalNotification At(DateTime when, string text) => new("Trazalia", text, "icon_1", "icon_0", when);

    [Fact]
    public void NotificationFiresOnlyOnceItIsDueInOrderOfFireTime()
    {
        var notifications = Create(notifySend: null);
        notifications.RegisterChannel(Channel);
        notifications.RegisterChannel(Channel);
        notifications.SendNotification(At(Noon.AddSeconds(30), "segunda"), "MiCanal01");
        notifications.SendNotification(At(Noon.AddSeconds(10), "primera"), "MiCanal01");
        notifications.SendNotification(At(Noon, "ahora"), "MiCanal01");

        notifications.Pump(Noon.AddSeconds(-1));
        Assert.Empty(banners);
        // The due time is inclusive: the notification for Noon fires at Noon. The next pump passes
        // +10 s and +30 s together, so their order comes from the due time, not from the sending,
        // and the last pump shows that nothing fires twice.
        notifications.Pump(Noon);
        notifications.Pump(Noon.AddMinutes(1));
        notifications.Pump(Noon.AddMinutes(2));

        Assert.Equal([("Trazalia", "ahora"), ("Trazalia", "primera"), ("Trazalia", "segunda")], banners);
        Assert.Empty(started);
    }

    [Fact]
    public void DesktopNotificationGetsIconAndTextsAsSeparateArguments()
    {
        var notifications = Create();
        notifications.RegisterChannel(Channel);
        notifications.SendNotification(At(Noon, "-u critical; rm -rf ~"), "MiCanal01");

        notifications.Pump(Noon);

        var info = Assert.Single(started);
        Assert.Equal("/usr/bin/notify-send", info.FileName);
        Assert.False(info.UseShellExecute);
        var icon = Path.Combine(DesktopNotifications.DefaultIconFolder, "icon_0.png");
        Assert.True(File.Exists(icon));
        // The double dash ends the options, so a text that begins with -u is still taken as text,
        // and ArgumentList keeps each value whole without quoting.
        Assert.Equal(["--app-name=Trazalia", "--urgency=normal", "-i", icon, "--", "Trazalia", "-u critical; rm -rf ~"], info.ArgumentList);
    }

    [Fact]
    public void NotificationOnAnUnregisteredChannelIsDropped()
    {
        var notifications = Create();
        notifications.SendNotification(At(Noon, "nada"), "MiCanal01");
        // Registering afterwards does not bring the notification back: its channel must be known
        // when it is sent.
        notifications.RegisterChannel(Channel);

        notifications.Pump(Noon.AddHours(1));

        Assert.Empty(banners);
        Assert.Empty(started);
    }

    [Fact]
    public void ShippedIconsArePictures()
    {
        var codec = new Trazalia.Desktop.Imaging.SkiaImageCodec();
        var large = codec.Decode(File.ReadAllBytes(Path.Combine(DesktopNotifications.DefaultIconFolder, "icon_0.png")))!;
        var small = codec.Decode(File.ReadAllBytes(Path.Combine(DesktopNotifications.DefaultIconFolder, "icon_1.png")))!;

        Assert.True(large.Width > small.Width);
    }
}
