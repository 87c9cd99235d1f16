/*
 * Composes the mails about a purchase as plain Spanish text. For returns the whole set for a new
 * purchase and leaves storing them to its caller, while AddReceipt puts a single receipt on the
 * queue for a re-send. Both build the receipt with the same helpers, and receipts and notices
 * share the block written by Details.
 */
using System.Globalization;
using Trazalia.Server.Mail;
using Trazalia.Server.Storage;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Purchases;

/// <summary>The mails a purchase causes: the receipt with the cover certificate, and the notices.</summary>
internal sealed class PurchaseNotices(MailQueue queue, LocalServicesOptions options)
{
    /// <summary>Whether the insurer hears of a purchase: test purchases need no notice, others need its address.</summary>
    public bool InsurerTold(bool isTest) => isTest || options.InsurerAddress.Contains('@');

    /// <summary>Every mail of a new purchase whose number reads <paramref name="id"/>, in the order they are queued.</summary>
    public IReadOnlyList<NewMail> For(string clientName, string clientEmail, Purchase p, string id)
    {
        // Between none and four mails result: a recipient whose address lacks an @ is passed over
        // without an error. Only the client's receipt carries the certificate.
        var mails = new List<NewMail>(4);
        if (clientEmail.Contains('@'))
        {
            mails.Add(new(clientEmail, ReceiptSubject(p), Receipt(clientName, p, id), WithCertificate: true));
        }

        if (p.Email.Contains('@'))
        {
            mails.Add(new(p.Email, $"Trazalia: seguro para {p.Circuito} el {DayText.Format(p.FechaValidez)}", Notice(p, id, "el circuito"), WithCertificate: false));
        }

        if (options.FederationAddress.Contains('@'))
        {
            mails.Add(new(options.FederationAddress, $"Trazalia: seguro de entrenamiento de {p.Nif}", Notice(p, id, "la federación"), WithCertificate: false));
        }

        // The address condition mirrors InsurerTold, from which the recorder words its answer to
        // the client. Change both together, or the answer will no longer agree with the mails
        // queued.
        if (!p.IsTest && options.InsurerAddress.Contains('@'))
        {
            mails.Add(new(options.InsurerAddress, $"Trazalia: alta de cobertura {id}", Notice(p, id, "la aseguradora"), WithCertificate: false));
        }

        return mails;
    }

    /// <summary>
    /// Does not test the address or save: the caller checks for an @ first and saves the context
    /// afterwards. The purchase must already be stored, since its Id is both printed and used to
    /// link the certificate.
    /// </summary>
    public void AddReceipt(ServerDb db, Client client, Purchase p) =>
        queue.Add(db, client.Email, ReceiptSubject(p), Receipt(client.Nombre, p, p.Id.ToString(CultureInfo.InvariantCulture)), certificateFor: p.Id);

    private static string ReceiptSubject(Purchase p) => $"Trazalia: resguardo de tu seguro para el {DayText.Format(p.FechaValidez)}";

    private static string Receipt(string clientName, Purchase p, string id) =>
        $"""
        Hola {clientName}:

        Tu seguro de entrenamiento está registrado. Adjuntamos el certificado de cobertura.

        {Details(p, id)}

        En caso de accidente, avisa al responsable del circuito y acude a un centro concertado.

        Trazalia
        """;

    /// <summary>
    /// For a real purchase the middle line is left empty, which leaves a blank line before the
    /// details.
    /// </summary>
    private static string Notice(Purchase p, string id, string recipient) =>
        $"""
        Aviso para {recipient}: se ha registrado un seguro de entrenamiento en Trazalia.
        {(p.IsTest ? "Compra realizada en el entorno de pruebas: sin cobertura real." : "")}
        {Details(p, id)}
        """;

    /// <summary>
    /// The number comes in as text and not from p.Id, because the recorder has the mails built in a
    /// callback that is handed the number.
    /// </summary>
    private static string Details(Purchase p, string id) =>
        $"""
        Número de compra: {id}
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
