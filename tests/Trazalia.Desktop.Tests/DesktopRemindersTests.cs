/*
 * Plays several runs of the application by disposing one DesktopNotifications and calling Start
 * again over the same store file, fake tools and clock. A test schedules reminders, lets Frame
 * carry out one pump with its background work, and then compares the banners, the recorded
 * commands, the units and the stored text. The clock is set before a new Start to model time spent
 * closed, while frames within a run are simply passed a later time. The banners list spans all
 * runs of a test, so a reminder shown twice appears twice in it.
 */
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Notifications;
using Trazalia.Platform;

namespace Trazalia.Desktop.Tests;

/// <summary>Reminders that outlive the window: kept in the data folder, and handed to the user's service
/// manager where one runs (a fake systemd on PATH here), each road across a close and a new start.</summary>
public sealed class DesktopRemindersTests : IDisposable
{
    private static readonly NotificationChannel Channel = new("MiCanal01", "Canal por defecto", "Notificaciones genéricas", 3);
    private static readonly DateTime Noon = new(2024, 5, 17, 12, 0, 0, DateTimeKind.Local);

    private readonly List<string> banners = [];
    private readonly ManualClock clock = new(Noon);
    private FakeDesktopTools tools = new(managerState: null);

    public void Dispose() => tools.Dispose();

    /// <summary>One run of the application: its notifications over the shared data folder and fake tools.</summary>
    private DesktopNotifications Start()
    {
        var notifications = new DesktopNotifications(DesktopNotifications.DefaultIconFolder,
            new ReminderStore(tools.StorePath, NullLogger.Instance), clock, NullLogger.Instance, tools.Bin);
        notifications.Banner = (_, text) => banners.Add(text);
        notifications.RegisterChannel(Channel);
        // The clock gives the start time against which stored reminders are either missed or still
        // ahead.
        notifications.Restore(clock.Now);
        return notifications;
    }

    private static void Schedule(DesktopNotifications notifications, DateTime when, string text) =>
        notifications.SendNotification(new LocalNotification("Trazalia", text, "icon_1", "icon_0", when), "MiCanal01");

    private static async Task Frame(DesktopNotifications notifications, DateTime now)
    {
        // The verdicts about missed reminders come from the worker; wait for it, then run the frame.
        await notifications.Idle;
        notifications.Pump(now);
        // The pump starts background work of its own, such as notify-send, and the tests read the
        // recorded calls straight afterwards.
        await notifications.Idle;
    }

    /// <summary>
    /// Call this before Start: a DesktopNotifications already built keeps the store and command
    /// paths of the tools disposed here.
    /// </summary>
    private void UseManager(string state)
    {
        tools.Dispose();
        tools = new FakeDesktopTools(state);
    }

    /// <summary>
    /// Finds the systemd-run call whose last argument is the reminder's text and returns its unit
    /// name without a suffix such as ".timer". Single throws if the text was never handed over or
    /// was handed over twice, so take the name before a reminder is armed again.
    /// </summary>
    private string UnitOf(string text) =>
        tools.Calls("systemd-run").Single(call => call[^1] == text).Single(a => a.StartsWith("--unit=", StringComparison.Ordinal))["--unit=".Length..];

    [Fact]
    public async Task WithoutServiceManagerKeptRemindersAreReArmedAndMissedOnesShownOnce()
    {
        var first = Start();
        Schedule(first, Noon.AddMinutes(30), "mientras estaba cerrada");
        Schedule(first, Noon.AddDays(1), "mañana a las 12");
        await Frame(first, Noon);
        first.Dispose();
        Assert.Contains("mañana a las 12", File.ReadAllText(tools.StorePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(tools.StorePath)!, "*.tmp"));

        // At 14:00 the 12:30 reminder has been missed and tomorrow's is still ahead, so only the
        // first may show.
        clock.Now = Noon.AddHours(2);
        var second = Start();
        await Frame(second, clock.Now);
        Assert.Equal(["mientras estaba cerrada"], banners);
        Assert.Equal(["notify-send", "--app-name=Trazalia", "--urgency=normal", "-i",
                      Path.Combine(DesktopNotifications.DefaultIconFolder, "icon_0.png"), "--", "Trazalia", "mientras estaba cerrada"],
                     Assert.Single(tools.Calls("notify-send")));
        second.Dispose();

        // The missed reminder has to be gone from the store by now, or this start would show it
        // again.
        clock.Now = Noon.AddHours(3);
        var third = Start();
        await Frame(third, clock.Now);
        Assert.Equal(["mientras estaba cerrada"], banners);
        await Frame(third, Noon.AddDays(1));
        Assert.Equal(["mientras estaba cerrada", "mañana a las 12"], banners);
        third.Dispose();

        // Both reminders are finished, so even a frame two days on adds no banner.
        var fourth = Start();
        await Frame(fourth, Noon.AddDays(2));
        Assert.Equal(2, banners.Count);
    }

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the JSON's own braces can stand
    /// as they are. FireTime is the same moment as Noon.
    /// </summary>
    private static string Entry(string id, string text) =>
        $$$"""{"Id":"{{{id}}}","Notification":{"Title":"Trazalia","Text":"{{{text}}}","SmallIcon":"icon_1","LargeIcon":"icon_0","FireTime":"2024-05-17T12:00:00"},"Channel":{"Id":"MiCanal01","Name":"c","Description":"c","Importance":3}}""";

    /// <summary>
    /// Each row holds the file's text, the texts expected as banners, and whether the file is set
    /// aside as ".corrupt". The first two aren't a JSON list at all, so the whole file is set
    /// aside. The third is a list: only the entry with a 32-digit hexadecimal id and full contents
    /// shows, while the path-like id, the null contents and the null element are skipped.
    /// </summary>
    public static TheoryData<string, string[], bool> UnreadableFiles => new()
    {
        { "no es JSON", [], true },
        { "{\"Id\": 1}", [], true },
        { "[" + Entry("../../x", "mal") + "," + Entry("0123456789abcdef0123456789abcdef", "bien") + ","
              + """{"Id":"fedcba9876543210fedcba9876543210","Notification":null,"Channel":null}, null]""", ["bien"], false },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public async Task UnreadableRemindersAreLeftOutWithoutLosingTheReadableOnes(string file, string[] shown, bool setAside)
    {
        File.WriteAllText(tools.StorePath, file);

        var notifications = Start();
        // One minute past the entries' FireTime, so an accepted entry is due.
        await Frame(notifications, Noon.AddMinutes(1));

        Assert.Equal(shown, banners);
        Assert.Equal(setAside, File.Exists(tools.StorePath + ".corrupt"));
    }

    [Fact]
    public async Task WithServiceManagerEachReminderIsATimerWithdrawnWhenTheApplicationShowsIt()
    {
        UseManager("running");
        var notifications = Start();
        Schedule(notifications, Noon.AddHours(20), "-a tanda el sábado");
        Schedule(notifications, Noon.AddSeconds(5), "enseguida");
        await Frame(notifications, Noon);

        // Only the far one goes to the service manager; the near one is the application's own.
        var run = Assert.Single(tools.Calls("systemd-run"));
        var unit = UnitOf("-a tanda el sábado");
        Assert.Matches("^trazalia-reminder-[0-9a-f]{32}$", unit);
        // The expected time is converted to UTC so the test holds in any time zone: 08:00 local on
        // 18 May is "2024-05-18 06:00:00 UTC" where local time is two hours ahead.
        var at = Noon.AddHours(20).ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        Assert.Contains("--on-calendar=" + at, run);
        // This keeps the service unit active after notify-send exits, leaving a trace that the
        // reminder was shown.
        Assert.Contains("--property=RemainAfterExit=yes", run);
        // IndexOf finds the first "--", which ends systemd-run's own options. The second one stays
        // in the command and protects the text, which starts with "-a".
        var command = run[(Array.IndexOf(run, "--") + 1)..];
        Assert.Equal([tools.NotifySend, "--app-name=Trazalia", "--urgency=normal", "-i",
                      Path.Combine(DesktopNotifications.DefaultIconFolder, "icon_0.png"), "--", "Trazalia", "-a tanda el sábado"], command);
        Assert.True(tools.HasUnit(unit + ".timer"));

        // The application is still open at the fire time, so it shows the reminder itself and must
        // withdraw the timer, or the desktop would show it a second time.
        await Frame(notifications, Noon.AddHours(20));

        Assert.Equal(["enseguida", "-a tanda el sábado"], banners);
        Assert.False(tools.HasUnit(unit + ".timer"));
        Assert.Equal(["enseguida", "-a tanda el sábado"], tools.Calls("notify-send").Select(call => call[^1]));
        Assert.Equal("[]", File.ReadAllText(tools.StorePath).Trim());
    }

    [Fact]
    public async Task ReminderTheServiceManagerShowedAMomentAgoIsNotShownTwiceOnTheDesktop()
    {
        // Degraded means that some unit has failed; the manager still runs and must be used.
        UseManager("degraded");
        var notifications = Start();
        Schedule(notifications, Noon.AddHours(1), "una vez");
        await Frame(notifications, Noon);
        var unit = UnitOf("una vez");
        // An active service means the timer fired just before the application's own frame.
        tools.SetUnit(unit + ".service", "active");

        await Frame(notifications, Noon.AddHours(1));

        // The banner inside the window still appears; only the desktop notification is left to the
        // service manager, and its finished unit is cleared away.
        Assert.Equal(["una vez"], banners);
        Assert.Empty(tools.Calls("notify-send"));
        Assert.False(tools.HasUnit(unit + ".service"));
    }

    [Fact]
    public async Task AtStartTheServiceManagerSaysWhatItShowedAndGetsBackWhatItLost()
    {
        UseManager("running");
        var first = Start();
        // Seen from the second start at 15:00, these four are: overdue and shown by the system,
        // overdue and lost, ahead with its timer intact, and ahead with its timer lost.
        Schedule(first, Noon.AddHours(1), "mostrado por el sistema");
        Schedule(first, Noon.AddHours(2), "perdido al reiniciar");
        Schedule(first, Noon.AddDays(1), "sigue armado");
        Schedule(first, Noon.AddDays(2), "temporizador perdido");
        await Frame(first, Noon);
        first.Dispose();
        // While the application was closed: the first timer ran notify-send; a restart of the user's
        // service manager lost the units of the second and the fourth.
        tools.SetUnit(UnitOf("mostrado por el sistema") + ".service", "active");
        foreach (var lost in new[] { "perdido al reiniciar", "temporizador perdido" })
            File.Delete(Path.Combine(Path.GetDirectoryName(tools.StorePath)!, "units", UnitOf(lost) + ".timer"));
        // The call log spans both runs, so this count separates the second run's hand-overs from
        // the first four.
        var handedOver = tools.Calls("systemd-run").Count;

        clock.Now = Noon.AddHours(3);
        var second = Start();
        await Frame(second, clock.Now);

        Assert.Equal(["perdido al reiniciar"], banners);
        Assert.Equal(["perdido al reiniciar"], tools.Calls("notify-send").Select(call => call[^1]));
        Assert.False(tools.HasUnit(UnitOf("mostrado por el sistema") + ".service"));
        // Only the future reminder without a timer is armed again; handing over the intact one too
        // would duplicate it.
        Assert.Equal(["temporizador perdido"], tools.Calls("systemd-run").Skip(handedOver).Select(call => call[^1]));
        // The store keeps just the two reminders that are still ahead.
        var kept = File.ReadAllText(tools.StorePath);
        Assert.Contains("sigue armado", kept);
        Assert.Contains("temporizador perdido", kept);
        Assert.DoesNotContain("mostrado por el sistema", kept);
        Assert.DoesNotContain("perdido al reiniciar", kept);
    }
}
