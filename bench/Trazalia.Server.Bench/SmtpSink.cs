using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trazalia.Server.Bench;

/// <summary>
/// A mail server that takes everything and counts it, so the outbox is measured over real SMTP:
/// any number of connections, several messages per connection, commands pipelined as the usual
/// servers allow (the replies of one group go back together). It offers the extensions a stock
/// Postfix offers that bear on sending (8BITMIME, SIZE, ENHANCEDSTATUSCODES, SMTPUTF8 beside
/// PIPELINING) and answers as it does; not CHUNKING, as it takes no BDAT. Each message is counted by its
/// Message-Id, so a mail that arrived twice, or never, can be told. It works on the bytes as they
/// come, so the benchmark's own processor time stays small beside the server's.
/// </summary>
internal sealed class SmtpSink : IDisposable
{
    private static readonly byte[] LineEnd = "\r\n"u8.ToArray();
    private static readonly byte[] DataEnd = "\r\n.\r\n"u8.ToArray();
    private static readonly byte[] MessageIdHeader = "\r\nmessage-id:"u8.ToArray();
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, int> byMessageId = new(StringComparer.Ordinal);
    private int messages;
    private int connections;

    public SmtpSink()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Messages => Volatile.Read(ref messages);

    public int Connections => Volatile.Read(ref connections);

    /// <summary>How many times each Message-Id was taken (a message without one counts under "").</summary>
    public IReadOnlyDictionary<string, int> ByMessageId => byMessageId;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            Interlocked.Increment(ref connections);
            socket.NoDelay = true;
            _ = ServeAsync(socket);
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using (socket)
        {
            var input = new byte[64 * 1024];
            var start = 0;
            var end = 0;
            var replies = new StringBuilder("220 sink ESMTP Postfix\r\n");
            var inData = false;
            var searched = 0;
            try
            {
                while (true)
                {
                    // Everything complete in the input is answered before waiting for more.
                    while (true)
                    {
                        if (inData)
                        {
                            // The terminator's leading CRLF is the one that ended the DATA line, or the body's last.
                            var at = input.AsSpan(searched, end - searched).IndexOf(DataEnd);
                            if (at < 0)
                            {
                                searched = Math.Max(searched, end - DataEnd.Length + 1);
                                break;
                            }

                            Taken(input.AsSpan(start, searched + at + 2 - start));
                            start = searched + at + DataEnd.Length;
                            inData = false;
                            replies.Append("250 2.0.0 Ok: queued\r\n");
                            continue;
                        }

                        var lineEnd = input.AsSpan(start, end - start).IndexOf(LineEnd);
                        if (lineEnd < 0)
                        {
                            break;
                        }

                        var line = Encoding.ASCII.GetString(input, start, lineEnd);
                        var command = line.Split(' ')[0].ToUpperInvariant();
                        switch (command)
                        {
                            case "EHLO":
                                replies.Append("250-sink\r\n250-PIPELINING\r\n250-SIZE 10240000\r\n250-ENHANCEDSTATUSCODES\r\n250-8BITMIME\r\n250 SMTPUTF8\r\n");
                                break;
                            case "DATA":
                                replies.Append("354 End data with <CR><LF>.<CR><LF>\r\n");
                                inData = true;
                                searched = start + lineEnd;
                                break;
                            case "QUIT":
                                replies.Append("221 2.0.0 Bye\r\n");
                                await SendAsync(socket, replies);
                                return;
                            default:
                                replies.Append(command switch { "MAIL" => "250 2.1.0 Ok\r\n", "RCPT" => "250 2.1.5 Ok\r\n", _ => "250 2.0.0 Ok\r\n" });
                                break;
                        }

                        // In data the DATA line's CRLF stays, as the first half of a possible terminator.
                        start += inData ? lineEnd : lineEnd + 2;
                    }

                    await SendAsync(socket, replies);
                    if (start > 0)
                    {
                        Buffer.BlockCopy(input, start, input, 0, end - start);
                        end -= start;
                        searched -= Math.Min(searched, start);
                        start = 0;
                    }

                    if (end == input.Length)
                    {
                        Array.Resize(ref input, input.Length * 2);
                    }

                    var read = await socket.ReceiveAsync(input.AsMemory(end), SocketFlags.None, stop.Token);
                    if (read == 0)
                    {
                        return;
                    }

                    end += read;
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The sender hung up or the benchmark ended.
            }
        }
    }

    /// <summary>One message taken: its text from the CRLF before its first header line up to its last line's CRLF.</summary>
    private void Taken(ReadOnlySpan<byte> message)
    {
        var headerEnd = message.IndexOf("\r\n\r\n"u8);
        var headers = headerEnd < 0 ? message : message[..(headerEnd + 2)];
        var id = "";
        var at = IndexOfIgnoringCase(headers, MessageIdHeader);
        if (at >= 0)
        {
            var value = headers[(at + MessageIdHeader.Length)..];
            value = value[..value.IndexOf(LineEnd)];
            id = Encoding.ASCII.GetString(value).Trim().Trim('<', '>');
        }

        byMessageId.AddOrUpdate(id, 1, (_, n) => n + 1);
        Interlocked.Increment(ref messages);
    }

    private static int IndexOfIgnoringCase(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lowerCase)
    {
        for (var i = 0; i + lowerCase.Length <= text.Length; i++)
        {
            var j = 0;
            while (j < lowerCase.Length && Lower(text[i + j]) == lowerCase[j])
            {
                j++;
            }

            if (j == lowerCase.Length)
            {
                return i;
            }
        }

        return -1;
    }

    private static byte Lower(byte c) => c is >= (byte)'A' and <= (byte)'Z' ? (byte)(c | 0x20) : c;

    private static async Task SendAsync(Socket socket, StringBuilder replies)
    {
        if (replies.Length > 0)
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(replies.ToString()), SocketFlags.None);
            replies.Clear();
        }
    }
}
