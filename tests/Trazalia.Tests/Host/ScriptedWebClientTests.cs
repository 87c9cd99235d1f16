/*
 * Pins down the frame in which a ScriptedWebClient answer reaches the application, for a request
 * sent directly by a button call and for one sent by a delayed call during a frame.
 */
namespace Trazalia.Tests;

public class ScriptedWebClientTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAnswerArrivesOnTheNextFrameUnlessAskedForAtOnce(bool atOnce)
    {
        var web = new ScriptedWebClient { AnswerAtOnce = atOnce }.On("subesegurodatos", "__FAIL__", "recuperapassword");
        var app = new TestApp(web);
        app.Settle();

        app.M.BotonRecuperaContrasena();
        // Inline answers add the second message before any frame runs; otherwise it waits for the
        // next pump, with Cargando active until then.
        Assert.Equal(atOnce ? 2 : 1, app.Messages.Count);
        Assert.Equal(!atOnce, app.M.Cargando.ActiveSelf);

        app.Step();
        Assert.Equal(2, app.Messages.Count);
        Assert.False(app.M.Cargando.ActiveSelf);
    }

    [Fact]
    public void ARequestSentByADelayedCallIsAnsweredOnTheFollowingFrame()
    {
        var app = CompraEscena.Nueva(licencia: true);
        app.Responde("verificacompra", "__FAIL__");
        app.M.AceptaTerminos.IsOn = true;
        app.M.VerificaCompra();

        // The bound of 200 frames, about 3.3 seconds of frame time, keeps a request that never
        // leaves from hanging the test.
        for (var i = 0; i < 200 && app.Peticiones("verificacompra").Count == 0; i++)
            app.Step();
        Assert.Single(app.Peticiones("verificacompra"));
        Assert.Empty(app.Messages);

        app.Step();
        Assert.Equal(("Atención", "Error: Compra ya realizada para el mismo circuito y día."), Assert.Single(app.Messages));
    }
}
