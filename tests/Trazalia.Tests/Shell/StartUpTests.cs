/*
 * Checks what a scene does on its first frames: which panel is visible, the initial values and the
 * requests it sends. It also checks that a reloaded scene goes on using the settings of its own
 * TestApp.
 */
namespace Trazalia.Tests;

public class StartUpTests
{
    [Fact]
    public void StartUpShowsOnlyHomeWithTodayPlaceholdersAndFourReads()
    {
        // Held answers keep the four reads in flight, so they can be counted and the loading
        // overlay is still on.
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

    [Fact]
    public void EachSceneKeepsTheAddressesItWasBuiltWithAcrossAReload()
    {
        static BackendSettings Sitio(string nombre) => new()
        {
            BackendUrl = "https://" + nombre + ".test",
            PortalUrl = "https://portal-" + nombre + ".test",
            WebsiteUrl = "https://web-" + nombre + ".test",
            MedicalUrl = "https://centros-" + nombre + ".test",
        };
        // Two apps live side by side, so addresses kept in shared static state would be
        // overwritten by the second and show up in the first.
        var a = new TestApp(settings: Sitio("a"));
        var b = new TestApp(settings: Sitio("b"));
        a.Step();
        b.Step();
        // Forgets the first start's requests, so the four counted below come from the reload
        // alone.
        a.Script.Sent.Clear();

        a.Scene.Reload();
        a.Step(2);

        var urls = a.Script.Sent.Select(r => r.Url).ToList();
        Assert.Equal(4, urls.Count);
        Assert.All(urls, url => Assert.Matches("^https://(centros-)?a\\.test/", url));
        Assert.Same(a.Settings, a.M.Settings);
        Assert.Same(b.Settings, b.M.Settings);
    }
}
