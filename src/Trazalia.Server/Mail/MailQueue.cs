using System.Diagnostics.CodeAnalysis;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Mail;

/// <summary>
/// Puts mail into the outbox table as part of the caller's unit of work, so a mail exists exactly
/// when the change it reports was stored.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "Lives as long as the services; its semaphore never hands out a wait handle, so there is nothing to release.")]
internal sealed class MailQueue(TimeProvider clock)
{
    private readonly SemaphoreSlim wake = new(0, 1);

    public void Add(ServerDb db, string to, string subject, string body, long? certificateFor = null)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        db.Outbox.Add(new OutboxMessage
        {
            To = to,
            Subject = subject,
            Body = body,
            CertificateFor = certificateFor,
            CreatedAt = now,
            NextAttemptAt = now,
        });
    }

    /// <summary>Tells the sender that new mail was committed.</summary>
    public void Wake()
    {
        if (wake.CurrentCount == 0)
        {
            try
            {
                wake.Release();
            }
            catch (SemaphoreFullException)
            {
                // Already woken by another request.
            }
        }
    }

    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken ct) => wake.WaitAsync(timeout, ct);
}
