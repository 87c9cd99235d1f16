using System.Net;
using System.Net.Sockets;

namespace Trazalia.Tests;

/// <summary>
/// A gpsd address whose connection attempts hang: a loopback listener that never accepts, its
/// backlog filled by connections of its own, so the kernel drops every further handshake.
/// </summary>
public sealed class SilentGpsd : IDisposable
{
    private readonly Socket listener = new(SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> fillers = [];

    public SilentGpsd()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        for (var i = 0; i < 64; i++)
        {
            var filler = new Socket(SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(filler);
            if (!filler.ConnectAsync(IPAddress.Loopback, Port).Wait(TimeSpan.FromMilliseconds(200)))
                return;
        }
        throw new InvalidOperationException("The listener's backlog never filled.");
    }

    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    public void Dispose()
    {
        foreach (var f in fillers)
            f.Dispose();
        listener.Dispose();
    }
}
