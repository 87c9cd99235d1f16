/*
 * Builds the common starting point of the payment and purchase tests and gives them short ways to
 * script and count backend requests. Nueva returns an application waiting on the circuit screen;
 * Responde then adds answers by action name, Compra presses the purchase button, and Peticiones
 * lists what was sent.
 */
namespace Trazalia.Tests;

/// <summary>A started application with three cover types and two circuits, a logged-in client
/// on the circuit screen with a cover type chosen.</summary>
internal static class CompraEscena
{
    public const string Cliente = "12345678Z";

    /// <summary>
    /// Values are URL-encoded as the backend sends them; "1+A%C3%91O" reaches the application as "1
    /// AÑO".
    /// </summary>
    private const string Modalidades =
        "[{\"MODALIDAD\":\"Seguro+de+un+d%C3%ADa\",\"DURACION\":\"1+Dia\",\"PRECIO\":\"10\",\"CODIGO\":\"D1\"},"
        + "{\"MODALIDAD\":\"Seguro+anual\",\"DURACION\":\"1+A%C3%91O\",\"PRECIO\":\"90\",\"CODIGO\":\"A1\"},"
        + "{\"MODALIDAD\":\"Fin+de+semana\",\"DURACION\":\"2+dias\",\"PRECIO\":\"18\",\"CODIGO\":\"F2\"}]";

    private const string Circuitos =
        "[{\"nombre\":\"Circuito+Norte\",\"responsable\":\"Ana+Ruiz\",\"telefono\":\"600111222\",\"email\":\"ana%40norte.es\"},"
        + "{\"nombre\":\"Circuito+Sur\",\"responsable\":\"Luis+Mar\",\"telefono\":\"600333444\",\"email\":\"luis%40sur.es\"}]";

    /// <summary>
    /// Login is set up by filling the fields directly, so no login request is sent. This must
    /// happen before AccionAdquirirSeguro, and the cover type can be tapped only after the
    /// following second has built its buttons.
    /// </summary>
    public static TestApp Nueva(DateTime? now = null, string modalidad = "D1", bool licencia = false, string dni = Cliente)
    {
        var web = new ScriptedWebClient()
            .On("accion=leemodalidades", Modalidades)
            .On("poblaciones.php", "[]")
            .On("centros.test", "[]")
            .On("subesegurodatos.php", Circuitos, "listacircuitos");
        var app = new TestApp(web, now ?? new DateTime(2026, 12, 18, 10, 0, 0));
        app.Step(3);
        var m = app.M;
        m.registrado = "SI";
        m.DNILogin.Text = dni;
        m.DNI.Text = dni;
        m.Nombre.Text = "Pedro Gómez";
        m.TieneLicencia = licencia;
        m.AccionAdquirirSeguro();
        app.Advance(1);
        app.Tap("modalidad" + modalidad);
        app.Advance(1);
        return app;
    }

    /// <summary>Terms on, the purchase button, and the one-second wait before the backend's check.</summary>
    public static void Compra(TestApp app)
    {
        app.M.AceptaTerminos.IsOn = true;
        app.M.VerificaCompra();
        app.Advance(1.2f);
    }

    public static TestApp Responde(this TestApp app, string accion, string body, int status = 200)
    {
        // Matches the whole action name, so a rule for "verifica" does not catch "verificacompra".
        app.Script.On(r => r.Accion == accion, _ => ScriptedWebClient.Answer(body, status));
        return app;
    }

    /// <summary>
    /// Returns a snapshot; ask again after moving the clock to see later requests.
    /// </summary>
    public static List<SentRequest> Peticiones(this TestApp app, string accion) => app.Script.Requests(accion).ToList();
}
