/*
 * Builds the medical-centre site on its own port from the common host set-up, adding no further
 * services before its endpoints are mapped.
 */
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Medical;

namespace Trazalia.Server.Hosting.Composition;

/// <summary>The medical-centre service.</summary>
internal static class MedicalSite
{
    public static WebApplication Build(LocalServicesOptions options, SharedServices shared)
    {
        var app = SiteHost.CreateBuilder(options, options.MedicalPort, shared).Build();
        app.MapMedicalCentres();
        return app;
    }
}
