/*
 * Checks how a stored rider record fills the registration form after login, and how stored
 * document photos are downloaded. Arranca scripts the catalogues, starts the application and types
 * the login. RellenaDatosCliente then requests the record, writes its values into the fields and
 * asks for the province's municipalities. The municipality is selected by a step delayed 5 s, so
 * the tests move the clock and hold back answers to try both orders of arrival. Failed or unusable
 * answers must leave the form as it was.
 */
using Trazalia.Platform;

namespace Trazalia.Tests.Registration;

/// <summary>
/// In a dropdown of this form CaptionText and Value can differ: the caption may show a text that is
/// not the selected option. Many checks below compare both for that reason.
/// </summary>
public class RellenaClienteTests
{
    /// <summary>
    /// Values arrive URL-encoded and are decoded before display: "Valencia%2FVal%C3%A8ncia" becomes
    /// "Valencia/València". The position in the list is the dropdown's Value, here 1.
    /// </summary>
    private const string Provincias = """[{"provincia":"Alicante"},{"provincia":"Valencia%2FVal%C3%A8ncia"}]""";
    private const string Naciones = """[{"nombre":"Alemania"},{"nombre":"Espa%C3%B1a"},{"nombre":"Francia"}]""";

    /// <summary>
    /// A plus sign stands for a space, so "del+Puerto" fills in as "del Puerto".
    /// </summary>
    private const string Registro = """
        [{"nombre":"Ana+Garc%C3%ADa+L%C3%B3pez","NIF":"87654321X","sexo":"Mujer","fechanacimiento":"01%2F01%2F1990",
          "nacionalidad":"Francia","tarjeta":"SIP123","tipovia":"Avenida","via":"del+Puerto","numero":"12","piso":"3",
          "puerta":"B","provincia":"Valencia%2FVal%C3%A8ncia","poblacion":"Cullera","telefono":"961234567",
          "movil":"600123456","email":"ana%40correo.es","cpostal":"46400"}]
        """;

    /// <summary>Catalogues answered; the municipalities of each province from <paramref name="municipios"/>.</summary>
    private static TestApp Arranca(ScriptedWebClient web, Func<string, string>? municipios = null)
    {
        // The answers are scripted before the application is created because it asks for the
        // catalogues as it starts.
        web.On("leeprovincias", Provincias);
        web.On("leenaciones", Naciones);
        // Answers by the province at the end of the address. Alicante comes first in the
        // catalogue, so its two municipalities are the list in place before a record is loaded.
        web.On(r => r.Url.Contains("leemunicipios", StringComparison.Ordinal), r => ScriptedWebClient.Answer(
            municipios?.Invoke(r.Url) ?? (r.Url.EndsWith("Alicante", StringComparison.Ordinal)
                ? """[{"municipio":"Alcoy"},{"municipio":"Elche"}]"""
                : """[{"municipio":"Alzira"},{"municipio":"Cullera"},{"municipio":"Gandia"}]""")));
        var app = new TestApp(web);
        app.Step(3);
        app.M.PasswordLogin.Text = "clave1";
        app.M.DNILogin.Text = "87654321X";
        return app;
    }

    [Fact]
    public void TheRecordFillsTheFormAndTheMunicipalityIsSelectedFiveSecondsLater()
    {
        var web = new ScriptedWebClient();
        // The third argument narrows the answer to the request for the rider's record, which
        // Requests("leecliente") finds again below.
        web.On("subesegurodatos", Registro, "leecliente");
        var app = Arranca(web);
        var m = app.M;

        m.RellenaDatosCliente();
        app.Step();

        Assert.Equal(("Ana García López", "87654321X", "01/01/1990", "Francia", "SIP123"),
            (m.Nombre.Text, m.DNI.Text, m.FechaNac.Text, m.Nacionalidad.Text, m.SIP.Text));
        Assert.Equal(("Mujer", 1, "Avenida", 1), (m.Sexo.CaptionText, m.Sexo.Value, m.Tipovia.CaptionText, m.Tipovia.Value));
        Assert.Equal(("del Puerto", "12", "3", "B"), (m.Via.Text, m.NumVia.Text, m.Piso.Text, m.Puerta.Text));
        // The record carries no password; both fields take the one typed at login.
        Assert.Equal(("clave1", "clave1"), (m.Password.Text, m.Password2.Text));
        Assert.Equal(("961234567", "600123456", "ana@correo.es", "46400"), (m.Telefono.Text, m.Movil.Text, m.Email.Text, m.CPostal.Text));
        Assert.Equal((1, "Valencia/València"), (m.Provincia.Value, m.Provincia.CaptionText));
        Assert.Equal((2, "Francia"), (m.ddNacionalidad.Value, m.ddNacionalidad.CaptionText));
        // The province is encoded again for the request, so its slash and accent do not travel raw
        // in the address.
        Assert.Contains(web.Requests("leemunicipios"), r => r.Url.EndsWith("&cual=Valencia%2FVal%C3%A8ncia", StringComparison.Ordinal));
        // The caption is written from the record at once, while the selected index stays at 0
        // until the delayed step.
        Assert.Equal("Cullera", m.Poblacion.CaptionText);
        Assert.Equal(0, m.Poblacion.Value);
        var enviado = web.Requests("leecliente").Single();
        Assert.Equal(("87654321X", "clave1"), (enviado.Field("user"), enviado.Field("password")));

        // 4.5 s is still short of the delay; another 0.6 s makes 5.1 s and passes it. Cullera is
        // then found at index 1 of Alzira, Cullera, Gandia.
        app.Advance(4.5f);
        Assert.Equal(0, m.Poblacion.Value);
        app.Advance(0.6f);
        Assert.Equal((1, "Cullera"), (m.Poblacion.Value, m.Poblacion.CaptionText));

        // Loaded again: the list arrives after the form is filled, within the 5 s, and shows its first
        // municipality with the rider's still selected; the delayed step puts the caption back.
        m.RellenaDatosCliente();
        app.Step(2);
        Assert.Equal((1, "Alzira"), (m.Poblacion.Value, m.Poblacion.CaptionText));
        app.Advance(5.1f);
        Assert.Equal((1, "Cullera"), (m.Poblacion.Value, m.Poblacion.CaptionText));
    }

    [Fact]
    public void AnUnmatchedCaptionStaysShownWhileTheFirstOptionStaysSelected()
    {
        var web = new ScriptedWebClient();
        // Neither text is among the options, so the index stays at 0 and the caption alone shows
        // what the record says.
        web.On("subesegurodatos", """[{"sexo":"Otro","tipovia":"Glorieta"}]""", "leecliente");
        var app = Arranca(web);

        app.M.RellenaDatosCliente();
        app.Step();

        Assert.Equal(("Otro", 0), (app.M.Sexo.CaptionText, app.M.Sexo.Value));
        Assert.Equal(("Glorieta", 0), (app.M.Tipovia.CaptionText, app.M.Tipovia.Value));
    }

    [Fact]
    public void AMunicipalityListLaterThanFiveSecondsEndsShowingItsFirstMunicipality()
    {
        var web = new ScriptedWebClient();
        web.On("subesegurodatos", Registro, "leecliente");
        var app = Arranca(web);
        var m = app.M;
        // Set after Arranca, so the catalogues are already loaded and the requests from here on
        // wait.
        web.Hold = true;

        m.RellenaDatosCliente();
        // Lets the record through while Hold stays on. The municipality request that follows from
        // the record is therefore held in its turn.
        web.Release();
        app.Step();
        Assert.Equal("Cullera", m.Poblacion.CaptionText);

        app.Advance(5.2f);
        // The old list (Alicante's) has no Cullera: the clamp keeps the first option.
        Assert.Equal(("Cullera", 0), (m.Poblacion.CaptionText, m.Poblacion.Value));
        Assert.Equal(["Alcoy", "Elche"], m.Poblacion.Options);

        // The delayed step has already run, so nothing puts Cullera back once the late list shows
        // its first entry.
        web.Release();
        app.Step();
        Assert.Equal(["Alzira", "Cullera", "Gandia"], m.Poblacion.Options);
        Assert.Equal("Alzira", m.Poblacion.CaptionText);
    }

    /// <summary>
    /// The rows are a failure word, text that is not JSON, an object without its array, an empty
    /// array and an array whose element is not an object.
    /// </summary>
    [Theory]
    [InlineData("__FAIL__")]
    [InlineData("no es json")]
    [InlineData("""{"nombre":"Suelto"}""")]
    [InlineData("[]")]
    [InlineData("""["texto"]""")]
    public void AnAnswerWithoutARecordLeavesTheFormAlone(string respuesta)
    {
        var web = new ScriptedWebClient();
        web.On("subesegurodatos", respuesta, "leecliente");
        var app = Arranca(web);
        // A hand-typed value, so that a form that was cleared would be told apart from one left
        // alone.
        app.M.Nombre.Text = "escrito a mano";

        app.M.RellenaDatosCliente();
        app.Step();

        Assert.Equal("escrito a mano", app.M.Nombre.Text);
        Assert.Equal("", app.M.Password.Text);
        // The delayed selection must be scheduled only when there is a record. Otherwise it would
        // run 5 s later on a form that nothing had filled.
        Assert.False(app.Scene.Scheduler.IsInvoking(nameof(menuini.CargaPoblacionConRetardo)));
        Assert.Empty(app.Messages);
    }

    [Fact]
    public void ARecordLackingKeysChangesOnlyWhatItCarries()
    {
        var web = new ScriptedWebClient();
        web.On("subesegurodatos", """[{"nombre":"Luis+P%C3%A9rez+Soler"}]""", "leecliente");
        var app = Arranca(web);
        app.M.Email.Text = "previo@correo.es";

        app.M.RellenaDatosCliente();
        app.Step();

        Assert.Equal("Luis Pérez Soler", app.M.Nombre.Text);
        // A key missing from the record keeps the field's earlier text instead of emptying it.
        Assert.Equal("previo@correo.es", app.M.Email.Text);
        Assert.Equal(0, app.M.Provincia.Value);
    }

    [Fact]
    public void ATransferFailureIsOnlyLogged()
    {
        var web = new ScriptedWebClient();
        // The body is empty and the status is 503. The failure goes to the log without a message
        // to the rider, and the loading panel must still be closed.
        web.On("subesegurodatos", "", "leecliente", 503);
        var app = Arranca(web);
        app.M.RellenaDatosCliente();
        app.Step();
        Assert.True(app.Log.Contains("HTTP/1.1 503 Error"));
        Assert.Empty(app.Messages);
        Assert.False(app.M.Cargando.ActiveSelf);
    }

    [Fact]
    public void StoredPhotosAreShownAndAMissingBackKeepsThePlaceholder()
    {
        var web = new ScriptedWebClient();
        var app = Arranca(web);
        var anverso = Picture.Solid(3, 2, 40, 50, 60);
        // Scripted after the start because the bytes are made with the application's own codec.
        web.On(r => r.Url == "https://backend.test/QNTR/uploads/dni1_87654321X.jpg", _ => ScriptedWebClient.Bytes(app.Codec.EncodeJpeg(anverso, 75)));
        web.On("dni2_87654321X.jpg", "no existe", status: 404);
        var m = app.M;

        // The call receives nothing but the address, so the file name decides the target: dni1
        // goes to Resultado1 and dni2 to Resultado2.
        m.DescargaImagenDNI(m.RutaImagenDNI + "dni1_87654321X.jpg");
        m.DescargaImagenDNI(m.RutaImagenDNI + "dni2_87654321X.jpg");
        Assert.True(m.Cargando.ActiveSelf);
        app.Step();

        Assert.Equal(anverso.Pixels, m.Resultado1.Picture!.Pixels);
        Assert.NotSame(m.TexturaVacia, m.Resultado1.Picture);
        // Same compares references: the placeholder object itself must remain, since validation
        // recognises a missing photo by it.
        Assert.Same(m.TexturaVacia, m.Resultado2.Picture);
        Assert.True(app.Log.Contains("HTTP/1.1 404 Not Found: no existe"));
        Assert.False(m.Cargando.ActiveSelf);
    }

    [Fact]
    public void BytesThatAreNoPictureCountAsAFailedDownload()
    {
        var web = new ScriptedWebClient();
        var app = Arranca(web);
        // The download succeeds as a transfer, but its bytes cannot be decoded. It is logged with
        // its address and the placeholder stays.
        web.On("dni1_", "<html>no es una imagen</html>");
        app.M.DescargaImagenDNI(app.M.RutaImagenDNI + "dni1_87654321X.jpg");
        app.Step();
        Assert.Same(app.M.TexturaVacia, app.M.Resultado1.Picture);
        Assert.True(app.Log.Contains("Imagen no válida: " + app.M.RutaImagenDNI + "dni1_87654321X.jpg"));
    }
}
