using System.Net.Sockets;
using MailKit.Net.Smtp;
using MailKit.Security;

namespace Trazalia.Server.Mail;

/// <summary>The configured SMTP server; each channel is one authenticated connection.</summary>
internal sealed class SmtpTransport(LocalServicesOptions options) : IMailTransport
{
    /// <summary>Longest wait for any one reply of the server.</summary>
    public static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(15);

    public async Task<IMailChannel> OpenAsync(CancellationToken ct)
    {
        var host = options.SmtpHost ?? "";
        var client = new SmtpClient { Timeout = (int)ReplyTimeout.TotalMilliseconds };

        // Without NoDelay the last small piece of each message waits for the server to acknowledge
        // the one before (Nagle against delayed acknowledgement): tens of milliseconds per mail.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                connecting.CancelAfter(ReplyTimeout);
                await socket.ConnectAsync(host, options.SmtpPort, connecting.Token);
            }

            await client.ConnectAsync(socket, host, options.SmtpPort, SecureSocketOptions.Auto, ct);
            if (!string.IsNullOrEmpty(options.SmtpUser))
            {
                await client.AuthenticateAsync(options.SmtpUser, options.SmtpPassword ?? "", ct);
            }

            // Declaring a message's size (SIZE=, or BDAT's chunk length) makes the client write each
            // message twice, once to count its bytes; plain DATA writes it once, and the server still
            // refuses one that is too large at its end.
            client.Capabilities &= ~(SmtpCapabilities.Size | SmtpCapabilities.Chunking);

            return new SmtpChannel(client);
        }
        catch
        {
            client.Dispose();
            socket.Dispose();
            throw;
        }
    }
}
