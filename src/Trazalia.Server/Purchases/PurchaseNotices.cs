using System.Globalization;
using Trazalia.Server.Mail;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>The mails a purchase causes: the receipt with the cover certificate, and the notices.</summary>
internal sealed class PurchaseNotices(MailQueue queue, LocalServicesOptions options)
{
    /// <summary>Queues every mail of a new purchase; false when the insurer notice could not be queued.</summary>
    public bool AddAll(ServerDb db, Client client, Purchase p)
    {
        if (client.Email.Contains('@'))
        {
            AddReceipt(db, client, p);
        }

        if (p.Email.Contains('@'))
        {
            queue.Add(db, p.Email, $"Trazalia: seguro para {p.Circuito} el {DayText.Format(p.FechaValidez)}", Notice(p, "el circuito"));
        }

        if (options.FederationAddress.Contains('@'))
        {
            queue.Add(db, options.FederationAddress, $"Trazalia: seguro de entrenamiento de {p.Nif}", Notice(p, "la federación"));
        }

        if (p.IsTest)
        {
            return true;
        }

        if (!options.InsurerAddress.Contains('@'))
        {
            return false;
        }

        queue.Add(db, options.InsurerAddress, $"Trazalia: alta de cobertura {p.Id.ToString(CultureInfo.InvariantCulture)}", Notice(p, "la aseguradora"));
        return true;
    }

    public void AddReceipt(ServerDb db, Client client, Purchase p) =>
        queue.Add(
            db,
            client.Email,
            $"Trazalia: resguardo de tu seguro para el {DayText.Format(p.FechaValidez)}",
            Receipt(client, p),
            certificateFor: p.Id);

    private static string Receipt(Client client, Purchase p) =>
        $"""
        Hola {client.Nombre}:

        Tu seguro de entrenamiento está registrado. Adjuntamos el certificado de cobertura.

        {Details(p)}

        En caso de accidente, avisa al responsable del circuito y acude a un centro concertado.

        Trazalia
        """;

    private static string Notice(Purchase p, string recipient) =>
        $"""
        Aviso para {recipient}: se ha registrado un seguro de entrenamiento en Trazalia.
        {(p.IsTest ? "Compra realizada en el entorno de pruebas: sin cobertura real." : "")}
        {Details(p)}
        """;

    private static string Details(Purchase p) =>
        $"""
        Número de compra: {p.Id.ToString(CultureInfo.InvariantCulture)}
        Asegurado: {p.NombreCliente} ({p.Nif})
        Circuito: {p.Circuito}
        Responsable: {p.Responsable}, {p.Telefono}, {p.Email}
        Modalidad: {p.Modalidad} ({p.Duracion}, código {p.Codigo})
        Válido desde el {DayText.Format(p.FechaValidez)} hasta el {DayText.Format(p.FechaFinal)}
        Importe: {p.ImportePagado} €
        Pago: {p.IdPago}
        Federado: {(p.EsFederado ? "SI" : "NO")}, licencia: {(p.TieneLicencia ? "SI" : "NO")}
        """;
}
