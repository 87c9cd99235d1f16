/*
 * Exercises the card screen: how typed card data is formatted and validated, how the direct sale
 * is sent and answered, and how the identity number and the summary line are kept up to date.
 * Tarjeta types the four inputs into a prepared scene, and the tests then call the validation or
 * the sale, or read the fields back. The visible text and the values kept beside it, NumTarjeta
 * and sFechaCad, can differ, so several tests compare both. The sale runs the validation first and
 * sends nothing when it fails.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

public class TarjetaTests
{
    /// <summary>
    /// Shown when the sale is accepted but no identifier can be read from the answer, so there is
    /// no reference to quote.
    /// </summary>
    private const string SinIdentificador = "Su pago se ha aceptado, pero el seguro no se ha podido registrar. Consulte con su federación.";

    /// <summary>The card screen with the four inputs typed into.</summary>
    internal static TestApp Tarjeta(string numero, string fecha, string cvc, string titular)
    {
        var app = CompraEscena.Nueva();
        var t = app.Tpv;
        app.Type(t.NumeroTarjeta, numero);
        app.Type(t.FechaCad, fecha);
        app.Type(t.CVC2, cvc);
        app.Type(t.Titular, titular);
        return app;
    }

    /// <summary>
    /// The rules run in the order number, expiry, CVC2, holder, and the first failure gives the one
    /// message. The number needs 16 digits, the month must lie in 01 to 12, the CVC2 may have 3 or
    /// 4 digits, and the holder needs 8 characters: "Ana Paz" has 7 and fails, "Ana Pazo" passes.
    /// The expiry is not compared with the clock, as "01/00" passes on a scene set in December
    /// 2026.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", "Número de tarjeta vacío.")]
    [InlineData("411111111111111", "1226", "123", "Juan Pérez", "Número de tarjeta incorrecto.")]
    [InlineData("4111111111111111", "", "123", "Juan Pérez", "Fecha de caducidad vacía.")]
    [InlineData("4111111111111111", "13/26", "123", "Juan Pérez", "Fecha de caducidad incorrecta, se necesitan 4 dígitos mmaa")]
    [InlineData("4111111111111111", "00/26", "123", "Juan Pérez", "Fecha de caducidad incorrecta, se necesitan 4 dígitos mmaa")]
    [InlineData("4111111111111111", "12/2", "123", "Juan Pérez", "Fecha de caducidad incorrecta, se necesitan 4 dígitos mmaa")]
    [InlineData("4111111111111111", "01/00", "", "Juan Pérez", "Número CVC2 vacío.")]
    [InlineData("4111111111111111", "1226", "12", "Juan Pérez", "Número CVC2 incorrecto.")]
    [InlineData("4111111111111111", "1226", "1234", "", "Nombre del titular de la tarjeta vacío.")]
    [InlineData("4111111111111111", "1226", "123", "Ana Paz", "Se necesita el nombre del titular de la tarjeta.")]
    [InlineData("4111111111111111", "1226", "123", "Ana Pazo", null)]
    [InlineData("4111111111111111", "01/00", "1234", "Juan Pérez", null)]
    public void ValidationAnswersWithTheFirstFailingRule(string numero, string fecha, string cvc, string titular, string? message)
    {
        var app = Tarjeta(numero, fecha, cvc, titular);

        var ok = app.Tpv.VerificaInformacion();

        Assert.Equal(message is null, ok);
        Assert.Equal(message is null ? [] : [("Atención", message)], app.Messages);
    }

    [Fact]
    public void SixteenDigitsAreGroupedAndTheExpiryFormatted()
    {
        var app = Tarjeta("4111111111111111", "1226", "123", "Juan Pérez");
        var t = app.Tpv;
        // The grouping is for display; NumTarjeta holds the bare digits that the sale sends.
        Assert.Equal(("4111 1111 1111 1111", "4111111111111111"), (t.NumeroTarjeta.Text, t.NumTarjeta));
        Assert.Equal(("12/26", "1226"), (t.FechaCad.Text, t.sFechaCad));
    }

    [Fact]
    public void FifteenDigitsStayUngrouped()
    {
        var app = Tarjeta("411111111111111", "", "", "");
        Assert.Equal("411111111111111", app.Tpv.NumeroTarjeta.Text);
    }

    [Fact]
    public void PastedEighteenDigitsKeepTheFirstSixteen()
    {
        var app = CompraEscena.Nueva();
        var t = app.Tpv;
        t.NumeroTarjeta.UserSetText("4111 2222 3333 4444 55");
        // The spaces are removed before the cut, so the limit counts digits: 18 digits lose the
        // final 55. Setting the text this way does not group it.
        Assert.Equal(("4111222233334444", "4111222233334444"), (t.NumeroTarjeta.Text, t.NumTarjeta));
    }

    [Fact]
    public void AFifthExpiryDigitIsCutBack()
    {
        var app = CompraEscena.Nueva();
        app.Tpv.FechaCad.UserSetText("12265");
        // While editing goes on, the visible text is cut to four digits but sFechaCad still holds
        // all five. Ending the edit adds the slash and brings both back to the same four digits.
        Assert.Equal(("1226", "12265"), (app.Tpv.FechaCad.Text, app.Tpv.sFechaCad));
        app.Tpv.FechaCad.EndEditing();
        Assert.Equal(("12/26", "1226"), (app.Tpv.FechaCad.Text, app.Tpv.sFechaCad));
    }

    [Fact]
    public void TheIdentityNumberComesFromTheLoginOnlyWhileTheRiderIsNotInIt()
    {
        var app = CompraEscena.Nueva();
        var nif = app.Tpv.NIF;
        menuini.Muestra(app.M.PanelTPV, true);
        app.Step();
        Assert.Equal(CompraEscena.Cliente, nif.Text);

        app.Scene.Input.Focus(nif);
        nif.SelectAll();
        nif.UserBackspace();
        // Several steps with the focus inside prove that the per-step fill leaves an emptied field
        // alone, so the rider can type another number.
        app.Step(10);
        Assert.Equal("", nif.Text);
        app.TypeKeys(nif, "x1234567l");
        // Letters are turned to upper case as they are typed.
        Assert.Equal("X1234567L", nif.Text);

        app.Scene.Input.Focus(nif);
        nif.SelectAll();
        nif.UserBackspace();
        // Leaving the field empty is what lets the login's number return at the next step.
        app.Scene.Input.Tab(false);
        app.Step();
        Assert.Equal(CompraEscena.Cliente, nif.Text);
    }

    /// <summary>
    /// An accepted sale needs the marker, but the identifier is read only when the marker opens the
    /// answer: after "venta hecha" it is ignored. An empty answer with status 200 counts as a
    /// refusal, whereas status 502 is reported as a communication error.
    /// </summary>
    [Theory]
    [InlineData("__OK__", 200, SinIdentificador)]
    [InlineData("venta hecha __OK__ABCDEFGH2345", 200, SinIdentificador)]
    [InlineData("", 200, "Operación rechazada, motivo: Entorno de pruebas..")]
    [InlineData("__FAIL__", 200, "Operación rechazada, motivo: Entorno de pruebas..")]
    [InlineData("", 502, "Error de sistema o comunicación, active internet o inténtelo más tarde.")]
    public void DirectPaymentSendsTheCardWithoutSpacesOrSlash(string body, int status, string? message)
    {
        var app = Tarjeta("4111111111111111", "1226", "987", "Juan Pérez");
        app.Responde("venta", body, status);
        app.M.PanelTPV.SetActive(true);
        // Gives the shown panel a step before the sale; the scene does not open this panel by
        // itself.
        app.Step();

        app.Tpv.LLamaTPV();
        app.Step();

        var sent = Assert.Single(app.Peticiones("venta"));
        Assert.Equal("https://backend.test/QNTR/api_tpv/rest_API_PHP/pagodirectotarjeta_demo.php", sent.Url);
        Assert.Equal(
        [
            ("accion", "venta"), ("numero", "4111111111111111"), ("ccv2", "987"), ("fecha", "1226"), ("importe", "10"),
            ("titular", "Juan Pérez"), ("descrip", "Compra seguro para Circuito Norte para día 18/12/2026"),
        ], sent.Fields.Select(f => (f.Key, f.Value)));
        Assert.Equal(message is null ? [] : [("Atención", message)], app.Messages);
        Assert.False(app.M.Cargando.ActiveSelf);
        // Card number, CVC2 and holder must stay out of the log. The number is searched by its
        // first four digits, so a grouped form would be found too.
        Assert.False(app.Log.Contains("4111"));
        Assert.False(app.Log.Contains("987"));
        Assert.False(app.Log.Contains("Juan"));
        Assert.Contains(app.Log.Lines, l => l.Text == "12");
    }

    [Fact]
    public void IncompleteCardSendsNothing()
    {
        var app = CompraEscena.Nueva();
        app.Tpv.LLamaTPV();
        app.Step();
        Assert.Empty(app.Peticiones("venta"));
        Assert.Equal([("Atención", "Número de tarjeta vacío.")], app.Messages);
    }

    [Fact]
    public void CardScreenSummarisesTheCircuitAndDay()
    {
        var app = CompraEscena.Nueva();
        // The card button lies further down the purchase screen, so the view is scrolled to its
        // end before the tap.
        app.Find("Compra").Require<Trazalia.Platform.ScrollView>().ScrollTo(float.MaxValue);
        app.Step();
        app.Tap("BotonPagoTarjeta");
        app.Advance(1);
        var resumen = app.Find("PanelTPV").FindChild("Resumen")!.Require<Trazalia.Platform.Label>();
        Assert.Equal("Circuito Norte · 18/12/2026", resumen.Text);
        Assert.Equal(("10", CompraEscena.Cliente), (app.Tpv.Importe.Text, app.Tpv.NIF.Text));

        // The summary is refreshed while the panel is open: a new day or another circuit appears
        // after one step.
        app.M.DiaCompra.Text = "20/12/2026";
        app.Step();
        Assert.Equal("Circuito Norte · 20/12/2026", resumen.Text);
        app.M.dCircuitos.UserSelect(1);
        app.Step();
        Assert.Equal("Circuito Sur · 20/12/2026", resumen.Text);
    }

    [Fact]
    public void OpenedBeforeAnyCircuitTheSummarySaysWhereTheCircuitIsChosen()
    {
        // Built without CompraEscena, because that scene loads two circuits and this test needs
        // the list to be empty.
        var app = new TestApp(new ScriptedWebClient(), new DateTime(2026, 12, 18, 10, 0, 0));
        app.Settle();
        app.Tap("BotonMenu");
        app.Advance(0.5f);
        app.Tap("MenuPago");
        app.Advance(0.5f);
        var resumen = app.Find("PanelTPV").FindChild("Resumen")!.Require<Trazalia.Platform.Label>();
        Assert.Equal(ResumenTPV.SinCircuito + " · 18/12/2026", resumen.Text);
        Assert.Equal("", app.M.dCircuitos.CaptionText);
    }

    [Fact]
    public void AGroupedCardNumberEditedKeepsItsDigits()
    {
        var app = CompraEscena.Nueva();
        var t = app.Tpv;
        menuini.Muestra(app.M.PanelTPV, true);
        app.Step();
        app.TypeKeys(t.NumeroTarjeta, "4548812049400004");
        Assert.Equal("4548 8120 4940 0004", t.NumeroTarjeta.Text);

        app.Scene.Input.Focus(t.NumeroTarjeta);
        t.NumeroTarjeta.UserBackspace();
        // Deleting one digit keeps the existing groups, unlike fifteen digits typed from the
        // start, which stay ungrouped. NumTarjeta still loses exactly the deleted digit.
        Assert.Equal(("4548 8120 4940 000", "454881204940000"), (t.NumeroTarjeta.Text, t.NumTarjeta));
    }
}
