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

    private const string RecordedSql = """SELECT "IsTest" FROM "Purchases" WHERE "PaymentId" = $1 AND "Nif" = $2 LIMIT 1""";

    public static async Task<Answer> RecordAsync(OperationContext context)
    {
        var f = context.Fields;
        var nif = f.Nif("NIF");
        var paymentId = f["IDPago"];
        if (await RecordedWithAsync(context, nif, paymentId) is { } recorded)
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

        var (name, email, licence) = await context.Service<Buyers>().ReadAsync(nif) ?? throw new InvalidOperationException("The session's client has no record");
        var isTest = nif == IdentityNumber.Normalise(context.Options.TestIdentity);
        var withLicence = paymentId == WithLicence;
        if (withLicence && !isTest && string.IsNullOrEmpty(licence))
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
            EsFederado = licence is not null,
            TieneLicencia = !string.IsNullOrEmpty(licence),
            NombreCliente = name,
            IdPago = paymentId,
            PaymentId = withLicence ? null : paymentId,
            IsTest = isTest,
            Latitud = latitude,
            Longitud = longitude,
        };
        return await StoreAsync(context, purchase, email, amount);
    }

    /// <summary>The purchase kind the application derives from the duration: "4" for a year's cover, "1" for days.</summary>
    private static string TipoCompraOf(CoverType cover) => cover.DurationYears > 0 ? "4" : "1";

    /// <summary>
    /// The use of the payment, the purchase and its notices, as one unit of writing (batched with
    /// other requests' on SQLite); the unique key on client, day and circuit refuses a second one.
    /// </summary>
    private static async Task<Answer> StoreAsync(OperationContext context, Purchase purchase, string clientEmail, string amount)
    {
        var notices = context.Service<PurchaseNotices>();
        var stored = await context.Service<PurchaseWrites>().StoreAsync(new NewPurchase(purchase, amount, context.UtcNow, id => notices.For(purchase.NombreCliente, clientEmail, purchase, id)));
        if (stored.Duplicate)
        {
            context.Log.LogInformation("registracompra refused: that client already has cover for {Circuit} on {Day}", purchase.Circuito, DayText.Format(purchase.FechaValidez));
            return Answer.Fail(BackendMarkers.AlreadyExists);
        }

        if (stored == PurchaseStored.PaymentUnusable)
        {
            // A record with the same payment that raced this one may have just stored it.
            return await RecordedWithAsync(context, purchase.Nif, purchase.IdPago) ?? Answer.Fail("PAGO");
        }

        context.Service<MailQueue>().Wake();
        return Outcome(purchase.IsTest, notices.InsurerTold(purchase.IsTest));
    }

    /// <summary>
    /// The answer of the client's purchase recorded with this payment identifier, or null when there
    /// is none. Whether the insurer could be told follows from the same settings as the first time.
    /// </summary>
    private static async Task<Answer?> RecordedWithAsync(OperationContext context, string nif, string paymentId)
    {
        if (paymentId.Length == 0 || paymentId == WithLicence)
        {
            return null;
        }

        var recorded = await context.Service<PreparedReads>().ReadAsync(RecordedSql, rows => rows.Read() ? rows.GetBoolean(0) : (bool?)null, paymentId, nif);
        return recorded is { } isTest ? Outcome(isTest, context.Service<PurchaseNotices>().InsurerTold(isTest)) : null;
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
