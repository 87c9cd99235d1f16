using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Notifications;

/// <summary>
/// Local notifications that outlive the window. Every scheduled notification is kept in the data
/// folder (<see cref="ReminderStore"/>) and, where the user's service manager runs, also handed to
/// it as a timer that runs notify-send at the fire time (<see cref="SystemdUserTimers"/>), so it
/// appears with the application closed. While the application runs, the window calls
/// <see cref="Pump"/> every frame and a due notification fires on the main thread: it is shown as the
/// window's banner (<see cref="Banner"/>) and on the desktop with notify-send, after its timer has
/// been withdrawn, unless that timer had already shown it. <see cref="Restore"/> at start re-arms
/// what was kept, and shows once whatever fell due while the application was closed and the
/// service manager did not show. Talking to notify-send and the service manager runs off the main
/// thread, one call after another.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    // Nearer than this the running application shows the reminder itself; a timer would be withdrawn at once.
    private static readonly TimeSpan HandOffLead = TimeSpan.FromSeconds(10);

    private readonly string iconFolder;
    private readonly ReminderStore store;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly string? notifySend;
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private readonly List<PendingReminder> scheduled = [];
    // Restored reminders that fell due while the application was closed, until the worker has
    // asked the service manager whether it showed them; then they arrive in "settled".
    private readonly List<PendingReminder> unsettled = [];
    private readonly ConcurrentQueue<(PendingReminder Reminder, bool Show)> settled = new();
    private readonly Lock gate = new();
    private Task worker;
    private SystemdUserTimers? timers;

    /// <summary>Icons are "&lt;name&gt;.png" files in <paramref name="iconFolder"/>; the schedule is kept in
    /// <paramref name="storePath"/>; notify-send and systemd are looked up on PATH.</summary>
    public DesktopNotifications(string iconFolder, string storePath, TimeProvider clock, ILogger logger)
        : this(iconFolder, new ReminderStore(storePath, logger), clock, logger, Environment.GetEnvironmentVariable("PATH") ?? "")
    {
    }

    /// <summary>Looks up notify-send, systemd-run and systemctl in the folders of <paramref name="searchPath"/>.</summary>
    public DesktopNotifications(string iconFolder, ReminderStore store, TimeProvider clock, ILogger logger, string searchPath)
    {
        this.iconFolder = Path.GetFullPath(iconFolder);
        this.store = store;
        this.clock = clock;
        this.logger = logger;
        notifySend = OperatingSystem.IsWindows() ? null : ProgramRunner.Find("notify-send", searchPath);
        // Without notify-send there is nothing a timer could run.
        worker = notifySend is null
            ? Task.CompletedTask
            : Task.Run(() => timers = SystemdUserTimers.Find(searchPath, logger));
    }

    /// <summary>The folder of the icons shipped with the desktop application.</summary>
    public static string DefaultIconFolder => Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    /// <summary>Shows a fired notification inside the window (title, text); set by the window.</summary>
    public Action<string, string>? Banner { get; set; }

    /// <summary>Completes when every call to notify-send and the service manager asked for so far has ended.</summary>
    public Task Idle
    {
        get
        {
            lock (gate)
                return worker;
        }
    }

    public void RegisterChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public void SendNotification(LocalNotification notification, string channelId)
    {
        if (!channels.TryGetValue(channelId, out var channel))
        {
            logger.LogWarning("Notification dropped: channel {Channel} is not registered", channelId);
            return;
        }
        var reminder = new PendingReminder(ReminderStore.NewId(), notification, channel);
        scheduled.Add(reminder);
        // A silenced channel shows nothing, now or later: nothing to keep.
        if (channel.Importance <= 0)
            return;
        Persist();
        if (notification.FireTime - clock.LocalNow() > HandOffLead)
            Later(t => t?.Schedule(reminder, NotifySendArguments(reminder)));
    }

    /// <summary>Takes back the reminders kept by an earlier run: those still to come are re-armed (and
    /// handed to the service manager again if it lost them); those that fell due meanwhile are shown
    /// at the next <see cref="Pump"/>, once, unless the service manager already showed them.</summary>
    public void Restore(DateTime now)
    {
        foreach (var reminder in store.Load())
        {
            if (reminder.Notification.FireTime > now)
            {
                scheduled.Add(reminder);
                Later(t =>
                {
                    if (t is not null && !t.IsArmed(reminder.Id))
                        t.Schedule(reminder, NotifySendArguments(reminder));
                });
            }
            else
            {
                unsettled.Add(reminder);
                Later(t => settled.Enqueue((reminder, !(t?.Withdraw(reminder.Id) ?? false))));
            }
        }
    }

    /// <summary>Fires, in order of fire time, every notification due at <paramref name="now"/> (local time),
    /// and the ones missed while the application was closed.</summary>
    public void Pump(DateTime now)
    {
        if (!settled.IsEmpty)
            Settle();
        // A plain loop first: the pump runs every frame, and a frame allocates nothing.
        for (var i = 0; i < scheduled.Count; i++)
        {
            if (scheduled[i].Notification.FireTime <= now)
            {
                FireDue(now);
                return;
            }
        }
    }

    private void FireDue(DateTime now)
    {
        var due = scheduled.Where(s => s.Notification.FireTime <= now).OrderBy(s => s.Notification.FireTime).ToList();
        scheduled.RemoveAll(s => s.Notification.FireTime <= now);
        foreach (var reminder in due)
            Fire(reminder);
        Persist();
    }

    /// <summary>Waits a little for hand-offs still under way, so a reminder scheduled just before closing reaches the service manager.</summary>
    public void Dispose() => Idle.Wait(TimeSpan.FromSeconds(5));

    private void Settle()
    {
        while (settled.TryDequeue(out var entry))
        {
            unsettled.Remove(entry.Reminder);
            if (entry.Show)
                Fire(entry.Reminder);
        }
        Persist();
    }

    private void Fire(PendingReminder reminder)
    {
        // Importance "none" is a channel the user has silenced.
        if (reminder.Channel.Importance <= 0)
            return;
        Banner?.Invoke(reminder.Notification.Title, reminder.Notification.Text);
        if (notifySend is null)
            return;
        Later(t =>
        {
            // Shown by the service manager a moment ago: once is enough.
            if (t?.Withdraw(reminder.Id) ?? false)
                return;
            var result = ProgramRunner.Run(notifySend, NotifySendArguments(reminder).Skip(1));
            if (result is not { ExitCode: 0 })
                logger.LogWarning("Desktop notification could not be shown (exit {Code})",
                    result?.ExitCode.ToString(CultureInfo.InvariantCulture) ?? "none");
        });
    }

    private void Persist() => store.Save(scheduled.Where(r => r.Channel.Importance > 0).Concat(unsettled));

    /// <summary>Runs <paramref name="job"/> off the main thread after the jobs before it, with the service manager (or null).</summary>
    private void Later(Action<SystemdUserTimers?> job)
    {
        lock (gate)
        {
            worker = worker.ContinueWith(_ =>
            {
                try
                {
                    job(timers);
                }
                catch (Exception e)
                {
                    logger.LogError(e, "A notification hand-off failed");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>notify-send and its arguments, the program first.</summary>
    private List<string> NotifySendArguments(PendingReminder reminder)
    {
        List<string> command = [notifySend!, "--app-name=Trazalia", "--urgency=" + (reminder.Channel.Importance <= 2 ? "low" : "normal")];
        if (IconPath(reminder.Notification.LargeIcon) is { } icon)
        {
            command.Add("-i");
            command.Add(icon);
        }
        // "--" ends the options, so a text starting with "-" is shown, not parsed.
        command.Add("--");
        command.Add(reminder.Notification.Title);
        command.Add(reminder.Notification.Text);
        return command;
    }

    private string? IconPath(string name)
    {
        if (name.Length == 0 || Path.GetFileName(name) != name)
            return null;
        var path = Path.Combine(iconFolder, name + ".png");
        return File.Exists(path) ? path : null;
    }
}
