using System.Net.Sockets;
using MailKit;
using MailKit.Net.Smtp;
using MimeKit;

namespace Trazalia.Server.Mail;

/// <summary>One SMTP connection, kept open for as many messages as the sender has for it.</summary>
internal sealed class SmtpChannel(SmtpClient client) : IMailChannel
{
    public Task SendAsync(MimeMessage message, CancellationToken ct) => client.SendAsync(message, ct);

    /// <summary>Says goodbye when the connection still stands; a connection already broken just closes.</summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (client.IsConnected)
            {
                using var quit = new CancellationTokenSource(SmtpTransport.ReplyTimeout);
                await client.DisconnectAsync(quit: true, quit.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ServiceNotConnectedException or SmtpProtocolException or SmtpCommandException)
        {
            // The message(s) of this connection were settled already; only the goodbye failed.
        }
        finally
        {
            client.Dispose();
        }
    }
}
