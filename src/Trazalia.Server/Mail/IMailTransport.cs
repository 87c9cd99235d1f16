using MimeKit;

namespace Trazalia.Server.Mail;

/// <summary>Where outbox mail is delivered: an SMTP server, or .eml files.</summary>
internal interface IMailTransport
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}
