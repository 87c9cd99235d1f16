/*
 * Follows a purchase up to the point where the payment page is open in the browser, then checks
 * the waiting card and its button. The button sends "verifica", and a good answer leads to
 * "registracompra" and hides the card. Regaining the focus starts the same check, so the two
 * triggers must not double it.
 */
namespace Trazalia.Tests;

/// <summary>The waiting card of the hosted payment: shown while the page is open, its button checks at once.</summary>
[Collection(DiaSeleccionadoCollection.Name)]
public class EsperaPagoTests
{
    /// <summary>
    /// The frame after the purchase lets the card appear before a test looks for it.
    /// </summary>
    private static TestApp PaginaAbierta()
    {
        var app = CompraEscena.Nueva();
        app.Responde("verificacompra", "__OK__");
        CompraEscena.Compra(app);
        Assert.Single(app.Urls.Opened);
        app.Step();
        return app;
    }

    [Fact]
    public void TheButtonChecksThePaymentWithoutTheFocusComingBack()
    {
        var app = PaginaAbierta();
        var tarjeta = app.Find("EsperaPago");
        Assert.True(tarjeta.ActiveInHierarchy);
        Assert.Equal("Complete el pago en la página que se ha abierto y vuelva a la aplicación", app.Find("TextoEspera").Require<Platform.Label>().Text);
        // What follows "__OK__" is the payment identifier, which must return as IDPago when the
        // purchase is registered.
        app.Responde("verifica", "__OK__ABCDEF123456").Responde("registracompra", "OK");

        app.Tap("BotonComprobarPago");
        app.Advance(1);

        Assert.Equal("ABCDEF123456", Assert.Single(app.Peticiones("registracompra")).Field("IDPago"));
        Assert.False(tarjeta.ActiveSelf);
    }

    [Fact]
    public void PressingTheButtonAndRegainingTheFocusStillMakeOneCheck()
    {
        var app = PaginaAbierta();
        app.Responde("verifica", "__OK__ABCDEF123456").Responde("registracompra", "OK");
        // Holding the answer keeps the first check pending while the focus returns and the button
        // is pressed again; one request of each kind must result.
        app.Script.Hold = true;
        app.Tap("BotonComprobarPago");
        app.Scene.ReportFocus(false);
        app.Scene.ReportFocus(true);
        app.Advance(1.5f);
        app.Tpv.BotonCompruebaPago();
        app.Script.Hold = false;
        app.Script.Release();
        app.Advance(1);

        Assert.Single(app.Peticiones("verifica"));
        Assert.Single(app.Peticiones("registracompra"));
    }

    /// <summary>
    /// No purchase was started, so the button has nothing to check.
    /// </summary>
    [Fact]
    public void WithoutAnOpenPageThereIsNoCardAndTheButtonSendsNothing()
    {
        var app = CompraEscena.Nueva();
        app.Step();
        Assert.False(app.Find("EsperaPago").ActiveSelf);
        app.Tpv.BotonCompruebaPago();
        app.Advance(1);
        Assert.Empty(app.Peticiones("verifica"));
    }
}
