/*
 * Exercises the purchase history of menuini against scripted backend answers. ObtieneCompras
 * requests the list, the answer fills the ListaCompras selector, and the chosen option decides
 * what the comp labels show; ReenviaEmailCompra then posts those label texts back. Historial
 * builds the scene with one answer already read, and Etiquetas collects the labels for comparison.
 * The last test drives successive answers through one app to follow the notice on PanelCompras
 * while loading, when empty, after a failure and with purchases.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

public class HistorialComprasTests
{
    /// <summary>
    /// The values are form-encoded inside the JSON, so the tests also prove decoding:
    /// "Circuito+Norte" must show as "Circuito Norte", "18%2F12%2F2026" as "18/12/2026" and
    /// "G%C3%B3mez" as "Gómez". Ids 41, 42 and 43 tell the purchases apart, and only the third has
    /// a different amount, 90.
    /// </summary>
    private const string TresCompras =
        "[{\"FechaValidez\":\"18%2F12%2F2026\",\"Circuito\":\"Circuito+Norte\",\"FechaCompra\":\"17%2F12%2F2026\",\"FechaFinal\":\"18%2F12%2F2026\",\"Responsable\":\"Ana+Ruiz\",\"Telefono\":\"600111222\",\"Email\":\"ana%40norte.es\",\"ImportePagado\":\"10\",\"id\":\"41\",\"NIF\":\"12345678Z\",\"NombreCliente\":\"Pedro+G%C3%B3mez\"},"
        + "{\"FechaValidez\":\"20%2F12%2F2026\",\"Circuito\":\"Circuito+Sur\",\"FechaCompra\":\"18%2F12%2F2026\",\"FechaFinal\":\"20%2F12%2F2026\",\"Responsable\":\"Luis+Mar\",\"Telefono\":\"600333444\",\"Email\":\"luis%40sur.es\",\"ImportePagado\":\"10\",\"id\":\"42\",\"NIF\":\"12345678Z\",\"NombreCliente\":\"Pedro+G%C3%B3mez\"},"
        + "{\"FechaValidez\":\"01%2F01%2F2027\",\"Circuito\":\"Circuito+Este\",\"FechaCompra\":\"18%2F12%2F2026\",\"FechaFinal\":\"31%2F12%2F2027\",\"Responsable\":\"Eva\",\"Telefono\":\"1\",\"Email\":\"e%40e.es\",\"ImportePagado\":\"90\",\"id\":\"43\",\"NIF\":\"12345678Z\",\"NombreCliente\":\"Pedro+G%C3%B3mez\"}]";

    /// <summary>
    /// The order here must match the expected array in the first test. Index 7 is the end date and
    /// the last entry joins NIF and name, as in "12345678Z Pedro Gómez".
    /// </summary>
    private static string[] Etiquetas(menuini m) =>
    [
        m.compFechaVal.Text, m.compFechaCompra.Text, m.compCircuito.Text, m.compResponsable.Text, m.compTelefono.Text,
        m.compEmail.Text, m.compImporte.Text, m.compFechaFin.Text, m.compIDcompra.Text, m.NombreCliente.Text,
    ];

    /// <summary>
    /// The answer is scripted before ObtieneCompras sends its request, and the Step afterwards
    /// moves the app on so the tests look at a list that has been read.
    /// </summary>
    private static TestApp Historial(string lista)
    {
        var app = CompraEscena.Nueva();
        app.Script.On("accion=leecompras", lista);
        app.M.ObtieneCompras();
        app.Step();
        return app;
    }

    [Fact]
    public void ThreePurchasesGiveFourEntriesWithTheFirstShown()
    {
        var app = Historial(TresCompras);
        var m = app.M;

        Assert.Equal("https://backend.test/QNTR/gestioncompras.php?accion=leecompras&cliente=12345678Z",
            Assert.Single(app.Peticiones("leecompras")).Url);
        Assert.Equal(["Seleccione una compra", "18/12/2026 Circuito Norte", "20/12/2026 Circuito Sur", "01/01/2027 Circuito Este"], m.ListaCompras.Options);
        // Option 0 is the placeholder, so purchase n sits at option n and value 1 is the first
        // purchase.
        Assert.Equal(1, m.ListaCompras.Value);
        Assert.Equal("18/12/2026 Circuito Norte", m.ListaCompras.CaptionText);
        Assert.Equal(["18/12/2026", "17/12/2026", "Circuito Norte", "Ana Ruiz", "600111222", "ana@norte.es", "10", "18/12/2026", "41", "12345678Z Pedro Gómez"], Etiquetas(m));

        // Option 3 must lead to id 43; an index that forgot the placeholder would miss it. Going
        // back to option 0 has to empty every label, or a later re-send would post a purchase that
        // is no longer chosen.
        m.ListaCompras.UserSelect(3);
        Assert.Equal("43", m.compIDcompra.Text);
        m.ListaCompras.UserSelect(0);
        Assert.All(Etiquetas(m), text => Assert.Equal("", text));
    }

    [Fact]
    public void TheAmountReadsFromTheValuesColumnWithItsSignWhileItsLabelKeepsTheNumber()
    {
        var app = Historial(TresCompras);
        var m = app.M;
        Ui.Panel(m.PanelCompras).Muestra(true);
        app.Advance(0.5f);
        // The amount lives in two labels. compImporte keeps the bare number but is fully
        // transparent, while its child "Junto" draws the same amount with the euro sign.
        var junto = m.compImporte.Owner.FindChild("Junto")!;
        Assert.Equal("10", m.compImporte.Text); // what the re-send posts
        Assert.Equal(0, m.compImporte.Color.A);
        Assert.True(junto.ActiveSelf);
        Assert.Equal("10 €", junto.Require<Label>().Text);
        // Comparing left edges in world space works although the two objects have different
        // parents.
        Assert.Equal(Izquierda(m.compFechaVal.Owner), Izquierda(junto));

        m.ListaCompras.UserSelect(3);
        app.Step();
        Assert.Equal("90 €", junto.Require<Label>().Text);
        m.ListaCompras.UserSelect(0);
        // With the placeholder chosen there is no amount, so the child is switched off and no lone
        // euro sign is left.
        app.Step();
        Assert.False(junto.ActiveSelf);
    }

    /// <summary>
    /// Carries the local origin, which is the left edge of the rectangle, through the world matrix
    /// and keeps its X.
    /// </summary>
    private static float Izquierda(SceneObject o) => System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, o.WorldMatrix).X;

    [Fact]
    public void NoPurchasesLeaveOnlyThePlaceholder()
    {
        var app = Historial("[]");
        Assert.Equal(["Seleccione una compra"], app.M.ListaCompras.Options);
        Assert.Equal(0, app.M.ListaCompras.Value);
        Assert.Equal("", app.M.ListaCompras.CaptionText);
        Assert.All(Etiquetas(app.M), text => Assert.Equal("", text));
    }

    [Fact]
    public void ListReadShowsNoOverlayAndNeedsALogin()
    {
        var app = CompraEscena.Nueva();
        // Holding the answer keeps the request in flight, so the overlay is checked at the moment
        // it could be visible.
        app.Script.Hold = true;
        app.M.ObtieneCompras();
        Assert.Single(app.Peticiones("leecompras"));
        Assert.False(app.M.Cargando.ActiveSelf);

        // The second call must return before sending: the count of list requests stays at one.
        app.M.registrado = "NO";
        app.M.ObtieneCompras();
        Assert.Single(app.Peticiones("leecompras"));
    }

    [Fact]
    public void ReceiptResendSendsTheShownPurchaseAndTheLastCoverType()
    {
        var app = Historial(TresCompras);
        app.M.EsFederado = true;
        app.Responde("reenviaemail", "enviado");
        // Option 2 is the purchase with id 42, not the one shown by default, so the test proves
        // that the re-send follows the selection.
        app.M.ListaCompras.UserSelect(2);

        app.M.ReenviaEmailCompra();
        app.Step();

        // Names and order are both compared. The purchase fields come from the shown labels, which
        // is why ImportePagado is "10" without a sign. Modalidad and Duracion are not part of the
        // listed purchase; they come from the cover type last chosen in the scene.
        Assert.Equal(
        [
            ("accion", "reenviaemail"), ("NIF", CompraEscena.Cliente), ("idcompra", "42"), ("FechaValidez", "20/12/2026"),
            ("FechaCompra", "18/12/2026"), ("Circuito", "Circuito Sur"), ("Email", "luis@sur.es"), ("ImportePagado", "10"),
            ("Modalidad", "Seguro de un día"), ("Duracion", "1 Dia"), ("EsFederado", "SI"),
        ], Assert.Single(app.Peticiones("reenviaemail")).Fields.Select(f => (f.Key, f.Value)));
        Assert.Equal([("Información", "Email comprobante enviado con éxito.")], app.Messages);
    }

    /// <summary>
    /// A refusal inside a 200 answer shows nothing to the user, while a 500 shows the system
    /// message. Both rows run with an empty list, so idcompra is posted as empty text and the
    /// request still goes out.
    /// </summary>
    [Theory]
    [InlineData("__FAIL__", 200, null)]
    [InlineData("", 500, "Error de sistema.")]
    public void ReceiptResendFailures(string body, int status, string? message)
    {
        var app = Historial("[]");
        app.Responde("reenviaemail", body, status);
        app.M.ReenviaEmailCompra();
        app.Step();

        Assert.Equal("", Assert.Single(app.Peticiones("reenviaemail")).Field("idcompra"));
        Assert.Equal(message is null ? [] : [("Atención", message)], app.Messages);
    }

    [Fact]
    public void TheHistorySaysLoadingOrFailedAndNoPurchasesOnlyWhenTheBackendListedNone()
    {
        var app = CompraEscena.Nueva();
        // The scripted answer reads this captured variable on each request, so assigning a new
        // tuple changes what the next ObtieneCompras receives.
        var respuesta = ("[]", 200);
        app.Script.On(r => r.Url.Contains("accion=leecompras", StringComparison.Ordinal), _ => ScriptedWebClient.Answer(respuesta.Item1, respuesta.Item2));
        app.M.PanelCompras.SetActive(true);
        (bool, string, bool, bool) Pantalla()
        {
            // The step comes first so that the notice reflects the latest state before it is read.
            // The tuple holds notice visible, notice text, detail visible and re-send button
            // visible.
            app.Step();
            var aviso = app.M.PanelCompras.Require<AvisoCompras>();
            return (aviso.Aviso.Owner.ActiveInHierarchy, aviso.Aviso.Text, aviso.Detalle.ActiveInHierarchy, aviso.Reenviar.ActiveInHierarchy);
        }

        // While the answer is held the screen must say it is loading, not that there are no
        // purchases. Hold is turned off before Release so that later requests are answered
        // straight away.
        app.Script.Hold = true;
        app.M.ObtieneCompras();
        Assert.Equal((true, "Cargando…", false, false), Pantalla());
        app.Script.Hold = false;
        app.Script.Release();
        Assert.Equal((true, "Todavía no tienes compras. Cuando adquieras un seguro aparecerá aquí.", false, false), Pantalla());

        // The list is still empty here, yet the notice must differ from the one above: only a
        // successful answer may claim that there are no purchases.
        respuesta = ("", 503);
        app.M.ObtieneCompras();
        app.Settle();
        const string fallida = "No se ha podido leer la lista de compras. Inténtelo de nuevo más tarde.";
        Assert.Equal((true, fallida, false, false), Pantalla());
        // ObtieneCompras has been called twice so far, and the request address appears in the log
        // once for each call.
        Assert.Equal(2, app.Log.Lines.Count(l => l.Text == "https://backend.test/QNTR/gestioncompras.php?accion=leecompras&cliente=12345678Z"));

        respuesta = (TresCompras, 200);
        app.M.ObtieneCompras();
        app.Settle();
        Assert.Equal((false, "", true, true), Pantalla());

        // A failed read keeps the list it had, and says the list may be old.
        respuesta = ("", 503);
        app.M.ObtieneCompras();
        app.Settle();
        Assert.Equal((true, fallida, true, true), Pantalla());
        // Four options are the placeholder plus the three purchases from the earlier successful
        // read.
        Assert.Equal(4, app.M.ListaCompras.Options.Count);
    }
}
