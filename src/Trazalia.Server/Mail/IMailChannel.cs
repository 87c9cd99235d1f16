using MimeKit;

namespace Trazalia.Server.Mail;

/// <summary>One open way to the mail server. Sending returns once the server's final reply accepted the message.</summary>
internal interface IMailChannel : IAsyncDisposable
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}
