/*
 * Builds the policy and the accident report once, when first asked for, and a certificate anew on
 * each call. PdfLayout takes the headings, paragraphs, rows and boxes and puts them on a surface.
 * The fixed documents use PdfSharpSurface; a certificate tries PreparedSurface first and falls
 * back to PdfSharpSurface. The fonts are shared by the whole process, so the constructor gets them
 * through UseFonts, under a static lock.
 */
using System.Globalization;
using PdfSharp.Fonts;
using Trazalia.Server.Storage.Entities;
using Trazalia.Server.Wire;

namespace Trazalia.Server.Documents;

/// <summary>The policy, the accident report form and each purchase's cover certificate, as PDF.</summary>
internal sealed class PdfDocuments
{
    private const string CertificateTitle = "Certificado de cobertura";
    /// <summary>
    /// Static because the resolver it guards is static too: a lock per instance would not keep two
    /// instances apart.
    /// </summary>
    private static readonly Lock FontSetup = new();
    private readonly PdfFonts fonts;
    /// <summary>
    /// With the default Lazy mode, requests that arrive together wait for one build. A build that
    /// throws is remembered as well, and the same exception comes back on later reads.
    /// </summary>
    private readonly Lazy<byte[]> policy;
    private readonly Lazy<byte[]> accidentReport;
    /// <summary>
    /// Prepared when the first certificate needs them, then shared by later certificates of this
    /// instance.
    /// </summary>
    private readonly Lazy<PreparedFonts> latin;

    public PdfDocuments()
    {
        fonts = UseFonts();
        // The Lazy fields are set in the constructor because a field initialiser cannot refer to
        // instance members such as fonts or BuildPolicy.
        latin = new(() => PreparedFonts.Of(fonts));
        policy = new(BuildPolicy);
        accidentReport = new(BuildAccidentReport);
    }

    /// <summary>
    /// Callers get the one kept array, not a copy, so they must not write to it: a change would
    /// show in later downloads.
    /// </summary>
    public byte[] Policy => policy.Value;

    public byte[] AccidentReport => accidentReport.Value;

    /// <summary>The cover certificate; the insurer, its policy and its emergency line come from the settings.</summary>
    public byte[] Certificate(Client client, Purchase p, LocalServicesOptions insurer) => Certificate(client, p, insurer, prepared: true);

    /// <summary>
    /// The certificate written from the prepared fonts when all its texts are in their characters,
    /// as nearly every one is; drawn by PDFsharp with the fallback faces when one is not, or when
    /// <paramref name="prepared"/> is false.
    /// </summary>
    internal byte[] Certificate(Client client, Purchase p, LocalServicesOptions insurer, bool prepared)
    {
        if (prepared)
        {
            var surface = new PreparedSurface(latin.Value, CertificateTitle);
            using var written = new PdfLayout(surface);
            LayCertificate(written, client, p, insurer);
            // This is known only after the whole certificate has been laid out. One character
            // outside the prepared set, for instance in the client's name, discards the attempt,
            // and the layout below starts again from nothing.
            if (surface.Complete)
            {
                return written.ToBytes();
            }
        }

        // A new layout is needed, as the first one is bound to the prepared surface and already
        // disposed here.
        using var drawn = new PdfLayout(new PdfSharpSurface(fonts, CertificateTitle));
        LayCertificate(drawn, client, p, insurer);
        return drawn.ToBytes();
    }

    /// <summary>
    /// Holds the certificate's content in one place, so both surfaces get the same rows in the same
    /// order. It works from its arguments alone, which lets it run twice for one certificate.
    /// </summary>
    private static void LayCertificate(PdfLayout pdf, Client client, Purchase p, LocalServicesOptions insurer)
    {
        // The invariant culture keeps the server's regional settings out of the purchase number.
        pdf.Paragraph($"Trazalia certifica que la persona asegurada que figura a continuación tiene contratado, con {insurer.InsurerName}, el seguro de accidentes para entrenamientos en circuito que se indica.")
            .Heading("Aseguradora")
            .Row("Aseguradora", insurer.InsurerName)
            .Row("Número de póliza", insurer.PolicyNumber)
            .Row("Teléfono de urgencias", insurer.EmergencyTelephone)
            .Heading("Persona asegurada")
            .Row("Nombre", client.Nombre)
            .Row("Documento", client.Nif)
            .Row("Fecha de nacimiento", client.FechaNacimiento)
            .Heading("Cobertura")
            .Row("Número de compra", p.Id.ToString(CultureInfo.InvariantCulture))
            .Row("Modalidad", $"{p.Modalidad} ({p.Duracion})")
            .Row("Código", p.Codigo)
            .Row("Válido desde", DayText.Format(p.FechaValidez))
            .Row("Válido hasta", DayText.Format(p.FechaFinal))
            .Row("Importe", p.ImportePagado + " €")
            .Row("Pago", p.IdPago)
            .Heading("Circuito")
            .Row("Circuito", p.Circuito)
            .Row("Responsable", p.Responsable)
            .Row("Teléfono", p.Telefono)
            .Row("Email", p.Email);
        // A test purchase gets all the rows above as well, so this notice is what tells its
        // certificate from a real one.
        if (p.IsTest)
        {
            pdf.Heading("Entorno de pruebas").Paragraph("Esta compra se ha realizado con un código de pruebas y no da cobertura real.");
        }

        // The telephone and policy number come from the same settings object as the rows above, so
        // advice and table agree.
        pdf.Space(10)
            .Heading("En caso de accidente")
            .Paragraph($"Llama al teléfono de urgencias {insurer.EmergencyTelephone} (atención las 24 horas) y da el número de póliza {insurer.PolicyNumber}. Avisa al responsable del circuito, acude a un centro concertado con este certificado y envía el parte de accidente en las 48 horas siguientes.");
    }

    /// <summary>PDFsharp takes one font resolver per process: the first one set is the one every document uses.</summary>
    private static PdfFonts UseFonts()
    {
        // Without the lock, two instances created together could both find no resolver and each
        // set its own.
        lock (FontSetup)
        {
            // A PdfFonts already in place is reused; a missing resolver or one of another type is
            // replaced.
            if (GlobalFontSettings.FontResolver is not PdfFonts fonts)
            {
                fonts = PdfFonts.OfThisMachine();
                GlobalFontSettings.FontResolver = fonts;
            }

            return fonts;
        }
    }

    /// <summary>
    /// The text depends on no client, purchase or setting, so one result can serve all requests.
    /// </summary>
    private byte[] BuildPolicy()
    {
        using var pdf = new PdfLayout(new PdfSharpSurface(fonts, "Póliza de accidentes Trazalia"));
        // The bytes are taken before the using statement disposes the layout, so the result
        // outlives it.
        return pdf.Paragraph("Seguro de accidentes para pilotos de motocicleta en jornadas de entrenamiento en circuitos cerrados. Condiciones generales resumidas.")
            .Heading("1. Objeto del seguro")
            .Paragraph("El seguro cubre los accidentes que sufra la persona asegurada durante la práctica de motociclismo en el circuito y en el día o periodo indicados en el certificado de cobertura, incluidos los desplazamientos dentro del recinto.")
            .Heading("2. Personas aseguradas")
            .Paragraph("Pilotos mayores de 18 años registrados en Trazalia que hayan comprado la cobertura antes de empezar la jornada. Los pilotos con licencia federativa en vigor cuentan con su propia cobertura federativa.")
            .Heading("3. Garantías")
            .Row("Asistencia sanitaria", "En centros concertados, sin límite durante los primeros 18 meses.")
            .Row("Fallecimiento", "6.000 € por accidente.")
            .Row("Invalidez permanente", "Hasta 12.000 € según baremo.")
            .Row("Traslado", "Ambulancia desde el circuito al centro concertado más cercano.")
            .Heading("4. Exclusiones")
            .Paragraph("No se cubren las competiciones oficiales, las pruebas de velocidad en vías públicas, los accidentes bajo los efectos del alcohol o de drogas, ni los daños materiales de la motocicleta o del equipamiento.")
            .Heading("5. Qué hacer en caso de accidente")
            .Paragraph("Avisa al responsable del circuito, acude a un centro concertado (consulta la lista en la aplicación) y presenta el certificado de cobertura. Envía el parte de accidente firmado en las 48 horas siguientes.")
            .Heading("6. Vigencia")
            .Paragraph("La cobertura de un día es válida desde las 00:00 hasta las 23:59 del día elegido. La cobertura anual es válida durante un año desde el día elegido.")
            .Heading("7. Protección de datos")
            .Paragraph("Los datos personales se tratan para gestionar la cobertura y se comunican a la aseguradora, al circuito y a la federación únicamente para ese fin.")
            .ToBytes();
    }

    /// <summary>
    /// A blank form to fill in by hand: it has boxes instead of rows and holds no rider's data, so
    /// it too can be built once and kept.
    /// </summary>
    private byte[] BuildAccidentReport()
    {
        using var pdf = new PdfLayout(new PdfSharpSurface(fonts, "Parte de accidente"));
        return pdf.Paragraph("Rellena este parte y envíalo firmado a la aseguradora en las 48 horas siguientes al accidente, junto con el informe médico.")
            .Heading("Persona accidentada")
            .Box("Nombre y apellidos", 1)
            .Box("Documento de identidad y teléfono", 1)
            .Box("Número de compra del seguro", 1)
            .Heading("Accidente")
            .Box("Circuito, fecha y hora", 1)
            .Box("Descripción de cómo ocurrió", 5)
            .Box("Lesiones sufridas", 3)
            .Box("Centro médico que prestó la asistencia", 1)
            .Heading("Testigos")
            .Box("Nombre y teléfono de los testigos", 2)
            .Box("Responsable del circuito (nombre y firma)", 2)
            .Box("Firma de la persona accidentada y fecha", 2)
            .ToBytes();
    }
}
