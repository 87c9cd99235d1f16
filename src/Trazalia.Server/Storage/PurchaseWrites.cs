using System.Globalization;

namespace Trazalia.Server.Storage;

/// <summary>
/// Stores new purchases with plain prepared commands rather than EF: a purchase is the services'
/// busiest write, and EF's change tracking, two saves and a savepoint each were most of what the
/// single SQLite writer spent on it. The unique keys on client, day and circuit and on the payment
/// refuse a second purchase.
/// </summary>
internal abstract class PurchaseWrites
{
    protected const string PurchaseColumns = """
        "Nif", "FechaValidez", "FechaFinal", "FechaCompra", "Circuito", "Responsable", "Telefono", "Email", "ImportePagado",
        "TipoCompra", "Codigo", "Modalidad", "Duracion", "EsFederado", "TieneLicencia", "NombreCliente", "IdPago", "PaymentId",
        "IsTest", "Latitud", "Longitud"
        """;

    protected const string MailColumns = """
        "To", "Subject", "Body", "CertificateFor", "CreatedAt", "NextAttemptAt", "Attempts", "Refusals", "LastError"
        """;

    /// <summary>Stores the purchase and its mails, all or nothing.</summary>
    public abstract Task<PurchaseStored> StoreAsync(NewPurchase purchase);

    /// <summary>The purchase's values in the order of <see cref="PurchaseColumns"/>, $1 to $21.</summary>
    protected static object?[] PurchaseValues(NewPurchase n)
    {
        var p = n.Purchase;
        return
        [
            p.Nif, p.FechaValidez, p.FechaFinal, p.FechaCompra, p.Circuito, p.Responsable, p.Telefono, p.Email, p.ImportePagado,
            p.TipoCompra, p.Codigo, p.Modalidad, p.Duracion, p.EsFederado, p.TieneLicencia, p.NombreCliente, p.IdPago, p.PaymentId,
            p.IsTest, p.Latitud, p.Longitud,
        ];
    }

    /// <summary>"$1, $2, …" up to <paramref name="count"/>.</summary>
    protected static string Values(int count) => string.Join(", ", Enumerable.Range(1, count).Select(i => "$" + i.ToString(CultureInfo.InvariantCulture)));
}
