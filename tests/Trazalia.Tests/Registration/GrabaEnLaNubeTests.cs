/*
 * Tests submitting the registration form. GrabaEnLaNube validates the fields, uploads both
 * identity photos and posts the grabacliente data without waiting for the photos; the data answer
 * then sets the message, the registrado state and the saved preference. Preparado returns a
 * started app with a valid form, and each test changes only what it examines. Holding the web
 * client lets a test look at the requests while they are in flight.
 */
using Trazalia.Platform;

namespace Trazalia.Tests.Registration;

public class GrabaEnLaNubeTests
{
    private const string Datos = "https://backend.test/QNTR/subesegurodatos.php";
    private const string Imagenes = "https://backend.test/QNTR/subeimagen.php";

    private static (TestApp App, ScriptedWebClient Web) Preparado(bool hold = false)
    {
        var web = new ScriptedWebClient();
        var app = Formulario.Arranca(web);
        Formulario.RellenaValido(app.M);
        // Held from here, so that only the submission's own requests are in flight.
        web.Hold = hold;
        return (app, web);
    }

    [Fact]
    public void PhotosAndDataLeaveTogetherWithTheFieldsInOrder()
    {
        var (app, web) = Preparado(hold: true);
        var m = app.M;
        m.Sexo.CaptionText = "Mujer";
        m.Tipovia.CaptionText = "Avenida";
        m.Provincia.CaptionText = "Valencia/València";
        m.Poblacion.CaptionText = "Alzira";
        // The picture is kept before submitting, so the uploaded bytes are compared with what the
        // form held at that moment.
        var anverso = m.Resultado1.Picture!;

        m.GrabaEnLaNube();

        var fotos = web.Sent.Where(r => r.Url == Imagenes).ToList();
        Assert.Equal(["dni1_87654321X.jpg", "dni2_87654321X.jpg"], fotos.Select(f => f.FileName));
        Assert.All(fotos, f => Assert.Equal(("file", "image/jpg"), (f.FileField, f.FileContentType)));
        // The upload must be the JPEG encoding at quality 75 of the first picture.
        Assert.Equal(app.Codec.EncodeJpeg(anverso, 75), fotos[0].FileContent);
        // With both uploads still unanswered, the status line names the second because it was
        // started last.
        Assert.Equal("Enviando dni2_87654321X", m.InfoEnvio.Text);
        Assert.True(m.Cargando.ActiveSelf);
        // The overlay has to stay up while answers are pending and close once they have arrived.
        web.Release();
        app.Step();
        Assert.False(m.Cargando.ActiveSelf);

        var datos = web.Requests("grabacliente").Single();
        Assert.Equal(Datos, datos.Url);
        // The full list is compared, so adding, renaming or reordering a field fails here. Without
        // a position both coordinates are sent as "0".
        Assert.Equal(new[]
        {
            ("accion", "grabacliente"), ("user", "87654321X"), ("password", "clave1"), ("nombre", "Ana García López"),
            ("fnacimiento", "01/01/1990"), ("nacionalidad", "España"), ("tarjeta", "SIP123"), ("sexo", "Mujer"),
            ("tipovia", "Avenida"), ("via", "Mayor"), ("numero", "3"), ("piso", "2"), ("puerta", "B"),
            ("provincia", "Valencia/València"), ("poblacion", "Alzira"), ("cpostal", "46001"), ("telefono", "961234567"),
            ("movil", "600123456"), ("email", "ana@correo.es"), ("latitud", "0"), ("longitud", "0"),
        }, datos.Fields.Select(f => (f.Key, f.Value)));
    }

    [Fact]
    public void WithAPositionTheCoordinatesAreItsDefaultFloatText()
    {
        var (app, web) = Preparado();
        app.M.NavegacionActiva = true;
        app.Location.LastData = new LocationReading(39.47f, -0.376f, 0, 5, 0);
        app.M.GrabaEnLaNube();
        var datos = web.Requests("grabacliente").Single();
        // The numbers are posted with a decimal comma: 39.47 becomes "39,47". A change of culture
        // or an invariant format would alter what the backend receives.
        Assert.Equal(("39,47", "-0,376"), (datos.Field("latitud"), datos.Field("longitud")));
    }

    [Fact]
    public void AFailedCheckSendsNothing()
    {
        var (app, web) = Preparado();
        app.M.Movil.Text = "6001";
        // Starting the app already sends requests, so the test compares with this count and not
        // with zero.
        var antes = web.Sent.Count;
        app.M.GrabaEnLaNube();
        app.Step();
        Assert.Equal(antes, web.Sent.Count);
        // Validation runs before the uploader object is created, so a refused form leaves none in
        // the scene.
        Assert.Null(app.Scene.Find("ImageUploader"));
        Assert.Equal([("Atención", "Es necesario un número de móvil.")], app.Messages);
    }

    [Fact]
    public void WithAVerifiedLicenceAndNoPhotosThePlaceholderIsUploadedUnderBothNames()
    {
        var (app, web) = Preparado();
        var m = app.M;
        // The licence is what lets the form pass with both photos still set to the empty texture.
        m.TieneLicencia = true;
        m.Resultado1.Picture = m.TexturaVacia;
        m.Resultado2.Picture = m.TexturaVacia;
        // Nine characters are enough for a nationality other than "España". The space and small
        // letter must reach the file names unchanged.
        m.DNI.Text = "y 1234567";
        m.ddNacionalidad.CaptionText = "Marruecos";

        m.GrabaEnLaNube();

        var fotos = web.Sent.Where(r => r.Url == Imagenes).ToList();
        Assert.Equal(["dni1_y 1234567.jpg", "dni2_y 1234567.jpg"], fotos.Select(f => f.FileName));
        Assert.All(fotos, f => Assert.Equal(app.Codec.EncodeJpeg(m.TexturaVacia, 75), f.FileContent));
    }

    /// <summary>
    /// "OK" in the answer registers the client. "guardado" has neither marker, so it reports
    /// success yet stores "NO". "__FAIL__" wins over an "OK" beside it and sets "NO" in memory
    /// without saving. A 500 leaves the state untouched.
    /// </summary>
    [Theory]
    [InlineData(200, "__OK__", "NO", "Información", "Alta o modificación realizada con éxito.", "SI", "SI")]
    [InlineData(200, "guardado", "SI", "Información", "Alta o modificación realizada con éxito.", "NO", "NO")]
    [InlineData(200, "__FAIL__ OK", "SI", "Atención", "Fallo en alta o modificación, revise los cambios.", "NO", null)]
    [InlineData(500, "OK", "SI", "Atención", "Error de sistema o no hay internet.", "SI", null)]
    public void TheAnswerDecidesTheMessageAndTheRegisteredState(int status, string body, string antes, string cab, string cuerpo,
        string registrado, string? guardado)
    {
        var (app, web) = Preparado();
        web.On("subesegurodatos", body, "grabacliente", status);
        app.M.registrado = antes;

        app.M.GrabaEnLaNube();
        app.Step();

        Assert.Equal([(cab, cuerpo)], app.Messages);
        Assert.Equal(registrado, app.M.registrado);
        Assert.Equal(guardado, app.Preferences.Values.GetValueOrDefault("registrado"));
        // Preferences are written once when the answer is not a failure, and not at all otherwise.
        Assert.Equal(guardado is null ? 0 : 1, app.Preferences.Saves);
        Assert.False(app.M.Cargando.ActiveSelf);
    }

    /// <summary>
    /// A good upload leaves its answer body in the status line, a failed one the HTTP status text.
    /// The 404 row also shows that a failed photo does not stop the data from being reported as a
    /// success.
    /// </summary>
    [Theory]
    [InlineData(200, "dni2 recibido", "dni2 recibido")]
    [InlineData(404, "", "HTTP/1.1 404 Not Found")]
    public void TheStatusLineEndsWithTheLastUploadsOutcome(int status, string body, string info)
    {
        var (app, web) = Preparado();
        web.On("subeimagen", body, status: status);
        web.On("subesegurodatos", "__OK__", "grabacliente");

        app.M.GrabaEnLaNube();
        app.Step();

        Assert.Equal(info, app.M.InfoEnvio.Text);
        // The uploader removes itself when finished, whether or not the uploads worked.
        Assert.Null(app.Scene.Find("ImageUploader"));
        Assert.Equal([("Información", "Alta o modificación realizada con éxito.")], app.Messages);
    }
}
