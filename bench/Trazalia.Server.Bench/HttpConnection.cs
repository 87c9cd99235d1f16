/*
 * Writes GET and form POST requests as raw text to a socket and parses each answer by hand into an
 * HttpAnswer. Both kinds of request go through SendAsync, which reads the head, then the body by
 * chunks or by its declared length. The readers share one buffer, where the bytes from start up to
 * end have been received but not yet consumed; FillAsync adds more and may move them. Buffer,
 * positions and cookie carry over between requests without locking, so a caller must await one
 * answer before sending the next.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trazalia.Server.Bench;

/// <summary>
/// One keep-alive HTTP/1.1 connection over a plain socket. Much lighter than HttpClient, so the
/// load generator costs little next to the servers it drives; it keeps the backend's session
/// cookie like the application's cookie store does.
/// </summary>
internal sealed class HttpConnection : IDisposable
{
    private const string SessionCookie = "TrazaliaSesion=";
    private readonly Socket socket;
    private readonly string host;
    private byte[] buffer = new byte[16 * 1024];
    private int start;
    private int end;

    private HttpConnection(Socket socket, Uri origin)
    {
        this.socket = socket;
        host = origin.Authority;
    }

    public string Cookie { get; private set; } = "";

    /// <summary>
    /// The origin's host must be an IPv4 literal: no name is looked up, so "localhost" makes
    /// IPAddress.Parse throw. NoDelay sends small requests at once instead of holding them back to
    /// be merged.
    /// </summary>
    public static async Task<HttpConnection> OpenAsync(Uri origin)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(origin.Host), origin.Port));
        return new HttpConnection(socket, origin);
    }

    /// <summary>Asks for gzip as the application's client does; false asks for the plain body.</summary>
    public Task<HttpAnswer> GetAsync(string pathAndQuery, bool gzip = true) =>
        SendAsync($"GET {pathAndQuery} HTTP/1.1\r\nHost: {host}\r\n{Accepted(gzip)}{CookieHeader()}\r\n");

    public Task<HttpAnswer> PostAsync(string path, params (string Key, string Value)[] fields) => PostAsync(path, gzip: true, fields);

    public Task<HttpAnswer> PostAsync(string path, bool gzip, params (string Key, string Value)[] fields)
    {
        var body = string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        return SendAsync(
            $"POST {path} HTTP/1.1\r\nHost: {host}\r\n{Accepted(gzip)}{CookieHeader()}Content-Type: application/x-www-form-urlencoded\r\n" +
            $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}");
    }

    public void Dispose() => socket.Dispose();

    private string CookieHeader() => Cookie.Length == 0 ? "" : $"Cookie: {Cookie}\r\n";

    private static string Accepted(bool gzip) => gzip ? "Accept-Encoding: gzip\r\n" : "";

    private async Task<HttpAnswer> SendAsync(string request)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(request), SocketFlags.None);
        int headEnd;
        // The search restarts from start after each fill, because FillAsync can shift the unread
        // bytes and make earlier indexes stale.
        while ((headEnd = Find("\r\n\r\n"u8, start)) < 0)
        {
            await FillAsync();
        }

        var head = Encoding.ASCII.GetString(buffer, start, headEnd - start);
        start = headEnd + 4;
        var lines = head.Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var length = -1;
        var chunked = false;
        var gzipped = false;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                gzipped = value.Equals("gzip", StringComparison.OrdinalIgnoreCase);
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
            }
            else if (name.Equals("Set-Cookie", StringComparison.OrdinalIgnoreCase) && value.StartsWith(SessionCookie, StringComparison.Ordinal))
            {
                // Only the name=value pair goes back to the server: "TrazaliaSesion=abc; path=/"
                // is kept as "TrazaliaSesion=abc". A later Set-Cookie replaces it.
                Cookie = value.Split(';')[0];
            }
        }

        // With neither chunking nor a Content-Length, length is still -1 and the body is taken as
        // empty. A gzip body stays compressed here.
        var body = chunked ? await ReadChunkedAsync() : await ReadAsync(Math.Max(length, 0));
        return new HttpAnswer(status, body, gzipped);
    }

    private async Task<byte[]> ReadAsync(int length)
    {
        while (end - start < length)
        {
            await FillAsync();
        }

        // Copied out because later fills overwrite the buffer.
        var bytes = buffer.AsSpan(start, length).ToArray();
        start += length;
        return bytes;
    }

    private async Task<byte[]> ReadChunkedAsync()
    {
        var body = new MemoryStream();
        while (true)
        {
            int lineEnd;
            while ((lineEnd = Find("\r\n"u8, start)) < 0)
            {
                await FillAsync();
            }

            // The size is hexadecimal and may carry an extension after a semicolon: "1a;x" gives
            // 26.
            var size = Convert.ToInt32(Encoding.ASCII.GetString(buffer, start, lineEnd - start).Split(';')[0], 16);
            start = lineEnd + 2;
            body.Write(await ReadAsync(size));
            // Skips the line break after the chunk's data. After the zero chunk it takes the
            // closing blank line, so the next answer begins exactly at start; trailer fields are
            // not handled.
            await ReadAsync(2);
            if (size == 0)
            {
                return body.ToArray();
            }
        }
    }

    private int Find(ReadOnlySpan<byte> marker, int from)
    {
        var at = buffer.AsSpan(from, end - from).IndexOf(marker);
        return at < 0 ? -1 : from + at;
    }

    private async Task FillAsync()
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }

        // Doubles only when unread bytes fill the whole buffer, 16384 to 32768 at first. Room must
        // remain, since receiving into an empty span returns 0, which would pass for a closed
        // connection.
        if (end == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }

        var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
        if (read == 0)
        {
            throw new IOException("The server closed the connection.");
        }

        end += read;
    }
}
