/*
 * Builds the portal site on its own port: storage, data protection and the scoped sessions are
 * registered first, because the cookie middleware and endpoints added after the build draw on the
 * container.
 */
using Microsoft.AspNetCore.DataProtection;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Portal;
using Trazalia.Server.Sessions;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Hosting.Composition;

/// <summary>The federation's members portal and its public website, on one site.</summary>
internal static class PortalSite
{
    /// <summary>
    /// Differs from the backend's cookie name because browsers do not separate cookies by port.
    /// </summary>
    public const string SessionCookieName = "federacion_session";

    public static WebApplication Build(LocalServicesOptions options, SharedServices shared)
    {
        var builder = SiteHost.CreateBuilder(options, options.PortalPort, shared);
        builder.Services.AddServerStorage(options);
        builder.Services.AddSharedDataProtection();
        builder.Services.AddScoped<PortalSessions>();

        var app = builder.Build();
        app.UseSessionCookie(new SessionCookie(SessionCookieName, app.Services.GetRequiredService<IDataProtectionProvider>()));
        app.MapPortal();
        return app;
    }
}
