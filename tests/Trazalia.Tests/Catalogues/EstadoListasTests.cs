/*
 * Checks the notices that stand in for a list while its read is pending, after it failed and when
 * it came back empty. A null answer in the test data means the scripted client holds its replies,
 * so the screen stays in its loading state; otherwise the given text and status are returned. The
 * first tests look at reads made at start-up, while the circuit tests go through
 * PantallaCircuitos, which lets start-up finish before it opens the purchase screen.
 */
using Trazalia.Contract;
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>No list shows a blank: loading, a failed read and an empty answer each say so.</summary>
public class EstadoListasTests
{
    [Theory]
    [InlineData(null, 200, menuini.AvisoCargando, "Cargando modalidades…")]
    [InlineData("", 500, menuini.AvisoFallo, "No se han podido leer las modalidades. Vuelva a abrir esta pantalla para intentarlo de nuevo.")]
    [InlineData("[]", 200, menuini.AvisoVacio, "No hay modalidades disponibles ahora mismo.")]
    public void SelectorsAndCoverTypesSayWhereTheirReadStands(string? answer, int status, string selector, string modalidades)
    {
        // Hold or the answer rule is set before TestApp is built, so the very first reads already
        // meet it.
        var web = new ScriptedWebClient();
        if (answer is null)
            web.Hold = true;
        else
            web.On(_ => true, _ => ScriptedWebClient.Answer(answer, status));
        var app = new TestApp(web);
        app.Step(4);

        Assert.Equal(selector, app.M.Provincias.Placeholder);
        Assert.Equal(selector, app.M.ddNacionalidad.Placeholder);
        Assert.Equal("", app.M.Provincias.CaptionText); // what the form sends stays untouched
        var aviso = app.Find("AvisoModalidades").Require<Label>();
        // While the template row exists it carries the loading or failure text itself; once it is
        // destroyed, as after an empty answer, the separate AvisoModalidades label is read
        // instead.
        var plantilla = app.M.itemModalidad.IsDestroyed ? null : app.M.itemModalidad.FindChild("Descripcion")!.Require<Label>();
        Assert.Equal(modalidades, plantilla?.Text ?? aviso.Text);
    }

    /// <summary>
    /// An answer with status 200 that is not a list counts as empty, not as a failed read.
    /// </summary>
    [Theory]
    [InlineData("[]", 200, true)]
    [InlineData("no es una lista", 200, true)]
    [InlineData("""[{"name":"A","provinceName":"B","cityName":"C","telephone":"961"}]""", 200, false)]
    [InlineData("", 500, false)] // the template row says the read failed
    [InlineData(null, 200, false)] // the template row says it is loading
    public void ACentreListWithNoCentreSaysSo(string? answer, int status, bool notice)
    {
        var web = new ScriptedWebClient();
        if (answer is null)
            web.Hold = true;
        else
            web.On("/api/CentrosUrgencia/centros", answer, null, status);
        var app = new TestApp(web);
        app.Step(4);
        Assert.Equal(notice, app.M.centroFondo.FindChild("SinCentros")!.ActiveSelf);
        // The notice may show only when the template is gone and no live row remains. While
        // loading or after a failure the template still stands, and with one centre there is a
        // live row, so both cases give false.
        Assert.Equal(notice, app.M.itemCentro.IsDestroyed && app.M.centroFondo.Children.All(c => c.Name != "itemCentro" || c.IsDestroyed));
    }

    [Theory]
    [InlineData(null, 200, true)] // still being read
    [InlineData("", 500, true)]
    [InlineData("[]", 200, true)]
    [InlineData("""[{"nombre":"Norte","responsable":"Ana+Ruiz","telefono":"600111222","email":"ana%40norte.es"}]""", 200, false)]
    public void TheCircuitContactCardSaysWhatItWillShowUntilACircuitFillsIt(string? answer, int status, bool notice)
    {
        var web = new ScriptedWebClient();
        web.On(r => r.Accion == "listacircuitos", r => ScriptedWebClient.Answer(answer ?? "", status));
        var app = PantallaCircuitos(web, hold: answer is null);
        var card = app.M.PanelCircuitos.FindChild("Contacto")!;
        Assert.Equal(notice, card.FindChild("SinContacto")!.ActiveSelf);
        // The caption for the person in charge and the notice exclude each other, so the card
        // never shows a caption with nothing beside it.
        Assert.Equal(!notice, card.FindChild("RotuloResponsable")!.ActiveSelf);
        Assert.Equal(notice ? "" : "Ana Ruiz", app.M.cirResponsable.Text);
    }

    [Theory]
    [InlineData(null, 200, menuini.AvisoCargando)]
    [InlineData("", 500, CircuitosFallidos)]
    [InlineData(BackendMarkers.Fail, 200, CircuitosFallidos)]
    [InlineData("[]", 200, "Sin circuitos: pulse «Actualizar circuitos».")]
    public void TheCircuitSelectorSaysWhetherItsListIsLoadingFailedOrEmpty(string? answer, int status, string placeholder)
    {
        var respuesta = answer ?? "";
        var web = new ScriptedWebClient();
        // The rule captures the variables, not their values, so assigning respuesta and status
        // later changes what the next read gets.
        web.On(r => r.Accion == "listacircuitos", r => ScriptedWebClient.Answer(respuesta, status));
        var app = PantallaCircuitos(web, hold: answer is null);
        Assert.Equal(placeholder, app.M.dCircuitos.Placeholder);
        if (answer is null)
            return;

        // A reload that reads an empty list no longer says the read failed.
        (respuesta, status) = ("[]", 200);
        // Asks for the circuits again on the screen already open, so the failure text must be
        // replaced without reopening it.
        app.M.DescargaCircuitos();
        app.Advance(1);
        Assert.Equal("Sin circuitos: pulse «Actualizar circuitos».", app.M.dCircuitos.Placeholder);
    }

    /// <summary>A logged-in rider opens the purchase screen, whose circuit read the script answers (or holds).</summary>
    private static TestApp PantallaCircuitos(ScriptedWebClient web, bool hold)
    {
        var app = new TestApp(web);
        // Start-up reads finish before Hold is set, so only the reads begun by opening the
        // purchase screen are kept waiting.
        app.Settle();
        app.M.registrado = "SI";
        web.Hold = hold;
        app.M.AccionAdquirirSeguro();
        app.Advance(1);
        return app;
    }

    private const string CircuitosFallidos = "No se ha podido leer la lista de circuitos: pulse «Actualizar circuitos».";

    [Fact]
    public void AnEmptyPurchaseSelectorSaysSoInsteadOfABlank()
    {
        var app = new TestApp(new ScriptedWebClient().On("accion=leecompras", "[]"));
        app.Step(2);
        app.M.registrado = "SI";
        // Options and caption are emptied first, so that the placeholder is the only text left to
        // tell the user anything.
        app.M.ListaCompras.ClearOptions();
        app.M.ListaCompras.CaptionText = "";
        app.M.ObtieneCompras();
        app.Step(4);
        Assert.Equal("Sin compras", app.M.ListaCompras.Placeholder);
    }
}
