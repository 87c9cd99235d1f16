using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Trazalia.Server;

namespace Trazalia.Tests;

/// <summary>
/// Start-up probes all three ports of the local services: ours are used as they are, a port held by
/// another program is named in the log and in the rider's notice, and the application still gets
/// working services. Free loopback ports stand in for 5180–5182.
/// </summary>
public sealed class LocalServicesLauncherTests : IAsyncLifetime
{
    private static readonly ConcurrentDictionary<int, byte> Drawn = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trazalia-launcher-" + Guid.NewGuid().ToString("N"));
    private readonly List<IAsyncDisposable> owned = [];
    private readonly List<TcpListener> listeners = [];
    private readonly List<TcpClient> clients = [];
    private readonly RecordingLog log = new();

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public async Task APortHeldByAnotherProgramIsNamedAndTheServicesStartBesideIt(int held, bool answers)
    {
        int[] ports = [FreePort(), FreePort(), FreePort()];
        ports[held] = Foreign(answers);

        var start = await Launch(ports);

        var services = Assert.IsType<LocalServices>(start.Services);
        owned.Add(services);
        int[] used = [services.BackendUrl.Port, services.PortalUrl.Port, services.MedicalUrl.Port];
        for (var i = 0; i < 3; i++)
        {
            if (i == held)
                Assert.NotEqual(ports[i], used[i]);
            else
                Assert.Equal(ports[i], used[i]);
        }
        Assert.Equal($"El puerto {ports[held]} de este equipo lo usa otro programa. Trazalia ha abierto sus servicios locales en otro puerto y funciona con normalidad.",
            start.Notice);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(ports[held].ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        using var http = new HttpClient();
        Assert.Contains("__OK__", await http.GetStringAsync(new Uri(services.BackendUrl, "/salud")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task OurServicesAlreadyRunningAreUsedAndNothingIsSaid()
    {
        var ours = await Ours();

        var start = await Launch([ours.BackendUrl.Port, ours.PortalUrl.Port, ours.MedicalUrl.Port]);

        Assert.Null(start.Services);
        Assert.Null(start.Notice);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task BesideOurServicesAHeldPortIsToldAndNothingIsStarted()
    {
        var ours = await Ours();
        var held = Foreign(answers: true);

        var start = await Launch([ours.BackendUrl.Port, ours.PortalUrl.Port, held]);

        Assert.Null(start.Services);
        Assert.Equal($"El puerto {held} de este equipo lo usa otro programa, no los servicios locales de Trazalia. Parte de la aplicación no funcionará hasta que se libere.",
            start.Notice);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(held.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    /// <summary>
    /// A connection that is neither refused nor taken in time (the machine is busy, or the program
    /// holding the port has stopped accepting) does not make the port free: starting a site there
    /// would fail or take another program's port.
    /// </summary>
    [Fact]
    public async Task APortThatTakesNoConnectionsInTimeIsHeldNotFree()
    {
        int[] ports = [FreePort(), FreePort(), Unresponsive()];

        var start = await Launch(ports);

        var services = Assert.IsType<LocalServices>(start.Services);
        owned.Add(services);
        Assert.Equal(ports[0], services.BackendUrl.Port);
        Assert.NotEqual(ports[2], services.MedicalUrl.Port);
        Assert.Equal($"El puerto {ports[2]} de este equipo lo usa otro programa. Trazalia ha abierto sus servicios locales en otro puerto y funciona con normalidad.",
            start.Notice);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in clients)
            client.Dispose();
        foreach (var listener in listeners)
            listener.Stop();
        foreach (var o in owned)
            await o.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // The database may still be closing; the temporary folder is left to the system.
        }
    }

    private Task<LocalServicesStart> Launch(int[] ports) => LocalServicesLauncher.ProbeAndStartAsync(new LocalServicesOptions
    {
        DataFolder = Path.Combine(folder, "launched"), BackendPort = ports[0], PortalPort = ports[1], MedicalPort = ports[2],
    }, log);

    private async Task<LocalServices> Ours()
    {
        var services = await LocalServices.StartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(folder, "ours"), BackendPort = 0, PortalPort = 0, MedicalPort = 0,
        });
        owned.Add(services);
        return services;
    }

    /// <summary>Another program on a loopback port: it answers every request with its own page, or says nothing.</summary>
    private int Foreign(bool answers)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        listeners.Add(listener);
        _ = Task.Run(async () =>
        {
            while (true)
            {
                Socket socket;
                try
                {
                    socket = await listener.AcceptSocketAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                if (!answers)
                    continue; // held open, never answered
                using (socket)
                {
                    await socket.ReceiveAsync(new byte[4096]);
                    const string page = "<html><body>Impresora de la oficina</body></html>";
                    await socket.SendAsync(Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {page.Length}\r\nConnection: close\r\n\r\n{page}"));
                }
            }
        });
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// A port whose program never accepts: once its queue of waiting connections is full, the
    /// system leaves new connections unanswered, as with a program that hangs.
    /// </summary>
    private int Unresponsive()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        listeners.Add(listener);
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        while (true)
        {
            var client = new TcpClient();
            clients.Add(client);
            if (!client.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromSeconds(1)))
                return port;
        }
    }

    /// <summary>
    /// A free port below the system's ephemeral range: a port the system handed out (port 0) could be
    /// handed to another program's connection before the launcher binds it, and the test would then
    /// see a held port it did not make. Never the same port twice, so the sites of one launch never
    /// get one port between them.
    /// </summary>
    private static int FreePort()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(20000, 32000);
            if (!Drawn.TryAdd(port, 0))
                continue;
            var probe = new TcpListener(IPAddress.Loopback, port);
            try
            {
                probe.Start();
                return port;
            }
            catch (SocketException) when (attempt < 50)
            {
                // Taken by something else: draw another.
            }
            finally
            {
                probe.Stop();
            }
        }
    }
}
