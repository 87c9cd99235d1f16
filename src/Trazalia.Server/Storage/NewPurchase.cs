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
