namespace Trazalia.Server.Storage.Entities;

/// <summary>A mail waiting to be sent; kept until the mail server (or the .eml folder) took it.</summary>
public sealed class OutboxMessage
{
    public long Id { get; set; }
    public string To { get; set; } = "";
    public string Subject { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>Purchase whose cover certificate is attached; the PDF is made when the mail is sent.</summary>
    public long? CertificateFor { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime NextAttemptAt { get; set; }
    public int Attempts { get; set; }
    public DateTime? SentAt { get; set; }
    public DateTime? LockedUntil { get; set; }
    public string LastError { get; set; } = "";
}
