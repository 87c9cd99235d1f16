/*
 * Drives the message panel through a TestApp and checks which of its parts are visible in each
 * state. SinMensajes shows before any message, Insignia once there is one, and Espera while a
 * request is unanswered. Requests are held and released through ScriptedWebClient, so the waiting
 * state lasts as long as a test needs it.
 */
using Trazalia.Platform;

namespace Trazalia.Tests;

/// <summary>The message panel, opened from the side menu, never shows a blank card: none yet, a failure, a notice, an answer awaited.</summary>
public class PanelMensajeTests
{
    [Fact]
    public void OpenedFromTheMenuItSaysThereIsNoneYetThenMarksAFailureApartFromANotice()
    {
        var app = new TestApp(new ScriptedWebClient());
        app.Settle();
        app.Tap("BotonMenu");
        app.Advance(0.5f);
        app.Tap("MenuMensaje");
        app.Advance(0.5f);
        Assert.True(app.M.PanelMensaje.ActiveSelf);
        Assert.False(app.M.PanelMenu.ActiveSelf);
        Assert.True(Objeto(app, "SinMensajes").ActiveSelf);
        Assert.False(Objeto(app, "Insignia").ActiveSelf);
        Assert.False(Objeto(app, "Espera").ActiveSelf);

        // The failure comes both before and after the notice, so colour and symbol must be set
        // afresh by each message; a style left over from the previous one would fail the second or
        // third round.
        foreach (var (cab, fondo, simbolo, color) in new[]
                 {
                     ("Atención", Theme.Danger, "!", Theme.Danger),
                     ("Información", Theme.Brand, "i", Theme.Text),
                     ("Atención", Theme.Danger, "!", Theme.Danger),
                 })
        {
            app.M.MuestraMensaje(cab, "Texto del aviso.");
            app.Step();
            Assert.False(Objeto(app, "SinMensajes").ActiveSelf);
            Assert.True(Objeto(app, "Insignia").ActiveSelf);
            Assert.Equal(fondo, Objeto(app, "Insignia").Require<Panel>().Fill);
            Assert.Equal(simbolo, Objeto(app, "Simbolo").Require<Label>().Text);
            Assert.Equal(color, app.M.CabeceraMensaje.Color);
            Assert.Equal((cab, "Texto del aviso."), (app.M.CabeceraMensaje.Text, app.M.TextoMensaje.Text));
        }

        app.Tap("BotonCerrar");
        app.Advance(0.5f);
        Assert.False(app.M.PanelMensaje.ActiveSelf);
    }

    [Fact]
    public void WhileARequestIsUnderWayItSaysAnAnswerIsAwaited()
    {
        // Hold is set before the scene starts, so the start-up requests stay unanswered until
        // Release.
        var web = new ScriptedWebClient { Hold = true };
        var app = new TestApp(web);
        app.Step(2);
        menuini.Muestra(app.M.PanelMensaje, true);
        app.Step();
        Assert.True(app.M.Cargando.ActiveSelf); // the start-up catalogues
        Assert.True(Objeto(app, "Espera").ActiveSelf);

        web.Hold = false;
        web.Release();
        app.Settle();
        Assert.False(app.M.Cargando.ActiveSelf);
        Assert.False(Objeto(app, "Espera").ActiveSelf);

        // The purchase list is read without the overlay.
        web.Hold = true;
        app.M.registrado = "SI";
        app.M.ObtieneCompras();
        app.Step();
        // Cargando stays off during this read while Espera is on, so the waiting text cannot
        // depend on the overlay alone.
        Assert.False(app.M.Cargando.ActiveSelf);
        Assert.True(Objeto(app, "Espera").ActiveSelf);
    }

    /// <summary>
    /// Searches inside PanelMensaje only, and a missing child fails with its name instead of a null
    /// reference.
    /// </summary>
    private static SceneObject Objeto(TestApp app, string name) =>
        app.M.PanelMensaje.FindChild(name) ?? throw new InvalidOperationException($"No '{name}' in the message panel.");
}
