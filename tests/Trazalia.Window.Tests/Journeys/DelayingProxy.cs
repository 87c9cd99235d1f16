using System.Net;
using System.Net.Sockets;

namespace Trazalia.Window.Tests.Journeys;

/// <summary>
/// A loopback TCP proxy in front of a service; while <see cref="Delay"/> is set, every answer waits
/// that long before it is passed on, and <see cref="BeforeRequest"/> sees each piece of a request
/// before it is passed on.
/// </summary>
public sealed class DelayingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int upstreamPort;
    private readonly CancellationTokenSource stop = new();

    public DelayingProxy(string upstream)
    {
        upstreamPort = new Uri(upstream).Port;
        listener.Start();
        _ = AcceptAsync();
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

    public TimeSpan Delay { get; set; }

    /// <summary>Runs with each piece of a request (as text) before it goes on: a test can stop the service there.</summary>
    public Func<string, Task>? BeforeRequest { get; set; }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, upstreamPort, stop.Token);
                var fromClient = client.GetStream();
                var fromUpstream = upstream.GetStream();
                await Task.WhenAny(CopyAsync(fromClient, fromUpstream, false), CopyAsync(fromUpstream, fromClient, true));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A closed connection ends the relay.
            }
        }
    }

    private async Task CopyAsync(Stream from, Stream to, bool answers)
    {
        var buffer = new byte[16384];
        int read;
        while ((read = await from.ReadAsync(buffer, stop.Token)) > 0)
        {
            if (answers && Delay > TimeSpan.Zero)
                await Task.Delay(Delay, stop.Token);
            if (!answers && BeforeRequest is { } hook)
                await hook(System.Text.Encoding.UTF8.GetString(buffer, 0, read));
            await to.WriteAsync(buffer.AsMemory(0, read), stop.Token);
        }
    }
}
