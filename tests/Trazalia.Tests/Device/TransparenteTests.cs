/*
 * Checks the camera preview from switching on to switching off, using a fake camera that records
 * each feed it hands out. Switching on opens a feed on the first camera and shows it in FondoFoto;
 * switching off, or leaving the screen, stops it and keeps the last frame as a still. The list of
 * cameras passed to PantallaFotos decides whether the camera buttons are shown.
 */
namespace Trazalia.Tests.Device;

public class TransparenteTests
{
    private static (TestApp App, transparente Camara) PantallaFotos(params string[] camaras)
    {
        var app = new TestApp();
        app.Camera.Names.AddRange(camaras);
        app.Step();
        app.M.PanelFotos.Require<CPanel>().SetVisible(true, true);
        app.Step();
        return (app, app.M.PanelFotos.Require<transparente>());
    }

    [Fact]
    public void WithoutACameraTheFeedIsCreatedButNeverStarted()
    {
        var (app, camara) = PantallaFotos();
        // Without a camera its controls are hidden; the operations still behave.
        Assert.False(app.Find("BotonCamaraOn").ActiveInHierarchy);
        Assert.True(app.Find("SinCamara").ActiveInHierarchy);
        // The button is hidden, so the method is called directly. A feed is created but neither
        // played nor attached to the view, and switching off then has nothing to stop and logs
        // nothing.
        camara.Activacamara();
        Assert.Single(app.Camera.Feeds);
        Assert.False(app.Camera.Feeds[0].IsPlaying);
        Assert.Null(camara.FondoFoto.Feed);
        camara.ApagaCamara();
        Assert.False(app.Log.Contains("Camara apagada"));
    }

    [Fact]
    public void EachActivationUsesTheFirstCameraAndTheOnButtonStopsTheOldFeedFirst()
    {
        var (app, camara) = PantallaFotos("Integrada", "USB");
        app.Tap("BotonCamaraOn");
        app.Tap("BotonCamaraOn");

        Assert.Equal(["Integrada", "Integrada"], app.Camera.Feeds.Select(f => f.DeviceName));
        // The first feed must be stopped before the second starts, or two feeds would hold the
        // same camera.
        Assert.Equal([false, true], app.Camera.Feeds.Select(f => f.IsPlaying));
        Assert.Same(app.Camera.Feeds[1], camara.FondoFoto.Feed);
        Assert.Equal(0, camara.CualCam);
        Assert.True(app.Log.Contains("2"));
        Assert.True(app.Log.Contains("Integrada"));
    }

    [Fact]
    public void TheOffButtonAndClosingTheScreenStopThePreview()
    {
        var (app, _) = PantallaFotos("Integrada");
        app.Tap("BotonCamaraOn");
        app.Tap("BotonCamaraOff");
        Assert.False(app.Camera.Feeds[0].IsPlaying);
        Assert.Single(app.Log.Lines, l => l.Text == "Camara apagada");

        app.Tap("BotonCamaraOn");
        // Leaving with the preview running must stop it as well; both feeds opened so far are
        // checked.
        app.Tap(app.M.PanelFotos.FindChild("Volver")!);
        Assert.All(app.Camera.Feeds, f => Assert.False(f.IsPlaying));
    }

    [Fact]
    public void StoppingThePreviewKeepsItsLastPictureAsAStillForTheSave()
    {
        var (app, camara) = PantallaFotos("Integrada");
        app.Tap("BotonCamaraOn");
        var frame = app.Camera.Feeds[0].Frame!;
        app.Tap("BotonCamaraOff");
        // The still is a copy, so it outlasts the feed. The save below depends on it, as nothing
        // is written while the preview is live.
        Assert.NotSame(frame, camara.FondoFoto.Picture);
        Assert.Equal(frame.Pixels, camara.FondoFoto.Picture!.Pixels);
        app.Tap("BotonGuardar");
        app.Step(3);
        Assert.Single(app.Files.Written);
    }
}
