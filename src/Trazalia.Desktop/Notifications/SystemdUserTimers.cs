using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Trazalia.Desktop.Notifications;

/// <summary>
/// Hands reminders to systemd's user instance, so they appear at their time with the application
/// closed: each becomes a transient timer "trazalia-reminder-&lt;id&gt;.timer" whose one-shot service
/// runs notify-send with the reminder's texts. The service stays "active" once it has run
/// (RemainAfterExit), which is how the application learns at its next start that the reminder was
/// shown; a service that failed is collected and counts as not shown. Transient units end with the
/// user's service manager (a reboot, the last logout), so the application checks its timers at
/// every start and hands over again what was lost. Every call runs a program with an argument list
/// and waits for it, so it belongs off the main thread.
/// </summary>
public sealed class SystemdUserTimers
{
    public const string UnitPrefix = "trazalia-reminder-";

    // Passed on to notify-send, which finds the desktop's notification service through them.
    private static readonly string[] SessionVariables = ["DBUS_SESSION_BUS_ADDRESS", "DISPLAY", "WAYLAND_DISPLAY", "XDG_RUNTIME_DIR"];

    private readonly string systemdRun;
    private readonly string systemctl;
    private readonly ILogger logger;

    private SystemdUserTimers(string systemdRun, string systemctl, ILogger logger)
    {
        this.systemdRun = systemdRun;
        this.systemctl = systemctl;
        this.logger = logger;
    }

    /// <summary>The user's service manager when systemd-run and systemctl are on <paramref name="searchPath"/>
    /// and the user instance answers as running; null otherwise.</summary>
    public static SystemdUserTimers? Find(string searchPath, ILogger logger)
    {
        if (ProgramRunner.Find("systemd-run", searchPath) is not { } run || ProgramRunner.Find("systemctl", searchPath) is not { } ctl)
            return null;
        var state = ProgramRunner.Run(ctl, ["--user", "is-system-running"])?.Output.Trim();
        // "degraded" is a running manager with some failed unit of the user's; "starting" is a login in progress.
        if (state is "running" or "degraded" or "starting")
            return new SystemdUserTimers(run, ctl, logger);
        logger.LogInformation("No user service manager ({State}): reminders are kept by the application alone", state ?? "not answering");
        return null;
    }

    /// <summary>Creates the reminder's timer; <paramref name="command"/> is the program and arguments its service runs.</summary>
    public bool Schedule(PendingReminder reminder, IReadOnlyList<string> command)
    {
        var at = reminder.Notification.FireTime.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
        List<string> arguments =
        [
            "--user", "--quiet", "--collect",
            "--unit=" + UnitPrefix + reminder.Id,
            "--description=Trazalia reminder",
            "--on-calendar=" + at,
            "--timer-property=AccuracySec=1s",
            "--property=Type=oneshot",
            "--property=RemainAfterExit=yes",
        ];
        foreach (var name in SessionVariables)
        {
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value)
                arguments.Add("--setenv=" + name + "=" + value);
        }
        // "--" ends systemd-run's options: everything after it is the command, passed on unparsed.
        arguments.Add("--");
        arguments.AddRange(command);
        var result = ProgramRunner.Run(systemdRun, arguments);
        if (result is { ExitCode: 0 })
            return true;
        logger.LogWarning("The reminder {Id} could not be handed to the user service manager (exit {Code})", reminder.Id,
            result?.ExitCode.ToString(CultureInfo.InvariantCulture) ?? "none");
        return false;
    }

    /// <summary>Whether the reminder's timer is still waiting to fire.</summary>
    public bool IsArmed(string id) => State(id, "timer") == "active";

    /// <summary>Whether the service manager has already shown the reminder (its service ran, or is running).</summary>
    public bool HasShown(string id) => State(id, "service") is "active" or "activating" or "reloading";

    /// <summary>Takes the reminder away from the service manager: its timer and its finished service.
    /// Returns whether the manager had already shown it.</summary>
    public bool Withdraw(string id)
    {
        // The timer first, so its service cannot start between the question and the stop.
        Stop(id, "timer");
        var shown = HasShown(id);
        if (shown)
            Stop(id, "service");
        return shown;
    }

    private void Stop(string id, string kind) =>
        ProgramRunner.Run(systemctl, ["--user", "--quiet", "stop", "--", UnitPrefix + id + "." + kind]);

    private string State(string id, string kind) =>
        ProgramRunner.Run(systemctl, ["--user", "is-active", "--", UnitPrefix + id + "." + kind])?.Output.Trim() ?? "unknown";
}
