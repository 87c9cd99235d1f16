using Trazalia.Server.Hosting.Composition;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Mail;
using Trazalia.Server.Storage;

namespace Trazalia.Server;

/// <summary>
/// The three local services in this process: the backend, the federation portal and website, and
/// the medical-centre service, each on its own loopback port.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private readonly WebApplication[] sites;
    private readonly OutboxSender outbox;

    private LocalServices(WebApplication backend, WebApplication portal, WebApplication medical, string dataFolder)
    {
        sites = [backend, portal, medical];
        outbox = backend.Services.GetRequiredService<OutboxSender>();
        Load = backend.Services.GetRequiredService<RequestLoad>();
        BackendUrl = AddressOf(backend);
        PortalUrl = AddressOf(portal);
        MedicalUrl = AddressOf(medical);
        DataFolder = dataFolder;
    }

    public Uri BackendUrl { get; }

    public Uri PortalUrl { get; }

    public Uri MedicalUrl { get; }

    public string DataFolder { get; }

    /// <summary>Starts the services, logging to the console from the level in the settings (warnings by default).</summary>
    public static Task<LocalServices> StartAsync(LocalServicesOptions options, CancellationToken ct = default) =>
        StartAsync(options, new SharedServices(TimeProvider.System), ct);

    /// <summary>Starts the services with their own clock and a further log (tests).</summary>
    internal static Task<LocalServices> StartAsync(LocalServicesOptions options, TimeProvider clock, ILoggerProvider? log, CancellationToken ct) =>
        StartAsync(options, new SharedServices(clock, log), ct);

    private static async Task<LocalServices> StartAsync(LocalServicesOptions options, SharedServices shared, CancellationToken ct)
    {
        Directory.CreateDirectory(options.DataFolder);
        await ServerStorage.PrepareAsync(options, shared.Clock, ct);
        var started = new List<WebApplication>();
        try
        {
            foreach (var build in new Func<LocalServicesOptions, SharedServices, WebApplication>[] { BackendSite.Build, PortalSite.Build, MedicalSite.Build })
            {
                var site = build(options, shared);
                started.Add(site);
                await site.StartAsync(ct);
            }
        }
        catch
        {
            foreach (var site in started)
            {
                await site.DisposeAsync();
            }

            throw;
        }

        return new LocalServices(started[0], started[1], started[2], options.DataFolder);
    }

    /// <summary>The backend's requests in flight, as the outbox reads them (tests).</summary>
    internal RequestLoad Load { get; }

    /// <summary>Sends the mail that is due, as a background round does (tests).</summary>
    internal Task<int> SendDueAsync() => outbox.SendPendingAsync(all: false, CancellationToken.None);

    /// <summary>Sends (or writes) every pending mail now, whatever its retry time.</summary>
    public Task FlushOutboxAsync(CancellationToken ct = default) => outbox.SendPendingAsync(all: true, ct);

    public async ValueTask DisposeAsync()
    {
        foreach (var site in sites)
        {
            await site.StopAsync();
            await site.DisposeAsync();
        }
    }

    private static Uri AddressOf(WebApplication site) => new(site.Urls.First());
}
