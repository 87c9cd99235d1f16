using Npgsql;

namespace Trazalia.Server.Storage;

/// <summary>
/// On PostgreSQL a purchase is one statement, so one round trip and one transaction of its own:
/// the payment's use, the purchase and its mails as data-modifying parts of one query. The mails
/// are rendered with <see cref="NumberMark"/> where the purchase's number goes, and the database
/// puts the number it gave in its place. Without a usable payment nothing is inserted and no
/// number comes back; a duplicate fails the whole statement, the payment's use with it.
/// </summary>
internal sealed class PostgresPurchaseWrites(NpgsqlDataSource source) : PurchaseWrites, IAsyncDisposable
{
    /// <summary>A control character, which no stored text holds (forms refuse them).</summary>
    private const string NumberMark = "\u0001";

    // $1…$21 the purchase, $22 the time, $23…$26 the mails' addresses, subjects, bodies and
    // whether each carries the certificate; with a payment, $27 the amount (the payment is $18).
    private const string Mails = """
        mails AS (
            INSERT INTO "Outbox" (
        """ + MailColumns + """
        )
            SELECT m.recipient, replace(m.subject, chr(1), s."Id"::text), replace(m.body, chr(1), s."Id"::text),
                   CASE WHEN m.certificate THEN s."Id" END, $22, $22, 0, 0, ''
            FROM stored s CROSS JOIN unnest($23::text[], $24::text[], $25::text[], $26::boolean[]) AS m(recipient, subject, body, certificate))
        SELECT "Id" FROM stored
        """;

    private static readonly string WithoutPayment =
        $"""WITH stored AS (INSERT INTO "Purchases" ({PurchaseColumns}) VALUES ({Values(21)}) RETURNING "Id"), """ + Mails;

    private static readonly string WithPayment =
        """
        WITH used AS (
            UPDATE "Payments" SET "UsedAt" = $22
            WHERE "Id" = $18 AND "Nif" = $1 AND "Status" = 1 AND "UsedAt" IS NULL AND "Amount" = $27 RETURNING 1),
        """ +
        $"""stored AS (INSERT INTO "Purchases" ({PurchaseColumns}) SELECT {Values(21)} WHERE EXISTS (SELECT 1 FROM used) RETURNING "Id"), """ + Mails;

    public override async Task<long?> StoreAsync(NewPurchase purchase)
    {
        var mails = purchase.MailsFor(NumberMark);
        await using var command = source.CreateCommand(purchase.Purchase.PaymentId is null ? WithoutPayment : WithPayment);
        foreach (var value in PurchaseValues(purchase))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        }

        command.Parameters.Add(new NpgsqlParameter { Value = purchase.Now });
        command.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.To).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.Subject).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.Body).ToArray() });
        command.Parameters.Add(new NpgsqlParameter { Value = mails.Select(m => m.WithCertificate).ToArray() });
        if (purchase.Purchase.PaymentId is not null)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = purchase.Amount });
        }

        return await command.ExecuteScalarAsync() is long id ? id : null;
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();
}
