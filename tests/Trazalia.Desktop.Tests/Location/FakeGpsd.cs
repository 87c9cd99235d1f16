using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trazalia.Desktop.Tests.Location;

/// <summary>A tiny gpsd on a free loopback port: accepts clients and lets the test speak its side of the watch protocol.</summary>
public sealed class FakeGpsd : IDisposable
{
    private readonly TcpListener listener;
    private readonly List<Client> clients = [];

    /// <param name="port">A port to listen on; 0 picks a free one.</param>
    public FakeGpsd(int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Accepts the next client that sends a command (a probe that only connects is skipped) and greets it.</summary>
    public Client Accept()
    {
        while (true)
        {
            var task = listener.AcceptTcpClientAsync();
            Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "no client connected");
            var tcp = task.Result;
            var client = new Client(tcp);
            clients.Add(client);
            try
            {
                client.Send("{\"class\":\"VERSION\",\"release\":\"3.25\",\"proto_major\":3,\"proto_minor\":15}");
                client.Command = client.ReadLine();
            }
            catch (IOException)
            {
                continue;
            }
            if (client.Command is not null)
                return client;
        }
    }

    /// <summary>Waits for the next connection, whatever it sends, and closes it.</summary>
    public void AcceptAny()
    {
        var task = listener.AcceptTcpClientAsync();
        Assert.True(task.Wait(TimeSpan.FromSeconds(5)), "no client connected");
        task.Result.Dispose();
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        foreach (var c in clients)
            c.Dispose();
        listener.Stop();
    }

    public sealed class Client(TcpClient tcp) : IDisposable
    {
        private readonly NetworkStream stream = tcp.GetStream();
        private readonly StreamReader reader = new(tcp.GetStream(), Encoding.UTF8);

        /// <summary>The first line the client sent.</summary>
        public string? Command { get; set; }

        public void Send(string line)
        {
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            stream.Write(bytes);
        }

        public void SendRaw(string text) => stream.Write(Encoding.UTF8.GetBytes(text));

        /// <summary>The next line, or null when the client closed the connection; throws after 5 s of silence.</summary>
        public string? ReadLine()
        {
            stream.ReadTimeout = 5000;
            return reader.ReadLine();
        }

        public void Close() => tcp.Dispose();

        public void Dispose()
        {
            reader.Dispose();
            tcp.Dispose();
        }
    }
}
