using Trazalia.Server;

namespace Trazalia;

/// <summary>
/// What the start-up found and did: the local services started in this process (null when none
/// were), and the rider's notice when a port is held by another program (null when none is).
/// </summary>
public sealed record LocalServicesStart(LocalServices? Services, string? Notice)
{
    public static LocalServicesStart None { get; } = new(null, null);
}
