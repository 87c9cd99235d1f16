/*
 * Drives DesktopNotifications by hand: a test sends notifications, then calls Pump with a chosen
 * time and looks at what came out. Banners are collected synchronously in a list, while calls to
 * the desktop's commands run in the background and are recorded by the fake tools, so Idle has to
 * be awaited before those are read. Create registers the channel that sending depends on; the test
 * of an unregistered channel builds its object itself for that reason.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Notifications;
using Trazalia.Platform;

namespace Trazalia.Desktop.Tests;

public sealed class DesktopNotificationsTests
{
    private static readonly NotificationChannel Channel = new("MiCanal01", "Canal por defecto", "Notificaciones genéricas", 3);
    private static readonly DateTime Noon = new(2024, 5, 17, 12, 0, 0, DateTimeKind.Local);

    private readonly List<(string Title, string Text)> banners = [];
    private readonly ManualClock clock = new(Noon);

    private DesktopNotifications Create(FakeDesktopTools tools)
    {
        var notifications = new DesktopNotifications(DesktopNotifications.DefaultIconFolder,
            new ReminderStore(tools.StorePath, NullLogger.Instance), clock, NullLogger.Instance, tools.Bin);
        notifications.Banner = (title, text) => banners.Add((title, text));
        notifications.RegisterChannel(Channel);
        return notifications;
    }

    private static LocalNotification At(DateTime when, string text) => new("Trazalia", text, "icon_1", "icon_0", when);

    /// <summary>
    /// The large icon of the pair given in At is the one expected on the desktop.
    /// </summary>
    private static string Icon => Path.Combine(DesktopNotifications.DefaultIconFolder, "icon_0.png");

    [Fact]
    public async Task NotificationFiresOnlyOnceItIsDueInOrderOfFireTime()
    {
        using var tools = new FakeDesktopTools(managerState: null);
        var notifications = Create(tools);
        // Create has registered this channel already; a repeat must neither fail nor double the
        // banners.
        notifications.RegisterChannel(Channel);
        // Sent in the reverse of their fire times, so the order of the banners can't come from the
        // order of sending.
        notifications.SendNotification(At(Noon.AddSeconds(30), "segunda"), "MiCanal01");
        notifications.SendNotification(At(Noon.AddSeconds(10), "primera"), "MiCanal01");
        notifications.SendNotification(At(Noon, "ahora"), "MiCanal01");

        notifications.Pump(Noon.AddSeconds(-1));
        Assert.Empty(banners);
        // A notification due at exactly the pumped time counts as due.
        notifications.Pump(Noon);
        // This pump releases two at once, the 10-second one before the 30-second one; the pump
        // after it must repeat nothing.
        notifications.Pump(Noon.AddMinutes(1));
        notifications.Pump(Noon.AddMinutes(2));

        Assert.Equal([("Trazalia", "ahora"), ("Trazalia", "primera"), ("Trazalia", "segunda")], banners);
        // The desktop notifications go out in the background; the fake tools' folder outlives them.
        await notifications.Idle;
    }

    [Fact]
    public async Task DesktopNotificationGetsIconAndTextsAsSeparateArguments()
    {
        // A desktop without a running user service manager: notify-send alone, straight from the application.
        using var tools = new FakeDesktopTools(managerState: "offline");
        var notifications = Create(tools);
        // The text starts like an option and holds spaces and a semicolon. It must arrive whole as
        // a single argument, and the "--" before the title keeps notify-send from reading it as an
        // option.
        notifications.SendNotification(At(Noon.AddHours(1), "-u critical; rm -rf ~"), "MiCanal01");

        notifications.Pump(Noon.AddHours(1));
        await notifications.Idle;

        Assert.True(File.Exists(Icon));
        Assert.Empty(tools.Calls("systemd-run"));
        var call = Assert.Single(tools.Calls("notify-send"));
        Assert.Equal(["notify-send", "--app-name=Trazalia", "--urgency=normal", "-i", Icon, "--", "Trazalia", "-u critical; rm -rf ~"], call);
    }

    [Fact]
    public async Task NotificationOnAnUnregisteredChannelIsDropped()
    {
        using var tools = new FakeDesktopTools(managerState: "running");
        var notifications = new DesktopNotifications(DesktopNotifications.DefaultIconFolder,
            new ReminderStore(tools.StorePath, NullLogger.Instance), clock, NullLogger.Instance, tools.Bin);
        notifications.Banner = (title, text) => banners.Add((title, text));
        notifications.SendNotification(At(Noon.AddMinutes(5), "nada"), "MiCanal01");
        // Registering after the send shows that the channel is checked when sending: the
        // notification isn't held back until its channel appears.
        notifications.RegisterChannel(Channel);

        notifications.Pump(Noon.AddHours(1));
        await notifications.Idle;

        Assert.Empty(banners);
        // Asking systemctl for the manager's state is the one call allowed; anything else would
        // mean the dropped notification had been handed on.
        Assert.DoesNotContain(tools.Calls(), call => call[0] != "systemctl" || call[2] != "is-system-running");
        Assert.False(File.Exists(tools.StorePath));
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
