namespace Trazalia.Server.Mail;

/// <summary>Where outbox mail is delivered: an SMTP server, or .eml files.</summary>
internal interface IMailTransport
{
    /// <summary>Opens a channel (an SMTP connection) that carries one message after another.</summary>
    Task<IMailChannel> OpenAsync(CancellationToken ct);
}
