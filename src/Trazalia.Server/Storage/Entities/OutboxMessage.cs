namespace Trazalia.Server.Storage.Entities;

/// <summary>A mail waiting to be sent; once the mail server (or the .eml folder) took it, only its record stays, without the body.</summary>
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
    /// <summary>Which claim holds the mail while <see cref="LockedUntil"/>: only that sender may record its outcome.</summary>
    public Guid? ClaimToken { get; set; }
    /// <summary>Times the mail server refused the mail for good (a 5xx reply); a few of those and it is given up.</summary>
    public int Refusals { get; set; }
    public DateTime? GivenUpAt { get; set; }
    public string LastError { get; set; } = "";
}
