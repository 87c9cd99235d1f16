/*
 * Follows catalogues whose start-up read failed through later openings of the screens that show
 * them. ArrancaSinServicios starts the app with nothing scripted, Responden then adds the answers
 * to that same running app, and AbreYCierra opens a screen and leaves it again. Lecturas counts
 * the requests sent for a catalogue, so tests can tell a repeated read from a skipped one. The
 * order matters: answers added before the app has settled would let the start-up reads succeed.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>
/// The catalogues read at start-up that failed (services down) are read again when a screen that
/// shows them opens, once per opening, until a read succeeds; a failed centre list says so.
/// </summary>
public class RelecturaCatalogosTests
{
    private const string Centros = """[{"name":"Cl%C3%ADnica+Norte","provinceName":"Valencia","cityName":"Alzira","telephone":"961"}]""";

    /// <summary>Every start-up read fails; then the services answer, except where the test says.</summary>
    private static TestApp ArrancaSinServicios()
    {
        var app = new TestApp();
        app.Settle();
        return app;
    }

    /// <summary>
    /// Affects only reads sent from now on; those that already failed are not repeated until a
    /// screen opens.
    /// </summary>
    private static void Responden(TestApp app) => app.Script
        .On("/api/CentrosUrgencia/centros", Centros)
        .On("leeprovincias", """[{"provincia":"Valencia"}]""")
        .On("leemunicipios", """[{"municipio":"Alzira"}]""")
        .On("leenaciones", """[{"nombre":"Alemania"},{"nombre":"Espa%C3%B1a"}]""")
        .On("leemodalidades", """[{"MODALIDAD":"Entreno","DURACION":"1+dia","PRECIO":"15","CODIGO":"D1"}]""")
        .On("subesegurodatos.php", "[]", "listacircuitos");

    /// <summary>
    /// Counts requests as sent, whatever their answer, so the failed start-up read is already 1.
    /// </summary>
    private static int Lecturas(TestApp app, string urlPart) => app.Script.Sent.Count(r => r.Url.Contains(urlPart, StringComparison.Ordinal));

    /// <summary>Opens a screen through its control, then closes it with its back button.</summary>
    private static void AbreYCierra(TestApp app, string pantalla)
    {
        if (pantalla == "PanelCircuitos")
        {
            // The purchase screen is opened as a registered rider; the other two screens need no
            // such state.
            app.M.registrado = "SI";
            app.Tap("BotonAdquirir");
        }
        else
        {
            app.Tap(pantalla == "PanelNuevaAlta" ? "BotonInscribirse" : "BotonCentros");
        }
        // The read begun by opening must end before the screen is closed, or its result would not
        // be in the counts and lists that follow.
        app.Settle();
        app.Tap(app.Find(pantalla).FindChild("Volver")!);
        app.Advance(1);
    }

    [Theory]
    [InlineData("PanelCentrosConcertados", "/api/CentrosUrgencia/centros")]
    [InlineData("PanelNuevaAlta", "leeprovincias")]
    [InlineData("PanelNuevaAlta", "leenaciones")]
    [InlineData("PanelCircuitos", "leemodalidades")]
    public void OpeningTheScreenReadsAFailedCatalogueAgainUntilItArrives(string pantalla, string catalogo)
    {
        var app = ArrancaSinServicios();
        Assert.Equal(1, Lecturas(app, catalogo));

        AbreYCierra(app, pantalla);
        // The count goes 1 at start-up, 2 after an opening that fails again, 3 after the one that
        // succeeds, and then stays at 3.
        Assert.Equal(2, Lecturas(app, catalogo));

        Responden(app);
        AbreYCierra(app, pantalla);
        Assert.Equal(3, Lecturas(app, catalogo));

        // Once it has arrived, opening the screen reads nothing more.
        AbreYCierra(app, pantalla);
        Assert.Equal(3, Lecturas(app, catalogo));
        // Repeated failures may show only the general system error; having no message at all
        // passes too.
        Assert.DoesNotContain(app.Messages, m => m.Message != "Error de sistema.");
    }

    [Fact]
    public void TheFormFillsItsSelectorsOnceTheServicesAnswer()
    {
        var app = ArrancaSinServicios();
        Responden(app);

        AbreYCierra(app, "PanelNuevaAlta");

        Assert.Equal(["Valencia"], app.M.Provincias.Options);
        // Municipalities are asked for by province, so this list can fill only after the provinces
        // have arrived in the same opening.
        Assert.Equal(["Alzira"], app.M.Poblacion.Options);
        Assert.Equal("España", app.M.ddNacionalidad.CaptionText);
    }

    [Fact]
    public void MunicipalitiesThatFailedAloneAreReadAgainForTheProvinceShown()
    {
        // Only the provinces are answered, which leaves a province on show with no municipalities
        // under it.
        var app = new TestApp(new ScriptedWebClient().On("leeprovincias", """[{"provincia":"Valencia"}]"""));
        app.Settle();
        Assert.Empty(app.M.Poblacion.Options);
        app.Script.On("leemunicipios", """[{"municipio":"Alzira"}]""");

        AbreYCierra(app, "PanelNuevaAlta");

        Assert.EndsWith("&cual=Valencia", app.Script.Requests().Last(r => r.Url.Contains("leemunicipios", StringComparison.Ordinal)).Url);
        Assert.Equal(["Alzira"], app.M.Poblacion.Options);
        // The provinces had arrived, so they are not read again along with the municipalities.
        Assert.Equal(1, Lecturas(app, "leeprovincias"));
    }

    [Fact]
    public void AFailedCentreListShowsANoticeCardThenTheRows()
    {
        var app = ArrancaSinServicios();
        // The template row itself serves as the notice card. Keeping the reference lets the test
        // see later that it was destroyed when real rows came.
        var aviso = app.M.itemCentro;
        Assert.False(aviso.IsDestroyed);
        Assert.Equal("No se pudo cargar la lista de centros.", aviso.FindChild("txCentro")!.Require<Label>().Text);
        Assert.Equal("Compruebe su conexión y vuelva a abrir esta pantalla.", aviso.FindChild("Domicilio")!.Require<Label>().Text);
        Assert.False(aviso.FindChild("Telefono")!.ActiveSelf);

        Responden(app);
        AbreYCierra(app, "PanelCentrosConcertados");

        Assert.True(aviso.IsDestroyed);
        // The filter on IsDestroyed keeps the old template, which has the same name, from being
        // counted as a row.
        var fila = Assert.Single(app.M.centroFondo.Children, c => c.Name == "itemCentro" && !c.IsDestroyed);
        Assert.Equal("Clínica Norte", fila.FindChild("txCentro")!.Require<Label>().Text);
        Assert.Equal("Valencia - Alzira", fila.FindChild("Domicilio")!.Require<Label>().Text);
        // The notice card had its telephone hidden, and that must not carry over to the real rows.
        Assert.True(fila.FindChild("Telefono")!.ActiveSelf);
        Assert.Equal("961", fila.FindChild("Telefono")!.Require<Label>().Text);
    }
}
