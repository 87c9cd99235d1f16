namespace Trazalia.Server.Hosting.Infrastructure;

/// <summary>
/// A rate limit per identity number: the attempts an operation allows for the number in
/// <paramref name="KeyField"/> within the attempt window, counted under <paramref name="Scope"/>.
/// </summary>
internal sealed record AttemptRule(string Scope, string KeyField, Func<LocalServicesOptions, int> PerWindow);
