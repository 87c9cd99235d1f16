using Trazalia.Server.Wire;

namespace Trazalia.Server.Hosting;

internal static class HealthEndpoints
{
    private static readonly Answer Ok = Answer.Text(Markers.Ok);

    /// <summary>A bare answer with no storage behind it: tells whether the backend runs at all.</summary>
    public static void MapHealth(this WebApplication app) =>
        app.MapGet("/salud", http => Ok.WriteAsync(http.Response));
}
