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
        Assert.Equal(atOnce ? 2 : 1, app.Messages.Count);
        Assert.Equal(!atOnce, app.M.Cargando.ActiveSelf);

        app.Step();
        Assert.Equal(2, app.Messages.Count);
        Assert.False(app.M.Cargando.ActiveSelf);
    }
}
