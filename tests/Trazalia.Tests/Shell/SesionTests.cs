/*
 * Exercises the session from login to logout: remembered credentials, refused and accepted logins,
 * password recovery, the two-press logout and a change of rider. App builds a TestApp whose
 * leecliente answer is scripted, and LogIn fills the login screen and presses its button. Tests
 * that need a restart build a second app over the same preferences and key store. After a logout
 * or a change of rider the scene is rebuilt, so app.M must be read again; a reference taken
 * earlier still points to the old scene.
 */
namespace Trazalia.Tests;

public class SesionTests
{
    /// <summary>
    /// Values are URL-encoded inside the JSON, as the client must decode them: "Ana+Ruiz+Soler" has
    /// to appear as "Ana Ruiz Soler".
    /// </summary>
    private const string Cliente = """[{"nombre":"Ana+Ruiz+Soler","NIF":"87654321X","sexo":"Mujer","fechanacimiento":"01%2F02%2F1990","nacionalidad":"Espa%C3%B1a","tarjeta":"","tipovia":"Calle","via":"Mayor","numero":"3","piso":"2","puerta":"B","provincia":"Valencia","poblacion":"Cheste","telefono":"","movil":"600111222","email":"ana%40correo.es","cpostal":"46380"}]""";

    /// <summary>
    /// The answer is scripted before the app exists, so no request can go out ahead of it. Passing
    /// the same prefs and keys to two calls simulates closing and reopening the application.
    /// </summary>
    private static TestApp App(string answer = Cliente, MemoryPreferences? prefs = null, MemoryKeyStore? keys = null, int status = 200)
    {
        var web = new ScriptedWebClient().On("subesegurodatos.php", answer, "leecliente", status);
        var app = new TestApp(web, preferences: prefs, keyStore: keys);
        app.Step();
        return app;
    }

    private static void LogIn(TestApp app, string dni, string password, bool remember)
    {
        app.M.PanelLogin.SetActive(true);
        // Must run before the fields are filled, because it writes remembered credentials into
        // them and would replace the values given here.
        app.M.PanelLoginOnLoad();
        app.M.DNILogin.Text = dni;
        app.M.PasswordLogin.Text = password;
        app.M.RecordarLogin.IsOn = remember;
        app.M.BotonLogin();
        app.Step(3);
    }

    [Fact]
    public void FirstStartFillsNothingWhenTheLoginScreenOpens()
    {
        var app = App();
        // A marker text: if opening the screen wrote anything to the field, even an empty text,
        // the last assertion would fail.
        app.M.DNILogin.Text = "escrito";
        app.M.PanelLoginOnLoad();
        Assert.False(app.M.RecordarLogin.IsOn);
        Assert.Equal("escrito", app.M.DNILogin.Text);
    }

    [Fact]
    public void RememberedCredentialsComeBackAfterARestartAndThePasswordIsNeverStoredInTheClear()
    {
        var prefs = new MemoryPreferences();
        var keys = new MemoryKeyStore();
        LogIn(App(prefs: prefs, keys: keys), "87654321X", "secreto1", remember: true);
        Assert.DoesNotContain("secreto1", prefs.GetString("password"));
        Assert.True(prefs.Saves > 0);

        // Both stores are shared with the first app; the password can only be revealed with the
        // key store that sealed it.
        var again = App(prefs: prefs, keys: keys);
        again.M.PanelLoginOnLoad();
        Assert.True(again.M.RecordarLogin.IsOn);
        Assert.Equal("87654321X", again.M.DNILogin.Text);
        Assert.Equal("secreto1", again.M.PasswordLogin.Text);
    }

    [Fact]
    public void RememberingOffKeepsOldValuesButFillsNothingNextTime()
    {
        var prefs = new MemoryPreferences();
        var keys = new MemoryKeyStore();
        var app = App(prefs: prefs, keys: keys);
        LogIn(app, "87654321X", "secreto1", remember: true);
        LogIn(app, "87654321X", "secreto1", remember: false);
        // Only the flag is switched off and the stored user stays, so the next start has to decide
        // by "recordar" and not by whether a user name is present.
        Assert.Equal(0, prefs.GetInt("recordar"));
        Assert.Equal("87654321X", prefs.GetString("usuario"));

        var again = App(prefs: prefs, keys: keys);
        again.M.PanelLoginOnLoad();
        Assert.Equal("", again.M.DNILogin.Text);
    }

    [Fact]
    public void ALegacyPlainPasswordIsUsedAndReplacedByTheSealedFormAtTheNextRememberedLogin()
    {
        var prefs = new MemoryPreferences();
        // Seeds the stores as if an unsealed password had been saved, with remembering switched
        // on.
        prefs.SetInt("recordar", 1);
        prefs.SetString("usuario", "87654321X");
        prefs.SetString("password", "antigua1");
        var app = App(prefs: prefs);
        app.M.PanelLoginOnLoad();
        Assert.Equal("antigua1", app.M.PasswordLogin.Text);
        // RecordarLogin is not touched here: it is on because the screen loaded recordar = 1, and
        // that is what makes this login save the password again, now sealed.
        app.M.BotonLogin();
        Assert.NotEqual("antigua1", prefs.GetString("password"));
        Assert.Equal("antigua1", ProtectedPassword.Reveal(app.KeyStore, prefs.GetString("password")));
    }

    /// <summary>
    /// With __FAIL__ present, __MTO__ before or after it selects the maintenance message; __FAIL__
    /// alone means bad credentials. A 503 gives the system error.
    /// </summary>
    [Theory]
    [InlineData("__FAIL__ __MTO__", 200, "Sistema en modo mantenimiento, inténtelo más tarde.")]
    [InlineData("__MTO__ __FAIL__", 200, "Sistema en modo mantenimiento, inténtelo más tarde.")]
    [InlineData("__FAIL__", 200, "Cliente no encontrado o error en usuario / contraseña.")]
    [InlineData("", 503, "Error de sistema o sin acceso a internet.")]
    public void RefusedLoginsShowTheirMessageAndKeepTheLoginScreen(string answer, int status, string message)
    {
        var app = App(answer, status: status);
        LogIn(app, "87654321X", "mala", remember: false);
        Assert.Equal(("Atención", message), app.Messages.Last());
        Assert.Equal("NO", app.M.registrado);
        Assert.True(app.M.PanelLogin.ActiveSelf);
    }

    [Fact]
    public void ASuccessfulLoginRunsEveryStepInOrder()
    {
        var app = App();
        // The DNI is typed with a small x, yet the photo addresses below must carry the capital X,
        // as the NIF of the answered record does.
        LogIn(app, "87654321x", "secreto1", remember: false);
        app.Advance(0.5f);
        var m = app.M;
        Assert.Equal("SI", m.registrado);
        Assert.Equal("SI", app.Preferences.GetString("registrado"));
        Assert.False(m.PanelLogin.ActiveSelf);
        // First() and not Single(): later steps of the login may add messages, but this one has to
        // come before them.
        Assert.Equal(("Información", "Entrada realizada correctamente."), app.Messages.First());
        Assert.Equal("Ana Ruiz Soler", m.Nombre.Text);
        Assert.Equal("Mis datos", m.txtBotonInscribirse.Text);
        var photos = app.Script.Sent.Where(r => r.Url.Contains("/QNTR/uploads/", StringComparison.Ordinal)).Select(r => r.Url).ToList();
        Assert.Equal(["https://backend.test/QNTR/uploads/dni1_87654321X.jpg", "https://backend.test/QNTR/uploads/dni2_87654321X.jpg"], photos);
        Assert.False(m.gBotonLogin.ActiveSelf);
        Assert.False(m.gBotonPrimerosPasos.ActiveSelf);
        // The licence is checked with the portal silently after every login.
        Assert.Contains(app.Script.Sent, r => r.Method == "GET" && r.Url == "https://portal.test/login");
    }

    [Fact]
    public void MaintenanceMarkerAloneIsAClientRecord()
    {
        // Here the marker sits in the street name and there is no __FAIL__, so the answer still
        // counts as a record and the login succeeds.
        var app = App(Cliente.Replace("Mayor", "__MTO__", StringComparison.Ordinal));
        LogIn(app, "87654321X", "secreto1", remember: false);
        Assert.Equal("SI", app.M.registrado);
    }

    [Theory]
    [InlineData("__FAIL__", 200, "Cliente no encontrado, error en usuario o inexistente.")]
    [InlineData("", 503, "Error de sistema.")]
    public void RecoveryThatFailsShowsTheNoticeThenTheFailure(string body, int status, string failure)
    {
        var app = App();
        app.Script.On("subesegurodatos.php", body, "recuperapassword", status);
        // Holding the answer makes the moment between notice and failure observable: one message
        // and the overlay first, the second message only after Release.
        app.Script.Hold = true;
        app.M.BotonRecuperaContrasena();
        Assert.True(app.M.Cargando.ActiveSelf);
        Assert.Single(app.Messages);
        app.Script.Release();
        app.Step(2);
        Assert.False(app.M.Cargando.ActiveSelf);
        Assert.Equal([
            ("Información", "Recibirás por email la contraseña. Verifica el correo y vuelve a intentarlo."),
            ("Atención", failure),
        ], app.Messages);
        // The login field was left empty, and the request is sent all the same with an empty user.
        Assert.Equal("", app.Script.Requests("recuperapassword").Single().Field("user"));
    }

    [Fact]
    public void OnePressOpensAWindowThatClosesAfterNineSeconds()
    {
        var app = App();
        // Menu and message panel are opened first so that the end of the window has something to
        // close.
        app.M.BotonMenuPUlsado();
        menuini.Muestra(app.M.PanelMensaje, true);
        app.M.CerrarSesion();
        Assert.Equal(("Información", "Vuelva a pulsar este botón para cerrar la sesión antes de 8 segundos. Para entrar de nuevo, use el botón de Entrar al Sistema."),
            Assert.Single(app.Messages));
        // 8.8 s after the press the dimming layer is still up; 0.6 s later, at 9.4 s, the nine
        // seconds have passed and everything is closed.
        app.Advance(8.8f);
        Assert.True(app.M.PanelOscuro.ActiveSelf);
        app.Advance(0.6f);
        Assert.False(app.M.PanelOscuro.ActiveSelf);
        Assert.False(app.M.PanelMenu.ActiveSelf);
        Assert.False(app.M.PanelMensaje.ActiveSelf);
        Assert.Equal(0, app.M.intentos);
        // With intentos back at 0 this counts as a first press again, so it shows a second message
        // instead of logging out.
        app.M.CerrarSesion();
        Assert.Equal(2, app.Messages.Count);
    }

    [Fact]
    public void TwoPressesInsideTheWindowRestartLoggedOutOnTheHomeScreen()
    {
        var app = App();
        LogIn(app, "87654321X", "secreto1", remember: false);
        var before = app.M;
        before.CerrarSesion();
        // 8.5 s is past the 8 announced to the rider but still inside the nine-second window, so
        // the second press logs out.
        app.Advance(8.5f);
        before.CerrarSesion();
        app.Step(2);
        Assert.NotSame(before, app.M);
        Assert.Equal("NO", app.M.registrado);
        Assert.True(app.M.PanelInicial.ActiveSelf);
        Assert.Equal(1, app.Script.CookieClears);
        // Brings the time to more than 10 s after the first press, so a countdown surviving from
        // the old scene would have had its chance to disturb the new one.
        app.Advance(2f);
        Assert.Equal(0, app.M.intentos);
    }

    [Fact]
    public void LoggingInAsAnotherRiderStartsFromAFreshSceneWithNothingOfThePreviousOne()
    {
        // Echoes the posted user as the NIF, so each login receives a record of its own and the
        // change of rider can be recognised.
        var web = new ScriptedWebClient()
            .On(r => r.Accion == "leecliente", r => ScriptedWebClient.Answer(Cliente.Replace("87654321X", r.Field("user"), StringComparison.Ordinal)))
            .On("subesegurodatos.php", "[]", "listacircuitos");
        var app = new TestApp(web);
        app.Step();
        LogIn(app, "87654321X", "secreto1", remember: false);
        var anterior = app.M;
        // Leaves traces in the form, the purchase list and the payment screen; the assertions at
        // the end look for each of them.
        anterior.AceptaTerminos.IsOn = true;
        anterior.DiaCompra.Text = "20/12/2026";
        anterior.ListaCompras.AddOption("18/12/2026 Circuito Norte");
        app.Tpv.Titular.Text = "Ana Ruiz Soler";
        app.Tpv.BotonPulsado = true;

        // The same rider logging in again keeps the scene; only a different DNI causes the reload
        // below.
        LogIn(app, "87654321X", "secreto1", remember: false);
        Assert.Same(anterior, app.M);

        LogIn(app, "12345678Z", "otra1234", remember: false);
        app.Settle();
        var m = app.M;
        Assert.NotSame(anterior, m);
        Assert.Equal(1, app.Script.CookieClears);
        Assert.Equal("SI", m.registrado);
        Assert.Equal(("12345678Z", "otra1234"), (m.DNILogin.Text, m.PasswordLogin.Text));
        // One request per login: the third is not sent twice although the scene is replaced on the
        // way.
        Assert.Equal(["87654321X", "87654321X", "12345678Z"], app.Script.Requests("leecliente").Select(r => r.Field("user")));
        Assert.Equal("12345678Z", m.DNI.Text);
        Assert.False(m.AceptaTerminos.IsOn);
        // The day a new scene starts with, not the 20/12/2026 entered by the previous rider.
        Assert.Equal("18/12/2026", m.DiaCompra.Text);
        Assert.Equal(["Seleccione una compra"], m.ListaCompras.Options);
        Assert.Equal(("", false), (app.Tpv.Titular.Text, app.Tpv.BotonPulsado));
        Assert.Equal(("Información", "Entrada realizada correctamente."), app.Messages[^1]);
    }
}
