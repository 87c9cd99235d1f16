/*
 * Answers every HTTP request on a loopback port with the same broken body, to show how a client
 * copes with it. The constructor picks a port, starts the listener and launches ServeAsync, which
 * takes one request at a time until Dispose closes the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trazalia.Window.Tests.Journeys;

/// <summary>A backend on a free loopback port that answers every request with 200 and bytes that are neither JSON nor the backend's markers.</summary>
public sealed class GarbageBackend : IDisposable
{
    private static readonly byte[] Garbage = Encoding.UTF8.GetBytes("{\"nombre\": [<<\u0001\u0000 __ no es json ]]} ;;; \uFFFD");
    private readonly HttpListener listener = new();

    public GarbageBackend()
    {
        // HttpListener takes no port 0, so a concrete number has to be found first.
        Url = "http://127.0.0.1:" + FreePort();
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        _ = ServeAsync();
    }

    public string Url { get; }

    public int Requests { get; private set; }

    public void Dispose() => listener.Close();

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this pending wait throw, which is how the loop ends.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Requests++;
            context.Response.StatusCode = 200;
            context.Response.ContentType = "text/html; charset=utf-8";
            await context.Response.OutputStream.WriteAsync(Garbage);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; disposing the probe on return frees the number for the
        // listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
