/*
 * Gives the web client tests a server on which connection reuse can be observed. The constructor
 * starts listening and launches AcceptLoop, which counts each connection and passes it to its own
 * Serve task; Serve sends the same fixed reply for each request head it finds. The stop token ends
 * the loop and the pending reads and writes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trazalia.Desktop.Tests;

/// <summary>
/// A loopback HTTP/1.1 server that keeps connections open between requests (no "Connection: close")
/// unless told to hang up after each answer, counts the connections it accepted and notes when the
/// client closed one.
/// </summary>
public sealed class KeepAliveServer : IAsyncDisposable
{
    /// <summary>
    /// The Content-Length tells the client where the answer ends, so the connection need not close
    /// to mark it.
    /// </summary>
    private static readonly byte[] Answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly bool hangUpAfterAnswer;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> clients = [];
    private readonly Task loop;
    private int accepted;

    public KeepAliveServer(bool hangUpAfterAnswer = false)
    {
        this.hangUpAfterAnswer = hangUpAfterAnswer;
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    /// <summary>
    /// The system picks the port, which is known once the constructor has started the listener.
    /// </summary>
    public string Origin => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// The accept loop raises the count on another thread, hence the volatile read here and the
    /// interlocked increment there.
    /// </summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Completes when the client closes a connection this server kept open.</summary>
    public TaskCompletionSource ClientClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        // Cancelling first lets the loop end, and the token source is disposed only after the loop
        // has finished using it.
        stop.Cancel();
        listener.Stop();
        foreach (var client in clients)
            client.Dispose();
        await loop;
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            clients.Add(client);
            // Not awaited, so the loop can accept another connection while this one is still being
            // served.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        var buffer = new byte[4096];
        // Holds text left over between reads, because a request head may arrive in several pieces.
        var pending = "";
        try
        {
            while (true)
            {
                var n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0)
                {
                    ClientClosed.TrySetResult();
                    return;
                }
                pending += Encoding.Latin1.GetString(buffer, 0, n);
                // Looks just for the blank line that ends a head, so requests must have no body:
                // its bytes would be taken for the start of the next head. Two heads in one read
                // get two answers.
                while (pending.IndexOf("\r\n\r\n", StringComparison.Ordinal) is var end and >= 0)
                {
                    pending = pending[(end + 4)..];
                    await stream.WriteAsync(Answer, stop.Token);
                    if (hangUpAfterAnswer)
                    {
                        // Runs after the answer is written, so the client gets a full reply before
                        // the connection closes.
                        client.Client.Shutdown(SocketShutdown.Both);
                        client.Dispose();
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
        {
            // The server is stopping or the connection is gone.
        }
    }
}
