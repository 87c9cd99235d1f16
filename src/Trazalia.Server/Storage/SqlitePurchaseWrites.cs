using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Trazalia.Server.Storage;

/// <summary>
/// On SQLite a purchase is a unit of the next write batch, run over the batches' connection with
/// its statements prepared once: the payment's use, the purchase (its number given back by
/// RETURNING), then its mails, all inside the unit's savepoint; a duplicate fails on the unique
/// key and the savepoint takes the unit back.
/// </summary>
internal sealed class SqlitePurchaseWrites(WriteBatcher batcher) : PurchaseWrites
{
    private static readonly string InsertPurchase =
        $"""INSERT INTO "Purchases" ({PurchaseColumns}) VALUES ({Values(21)}) RETURNING "Id" """;

    private const string UsePayment = """
        UPDATE "Payments" SET "UsedAt" = $1 WHERE "Id" = $2 AND "Nif" = $3 AND "Status" = 1 AND "UsedAt" IS NULL AND "Amount" = $4
        """;

    private const string InsertMail = $"""INSERT INTO "Outbox" ({MailColumns}) VALUES ($1, $2, $3, $4, $5, $5, 0, 0, '')""";

    public override async Task<PurchaseStored> StoreAsync(NewPurchase purchase)
    {
        try
        {
            return await batcher.RunCommandsAsync(writer => Store(writer, purchase));
        }
        catch (SqliteException e) when (UniqueViolation.Is(e))
        {
            return PurchaseStored.AlreadyBought;
        }
    }

    private static PurchaseStored Store(SqliteWriter writer, NewPurchase n)
    {
        var p = n.Purchase;
        if (p.PaymentId is { } payment && writer.Execute(UsePayment, n.Now, payment, p.Nif, n.Amount) == 0)
        {
            return PurchaseStored.PaymentUnusable;
        }

        var id = (long)writer.Scalar(InsertPurchase, PurchaseValues(n))!;
        foreach (var mail in n.MailsFor(id.ToString(CultureInfo.InvariantCulture)))
        {
            writer.Execute(InsertMail, mail.To, mail.Subject, mail.Body, mail.WithCertificate ? id : null, n.Now);
        }

        return new PurchaseStored(id, Duplicate: false);
    }
}
