namespace Trazalia.Platform;

/// <summary>A channel for local notifications. Importance: none 0, low 2, default 3, high 4.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);
