namespace Trazalia.Server.Bench;

/// <summary>What one request of an operation sends (per rider and the rider's own request number) and how its answer is checked.</summary>
internal sealed record Operation(string Name, Func<Rider, int, Task<HttpAnswer>> Send, Func<HttpAnswer, bool> Check);
