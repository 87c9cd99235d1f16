/*
 * Tests the steps between pressing buy and either a registered purchase or the hosted payment.
 * VerificaCompra checks the day, then the terms, then schedules CompraConRetardo, which sends
 * verificacompra after a short delay. The answer decides what follows: a licensed client or the
 * test identity goes to registracompra, others are sent to the payment page, and a refusal shows a
 * message. Because of the delay, tests must advance time before they can claim that a request was
 * or was not sent.
 */
using System.Globalization;

namespace Trazalia.Tests;

public class PreCompraTests
{
    private const string Ventana = "Solo se pueden realizar compras o comunicaciones de entrenos con un máximo de 7 días de antelación.";

    /// <summary>
    /// The day text has no time, so it stands for midnight and the count is the whole days from now
    /// until then. At 10:00, eight days ahead is 7 days and 14 hours, cut to 7 and accepted; nine
    /// ahead is 8 days and 14 hours, cut to 8 and refused.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true)]   // today
    [InlineData(10, 8, true)]   // at 10:00 eight days ahead count 7
    [InlineData(10, 9, false)]  // nine days ahead count 8
    [InlineData(0, 8, false)]   // at exactly 00:00 eight days ahead count 8
    [InlineData(0, 7, true)]
    [InlineData(10, -1, false)] // yesterday counts 999
    public void DayWindowFollowsTheCountFromNowCutTowardZero(int hour, int offset, bool accepted)
    {
        var app = CompraEscena.Nueva(licencia: true);
        var now = new DateTime(2026, 12, 18, hour, 0, 0);
        app.Clock.Now = now;
        app.M.DiaCompra.Text = now.AddDays(offset).ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        app.M.AceptaTerminos.IsOn = true;

        app.M.VerificaCompra();

        Assert.Equal(accepted ? [] : [("Atención", Ventana)], app.Messages);
        // Acceptance is visible at once as a scheduled call plus the overlay. No request has left
        // yet.
        Assert.Equal(accepted, app.Scene.Scheduler.IsInvoking("CompraConRetardo"));
        Assert.Equal(accepted, app.M.Cargando.ActiveSelf);
        // The total is logged for refused days ahead too, but not for a past day.
        Assert.Equal(offset >= 0, app.Log.Contains("Total dias: "));
    }

    /// <summary>
    /// Covers a day that February lacks, a zero day, a missing year, plain words and empty text.
    /// Each must give the format message, not the seven day one.
    /// </summary>
    [Theory]
    [InlineData("31/02/2026")]
    [InlineData("0/12/2026")]
    [InlineData("18/12")]
    [InlineData("mañana")]
    [InlineData("")]
    public void DayTextThatIsNoDateIsRefusedWithAMessage(string text)
    {
        var app = CompraEscena.Nueva();
        app.M.DiaCompra.Text = text;
        app.M.AceptaTerminos.IsOn = true;

        app.M.VerificaCompra();
        // This outlasts the delay before the request, so the empty request list below really shows
        // that nothing was scheduled.
        app.Advance(1.5f);

        Assert.Equal(("Atención", "La fecha del entrenamiento no es válida. Escríbala como día/mes/año, por ejemplo 18/12/2026."),
            Assert.Single(app.Messages));
        Assert.Empty(app.Peticiones("verificacompra"));
        // Unreadable text shares the value used for past days, which lies far outside the window.
        Assert.Equal(999, app.M.ObtieneDias());
    }

    /// <summary>
    /// From 28/12 at 10:00 these days count 2 and 3, inside the window, so only wrong handling of
    /// the month or year change could refuse them.
    /// </summary>
    [Theory]
    [InlineData("31/12/2026")]
    [InlineData("01/01/2027")]
    public void TheFirstAndLastDaysOfAMonthAreRealDays(string day)
    {
        var app = CompraEscena.Nueva(now: new DateTime(2026, 12, 28, 10, 0, 0), licencia: true);
        app.M.DiaCompra.Text = day;
        app.M.AceptaTerminos.IsOn = true;

        app.M.VerificaCompra();

        Assert.Empty(app.Messages);
        Assert.True(app.Scene.Scheduler.IsInvoking("CompraConRetardo"));
    }

    [Fact]
    public void TermsAreCheckedAfterTheDayAndStopTheRequest()
    {
        var app = CompraEscena.Nueva();
        app.M.VerificaCompra();
        app.Advance(1.5f);
        Assert.Equal([("Atención", "Es necesario aceptar los términos y condiciones.")], app.Messages);

        // The terms are still off, so this day breaks both rules. Just the window message is
        // added, which shows that the day is checked first.
        app.M.DiaCompra.Text = "07/01/2027";
        app.M.VerificaCompra();
        Assert.Equal(("Atención", Ventana), app.Messages[^1]);
        Assert.Equal(2, app.Messages.Count);
        Assert.Empty(app.Peticiones("verificacompra"));
    }

    [Theory]
    [InlineData(true, CompraEscena.Cliente)]
    [InlineData(false, "90817263S")]
    public void LicensedClientOrTestIdentityCompletesWithoutPayment(bool licencia, string dni)
    {
        var app = CompraEscena.Nueva(licencia: licencia, dni: dni);
        // The marker is accepted with other text around it, so the check searches the answer and
        // does not compare it whole.
        app.Responde("verificacompra", "xx __OK__ yy").Responde("registracompra", "__PRUEBAS__");

        // The terms toggle and the button are tapped on screen, so the panel is scrolled to its
        // end first to bring them within reach.
        app.Find("Compra").Require<Trazalia.Platform.ScrollView>().ScrollTo(float.MaxValue);
        app.Step();
        app.Tap(app.M.AceptaTerminos.Owner);
        Assert.True(app.M.AceptaTerminos.IsOn);
        app.Tap("BotonComprar");
        // Nothing has been sent 0.98 seconds after the tap, and one request exists 0.005 later.
        // This pins the delay closely and catches an immediate send.
        app.Elapse(0.98);
        Assert.Empty(app.Peticiones("verificacompra"));
        app.Elapse(0.005);
        Assert.Single(app.Peticiones("verificacompra"));
        app.Advance(0.2f);

        var check = Assert.Single(app.Peticiones("verificacompra"));
        Assert.Equal([("accion", "verificacompra"), ("NIF", dni), ("FechaValidez", "18/12/2026"), ("Circuito", "Circuito Norte")],
            check.Fields.Select(f => (f.Key, f.Value)));
        // The same IDPago is posted in both cases, including the identity without a licence.
        Assert.Equal("CON LICENCIA", Assert.Single(app.Peticiones("registracompra")).Field("IDPago"));
        Assert.False(app.M.AceptaTerminos.IsOn);
        Assert.Empty(app.Urls.Opened);
    }

    [Fact]
    public void OtherClientIsSentToTheHostedPaymentWithThePrice()
    {
        // Cover type A1 costs 90 in this scene, which differs from the default 10 and shows that
        // the payment receives the chosen price.
        var app = CompraEscena.Nueva(modalidad: "A1");
        app.Responde("verificacompra", "__OK__");
        CompraEscena.Compra(app);

        Assert.Equal("90", app.Tpv.Importe.Text);
        Assert.Equal(CompraEscena.Cliente, app.Tpv.NIF.Text);
        Assert.True(app.Tpv.BotonPulsado);
        Assert.StartsWith("https://backend.test/QNTR/api_tpv/pagoseguro.php?hash=", Assert.Single(app.Urls.Opened));
        // No purchase is registered from here when the client has to pay; the terms are cleared
        // all the same.
        Assert.Empty(app.Peticiones("registracompra"));
        Assert.False(app.M.AceptaTerminos.IsOn);
    }

    /// <summary>
    /// An empty 200 answer counts as a refusal, the same as the marker. Only a server error leaves
    /// the terms accepted, so the client can try again without ticking them.
    /// </summary>
    [Theory]
    [InlineData("__FAIL__", 200, "Error: Compra ya realizada para el mismo circuito y día.", false)]
    [InlineData("", 200, "Error: Compra ya realizada para el mismo circuito y día.", false)]
    [InlineData("caído", 500, "Error de sistema.", true)]
    public void RefusedOrFailedCheckShowsItsMessage(string body, int status, string message, bool termsStayOn)
    {
        var app = CompraEscena.Nueva(licencia: true);
        app.Responde("verificacompra", body, status);
        CompraEscena.Compra(app);

        Assert.Equal([("Atención", message)], app.Messages);
        Assert.Equal(termsStayOn, app.M.AceptaTerminos.IsOn);
        Assert.Empty(app.Peticiones("registracompra"));
        Assert.Empty(app.Urls.Opened);
        Assert.False(app.M.Cargando.ActiveSelf);
    }
}
