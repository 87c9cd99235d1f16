/*
 * Exercises payment on a hosted web page: the purchase press opens an address in the browser, and
 * once focus returns the application asks the backend with "verifica" whether the payment was
 * made. PaginaAbierta brings a scene to the opened page and Vuelve plays the trip out and back,
 * after which the tests move the clock and count requests. BotonPulsado carries the state between
 * these steps: it is set when the page opens, survives a failed transfer and is cleared by an
 * answered check. Backend answers must be scripted before the clock passes the delay that follows
 * the focus return.
 */
using System.Text;

namespace Trazalia.Tests;

[Collection(DiaSeleccionadoCollection.Name)]
public class PagoIndirectoTests
{
    private const string Prefijo = "https://backend.test/QNTR/api_tpv/pagoseguro.php?hash=";

    /// <summary>
    /// Checks the fixed prefix first, because the slice that follows would otherwise cut at the
    /// wrong place and fail with a less telling Base64 error.
    /// </summary>
    private static string TextoDe(string url)
    {
        Assert.StartsWith(Prefijo, url);
        return Encoding.UTF8.GetString(Convert.FromBase64String(url[Prefijo.Length..]));
    }

    /// <summary>
    /// The "verificacompra" answer has to be in place before the purchase press, since the page
    /// opens after the backend has agreed. The check on the single opened address makes a broken
    /// setup fail here and not later in a test.
    /// </summary>
    private static TestApp PaginaAbierta()
    {
        var app = CompraEscena.Nueva();
        app.Responde("verificacompra", "__OK__");
        CompraEscena.Compra(app);
        Assert.Single(app.Urls.Opened);
        return app;
    }

    /// <summary>The user leaves for the browser and comes back.</summary>
    private static void Vuelve(TestApp app)
    {
        app.Scene.ReportFocus(false);
        app.Scene.ReportFocus(true);
    }

    /// <summary>
    /// The second row adds a space and a euro sign. VAL grows by 2, from 28 to 30, and CHECKSUM by
    /// 8396, which is 32 + 8364, the character codes of the two. Both therefore count characters
    /// and not UTF-8 bytes, of which the euro sign alone takes three.
    /// </summary>
    [Theory]
    [InlineData("abc", "10", "{\"NIF\":\"abc\",\"IMPORTE\":\"10\",\"VAL\":\"28\",\"CHECKSUM\":\"1755\"}")]
    [InlineData("abc", "10 €", "{\"NIF\":\"abc\",\"IMPORTE\":\"10 €\",\"VAL\":\"30\",\"CHECKSUM\":\"10151\"}")]
    public void PaymentAddressCarriesTheTextInBase64(string nif, string importe, string expected)
    {
        var app = CompraEscena.Nueva();
        app.Tpv.NIF.Text = nif;
        app.Tpv.Importe.Text = importe;

        app.Tpv.LLamadaIndirecta();

        var url = Assert.Single(app.Urls.Opened);
        Assert.Equal(expected, TextoDe(url));
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes(expected)), url[Prefijo.Length..]);
        Assert.True(app.Tpv.BotonPulsado);
    }

    [Fact]
    public void PaidPurchaseIsRecordedOnceAfterTheFocusComesBackTwice()
    {
        var app = PaginaAbierta();
        app.Responde("verifica", "__OK__ABCDEF123456resto").Responde("registracompra", "OK");

        Vuelve(app);
        app.Advance(0.5f);
        // This second return restarts the wait. Nothing has been sent 0.599 s after it, although
        // 1.099 s have passed since the first return; 0.601 s after it the check goes out.
        Vuelve(app);
        app.Elapse(0.599);
        Assert.Empty(app.Peticiones("verifica"));
        app.Elapse(0.002);
        Assert.Single(app.Peticiones("verifica"));
        Assert.True(app.M.Cargando.ActiveSelf);
        app.Step(2);
        Assert.False(app.M.Cargando.ActiveSelf);
        app.Advance(2);
        // The payment is settled by now, so a further return must not ask or record again.
        Vuelve(app);
        app.Advance(2);

        var check = Assert.Single(app.Peticiones("verifica"));
        Assert.Equal("https://backend.test/QNTR/api_tpv/poll_pago.php", check.Url);
        Assert.Equal([("accion", "verifica"), ("user", CompraEscena.Cliente)], check.Fields.Select(f => (f.Key, f.Value)));
        var registro = Assert.Single(app.Peticiones("registracompra"));
        // The identifier is the twelve characters after the marker, so "resto" is dropped. The day
        // comes from the scene's clock and the amount from the price of cover type D1.
        Assert.Equal(("ABCDEF123456", "10", "18/12/2026"), (registro.Field("IDPago"), registro.Field("ImportePagado"), registro.Field("FechaValidez")));
        Assert.False(app.Tpv.BotonPulsado);
        Assert.True(app.M.PanelInicial.ActiveSelf);
    }

    [Fact]
    public void FocusWhileTheCheckIsInFlightStartsNoSecondCheck()
    {
        var app = PaginaAbierta();
        app.Responde("verifica", "__OK__ABCDEF123456").Responde("registracompra", "OK");
        // Holding the answers keeps the first check in flight, so the second return meets a
        // running check and is logged instead of sent.
        app.Script.Hold = true;
        Vuelve(app);
        app.Advance(1.5f);
        Assert.Equal(1, app.Script.InFlight);

        Vuelve(app);
        app.Advance(1.5f);
        app.Script.Hold = false;
        app.Script.Release();
        app.Advance(0.5f);

        Assert.Single(app.Peticiones("verifica"));
        Assert.Single(app.Peticiones("registracompra"));
        Assert.True(app.Log.Contains("Comprobación del pago ya en curso"));
    }

    [Fact]
    public void FocusWithoutAPageOrWithTheScreenHiddenSendsNothing()
    {
        var app = CompraEscena.Nueva();
        Vuelve(app);
        app.Advance(2);
        Assert.Empty(app.Peticiones("verifica"));

        app = PaginaAbierta();
        // Losing focus alone starts nothing, however long it lasts; the check hangs on the return.
        app.Scene.ReportFocus(false);
        app.Advance(2);
        Assert.Empty(app.Peticiones("verifica"));
        app.M.PanelCircuitos.SetActive(false);
        Vuelve(app);
        app.Advance(2);
        Assert.Empty(app.Peticiones("verifica"));
        // The payment stays open while the circuit screen is hidden, so nothing about it is
        // forgotten.
        Assert.True(app.Tpv.BotonPulsado);
    }

    /// <summary>
    /// A short identifier such as "ABC" is not recorded and leaves a log line. An answer with
    /// neither marker ends the payment silently. With both markers the purchase is recorded and the
    /// error is shown as well, the error first. In each case the answer settles the payment, so the
    /// next return sends no check.
    /// </summary>
    [Theory]
    [InlineData("__OK__ABC", null, new string[0])]
    [InlineData("sin marcador", null, new string[0])]
    [InlineData("__OK__ABCDEF123456 __FAIL__", "ABCDEF123456", new[] { "Error", "Información" })]
    [InlineData("__FAIL__ tarjeta denegada", null, new[] { "Error" })]
    public void CheckAnswers(string answer, string? id, string[] titles)
    {
        var app = PaginaAbierta();
        app.Responde("verifica", answer).Responde("registracompra", "OK");
        Vuelve(app);
        app.Advance(2);

        Assert.Equal(id, app.Peticiones("registracompra").SingleOrDefault()?.Field("IDPago"));
        Assert.Equal(titles, app.Messages.Select(m => m.Title));
        if (titles.Contains("Error"))
            Assert.Contains(("Error", "Error en la transacción de tarjeta, consulte con su federación. Respuesta: " + answer), app.Messages);
        Assert.False(app.Tpv.BotonPulsado);
        Assert.Equal(answer == "__OK__ABC", app.Log.Contains("la compra no se registra"));

        Vuelve(app);
        app.Advance(2);
        Assert.Single(app.Peticiones("verifica"));
    }

    [Fact]
    public void FailedCheckTransferTellsTheRiderAndChecksAgainAtTheNextFocusOrPurchasePress()
    {
        var app = PaginaAbierta();
        // The scripted rule reads this variable at each request, so assigning it later changes the
        // backend's answer without a new rule.
        var respuesta = ("", 500);
        app.Script.On(r => r.Accion == "verifica", _ => ScriptedWebClient.Answer(respuesta.Item1, respuesta.Item2));
        app.Responde("registracompra", "OK");
        Vuelve(app);
        app.Advance(2);
        Assert.Equal([("Atención", "Error de sistema o comunicación, active internet o inténtelo más tarde.")], app.Messages);
        // A failed transfer says nothing about the payment, so the flag stays set and lets the
        // next return ask again.
        Assert.True(app.Tpv.BotonPulsado);
        Assert.False(app.M.Cargando.ActiveSelf);

        Vuelve(app);
        app.Advance(2);
        Assert.Equal(2, app.Peticiones("verifica").Count);
        Assert.Equal(2, app.Messages.Count);

        // The purchase button asks about the payment made instead of opening a second payment page.
        respuesta = ("__OK__ABCDEF123456", 200);
        CompraEscena.Compra(app);
        app.Settle();
        Assert.Equal(3, app.Peticiones("verifica").Count);
        // The count is still the one from PaginaAbierta, which shows that the press went to the
        // payment check and skipped the purchase check.
        Assert.Single(app.Peticiones("verificacompra"));
        Assert.Single(app.Urls.Opened);
        Assert.Equal("ABCDEF123456", Assert.Single(app.Peticiones("registracompra")).Field("IDPago"));
        Assert.False(app.Tpv.BotonPulsado);

        // Answered: the next press is a purchase again.
        CompraEscena.Compra(app);
        Assert.Equal(2, app.Peticiones("verificacompra").Count);
    }
}
