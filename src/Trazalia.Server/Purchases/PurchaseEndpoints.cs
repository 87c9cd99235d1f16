using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Trazalia.Server.Hosting;
using Trazalia.Server.Mail;
using Trazalia.Server.Offer;
using Trazalia.Server.Security;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>Pre-check, recording, history and receipt re-send of purchases.</summary>
internal static class PurchaseEndpoints
{
    /// <summary>Cover can be bought for today and the seven days after, by the server's local date.</summary>
    public const int DaysAhead = 7;

    private static readonly Answer NoPurchaseYet = Answer.Text($"{Markers.Ok} Sin compra para ese día y circuito");
    private static readonly Answer AlreadyBought = Answer.Fail(Markers.Exists);

    // The two reads riders repeat most, compiled once rather than translated per request.
    private static readonly CompiledQuery<Func<ServerDb, string, DateOnly, string, Task<bool>>> Bought = new(() => EF.CompileAsyncQuery(
        (ServerDb db, string nif, DateOnly day, string circuit) =>
            db.Purchases.Any(p => p.Nif == nif && p.FechaValidez == day && p.Circuito == circuit)));

    private static readonly CompiledQuery<Func<ServerDb, string, IAsyncEnumerable<Purchase>>> History = new(() => EF.CompileAsyncQuery<ServerDb, string, Purchase>(
        (ServerDb db, string nif) =>
            db.Purchases.AsNoTracking().Where(p => p.Nif == nif).OrderByDescending(p => p.FechaValidez).ThenByDescending(p => p.Id)));

    public static void MapPurchases(this WebApplication app)
    {
        app.MapFormOperation(BackendPaths.Purchases, "verificacompra", CheckAsync);
        app.MapFormOperation(BackendPaths.Purchases, "registracompra", PurchaseRecorder.RecordAsync);
        app.MapFormOperation(BackendPaths.Purchases, "reenviaemail", ResendReceiptAsync);
        app.MapQueryOperation(BackendPaths.Purchases, "leecompras", ListAsync);
    }

    public static bool InWindow(OperationContext context, DateOnly day) =>
        day >= context.Today && day <= context.Today.AddDays(DaysAhead);

    private static async Task<Answer> CheckAsync(OperationContext context)
    {
        var f = context.Fields;
        var nif = f.Nif("NIF");
        if (!f.WithinLimit(Storage.Limits.Text, "NIF", "FechaValidez", "Circuito"))
        {
            return Answer.Fail("DATOS");
        }

        if (!await context.Session.IsClientAsync(nif))
        {
            return Answer.Fail("SIN_SESION");
        }

        if (!DayText.TryParse(f["FechaValidez"], out var day) || !InWindow(context, day))
        {
            return Answer.Fail("FECHA");
        }

        var circuit = f["Circuito"];
        if (await OfferEndpoints.CircuitAsync(context, circuit) is null)
        {
            return Answer.Fail("CIRCUITO");
        }

        return await Bought.For(context.Db)(context.Db, nif, day, circuit) ? AlreadyBought : NoPurchaseYet;
    }

    private static async Task<Answer> ListAsync(OperationContext context)
    {
        var nif = context.Fields.Nif("cliente");
        if (!await context.Session.IsClientAsync(nif))
        {
            return Answer.Fail("SIN_SESION");
        }

        var zone = context.Clock.LocalTimeZone;
        var records = new List<Record>();
        await foreach (var purchase in History.For(context.Db)(context.Db, nif))
        {
            records.Add(PurchaseRecord.From(purchase, zone));
        }

        return Answer.Json(records);
    }

    /// <summary>The receipt goes to the client's registered address, whatever address the form carries.</summary>
    private static async Task<Answer> ResendReceiptAsync(OperationContext context)
    {
        var nif = context.Fields.Nif("NIF");
        if (!await context.Session.IsClientAsync(nif))
        {
            return Answer.Fail("SIN_SESION");
        }

        if (!long.TryParse(context.Fields["idcompra"], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return Answer.Fail("COMPRA");
        }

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

        // Each re-send is a mail with a certificate to make: a client gets a few per window, not a flood.
        var window = TimeSpan.FromMinutes(context.Options.AttemptWindowMinutes);
        if (!await context.Service<AttemptLimiter>().TryAttemptAsync(context.Db, "resend:" + nif, context.Options.ResendsPerWindow, window))
        {
            return Answer.Fail("INTENTOS");
        }

        var queue = context.Service<MailQueue>();
        context.Service<PurchaseNotices>().AddReceipt(context.Db, client, purchase);
        await context.Db.SaveChangesAsync();
        queue.Wake();
        return Answer.Text($"{Markers.Ok} Email enviado");
    }
}
