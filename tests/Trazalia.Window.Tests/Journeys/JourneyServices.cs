using Trazalia.Server;

namespace Trazalia.Window.Tests.Journeys;

/// <summary>The real local services on free loopback ports with a temporary data folder; they can be stopped and started again on the same ports.</summary>
public sealed class JourneyServices : IAsyncDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trazalia-journey-services-" + Guid.NewGuid().ToString("N"));
    private LocalServices? running;

    private JourneyServices()
    {
    }

    public string BackendUrl { get; private set; } = "";

    public string PortalUrl { get; private set; } = "";

    public string MedicalUrl { get; private set; } = "";

    public static async Task<JourneyServices> StartAsync()
    {
        var services = new JourneyServices();
        await services.RunAsync(0, 0, 0);
        return services;
    }

    /// <summary>The mails sent so far, one .eml file each.</summary>
    public string MailFolder => Path.Combine(folder, "mail");

    /// <summary>Sends every mail still queued (into <see cref="MailFolder"/>).</summary>
    public Task FlushMailAsync() => running!.FlushOutboxAsync();

    /// <summary>Stops every service: connections are refused until <see cref="RestartAsync"/>.</summary>
    public async Task StopAsync()
    {
        if (running is not null)
            await running.DisposeAsync();
        running = null;
    }

    /// <summary>Starts the services again on the ports they had, with the same data.</summary>
    public Task RestartAsync() => RunAsync(new Uri(BackendUrl).Port, new Uri(PortalUrl).Port, new Uri(MedicalUrl).Port);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // The database may still be closing; the temporary folder is left to the system.
        }
    }

    private async Task RunAsync(int backend, int portal, int medical)
    {
        running = await LocalServices.StartAsync(new LocalServicesOptions
        {
            BackendPort = backend, PortalPort = portal, MedicalPort = medical, DataFolder = folder,
        });
        BackendUrl = running.BackendUrl.ToString().TrimEnd('/');
        PortalUrl = running.PortalUrl.ToString().TrimEnd('/');
        MedicalUrl = running.MedicalUrl.ToString().TrimEnd('/');
    }
}
