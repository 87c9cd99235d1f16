namespace Trazalia.Server.Bench;

/// <summary>A status and a body as text.</summary>
internal sealed record HttpAnswer(int Status, string Body);
