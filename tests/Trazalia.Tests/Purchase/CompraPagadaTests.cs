/*
 * Exercises what happens to a purchase once money has been taken: it is recorded, kept for a later
 * try, or reported with its payment reference. Escena builds the scene with a changeable answer
 * for "registracompra", VentaConTarjeta runs a direct card sale on it, and Entra logs the rider
 * in, which is one of the two moments when kept purchases are tried again. The other is
 * AccionAdquirirSeguro. Kept purchases live in the preferences, so a restart is played by copying
 * these into a new scene.
 */
namespace Trazalia.Tests;

/// <summary>A paid purchase is never lost: the direct sale's identifier, records that fail, retries.</summary>
[Collection(DiaSeleccionadoCollection.Name)]
public class CompraPagadaTests
{
    private const string Exito =
        "Compra realizada con éxito.\r\nEl resguardo se ha enviado al email que facilitaste en el registro. También han sido notificados el circuito y la compañía de seguros.\r\nConsulta tus compras desde el menú de adquirir seguro.";

    private const string Cliente = """[{"nombre":"Pedro+G%C3%B3mez","NIF":"12345678Z","email":"p%40correo.es"}]""";

    /// <summary>
    /// Text for a purchase that stays stored and will be tried again; NoRegistrado is its
    /// counterpart for one that will not.
    /// </summary>
    private static string Pendiente(string id) =>
        "Su pago se ha recibido (referencia " + id + "), pero el seguro aún no está registrado. Se intentará registrar de nuevo cuando inicie sesión o abra la compra de seguros.";

    private static string NoRegistrado(string id) =>
        "Su pago se ha aceptado (referencia " + id + "), pero el seguro no se ha podido registrar. Consulte con su federación indicando esa referencia.";

    /// <summary>A scene whose "registracompra" answers what <paramref name="registro"/> holds at that moment.</summary>
    private static TestApp Escena(Func<(string Body, int Status)> registro, MemoryPreferences? prefs = null, DateTime? now = null)
    {
        var app = CompraEscena.Nueva(now);
        // Copied after the scene is built, because Nueva already opens the insurance purchase,
        // which would try the kept purchases before the test is ready.
        if (prefs is not null)
            foreach (var (key, value) in prefs.Values)
                app.Preferences.Values[key] = value;
        app.Script.On(r => r.Accion == "registracompra", _ => ScriptedWebClient.Answer(registro().Body, registro().Status));
        app.Responde("leecliente", Cliente);
        return app;
    }

    /// <summary>
    /// Goes back to the logged-out state first, since Nueva leaves the rider logged in and the test
    /// needs a real login to run.
    /// </summary>
    private static void Entra(TestApp app)
    {
        app.M.registrado = "NO";
        app.M.DNILogin.Text = CompraEscena.Cliente;
        app.M.PasswordLogin.Text = "secreto1";
        app.M.BotonLogin();
        app.Settle();
    }

    private static TestApp VentaConTarjeta(string respuesta, Func<(string, int)> registro)
    {
        var app = Escena(registro);
        app.Responde("venta", respuesta);
        var t = app.Tpv;
        app.Type(t.NumeroTarjeta, "4548812049400004");
        app.Type(t.FechaCad, "1239");
        app.Type(t.CVC2, "123");
        app.Type(t.Titular, "Pedro Gómez");
        t.LLamaTPV();
        app.Settle();
        return app;
    }

    /// <summary>
    /// The identifier runs from the marker to the next space or the end and must have exactly
    /// twelve characters. "ABC12" with 5 and "ABCDEFGH23456" with 13 are refused, not padded or
    /// cut, and quoted as the reference. A space right after the marker means there is no
    /// identifier at all.
    /// </summary>
    [Theory]
    [InlineData("__OK__ABCDEFGH2345 Venta autorizada (entorno de pruebas)", "ABCDEFGH2345", null)]
    [InlineData("__OK__ABCDEFGH2345", "ABCDEFGH2345", null)]
    [InlineData("__OK__ Venta autorizada (entorno de pruebas)", null, "Su pago se ha aceptado, pero el seguro no se ha podido registrar. Consulte con su federación.")]
    [InlineData("__OK__ABC12 Venta", null, "Su pago se ha aceptado (referencia ABC12), pero el seguro no se ha podido registrar. Consulte con su federación indicando esa referencia.")]
    [InlineData("__OK__ABCDEFGH23456 Venta", null, "Su pago se ha aceptado (referencia ABCDEFGH23456), pero el seguro no se ha podido registrar. Consulte con su federación indicando esa referencia.")]
    public void AcceptedSaleRecordsThePurchaseWithItsIdentifierOrSaysWhyNot(string respuesta, string? id, string? aviso)
    {
        var app = VentaConTarjeta(respuesta, () => ("__OK__ Compra registrada", 200));

        var registros = app.Peticiones("registracompra");
        if (id is null)
        {
            Assert.Empty(registros);
            Assert.Equal([("Atención", aviso!)], app.Messages);
            // The full answer goes to the log as a warning, so a payment without a usable
            // identifier can still be traced.
            Assert.Contains(app.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains(respuesta, StringComparison.Ordinal));
            return;
        }
        var sent = Assert.Single(registros);
        Assert.Equal((id, "18/12/2026", "Circuito Norte", "10", "D1"),
            (sent.Field("IDPago"), sent.Field("FechaValidez"), sent.Field("Circuito"), sent.Field("ImportePagado"), sent.Field("Codigo")));
        Assert.Equal([("Información", Exito)], app.Messages);
        // A recorded purchase must not remain stored, or it would be sent again at the next login.
        Assert.Empty(CompraPendiente.Todas(app.Preferences));
        Assert.True(app.M.PanelInicial.ActiveSelf);
    }

    [Fact]
    public void PaidButNotRecordedIsKeptAndRecordedOnceAtTheNextLoginAfterARestart()
    {
        var registro = ("", 503);
        var app = VentaConTarjeta("__OK__ABCDEFGH2345 Venta autorizada (entorno de pruebas)", () => registro);

        // Two messages in this order: the failed transfer, then the notice that the purchase is
        // kept under its reference.
        Assert.Equal([("Atención", "Error de sistema o no hay internet."), ("Atención", Pendiente("ABCDEFGH2345"))], app.Messages);
        var guardada = Assert.Single(CompraPendiente.Todas(app.Preferences));
        Assert.Equal(("ABCDEFGH2345", CompraEscena.Cliente), (guardada.Id, guardada.Nif));
        var primero = Assert.Single(app.Peticiones("registracompra"));

        // The application ends; the next start has only the preferences. Until the backend is
        // back, every login tries again and keeps the purchase.
        var reinicio = Escena(() => registro, app.Preferences);
        Entra(reinicio);
        // The login made one try, which met the 503 again, so the purchase stays stored.
        Assert.Single(reinicio.Peticiones("registracompra"));
        Assert.Single(CompraPendiente.Todas(reinicio.Preferences));

        registro = ("__OK__ Compra registrada", 200);
        reinicio.M.AccionAdquirirSeguro();
        reinicio.Settle();
        var reintentos = reinicio.Peticiones("registracompra");
        Assert.Equal(2, reintentos.Count);
        // The retry sends the stored fields unchanged, so the record is the one first attempted
        // and does not depend on what the new session has selected.
        Assert.Equal(primero.Fields, reintentos[1].Fields);
        Assert.Equal(("Información", Exito), reinicio.Messages[^1]);
        Assert.Empty(CompraPendiente.Todas(reinicio.Preferences));

        // Opening the purchase once more proves that the store was emptied: the count stays at 2.
        reinicio.M.AccionAdquirirSeguro();
        reinicio.Settle();
        Assert.Equal(2, reinicio.Peticiones("registracompra").Count);
    }

    /// <summary>
    /// A missing session can pass, so that purchase is kept for a retry. An existing record would
    /// be refused again, so that one is dropped and the rider gets the reference to take to the
    /// federation.
    /// </summary>
    public static TheoryData<string, bool, string> FailedRecords => new()
    {
        { "__FAIL__ SIN_SESION", true, Pendiente("ABCDEF123456") },
        { "__FAIL__ YA_EXISTE", false, NoRegistrado("ABCDEF123456") },
    };

    [Theory]
    [MemberData(nameof(FailedRecords))]
    public void RefusedRecordOfAHostedPaymentTellsTheRiderTheReference(string respuesta, bool guardada, string aviso)
    {
        var app = Escena(() => (respuesta, 200));
        app.M.CompraFinalizada("ABCDEF123456");
        app.Settle();

        Assert.Equal(("Atención", aviso), app.Messages[^1]);
        Assert.Equal(guardada, CompraPendiente.Todas(app.Preferences).Count == 1);
        Assert.True(app.M.PanelCircuitos.ActiveSelf);
    }

    /// <summary>
    /// "CON LICENCIA" stands in the identifier's place when nothing was paid, so a failed record
    /// leaves no payment to rescue and the rider sees just the transfer error.
    /// </summary>
    [Fact]
    public void LicensedPurchaseThatFailsKeepsNothing()
    {
        var app = Escena(() => ("", 503));
        app.M.CompraFinalizada("CON LICENCIA");
        app.Settle();
        Assert.Equal([("Atención", "Error de sistema o no hay internet.")], app.Messages);
        Assert.Empty(CompraPendiente.Todas(app.Preferences));
    }

    [Fact]
    public void PendingPurchasesOfAnotherRiderOrOfAPastDayAreNotSent()
    {
        var prefs = new MemoryPreferences();
        // The scene's day is 18/12/2026, so this purchase is still ahead and is held back solely
        // by its different NIF. It stays stored for its own rider.
        new CompraPendiente("OTRORIDER234", "87654321X", [("NIF", "87654321X"), ("FechaValidez", "19/12/2026"), ("IDPago", "OTRORIDER234")]).Guarda(prefs);
        // Belongs to the rider who logs in but was valid for the day before. It is not sent; it
        // leaves the store and its reference is shown.
        new CompraPendiente("DIAPASADO234", CompraEscena.Cliente, [("NIF", CompraEscena.Cliente), ("FechaValidez", "17/12/2026"), ("IDPago", "DIAPASADO234")]).Guarda(prefs);

        var app = Escena(() => ("__OK__ Compra registrada", 200), prefs);
        Entra(app);

        Assert.Empty(app.Peticiones("registracompra"));
        Assert.Equal(("Atención", NoRegistrado("DIAPASADO234")), app.Messages[^1]);
        Assert.Equal(["OTRORIDER234"], CompraPendiente.Todas(app.Preferences).Select(c => c.Id));
    }

    [Fact]
    public void UnreadableStoreCountsAsNothingPending()
    {
        // Covers an empty text, invalid JSON, an object where a list is expected, and a list whose
        // entries have the wrong type or lack the fields to send. Each reads as an empty list
        // without throwing.
        foreach (var texto in new[] { "", "no es json", "{}", "[1, {\"id\": 2}, {\"id\": \"A\", \"nif\": \"B\"}]" })
        {
            var prefs = new MemoryPreferences();
            prefs.SetString(CompraPendiente.Clave, texto);
            Assert.Empty(CompraPendiente.Todas(prefs));
        }
    }
}
