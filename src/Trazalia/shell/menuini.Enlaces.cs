/*
 * Sends the rider from the app's buttons to documents, web pages and the device's message, mail
 * and telephone handlers. Each public method builds one address, from a settings base plus a fixed
 * path or from a widget's current text, and Abre passes it to the platform's URL opener.
 */
using System.Globalization;
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    public void DescargarPoliza() => Abre(Settings.BackendUrl + BackendPaths.Policy);

    public void DescargarParteAccidente() => Abre(Settings.BackendUrl + BackendPaths.AccidentForm);

    /// <summary>The medical-centre screen's button opens the policy document.</summary>
    public void DescargarCentrosConcertados() => Abre(Settings.BackendUrl + BackendPaths.Policy);

    public void AyudaTrazalia() => Abre(Settings.BackendUrl + BackendPaths.Help);

    public void ZonaPrivadaFederacion() => Abre(Settings.PortalUrl + BackendPaths.PortalLogin);

    public void AbrePaginaPoliticaPrivacidad() => Abre(Settings.WebsiteUrl + BackendPaths.PrivacyPolicy);

    public void EnviaSMS() =>
        Abre(string.Format(CultureInfo.InvariantCulture, "sms:{0}?body={1}", Movil.Text, TextHelpers.Escape("Escriba aquí su mensaje")));

    public void EnviaEmail()
    {
        // Only the subject and body go through Escape; the address is taken from the form as
        // typed.
        var address = string.Format(CultureInfo.InvariantCulture, "mailto:{0}?subject={1}&body={2}", Email.Text,
            TextHelpers.Escape("Email desde Trazalia"), TextHelpers.Escape("Escriba aquí su mensaje"));
        Log(address);
        Abre(address);
    }

    /// <summary>
    /// Uses the telephone label of the purchase screen's circuit, not the rider's own Telefono or
    /// Movil.
    /// </summary>
    public void MarcaTelefono() => Abre("tel://" + cirTelefono.Text);

    private void Abre(string url) => Scene.Services.UrlOpener.Open(url);
}
