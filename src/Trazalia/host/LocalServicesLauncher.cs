using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Trazalia.Desktop.Settings;
using Trazalia.Server;

namespace Trazalia;

/// <summary>
/// Starts the local services in-process when the application runs with the default addresses,
/// "LocalServices" is "auto" and nothing answers there yet; with other addresses it never does.
/// </summary>
public static class LocalServicesLauncher
{
    private static readonly DesktopSettings Defaults = new();

    public static async Task<LocalServices?> StartIfNeededAsync(DesktopSettings settings, ILogger log)
    {
        if (!string.Equals(settings.LocalServices, "auto", StringComparison.OrdinalIgnoreCase) || !UsesDefaultAddresses(settings))
            return null;
        var backend = new Uri(settings.BackendUrl);
        if (await AnswersAsync(backend))
        {
            log.LogInformation("Local services already answer at {Address}", backend);
            return null;
        }
        var options = new LocalServicesOptions
        {
            DataFolder = Path.Combine(settings.EffectiveDataFolder, "server"),
            BackendPort = backend.Port,
            PortalPort = new Uri(settings.PortalUrl).Port,
            MedicalPort = new Uri(settings.MedicalUrl).Port,
            TestIdentity = settings.TestIdentity,
        };
        var services = await LocalServices.StartAsync(options);
        log.LogInformation("Local services started in-process at {Backend}, {Portal}, {Medical}", services.BackendUrl, services.PortalUrl, services.MedicalUrl);
        return services;
    }

    private static bool UsesDefaultAddresses(DesktopSettings s) =>
        s.BackendUrl == Defaults.BackendUrl && s.PortalUrl == Defaults.PortalUrl
        && s.WebsiteUrl == Defaults.WebsiteUrl && s.MedicalUrl == Defaults.MedicalUrl;

    private static async Task<bool> AnswersAsync(Uri address)
    {
        using var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(address.Host, address.Port).WaitAsync(TimeSpan.FromMilliseconds(500));
            return true;
        }
        catch (Exception e) when (e is SocketException or TimeoutException)
        {
            return false;
        }
    }
}
