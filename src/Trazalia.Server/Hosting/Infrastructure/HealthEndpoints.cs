using Trazalia.Contract;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting.Infrastructure;

internal static class HealthEndpoints
{
    private static readonly Answer Ok = Answer.Text(BackendMarkers.Ok);

    /// <summary>A bare answer with no storage behind it: tells whether the backend runs at all.</summary>
    public static void MapHealth(this WebApplication app) =>
        app.MapGet(BackendPaths.Health, http => Ok.WriteAsync(http.Response));
}
