/*
 * Serves the four purchase operations of the backend: check, record, history and receipt. Each
 * handler takes the client's number from the form or query and answers with a short marker text, a
 * failure code or JSON. Recording is handed to PurchaseRecorder, which shares InWindow with the
 * check so that both accept the same days. The history is answered from HistoryCache while the
 * rider's purchase count and highest id are unchanged, and otherwise read again.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Mail;
using Trazalia.Server.Offer;
using Trazalia.Server.Storage;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>Pre-check, recording, history and receipt re-send of purchases.</summary>
internal static class PurchaseEndpoints
{
    /// <summary>Cover can be bought for today and the seven days after, by the server's local date.</summary>
    public const int DaysAhead = 7;

    private static readonly Answer NoPurchaseYet = Answer.Text($"{BackendMarkers.Ok} Sin compra para ese día y circuito");
    private static readonly Answer AlreadyBought = Answer.Fail(BackendMarkers.AlreadyExists);

    /// <summary>
    /// Listed by latest cover day, with the higher id first when two purchases share a day.
    /// </summary>
    private const string HistorySql = "SELECT " + PurchaseRecord.Columns + """ FROM "Purchases" WHERE "Nif" = $1 ORDER BY "FechaValidez" DESC, "Id" DESC""";

    public static void MapPurchases(this WebApplication app)
    {
        app.MapFormOperation(BackendPaths.Purchases, BackendOperations.VerificaCompra, CheckAsync)
            .Limit(Storage.Limits.Text, "NIF", "FechaValidez", "Circuito")
            .ForSessionClient("NIF");
        app.MapFormOperation(BackendPaths.Purchases, BackendOperations.RegistraCompra, PurchaseRecorder.RecordAsync)
            .Limit(Storage.Limits.Text, PurchaseRecorder.Keys)
            .ForSessionClient("NIF");
        // Each re-send is a mail with a certificate to make: a client gets a few per window, not a flood.
        app.MapFormOperation(BackendPaths.Purchases, BackendOperations.ReenviaEmail, ResendReceiptAsync)
            .ForSessionClient("NIF")
            .LimitAttempts("resend", "NIF", o => o.ResendsPerWindow);
        app.MapQueryOperation(BackendPaths.Purchases, BackendOperations.LeeCompras, ListAsync)
            .ForSessionClient("cliente");
    }

    /// <summary>
    /// Both ends count: if today is the 10th, the 10th to the 17th are accepted, eight days in all.
    /// </summary>
    public static bool InWindow(OperationContext context, DateOnly day) =>
        day >= context.Today && day <= context.Today.AddDays(DaysAhead);

    private static async Task<Answer> CheckAsync(OperationContext context)
    {
        var f = context.Fields;
        var nif = f.Nif("NIF");
        if (!DayText.TryParse(f["FechaValidez"], out var day) || !InWindow(context, day))
        {
            return Answer.Fail("FECHA");
        }

        var circuit = f["Circuito"];
        if (await OfferEndpoints.CircuitAsync(context, circuit) is null)
        {
            return Answer.Fail("CIRCUITO");
        }

        // This only looks and holds nothing: another record may take the day and circuit
        // afterwards, so recording does its own duplicate check.
        var bought = await context.Service<BoughtChecks>().BoughtAsync(nif, day, circuit);
        return bought ? AlreadyBought : NoPurchaseYet;
    }

    private static async Task<Answer> ListAsync(OperationContext context)
    {
        var nif = context.Fields.Nif("cliente");
        var reads = context.Service<PreparedReads>();
        var cache = context.Service<HistoryCache>();
        // The mark is read before the rows, and a match spares reading the whole history.
        var (count, last) = await context.Service<HistoryMarks>().ReadAsync(nif);
        if (cache.Find(nif, count, last) is { } unchanged)
        {
            return unchanged;
        }

        var zone = context.Clock.LocalTimeZone;
        var (records, highest) = await reads.ReadAsync(HistorySql, rows =>
        {
            var read = new List<Record>();
            var highestRead = 0L;
            while (rows.Read())
            {
                read.Add(PurchaseRecord.From(rows, zone));
                // Rows come in order of cover day, so the highest id may be on any of them. With
                // no rows it stays 0, which equals the mark of a rider without purchases, so an
                // empty history is cached too.
                highestRead = Math.Max(highestRead, rows.GetInt64(PurchaseRecord.IdColumn));
            }

            return (read, highestRead);
        }, nif);
        var answer = Answer.Json(records);
        // Kept under the figures of the rows just read, not those of the mark. If the mark said 3
        // and a fourth purchase was stored before the query ran, the answer is kept under 4 and
        // matches the next mark.
        cache.Keep(nif, records.Count, highest, answer);
        return answer;
    }

    /// <summary>The receipt goes to the client's registered address, whatever address the form carries.</summary>
    private static async Task<Answer> ResendReceiptAsync(OperationContext context)
    {
        var nif = context.Fields.Nif("NIF");
        // NumberStyles.None accepts digits only, so a sign, a space or an empty value is refused
        // as an unknown purchase.
        if (!long.TryParse(context.Fields["idcompra"], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return Answer.Fail("COMPRA");
        }

        // Id and client must both match, so another client's purchase gets the same answer as one
        // that does not exist.
        var purchase = await context.Db.Purchases.AsNoTracking().FirstOrDefaultAsync(p => p.Id == id && p.Nif == nif);
        var client = await context.Db.Clients.AsNoTracking().FirstOrDefaultAsync(c => c.Nif == nif);
        if (purchase is null || client is null)
        {
            return Answer.Fail("COMPRA");
        }

        if (!client.Email.Contains('@'))
        {
            return Answer.Fail("SIN_EMAIL");
        }

        var queue = context.Service<MailQueue>();
        context.Service<PurchaseNotices>().AddReceipt(context.Db, client, purchase);
        await context.Db.SaveChangesAsync();
        // Woken only after the save, so that the queue is not roused before the mail is stored.
        queue.Wake();
        return Answer.Text($"{BackendMarkers.Ok} Email enviado");
    }
}
