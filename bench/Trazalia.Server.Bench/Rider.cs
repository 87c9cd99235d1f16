namespace Trazalia.Server.Bench;

/// <summary>One benchmark client: its own connection (and so its own session cookie) and identity number.</summary>
internal sealed record Rider(HttpConnection Http, string Nif);
