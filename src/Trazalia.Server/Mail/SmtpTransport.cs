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
        var client = new SmtpClient { Timeout = (int)ReplyTimeout.TotalMilliseconds };
        try
        {
            await client.ConnectAsync(options.SmtpHost ?? "", options.SmtpPort, SecureSocketOptions.Auto, ct);
            if (!string.IsNullOrEmpty(options.SmtpUser))
            {
                await client.AuthenticateAsync(options.SmtpUser, options.SmtpPassword ?? "", ct);
            }

            return new SmtpChannel(client);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }
}
