/*
 * Covers moving between screens: the side menu, the home tiles, buying, the way back, the purchase
 * notice, stacked dialogs and a scene reload. Most tests begin with Started, which lets the
 * start-up work settle, then tap an object or call menuini directly. They advance the clock by
 * half a second before checking which panels are active. Where a login is only a precondition,
 * registrado is set to "SI" by hand, so no login request is made.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

public class ShellTests
{
    private static TestApp Started()
    {
        var app = new TestApp();
        app.Settle();
        return app;
    }

    [Fact]
    public void MenuButtonTogglesMenuWithDimmingLayerAndFollowsTheLayerState()
    {
        var app = Started();
        var m = app.M;
        app.Tap("BotonMenu");
        app.Advance(0.5f);
        Assert.True(m.PanelMenu.ActiveSelf);
        Assert.True(m.PanelOscuro.ActiveSelf);

        // Taps a bare position instead of a named object; with the menu open this closes both the
        // menu and the layer.
        app.TapAt(380, 400);
        app.Advance(0.5f);
        Assert.False(m.PanelMenu.ActiveSelf);
        Assert.False(m.PanelOscuro.ActiveSelf);

        m.BotonMenuPUlsado();
        app.Advance(0.5f);
        // Hides the layer alone, leaving the menu marked active. The next press must open, not
        // close, so the toggle has to follow the layer's state and not the menu's.
        m.PanelOscuro.SetActive(false);
        m.BotonMenuPUlsado();
        app.Advance(0.5f);
        Assert.True(m.PanelMenu.ActiveSelf);
        Assert.True(m.PanelOscuro.ActiveSelf);
    }

    [Theory]
    [InlineData("BotonLogin", "PanelLogin")]
    [InlineData("BotonInscribirse", "PanelNuevaAlta")]
    [InlineData("BotonCentros", "PanelCentrosConcertados")]
    public void HomeTilesOpenTheirScreens(string tile, string screen)
    {
        var app = Started();
        // The search is limited to the home screen, so an object of the same name elsewhere cannot
        // be tapped by mistake.
        app.Tap(app.M.PanelInicial.FindChild(tile)!);
        app.Advance(0.5f);
        Assert.True(app.Find(screen).ActiveSelf);
    }

    [Fact]
    public void BuyingLoggedOutShowsTheMessageAndChangesNoScreen()
    {
        var app = Started();
        app.Tap("BotonAdquirir");
        Assert.Equal(("Atención", "Entre al sistema (login) antes de adquirir. Si no está registrado, por favor, regístrese."), app.Messages.Single());
        Assert.True(app.M.PanelInicial.ActiveSelf);
        Assert.False(app.M.PanelCircuitos.ActiveSelf);
    }

    [Fact]
    public void BuyingLoggedInOpensCircuitsEvenWhenTheirListFails()
    {
        var app = Started();
        app.M.registrado = "SI";
        app.M.AccionAdquirirSeguro();
        app.Advance(0.5f);
        Assert.False(app.M.PanelInicial.ActiveSelf);
        Assert.True(app.M.PanelCircuitos.ActiveSelf);
        Assert.Equal("Modalidad: ", app.M.textTipo.Text);
        // No circuit list is scripted, so the request fails; the screen must have changed
        // regardless, with the error shown over it.
        Assert.Equal(("Atención", "Error de sistema."), app.Messages.Last());
    }

    [Fact]
    public void LeavingTheCircuitScreenGoesBackHome()
    {
        var app = Started();
        app.M.registrado = "SI";
        app.M.AccionAdquirirSeguro();
        app.Advance(0.5f);
        app.Tap(app.M.PanelCircuitos.FindChild("Volver")!);
        app.Advance(0.5f);
        Assert.False(app.M.PanelCircuitos.ActiveSelf);
        Assert.True(app.M.PanelInicial.ActiveSelf);
    }

    [Fact]
    public void LeavingTheFormAfterAFederationImportGoesBackHome()
    {
        var app = Started();
        // Switches the panels directly, without the home tile, so going back cannot rely on the
        // tile having been pressed.
        menuini.Muestra(app.M.PanelInicial, false);
        menuini.Muestra(app.M.PanelNuevaAlta, true);
        app.Advance(0.5f);
        app.Tap(app.M.PanelNuevaAlta.FindChild("Volver")!);
        app.Advance(0.5f);
        Assert.True(app.M.PanelInicial.ActiveSelf);
        Assert.False(app.M.PanelNuevaAlta.ActiveSelf);
    }

    [Fact]
    public void AnEmptyPurchaseHistorySaysWhy()
    {
        var app = Started();
        app.M.PanelCompras.SetActive(true);
        app.Step(2);
        var aviso = app.Find("AvisoCompras").Require<Label>();
        Assert.Equal("Entra al sistema para ver tus compras.", aviso.Text);
        app.M.registrado = "SI";
        app.Step();
        // Logged in but with no list read yet, the notice is hidden: it may say there are no
        // purchases only after the empty answer arrives.
        Assert.False(aviso.Owner.ActiveSelf);
        app.Script.On("accion=leecompras", "[]");
        app.M.ObtieneCompras();
        app.Settle();
        Assert.StartsWith("Todavía no tienes compras.", aviso.Text, StringComparison.Ordinal);
        app.M.ListaCompras.AddOption("20/12/2026 Circuito Norte");
        app.Step();
        // A single option in the list is enough to hide the notice on the next step.
        Assert.False(aviso.Owner.ActiveSelf);
    }

    [Fact]
    public void TwoMessagesOpenTwoDialogsAndOkRevealsTheFirst()
    {
        var app = Started();
        app.M.MuestraMensaje("Información", "uno");
        // The second message neither replaces nor waits for the first: both dialogs stay open,
        // while the panel's text holds only the latest. OK closes the top one.
        app.M.MuestraMensaje("Atención", "dos");
        Assert.Equal(2, app.Dialogs.Open.Count);
        Assert.Equal("dos", app.M.TextoMensaje.Text);
        app.Dialogs.PressOk();
        Assert.Equal("uno", app.Dialogs.Open.Single().Message);
        Assert.True(app.Log.Contains("OK Button pressed"));
    }

    [Fact]
    public void AnAnswerArrivingAfterAReloadHasNoEffect()
    {
        var web = new ScriptedWebClient { Hold = true };
        web.On("leeprovincias", """[{"provincia":"Alicante%2FAlacant"}]""");
        var app = new TestApp(web);
        app.Step();
        var first = app.M;
        // The reload happens while the requests of the first scene are still held, so their
        // answers arrive when that scene is gone.
        app.Scene.Reload();
        app.Step();
        web.Release();
        app.Step(3);
        Assert.NotSame(first, app.M);
        // Checked on the old object: its province list must stay empty and objProvincias null even
        // though its answer was delivered.
        Assert.Empty(first.Provincias.Options);
        Assert.Null(first.objProvincias);
        Assert.Equal(1, web.CookieClears);
    }
}
