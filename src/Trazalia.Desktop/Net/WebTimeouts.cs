namespace Trazalia.Desktop.Net;

/// <summary>
/// How long a request may take: <see cref="Connect"/> to open the connection, <see cref="Request"/>
/// for the whole exchange (every redirect hop and the answer's body included). A phone-like
/// application gives up well before a rider would, so every request ends with its failure message.
/// </summary>
public sealed record WebTimeouts(TimeSpan Connect, TimeSpan Request)
{
    public static WebTimeouts Default { get; } = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30));
}
