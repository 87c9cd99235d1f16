namespace Trazalia.Tests;

public class StartUpTests
{
    [Fact]
    public void StartUpShowsOnlyHomeWithTodayPlaceholdersAndFourReads()
    {
        var web = new ScriptedWebClient { Hold = true };
        var app = new TestApp(web, new DateTime(2026, 12, 18, 10, 0, 0));
        app.Step();

        var shown = app.Find("Canvas").Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Panel", StringComparison.Ordinal)).Select(c => c.Name);
        Assert.Equal(["PanelInicial"], shown);
        Assert.Equal("18/12/2026", app.M.DiaCompra.Text);
        Assert.Same(app.M.TexturaVacia, app.M.Resultado1.Picture);
        Assert.Same(app.M.TexturaVacia, app.M.Resultado2.Picture);
        Assert.Equal(4, web.InFlight);
        Assert.True(app.M.Cargando.ActiveSelf);
    }
}
