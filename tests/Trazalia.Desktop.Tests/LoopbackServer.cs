/*
 * Serves scripted HTTP answers to code under test and keeps the requests it received. The
 * constructor starts listening and runs AcceptLoop in the background, which hands each connection
 * to its own Serve task. Serve parses one request with ReadRequest, queues it in Requests, passes
 * it to the test's answer function and writes the returned bytes, usually built with Response.
 * Disposing cancels the accept loop and waits for it to end.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trazalia.Desktop.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on a free loopback port that records every request exactly as sent and
/// answers with whatever the test scripts. One request per connection.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Runs on thread-pool threads, possibly several at once when connections overlap, so state it
    /// shares with the test needs its own protection.
    /// </summary>
    private readonly Func<RecordedRequest, byte[]> answer;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public LoopbackServer(Func<RecordedRequest, byte[]> answer)
    {
        this.answer = answer;
        // Listening starts before the constructor returns, so Port is already assigned and a
        // client can connect even if the loop has not run yet.
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Origin => $"http://127.0.0.1:{Port}";

    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    public static byte[] Response(int status, string reason, string body = "",
        IEnumerable<(string Name, string Value)>? headers = null) =>
        Response(status, reason, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>
    /// Adds Content-Length and Connection: close itself, so callers leave them out of headers. The
    /// length counts bytes, not characters: a body of "ñ" given as a string becomes two UTF-8 bytes
    /// and announces 2.
    /// </summary>
    public static byte[] Response(int status, string reason, byte[] body,
        IEnumerable<(string Name, string Value)>? headers = null)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (var (name, value) in headers ?? [])
            head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            await loop;
        }
        catch (OperationCanceledException)
        {
            // The accept loop ends by being cancelled.
        }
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
            // Not awaited, so a slow answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null)
                return;
            // Queued before the answer is produced, so a test that has its response will find the
            // request here.
            Requests.Enqueue(request);
            var bytes = answer(request);
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
    }

    /// <summary>
    /// Returns null when the client closes before the head is complete, as a connection that sends
    /// nothing does.
    /// </summary>
    private static async Task<RecordedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0)
                return null;
            buffer.AddRange(chunk.AsSpan(0, n));
        }
        // Latin-1 maps each byte to one character, so no header byte is lost in decoding.
        var lines = Encoding.Latin1.GetString(buffer.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(l => l.Split(':', 2))
            .Select(p => new KeyValuePair<string, string>(p[0], p[1].Trim()))
            .ToList();
        // Without the header FirstOrDefault gives an empty pair with a null value, and the length
        // becomes 0.
        var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0", CultureInfo.InvariantCulture);
        // The last read may already hold part of the body; the 4 skips the blank line's bytes.
        var body = buffer.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0)
                break;
            body.AddRange(chunk.AsSpan(0, n));
        }
        return new RecordedRequest(requestLine[0], requestLine[1], headers, body.ToArray());
    }

    /// <summary>
    /// Gives the index where the head ends, or -1. For "GET / HTTP/1.1\r\nA: b\r\n\r\n" it is 20,
    /// and the body starts at 24. Searching the whole buffer each time finds a separator split over
    /// two reads.
    /// </summary>
    private static int IndexOfBlankLine(List<byte> data)
    {
        for (var i = 0; i + 3 < data.Count; i++)
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n')
                return i;
        return -1;
    }
}
