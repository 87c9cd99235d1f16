using Trazalia.Server.Storage.Entities;

namespace Trazalia.Server.Storage;

/// <summary>
/// What recording a purchase stores as one unit: the use of its payment (when
/// <see cref="Purchase.PaymentId"/> names one, of this amount), the purchase, and the mails it
/// causes. The mails name the purchase's number, which the database gives: <see cref="MailsFor"/>
/// renders them for the number's text.
/// </summary>
internal sealed record NewPurchase(Purchase Purchase, string Amount, DateTime Now, Func<string, IReadOnlyList<NewMail>> MailsFor);

/// <summary>An outbox mail of a new purchase; with its cover certificate attached when <see cref="WithCertificate"/>.</summary>
internal readonly record struct NewMail(string To, string Subject, string Body, bool WithCertificate);

/// <summary>What storing a purchase came to: its number, or why nothing was stored.</summary>
internal readonly record struct PurchaseStored(long Id, bool Duplicate)
{
    /// <summary>The payment is not (or no longer) usable: not confirmed, not the client's, of another amount, or used.</summary>
    public static readonly PurchaseStored PaymentUnusable = new(0, Duplicate: false);

    /// <summary>The client already has a purchase for that day and circuit (or that payment).</summary>
    public static readonly PurchaseStored AlreadyBought = new(0, Duplicate: true);
}
