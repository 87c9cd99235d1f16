using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Notifications;

/// <summary>
/// Local notifications kept in this process. The window calls <see cref="Pump"/> every frame, so a
/// notification fires on the main thread: it is shown as the window's banner (<see cref="Banner"/>)
/// and, where the desktop has notify-send, as a desktop notification too. Notifications still due
/// when the application ends are not shown.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications
{
    private readonly string iconFolder;
    private readonly ILogger logger;
    private readonly string? notifySend;
    private readonly Action<ProcessStartInfo> startProcess;
    private readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private readonly List<(LocalNotification Notification, NotificationChannel Channel)> scheduled = [];

    /// <summary>Icons are "&lt;name&gt;.png" files in <paramref name="iconFolder"/>; notify-send is looked up on PATH.</summary>
    public DesktopNotifications(string iconFolder, ILogger logger)
        : this(iconFolder, logger, FindNotifySend(), info => Process.Start(info)?.Dispose())
    {
    }

    /// <summary>Runs <paramref name="notifySendPath"/> (null: none) through <paramref name="startProcess"/>.</summary>
    public DesktopNotifications(string iconFolder, ILogger logger, string? notifySendPath, Action<ProcessStartInfo> startProcess)
    {
        this.iconFolder = Path.GetFullPath(iconFolder);
        this.logger = logger;
        notifySend = notifySendPath;
        this.startProcess = startProcess;
    }

    /// <summary>The folder of the icons shipped with the desktop application.</summary>
    public static string DefaultIconFolder => Path.Combine(AppContext.BaseDirectory, "assets", "icons");

    /// <summary>Shows a fired notification inside the window (title, text); set by the window.</summary>
    public Action<string, string>? Banner { get; set; }

    public void RegisterChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public void SendNotification(LocalNotification notification, string channelId)
    {
        if (!channels.TryGetValue(channelId, out var channel))
        {
            logger.LogWarning("Notification dropped: channel {Channel} is not registered", channelId);
            return;
        }
        scheduled.Add((notification, channel));
    }

    /// <summary>Fires, in order of fire time, every notification due at <paramref name="now"/> (local time).</summary>
    public void Pump(DateTime now)
    {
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
        foreach (var (notification, channel) in due)
            Fire(notification, channel);
    }

    private void Fire(LocalNotification notification, NotificationChannel channel)
    {
        // Importance "none" is a channel the user has silenced.
        if (channel.Importance <= 0)
            return;
        Banner?.Invoke(notification.Title, notification.Text);
        if (notifySend is not null)
            ShowOnDesktop(notification, channel);
    }

    private void ShowOnDesktop(LocalNotification notification, NotificationChannel channel)
    {
        var info = new ProcessStartInfo(notifySend!) { UseShellExecute = false };
        info.ArgumentList.Add("--app-name=Trazalia");
        info.ArgumentList.Add("--urgency=" + (channel.Importance <= 2 ? "low" : "normal"));
        if (IconPath(notification.LargeIcon) is { } icon)
        {
            info.ArgumentList.Add("-i");
            info.ArgumentList.Add(icon);
        }
        // "--" ends the options, so a text starting with "-" is shown, not parsed.
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(notification.Title);
        info.ArgumentList.Add(notification.Text);
        try
        {
            startProcess(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            logger.LogWarning("Desktop notification could not be shown: {Error}", e.Message);
        }
    }

    private string? IconPath(string name)
    {
        if (name.Length == 0 || Path.GetFileName(name) != name)
            return null;
        var path = Path.Combine(iconFolder, name + ".png");
        return File.Exists(path) ? path : null;
    }

    private static string? FindNotifySend()
    {
        if (OperatingSystem.IsWindows())
            return null;
        return (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "notify-send"))
            .FirstOrDefault(File.Exists);
    }
}
