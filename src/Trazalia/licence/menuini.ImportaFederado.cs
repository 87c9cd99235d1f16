namespace Trazalia;

public sealed partial class menuini
{
    // Positions of the member's fields among the "value=" pieces of the personal-data page.
    private const int PiezaNombre = 3, PiezaFechaNac = 4, PiezaSIP = 7, PiezaVia = 32, PiezaNumVia = 33, PiezaPiso = 34, PiezaPuerta = 35;

    // The telephones and e-mail come after the licence rows, which the page lists only for a licence holder.
    private const int PiezaTelefonoConLicencia = 2392, PiezaTelefonoSinLicencia = 1256;

    // Positions among the "selected value" pieces.
    private const int PiezaTipovia = 1, PiezaProvincia = 3, PiezaCPostal = 4;

    /// <summary>
    /// Copies the member's personal data from the portal's data page into the registration form.
    /// Everything but the telephones and e-mail is read before anything is written, so a page of
    /// another shape leaves the form as it was; the diagnostic log then says which piece did not match.
    /// </summary>
    private void ImportaFederado(string page, string user, string password)
    {
        var valores = PortalPage.Pieces(page, PortalPage.ValueSeparator);
        for (var i = 0; i < valores.Length; i++)
            Log(i + " " + valores[i]);
        var seleccion = PortalPage.Pieces(page, PortalPage.SelectedSeparator);

        if (!PortalPage.TryValue(valores, PiezaNombre, out var nombre, out var problem)
            || !PortalPage.TryValue(valores, PiezaFechaNac, out var fechaNac, out problem)
            || !PortalPage.TryValue(valores, PiezaSIP, out var sip, out problem)
            || !PortalPage.TryValue(valores, PiezaVia, out var via, out problem)
            || !PortalPage.TryValue(valores, PiezaNumVia, out var numVia, out problem)
            || !PortalPage.TryValue(valores, PiezaPiso, out var piso, out problem)
            || !PortalPage.TryValue(valores, PiezaPuerta, out var puerta, out problem)
            || !PortalPage.TryOption(seleccion, PiezaTipovia, out var tipovia, out problem)
            || !PortalPage.TryPostcode(seleccion, PiezaCPostal, out var cpostal, out problem)
            || !PortalPage.TryOption(seleccion, PiezaProvincia, out var provincia, out problem))
        {
            Log("Portal personal-data page did not match: " + problem);
            Autorellenar = false;
            return;
        }

        Nombre.Text = nombre.Trim();
        DNI.Text = user;
        FechaNac.Text = fechaNac;
        SIP.Text = sip;
        Via.Text = via;
        NumVia.Text = numVia;
        Piso.Text = piso;
        Puerta.Text = puerta;

        var telefono = TieneLicencia ? PiezaTelefonoConLicencia : PiezaTelefonoSinLicencia;
        if (PortalPage.TryValue(valores, telefono + 1, out var movil, out _))
        {
            Movil.Text = movil;
            if (PortalPage.TryValue(valores, telefono + 2, out var email, out _))
            {
                Email.Text = email;
                if (PortalPage.TryValue(valores, telefono, out var fijo, out _))
                    Telefono.Text = fijo;
            }
        }

        Password.Text = password;
        Password2.Text = Password.Text;
        Autorellenar = false;

        Tipovia.Value = IndiceDe(Tipovia, tipovia);
        Log(tipovia);
        CPostal.Text = cpostal;
        var nombreProvincia = ProvinciaDelCatalogo(provincia);
        Provincia.Value = IndiceDe(Provincia, nombreProvincia);
        Log(nombreProvincia);

        if (LoginFederacion)
        {
            Muestra(PanelNuevaAlta, true);
            Muestra(PanelInicial, false);
            PanelOscuro.SetActive(false);
            MuestraMensaje("Información del federado importada",
                "Por favor, revise todos los campos antes de enviar. Luego pulse el botón de entrada al sistema.");
            DNILogin.Text = user;
            PasswordLogin.Text = password;
            LoginFederacion = false;
        }
        else
        {
            MuestraMensaje("Información del federado importada", "Por favor, revise todos los campos antes de enviar.");
        }
    }

    /// <summary>The portal names the Valencian provinces in Valencian only; the catalogue gives both names.</summary>
    private static string ProvinciaDelCatalogo(string nombre) => nombre switch
    {
        "Alacant" => "Alicante/Alacant",
        "Castellò" => "Castellón/Castellò",
        "València" => "Valencia/València",
        _ => nombre,
    };
}
