namespace Trazalia.Platform;

/// <summary>A notification shown by the system at <see cref="FireTime"/> (local time).</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);
