namespace Trazalia.Platform;

/// <summary>The message card shown when an operation fails unexpectedly (heading, text); the layout gives it.</summary>
public sealed record FaultNotice(string Title, string Message);
