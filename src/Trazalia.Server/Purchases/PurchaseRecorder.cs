using Microsoft.EntityFrameworkCore;
using Trazalia.Contract;
using Trazalia.Server.Clients;
using Trazalia.Server.Hosting.Infrastructure;
using Trazalia.Server.Mail;
using Trazalia.Server.Offer;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>
/// "registracompra". A purchase needs the client's session, a day in the window, a known circuit
/// and cover type at its price, and one of: a confirmed unused payment of that client and amount,
/// a licence in the federation registry ("CON LICENCIA"), or the test identity. The purchase, the
/// use of the payment and the notices are stored in one transaction. Recording is idempotent per
/// payment identifier: a client's second record with the identifier of a recorded purchase answers
/// as the first one did and stores nothing, so a record retried after a lost answer is harmless.
/// </summary>
internal static class PurchaseRecorder
{
    public const string WithLicence = "CON LICENCIA";

    /// <summary>The purchase's fields, each within the backend's text limit.</summary>
    public static readonly string[] Keys =
    [
        "NIF", "FechaValidez", "Circuito", "Responsable", "Telefono", "Email", "ImportePagado", "TipoCompra",
        "Codigo", "Modalidad", "Duracion", "EsFederado", "TieneLicencia", "NombreCliente", "IDPago", "latitud", "longitud",
    ];

    private static readonly CompiledQuery<Func<ServerDb, string, Task<Client>>> ClientOf = new(() => EF.CompileAsyncQuery(
        (ServerDb db, string nif) => db.Clients.AsNoTracking().First(c => c.Nif == nif)));

    private static readonly CompiledQuery<Func<ServerDb, string, Task<FederationMember?>>> MemberOf = new(() => EF.CompileAsyncQuery(
        (ServerDb db, string nif) => db.FederationMembers.AsNoTracking().FirstOrDefault(m => m.Dni == nif)));

    public static async Task<Answer> RecordAsync(OperationContext context)
    {
        var f = context.Fields;
        var db = context.Db;
        var nif = f.Nif("NIF");
        var paymentId = f["IDPago"];
        if (await RecordedWithAsync(context.Db, nif, paymentId, context.Options.InsurerAddress.Contains('@')) is { } recorded)
        {
            return recorded;
        }

        if (!DayText.TryParse(f["FechaValidez"], out var day) || !PurchaseEndpoints.InWindow(context, day))
        {
            return Answer.Fail("FECHA");
        }

        var circuit = await OfferEndpoints.CircuitAsync(context, f["Circuito"]);
        var cover = await OfferEndpoints.CoverTypeAsync(context, f["Codigo"]);
        if (circuit is null || cover is null)
        {
            return Answer.Fail(circuit is null ? "CIRCUITO" : "MODALIDAD");
        }

        var amount = f["ImportePagado"];
        if (amount != cover.Precio)
        {
            return Answer.Fail("IMPORTE");
        }

        if (!Coordinate.TryParse(f["latitud"], 90, out var latitude) || !Coordinate.TryParse(f["longitud"], 180, out var longitude))
        {
            return Answer.Fail("POSICION");
        }

        var client = await ClientOf.For(db)(db, nif);
        var member = await MemberOf.For(db)(db, nif);
        var isTest = nif == IdentityNumber.Normalise(context.Options.TestIdentity);
        var withLicence = paymentId == WithLicence;
        if (withLicence && !isTest && (member is null || member.Licencia.Length == 0))
        {
            return Answer.Fail("SIN_LICENCIA");
        }

        var purchase = new Purchase
        {
            Nif = nif,
            FechaValidez = day,
            FechaFinal = cover.DurationYears > 0 ? day.AddYears(cover.DurationYears).AddDays(-1) : day.AddDays(Math.Max(cover.DurationDays, 1) - 1),
            FechaCompra = context.UtcNow,
            Circuito = circuit.Nombre,
            Responsable = circuit.Responsable,
            Telefono = circuit.Telefono,
            Email = circuit.Email,
            ImportePagado = cover.Precio,
            TipoCompra = TipoCompraOf(cover),
            Codigo = cover.Codigo,
            Modalidad = cover.Modalidad,
            Duracion = cover.Duracion,
            EsFederado = member is not null,
            TieneLicencia = member is { Licencia.Length: > 0 },
            NombreCliente = client.Nombre,
            IdPago = paymentId,
            PaymentId = withLicence ? null : paymentId,
            IsTest = isTest,
            Latitud = latitude,
            Longitud = longitude,
        };
        return await StoreAsync(context, purchase, client, amount);
    }

    /// <summary>The purchase kind the application derives from the duration: "4" for a year's cover, "1" for days.</summary>
    private static string TipoCompraOf(CoverType cover) => cover.DurationYears > 0 ? "4" : "1";

    /// <summary>
    /// The use of the payment, the purchase and its notices, as one unit of writing (batched with
    /// other requests' on SQLite); the unique key on client, day and circuit refuses a second one.
    /// </summary>
    private static async Task<Answer> StoreAsync(OperationContext context, Purchase purchase, Client client, string amount)
    {
        var notices = context.Service<PurchaseNotices>();
        var insurerTold = context.Options.InsurerAddress.Contains('@');
        var now = context.UtcNow;
        Answer answer;
        try
        {
            answer = await context.Service<WriteBatcher>().RunAsync(context.Db, db => StoreUnitAsync(db, purchase, client, amount, notices, insurerTold, now));
        }
        catch (DbUpdateException e) when (UniqueViolation.Is(e))
        {
            context.Log.LogInformation("registracompra refused: that client already has cover for {Circuit} on {Day}", purchase.Circuito, DayText.Format(purchase.FechaValidez));
            return Answer.Fail(BackendMarkers.AlreadyExists);
        }

        context.Service<MailQueue>().Wake();
        return answer;
    }

    private static async Task<Answer> StoreUnitAsync(ServerDb db, Purchase purchase, Client client, string amount, PurchaseNotices notices, bool insurerTold, DateTime now)
    {
        if (purchase.PaymentId is { } paymentId)
        {
            var used = await db.Payments
                .Where(p => p.Id == paymentId && p.Nif == purchase.Nif && p.Status == PaymentStatus.Confirmed && p.UsedAt == null && p.Amount == amount)
                .ExecuteUpdateAsync(s => s.SetProperty(p => p.UsedAt, now));
            if (used == 0)
            {
                // A record with the same payment that raced this one may have just stored it.
                return await RecordedWithAsync(db, purchase.Nif, paymentId, insurerTold) ?? Answer.Fail("PAGO");
            }
        }

        db.Purchases.Add(purchase);
        await db.SaveChangesAsync();
        var insurerNotified = notices.AddAll(db, client, purchase);
        await db.SaveChangesAsync();
        return Outcome(purchase.IsTest, insurerNotified);
    }

    /// <summary>
    /// The answer of the client's purchase recorded with this payment identifier, or null when there
    /// is none. Whether the insurer could be told follows from the same settings as the first time.
    /// </summary>
    private static async Task<Answer?> RecordedWithAsync(ServerDb db, string nif, string paymentId, bool insurerTold)
    {
        if (paymentId.Length == 0 || paymentId == WithLicence)
        {
            return null;
        }

        var recorded = await db.Purchases.AsNoTracking()
            .Where(p => p.PaymentId == paymentId && p.Nif == nif)
            .Select(p => new { p.IsTest })
            .FirstOrDefaultAsync();
        return recorded is null ? null : Outcome(recorded.IsTest, insurerTold);
    }

    private static Answer Outcome(bool isTest, bool insurerNotified)
    {
        if (isTest)
        {
            return Answer.Text($"{BackendMarkers.Ok} {BackendMarkers.Test} Compra registrada en el entorno de pruebas");
        }

        return insurerNotified
            ? Answer.Text($"{BackendMarkers.Ok} Compra registrada")
            : Answer.Text($"{BackendMarkers.Ok} {BackendMarkers.InsurerFailed} Compra registrada; la aseguradora no ha podido ser avisada");
    }
}
