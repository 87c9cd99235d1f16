using Trazalia.Platform;

namespace Trazalia;

/// <summary>
/// The federation licence check: logs in to the members portal as a browser would, reads the
/// licence page and, when asked, the personal-data page, then logs out. The portal's cookies are
/// carried from one request to the next by the HTTP client.
/// </summary>
public sealed partial class menuini
{
    // The form's federation block and the portal credentials.
    public Label Infoboton = null!;
    public TextInput DNILoginFed = null!;
    public TextInput PasswordLoginFed = null!;

    // Which button started the check: the portal button imports and opens the form; auto-fill uses the form's credentials.
    public bool LoginFederacion;
    public bool Autorellenar;

    /// <summary>The form's portal button: a check with the portal credentials that imports and opens the form.</summary>
    public void BotonLoginFederacion()
    {
        LoginFederacion = true;
        _ = iVerificaLicencia();
    }

    /// <summary>The form's auto-fill button: a check with the form's own identity number and password.</summary>
    public void BotonAutoRelleno()
    {
        if (DNI.Text.Length < 5 || Password.Text.Length < 5)
        {
            MuestraMensaje("Atención", "Para obtener la información se necesita el NIF y la contraseña.");
            return;
        }
        Autorellenar = true;
        _ = iVerificaLicencia();
    }

    /// <summary>The silent check that runs alongside every login, with the login credentials.</summary>
    public void VerificaSoloLicencia()
    {
        LoginFederacion = false;
        Autorellenar = false;
        VerificaLicencia();
    }

    /// <summary>A check with the login credentials, leaving the flags as they are.</summary>
    public void VerificaLicencia()
    {
        if (DNILogin.Text.Length > 4 && PasswordLogin.Text.Length > 4)
            _ = iVerificaLicencia();
    }

    /// <summary>Opens the portal's sign-up page; with no client logged in, also checks the login credentials.</summary>
    public void AbrePaginaAltasLicencia()
    {
        Scene.Services.UrlOpener.Open(Settings.PortalUrl + BackendPaths.PortalSignUp);
        if (registrado == "NO")
            VerificaLicencia();
    }

    private async Task iVerificaLicencia()
    {
        var portal = Settings.PortalUrl;
        var url = portal + BackendPaths.PortalLogin;
        TieneLicencia = false;

        var www = await CatalogueRead(url, PortalHeaders.LoginPage(portal));
        if (!www.Success)
        {
            Log(www.Error ?? "");
            FinAnticipado();
            return;
        }

        // The credentials are chosen before looking at the page, so that an import after an
        // already-open portal session still writes the identity number and password typed.
        var (user, password) = Credenciales();
        var page = www.Text;
        if (PortalPage.Shows(page, PortalPage.Welcome))
        {
            Log("Ya dentro...");
            Infoboton.Text = "Estoy de alta...";
            EsFederado = true;
        }
        else
        {
            if (!PortalPage.TryToken(page, out var token, out var problem))
            {
                Log("Portal login page did not match: " + problem);
                FinAnticipado();
                LoginFederacion = false;
                Autorellenar = false;
                return;
            }

            var w = await FormOperation(url,
                [new("user", user), new("password", password), new("_token", token)],
                PortalHeaders.LoginForm(portal, token));
            if (!w.Success)
            {
                LoginFederacion = false;
                Log(w.Error ?? "");
                FinAnticipado();
                return;
            }
            Log(w.Text);
            if (PortalPage.Has(w.Text, PortalPage.Refused))
            {
                if (LoginFederacion)
                {
                    MuestraMensaje("Atención", "El usuario y contraseña introducida no está en el sistema federativo.");
                    Infoboton.Text = "Datos incorrectos";
                }
                LoginFederacion = false;
                FinAnticipado();
                return;
            }
            Infoboton.Text = "Estoy de alta...";
            EsFederado = true;
        }

        url = portal + BackendPaths.PortalLicences;
        var licencias = await CatalogueRead(url);
        if (!licencias.Success)
        {
            Log(licencias.Error ?? "");
            TieneLicencia = false;
        }
        else if (PortalPage.Shows(licencias.Text, PortalPage.NoLicence))
        {
            Infoboton.Text = "Sin licencia federativa";
            TieneLicencia = false;
        }
        else
        {
            Infoboton.Text = "Con licencia federativa";
            TieneLicencia = true;
        }

        if (Autorellenar || LoginFederacion)
        {
            url = portal + BackendPaths.PortalPersonalData;
            var datos = await CatalogueRead(url);
            if (!datos.Success)
                Log(datos.Error ?? "");
            else
                ImportaFederado(datos.Text, user, password);
            LoginFederacion = false;
        }

        url = portal + BackendPaths.PortalLogout;
        var salida = await CatalogueRead(url, overlay: false);
        Log(salida.Success ? "Desconectado..." : salida.Error ?? "");
    }

    /// <summary>Login credentials by default; the form's with the auto-fill button; the portal's (last) with the portal button.</summary>
    private (string User, string Password) Credenciales()
    {
        var user = DNILogin.Text;
        var password = PasswordLogin.Text;
        if (Autorellenar)
        {
            user = DNI.Text;
            password = Password.Text;
        }
        if (LoginFederacion)
        {
            user = DNILoginFed.Text;
            password = PasswordLoginFed.Text;
        }
        return (user, password);
    }

    /// <summary>A check that ends before the portal let the member in: no logout is sent.</summary>
    private void FinAnticipado()
    {
        if (LoginFederacion)
            MuestraMensaje("Información", "No eres federado o error en la entrada de datos.");
        EsFederado = false;
        TieneLicencia = false;
    }
}
