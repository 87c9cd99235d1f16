using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trazalia.Server.Tests.Infrastructure;

/// <summary>
/// Just enough SMTP for the outbox: any number of connections with several messages each. It can
/// refuse chosen recipients for good (550) and hang up, before its final reply, on the first
/// messages it is sent, as a server that dies mid-way would, and close every open connection, as a
/// server does with connections idle too long. <c>taken</c> hears of each message (their count so
/// far) before its final reply goes out.
/// </summary>
public sealed class FakeSmtpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<string, bool> refuses;
    private readonly Action<int> taken;
    private readonly ConcurrentQueue<ReceivedMail> received = new();
    private readonly ConcurrentQueue<string> refused = new();
    private readonly ConcurrentDictionary<int, TcpClient> serving = new();
    private int hangUps;
    private int connections;
    private int open;
    private int mostOpen;

    public FakeSmtpServer(int port = 0, Func<string, bool>? refuses = null, int hangUpBeforeReply = 0, Action<int>? taken = null)
    {
        this.refuses = refuses ?? (_ => false);
        this.taken = taken ?? (_ => { });
        hangUps = hangUpBeforeReply;
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Messages whose final reply was sent (and, before them, those cut off without one).</summary>
    public IReadOnlyList<ReceivedMail> Received => [.. received];

    /// <summary>Recipients refused, one entry per refusal.</summary>
    public IReadOnlyList<string> Refused => [.. refused];

    public int Connections => Volatile.Read(ref connections);

    /// <summary>The most connections that were open at one time.</summary>
    public int MostOpen => Volatile.Read(ref mostOpen);

    /// <summary>
    /// A free port for a server started later, below the system's ephemeral range: a port the
    /// system handed out (port 0) is soon handed again as the local end of some connection, and
    /// the server could then not bind it. The application's tests draw theirs from 20000 up.
    /// </summary>
    public static int FreePort()
    {
        for (var attempt = 0; ; attempt++)
        {
            using var probe = new TcpListener(IPAddress.Loopback, Random.Shared.Next(12000, 20000));
            try
            {
                probe.Start();
                return ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            catch (SocketException) when (attempt < 50)
            {
                // Taken by something else: draw another.
            }
        }
    }

    public void Dispose() => listener.Stop();

    /// <summary>Hangs up on every open connection.</summary>
    public void DropConnections()
    {
        foreach (var (connection, client) in serving)
        {
            serving.TryRemove(connection, out _);
            client.Close();
        }
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = ServeAsync(client, Interlocked.Increment(ref connections));
        }
    }

    private async Task ServeAsync(TcpClient client, int connection)
    {
        var nowOpen = Interlocked.Increment(ref open);
        for (var seen = Volatile.Read(ref mostOpen); nowOpen > seen; seen = Volatile.Read(ref mostOpen))
        {
            Interlocked.CompareExchange(ref mostOpen, nowOpen, seen);
        }

        serving[connection] = client;
        using (client)
        {
            try
            {
                await using var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII);
                await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                await writer.WriteLineAsync("220 prueba ESMTP");
                var recipient = "";
                while (await reader.ReadLineAsync() is { } line)
                {
                    var command = line.Split(' ')[0].ToUpperInvariant();
                    if (command is "EHLO" or "HELO")
                    {
                        await writer.WriteLineAsync("250 prueba");
                    }
                    else if (command == "RCPT")
                    {
                        recipient = line[(line.IndexOf(':') + 1)..].Trim(' ', '<', '>');
                        if (refuses(recipient))
                        {
                            refused.Enqueue(recipient);
                            await writer.WriteLineAsync("550 5.1.1 buzón inexistente");
                        }
                        else
                        {
                            await writer.WriteLineAsync("250 vale");
                        }
                    }
                    else if (command == "DATA")
                    {
                        await writer.WriteLineAsync("354 adelante");
                        var data = new StringBuilder();
                        while (await reader.ReadLineAsync() is { } body && body != ".")
                        {
                            data.AppendLine(body);
                        }

                        received.Enqueue(new ReceivedMail(connection, recipient, data.ToString()));
                        taken(received.Count);
                        if (Interlocked.Decrement(ref hangUps) >= 0)
                        {
                            return;
                        }

                        await writer.WriteLineAsync("250 recibido");
                    }
                    else if (command == "QUIT")
                    {
                        await writer.WriteLineAsync("221 adios");
                        return;
                    }
                    else
                    {
                        await writer.WriteLineAsync("250 vale");
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The sender hung up, or this server dropped the connection.
            }
            finally
            {
                serving.TryRemove(connection, out _);
                Interlocked.Decrement(ref open);
            }
        }
    }
}
