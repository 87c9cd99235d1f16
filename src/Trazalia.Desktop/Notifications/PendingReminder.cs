using Trazalia.Platform;

namespace Trazalia.Desktop.Notifications;

/// <summary>A scheduled notification as it is kept in the data folder: its own identifier (32 hex
/// digits, also the name of its timer at the service manager), the notification and its channel.</summary>
public sealed record PendingReminder(string Id, LocalNotification Notification, NotificationChannel Channel);
