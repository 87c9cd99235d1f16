using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting;

internal static class HealthEndpoints
{
    /// <summary>A bare answer with no storage behind it: tells whether the backend runs at all.</summary>
    public static void MapHealth(this WebApplication app) =>
        app.MapGet("/salud", http => Answer.Text(Markers.Ok).WriteAsync(http.Response));
}
