using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Trazalia.Desktop.Settings;
using Trazalia.Server;

namespace Trazalia;

/// <summary>
/// Starts the local services in-process when the application runs with the default addresses and
/// "LocalServices" is "auto"; with other addresses it never does. All three ports are probed first:
/// when our services already answer there they are used as they are; a port held by another
/// program is logged and told to the rider, and when none of ours runs the services are started
/// with that site on a free port instead.
/// </summary>
public static class LocalServicesLauncher
{
    private static readonly DesktopSettings Defaults = new();
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(2);

    public static Task<LocalServicesStart> StartIfNeededAsync(DesktopSettings settings, ILogger log)
    {
        if (!string.Equals(settings.LocalServices, "auto", StringComparison.OrdinalIgnoreCase) || !UsesDefaultAddresses(settings))
            return Task.FromResult(LocalServicesStart.None);
        return ProbeAndStartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(settings.EffectiveDataFolder, "server"),
            BackendPort = new Uri(settings.BackendUrl).Port,
            PortalPort = new Uri(settings.PortalUrl).Port,
            MedicalPort = new Uri(settings.MedicalUrl).Port,
            TestIdentity = settings.TestIdentity,
        }, log);
    }

    /// <summary>Probes the ports of <paramref name="options"/> and starts the services when none of ours answers.</summary>
    public static async Task<LocalServicesStart> ProbeAndStartAsync(LocalServicesOptions options, ILogger log)
    {
        var host = options.BindAddress;
        var states = await Task.WhenAll(
            ProbeAsync(host, options.BackendPort, BackendPaths.Health, body => BackendMarkers.Has(body, BackendMarkers.Ok)),
            ProbeAsync(host, options.PortalPort, BackendPaths.PortalLogin, body => body.Contains("_token", StringComparison.Ordinal)),
            ProbeAsync(host, options.MedicalPort, BackendPaths.MedicalCentres, body => body.TrimStart().StartsWith('[')));
        int[] ports = [options.BackendPort, options.PortalPort, options.MedicalPort];
        var foreign = new List<int>();
        for (var i = 0; i < ports.Length; i++)
        {
            if (states[i] != PortState.Foreign)
                continue;
            foreign.Add(ports[i]);
            log.LogWarning("Port {Port} on this computer is held by a program that is not Trazalia's local services", ports[i]);
        }

        if (states.Contains(PortState.Ours))
        {
            log.LogInformation("Local services already answer on this computer; none are started");
            for (var i = 0; i < ports.Length; i++)
                if (states[i] == PortState.Free)
                    log.LogWarning("Nothing answers on port {Port}: that local service is not running", ports[i]);
            return new LocalServicesStart(null, Notice(foreign, moved: false));
        }

        // None of ours runs: start them all, a held port replaced by a free one.
        if (states[0] == PortState.Foreign)
            options.BackendPort = 0;
        if (states[1] == PortState.Foreign)
            options.PortalPort = 0;
        if (states[2] == PortState.Foreign)
            options.MedicalPort = 0;
        var services = await LocalServices.StartAsync(options);
        log.LogInformation("Local services started in-process at {Backend}, {Portal}, {Medical}", services.BackendUrl, services.PortalUrl, services.MedicalUrl);
        return new LocalServicesStart(services, Notice(foreign, moved: true));
    }

    /// <summary>The rider's notice naming the held ports, or null when there are none.</summary>
    private static string? Notice(List<int> foreign, bool moved)
    {
        if (foreign.Count == 0)
            return null;
        var which = foreign.Count == 1
            ? $"El puerto {foreign[0]} de este equipo lo usa otro programa"
            : $"Los puertos {string.Join(", ", foreign)} de este equipo los usa otro programa";
        return moved
            ? which + ". Trazalia ha abierto sus servicios locales en otro puerto y funciona con normalidad."
            : which + ", no los servicios locales de Trazalia. Parte de la aplicación no funcionará hasta que se libere.";
    }

    private static bool UsesDefaultAddresses(DesktopSettings s) =>
        s.BackendUrl == Defaults.BackendUrl && s.PortalUrl == Defaults.PortalUrl
        && s.WebsiteUrl == Defaults.WebsiteUrl && s.MedicalUrl == Defaults.MedicalUrl;

    /// <summary>
    /// Free when the connection is refused; otherwise ours only when the site answers <paramref name="path"/> as ours does.
    /// A connection neither made nor refused within <see cref="ConnectLimit"/> (a busy machine, or a
    /// program that has stopped accepting) leaves it to the request below, within its own limit.
    /// </summary>
    private static async Task<PortState> ProbeAsync(string host, int port, string path, Func<string, bool> answersAsOurs)
    {
        using (var tcp = new TcpClient())
        {
            try
            {
                await tcp.ConnectAsync(host, port).WaitAsync(ConnectLimit);
            }
            catch (SocketException)
            {
                return PortState.Free;
            }
            catch (TimeoutException)
            {
                // Neither refused nor taken yet.
            }
        }
        using var http = new HttpClient { Timeout = AnswerLimit };
        try
        {
            var body = await http.GetStringAsync($"http://{host}:{port}{path}");
            return answersAsOurs(body) ? PortState.Ours : PortState.Foreign;
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
        {
            // The refusal the first connection was too late to see.
            return PortState.Free;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return PortState.Foreign;
        }
    }
}
