/*
 * Handles the rider's session: remembered credentials, login, password recovery and logout.
 * BotonLogin saves the remember choice and starts iLoginCliente, which on success sets the shared
 * session fields, fills the form and hides the login controls. Another rider's login and a
 * confirmed logout both reload the scene; Start then calls LoginPedido, which resumes a login left
 * pending. The requests are not awaited by the buttons, so their outcome reaches the rider through
 * messages and screen changes.
 */
using Trazalia.Platform;

namespace Trazalia;

public sealed partial class menuini
{
    // The login screen's toggle, the home controls a login hides or renames, the photos' address, the logout presses.
    public Toggle RecordarLogin = null!;
    public SceneObject gBotonLogin = null!;
    public SceneObject gBotonPrimerosPasos = null!;
    public Label txtBotonInscribirse = null!;
    public string RutaImagenDNI = settings.BackendUrl + BackendPaths.Uploads;
    /// <summary>
    /// Logout presses since the last reset: 0 at rest, 1 while a second press would confirm.
    /// </summary>
    public int intentos;

    /// <summary>Runs when the login screen opens: puts remembered credentials back.</summary>
    public void PanelLoginOnLoad()
    {
        var prefs = Scene.Services.Preferences;
        if (prefs.GetInt("recordar") != 1)
            return;
        RecordarLogin.IsOn = true;
        DNILogin.Text = prefs.GetString("usuario");
        PasswordLogin.Text = ProtectedPassword.Reveal(Scene.Services.KeyStore, prefs.GetString("password"));
    }

    public void BotonLogin()
    {
        // A repeated login with the same number skips the reload. After a reload dniSesion is ""
        // again, so the resumed login passes this test instead of reloading once more.
        if (registrado == "SI" && dniSesion.Length > 0 && DNILogin.Text != dniSesion)
        {
            // Another rider: start from a fresh scene, as after a logout, then log in.
            LoginTrasRecarga.Pide(Scene, DNILogin.Text, PasswordLogin.Text, RecordarLogin.IsOn);
            Scene.Reload();
            return;
        }
        var prefs = Scene.Services.Preferences;
        if (RecordarLogin.IsOn)
        {
            // Saved before the request goes out, so the choice is kept whether or not the login
            // succeeds.
            prefs.SetString("usuario", DNILogin.Text);
            prefs.SetString("password", ProtectedPassword.Protect(Scene.Services.KeyStore, PasswordLogin.Text));
            prefs.SetInt("recordar", 1);
        }
        else
        {
            prefs.SetInt("recordar", 0);
        }
        prefs.Save();
        VerificaSoloLicencia();
        _ = iLoginCliente();
    }

    private async Task iLoginCliente()
    {
        var result = await FormOperation(UploadData_URL, BackendOperations.LeeCliente,
            ("user", DNILogin.Text), ("password", PasswordLogin.Text));
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema o sin acceso a internet.");
            return;
        }
        var text = result.Text;
        Log(text);
        if (BackendMarkers.Has(text, BackendMarkers.Fail))
        {
            // A refusal carries the Fail marker; the Maintenance marker beside it only selects
            // which message is shown.
            MuestraMensaje("Atención", BackendMarkers.Has(text, BackendMarkers.Maintenance)
                ? "Sistema en modo mantenimiento, inténtelo más tarde."
                : "Cliente no encontrado o error en usuario / contraseña.");
            return;
        }
        registrado = "SI";
        dniSesion = DNILogin.Text;
        Scene.Services.Preferences.SetString("registrado", "SI");
        objCliente = TextHelpers.ParseJson(text);
        Muestra(PanelLogin, false);
        MuestraMensaje("Información", "Entrada realizada correctamente.");
        // Must come before the photo downloads, whose names use the form's DNI: "123" gives
        // "dni1_123.jpg" and "dni2_123.jpg".
        RellenaCliente();
        txtBotonInscribirse.Text = "Mis datos";
        DescargaImagenDNI(RutaImagenDNI + "dni1_" + DNI.Text + ".jpg");
        DescargaImagenDNI(RutaImagenDNI + "dni2_" + DNI.Text + ".jpg");
        // VistaSesion reads this button's hidden state as "logged in", so hide it only after a
        // successful answer.
        gBotonLogin.SetActive(false);
        gBotonPrimerosPasos.SetActive(false);
        ReintentaComprasPendientes();
    }

    /// <summary>After the reload for another rider's login: logs that rider in.</summary>
    private void LoginPedido()
    {
        if (LoginTrasRecarga.Toma(Scene) is not { } pedido)
            return;
        DNILogin.Text = pedido.Dni;
        PasswordLogin.Text = pedido.Password;
        RecordarLogin.IsOn = pedido.Recordar;
        BotonLogin();
    }

    public void BotonRecuperaContrasena()
    {
        // Shown before the request is sent; a failure replaces it, while a success adds no further
        // message.
        MuestraMensaje("Información", "Recibirás por email la contraseña. Verifica el correo y vuelve a intentarlo.");
        _ = iRecuperaPassword();
    }

    private async Task iRecuperaPassword()
    {
        var result = await FormOperation(UploadData_URL, BackendOperations.RecuperaPassword, ("user", DNILogin.Text));
        if (!result.Success)
        {
            Log(result.Error ?? "");
            MuestraMensaje("Atención", "Error de sistema.");
            return;
        }
        if (BackendMarkers.Has(result.Text, BackendMarkers.Fail))
            MuestraMensaje("Atención", "Cliente no encontrado, error en usuario o inexistente.");
    }

    /// <summary>The logout button: a second press within the window reloads the whole scene.</summary>
    public void CerrarSesion()
    {
        // The count before this press decides: 0 asks for confirmation and starts the timer, 1
        // reloads, and 2 or more does nothing.
        var previous = intentos;
        intentos++;
        if (previous == 0)
        {
            MuestraMensaje("Información", "Vuelva a pulsar este botón para cerrar la sesión antes de 8 segundos. Para entrar de nuevo, use el botón de Entrar al Sistema.");
            // The reset comes at 9, just past the 8 seconds announced, so a press near the limit
            // still counts.
            Invoke(nameof(ReiniciaIntentos), 9);
        }
        else if (previous == 1)
        {
            Scene.Reload();
        }
    }

    public void ReiniciaIntentos()
    {
        // The menu and the dimming layer close together because BotonMenuPUlsado judges from the
        // layer alone whether the menu is open.
        Muestra(PanelMenu, false);
        Muestra(PanelMensaje, false);
        PanelOscuro.SetActive(false);
        intentos = 0;
    }
}
