/*
 * Composes the backend site in two phases: services are registered on the common builder, then the
 * built application gets its middleware and endpoints. A request passes through the load counter,
 * then the session cookie, then the endpoint that matches. The caller receives the application
 * unstarted.
 */
using Microsoft.AspNetCore.DataProtection;
using Trazalia.Server.Catalogues;
using Trazalia.Server.Clients;
using Trazalia.Server.Documents;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Mail;
using Trazalia.Server.Offer;
using Trazalia.Server.Payments;
using Trazalia.Server.Photos;
using Trazalia.Server.Purchases;
using Trazalia.Server.Sessions;
using Trazalia.Server.Storage;

namespace Trazalia.Server.Hosting.Composition;

/// <summary>The backend: client data, catalogues, purchases, payments, documents.</summary>
internal static class BackendSite
{
    public const string SessionCookieName = "TrazaliaSesion";

    public static WebApplication Build(LocalServicesOptions options, SharedServices shared)
    {
        var builder = SiteHost.CreateBuilder(options, options.BackendPort, shared);
        var services = builder.Services;
        services.AddServerStorage(options);
        services.AddSharedDataProtection();
        services.AddSingleton<SessionCache>();
        // Scoped, so each request has its own session object; a singleton must not hold on to one.
        services.AddScoped<ClientSession>();
        services.AddSingleton<OperationTable>();
        services.AddSingleton<CatalogueCache>();
        services.AddSingleton<WriteBatcher>();
        services.AddSingleton<HistoryCache>();
        services.AddSingleton<HistoryMarks>();
        services.AddSingleton<BoughtChecks>();
        services.AddSingleton<Buyers>();
        // The shared object itself is registered, so this container does not dispose it with the
        // site; the same holds for the next line.
        services.AddSingleton(shared.Mail);
        services.AddSingleton(shared.Pdfs);
        services.AddSingleton<PurchaseNotices>();
        // A null, empty or blank SmtpHost selects the folder transport, any other value SMTP. The
        // choice is made once, when the transport is first resolved.
        services.AddSingleton<IMailTransport>(_ => string.IsNullOrWhiteSpace(options.SmtpHost) ? new EmlFolderTransport(options) : new SmtpTransport(options));
        services.AddSingleton<RequestLoad>();
        services.AddSingleton<OutboxSender>();
        services.AddHostedService<BackgroundWork>();

        var app = builder.Build();
        var load = app.Services.GetRequiredService<RequestLoad>();
        // Added first, so the time spent in the cookie middleware and the endpoints counts as load
        // too.
        app.Use(async (context, next) =>
        {
            load.Enter();
            try
            {
                await next(context);
            }
            finally
            {
                // In a finally block because a request that throws must also leave; otherwise the
                // count would stay one too high for good.
                load.Leave();
            }
        });
        app.UseSessionCookie(new SessionCookie(SessionCookieName, app.Services.GetRequiredService<IDataProtectionProvider>()));
        app.MapHealth();
        app.MapCatalogues();
        app.MapOffer();
        app.MapClients();
        app.MapPhotos();
        app.MapPurchases();
        app.MapHostedPayment();
        app.MapDirectSale();
        app.MapDocuments();
        return app;
    }
}
